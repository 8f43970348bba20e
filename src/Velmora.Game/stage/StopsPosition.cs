using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>One stop circle: 150 units below the one before it.</summary>
public sealed class StopsPosition : Component
{
    public int sp;

    public override void Start()
    {
        if (gameObject.rectTransform is { } rt) rt.anchoredPosition = new Vector2(0, -150 * sp);
    }
}
