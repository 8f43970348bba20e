using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>The pay-in number: leaps up, halts at 0.23 s, falls back and is gone after 0.46 s.</summary>
public sealed class DeliveryPopMover : Component
{
    public float y;
    public float t;
    public TextLabel? dPoint;

    public override void Update()
    {
        var scale = Time.timeScale;
        if (scale <= 0) return;
        // At other speeds (the extra time) the number holds still but still ages, so pay-ins
        // that arrive three times as fast do not pile up on the board.
        if (scale == 1)
        {
            y = t < 0.23f ? (t - 0.23f) * (t - 0.23f) : -(t - 0.23f) * (t - 0.23f);
            transform.position += new Vector3(0, y * 5 * WorldUnit(gameObject), 0);
        }
        t += Time.deltaTime;
        if (t > 0.46f) Destroy(gameObject);
    }

    /// <summary>One world unit in the units of the object's position (canvas units on a screen canvas).</summary>
    internal static float WorldUnit(GameObject go)
    {
        if (go.rectTransform == null) return 1;
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c)
                return c.mode == CanvasMode.Screen ? Canvas.ReferenceHeight / (World.Current?.camera.Height ?? 10.8f) : 1;
        return 1;
    }
}
