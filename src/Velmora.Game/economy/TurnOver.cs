using System.Globalization;

namespace Velmora.Game.Economy;

/// <summary>The balance of the running stage and the day's fare and cost totals; the balance label shows the balance.</summary>
public sealed class TurnOver : Component
{
    public static TextLabel? turnOver;
    public static int totalFare;
    public static int totalCost;

    /// <summary>What the balance starts the day at.</summary>
    public const int StartingBalance = 1000;

    static int balanceValue;

    /// <summary>The balance. Only this writes the balance label.</summary>
    public static int balance
    {
        get => balanceValue;
        set
        {
            balanceValue = value;
            if (turnOver != null) turnOver.text = Format(value);
        }
    }

    /// <summary>A stage where a negative balance must not end the day.</summary>
    public bool tutorialTrack;
    public TimerScript? timerScript;
    public bool deficitCounter;

    public static int Parse(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    public static string Format(int value) => NumberText.Of(value);

    public override void Start()
    {
        turnOver = GetComponent<TextLabel>();
        balance = StartingBalance;
        totalFare = 1000;
        totalCost = 0;
    }

    // The deficit watch; it runs while time stands still too, so a cost charged at scale 0 still ends the day.
    public override void Update()
    {
        if (turnOver == null || deficitCounter || tutorialTrack) return;
        if (balance >= 0) return;
        timerScript?.ToResult();
        deficitCounter = true;
    }

    public static void FareUp(int intFare)
    {
        if (turnOver == null) return;
        balance += intFare;
        totalFare += intFare;
    }

    public static void Cost(int costNumber)
    {
        if (turnOver == null) return;
        balance -= costNumber;
        totalCost -= costNumber;
    }

    /// <summary>Back to a fresh process: no balance label, nothing earned or spent.</summary>
    public static void ResetForNewProcess()
    {
        turnOver = null;
        balanceValue = 0;
        totalFare = 0;
        totalCost = 0;
    }
}
