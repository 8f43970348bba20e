using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The countdown shared by the timed extra trains: whole seconds, rewritten only when they change.</summary>
internal static class Countdown
{
    public static void Step(ref float second, ref float oldSecond, TextLabel? label)
    {
        second -= Time.deltaTime;
        if ((int)second != (int)oldSecond && label != null) label.text = NumberText.Of((int)second);
        oldSecond = second;
    }

    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    public static void Paint(GameObject? balloon, Color color)
    {
        if (balloon?.GetComponent<SpriteRenderer>() is { } sprite) sprite.color = color;
        else if (balloon?.GetComponent<Image>() is { } image) image.color = color;
    }

    /// <summary>
    /// One frame of a signalled countdown (friend and rival trains): counts down, lights the
    /// balloon for the last four seconds, and says when the time has run out, starting again.
    /// </summary>
    public static bool Signalled(ref float second, ref float oldSecond, float originalSecond, TextLabel? label, GameObject? balloon)
    {
        Step(ref second, ref oldSecond, label);
        if (second < 4 && !IsYellow(balloon)) Paint(balloon, Yellow);
        if (second >= 0) return false;
        second = originalSecond;
        Paint(balloon, Color.White);
        return true;
    }

    public static bool IsYellow(GameObject? balloon)
        => balloon?.GetComponent<SpriteRenderer>() is { } s ? s.color == Yellow
            : balloon?.GetComponent<Image>() is { } i && i.color == Yellow;
}

/// <summary>Sends a freight train every few seconds while its scene flag allows.</summary>
public sealed class FreightGenerator : Component
{
    public GameObject? freight;
    public bool timerStart;
    public float originalSecond;
    public float second;
    public float oldSecond;
    public TextLabel? timerText;

    public override void Start()
    {
        second = originalSecond;
        timerText = GetComponent<TextLabel>();
    }

    public override void Update()
    {
        if (!timerStart) return;
        Countdown.Step(ref second, ref oldSecond, timerText);
        // Fires when the label reaches 0, so freights come every originalSecond - 1 seconds.
        if ((int)second == 0)
        {
            if (freight != null) Instantiate(freight, new Vector3(-10.2f, 2f, 0), Quaternion.Identity);
            second = originalSecond;
        }
    }
}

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
        if (!Countdown.Signalled(ref second, ref oldSecond, originalSecond, timerText, balloon) || friend == null) return;
        var train = Instantiate(friend, new Vector3(friendStartX, 1.75f, 0), Quaternion.Identity);
        var running = train.GetComponent<Running>();
        if (running?.capacity != null) running.capacity.text = NumberText.Of(friendCapa);
        switch (train.tag)
        {
            case "1": TotalCounter.AddTotalLocalCars(friendCapa); break;
            case "2": TotalCounter.AddTotalJunkyuCars(friendCapa); break;
            case "3": TotalCounter.AddTotalKyukoCars(friendCapa); break;
            default: TotalCounter.AddTotalTokkyuCars(friendCapa); break;
        }
    }
}

/// <summary>Sends a rival company's train along its own track; it touches no counter.</summary>
public sealed class RivalGenerator : Component
{
    public GameObject? rival;
    public GameObject? balloon;
    public float originalSecond;
    public float second;
    public float oldSecond;
    public TextLabel? timerText;
    public float rivalStartX;

    public override void Start()
    {
        second = originalSecond;
        timerText = GetComponent<TextLabel>();
    }

    public override void Update()
    {
        if (StartingBand.bandAlive) return;
        if (Countdown.Signalled(ref second, ref oldSecond, originalSecond, timerText, balloon) && rival != null)
            Instantiate(rival, new Vector3(rivalStartX, 2.17f, 0), Quaternion.Identity);
    }
}
