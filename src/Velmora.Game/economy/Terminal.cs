using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>A terminal that wants a fixed number of customers; meeting the demand ends the day.</summary>
public sealed class Terminal : Component
{
    public TextLabel? terminalDemand;
    public TimerScript? timerScript;

    int demandLeft;

    /// <summary>Customers the terminal still wants; the demand label shows them.</summary>
    public int demand
    {
        get => demandLeft;
        set
        {
            demandLeft = value;
            if (terminalDemand != null) terminalDemand.text = NumberText.Of(value);
        }
    }

    /// <summary>Counts customers delivered to the terminal.</summary>
    public void DemandDecrease(int customers)
    {
        if (terminalDemand == null) return;
        var remaining = demand - customers;
        if (remaining <= 0)
        {
            Time.timeScale = 0;
            timerScript?.ResultSeries();
        }
        demand = remaining;
    }
}
