/*
 * Counts down through Countdown.Signalled and creates a rival at rivalStartX when the time runs
 * out, then starts over; the countdown stands still while StartingBand.bandAlive is true.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Economy;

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
        // Signalled has to come first: it moves the countdown on, restarts it and colours the
        // balloon even when rival is null.
        if (Countdown.Signalled(ref second, ref oldSecond, originalSecond, timerText, balloon) && rival != null)
            Instantiate(rival, new Vector3(rivalStartX, 2.17f, 0), Quaternion.Identity);
    }
}
