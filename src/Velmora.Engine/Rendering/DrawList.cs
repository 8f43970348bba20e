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

/// <summary>Turns the world's renderers and canvases into draw items, back to front.</summary>
public static class DrawList
{
    public static void Build(World world, List<DrawItem> into)
    {
        into.Clear();
        var ordered = world.Renderers
            .Where(r => r.enabled && r.gameObject.activeInHierarchy)
            .Select((r, i) => (r, i)).OrderBy(p => p.r.sortingOrder).ThenBy(p => p.i);
        foreach (var (r, _) in ordered)
        {
            var (min, max) = r.WorldBounds();
            switch (r)
            {
                case SpriteRenderer s:
                    into.Add(new DrawItem { space = DrawSpace.World, kind = DrawKind.Shape, shape = s.shape, min = min, max = max, color = s.color, outline = s.outline, outlineColor = s.outlineColor, sprite = s.sprite, text = "", cornerRadius = 0.25f });
                    break;
                case WorldText t when t.text.Length > 0:
                    into.Add(new DrawItem { space = DrawSpace.World, kind = DrawKind.Text, min = min, max = max, color = t.color, text = t.text, fontSize = t.size, align = TextAlign.Center, bold = t.bold, sprite = "" });
                    break;
            }
        }
        foreach (var c in world.Canvases.Where(c => c.mode == CanvasMode.World && c.enabled && c.gameObject.activeInHierarchy).OrderBy(c => c.sortingOrder))
            Element(c.gameObject, DrawSpace.World, into, default, false);
        foreach (var c in world.OrderedScreenCanvases())
            Element(c.gameObject, DrawSpace.Screen, into, default, false);
    }

    static bool EditedBy(GameObject labelObject)
    {
        var field = labelObject.GetComponent<InputField>() ?? labelObject.transform.parent?.gameObject.GetComponent<InputField>();
        return field is { focused: true } && field.textComponent?.gameObject == labelObject;
    }

    static void Element(GameObject go, DrawSpace space, List<DrawItem> into, (Vector2 min, Vector2 max) clip, bool clipped)
    {
        if (!go.activeInHierarchy || go.rectTransform is not { } rt) return;
        var (min, max) = rt.WorldRect();
        if (go.GetComponent<Image>() is { enabled: true } img && (img.color.a > 0 || (img.outline > 0 && img.outlineColor.a > 0)))
            into.Add(new DrawItem { space = space, kind = DrawKind.Shape, shape = img.shape, min = min, max = max, color = img.color, outline = img.outline, outlineColor = img.outlineColor, cornerRadius = img.cornerRadius, sprite = img.sprite, text = "", clipMin = clip.min, clipMax = clip.max, clipped = clipped });
        var editing = EditedBy(go);
        if (go.GetComponent<TextLabel>() is { enabled: true } label && (label.text.Length > 0 || editing) && label.color.a > 0)
        {
            var scale = MathF.Abs(rt.lossyScale.Y);
            var size = label.fontSize * scale;
            if (label.fitWidth)
            {
                var w = label.preferredWidth * MathF.Abs(rt.lossyScale.X);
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
        foreach (var child in go.transform.Children)
            Element(child.gameObject, space, into, clip, clipped);
    }
}
