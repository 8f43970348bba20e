using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>An icon shown exactly while its label is.</summary>
public sealed class LabelIcon : Component
{
    public TextLabel? label;
    public GameObject? icon;

    public override void Update()
    {
        if (label == null || icon == null) return;
        var on = label.enabled;
        if (icon.ActiveSelf != on) icon.SetActive(on);
    }
}
