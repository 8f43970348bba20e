/*
 * Points the balloon's text, if set, at its "Guide" entry on start.
 */
namespace Velmora.Game.Tutorial;

/// <summary>The express-mode balloon's words.</summary>
public sealed class LocalizeEXPballoon : Component
{
    public LocalizedText? balloonText;

    public override void Start() => balloonText?.Set("Guide", "EXPballoon");
}
