/*
 * Checks how the "day" section of a stage file becomes a DayDescription: the values read, the
 * defaults for keys left out, and the refusal of malformed input. Parse wraps a piece of JSON in a
 * minimal stage, writes it to a temporary file and takes it through StageDescription.Load and
 * DayDescription.Of. The last test takes the shipped stage files the same way.
 */
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Game.Tests;

public sealed class DayDescriptionTests
{
    static DayDescription Parse(string day)
    {
        var path = Path.Combine(Path.GetTempPath(), $"day-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, $$"""
            { "scene": "X", "tracks": [ { "id": "main" } ], "kinds": [ { "kind": 1 } ],
              "day": {{day}} }
            """);
        // The file is deleted whether reading succeeds or throws, so the malformed cases leave
        // nothing behind.
        try { return DayDescription.Of(StageDescription.Load(path)); }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_full_section_is_read_and_an_absent_one_is_the_plain_day()
    {
        var day = Parse("""
            { "onlyEXP": true, "guide": "1Stops", "hintFinger": true, "tutorialTrack": true,
              "freight": { "interval": 30, "speed": 1.2, "cars": 8 },
              "friend": { "interval": 20, "startX": -9, "cars": 6, "kind": 2 },
              "rival": { "interval": 25 },
              "pushes": 3, "pushFireSeconds": 10,
              "terminal": { "demand": 400, "x": 8.2 },
              "rush": { "rushStart": "07:30", "rushFinish": "09:00" } }
            """);
        Assert.True(day.onlyEXP && day.hintFinger && day.tutorialTrack);
        Assert.Equal("1Stops", day.guide);
        // The freight section gives no kind, so the 5 is a default.
        Assert.Equal((30f, 1.2f, 8, 5), (day.freight!.interval, day.freight.speed, day.freight.cars, day.freight.kind));
        Assert.Equal((20f, -9f, 6, 2), (day.friend!.interval, day.friend.startX, day.friend.cars, day.friend.kind));
        // Only the interval is given for the rival; -10.2 and 5 are what the missing keys become.
        Assert.Equal((-10.2f, 5), (day.rival!.startX, day.rival.kind));
        Assert.Equal((3, 10f), (day.pushes, day.pushFireSeconds));
        Assert.Equal((400, 8.2f), (day.terminal!.demand, day.terminal.x));
        // Times are split into hour and minute: "07:30" becomes (7, 30) at index 1 for rushStart,
        // and rushFinish goes to index 2.
        Assert.Equal((7, 30f), day.rush[1]);
        Assert.Equal((9, 0f), day.rush[2]);

        var plain = DayDescription.Of(new StageDescription { scene = "X" });
        Assert.Null(plain.friend);
        Assert.Null(plain.guide);
        Assert.Equal(0, plain.pushes);
    }

    /// <summary>
    /// An unknown key is refused, not skipped, so a slip such as "frend" cannot quietly drop an
    /// event. The sections differ in the keys they take: "kind" is allowed for a friend but unknown
    /// for a rival.
    /// </summary>
    [Theory]
    [InlineData("[]", "day", "expected an object")]
    [InlineData("""{ "pushes": 0 }""", "day.pushes", "must be from 1 to 99")]
    [InlineData("""{ "pushes": 2.5 }""", "day.pushes", "whole number")]
    [InlineData("""{ "onlyEXP": "yes" }""", "day.onlyEXP", "true or false")]
    [InlineData("""{ "friend": { "cars": 4 } }""", "day.friend.interval", "missing")]
    [InlineData("""{ "friend": { "interval": 0 } }""", "day.friend.interval", "must be from")]
    [InlineData("""{ "rival": { "interval": 9, "kind": 1 } }""", "day.rival.kind", "unknown key")]
    [InlineData("""{ "terminal": { "x": 3 } }""", "day.terminal.demand", "missing")]
    [InlineData("""{ "terminal": { "demand": 5, "x": 12 } }""", "day.terminal.x", "must be from")]
    [InlineData("""{ "rush": { "rushStart": "7.30" } }""", "day.rush.rushStart", "not a time")]
    [InlineData("""{ "rush": { "lunch": "12:00" } }""", "day.rush.lunch", "unknown key")]
    [InlineData("""{ "frend": { "interval": 20 } }""", "day.frend", "unknown key")]
    public void A_malformed_section_names_the_file_and_the_place(string day, string place, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Parse(day));
        Assert.Contains(place, e.Message);
        Assert.Contains(problem, e.Message);
        // The temporary file's name begins with "day-", while the places are written "day" or
        // "day.", so this match can only come from the file name.
        Assert.Contains("day-", e.Message);
    }

    [Fact]
    public void Every_shipped_stage_has_a_readable_day_and_one_of_them_has_every_event()
    {
        var dir = Path.Combine(GameBoot.FindContent(), "stages");
        // ToList reads each stage before the check; a lazy sequence could stop at the first match
        // and leave later files unread.
        var days = Directory.GetFiles(dir, "*.json").Select(f => DayDescription.Of(StageDescription.Load(f))).ToList();
        // A single stage has to combine all of these. Freight and rush hours are not part of the
        // condition.
        Assert.Contains(days, d => d.friend != null && d.rival != null && d.pushes > 0 && d.pushFireSeconds > 0 && d.terminal != null);
    }
}
