using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Menus;

/// <summary>
/// Shakes its element sideways for a moment and puts it back: the lock of a line the player tried
/// to start, so a refused Enter or click answers on the screen.
/// </summary>
public sealed class Nudge : Component
{
    public float duration = 0.4f;
    /// <summary>The widest swing, in canvas units.</summary>
    public float amplitude = 10;
    const float Swings = 4;

    float left;
    Vector2 home;

    public bool playing => left > 0;

    public void Play()
    {
        if (gameObject.rectTransform is not { } rt) return;
        if (!playing) home = rt.anchoredPosition;
        left = duration;
    }

    public override void Update()
    {
        if (!playing || gameObject.rectTransform is not { } rt) return;
        left = MathF.Max(0, left - Time.deltaTime);
        // Dies away as it swings, and ends where it began.
        var fade = left / duration;
        var swing = MathF.Sin((1 - fade) * Swings * 2 * MathF.PI) * amplitude * fade;
        rt.anchoredPosition = home + new Vector2(left > 0 ? swing : 0, 0);
    }
}
