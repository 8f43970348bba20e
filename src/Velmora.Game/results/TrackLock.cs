using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Results;

/// <summary>A tutorial track's lock: gone once the open tracks reach the number on its label.</summary>
public sealed class TrackLock : Component
{
    public TextLabel? track;

    public override void Start()
    {
        if (track == null || !int.TryParse(track.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var guarded)) return;
        if (PlayerPrefs.GetInt(SettingsKeys.Track, 1) >= guarded) gameObject.SetActive(false);
    }
}
