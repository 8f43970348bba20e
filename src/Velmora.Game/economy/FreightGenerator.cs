using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Economy;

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
