/*
 * Tests the leaderboard from the rules that turn stored records into rows up to the panel that
 * shows them. The rules are checked by calling LeaderBoard.Best on made-up records. The panel
 * tests put a BoardStore in place of the cloud, load the preview scene and read the texts through
 * the driver, with the test class acting as the driver's host. The store answers from another
 * thread, so a test steps the host until the panel has caught up. The store and the clock are
 * static and are put back in Dispose.
 */
using System.Text.Json.Nodes;
using Velmora.Engine;
using Velmora.Game.GameData;
using Velmora.Game.Platform;
using Velmora.Game.Results;
using Velmora.Game.Scenes.Ranking;

namespace Velmora.Game.Tests;

/// <summary>A store that answers every query with a fixed list, or fails, and keeps the last query.</summary>
internal sealed class BoardStore(IReadOnlyList<CloudObject>? answer, Exception? error = null) : ICloudStore, IDisposable
{
    public CloudQuery? asked;
    /// <summary>
    /// Open from the start, so queries are answered at once; a test that wants to see the loading
    /// state resets it before opening the panel.
    /// </summary>
    public readonly ManualResetEventSlim release = new(true);

    public void Dispose() => release.Dispose();

    public CloudObject Create(string className) => new(className);
    public CloudQuery Query(string className) => new(className);
    /// <summary>
    /// Reports success from another thread and keeps nothing.
    /// </summary>
    public void SaveAsync(CloudObject obj, Action<Exception?> done) => Task.Run(() => done(null));

    /// <summary>
    /// Records the query on the caller's thread, so a test can read it before the answer arrives.
    /// The answer waits for release on a pool thread, and a given error replaces the list with
    /// null.
    /// </summary>
    public void FindAsync(CloudQuery query, Action<IReadOnlyList<CloudObject>?, Exception?> done)
    {
        asked = query;
        Task.Run(() =>
        {
            release.Wait();
            done(error == null ? answer : null, error);
        });
    }
}

[Collection(ResultCollection.Name)]
public sealed class LeaderBoardTests : IDisposable, IDriverHost
{
    readonly HeadlessHost host = new();
    readonly Driver driver;

    public LeaderBoardTests()
    {
        GameBoot.ResetProcess(new SettingsStore());
        Localization.LoadFolder(Path.Combine(GameBoot.FindContent(), "strings"));
        DataBase.Instance = DataBase.Load(Path.Combine(GameBoot.FindContent(), "lines.json"));
        Localization.SelectLocale("en");
        // A fixed clock keeps the month in the query at 7 whenever the tests run.
        LeaderBoard.clock = () => new DateTime(2026, 7, 20, 12, 0, 0);
        driver = new Driver(this);
    }

    /// <summary>
    /// Restores the default store and the real clock, which would otherwise carry over into later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        Cloud.UseDefault();
        LeaderBoard.clock = () => DateTime.Now;
    }

    bool IDriverHost.Windowed => false;
    float IDriverHost.FrameTime => host.frameTime;
    /// <summary>
    /// Frames asked for by the driver run on the same headless host that the tests step themselves.
    /// </summary>
    void IDriverHost.StepFrames(int frames) => host.Step(frames);
    string? IDriverHost.Screenshot(string path) => "headless";
    void IDriverHost.Quit() { }

    // "name/player/score" per record, in the store's order.
    static List<CloudObject> Records(params string[] rows) => rows.Select(r =>
    {
        // Split keeps empty parts, so "Ann//500" is a record with an empty player identity and not
        // a malformed one.
        var p = r.Split('/');
        var o = new CloudObject("Velmora2");
        o["name"] = p[0];
        o["playerID"] = p[1];
        o["score"] = int.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture);
        o["month"] = "7";
        o["day"] = "5";
        return o;
    }).ToList();

    /// <summary>
    /// In the NoName case two records are dropped whatever their score, then six of the seven named
    /// ones fill the board and Gus is left out. In the identity case Ann, Bob and Dee all have an
    /// empty one, so just the first of them, Ann, is shown.
    /// </summary>
    public static TheoryData<string, string[], string[]> Answers => new()
    {
        { "a player's best only", ["Ann/a/900", "Bob/b/850", "Ann/a/800"], ["900 Ann", "850 Bob"] },
        { "NoName never shows nor counts", ["NoName/x/9999", "NoName/y/9000", "Ann/a/10", "Bob/b/9", "Cid/c/8", "Dee/d/7", "Eve/e/6", "Fay/f/5", "Gus/g/4"],
            ["10 Ann", "9 Bob", "8 Cid", "7 Dee", "6 Eve", "5 Fay"] },
        { "an empty identity is one player", ["Ann//500", "Bob//400", "Cid/c/300", "Dee//200"], ["500 Ann", "300 Cid"] },
        { "ties keep the store's order", ["Bob/b/100", "Ann/a/100", "Cid/c/100"], ["100 Bob", "100 Ann", "100 Cid"] },
        { "negative and zero profits count", ["Ann/a/0", "Bob/b/-40"], ["0 Ann", "-40 Bob"] },
        { "nothing usable", ["NoName/a/5"], [] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_answer_becomes_at_most_six_entries_by_the_rules(string what, string[] records, string[] shown)
    {
        var best = LeaderBoard.Best(Records(records));
        Assert.True(shown.SequenceEqual(best.Select(r => r.printScore() + " " + r.printName())), what);
        Assert.All(best, r => Assert.Equal("7/5", r.printMandD()));
    }

    [Fact]
    public void Only_the_first_500_records_are_considered()
    {
        // Bob is record 501 and falls outside the limit. The slice from 499 keeps the last Ann and
        // Bob, which shows that it was his place and not his record that kept him out.
        var rows = Enumerable.Repeat("Ann/a/1000", 500).Append("Bob/b/1").ToArray();
        Assert.Equal(["Ann"], LeaderBoard.Best(Records(rows)).Select(r => r.name));
        Assert.Equal(["Ann", "Bob"], LeaderBoard.Best(Records(rows[499..])).Select(r => r.name));
    }

    /// <summary>
    /// The store and the line must be in place before the load, because the panel sends its query
    /// as it opens.
    /// </summary>
    void Open(ICloudStore store, int line)
    {
        Cloud.Store = store;
        LineNumber.playingLineNumber = line;
        RankingPreview.Register();
        SceneManager.LoadScene(RankingPreview.SceneName);
        host.Step(1);
    }

    string Text(string path)
    {
        // With two dollar signs the single braces are plain JSON and the double ones insert the
        // path. A path that is not found fails here, with the driver's reply as the message.
        var r = (JsonObject)JsonNode.Parse(driver.Handle($$"""{"cmd":"text","name":"{{path}}"}"""))!;
        Assert.True(r["ok"]!.GetValue<bool>(), r.ToJsonString());
        return r["text"]!.GetValue<string>();
    }

    static GameObject Panel => World.Current!.AllObjects.First(o => o.name == "RankingPanel");

    static bool StatusShown => Panel.GetComponent<LeaderBoardManager>()!.statusPanel!.activeInHierarchy;

    /// <summary>
    /// Stepping lets the game take up an answer, and the short sleep gives the store's thread real
    /// time to deliver it. After 600 rounds without success the assertion fails instead of hanging.
    /// </summary>
    void StepUntil(Func<bool> done)
    {
        for (var i = 0; i < 600 && !done(); i++)
        {
            host.Step(1);
            Thread.Sleep(1);
        }
        Assert.True(done());
    }

    [Fact]
    public void The_panel_asks_for_this_month_on_its_line_shows_loading_then_fills_its_rows_and_closes()
    {
        using var store = new BoardStore(Records("Ann/a/900", "Bob/b/850", "Ann/a/800", "Cid/c/-5"));
        // Holds the answer back, so the loading text and the query can be checked without a race.
        store.release.Reset();
        Open(store, line: 7);

        Assert.Equal("7", Text("RankingPanel/Card/LineBadge/LineNumber"));
        Assert.Equal(Localization.Get("LineName", "Line7"), Text("RankingPanel/Card/LineName"));
        Assert.Equal("7", Text("RankingPanel/Card/Month"));
        Assert.Equal("Loading the leaderboard...", Text("RankingPanel/Card/Status/Text"));
        var q = store.asked!;
        Assert.Equal("Velmora2", q.ClassName);
        Assert.Equal("score", q.DescendingField);
        Assert.Equal(500, q.MaxResults);
        Assert.Equal([new("month", (object)"7"), new("track", (object)"E07")], q.Filters);

        store.release.Set();
        StepUntil(() => !StatusShown);
        // Four records make three rows, as Ann's lower score is dropped, and rows without an entry
        // keep "-". A negative score is shown like the others.
        Assert.Equal(["900", "850", "-5", "-", "-", "-"], Enumerable.Range(1, 6).Select(i => Text($"RankingPanel/Card/Row{i}/Score")));
        Assert.Equal(["Ann", "Bob", "Cid", "-"], Enumerable.Range(1, 4).Select(i => Text($"RankingPanel/Card/Row{i}/Name")));
        Assert.Equal("7/5", Text("RankingPanel/Card/Row1/Date"));

        var press = (JsonObject)JsonNode.Parse(driver.Handle("""{"cmd":"press","name":"RankingPanel/Card/Close"}"""))!;
        Assert.True(press["clicked"]!.GetValue<bool>(), press.ToJsonString());
        host.Step(1);
        // Hidden, not removed.
        Assert.False(Panel.ActiveSelf);
    }

    public static TheoryData<string, string> Unfilled => new()
    {
        { "unreachable", "Could not reach the leaderboard" },
        { "empty", "No scores on this line this month yet" },
    };

    [Theory]
    [MemberData(nameof(Unfilled))]
    public void A_failed_or_empty_answer_says_so_and_leaves_the_rows_as_they_were(string how, string message)
    {
        // The empty case still sends a record, but its name is NoName, so nothing usable is left
        // and the panel has to treat it as no scores.
        using var store = how == "unreachable"
            ? new BoardStore(null, new HttpRequestException("connection refused"))
            : new BoardStore(Records("NoName/a/100"));
        Open(store, line: 1);
        StepUntil(() => Text("RankingPanel/Card/Status/Text") == message);
        // A few more frames show that the message stays up and is not hidden or replaced once the
        // answer has been handled.
        host.Step(3);
        Assert.True(StatusShown);
        Assert.Equal(message, Text("RankingPanel/Card/Status/Text"));
        Assert.All(Enumerable.Range(1, 6), i => Assert.Equal("-", Text($"RankingPanel/Card/Row{i}/Score")));
    }
}
