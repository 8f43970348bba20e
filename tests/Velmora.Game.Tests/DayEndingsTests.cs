/*
 * Checks two ways a day can end before its finishing hour: the balance falling below zero, and the
 * terminal demand being used up. A test builds a DayStage, runs past the opening band with
 * PassBand, changes the balance or the demand, then steps frames so that the stage's own scripts
 * react. The end of a day shows in two signs that must agree: the result panel is active and
 * Time.timeScale is 0. Dispose calls Cloud.UseDefault because DayStage puts its own store in
 * Cloud.Store.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests;

[Collection(DayCollection.Name)]
public sealed class DayEndingsTests : IDisposable
{
    public void Dispose() => Cloud.UseDefault();

    [Theory]
    [InlineData(30, false, true)]   // 30 - 35 = -5: the day ends
    [InlineData(35, false, false)]  // exactly 0 goes on
    [InlineData(30, true, false)]   // a tutorial track never ends on a deficit
    public void A_dispatch_that_takes_the_balance_below_zero_ends_the_day(int balance, bool tutorial, bool ends)
    {
        var f = new DayStage(tutorial ? """{ "tutorialTrack": true }""" : "{}");
        f.PassBand();
        TurnOver.balance = balance;
        Assert.True(f.Press("LocalImage"));
        f.Host.Step(1);
        Assert.Equal(ends, f.PanelShown);
        Assert.Equal(ends ? 0f : 1f, Time.timeScale);
        if (ends) Assert.Equal(balance - 35, int.Parse(f.Text("Revenue"), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_deficit_ends_the_day_once_even_if_the_balance_falls_again()
    {
        var f = new DayStage();
        f.PassBand();
        var saves = f.Store.saves;
        TurnOver.Cost(1200);
        f.Host.Step(2);
        Assert.True(f.PanelShown);
        Assert.Equal(saves + 1, f.Store.saves);

        // Fares bring the balance back and time runs again: a second fall must not end it again.
        f.Timer.panel!.SetActive(false);
        Time.timeScale = 1;
        // From a start of 1000 the first cost gives -200, this fare gives 300 and the second cost
        // gives -500, so the balance does cross zero twice.
        TurnOver.FareUp(500);
        f.Host.Step(5);
        TurnOver.Cost(800);
        f.Host.Step(5);
        Assert.False(f.PanelShown);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(f.Get<TurnOver>("Balance").deficitCounter);
    }

    [Theory]
    [InlineData(3, 3, true, "0")]
    [InlineData(3, 5, true, "-2")]
    [InlineData(3, 2, false, "1")]
    public void A_terminal_demand_met_ends_the_day_and_the_label_keeps_the_remainder(int demand, int delivered, bool ends, string shown)
    {
        // The doubled dollar sign makes single braces plain JSON and double braces the places
        // where values go in. With demand 3 and 5 delivered, the label shows 3 - 5 = -2, not a
        // value held at zero.
        var f = new DayStage($$"""{ "terminal": { "demand": {{demand}}, "x": 5 } }""");
        f.PassBand();
        f.Get<Terminal>("TerminalPanel").DemandDecrease(delivered);
        f.Host.Step(1);
        Assert.Equal(shown, f.Text("TerminalDemand"));
        Assert.Equal(ends, f.PanelShown);
        Assert.Equal(ends ? 0f : 1f, Time.timeScale);
    }

    [Fact]
    public void A_train_reaching_the_terminal_delivers_the_customers_on_board_once()
    {
        var f = new DayStage("""{ "terminal": { "demand": 10, "x": -2 } }""");
        f.PassBand();
        Assert.True(f.Press("LocalImage"));
        var train = Assert.Single(f.World.FindAllWithTag("1"));
        var running = train.GetComponent<Running>()!;
        f.Host.Step(1);
        // Three places, two of them taken.
        running.places = 1;
        // The wait also ends if the train is destroyed, so a train removed at the terminal does
        // not run into the frame limit. The second after it would show a repeated delivery: 10 - 2
        // = 8 must still stand.
        f.StepUntil(() => train.transform.position.X > -2 || train.isDestroyed);
        f.Host.StepSeconds(1);
        Assert.Equal("8", f.Text("TerminalDemand"));
        Assert.False(f.PanelShown);
    }
}
