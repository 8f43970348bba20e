using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Velmora.Balance;

// Plays each line's whole day headless with a good and a poor strategy, in both modes, and prints
// the profits. With --write it sets the thresholds in content/lines.json from them and writes
// docs/balance.md.
//   dotnet run -c Release --project tools/Velmora.Balance -- [--scene S]... [--jobs N] [--content DIR] [--write]
// run from the repository (the content folder is looked for from the current folder up).
// Days run in child processes (the game keeps its state in statics, one game per process).

var scenes = new List<string>();
var jobs = Math.Max(1, Environment.ProcessorCount - 1);
var write = false;
var child = false;
string? contentArg = null;
var frameTime = 1f / 60f;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--scene": scenes.Add(args[++i]); break;
        case "--jobs": jobs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--write": write = true; break;
        case "--child": child = true; break;
        case "--content": contentArg = args[++i]; break;
        case "--frame-time": frameTime = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

// The source tree's content, not the copy beside the program: --write changes it.
var contentDir = contentArg ?? Balancer.FindSourceContent(Environment.CurrentDirectory);
if (child)
{
    // One line: every mode and strategy, one JSON line each.
    var player = new BalancePlayer(contentDir, frameTime);
    foreach (var scene in scenes)
        foreach (var mode in Balancer.Modes)
            foreach (var strategy in Enum.GetValues<Strategy>())
                Console.WriteLine(JsonSerializer.Serialize(player.Play(scene, mode, strategy)));
    return 0;
}

var catalogue = Balancer.ReadCatalogue(Path.Combine(contentDir, "lines.json"));
if (scenes.Count == 0) scenes.AddRange(catalogue.Select(c => c.Scene));

var results = new List<DayResult>();
var sw = Stopwatch.StartNew();
Parallel.ForEach(scenes, new ParallelOptions { MaxDegreeOfParallelism = jobs }, scene =>
{
    var found = RunChild(scene, contentDir);
    lock (results) results.AddRange(found);
    Console.Error.WriteLine($"{scene}: " + string.Join("  ", found.Select(r => $"{r.Mode}/{r.Strategy} {r.Profit} ({r.Clock})")));
});
Console.Error.WriteLine($"played {results.Count} days in {sw.Elapsed.TotalSeconds:F1} s");

var table = Balancer.Table(catalogue, results);
Console.WriteLine(Balancer.Markdown(table));
var faults = results.Where(r => !r.ResultShown || r.Faults.Count > 0).ToList();
foreach (var f in faults) Console.Error.WriteLine($"FAULT {f.Scene} {f.Mode} {f.Strategy}: result shown {f.ResultShown}; {string.Join("; ", f.Faults)}");
if (write)
{
    if (faults.Count > 0 || scenes.Count != catalogue.Count) { Console.Error.WriteLine("not written: needs every line, without faults"); return 1; }
    Balancer.WriteThresholds(Path.Combine(contentDir, "lines.json"), table);
    var doc = Path.Combine(Path.GetDirectoryName(contentDir)!, "docs", "balance.md");
    File.WriteAllText(doc, Balancer.Document(table));
    Console.Error.WriteLine($"wrote thresholds and {doc}");
}
return faults.Count == 0 ? 0 : 1;

static List<DayResult> RunChild(string scene, string contentDir)
{
    var self = Assembly.GetEntryAssembly()!.Location;
    var host = Environment.ProcessPath!;
    var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
    // Under the dotnet host the program is its dll; as an apphost it is the program itself.
    if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(self);
    foreach (var a in new[] { "--child", "--scene", scene, "--content", contentDir }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var list = new List<DayResult>();
    string? lineText;
    while ((lineText = p.StandardOutput.ReadLine()) != null)
        if (lineText.StartsWith('{')) list.Add(JsonSerializer.Deserialize<DayResult>(lineText)!);
    p.WaitForExit();
    if (p.ExitCode != 0 || list.Count == 0)
        list.Add(new DayResult(scene, "?", Strategy.Poor, int.MinValue, "", false, 0, new[] { $"child exited {p.ExitCode}" }));
    return list;
}
