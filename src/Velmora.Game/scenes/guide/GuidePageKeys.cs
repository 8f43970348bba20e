using Velmora.Engine;

namespace Velmora.Game.Scenes.Guide;

/// <summary>The arrow keys turn the guide's pages, as its buttons do; a paused guide still turns.</summary>
public sealed class GuidePageKeys : Component
{
    public GuideLineController? controller;

    public override void Update()
    {
        if (controller == null) return;
        if (Input.GetKeyDown("Right")) controller.Next();
        else if (Input.GetKeyDown("Left")) controller.Prev();
    }
}
