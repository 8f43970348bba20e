/*
 * Checks stage content in three ways: it plays shipped stages headless in express mode, feeds
 * LineDescription.Parse small JSON lines, and builds a line through StageFixture to look for one
 * object. The play test clicks the train generators and then reads the static totals in TurnOver
 * and TotalCounter. The parsing tests share Stage, which wraps a JSON fragment in a minimal stage
 * and loads it from a temporary file.
 */
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class StageContentTests
{
    [Theory]
    [InlineData("KeioInokashira")]
    [InlineData("OdakyuOdawara")]
    [InlineData("Keio")]
    public void A_shipped_stage_earns_in_express_mode_without_a_fault(string scene)
    {
        var errors = new List<string>();
        var store = new SettingsStore();
        // Stored before GameBoot.Start receives the settings, so the stage starts in this mode.
        store.SetString(SettingsKeys.MODE, "express");
        GameBoot.Start(new GameOptions { DataDir = Path.Combine(Path.GetTempPath(), "velmora-stage-" + Guid.NewGuid().ToString("N")), Seed = 1, Scene = scene }, store);
        // Collects from here on, so messages logged during Start are not counted; anything logged
        // while the stage runs fails the test at the end.
        Log.Sink = errors.Add;
        var host = new HeadlessHost();
        host.Step(1);
        var w = World.Current!;
        Assert.True(w.CountWithTag("Station") >= 8);
        var generators = w.FindAll<TrainGenerator>().ToList();
        Assert.NotEmpty(generators);

        var dispatched = 0;
        var moved = 0;
        // Plays at most 9000 frames, 150 seconds at 60 frames a second, in 600 rounds of 15, and
        // stops early once a result panel is found.
        for (var frame = 0; frame < 60 * 150 && w.Find("ResultPanel") == null; frame += 15)
        {
            // The list was taken once at the start, so generators destroyed since are skipped. The
            // balance is parsed from the label again before each click, and one of 300 or less
            // buys nothing.
            foreach (var g in generators)
                if (!g.gameObject.isDestroyed && g.button is { } b && b.Accepts && TurnOver.Parse(TurnOver.turnOver!.text) > 300)
                {
                    g.OnClick();
                    dispatched++;
                }
            host.Step(15);
            // Trains come and go, so the peak number on the line at once is kept, counted over the
            // four kind tags.
            moved = Math.Max(moved, w.CountWithTag("1") + w.CountWithTag("2") + w.CountWithTag("3") + w.CountWithTag("4"));
        }
        Assert.True(dispatched > 10);
        Assert.True(moved > 3);
        Assert.True(TurnOver.totalFare > 1000, "no fare was paid in");
        Assert.True(TotalCounter.totalLocalCustomers > 0);
        Assert.Empty(errors);
    }

    /// <summary>
    /// The fragment is pasted in as a raw JSON member, so it must bring its own key. In this raw
    /// string single braces are literal and only the double ones insert a value.
    /// </summary>
    static StageDescription Stage(string line)
    {
        var json = $$"""
            { "scene": "T", "tracks": [ { "id": "main" }, { "id": "branch", "y": -1.35 } ],
              "kinds": [ { "kind": 1 }, { "kind": 2, "track": "branch", "yStart": -2.0 } ], {{line}} }
            """;
        var path = Path.Combine(Path.GetTempPath(), "velmora-line-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        // The file is deleted even when loading fails, and it is gone before the caller parses the
        // description.
        try { return StageDescription.Load(path); }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Each fragment breaks one rule, and the place is a path with indexes from 0: in stops [1, 6]
    /// the 6 is at stops[1]. Stations at x 0 and 1 are refused for x, while those at 0 and 4 pass
    /// that check and fail on the repeated key or ConnectStation.
    /// </summary>
    [Theory]
    [InlineData("\"stations\": {}", "stations")]
    [InlineData("\"stations\": [ { \"x\": 0 } ]", "stations[0].key")]
    [InlineData("\"stations\": [ { \"key\": \"A\", \"x\": 12 } ]", "stations[0].x")]
    [InlineData("\"stations\": [ { \"key\": \"A\", \"x\": 0, \"stops\": [1, 6] } ]", "stations[0].stops[1]")]
    [InlineData("\"stations\": [ { \"key\": \"A\", \"x\": 0, \"EkiDestroys\": [1, 1] } ]", "stations[0].EkiDestroys[1]")]
    [InlineData("\"stations\": [ { \"key\": \"A\", \"x\": 0, \"track\": \"nowhere\" } ]", "stations[0].track")]
    [InlineData("\"stations\": [ { \"key\": \"A\", \"x\": 0, \"avoid\": true } ]", "stations[0].avoid")]
    [InlineData("\"stations\": [ { \"key\": \"A\", \"x\": 0 }, { \"key\": \"B\", \"x\": 1 } ]", "stations[1].x")]
    [InlineData("\"stations\": [ { \"key\": \"A\", \"x\": 0 }, { \"key\": \"A\", \"x\": 4 } ]", "stations[1].key")]
    [InlineData("\"stations\": [ { \"key\": \"A\", \"x\": 0, \"ConnectStation\": true }, { \"key\": \"B\", \"x\": 4, \"ConnectStation\": true } ]", "stations[1].ConnectStation")]
    [InlineData("\"connections\": [ { \"track\": \"branch\", \"x\": 0, \"to\": \"main\", \"movement\": [0.5, -1], \"kinds\": [2] } ]", "connections[0].movement")]
    [InlineData("\"connections\": [ { \"track\": \"branch\", \"x\": 0, \"to\": \"main\", \"movement\": [0.5, 1], \"kinds\": [] } ]", "connections[0].kinds")]
    [InlineData("\"connections\": [ { \"track\": \"branch\", \"x\": 0, \"to\": \"branch\", \"movement\": [0.5, 1], \"kinds\": [2] } ]", "connections[0].to")]
    [InlineData("\"transfer\": { \"addedLongAvoidType\": 7 }", "transfer.addedLongAvoidType")]
    [InlineData("\"transfer\": { \"connectedTypes\": [5] }", "transfer.connectedTypes[0]")]
    public void A_malformed_line_stops_with_the_file_and_the_place(string line, string place)
    {
        // Loaded outside the Throws below, so these faults must get through loading and be refused
        // by Parse.
        var d = Stage(line);
        var e = Assert.Throws<ContentException>(() => LineDescription.Parse(d));
        Assert.Equal(place, e.Place);
    }

    [Fact]
    public void A_connection_leads_trains_to_the_height_the_main_lines_trains_run_at()
    {
        var d = Stage("\"connections\": [ { \"track\": \"branch\", \"x\": -2, \"to\": \"main\", \"movement\": [0.6, 1.5], \"kinds\": [2] } ]");
        var c = Assert.Single(LineDescription.Parse(d).connections);
        // The height comes from the first kind, on the main line. The branch kind's yStart of -2.0
        // would give -1.35, the branch's own height, and leave trains where they were.
        Assert.Equal(d.kinds[0].yStart + 0.65f, c.honsenY);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_high_speed_line_carries_the_object_the_stage_music_looks_for(bool highSpeed)
    {
        var d = StageFixture.Line(new KindDesc { kind = 1 });
        // Must be set before the fixture is made from the description. Running both values shows
        // that the object is missing on an ordinary line, not just present on a fast one.
        d.highSpeed = highSpeed;
        var f = new StageFixture(d);
        f.Host.Step(1);
        Assert.Equal(highSpeed, f.World.Find(LineBuilder.HighSpeedObject) != null);
    }
}
