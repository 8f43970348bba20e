using System.Numerics;

namespace Velmora.Game.Scenes;

/// <summary>Builders shared by the menu screens: localised labels, buttons, panels.</summary>
public static class MenuUi
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color Accent = Color.Hex("2f63b5");
    public static readonly Color Soft = Color.Hex("e6e9ee");
    public static readonly Color Back = Color.Hex("eef1f5");

    /// <summary>Points the object's label at a table entry; it then follows the language by itself.</summary>
    public static LocalizedText Localize(GameObject go, string table, string entry)
    {
        var loc = go.AddComponent<LocalizedText>();
        loc.reference = new LocalizedString(table, entry);
        return loc;
    }

    public static GameObject Caption(string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string table, string entry, float fontSize, Color color, TextAlign align = TextAlign.Left, bool bold = false)
    {
        var go = Ui.Text(name, parent, anchor, pos, size, "", fontSize, color, align, bold);
        go.GetComponent<TextLabel>()!.fitWidth = true;
        Localize(go, table, entry);
        return go;
    }

    /// <summary>A rounded button with a label; the label is localised when a table is given, else fixed text.</summary>
    public static GameObject Button(string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string? table, string text, Action? onClick, float fontSize = 24, Color? ink = null)
    {
        var go = Ui.Element(name, parent, anchor, pos, size);
        Ui.Image(go, color, Shape.RoundedRectangle, raycast: true);
        Ui.Button(go, onClick);
        var label = Ui.Fill("Label", go);
        var l = Ui.Label(label, table == null ? text : "", fontSize, ink ?? Color.White, bold: true);
        l.fitWidth = true;
        if (table != null) Localize(label, table, text);
        return go;
    }

    /// <summary>A rounded panel; a dialog's is opaque so nothing beneath shows through its words.</summary>
    public static GameObject Card(string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, bool opaque = false)
    {
        var go = Ui.Element(name, parent, anchor, pos, size);
        var img = Ui.Image(go, opaque ? Color.White : Ui.Panel, Shape.RoundedRectangle);
        img.cornerRadius = 0.06f;
        return go;
    }
}
