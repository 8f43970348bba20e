using Velmora.Engine;

namespace Velmora.Game.Scenes.Guide;

/// <summary>Pulses a pointer frame so the eye finds it; real time, so a paused guide still points.</summary>
public sealed class BlinkFrame : Component
{
    public float period = 1.2f;
    Image? image;
    float t;

    public override void Start() => image = GetComponent<Image>();

    public override void Update()
    {
        if (image == null) return;
        t = (t + Time.unscaledDeltaTime) % period;
        var phase = MathF.Abs(t / period * 2 - 1);
        image.outlineColor = image.outlineColor.WithAlpha(0.45f + 0.55f * phase);
    }
}
