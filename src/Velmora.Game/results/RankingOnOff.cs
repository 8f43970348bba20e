using Velmora.Engine;

namespace Velmora.Game.Results;

/// <summary>A button that shows its panel when hidden and hides it when shown.</summary>
public sealed class RankingOnOff : Component
{
    public GameObject? panel;

    public void RankingTurnOnOff() => panel?.SetActive(!panel.ActiveSelf);
}
