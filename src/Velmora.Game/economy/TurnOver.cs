using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>The balance of the running stage, held as the text of its label.</summary>
public sealed class TurnOver : Component
{
    public static TextLabel? turnOver;
    public static int totalFare;
    public static int totalCost;

    /// <summary>A stage where a negative balance must not end the day.</summary>
    public bool tutorialTrack;
    public TimerScript? timerScript;
    public bool deficitCounter;

    public static int Parse(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    public override void Start()
    {
        turnOver = GetComponent<TextLabel>();
        totalFare = 1000;
        totalCost = 0;
    }

    // The deficit watch; it runs while time stands still too, so a cost charged at scale 0 still ends the day.
    public override void Update()
    {
        if (turnOver == null || deficitCounter || tutorialTrack) return;
        if (Parse(turnOver.text) >= 0) return;
        timerScript?.ToResult();
        deficitCounter = true;
    }

    public static void FareUp(int intFare)
    {
        if (turnOver == null) return;
        turnOver.text = Format(Parse(turnOver.text) + intFare);
        totalFare += intFare;
    }

    public static void Cost(int costNumber)
    {
        if (turnOver == null) return;
        turnOver.text = Format(Parse(turnOver.text) - costNumber);
        totalCost -= costNumber;
    }
}
