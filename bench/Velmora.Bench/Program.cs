using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Game.Economy;
using Velmora.Game.GameData;
using Velmora.Game.Stage;

// Headless throughput of a stage: simulated seconds per wall-clock second, and memory.
//   dotnet run -c Release --project bench/Velmora.Bench -- [--scene S] [--trains N] [--seconds S] [--warmup S] [--mode express|normal] [--day [--greedy]]
// Without --day the stage is kept at N trains in service for S simulated seconds.
// With --day a whole day is played by pressing every clickable control until the result shows.

var scene = "KeioInokashira";
var trains = 50;
var seconds = 600.0;
var warmup = 500.0;
var mode = "express";
var day = false;
var greedy = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--scene": scene = args[++i]; break;
        case "--trains": trains = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--mode": mode = args[++i]; break;
        case "--day": day = true; break;
        case "--greedy": greedy = true; break;
        case "--warmup": warmup = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var store = new SettingsStore();
store.SetString(SettingsKeys.MODE, mode);
var dataDir = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Environment.ProcessId);
GameBoot.Start(new GameOptions { DataDir = dataDir, Seed = 12345, Scene = scene }, store);
// The start-up forces express mode on a real launch; the bench chooses.
PlayerPrefs.SetString(SettingsKeys.MODE, mode);
SceneManager.LoadScene(scene);
var host = new HeadlessHost();
host.Step(1);

var generators = World.Current!.FindAll<TrainGenerator>().ToList();
if (generators.Count == 0) { Console.Error.WriteLine("the scene has no dispatch controls"); return 1; }
var templates = generators.Where(g => g.obj != null).Select(g => (g, g.obj!)).ToList();

bool EntranceClear(TrainGenerator g)
{
    var at = new Vector2(g.XStartAdjust - 9.4f, g.YStartAdjust + 0.65f);
    foreach (var tag in new[] { "1", "2", "3", "4", "5" })
        foreach (var t in World.Current!.TaggedObjects(tag))
        {
            var p = t.transform.position;
            if (t.activeInHierarchy && MathF.Abs(p.Y - at.Y) < 0.3f && MathF.Abs(p.X - at.X) < 2f) return false;
        }
    return true;
}

var peakTrains = 0;
int InService()
{
    var w = World.Current!;
    return w.CountWithTag("1") + w.CountWithTag("2") + w.CountWithTag("3") + w.CountWithTag("4");
}

// The player's simple strategy: a control is pressed when it can be, its entrance is clear (no
// train within 2 units of where its trains appear) and the balance keeps a reserve of 200 after
// the price. With --greedy the entrance is not looked at, so held trains pile up there.
// Returns the frames the day took.
int PlayDay()
{
    var n = 0;
    var limit = 60 * 60 * 20; // twenty minutes of frames: a day is far shorter
    var controls = new List<TrainGenerator>();
    while (n < limit)
    {
        controls.Clear();
        controls.AddRange(World.Current!.FindAll<TrainGenerator>());
        foreach (var g in controls)
            if (g.button is { } b && b.Accepts && g.costNumber != null && TurnOver.turnOver != null
                && TurnOver.Parse(TurnOver.turnOver.text) > TurnOver.Parse(g.costNumber.text) + 200
                && (greedy || EntranceClear(g)))
                g.OnClick();
        host.Step(30);
        n += 30;
        peakTrains = Math.Max(peakTrains, InService());
        if (World.Current!.Find("ResultPanel") != null) break;
    }
    return n;
}

var rng = new Random(99);
void TopUp()
{
    // Spread new trains over the left part of the line so that the stage stays full.
    var k = 0;
    while (InService() < trains && k++ < trains)
    {
        var (g, t) = templates[rng.Next(templates.Count)];
        var run = t.GetComponent<Running>();
        if (run?.capacity != null) run.places = g.cars;
        var x = (float)(rng.NextDouble() * 17 - 9.4);
        World.Current!.Instantiate(t, new Vector3(g.XStartAdjust + x, g.YStartAdjust + 0.65f, 0), Quaternion.Identity);
    }
}

// Warm up before timing: the runtime compiles hot code again, optimised, after a first while,
// and a short run would mostly time the first, quick compilation.
if (!day)
{
    for (var w = 0.0; w < warmup; w += 0.5) { TopUp(); host.StepSeconds(0.5); }
}
else
{
    // Whole days first (as many as the warm-up's simulated seconds cover, at least one when it is
    // positive), then the same day again from the start is the one timed.
    for (var played = 0.0; played < warmup;)
    {
        played += PlayDay() / 60.0;
        SceneManager.LoadScene(scene);
        host.Step(1);
    }
}
GC.Collect();
var allocBefore = GC.GetTotalAllocatedBytes(true);
var frames = 0;
var sw = Stopwatch.StartNew();
if (day)
{
    frames = PlayDay();
}
else
{
    var total = (int)(seconds * 60);
    while (frames < total)
    {
        TopUp();
        host.Step(30);
        frames += 30;
        peakTrains = Math.Max(peakTrains, InService());
    }
}
sw.Stop();
var wall = sw.Elapsed.TotalSeconds;
var alloc = GC.GetTotalAllocatedBytes(true) - allocBefore;
using var proc = Process.GetCurrentProcess();
proc.Refresh();
var result = day && World.Current!.Find("ResultPanel") != null ? "result shown" : "no result";
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"scene={scene} mode={mode} {(day ? (greedy ? "day(greedy)" : "day") : $"trains={trains}")} frames={frames} simulated={(day ? frames / 60.0 : seconds):F1}s wall={wall:F3}s speed={frames / 60.0 / wall:F0} sim-s/s peakTrains={peakTrains} alloc/frame={alloc / (double)frames:F0}B peakWorkingSet={proc.PeakWorkingSet64 / 1048576.0:F1}MiB balance={TurnOver.turnOver?.text} {(day ? result : "")}"));
try { Directory.Delete(dataDir, true); } catch (IOException) { }
return 0;
