using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;

namespace Velmora.Game.Menus;

/// <summary>
/// The ending panel under the last line of the stage list, in standard mode only. It stays
/// covered until every line is open ("LEVEL" 55) and leads to the ending scene.
/// </summary>
public sealed class ToThankYou : Component
{
    public const string Ending = "Ending";
    public const int OpenLevel = 55;
    public const int AfterEnding = 56;

    public TextLabel? number;
    /// <summary>The panel's place in the list: the last line's number.</summary>
    public int lineNumber;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public LocalizedText? LSE;
    public GameObject? black;

    public override void Start()
    {
        if (PlayerPrefs.GetString(SettingsKeys.MODE, "normal") != "normal")
        {
            gameObject.SetActive(false);
            return;
        }
        if (number != null) number.text = (lineNumber + 1).ToString(CultureInfo.InvariantCulture);
        LSE?.Set("Panel", "Arigato");

        // One row below the last line, in the list's own column.
        var top = ScrollY.Spacing * (lineNumber + 1);
        if (gameObject.rectTransform is { } rt)
        {
            rt.anchoredPosition = new Vector2(0, -top);
            if (transform.parent?.parent?.gameObject.GetComponent<ScrollView>() is { } view)
            {
                view.contentHeight = MathF.Max(view.contentHeight, top + rt.sizeDelta.Y);
                // The list may have clamped its stored position before this row was there.
                view.offset = PlayerPrefs.GetFloat(SettingsKeys.YCoordinate, view.offset);
            }
        }

        if (PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0) < OpenLevel) black?.SetActive(true);
    }

    public void LoadThankYou()
    {
        var music = GameObject.Find(CrownOn.StartBGM);
        if (music != null) Destroy(music);
        SceneManager.LoadScene(Ending);
        PlayerPrefs.SetInt(SettingsKeys.LEVEL, AfterEnding);
        PlayerPrefs.Save();
    }
}
