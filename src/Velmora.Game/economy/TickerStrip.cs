namespace Velmora.Game.Economy;

/// <summary>
/// The ticker's strip shows only while a sentence runs on it: between the ticker's stop and the
/// arrival announcement it would otherwise stand empty and dark across the screen.
/// </summary>
public sealed class TickerStrip : Component
{
    public Image? background;
    public Transform? announcer;

    public override void Start() => Update();

    public override void Update()
    {
        if (background == null || announcer == null) return;
        var running = announcer.childCount > 0;
        if (background.enabled != running) background.enabled = running;
    }
}
