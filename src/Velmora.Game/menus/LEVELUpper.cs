using Velmora.Engine;

namespace Velmora.Game.Menus;

/// <summary>A level number a scene may carry; nothing acts on it.</summary>
public sealed class LEVELUpper : Component
{
    public int level;
}
