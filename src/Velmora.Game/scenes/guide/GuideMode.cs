using Velmora.Engine;

namespace Velmora.Game.Scenes.Guide;

/// <summary>
/// Runs a guide's line in the mode it explains, whatever mode the player is in: the express guide
/// shows fares even when reached from the standard list, the standard one pays in as it says. The
/// player's mode is back when the guide closes; it is not saved for the guide's sake.
/// </summary>
public sealed class GuideMode : Component
{
    public string mode = "express";
    string? kept;

    public override void Awake()
    {
        kept = PlayerPrefs.GetString(SettingsKeys.MODE, "normal");
        PlayerPrefs.SetString(SettingsKeys.MODE, mode);
    }

    public override void OnDestroy()
    {
        if (kept != null) PlayerPrefs.SetString(SettingsKeys.MODE, kept);
    }
}
