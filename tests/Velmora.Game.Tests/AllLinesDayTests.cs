using Velmora.Balance;
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>Every line of the catalogue is a stage that plays from the band to the result, in both modes.</summary>
[Collection(DayCollection.Name)]
public sealed class AllLinesDayTests
{
    public static TheoryData<string> Lines()
    {
        var data = new TheoryData<string>();
        foreach (var line in Balancer.ReadCatalogue(Path.Combine(GameBoot.FindContent(), "lines.json"))) data.Add(line.Scene);
        return data;
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_whole_day_reaches_the_result_panel_in_both_modes(string scene)
    {
        // Thirty frames a second: coarser than the window's sixty, within the tenth of a second a window frame may take.
        var player = new BalancePlayer(frameTime: 1f / 30);
        foreach (var mode in Balancer.Modes)
        {
            var day = player.Play(scene, mode, Strategy.Sensible);
            Assert.True(day.ResultShown, $"{scene} {mode}: no result panel; clock {day.Clock}");
            Assert.Empty(day.Faults);
            Assert.True(day.Dispatched > 10, $"{scene} {mode}: only {day.Dispatched} trains sent");
            Assert.NotEqual(int.MinValue, day.Profit);
        }
    }
}
