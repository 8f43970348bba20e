using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Stage;

/// <summary>The stage's transfer types: who waits at the connecting station, who couples on, who else waits long on avoid tracks.</summary>
public sealed class TransferType : Component
{
    public List<int> connectedTypes = new();
    public List<int> connectingTypes = new();
    public int addedLongAvoidType;
}
