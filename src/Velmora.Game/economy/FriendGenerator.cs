using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>Sends a friend train that joins the service, counted in the kind totals.</summary>
public sealed class FriendGenerator : Component
{
    public GameObject? friend;
    public GameObject? balloon;
    public float originalSecond;
    public float second;
    public float oldSecond;
    public TextLabel? timerText;
    public float friendStartX;
    public int friendCapa;

    public override void Start()
    {
        second = originalSecond;
        timerText = GetComponent<TextLabel>();
    }

    public override void Update()
    {
        if (StartingBand.bandAlive) return;
        // The extra time is for the trains already running: no new one enters.
        if (AdditionalTime.additional) return;
        // Due, but a train still stands where the friend enters: it waits at 0 with its balloon
        // lit and enters once the place is clear, never on top of the train there.
        if (second - Time.deltaTime < 0 && TrainGenerator.Occupied(friend, new Vector2(friendStartX, 1.75f), friendCapa)) return;
        if (!Countdown.Signalled(ref second, ref oldSecond, originalSecond, timerText, balloon) || friend == null) return;
        var train = Instantiate(friend, new Vector3(friendStartX, 1.75f, 0), Quaternion.Identity);
        var running = train.GetComponent<Running>();
        if (running?.capacity != null) running.capacity.text = NumberText.Of(friendCapa);
        TrainKind.OfTag(train.tag).CountedAs.cars += friendCapa;
    }
}
