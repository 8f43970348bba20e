using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>A floating number that rises fast and is gone after 0.42 s.</summary>
public sealed class PopMover : Component
{
    public RectTransform? rect;

    public override void Start()
    {
        rect = gameObject.rectTransform;
        Destroy(gameObject, 0.42f);
    }

    public override void FixedUpdate() => transform.localPosition += new Vector3(0, 0.2f * Time.fixedDeltaTime / 0.02f, 0);
}
