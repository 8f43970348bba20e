using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>Where a branch joins the main line: trains of the kinds it takes climb or descend to the main-line height.</summary>
public sealed class Connection : Component
{
    public Vector3 movement;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public float HonsenY;
    public bool tr1;
    public bool tr2;
    public bool tr3;
    public bool tr4;

    public bool Takes(int kind) => kind switch { 1 => tr1, 2 => tr2, 3 => tr3, 4 => tr4, _ => false };
}
