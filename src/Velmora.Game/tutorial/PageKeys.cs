using Velmora.Engine;

namespace Velmora.Game.Tutorial;

/// <summary>The arrow keys turn a tutorial's pages, as its arrows do and only when they would take a tap.</summary>
public sealed class PageKeys : Component
{
    public Button? left;
    public Button? right;

    public override void Update()
    {
        if (Input.GetKeyDown("Left")) Click(left);
        else if (Input.GetKeyDown("Right")) Click(right);
    }

    static void Click(Button? button)
    {
        if (button == null || !button.Accepts) return;
        foreach (var action in button.onClick.ToArray()) action();
    }
}
