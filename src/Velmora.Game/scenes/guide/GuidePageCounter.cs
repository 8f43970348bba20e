/*
 * Each frame writes the controller's zero-based page index plus one, and its page count, into the
 * label on the same object; without a controller or label it does nothing.
 */
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Scenes.Guide;

/// <summary>Shows which page of the guide is open, as "3 / 11".</summary>
public sealed class GuidePageCounter : Component
{
    public GuideLineController? controller;
    TextLabel? label;

    public override void Start() => label = GetComponent<TextLabel>();

    public override void Update()
    {
        if (controller == null || label == null) return;
        label.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", controller.i + 1, controller.leng);
    }
}
