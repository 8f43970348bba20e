using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The balance of the running stage, held as the text of its label.</summary>
public sealed class TurnOver : Component
{
    public static TextLabel? turnOver;
    public static int totalFare;
    public static int totalCost;

    public GameObject? tutorialTrack;
    public Component? timerScript;
    public int deficitCounter;

    public static int Parse(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    public override void Start()
    {
        turnOver = GetComponent<TextLabel>();
        totalFare = 1000;
        totalCost = 0;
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
