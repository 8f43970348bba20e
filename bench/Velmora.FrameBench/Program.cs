/*
 * Measures how long each frame of the real window path takes while the benchmark's Stage keeps a
 * line full of trains. After the game has started and a window is open, the line is filled without
 * drawing, then drawn untimed, then drawn for the timed frames. The local function Frame runs one
 * update, one draw-list build and one paint and swap, and adds a sample for each to lists that the
 * report turns into percentiles. The exit code is 2 for an unknown option, and 1 if no window
 * opens or the day was not really running while timed.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Velmora.Bench;
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Game;
using Velmora.Game.GameData;

// Frame times of the window path with N trains in service inside a running day: the frame update,
// the draw list, and the drawing (painting plus the buffer swap, where a software GL rasterises).
// Needs a display; on a machine without one: xvfb-run -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Velmora.FrameBench -- [options]
//   --trains N (100)  --frames F timed frames (600)  --scene S (OdakyuOdawara)  --multisampling auto|on|off (auto)
//   --size WxH (1280x720)  --screenshot PATH.png (the last frame)

var trains = 100;
var frames = 600;
var scene = "OdakyuOdawara";
var multisampling = "auto";
var (width, height) = (1280, 720);
string? screenshot = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--trains": trains = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--scene": scene = args[++i]; break;
        case "--multisampling": multisampling = args[++i]; break;
        case "--screenshot": screenshot = args[++i]; break;
        case "--size":
            var wh = args[++i].Split('x');
            (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
            break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var content = GameBoot.FindContent();
var fontPath = Path.Combine(content, "fonts", "Gothic.ttf");
var metrics = FontMetrics.Load(fontPath, GameFont.MetricsPixelSize);
// Set before the game starts, so that text measured during start-up already uses the font file's
// metrics. The same metrics object goes to GameFont later, which keeps measuring and drawing on
// one set of widths.
TextMeasure.Measurer = (text, size) => metrics.MeasureWidth(text, size);
var dataDir = Path.Combine(Path.GetTempPath(), "velmora-framebench-" + Environment.ProcessId);
var store = new SettingsStore();
store.SetString(SettingsKeys.MODE, "express");
GameBoot.Start(new GameOptions { DataDir = dataDir, Seed = 12345, Scene = scene }, store);
PlayerPrefs.SetString(SettingsKeys.MODE, "express");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
if (!WindowRun.OpenWindow(width, height, multisampling)) return 1;
// As fast as it goes: the frame limit would only add sleeps.
Raylib.SetTargetFPS(0);
// Asked for after the window has opened, because there is no GL context to name before that.
var renderer = GlRenderer.Name() ?? "unknown";
var font = new GameFont(fontPath, metrics, WindowRun.SelectedLocaleTexts());
var painter = new Painter(font) { softwareRenderer = WindowRun.SoftwareRenderer() };
var exit = 0;
try
{
    var stage = new Stage(scene, 12345);
    var world = Stage.World;
    var host = stage.host;

    var paint = new List<double>();
    var steadyZero = 0;
    // Runs and times one frame. The warm-up passes null lists, so its frames leave no update,
    // build or draw samples and never count as steady. k is the frame's place in its group of 30;
    // k = 0 comes straight after a top-up.
    void Frame(List<double>? update, List<double>? build, List<double>? draw, ref long steadyMax, ref int steady, int k)
    {
        var count = world.AllObjects.Count;
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        host.Frame(Host.DefaultFrameTime);
        var t1 = Stopwatch.GetTimestamp();
        painter.Build(world);
        var t2 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        painter.Paint(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var tp = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        var t3 = Stopwatch.GetTimestamp();
        paint?.Add(Stopwatch.GetElapsedTime(t2, tp).TotalMilliseconds);
        // Read before the three lists below grow, so that their growth is not charged to the
        // frame. It covers the calling thread alone.
        var took = GC.GetAllocatedBytesForCurrentThread() - a0;
        update?.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
        build?.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
        draw?.Add(Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
        // The frame after a top-up spawns trains, and one where objects come or go allocates them.
        if (update != null && k > 0 && world.AllObjects.Count == count)
        {
            steady++;
            if (took == 0) steadyZero++;
            steadyMax = Math.Max(steadyMax, took);
        }
    }

    // Fill the line headless first, then draw long enough for the runtime to settle its compiled code.
    for (var f = 0; f < 20 * 60; f += 30) { stage.TopUp(trains); host.Step(30); }
    long ignoredMax = 0;
    var ignored = 0;
    // Same rhythm as the timed loop, a top-up every 30 frames, so the warm-up runs the same code
    // paths.
    for (var f = 0; f < 600; f++)
    {
        if (f % 30 == 0) stage.TopUp(trains);
        Frame(null, null, null, ref ignoredMax, ref ignored, f % 30);
    }

    // Frame adds to this list during the warm-up too, so those 600 samples must go. Clear keeps
    // the capacity they built up, so adding timed samples does not at once allocate inside the
    // frames being measured.
    paint.Clear();
    steadyZero = 0;
    var up = new List<double>(); var bl = new List<double>(); var dr = new List<double>();
    long steadyMax = 0;
    var steady = 0;
    // Positions at the start of timing, compared at the end to prove that trains really moved.
    var places = Stage.TrainPlaces();
    var steps0 = world.FixedStepsRun;
    GC.Collect();
    // Taken after the lists, the positions and the collection, so the total holds what the timed
    // loop allocates. That includes top-ups and sample lists, which is why it can exceed the
    // steady figures.
    var alloc0 = GC.GetAllocatedBytesForCurrentThread();
    for (var f = 0; f < frames; f++)
    {
        if (f % 30 == 0) stage.TopUp(trains);
        Frame(up, bl, dr, ref steadyMax, ref steady, f % 30);
        stage.peakTrains = Math.Max(stage.peakTrains, stage.InService());
        // Closing the window ends the run early. The report therefore divides by up.Count, the
        // frames really timed, and not by the number asked for.
        if (Raylib.WindowShouldClose()) break;
    }
    var alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
    if (screenshot != null)
    {
        Raylib.BeginDrawing();
        painter.Draw(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Raylib batches its shapes; without this flush the last of them would not yet be in the
        // pixels read on the next line. The picture is drawn anew after the timed loop, so it
        // costs the figures nothing.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Raylib.ExportImage(image, screenshot);
        Raylib.UnloadImage(image);
    }
    var steps = world.FixedStepsRun - steps0;
    var moved = Stage.Moved(places);
    // The game runs 50 fixed steps for 60 frames, so 600 timed frames should bring 500 steps.
    var expected = up.Count * 5 / 6;

    // Nearest-rank percentile: the smallest sample with at least a share q of all samples at or
    // below it. With 10 samples, 0.5 gives rank 5 (index 4) and 0.99 gives rank 10, the slowest.
    // The list must not be empty.
    static double P(List<double> xs, double q)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a[Math.Clamp((int)Math.Ceiling(q * a.Length) - 1, 0, a.Length - 1)];
    }
    // Added frame by frame before taking percentiles, since percentiles do not add up. Updates of
    // 1 and 3 ms with builds of 3 and 1 ms make two frames of 4 ms, while the separate p99 values
    // would sum to 6.
    var both = up.Zip(bl, (a, b) => a + b).ToList();
    var whole = both.Zip(dr, (a, b) => a + b).ToList();
    string Pair(List<double> xs) => string.Create(CultureInfo.InvariantCulture, $"p50 {P(xs, 0.5):F3} p99 {P(xs, 0.99):F3} ms");
    Console.WriteLine($"scene {scene}, {trains} trains, {up.Count} frames at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, GL renderer {renderer}, multisampling setting {multisampling}, peak trains {stage.peakTrains}");
    Console.WriteLine($"update            {Pair(up)}");
    Console.WriteLine($"draw list         {Pair(bl)}");
    Console.WriteLine($"update+draw list  {Pair(both)}");
    Console.WriteLine($"drawing           {Pair(dr)}  ({painter.ItemsDrawn} items; glyph atlases shapes are drawn from: {painter.SharedAtlases})");
    Console.WriteLine($"whole frame       {Pair(whole)}");
    Console.WriteLine($"  of the drawing, painting before the swap {Pair(paint)}");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"allocated {alloc / (double)up.Count:F0} B/frame; steady frames (none spawned or removed) {steady} of {up.Count}, {steadyZero} of them allocated 0 B, the others at most {steadyMax} B (texts that changed, and the font noting new texts)"));
    var gc = GC.GetGCMemoryInfo();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"resident {Resident("VmRSS")}, peak {Resident("VmHWM")} (managed heap {gc.HeapSizeBytes / 1048576.0:F1} MiB, committed {gc.TotalCommittedBytes / 1048576.0:F1} MiB); {steps} fixed steps ran (expected {expected}); {moved} of the {places.Count} trains there at the start moved or left"));
    // One step of slack, as the timed stretch may start between two fixed steps: with 500
    // expected, 499 passes and 498 fails.
    if (steps < expected - 1 || stage.ResultShown) { Console.WriteLine("FAILED: the day was not running while timed"); exit = 1; }
    if (moved == 0) { Console.WriteLine("FAILED: no train moved while timed"); exit = 1; }
}
finally
{
    // The font goes while the window and its GL context still exist; CloseWindow ends both.
    font.Dispose();
    Raylib.CloseWindow();
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}
return exit;

// Reads one memory figure of this process from Linux's status file, where a line such as "VmRSS:
// 204800 kB" becomes "200.0 MiB". Where the file or the field is missing the answer is "unknown",
// so the report still prints.
static string Resident(string field)
{
    try
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return string.Create(CultureInfo.InvariantCulture, $"{long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0:F1} MiB");
    }
    catch (IOException) { }
    return "unknown";
}
