using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Menus;

/// <summary>Shows the name of the line being played in the localised text of its own object.</summary>
public sealed class LineNamer : Component
{
    public override void Start()
        => GetComponent<LocalizedText>()?.Set("LineName", "Line" + LineNumber.playingLineNumber.ToString(CultureInfo.InvariantCulture));
}
