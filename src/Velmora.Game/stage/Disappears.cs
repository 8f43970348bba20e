using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>Slides its object to the right; the opening band calls it once per fixed step of its fade.</summary>
public sealed class Disappears : Component
{
    public void Slide(float speed)
    {
        if (speed == 0) return;
        var width = gameObject.rectTransform != null ? Canvas.ReferenceWidth : World.Current?.camera.Width ?? 19.2f;
        transform.position += new Vector3(width / speed, 0, 0);
    }
}
