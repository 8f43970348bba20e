using Velmora.Engine;

namespace Velmora.Game.Menus;

/// <summary>Bound to a panel's close button: removes the panel.</summary>
public sealed class ClosePanel : Component
{
    public GameObject? panel;

    public void Close() => Destroy(panel ?? gameObject);
}
