using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>
/// What the timed push does while it counts down: pushers on every platform pack each train in
/// service, also the ones that enter service during the countdown.
/// </summary>
public sealed class PushWindow : Component
{
    public PushFire? pushFire;
    public GameObject? pushPop;

    public override void FixedUpdate()
    {
        if (pushFire == null || !pushFire.burning) return;
        var world = World.Current;
        if (world == null) return;
        foreach (var kind in TrainKind.InService)
        {
            var trains = world.TaggedObjects(kind.tag);
            for (var i = 0; i < trains.Count; i++)
                if (trains[i].activeInHierarchy && trains[i].GetComponent<Running>() is { pushed: false } running)
                    PushCustomer.Pack(running, pushPop);
        }
    }
}
