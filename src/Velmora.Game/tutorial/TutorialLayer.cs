using Velmora.Engine;

namespace Velmora.Game.Tutorial;

/// <summary>Steps the tutorial's card and zones aside while the stage is paused, so the pause panel is free.</summary>
public sealed class TutorialLayer : Component
{
    public GameObject? layer;

    public override void Update()
    {
        if (layer == null) return;
        var show = Time.timeScale != 0;
        if (layer.ActiveSelf != show) layer.SetActive(show);
    }
}
