/*
 * Holds the helpers that the day tests share, and the tests of the stage as a whole. DayStage
 * resets the process state, builds a small catalogue and a stage description, registers a builder
 * for the scene and loads it; a test then calls PassBand, acts through Press or Key and steps the
 * host. NullStore stands in for the cloud and counts saves, and BareWorld opens a scene with just
 * what a test adds. The tests below check the objects in the scene, the result panel, and the ways
 * to restart or leave.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests;

// The day runs on process-wide state (time scale, scene, statics), so these tests run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DayCollection
{
    public const string Name = "Day";
}

/// <summary>Records saves without touching a disk.</summary>
internal sealed class NullStore : ICloudStore
{
    public int saves;
    public CloudObject Create(string className) => new(className);
    public CloudQuery Query(string className) => new(className);
    /// <summary>
    /// Calls done before it returns, with null for success, so a caller sees its save finished
    /// within the same call. Interlocked keeps the count right if saves come from several threads.
    /// </summary>
    public void SaveAsync(CloudObject obj, Action<Exception?> done) { Interlocked.Increment(ref saves); done(null); }
    /// <summary>
    /// Answers at once with an empty list and no error, as if nothing had been saved yet.
    /// </summary>
    public void FindAsync(CloudQuery query, Action<IReadOnlyList<CloudObject>?, Exception?> done) => done(Array.Empty<CloudObject>(), null);
}

/// <summary>
/// A line scene built from a description in code, on line 1 of a two-line catalogue so that it
/// opens with its band, run headless at 60 frames a second.
/// </summary>
internal sealed class DayStage
{
    public HeadlessHost Host { get; } = new();
    public StageDescription Description { get; }
    public NullStore Store { get; } = new();

    /// <summary>
    /// With the default 3 cars a dispatch costs 35, a number many of the tests build on.
    /// </summary>
    public static KindDesc Local(int cars = 3) => new() { kind = 1, waitingTime = 3, cars = cars, minCars = 1, maxCars = 10, speed = 1.5f };
    public static KindDesc Express() => new() { kind = 3, waitingTime = 6, cars = 4, minCars = 1, maxCars = 10, speed = 2.2f };

    public DayStage(string day = "{}", int finishHour = 24, int line = 1, Action? prefs = null, params KindDesc[] kinds)
    {
        // The reset comes first because the settings, store, seed and catalogue below are
        // process-wide, and a reset after them could undo them.
        GameBoot.ResetProcess(new SettingsStore());
        TotalCounter.Register();
        PlayerPrefs.SetString(SettingsKeys.MODE, "normal");
        // Runs after the default mode is set and before the scene loads, so a test can replace the
        // mode and the stage still sees its choice.
        prefs?.Invoke();
        Cloud.Store = Store;
        // A fixed seed makes the random choices of a stage the same in each run.
        Rng.Seed(7);
        Description = new StageDescription
        {
            scene = "DayLine",
            file = "test",
            finishHour = finishHour,
            tracks = new List<TrackDesc> { new() { id = "main" } },
            kinds = kinds.Length > 0 ? kinds.ToList() : new List<KindDesc> { Local(), Express() },
            extra = new Dictionary<string, JsonElement> { ["day"] = JsonDocument.Parse(day).RootElement.Clone() },
        };
        // The entry for the day line holds the grade limits the result is judged by: 6000, 5000
        // and 2500.
        DataBase.Instance = new DataBase
        {
            data = new[]
            {
                new Data { Scene = "FirstLine", Local = "Local", sline = 6000, aline = 4000, bline = 2500 },
                new Data { Scene = "DayLine", Local = "Local", Kyuko = "Express", sline = 6000, aline = 5000, bline = 2500, red = 200, green = 30, blue = 90 },
            },
        };
        DataBase.Instance.data[line].Scene = "DayLine";
        if (line != 1) DataBase.Instance.data[1].Scene = "Other";
        LineNumber.playingLineNumber = line;
        var d = Description;
        // Registering comes before loading, since the load looks the builder up by name. The
        // builder runs again on a reload, so a restarted stage is made from the same description.
        SceneManager.Register(d.scene, w => StageScene.Build(w, d));
        SceneManager.LoadScene(d.scene);
    }

    /// <summary>
    /// Read afresh on each use, so a DayStage goes on working after a restart has put a new world
    /// in place.
    /// </summary>
    public World World => World.Current!;
    /// <summary>
    /// Finds active objects, so a panel that is still hidden throws here. Use World.Find where a
    /// missing object is an expected answer.
    /// </summary>
    public GameObject Obj(string name) => World.Find(name) ?? throw new InvalidOperationException($"no active \"{name}\"");
    public T Get<T>(string name) where T : class => Obj(name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}");
    public string Text(string name) => Get<TextLabel>(name).text;
    public TimerScript Timer => Get<TimerScript>("Clock");
    public bool PanelShown => World.Find("ResultPanel") != null;
    /// <summary>
    /// Both parts are needed: the flag says that the band has finished, and the search says that
    /// its object has left the scene.
    /// </summary>
    public bool BandGone => !StartingBand.bandAlive && World.Find("StartingBand") == null;

    /// <summary>
    /// Taps the middle of a screen element as a player would, through the next frame's input;
    /// true when its button took the tap. The frame runs.
    /// </summary>
    public bool Press(string name)
    {
        var go = Obj(name);
        var button = go.GetComponent<Button>() ?? throw new InvalidOperationException($"\"{name}\" has no button");
        // The tap goes through the pointer at the centre of the rectangle, so a button that is
        // switched off, or covered by something that takes the tap, gives false as it would for a
        // player.
        var (min, max) = go.rectTransform!.WorldRect();
        var at = (min + max) / 2;
        var clicked = false;
        Action mark = () => clicked = true;
        // The mark goes in front of the game's own handlers, so it is set before one of them can
        // change the scene.
        button.onClick.Insert(0, mark);
        Input.Pointer(PointerAction.Down, at);
        Input.Pointer(PointerAction.Up, at);
        Host.Step(1);
        // Taking the mark out again leaves the button with its own handlers, however often a test
        // presses it.
        button.onClick.Remove(mark);
        return clicked;
    }

    /// <summary>Runs frames until the condition holds; returns the frames run.</summary>
    public int StepUntil(Func<bool> condition, int limit = 60 * 600)
    {
        for (var i = 0; i < limit; i++)
        {
            // The condition is tested before a frame runs, so one that already holds returns 0 and
            // leaves the stage untouched. The default limit of 36000 frames is 600 s at 60 frames
            // a second.
            if (condition()) return i;
            Host.Step(1);
        }
        throw new TimeoutException("condition not met within " + limit + " frames");
    }

    /// <summary>Runs past the band; returns the frames it took.</summary>
    public int PassBand() => StepUntil(() => Timer.timerStart && BandGone);

    public void Key(string key)
    {
        // The key is queued first and the frame after it delivers it, as with the pointer in
        // Press.
        Input.KeyPressed(key);
        Host.Step(1);
    }
}

/// <summary>A world with only what a test puts in it.</summary>
internal static class BareWorld
{
    /// <summary>
    /// Resets the process and loads a scene that the given action fills. The returned host has not
    /// run a frame yet, so the test decides when the first one comes.
    /// </summary>
    public static HeadlessHost Open(Action<World> build)
    {
        GameBoot.ResetProcess(new SettingsStore());
        SceneManager.Register("Bare", build);
        SceneManager.LoadScene("Bare");
        return new HeadlessHost();
    }
}

[Collection(DayCollection.Name)]
public sealed class DayStageTests : IDisposable
{
    public void Dispose() => Cloud.UseDefault();

    [Fact]
    public void The_scene_holds_the_objects_the_day_finds_by_name_and_tag()
    {
        var f = new DayStage("""{ "hintFinger": true, "pushes": 2, "pushFireSeconds": 10, "terminal": { "demand": 50, "x": 8 } }""");
        f.Host.Step(1);
        foreach (var name in new[] { "Clock", "FinishTime", "Balance", "PauseControl", "InfoButton", "GuideStrip", "Announcer", "WarningFrame", "StartingBand", "Save", "PushCustomer", "PushFire", "TerminalDemand" })
            Assert.NotNull(f.World.Find(name));
        Assert.Equal("06:00", f.Text("Clock"));
        Assert.Equal("24:00", f.Text("FinishTime"));
        Assert.NotNull(f.World.FindWithTag("Finger"));
        // One button for each of the two default kinds, the local and the express.
        Assert.Equal(2, f.World.CountWithTag("TrainButton"));
        Assert.NotNull(GameObject.Find("Save")!.GetComponent<SaveScore>());

        // The panels wait inactive; the timer points at them.
        var timer = f.Timer;
        Assert.NotNull(timer.panel);
        Assert.Equal("ResultPanel", timer.panel!.name);
        // ActiveSelf is checked through the timer's own reference, because a search by name does
        // not return a panel that is inactive.
        Assert.False(timer.panel.ActiveSelf);
        Assert.NotNull(timer.panel.GetComponent<RevenuePoint>());
        Assert.All(new[] { timer.totalBunsu, timer.totalJunkyuBunsu, timer.totalKyukoBunsu, timer.totalTokkyuBunsu }, Assert.NotNull);
        Assert.Null(f.World.Find("InfoPanel"));
        Assert.Null(f.World.Find("PausePanel"));
        Assert.Null(f.World.Find("AdditionalTime"));
    }

    [Fact]
    public void A_finished_day_fills_the_result_panel_and_sends_one_record()
    {
        // The day must be long enough for the local's cost to be booked, and a finishing hour of 9
        // keeps it short: 180 game minutes are about 30 s.
        var f = new DayStage(finishHour: 9);
        f.PassBand();
        Assert.True(f.Press("LocalImage"));
        f.StepUntil(() => f.PanelShown);
        f.Host.Step(2);

        Assert.Equal(0f, Time.timeScale);
        // 1000 minus a local of 3 cars; no fare came in on a line without stations.
        Assert.Equal("1000", f.Text("FarePoint"));
        Assert.Equal("-35", f.Text("CostPoint"));
        Assert.Equal(f.Text("Balance"), f.Text("Revenue"));
        Assert.Equal("3", f.Text("LocalObj/Bunbo"));
        Assert.Equal("0", f.Text("LocalObj/Bunshi"));
        // The profit of 965 is under the lowest limit of 2500 but not negative, which gives grade
        // C. A loss gives D, as the shipped stage test shows.
        Assert.NotNull(f.World.Find("ResultCard/Grade/GradeC"));
        Assert.Equal(1, f.Store.saves);
        Assert.Equal(965, PlayerPrefs.GetInt("E1PROFIT", 0));

        // The line colour reaches the panel.
        Assert.Equal(new Color(200 / 255f, 30 / 255f, 90 / 255f, 1), f.Get<Image>("ResultLineColor").color);
    }

    [Fact]
    public void The_kind_bars_are_as_long_as_the_fractions_they_label()
    {
        // No train is dispatched in this day, so the counters set below reach the panel unchanged.
        var f = new DayStage(finishHour: 7);
        f.PassBand();
        // Two kinds with close fractions must draw different bars; none may draw past full.
        (TotalCounter.totalLocalCustomers, TotalCounter.totalLocalCars) = (22, 191);
        (TotalCounter.totalKyukoCustomers, TotalCounter.totalKyukoCars) = (17, 145);
        f.StepUntil(() => f.PanelShown);
        f.Host.Step(2);
        Assert.Equal(("22", "191"), (f.Text("LocalObj/Bunshi"), f.Text("LocalObj/Bunbo")));

        float Width(string row) => f.Obj(row + "/Bar/Picture").rectTransform!.sizeDelta.X;
        float Full(string row) => f.Obj(row + "/Bar").rectTransform!.sizeDelta.X;
        // Each bar is compared with its own full width, to three decimals. The shares are 22/191 =
        // 0.115 and 17/145 = 0.117, so rounding to whole percents would give 12 for both and hide
        // the difference.
        Assert.Equal(Full("LocalObj") * 22f / 191, Width("LocalObj"), 3);
        Assert.Equal(Full("KyukoObj") * 17f / 145, Width("KyukoObj"), 3);
        Assert.NotEqual(Width("LocalObj"), Width("KyukoObj"));
    }

    /// <summary>
    /// With nothing offered the share is 0 and not the result of a division by zero. 5 of 10 gives
    /// 0.5, and 30 of 20 is held at 1 where the plain quotient would be 1.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(5, 10, 0.5f)]
    // A pushed train carries more than the cars it was sent with.
    [InlineData(30, 20, 1f)]
    public void A_kind_share_stays_between_nothing_and_full(int carried, int offered, float share) =>
        Assert.Equal(share, TotalBunsu.Share(carried, offered));

    [Fact]
    public void The_restart_control_reloads_the_stage_at_normal_speed_from_six()
    {
        var f = new DayStage(finishHour: 8);
        f.PassBand();
        f.StepUntil(() => f.PanelShown);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(8, TimerScript.hour);

        Assert.True(f.Press("ReStart"));
        // The result froze time at scale 0, and the scale belongs to the process and not to the
        // scene. It has to be back at 1, or the reloaded stage would stand still.
        Assert.Equal(1f, Time.timeScale);
        f.Host.Step(1);
        Assert.False(f.PanelShown);
        Assert.Equal(6, TimerScript.hour);
        Assert.Equal("06:00", f.Text("Clock"));
        Assert.NotNull(f.World.Find("StartingBand"));
    }

    [Fact]
    public void Without_a_stage_choice_the_back_control_starts_the_stage_again_and_with_one_it_goes_there()
    {
        // No scene is registered under the stage choice's name yet, so Back has nowhere else to go
        // and loads the day again.
        var f = new DayStage(finishHour: 8);
        f.PassBand();
        f.StepUntil(() => f.PanelShown);
        Assert.True(f.Press("Back"));
        f.Host.Step(1);
        Assert.Equal("DayLine", SceneManager.ActiveSceneName);
        Assert.False(f.PanelShown);

        // From here a stage choice exists, if only with a marker object in it, and the same
        // control must now lead there.
        SceneManager.Register(GotoGame.StageChoice, w => w.Add(new GameObject("ChoiceMarker")));
        // The reloaded stage opens with its band again, so the whole day is run a second time to
        // reach a panel with a Back control.
        f.PassBand();
        f.StepUntil(() => f.PanelShown);
        Assert.True(f.Press("Back"));
        Assert.Equal(GotoGame.StageChoice, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Localised_labels_built_into_a_running_scene_show_their_entries()
    {
        // Labels are attached to a scene that is already live; they must not keep the text of an empty reference.
        var f = new DayStage();
        Localization.AddTable(StringTable.Parse("LineName", new StringReader("Key,Id,en,ja\nLine1,0,Day Line,デイ線\n"), "test"));
        Localization.AddTable(StringTable.Parse("Stage", new StringReader("Key,Id,en,ja\nBalance,0,Balance,残高\n"), "test"));
        // The constructor loaded the scene before the tables were added. Loading it again builds
        // the labels while the tables are there, and the checks expect the text of the en column.
        SceneManager.LoadScene("DayLine");
        f.Host.Step(1);
        Assert.Equal("Day Line", f.Text("LineName"));
        Assert.Equal("Balance", f.Text("BalanceCaption"));
    }
}
