using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Results;

/// <summary>Shows the profit stored under the key that its track label's text begins.</summary>
public sealed class PrevFirst : Component
{
    public TextLabel? stageTrackNumber;

    public override void Start()
    {
        if (stageTrackNumber == null || GetComponent<TextLabel>() is not { } shown) return;
        shown.text = PlayerPrefs.GetInt(stageTrackNumber.text + "PROFIT", 0).ToString(CultureInfo.InvariantCulture);
    }
}
