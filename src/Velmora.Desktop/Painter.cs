using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using EColor = Velmora.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Velmora.Desktop;

/// <summary>Draws a world's draw list into the window: the world through the camera, the canvas over it.</summary>
public sealed class Painter(GameFont font)
{
    /// <summary>The bars around the 16:9 picture.</summary>
    public static readonly RColor Bars = new(22, 24, 28, 255);

    readonly List<DrawItem> items = new();
    Vector2[] fan = new Vector2[130];
    (int x, int y, int w, int h) scissor;

    public int ItemsDrawn => items.Count;
    /// <summary>Glyph atlases that shapes are drawn from as well (those with the white corner).</summary>
    public int SharedAtlases
    {
        get
        {
            var n = 0;
            foreach (var p in whitePatches.Values) if (p != null) n++;
            return n;
        }
    }

    public void Draw(World world, int windowWidth, int windowHeight)
    {
        Build(world);
        Paint(world, windowWidth, windowHeight);
    }

    /// <summary>The frame's draw list, and the glyphs its texts need.</summary>
    public void Build(World world)
    {
        DrawList.Build(world, items);
        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items))
            if (item.kind == DrawKind.Text) font.Need(item.text);
        font.Refresh();
    }

    /// <summary>Draws the list <see cref="Build"/> made.</summary>
    public void Paint(World world, int windowWidth, int windowHeight)
    {

        var box = new Letterbox(windowWidth, windowHeight);
        var cam = world.camera;
        StartShapes();
        var picture = PixelRect(box.X, box.Y, box.Width, box.Height);
        var background = Convert(cam.background);
        if (background.A == 255)
        {
            // Cleared to the picture's colour with the bars drawn around it, a software GL fills
            // the window once rather than twice.
            Raylib.ClearBackground(background);
            var (right, bottom) = (picture.x + picture.w, picture.y + picture.h);
            Bar(0, 0, windowWidth, picture.y);
            Bar(0, bottom, windowWidth, windowHeight - bottom);
            Bar(0, picture.y, picture.x, picture.h);
            Bar(right, picture.y, windowWidth - right, picture.h);
        }
        else
        {
            Raylib.ClearBackground(Bars);
            Raylib.DrawRectangle(picture.x, picture.y, picture.w, picture.h, background);
        }

        // Nothing spills into the bars: everything is cut to the picture, clipped items further.
        SetScissor(picture);
        foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items))
        {
            var want = picture;
            if (item.clipped)
            {
                var (cp, cs) = box.Rect(item.space, cam, item.clipMin, item.clipMax);
                want = Intersect(picture, PixelRect(cp.X, cp.Y, cs.X, cs.Y));
                if (want.w <= 0 || want.h <= 0) continue;
            }
            if (want != scissor) SetScissor(want);

            var (pos, size) = box.Rect(item.space, cam, item.min, item.max);
            var ppu = box.PixelsPerUnit(item.space, cam);
            if (item.kind == DrawKind.Shape) Shape(item, pos, size, ppu);
            else Text(item, pos, size, ppu);
        }
        Raylib.EndScissorMode();
        UseShapes(plainTexture, plainRect);
    }

    // Shapes are drawn from the glyph atlas of the last text, from the white patch the library
    // leaves in a corner of every atlas: shapes and texts then share one texture, and a label
    // between two shapes does not split the frame into more draw calls.
    Texture2D plainTexture;
    Rectangle plainRect;
    bool plainKnown;
    readonly Dictionary<uint, Rectangle?> whitePatches = new();
    int fontReloads = -1;

    void StartShapes()
    {
        if (!plainKnown)
        {
            plainTexture = Raylib.GetShapesTexture();
            plainRect = Raylib.GetShapesTextureRectangle();
            plainKnown = true;
        }
        UseShapes(plainTexture, plainRect);
        if (fontReloads != font.Reloads) { whitePatches.Clear(); fontReloads = font.Reloads; }
    }

    // The shapes texture and the place in it that shapes are drawn from, kept here rather than
    // asked of the library for every shape.
    uint shapesId;
    float texU, texV;

    void UseShapes(Texture2D tex, Rectangle rec)
    {
        Raylib.SetShapesTexture(tex, rec);
        shapesId = tex.Id;
        texU = tex.Width > 0 ? (rec.X + rec.Width / 2) / tex.Width : 0;
        texV = tex.Height > 0 ? (rec.Y + rec.Height / 2) / tex.Height : 0;
    }

    void ShapesFrom(Texture2D atlas)
    {
        if (!whitePatches.TryGetValue(atlas.Id, out var patch)) whitePatches[atlas.Id] = patch = WhitePatch(atlas);
        if (patch is { } r && atlas.Id != shapesId) UseShapes(atlas, r);
    }

    /// <summary>The middle of the atlas's white 3 x 3 corner (bottom right), or null when it has none.</summary>
    static Rectangle? WhitePatch(Texture2D atlas)
    {
        if (atlas.Width < 3 || atlas.Height < 3) return null;
        var image = Raylib.LoadImageFromTexture(atlas);
        try
        {
            for (var y = atlas.Height - 3; y < atlas.Height; y++)
                for (var x = atlas.Width - 3; x < atlas.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return null;
                }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return new Rectangle(atlas.Width - 2, atlas.Height - 2, 1, 1);
    }

    static void Bar(int x, int y, int w, int h)
    {
        if (w > 0 && h > 0) Raylib.DrawRectangle(x, y, w, h, Bars);
    }

    void SetScissor((int x, int y, int w, int h) r)
    {
        scissor = r;
        Raylib.BeginScissorMode(r.x, r.y, r.w, r.h);
    }

    static (int x, int y, int w, int h) PixelRect(float x, float y, float w, float h)
    {
        var x0 = (int)MathF.Floor(x + 0.001f);
        var y0 = (int)MathF.Floor(y + 0.001f);
        var x1 = (int)MathF.Ceiling(x + w - 0.001f);
        var y1 = (int)MathF.Ceiling(y + h - 0.001f);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static (int x, int y, int w, int h) Intersect((int x, int y, int w, int h) a, (int x, int y, int w, int h) b)
    {
        var x0 = Math.Max(a.x, b.x);
        var y0 = Math.Max(a.y, b.y);
        var x1 = Math.Min(a.x + a.w, b.x + b.w);
        var y1 = Math.Min(a.y + a.h, b.y + b.h);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static RColor Convert(EColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    void Shape(in DrawItem item, Vector2 pos, Vector2 size, float ppu)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        var rect = new Rectangle(pos.X, pos.Y, size.X, size.Y);
        var fill = Convert(item.color);
        var line = item.outline * ppu;
        var outline = Convert(item.outlineColor);
        switch (item.shape)
        {
            case Velmora.Engine.Shape.RoundedRectangle when RoundedRadius(item, rect) > PlainCorner:
            {
                var radius = RoundedRadius(item, rect);
                var segments = CornerFacets(radius);
                // The outline lies within the shape, as it does on plain rectangles.
                if (Rim(fill, outline, line) is { } rim)
                {
                    RoundedRect(rect, radius, segments, rim);
                    var inner = Inset(rect, line);
                    if (inner.Width > 0 && inner.Height > 0) RoundedRect(inner, MathF.Max(radius - line, 0), segments, fill);
                    break;
                }
                RoundedRect(rect, radius, segments, fill);
                if (line > 0 && item.outlineColor.a > 0) RoundedRing(rect, radius, segments, line, outline);
                break;
            }
            case Velmora.Engine.Shape.Circle:
                if (Rim(fill, outline, line) is { } ring)
                {
                    Ellipse(pos + size / 2, size / 2, ring);
                    Ellipse(pos + size / 2, Vector2.Max(size / 2 - new Vector2(line), Vector2.Zero), fill);
                    break;
                }
                Ellipse(pos + size / 2, size / 2, fill);
                if (line > 0 && item.outlineColor.a > 0) EllipseLine(pos + size / 2, size / 2 - new Vector2(line / 2), line, outline);
                break;
            default:
                // Also a rounded rectangle whose corners would round off a pixel or two.
                if (Rim(fill, outline, line) is { } edge)
                {
                    Raylib.DrawRectangleRec(rect, edge);
                    var inner = Inset(rect, line);
                    if (inner.Width > 0 && inner.Height > 0) Raylib.DrawRectangleRec(inner, fill);
                    break;
                }
                Raylib.DrawRectangleRec(rect, fill);
                if (line > 0 && item.outlineColor.a > 0) Raylib.DrawRectangleLinesEx(rect, line, outline);
                break;
        }
    }

    /// <summary>
    /// Whether a software GL draws the window. It pays for every triangle, so corners of up to two
    /// pixels are drawn square there (a car with cut corners costs three times a square one, and
    /// a busy line draws hundreds); elsewhere only those of a pixel or less, which show no rounding.
    /// </summary>
    public bool softwareRenderer;

    float PlainCorner => softwareRenderer ? 2f : 1f;

    static float RoundedRadius(in DrawItem item, Rectangle rect) => Math.Clamp(item.cornerRadius, 0, 1) * MathF.Min(rect.Width, rect.Height) / 2;

    /// <summary>
    /// The colour an outline shows over an opaque fill, or null when the fill lets the picture
    /// through. An opaque shape is then drawn whole in that colour with the fill inset over it:
    /// the same pixels from two plain shapes, where an outline strip costs several times the
    /// triangles.
    /// </summary>
    public static RColor? Rim(RColor fill, RColor outline, float line)
    {
        if (line <= 0 || outline.A == 0 || fill.A != 255) return null;
        var a = outline.A / 255f;
        byte Mix(byte o, byte f) => (byte)Math.Clamp((int)MathF.Round(o * a + f * (1 - a)), 0, 255);
        return new RColor(Mix(outline.R, fill.R), Mix(outline.G, fill.G), Mix(outline.B, fill.B), (byte)255);
    }

    static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    // A software GL pays for every triangle, so curves get as few facets as keep each chord
    // within about 0.6 of a pixel of the true curve.
    const float Chord = 0.6f;

    static int FacetsFor(float radius, float perTurn)
    {
        if (radius <= Chord) return 1;
        var n = MathF.Ceiling(perTurn / MathF.Acos(1 - Chord / radius));
        return n > 1000 ? 1000 : (int)n;
    }

    /// <summary>Facets per corner: one (a cut corner) for a car's corner of a pixel or two, more as corners grow.</summary>
    public static int CornerFacets(float radius) => Math.Clamp(FacetsFor(radius, MathF.PI / 4), 1, 24);

    // Even, so the fan pairs into whole quads.
    static int Segments(Vector2 radii)
    {
        var n = Math.Clamp(FacetsFor(MathF.Max(radii.X, radii.Y), MathF.PI), 8, 128);
        return n + (n & 1);
    }

    // Circles are drawn as quads with the shapes texture, as the library draws rectangles: a run of
    // rectangles, circles and rings then goes to the GL in one draw call, where the library's own
    // triangle fans and lines would each start a new one.
    void BeginQuads(RColor color, int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(shapesId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Colour and texture place are state the GL layer copies into every vertex.
        Rlgl.TexCoord2f(texU, texV);
    }

    static void Vertex(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    static void EndQuads() => Rlgl.End();

    // Points around the unit circle, counter-clockwise from the right, for each corner facet count.
    readonly Vector2[]?[] arcs = new Vector2[]?[25];

    /// <summary>
    /// A filled rounded rectangle as one run of quads fanned from one corner point: the library's
    /// own call costs several times as much, and a train is a row of them.
    /// </summary>
    void RoundedRect(Rectangle r, float radius, int segments, RColor color)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(r, color);
            return;
        }
        var arc = arcs[segments] ??= UnitCircle(segments);
        var m = 4 * (segments + 1);
        if (fan.Length < m) fan = new Vector2[m];
        RoundedOutline(r, radius, segments, arc, fan);
        // A convex outline: triangles from its first point, two a quad.
        BeginQuads(color, (m - 1) / 2 * 4);
        for (var i = 1; i < m - 1; i += 2)
        {
            Vertex(fan[0]);
            Vertex(fan[i]);
            Vertex(fan[i + 1]);
            Vertex(fan[Math.Min(i + 2, m - 1)]);
        }
        EndQuads();
    }

    Vector2[] ringInner = new Vector2[16];

    /// <summary>
    /// A rounded rectangle's outline of the given thickness, inside its edge, as one run of quads:
    /// the library's thick rounded lines are triangles, which would start a new draw call twice.
    /// </summary>
    void RoundedRing(Rectangle r, float radius, int segments, float thickness, RColor color)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        var inner = Inset(r, thickness);
        if (inner.Width <= 0 || inner.Height <= 0)
        {
            RoundedRect(r, radius, segments, color);
            return;
        }
        var arc = arcs[segments] ??= UnitCircle(segments);
        var m = 4 * (segments + 1);
        if (fan.Length < m) fan = new Vector2[m];
        if (ringInner.Length < m) ringInner = new Vector2[m];
        RoundedOutline(r, radius, segments, arc, fan);
        RoundedOutline(inner, MathF.Max(radius - thickness, 0), segments, arc, ringInner);
        BeginQuads(color, m * 4);
        for (var i = 0; i < m; i++)
        {
            var j = i + 1 == m ? 0 : i + 1;
            Vertex(ringInner[i]);
            Vertex(fan[i]);
            Vertex(fan[j]);
            Vertex(ringInner[j]);
        }
        EndQuads();
    }

    /// <summary>
    /// The outline of a rounded rectangle, counter-clockwise on screen and corner by corner from
    /// the top right: 4 x (segments + 1) points into <paramref name="into"/>.
    /// </summary>
    public static void RoundedOutline(Rectangle r, float radius, int segments, Vector2[] arc, Span<Vector2> into)
    {
        float x0 = r.X + radius, y0 = r.Y + radius, x1 = r.X + r.Width - radius, y1 = r.Y + r.Height - radius;
        var k = 0;
        for (var quarter = 0; quarter < 4; quarter++)
        {
            var centre = quarter switch { 0 => new Vector2(x1, y0), 1 => new Vector2(x0, y0), 2 => new Vector2(x0, y1), _ => new Vector2(x1, y1) };
            for (var i = 0; i <= segments; i++) into[k++] = centre + radius * arc[quarter * segments + i];
        }
    }

    /// <summary>Points around the unit circle, counter-clockwise on screen from the right, perQuarter to each quarter.</summary>
    public static Vector2[] UnitCircle(int perQuarter)
    {
        var points = new Vector2[4 * perQuarter + 1];
        for (var i = 0; i < points.Length; i++) points[i] = OnEllipse(Vector2.Zero, Vector2.One, i, 4 * perQuarter);
        return points;
    }

    // Counter-clockwise as seen on screen (y down), the order the GL layer draws front faces in.
    static Vector2 OnEllipse(Vector2 centre, Vector2 radii, int i, int n)
    {
        var a = i * 2 * MathF.PI / n;
        return centre + new Vector2(radii.X * MathF.Cos(a), -radii.Y * MathF.Sin(a));
    }

    void Ellipse(Vector2 centre, Vector2 radii, RColor color)
    {
        var n = Segments(radii);
        if (fan.Length < n + 2) fan = new Vector2[n + 2];
        for (var i = 0; i <= n; i++) fan[i] = OnEllipse(centre, radii, i, n);
        fan[n + 1] = fan[n];
        // Each quad is two of the fan's triangles: centre, i, i+1 and centre, i+1, i+2.
        BeginQuads(color, (n / 2 + 1) * 4);
        for (var i = 0; i < n; i += 2)
        {
            Vertex(centre);
            Vertex(fan[i]);
            Vertex(fan[i + 1]);
            Vertex(fan[i + 2]);
        }
        EndQuads();
    }

    /// <summary>A ring of the given thickness centred on the ellipse.</summary>
    void EllipseLine(Vector2 centre, Vector2 radii, float thickness, RColor color)
    {
        if (radii.X <= 0 || radii.Y <= 0) return;
        var n = Segments(radii);
        var half = new Vector2(thickness / 2);
        var inner = Vector2.Max(radii - half, Vector2.Zero);
        var outer = radii + half;
        BeginQuads(color, n * 4);
        for (var i = 0; i < n; i++)
        {
            Vertex(OnEllipse(centre, inner, i, n));
            Vertex(OnEllipse(centre, outer, i, n));
            Vertex(OnEllipse(centre, outer, i + 1, n));
            Vertex(OnEllipse(centre, inner, i + 1, n));
        }
        EndQuads();
    }

    // Lines of the texts with several, kept while the texts last.
    readonly Dictionary<(string, int), string> lines = new();

    string Line(string text, int start, int end)
    {
        if (lines.TryGetValue((text, start), out var line)) return line;
        if (lines.Count > 1024) lines.Clear();
        return lines[(text, start)] = text[start..end];
    }

    void Text(in DrawItem item, Vector2 pos, Vector2 size, float ppu)
    {
        var px = item.fontSize * ppu;
        if (px < 1) return;
        var color = Convert(item.color);
        var lineHeight = font.Metrics.LineHeight(px);
        var text = item.text;
        var lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        var block = (lines - 1) * lineHeight + px;
        var y = pos.Y + (size.Y - block) / 2;
        // A slightly shifted second pass thickens the strokes.
        var bold = item.bold ? Math.Clamp(px * 0.04f, 0.6f, 3f) : 0;

        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            // Most texts are one line: drawn as they are, no copy made each frame.
            var line = start == 0 && end == text.Length ? text : Line(text, start, end);
            if (line.Length > 0)
            {
                var w = font.Width(line, px) + bold;
                var x = item.align switch
                {
                    TextAlign.Left => pos.X,
                    TextAlign.Right => pos.X + size.X - w,
                    _ => pos.X + (size.X - w) / 2,
                };
                // Whole pixels keep glyphs from smearing across two columns.
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                ShapesFrom(font.AtlasFor(px));
                font.DrawLine(line, at, px, color);
                if (bold > 0) font.DrawLine(line, at + new Vector2(bold, 0), px, color);
            }
            y += lineHeight;
            start = end + 1;
        }
    }
}
