/*
 * Feeds Balancer.Table invented day results and checks the S, A and B thresholds it derives for
 * each line. Each test builds a small catalogue and one day per line, mode and strategy, then
 * passes the resulting rows back through Balancer.Grade, so the thresholds and the grading must
 * agree. No day is played here, so a failure points to the arithmetic and not to the game.
 */
using Velmora.Balance;

namespace Velmora.Game.Tests;

public sealed class BalanceTableTests
{
    /// <summary>
    /// Fills in a finished, faultless day, so that scene, mode, strategy and profit are all that
    /// differ between results.
    /// </summary>
    static DayResult Day(string scene, string mode, Strategy s, int profit) => new(scene, mode, s, profit, "24:00", true, 50, Array.Empty<string>());

    [Fact]
    public void Thresholds_rise_down_the_list_and_stay_within_each_lines_good_day()
    {
        // The middle line earns least: the lines before it must stay under it, the one after may rise again.
        var goods = new[] { 9000, 6000, 4000, 12000 };
        var catalogue = goods.Select((_, i) => new CatalogueLine(i, "L" + i, 0, 0, 0)).ToList();
        var days = new List<DayResult>();
        for (var i = 0; i < goods.Length; i++)
        {
            days.Add(Day("L" + i, "express", Strategy.Sensible, goods[i]));
            days.Add(Day("L" + i, "express", Strategy.Busy, goods[i] - 500));
            days.Add(Day("L" + i, "express", Strategy.Long, goods[i] - 800));
            // Line 1's careless day reaches the usual share for A (2950): A must rise above it.
            days.Add(Day("L" + i, "express", Strategy.Poor, i == 1 ? 3000 : 1500));
            // Normal days earn the same 1100 everywhere, which leaves the express profits to set
            // the lines apart.
            foreach (var s in Enum.GetValues<Strategy>()) days.Add(Day("L" + i, "normal", s, 1100));
        }
        var rows = Balancer.Table(catalogue, days);
        Assert.Equal(new[] { 3750, 3800, 3850, 11600 }, rows.Select(r => r.S));

        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            Assert.True(r.S <= r.GoodExpress, $"line {i}: S {r.S} above its good day {r.GoodExpress}");
            Assert.True(r.S > r.PoorExpress, $"line {i}: S {r.S} within the poor day's reach");
            Assert.True(r.B < r.A && r.A < r.S);
            if (i > 0) Assert.True(r.S > rows[i - 1].S, $"line {i}: S {r.S} not above line {i - 1}'s {rows[i - 1].S}");
            Assert.Contains(Balancer.Grade(r.PoorExpress, r.S, r.A, r.B, 1.0), new[] { "B", "C" });
        }
        Assert.Equal("S", Balancer.Grade(rows[2].GoodExpress, rows[2].S, rows[2].A, rows[2].B, 1.0));
        Assert.Equal("C", Balancer.Grade(rows[2].PoorExpress, rows[2].S, rows[2].A, rows[2].B, 1.0));
    }

    [Fact]
    public void A_careless_day_above_the_rising_s_lifts_it_and_the_next_line_stays_level()
    {
        // Line 1's weak good day caps line 0's S at 3900, within a step of line 0's careless 3860.
        var catalogue = new[] { new CatalogueLine(0, "L0", 0, 0, 0), new CatalogueLine(1, "L1", 0, 0, 0) };
        var days = new List<DayResult>();
        foreach (var (scene, good, poor) in new[] { ("L0", 9000, 3860), ("L1", 4100, 1500) })
        {
            foreach (var s in new[] { Strategy.Sensible, Strategy.Busy, Strategy.Long }) days.Add(Day(scene, "express", s, good));
            days.Add(Day(scene, "express", Strategy.Poor, poor));
            foreach (var s in Enum.GetValues<Strategy>()) days.Add(Day(scene, "normal", s, 1100));
        }
        var rows = Balancer.Table(catalogue, days);
        Assert.Equal(new[] { 3950, 3950 }, rows.Select(r => r.S));
        Assert.All(rows, r => Assert.Equal("S", Balancer.Grade(r.GoodExpress, r.S, r.A, r.B, 1.0)));
        Assert.All(rows, r => Assert.Contains(Balancer.Grade(r.PoorExpress, r.S, r.A, r.B, 1.0), new[] { "B", "C" }));
    }
}
