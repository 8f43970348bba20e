using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>The push marker on a pushed train: one hop from 1.2 up to 3 and back in 0.6 s.</summary>
public sealed class PushPopMover : Component
{
    public float y;
    public float t;

    public override void Update()
    {
        if (Time.timeScale != 1 || t >= 0.6f) return;
        y = -(t - 0.3f) * (t - 0.3f);
        if (gameObject.rectTransform is { } rt) rt.anchoredPosition = new Vector2(0, y * 20 + 3);
        else transform.localPosition = new Vector3(0, y * 20 + 3, transform.localPosition.Z);
        t += Time.deltaTime;
    }
}
