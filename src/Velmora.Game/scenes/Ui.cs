using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>Small builders for screen elements, so scene code reads as layout.</summary>
public static class Ui
{
    public static readonly Color Ink = Color.Hex("1f2630");
    public static readonly Color Paper = Color.Hex("f7f5ef");
    public static readonly Color Panel = Color.Hex("ffffff").WithAlpha(0.92f);
    public static readonly Color Muted = Color.Hex("6b7480");


    public static GameObject Element(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, screenElement: true);
        var rt = go.rectTransform!;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        parent.AddChild(go);
        return go;
    }

    /// <summary>An element stretched over its parent.</summary>
    public static GameObject Fill(string name, GameObject parent)
    {
        var go = Element(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        go.rectTransform!.anchorMax = Vector2.One;
        return go;
    }

    public static Image Image(GameObject go, Color color, Shape shape = Shape.RoundedRectangle, bool raycast = false)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        img.raycastTarget = raycast;
        return img;
    }

    public static TextLabel Label(GameObject go, string text, float size, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var l = go.AddComponent<TextLabel>();
        l.text = text;
        l.fontSize = size;
        l.color = color;
        l.alignment = align;
        l.bold = bold;
        return l;
    }

    public static GameObject Text(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var go = Element(name, parent, anchor, position, size);
        Label(go, text, fontSize, color, align, bold);
        return go;
    }

    public static Button Button(GameObject go, Action? onClick = null)
    {
        var b = go.AddComponent<Button>();
        if (onClick != null) b.onClick.Add(onClick);
        return b;
    }

    /// <summary>A canvas placed in the world: one canvas unit is 0.01 world units.</summary>
    public static GameObject WorldCanvas(string name, GameObject parent, Vector2 size, Vector2 offset)
    {
        var go = new GameObject(name, screenElement: true);
        var rt = go.rectTransform!;
        rt.sizeDelta = size;
        go.transform.localScale = new Vector3(0.01f, 0.01f, 1);
        parent.AddChild(go);
        go.transform.localPosition = new Vector3(offset, 0);
        go.AddComponent<Canvas>().mode = CanvasMode.World;
        return go;
    }
}
