using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>A terminal that wants a fixed number of customers; meeting the demand ends the day.</summary>
public sealed class Terminal : Component
{
    public TextLabel? terminalDemand;
    public TimerScript? timerScript;

    /// <summary>Counts customers delivered to the terminal, given as decimal text.</summary>
    public void DemandDecrease(string customer)
    {
        if (terminalDemand == null) return;
        var remaining = TurnOver.Parse(terminalDemand.text) - TurnOver.Parse(customer);
        if (remaining <= 0)
        {
            Time.timeScale = 0;
            timerScript?.ResultSeries();
        }
        terminalDemand.text = NumberText.Of(remaining);
    }
}
