using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Game.Economy;
using Velmora.Game.GameData;
using Velmora.Game.Platform;
using Velmora.Game.Stage;

namespace Velmora.Balance;

public enum Strategy
{
    /// <summary>Sends a train when its entrance is clear and the balance keeps a reserve; uses the pushes at the rush.</summary>
    Sensible,
    /// <summary>Presses every ready control at once, keeping the line as full as it goes; uses the pushes at the rush.</summary>
    Busy,
    /// <summary>As <see cref="Sensible"/>, with every control's car count raised to its most before the first train.</summary>
    Long,
    /// <summary>A careless day: now and then one ready control, no pushes.</summary>
    Poor,
}

/// <summary>What one played day came to.</summary>
public sealed record DayResult(string Scene, string Mode, Strategy Strategy, int Profit, string Clock, bool ResultShown, int Dispatched, IReadOnlyList<string> Faults);

/// <summary>
/// Plays one line's whole day headless, through the automation driver's presses, from the band
/// to the result panel. One game per process at a time: the game keeps its state in statics.
/// </summary>
public sealed class BalancePlayer : IDriverHost
{
    readonly HeadlessHost host;
    readonly Driver driver;
    /// <summary>Frames between two looks at the controls.</summary>
    const int Look = 30;

    readonly string? contentDir;

    public BalancePlayer(string? contentDir = null, float frameTime = HeadlessHost.DefaultFrameTime)
    {
        this.contentDir = contentDir;
        host = new HeadlessHost(frameTime);
        driver = new Driver(this);
    }

    public bool Windowed => false;
    public float FrameTime => host.frameTime;
    public void StepFrames(int frames) => host.Step(frames);
    public string? Screenshot(string path) => "headless";
    public void Quit() { }

    /// <summary>Plays the scene's day in the mode ("express" or "normal") with the strategy.</summary>
    public DayResult Play(string scene, string mode, Strategy strategy, int seed = 1)
    {
        var faults = new List<string>();
        poorTurn = 0;
        Cloud.Store = new NullStore();
        var settings = new SettingsStore();
        settings.SetString(SettingsKeys.MODE, mode);
        var dataDir = Path.Combine(Path.GetTempPath(), "velmora-balance-" + Environment.ProcessId);
        var sink = Log.Sink;
        try
        {
            GameBoot.Start(new GameOptions { DataDir = dataDir, Seed = seed, Scene = scene, ContentDir = contentDir }, settings);
            // A real launch forces express mode at start-up; the balance run chooses.
            PlayerPrefs.SetString(SettingsKeys.MODE, mode);
            SceneManager.LoadScene(scene);
            Log.Sink = m => { if (m.StartsWith("error", StringComparison.Ordinal) || m.Contains("exception", StringComparison.OrdinalIgnoreCase)) faults.Add(m); };
            host.Step(1);
            if (strategy == Strategy.Long) Lengthen();
            var dispatched = 0;
            // Far longer than any day: 06:00 to 30:00 is 240 s of game time.
            var limit = (int)(400 / host.frameTime);
            for (var frames = 0; frames < limit && World.Current?.Find("ResultPanel") == null; frames += Look)
            {
                dispatched += strategy switch
                {
                    Strategy.Sensible or Strategy.Long => PlayGood(sensible: true),
                    Strategy.Busy => PlayGood(sensible: false),
                    _ => PlayPoor(frames),
                };
                host.Step(Look);
            }
            host.Step(2);
            var shown = World.Current?.Find("ResultPanel") != null;
            var profit = shown && int.TryParse(Text("Revenue"), out var p) ? p : int.MinValue;
            return new DayResult(scene, mode, strategy, profit, Text("Clock") ?? "", shown, dispatched, faults);
        }
        catch (Exception e)
        {
            faults.Add(e.GetType().Name + ": " + e.Message);
            return new DayResult(scene, mode, strategy, int.MinValue, "", false, 0, faults);
        }
        finally
        {
            Log.Sink = sink;
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    JsonObject Send(string json) => (JsonObject)JsonNode.Parse(driver.Handle(json))!;

    string? Text(string name)
    {
        var r = Send($$"""{"cmd":"text","name":"{{name}}"}""");
        return r["ok"]!.GetValue<bool>() ? r["text"]!.GetValue<string>() : null;
    }

    bool Press(string name)
    {
        var r = Send($$"""{"cmd":"press","name":"{{name}}"}""");
        return r["ok"]!.GetValue<bool>() && r["clicked"]!.GetValue<bool>();
    }

    /// <summary>Presses each control's up arrow until its car count stops growing.</summary>
    void Lengthen()
    {
        foreach (var g in World.Current!.FindAll<TrainGenerator>().ToList())
        {
            var holder = g.gameObject.name.Replace("Image", "Control", StringComparison.Ordinal);
            for (var i = 0; i < 40; i++)
            {
                var before = g.cars;
                Press(holder + "/TriangleSide/Up");
                host.Step(1);
                if (g.cars == before) break;
            }
        }
    }

    static int Balance => TurnOver.turnOver is { } t ? TurnOver.Parse(t.text) : 0;

    static IEnumerable<TrainGenerator> Controls()
        => World.Current!.FindAll<TrainGenerator>().Where(g => g.button is { } b && b.Accepts).OrderByDescending(g => g.gameObject.name);

    int PlayGood(bool sensible)
    {
        var sent = 0;
        foreach (var g in Controls().ToList())
        {
            var price = g.costNumber != null ? TurnOver.Parse(g.costNumber.text) : 0;
            if (sensible && (Balance <= price + 200 || !EntranceClear(g))) continue;
            if (Press(g.gameObject.name)) sent++;
        }
        // Pushes help most when the stations are full: from the morning rush on, and the fire at the evening rush.
        if (TimerScript.hour >= 8) Press("PushCustomer");
        if (TimerScript.hour >= 17) Press("PushFire");
        return sent;
    }

    int poorTurn;

    /// <summary>One train every ten seconds, taking the ready controls in turn.</summary>
    int PlayPoor(int frames)
    {
        if (frames % (int)(10 / host.frameTime) >= Look) return 0;
        var ready = Controls().OrderBy(g => g.gameObject.name, StringComparer.Ordinal).ToList();
        if (ready.Count == 0) return 0;
        return Press(ready[poorTurn++ % ready.Count].gameObject.name) ? 1 : 0;
    }

    /// <summary>No train within two units of where this control's trains appear.</summary>
    static bool EntranceClear(TrainGenerator g)
    {
        var at = new Vector2(g.XStartAdjust - 9.4f, g.YStartAdjust + 0.65f);
        for (var tag = 1; tag <= 5; tag++)
            foreach (var t in World.Current!.TaggedObjects(tag.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            {
                var p = t.transform.position;
                if (t.activeInHierarchy && MathF.Abs(p.Y - at.Y) < 0.3f && MathF.Abs(p.X - at.X) < 2f) return false;
            }
        return true;
    }
}
