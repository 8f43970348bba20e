using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>One thing to time: N trains kept in service, or a whole day (Trains 0) by one player.</summary>
public sealed record Case(string Scene, int Trains, bool Greedy)
{
    public bool IsDay => Trains == 0;
    public string Name => IsDay ? $"{Scene} day({(Greedy ? "greedy" : "simple")})" : $"{Scene} trains={Trains}";
}

/// <summary>What one timed run saw.</summary>
public readonly record struct Run(double Wall, double Cpu, int Frames, int Steps, long Pairs, long Allocated, long SteadyMaxAllocated, int SteadyFrames, int SteadyZero,
    int JitCompiled, string Balance, int PeakTrains, string? Failure)
{
    public double Speed => Frames / 60.0 / Wall;
    public double CpuSpeed => Frames / 60.0 / Cpu;
}

public sealed record Summary(List<Run> Runs, int WarmupRuns, string? Failure)
{
    static double Median(IEnumerable<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    public double Speed => Median(Runs.Select(r => r.Speed));
    public double CpuSpeed => Median(Runs.Select(r => r.CpuSpeed));

    public string Line(Case c)
    {
        if (Runs.Count == 0) return $"{c.Name}: FAILED {Failure}";
        var r0 = Runs[0];
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{c.Name,-30} median {Speed,7:F0} sim-s/s (runs {string.Join(" ", Runs.Select(r => r.Speed.ToString("F0", CultureInfo.InvariantCulture)))}; by thread CPU time {CpuSpeed:F0}) "
            + $"contacts/step {Median(Runs.Select(r => r.Pairs / (double)r.Steps)):F1} "
            + $"alloc/frame {Median(Runs.Select(r => r.Allocated / (double)r.Frames)):F0}B steady frames {r0.SteadyFrames} of {r0.Frames}, {r0.SteadyZero} at 0B, the others at most {Runs.Max(r => r.SteadyMaxAllocated)}B "
            + $"steps {r0.Steps}/{r0.Frames} frames, jit in timed runs {Runs.Sum(r => r.JitCompiled)} after {WarmupRuns} warm-up runs, "
            + $"peakTrains {r0.PeakTrains} balance {r0.Balance}");
        return Failure == null ? text : text + " FAILED " + Failure;
    }
}

public static class Bench
{
    // The runtime moves hot code up a tier only after a quiet while, and a few rarely reached
    // methods keep compiling late: short runs of a small stage kept climbing for a second or more.
    const double MinWarmupSeconds = 2;
    const double MaxWarmupSeconds = 20;
    // Settling before timing: the stage fills up and the opening band has gone.
    const double SettleSeconds = 20;

    public static Summary Measure(Case c, int runs, double seconds, int seed)
    {
        // Warm up on the very same case for two seconds at least, and until a whole run compiles
        // nothing new and runs as fast as the one before it: by then the hot code is optimised.
        var warm = 0;
        var last = 0.0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < MaxWarmupSeconds)
        {
            var r = Once(c, seconds, seed);
            warm++;
            if (r.Failure != null) return new Summary(new List<Run> { r }, warm, r.Failure);
            if (Environment.GetEnvironmentVariable("BENCH_DEBUG") != null) Console.Error.WriteLine($"warm-up {warm}: {r.Speed:F0} jit {r.JitCompiled}");
            if (clock.Elapsed.TotalSeconds >= MinWarmupSeconds && r.JitCompiled == 0 && Math.Abs(r.Speed - last) <= 0.1 * last) break;
            last = r.Speed;
        }
        var list = new List<Run>();
        string? failure = null;
        for (var i = 0; i < runs; i++)
        {
            var r = Once(c, seconds, seed);
            list.Add(r);
            failure ??= r.Failure;
        }
        // The same seed plays the same day: a different end is a fault in the benchmark or the game.
        if (failure == null && list.Select(r => r.Balance).Distinct().Count() > 1)
            failure = "the runs ended on different balances: " + string.Join(", ", list.Select(r => r.Balance));
        return new Summary(list, warm, failure);
    }

    static Run Once(Case c, double seconds, int seed)
    {
        var stage = new Stage(c.Scene, seed);
        var host = stage.host;
        var world = Stage.World;
        var frames = c.IsDay ? 60 * 60 * 20 : (int)Math.Round(seconds * 60);
        if (!c.IsDay)
            for (var f = 0; f < SettleSeconds * 60; f += 30) { stage.TopUp(c.Trains); host.Step(30); }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var places = c.IsDay ? null : Stage.TrainPlaces();
        var steps0 = world.FixedStepsRun;
        var pairs0 = world.Physics.PairsReported;
        var jit0 = System.Runtime.JitInfo.GetCompiledMethodCount(false);
        long steadyMax = 0;
        var steadyFrames = 0;
        var steadyZero = 0;
        var done = 0;
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var cpu0 = ThreadCpu.Seconds();
        var sw = Stopwatch.StartNew();
        while (done < frames)
        {
            if (c.IsDay) stage.Press(c.Greedy);
            else stage.TopUp(c.Trains);
            // The frame after the player's look (and the spawns) is not a steady one.
            for (var k = 0; k < 30; k++)
            {
                var count = world.AllObjects.Count;
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(1);
                var took = GC.GetAllocatedBytesForCurrentThread() - before;
                if (k > 0 && world.AllObjects.Count == count)
                {
                    steadyFrames++;
                    if (took == 0) steadyZero++;
                    steadyMax = Math.Max(steadyMax, took);
                }
            }
            done += 30;
            stage.peakTrains = Math.Max(stage.peakTrains, stage.InService());
            if (c.IsDay && stage.ResultShown) break;
        }
        sw.Stop();
        var cpu = ThreadCpu.Seconds() - cpu0;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        var jit = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(false) - jit0);
        var steps = world.FixedStepsRun - steps0;
        string? failure = null;
        // 50 fixed steps a second of 60 frames; a day's last look may come up to 30 frames after its end.
        var expected = done * 5 / 6;
        if (steps < expected - (c.IsDay ? 26 : 1))
            failure = $"the clock stood still: {steps} fixed steps in {done} frames (expected {expected})";
        else if (c.IsDay && !stage.ResultShown) failure = "the day did not end";
        else if (!c.IsDay && stage.ResultShown) failure = "the day ended while timing; use fewer --seconds";
        else if (places != null && Stage.Moved(places) == 0) failure = $"none of the {places.Count} trains moved";
        if (World.Current != world) failure = "the scene changed while timing";
        return new Run(sw.Elapsed.TotalSeconds, cpu, done, steps, world.Physics.PairsReported - pairs0, allocated, steadyMax, steadyFrames, steadyZero,
            jit, Velmora.Game.Economy.TurnOver.turnOver?.text ?? "?", stage.peakTrains, failure);
    }
}

/// <summary>
/// CPU time of the calling thread: on a machine shared with other builds, wall time also counts
/// the waits for a core, and this does not.
/// </summary>
static class ThreadCpu
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long sec; public long nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec ts);

    const int ThreadCpuClock = 3;

    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var ts) != 0) return double.NaN;
        return ts.sec + ts.nsec * 1e-9;
    }
}
