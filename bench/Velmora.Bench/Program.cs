using System.Diagnostics;
using System.Globalization;
using Velmora.Bench;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Game.GameData;

// Headless throughput inside a running day: simulated seconds per wall-clock second.
//   dotnet run -c Release --project bench/Velmora.Bench -- [--suite] [--scene S] [--trains N[,N...]] [--day [--greedy]]
//       [--runs R] [--seconds S] [--mode express|normal] [--seed N] [--queued-trains]
// --trains keeps N trains in service for S simulated seconds (default 150) of a day that is running;
// --day plays whole days; --suite runs 10 to 200 trains on OdakyuOdawara and both players' days on three stages.
// Every case is run for 2 s at least and until a whole run compiles no new method and runs as fast
// as the one before (tiered compilation has settled), then R times (default 5) timed; the median
// is reported. --queued-trains tries the rule where a train touches only its neighbours on its
// line (not what the game plays). A timed run where the fixed steps did
// not keep up with the frames (a stopped clock) fails the benchmark.

var scenes = new List<string>();
var trains = new List<int>();
var day = false;
var greedy = false;
var suite = false;
var runs = 5;
var seconds = 150.0;
var mode = "express";
var seed = 12345;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--scene": scenes.Add(args[++i]); break;
        case "--trains": trains.AddRange(args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))); break;
        case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--mode": mode = args[++i]; break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--day": day = true; break;
        case "--greedy": greedy = true; break;
        case "--suite": suite = true; break;
        case "--queued-trains": Stage.queueTrains = true; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
if (runs < 1 || seconds <= 0) { Console.Error.WriteLine("--runs and --seconds must be positive"); return 2; }

var store = new SettingsStore();
store.SetString(SettingsKeys.MODE, mode);
var dataDir = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Environment.ProcessId);
GameBoot.Start(new GameOptions { DataDir = dataDir, Seed = seed, Scene = scenes.FirstOrDefault() ?? "OdakyuOdawara" }, store);
// The start-up forces express mode on a real launch; the bench chooses.
PlayerPrefs.SetString(SettingsKeys.MODE, mode);

var cases = new List<Case>();
if (suite)
{
    foreach (var n in new[] { 10, 25, 50, 100, 200 }) cases.Add(new Case("OdakyuOdawara", n, false));
    foreach (var s in new[] { "KeioInokashira", "OdakyuOdawara", "Keio" })
    {
        cases.Add(new Case(s, 0, false));
        cases.Add(new Case(s, 0, true));
    }
}
else
{
    if (scenes.Count == 0) scenes.Add("OdakyuOdawara");
    foreach (var s in scenes)
    {
        if (day || trains.Count == 0) cases.Add(new Case(s, 0, greedy));
        foreach (var n in trains) cases.Add(new Case(s, n, false));
    }
}

var failed = false;
var results = new List<(Case c, Summary s)>();
try
{
    foreach (var c in cases)
    {
        var r = Bench.Measure(c, runs, seconds, seed);
        results.Add((c, r));
        Console.WriteLine(r.Line(c));
        failed |= r.Failure != null;
    }
}
finally
{
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}

// How much each step up in trains costs: wall time per simulated second, relative.
var loads = results.Where(p => !p.c.IsDay && p.s.Failure == null).ToList();
for (var i = 1; i < loads.Count; i++)
    if (loads[i].c.Scene == loads[i - 1].c.Scene)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"trains {loads[i - 1].c.Trains} -> {loads[i].c.Trains} (x{loads[i].c.Trains / (double)loads[i - 1].c.Trains:F1}): cost x{loads[i - 1].s.Speed / loads[i].s.Speed:F2}"));
using (var proc = Process.GetCurrentProcess())
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak working set {proc.PeakWorkingSet64 / 1048576.0:F1} MiB"));
return failed ? 1 : 0;
