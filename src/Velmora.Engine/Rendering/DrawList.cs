using System.Numerics;

namespace Velmora.Engine;

public enum DrawSpace { World, Screen }
public enum DrawKind { Shape, Text }

/// <summary>
/// One thing to draw this frame. Rectangles are axis-aligned in their space: world units through
/// the camera, or canvas units (1280 x 720, origin lower left) letterboxed into the window.
/// </summary>
public struct DrawItem
{
    public DrawSpace space;
    public DrawKind kind;
    public Shape shape;
    public Vector2 min, max;
    public Color color;
    public float outline;
    public Color outlineColor;
    public float cornerRadius;
    public string sprite;
    public string text;
    public float fontSize;
    public TextAlign align;
    public bool bold;
    /// <summary>Scissor rectangle in the item's space; empty when the item is not clipped.</summary>
    public Vector2 clipMin, clipMax;
    public bool clipped;
}

/// <summary>
/// Turns the world's renderers and canvases into draw items, back to front. A frame's build
/// allocates nothing once its lists have grown: it runs sixty times a second.
/// </summary>
public static class DrawList
{
    [ThreadStatic] static Keyed[]? order;
    [ThreadStatic] static List<Canvas>? canvasOrder;

    readonly struct Keyed(Renderer r, int index)
    {
        public readonly Renderer r = r;
        public readonly int index = index;
    }

    // Creation order breaks ties, so the order is total and the sort stable. A cached delegate:
    // sorting with a comparer object would wrap it anew every frame.
    static readonly Comparison<Keyed> ByOrder = static (a, b) =>
    {
        var c = a.r.sortingOrder.CompareTo(b.r.sortingOrder);
        return c != 0 ? c : a.index.CompareTo(b.index);
    };

    public static void Build(World world, List<DrawItem> into)
    {
        into.Clear();
        var renderers = world.Renderers;
        var keyed = order ??= new Keyed[64];
        if (keyed.Length < renderers.Count) order = keyed = new Keyed[Math.Max(renderers.Count, keyed.Length * 2)];
        var n = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.enabled && r.gameObject.activeInHierarchy) keyed[n++] = new Keyed(r, i);
        }
        var span = keyed.AsSpan(0, n);
        span.Sort(ByOrder);
        foreach (ref readonly var k in span)
        {
            var r = k.r;
            var (min, max) = r.WorldBounds();
            switch (r)
            {
                // A clear picture (a train's, kept for the visibility test) draws nothing: not a
                // pixel is sent for it.
                case SpriteRenderer s when s.color.a > 0 || (s.outline > 0 && s.outlineColor.a > 0):
                    into.Add(new DrawItem { space = DrawSpace.World, kind = DrawKind.Shape, shape = s.shape, min = min, max = max, color = s.color, outline = s.outline, outlineColor = s.outlineColor, sprite = s.sprite, text = "", cornerRadius = 0.25f });
                    break;
                case WorldText t when t.text.Length > 0 && t.color.a > 0:
                    into.Add(new DrawItem { space = DrawSpace.World, kind = DrawKind.Text, min = min, max = max, color = t.color, text = t.text, fontSize = t.size, align = TextAlign.Center, bold = t.bold, sprite = "" });
                    break;
            }
        }
        span.Clear();

        var canvases = canvasOrder ??= new List<Canvas>();
        world.OrderedCanvases(CanvasMode.World, canvases);
        foreach (var c in canvases) Root(c.gameObject, DrawSpace.World, into);
        world.OrderedCanvases(CanvasMode.Screen, canvases);
        foreach (var c in canvases) Root(c.gameObject, DrawSpace.Screen, into);
        canvases.Clear();
    }

    static bool EditedBy(GameObject labelObject)
    {
        var field = labelObject.GetComponent<InputField>() ?? labelObject.transform.parent?.gameObject.GetComponent<InputField>();
        return field is { focused: true } && field.textComponent?.gameObject == labelObject;
    }

    /// <summary>Where an element is: worked out from its parent's, one step per element rather than a walk to the root each.</summary>
    readonly struct Place(Vector3 position, Quaternion rotation, Vector3 scale, Vector2 size, Vector2 rectMin)
    {
        public readonly Vector3 position = position;
        public readonly Quaternion rotation = rotation;
        public readonly Vector3 scale = scale;
        public readonly Vector2 size = size;
        public readonly Vector2 rectMin = rectMin;

        public static Place Of(RectTransform rt)
        {
            rt.WorldPose(out var p, out var r, out var s);
            return new(p, r, s, rt.size, rt.rectMin);
        }

        /// <summary>The same sums as <see cref="RectTransform.position"/> and its size, from this parent's place.</summary>
        public Place Child(RectTransform rt)
        {
            var sz = (rt.anchorMax - rt.anchorMin) * size + rt.sizeDelta;
            var amin = rectMin + rt.anchorMin * size;
            var amax = rectMin + rt.anchorMax * size;
            var a = Vector2.Lerp(amin, amax, rt.pivot) + rt.anchoredPosition;
            var local = new Vector3(a.X, a.Y, rt.Z);
            var pos = position + Vector3.Transform(local * scale, rotation);
            return new Place(pos, rotation * rt.localRotation, scale * rt.localScale, sz, -rt.pivot * sz);
        }

        public (Vector2 min, Vector2 max) Rect()
        {
            var min = new Vector2(position.X + rectMin.X * scale.X, position.Y + rectMin.Y * scale.Y);
            return (min, min + new Vector2(size.X * scale.X, size.Y * scale.Y));
        }
    }

    static void Root(GameObject go, DrawSpace space, List<DrawItem> into)
    {
        if (go.rectTransform is not { } rt) return;
        Element(go, Place.Of(rt), space, into, default, false);
    }

    static void Element(GameObject go, in Place place, DrawSpace space, List<DrawItem> into, (Vector2 min, Vector2 max) clip, bool clipped)
    {
        if (!go.activeInHierarchy) return;
        var (min, max) = place.Rect();
        // The outline is in the element's own units, like its size: it scales with it (a world
        // canvas's 1.5 is a hundredth of that in world units).
        if (go.GetComponent<Image>() is { enabled: true } img && (img.color.a > 0 || (img.outline > 0 && img.outlineColor.a > 0)))
            into.Add(new DrawItem { space = space, kind = DrawKind.Shape, shape = img.shape, min = min, max = max, color = img.color, outline = img.outline * MathF.Min(MathF.Abs(place.scale.X), MathF.Abs(place.scale.Y)), outlineColor = img.outlineColor, cornerRadius = img.cornerRadius, sprite = img.sprite, text = "", clipMin = clip.min, clipMax = clip.max, clipped = clipped });
        var editing = EditedBy(go);
        if (go.GetComponent<TextLabel>() is { enabled: true } label && (label.text.Length > 0 || editing) && label.color.a > 0)
        {
            var scale = MathF.Abs(place.scale.Y);
            var size = label.fontSize * scale;
            if (label.fitWidth)
            {
                var w = label.preferredWidth * MathF.Abs(place.scale.X);
                var room = max.X - min.X;
                if (w > room && w > 0) size *= room / w;
            }
            // The caret of the field being typed into.
            var shown = editing ? label.text + "|" : label.text;
            into.Add(new DrawItem { space = space, kind = DrawKind.Text, min = min, max = max, color = label.color, text = shown, fontSize = size, align = label.alignment, bold = label.bold, sprite = "", clipMin = clip.min, clipMax = clip.max, clipped = clipped });
        }
        if (go.GetComponent<ScrollView>() != null)
        {
            clip = clipped ? (Vector2.Max(clip.min, min), Vector2.Min(clip.max, max)) : (min, max);
            clipped = true;
        }
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child)
                Element(child.gameObject, place.Child(child), space, into, clip, clipped);
    }
}
