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
    /// <summary>The most cars a waiting train takes on from trains of its own kind, which join it without releasing it; 0 sets no bound.</summary>
    public int maxWaitingCars;
}
