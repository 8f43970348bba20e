namespace Velmora.Game.Guide;

/// <summary>Names the guide of the mode being played: the standard or the express one.</summary>
public sealed class GuideLocalize : Component
{
    public LocalizedText? guide;

    public override void Start()
        => guide?.Set(GuideLineController.Table, PlayerPrefs.GetString(SettingsKeys.MODE, "normal") == "normal" ? "GuideLine" : "GuideExpressLine");
}
