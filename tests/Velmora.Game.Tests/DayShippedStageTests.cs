/*
 * Plays a shipped stage with its real content, from the band to the result panel. Game starts the
 * process through GameBoot with a fixed seed, a temporary data folder and a NullStore that counts
 * the saves. One test runs a whole day with a simple player who dispatches and pushes at set
 * frames, and counts the timed trains on the way. The other forces a deficit and checks that the
 * day ends and is saved once.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Platform;
using Xunit.Abstractions;

namespace Velmora.Game.Tests;

[Collection(DayCollection.Name)]
public sealed class DayShippedStageTests(ITestOutputHelper output) : IDisposable
{
    public void Dispose() => Cloud.UseDefault();

    sealed class Game
    {
        public HeadlessHost Host { get; } = new();
        public NullStore Store { get; } = new();
        /// <summary>
        /// A new folder name for each game keeps data left by an earlier run from changing the
        /// result.
        /// </summary>
        readonly string dir = Path.Combine(Path.GetTempPath(), "velmora-day-" + Guid.NewGuid().ToString("N"));

        public Game(string scene, string mode = "express")
        {
            // The store goes in before the game starts, so nothing the stage saves can miss the
            // counter.
            Cloud.Store = Store;
            var settings = new SettingsStore();
            settings.SetString(SettingsKeys.MODE, mode);
            GameBoot.Start(new GameOptions { DataDir = dir, Seed = 1, Scene = scene }, settings);
        }

        public World World => World.Current!;
        public GameObject? Find(string name) => World.Find(name);
        public string Text(string name) => World.Find(name)!.GetComponent<TextLabel>()!.text;

        /// <summary>
        /// Queues a tap without running a frame, unlike DayStage.Press. True means that the button
        /// was ready when tapped; the caller must step the host for the tap to take effect.
        /// </summary>
        public bool Tap(string name)
        {
            var go = World.Find(name);
            var button = go?.GetComponent<Button>();
            if (button == null || !button.Accepts) return false;
            var (min, max) = go!.rectTransform!.WorldRect();
            Input.Pointer(PointerAction.Down, (min + max) / 2);
            Input.Pointer(PointerAction.Up, (min + max) / 2);
            return true;
        }
    }

    [Fact]
    public void A_whole_day_on_the_stage_with_every_event_runs_from_the_band_to_the_result()
    {
        var g = new Game("KeioInokashira");
        Assert.Equal(DataBase.Instance.IndexOfScene("KeioInokashira"), LineNumber.playingLineNumber);
        Assert.NotNull(g.Find("StartingBand"));
        Assert.NotNull(g.Find("FriendSign"));
        Assert.NotNull(g.Find("RivalSign"));
        Assert.NotNull(g.Find("PushCustomer"));
        Assert.NotNull(g.Find("PushFire"));
        Assert.Equal("300", g.Text("TerminalDemand"));

        int friends = 0, rivals = 0, pushes = 0, dispatched = 0;
        var seen = new HashSet<GameObject>();
        var frame = 0;
        // The frame limit is 200 s. From 06:00 to 24:00 are 1080 game minutes, which take 180 s at
        // 6 a second, and the rest leaves room for the band.
        while (g.Find("ResultPanel") == null && frame < 60 * 200)
        {
            // A simple strategy: send whichever train is ready, push whenever the push is ready.
            if (frame % 20 == 0 && (g.Tap("LocalImage") || g.Tap("KyukoImage"))) dispatched++;
            // The remainder of 10 keeps the push out of the frames used for dispatch, so two taps
            // do not fall into the same frame.
            if (frame % 20 == 10 && TimerScript.hour >= 8 && g.Tap("PushCustomer")) pushes++;
            // This runs in every frame of the hour, but after the first press the button refuses
            // and Tap returns false.
            if (TimerScript.hour == 17) g.Tap("PushFire");
            g.Host.Step(1);
            frame++;
            foreach (var o in g.World.FindAllWithTag("5"))
                if (seen.Add(o)) rivals++;
            // Friends and the player's locals share tag "1", so the height at first sight tells
            // them apart. Add comes first in the condition, so a low local is remembered too and
            // cannot count as a friend if it changes track later.
            foreach (var o in g.World.FindAllWithTag("1"))
                if (seen.Add(o) && o.transform.position.Y > 1.5f) friends++;
        }
        g.Host.Step(2);
        Assert.NotNull(g.Find("ResultPanel"));
        var demand = int.Parse(g.Text("TerminalDemand"), CultureInfo.InvariantCulture);
        output.WriteLine($"ended {g.Text("Clock")} after {frame / 60.0:0.0} s; demand left {demand}; balance {g.Text("Balance")}; profit {g.Text("Revenue")}; dispatched {dispatched}, pushes {pushes}, friends {friends}, rivals {rivals}");
        output.WriteLine($"local {g.Text("LocalObj/Bunshi")}/{g.Text("LocalObj/Bunbo")}, express {g.Text("KyukoObj/Bunshi")}/{g.Text("KyukoObj/Bunbo")}");

        // The day may end in two ways: the demand of 300 is met, or the clock reaches 24:00.
        Assert.True(demand <= 0 || g.Text("Clock") == "24:00");
        Assert.True(friends >= 3 && rivals >= 3);
        Assert.Equal(3, pushes);
        Assert.Equal("0", g.Text("PushCustomer/Numbers"));
        Assert.NotNull(g.Find("NotUsableBar"));
        Assert.True(int.Parse(g.Text("LocalObj/Bunshi"), CultureInfo.InvariantCulture) > 0);
        Assert.Equal(1, g.Store.saves);
    }

    [Fact]
    public void On_the_shipped_stage_a_deficit_ends_the_day_once_with_a_graded_negative_profit()
    {
        var g = new Game("KeioInokashira", mode: "normal");
        while (StartingBand.bandAlive) g.Host.Step(1);
        Assert.True(g.Tap("LocalImage"));
        g.Host.Step(1);
        // The local has cost 35, so the balance is 965 here and falls to -35.
        TurnOver.Cost(1000);
        g.Host.Step(2);
        Assert.NotNull(g.Find("ResultPanel"));
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("-35", g.Text("Balance"));
        Assert.True(int.Parse(g.Text("Revenue"), CultureInfo.InvariantCulture) < 0);
        Assert.NotNull(g.Find("ResultCard/Grade/GradeD"));
        Assert.NotNull(g.Find("Attention"));
        Assert.Equal(1, g.Store.saves);

        // Another cost while the result shows changes nothing more.
        TurnOver.Cost(10);
        g.Host.Step(3);
        Assert.Equal(1, g.Store.saves);
        Assert.False(PlayerPrefs.HasKey("E1PROFIT"));
    }
}
