using System.Globalization;

namespace Velmora.Game.Menus;

/// <summary>The information centre's board: lines cleared, and the mode controls once they are earned.</summary>
public sealed class InfoBoard : Component
{
    public const int MaxShown = 62;
    /// <summary>Standard-mode players see the mode controls from this level on.</summary>
    public const int ModeControlsLevel = 55;

    public TextLabel? levelCleared;
    public GameObject[] forSmaphos = Array.Empty<GameObject>();
    public GameObject? modeButton;
    public GameObject? playMode;
    public GameObject? highlight;

    public override void Start()
    {
        var level = PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0);
        if (levelCleared != null) levelCleared.text = Math.Min(level, MaxShown).ToString(CultureInfo.InvariantCulture);
        if (level < ModeControlsLevel && PlayerPrefs.GetString(SettingsKeys.MODE, "normal") == "normal")
        {
            modeButton?.SetActive(false);
            playMode?.SetActive(false);
        }
        if (PlayerPrefs.GetString(SettingsKeys.MODECHANGEFIRST, "first") == "first") highlight?.SetActive(true);
    }
}
