using Velmora.Engine;

namespace Velmora.Game.Tutorial;

/// <summary>
/// A lit tutorial zone's frame. Answers "BlinkingDoing" with three quick blinks, then stays lit.
/// Real time, so it blinks while the stage is paused too.
/// </summary>
public sealed class ZoneBlink : Component
{
    public Image? frame;
    public float blinkSeconds = 1.5f;
    public float period = 0.5f;
    public float left;

    public override void Awake() => frame ??= GetComponent<Image>();

    public void BlinkingDoing() => left = blinkSeconds;

    public override void Update()
    {
        if (frame == null) return;
        var c = frame.outlineColor;
        if (left > 0)
        {
            left -= Time.unscaledDeltaTime;
            var phase = left % period / period;
            frame.outlineColor = c.WithAlpha(phase > 0.5f ? 1f : 0.25f);
        }
        else if (c.a != 1f) frame.outlineColor = c.WithAlpha(1f);
    }
}
