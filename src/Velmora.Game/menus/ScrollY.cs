using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Menus;

/// <summary>
/// The stage list's content: one panel per catalogue line, 150 units apart, and the scroll
/// position kept in the store so the player comes back to where they left the list.
/// </summary>
public sealed class ScrollY : Component
{
    public const float Spacing = 150;
    public GameObject? line;
    public DataBase? dataBase;

    public override void Awake()
    {
        if (line == null) return;
        var db = dataBase ?? DataBase.Instance;
        for (var i = 0; i < db.data.Length; i++)
        {
            var copy = Instantiate(line, Vector3.Zero, Quaternion.Identity, transform);
            // Numbered, so scripts and logs can tell the panels apart.
            copy.name = line.name + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (copy.GetComponent<CrownOn>() is { } panel)
            {
                panel.lineNumber = i;
                panel.dataBase = db;
            }
            if (copy.rectTransform is { } rt) rt.anchoredPosition = new Vector2(0, -Spacing * i);
        }
        if (View is { } view)
            view.contentHeight = Spacing * Math.Max(0, db.data.Length - 1) + (line.rectTransform?.sizeDelta.Y ?? Spacing);
    }

    ScrollView? View => transform.parent?.gameObject.GetComponent<ScrollView>();

    public override void Start()
    {
        // A stage left from its pause panel or after its day leaves time standing.
        Time.timeScale = 1;
        var y = PlayerPrefs.GetFloat(SettingsKeys.YCoordinate, 0);
        // Kept within the list, so a value from a longer catalogue (or a damaged one) cannot lose it.
        if (View is { } view) view.offset = y;
        else transform.localPosition = new Vector3(0, y, 0);
    }

    public override void OnDestroy()
    {
        PlayerPrefs.SetFloat(SettingsKeys.YCoordinate, transform.localPosition.Y);
        PlayerPrefs.Save();
    }
}
