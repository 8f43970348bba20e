using Velmora.Engine;

namespace Velmora.Game.Results;

/// <summary>Bound to a tutorial's last button: completing the newest open track opens the next.</summary>
public sealed class TrackLevelUpTutorial : Component
{
    public int intTrack;

    public void TrackTutorialLevelComplete()
    {
        var track = PlayerPrefs.GetInt(SettingsKeys.Track, 1);
        if (track != intTrack) return;
        PlayerPrefs.SetInt(SettingsKeys.Track, track + 1);
        PlayerPrefs.Save();
    }
}
