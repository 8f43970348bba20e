/*
 * Turns the repeated steps of making a screen object into single calls. Element creates and
 * parents an object with a fixed-size rectangle; Fill, Text and the button builders start from it.
 * Image, Label and Button instead add a component to an object that already exists, and the larger
 * builders combine both sorts. Builders that make an object return that object, so a caller who
 * wants its label or image fetches the component from it.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>Small builders for screen elements, so scene code reads as layout.</summary>
public static class Ui
{
    public static readonly Color Ink = Color.Hex("1f2630");
    public static readonly Color Panel = Color.Hex("ffffff").WithAlpha(0.92f);
    public static readonly Color Muted = Color.Hex("6b7480");
    public static readonly Color Dim = Color.Hex("0b0f14").WithAlpha(0.62f);
    public static readonly Color CardColor = Color.Hex("fbfbf8");
    public static readonly Color Rule = Color.Hex("d9dde2");
    public static readonly Color Amber = Color.Hex("ffc94a");
    public static readonly Color Alert = Color.Hex("e53935");
    public static readonly Color Good = Color.Hex("2e7d32");
    public static readonly Color Soft = Color.Hex("e9edf2");
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The invariant culture keeps digits and the minus sign the same whatever the player's
    /// language.
    /// </summary>
    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);


    /// <summary>
    /// Both anchors are the same point, so the size is exactly what is passed and does not follow
    /// the parent; the position is an offset from that point.
    /// </summary>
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
        // Anchors at opposite corners with a zero size delta make the rectangle equal to its
        // parent's and keep it so when the parent is resized.
        var go = Element(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        go.rectTransform!.anchorMax = Vector2.One;
        return go;
    }

    /// <summary>
    /// Taps are off by default, so a decorative image does not become a target; anything meant to
    /// be pressed has to pass raycast as true.
    /// </summary>
    public static Image Image(GameObject go, Color color, Shape shape = Shape.RoundedRectangle, bool raycast = false)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.shape = shape;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// Adds the label to the given object itself, sharing its rectangle; Text is the variant that
    /// makes a new child for it.
    /// </summary>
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

    /// <summary>
    /// The button brings no picture, so callers add an Image that takes raycasts to the same
    /// object. Without an action the click list stays empty and handlers can be added afterwards.
    /// </summary>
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
        // The offset is in the parent's units, not canvas units: 0.32 is 0.32 of the parent's
        // space, whereas 32 inside this canvas covers the same distance. It is set once the parent
        // is known, as it is relative to it.
        go.transform.localPosition = new Vector3(offset, 0);
        go.AddComponent<Canvas>().mode = CanvasMode.World;
        return go;
    }

    /// <summary>A text label whose text follows a string-table entry.</summary>
    public static GameObject Caption(string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string table, string key, float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        // The text starts empty because the table entry supplies it on the next step.
        var go = Text(name, parent, anchor, pos, size, "", fontSize, color, align, bold);
        go.AddComponent<LocalizedText>().Set(table, key);
        return go;
    }

    /// <summary>A rounded card that takes taps, so nothing under it does.</summary>
    public static Image Card(GameObject go, Color color, float corner = 0.08f)
    {
        var img = Image(go, color, Shape.RoundedRectangle, raycast: true);
        img.cornerRadius = corner;
        return img;
    }

    /// <summary>A full-screen dimmer that also keeps taps from reaching what lies under it.</summary>
    public static GameObject Overlay(string name, GameObject parent)
    {
        var go = Fill(name, parent);
        Image(go, Dim, Shape.Rectangle, raycast: true);
        return go;
    }

    /// <summary>A rounded button with a localised caption, its object "Label".</summary>
    public static GameObject TextButton(string name, GameObject parent, Vector2 pos, Vector2 size, Color color, string table, string key, Action? onClick, float fontSize = 26, Color? ink = null)
        => TextButton(name, parent, pos, size, color, table, key, onClick, out _, fontSize, ink);

    /// <summary>
    /// Hands out the caption as well, for callers that later point it at another entry; the shorter
    /// overload discards it.
    /// </summary>
    public static GameObject TextButton(string name, GameObject parent, Vector2 pos, Vector2 size, Color color, string table, string key, Action? onClick, out LocalizedText caption, float fontSize = 26, Color? ink = null)
    {
        var go = Element(name, parent, Centre, pos, size);
        var img = Image(go, color, Shape.RoundedRectangle, raycast: true);
        img.cornerRadius = 0.3f;
        Button(go, onClick);
        ButtonSEPlayer.AddTo(go, "click");
        // The caption is 16 narrower and 8 lower than the button, a margin of 8 at the sides and 4
        // above and below: a 200 by 60 button gets a 184 by 52 label. A button no wider than 16
        // would leave it no room.
        var label = Caption("Label", go, Centre, Vector2.Zero, size - new Vector2(16, 8), table, key, fontSize, ink ?? Color.White, bold: true);
        // Translations differ in length, so the text is fitted to the label's width.
        label.GetComponent<TextLabel>()!.fitWidth = true;
        caption = label.GetComponent<LocalizedText>()!;
        return go;
    }
}
