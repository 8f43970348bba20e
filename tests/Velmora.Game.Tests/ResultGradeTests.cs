/*
 * Tests the grading of a finished day, the warning and clear effects that go with it, and the
 * unlocking of the next line or tutorial track. Theory tables hold the boundary cases. The grading
 * tests build a scene through Panel, which sets a line's thresholds and keeps the scene from
 * grading by itself, then call ClearJudge with a profit. The unlocking tests use a settings file
 * in a temporary folder and read it back through a second store to see that progress was saved.
 */
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests;

[Collection(ResultCollection.Name)]
public sealed class ResultGradeTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-grade-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Cloud.UseDefault();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The easy rows fit 0.7x + 300 and the hard ones 1.1x - 100. On paper 21500 on easy gives
    /// 15350, but in double the product falls just short of 15050, and truncation makes it 15349.
    /// </summary>
    public static TheoryData<int, string, int> Scaled => new()
    {
        { 21500, "easy", 15349 },
        { 5000, "easy", 3800 },
        { 5000, "difficult", 5400 },
        { 0, "easy", 300 },
        { 0, "difficult", -100 },
        { 21500, "normal", 21500 },
        // Anything but "easy" and "normal" is the hard scaling.
        { 5000, "hard", 5400 },
        { 1000, "easy", 1000 },
    };

    [Theory]
    [MemberData(nameof(Scaled))]
    public void Thresholds_scale_in_double_precision_and_truncate(int x, string difficulty, int expected) =>
        Assert.Equal(expected, AlphabetInstant.ScaleThreshold(x, difficulty));

    /// <summary>
    /// Thresholds are inclusive: 5000 against an S line of 5000 is S, 4999 is A. Below the B line a
    /// profit above zero is C, and zero or less is D. The warning does not depend on the grade: it
    /// is on in the rows with a profit under 1000. With "easy", lines of 0 become 300, so 299
    /// already drops to C.
    /// </summary>
    public static TheoryData<string?, int, int, int, int, string, bool> Grades => new()
    {
        // difficulty, sline, aline, bline, profit, grade, warning
        { null, 5000, 3000, 2000, 5000, "S", false },
        { null, 5000, 3000, 2000, 4999, "A", false },
        { null, 5000, 3000, 2000, 3000, "A", false },
        { null, 5000, 3000, 2000, 2999, "B", false },
        { null, 5000, 3000, 2000, 1999, "C", false },
        { null, 5000, 3000, 2000, 1000, "C", false },
        { null, 5000, 3000, 2000, 999, "C", true },
        { null, 5000, 3000, 2000, 1, "C", true },
        { null, 5000, 3000, 2000, 0, "D", true },
        { null, 5000, 3000, 2000, -350, "D", true },
        { "easy", 21500, 9000, 4000, 15349, "S", false },
        { "easy", 21500, 9000, 4000, 15348, "A", false },
        { "difficult", 5000, 3000, 2000, 5399, "A", false },
        { "difficult", 5000, 3000, 2000, 5400, "S", false },
        // Thresholds under the starting money: graded, and warned all the same.
        { null, 900, 600, 300, 950, "S", true },
        { "easy", 0, 0, 0, 300, "S", true },
        { "easy", 0, 0, 0, 299, "C", true },
        // Scaled below zero, the B line lets a day of no profit through.
        { "difficult", 3000, 2000, 0, 0, "B", true },
    };

    [Theory]
    [MemberData(nameof(Grades))]
    public void Profits_are_graded_against_the_scaled_thresholds(string? difficulty, int s, int a, int b, int profit, string grade, bool warning)
    {
        var r = Panel(line: 2, s, a, b);
        // With null the preference stays unset, and those rows expect the thresholds to apply
        // unscaled.
        if (difficulty != null) PlayerPrefs.SetString(SettingsKeys.DIFFICULTY, difficulty);

        r.Grade.ClearJudge(profit);

        Assert.Equal(grade, r.GradeShown);
        var mark = r.Grade.transform.GetChild(0);
        Assert.Equal(r.Grade.transform.position, mark.position);
        // The clear mark and its sound belong to S and A alone; a B shows its grade without them.
        var cleared = grade is "S" or "A";
        Assert.Equal(cleared, r.ClearMark.ActiveSelf);
        Assert.Equal(cleared ? 1 : 0, r.ClearSound.playCount);
        Assert.Equal(warning, r.Attention.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_clear_sound_follows_the_sound_effects_switch(bool soundOn, int plays)
    {
        var r = Panel(line: 0, 5000, 3000, 2000);
        LineNumber.SEplayer = soundOn;
        // 6000 is above the S line of 5000, so the day counts as cleared and only the switch can
        // keep the sound away.
        r.Grade.ClearJudge(6000);
        Assert.Equal(plays, r.ClearSound.playCount);
    }

    public static TheoryData<int, int?, int, int> Levels => new()
    {
        // line played, LEVEL before, profit (S 5000, A 3000, B 2000), LEVEL after
        { 3, 3, 3500, 4 },
        { 3, 3, 5000, 4 },
        { 3, 5, 3500, 5 },
        { 3, 3, 2500, 3 },
        { 3, 3, 500, 3 },
        { 2, 5, 5000, 5 },
        { 0, null, 5000, 1 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_next_line_opens_only_when_the_newest_open_line_is_cleared(int line, int? before, int profit, int after)
    {
        var settingsFile = Path.Combine(folder, "settings.json");
        // The file-backed store goes in before LEVEL is set, and reset: false below keeps the new
        // panel from starting over with other settings.
        ResultPanel.ResetProcess(new SettingsStore(settingsFile));
        if (before is int b) PlayerPrefs.SetInt(SettingsKeys.LEVEL, b);
        var r = new ResultPanel(line: line, reset: false);

        r.Grade.ClearJudge(profit);
        Assert.Equal(after, PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0));
        // A second store reads the file afresh, so a level held only in memory fails. The fallback
        // of -1 tells a missing entry from a real level. Rows without a change are skipped, as
        // they need not have written anything.
        if (after != (before ?? 0)) Assert.Equal(after, new SettingsStore(settingsFile).GetInt(SettingsKeys.LEVEL, -1));

        // Clearing the same line again opens nothing more.
        r.Grade.ClearJudge(profit);
        Assert.Equal(after, PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0));
    }

    [Fact]
    public void A_finished_day_grades_before_it_sends_and_opens_the_next_line()
    {
        ResultPanel.ResetProcess();
        PlayerPrefs.SetInt(SettingsKeys.LEVEL, 4);
        var r = new ResultPanel(line: 4, balance: 3200, deliveries: new[] { 100 }, reset: false);
        r.Show();

        Assert.Equal("A", r.GradeShown);
        Assert.Equal(5, PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0));
        Assert.True(r.ClearMark.ActiveSelf);
        // The score is the balance of 3200 plus half of the delivery of 100.
        Assert.Equal(3250, Assert.Single(r.Records())["score"]);
    }

    /// <summary>
    /// A missing track counts as 1. Finishing track 1 then opens 2, but finishing track 2 leaves it
    /// at 1, because 2 is not the newest open track.
    /// </summary>
    public static TheoryData<int?, int, int> Tracks => new()
    {
        // "track" before, the tutorial's track, "track" after
        { null, 1, 2 },
        { 2, 2, 3 },
        { 3, 1, 3 },
        { 3, 2, 3 },
        { null, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_tutorial_track_opens_the_next_only_when_it_is_the_newest(int? before, int intTrack, int after)
    {
        var settingsFile = Path.Combine(folder, "settings.json");
        PlayerPrefs.Store = new SettingsStore(settingsFile);
        if (before is int b) PlayerPrefs.SetInt(SettingsKeys.Track, b);
        var tutorial = new GameObject("Done").AddComponent<TrackLevelUpTutorial>();
        tutorial.intTrack = intTrack;

        tutorial.TrackTutorialLevelComplete();

        Assert.Equal(after, PlayerPrefs.GetInt(SettingsKeys.Track, 1));
        if (after != (before ?? 1)) Assert.Equal(after, new SettingsStore(settingsFile).GetInt(SettingsKeys.Track, -1));
    }

    static ResultPanel Panel(int line, int s, int a, int b)
    {
        var r = new ResultPanel(line: line);
        // The thresholds go into the shared DataBase entry of the line once the panel exists, and
        // before anything can grade against them.
        DataBase.Instance.data[line].sline = s;
        DataBase.Instance.data[line].aline = a;
        DataBase.Instance.data[line].bline = b;
        r.Panel.SetActive(true);
        // The panel's own start would grade at once; these tests call the grading themselves.
        r.Revenue.enabled = false;
        // One step lets the activated panel start; Revenue is disabled before it, so no grade is
        // given here.
        r.Host.Step(1);
        return r;
    }
}
