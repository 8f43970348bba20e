/*
 * Runs the game without a window, either under a driver or for a set span of game time. Run
 * installs the silent audio backend and boots, then answers commands from standard input one by
 * one, or steps the frames and logs a summary. The Driver gets this object as its IDriverHost, so
 * both modes step the same HeadlessHost.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>No window and no sound: frames of the chosen schedule, as fast as the machine goes.</summary>
public sealed class HeadlessRun(Options options) : IDriverHost
{
    public const double DefaultSeconds = 60;

    /// <summary>
    /// Without --seed the schedule is given 1, so its seed is the same from run to run.
    /// </summary>
    readonly HeadlessHost host = new(FrameSchedule.Parse(options.Frames, options.Seed ?? 1));
    bool quit;

    public bool Windowed => false;
    public float FrameTime => host.frameTime;
    public void StepFrames(int frames) => host.Step(frames);
    public int StepSeconds(double seconds) => host.StepSeconds(seconds);
    public string? Screenshot(string path) => "screenshots need the window (run without --headless)";
    public void Quit() => quit = true;

    public int Run()
    {
        AudioSource.Backend = new SilentAudio();
        Program.Boot(options);

        if (options.Driver)
        {
            var queue = new CommandReader();
            queue.Start();
            var driver = new Driver(this);
            Log.Info($"velmora: headless, driver ready, scene {SceneManager.ActiveSceneName}");
            // The quit flag is tested before Take, which blocks: after Quit the current reply is
            // still written, but no further line is waited for. A null line, the end of input,
            // also ends the loop.
            while (!quit && queue.Take() is { } line)
            {
                if (string.IsNullOrWhiteSpace(line)) continue;
                try
                {
                    Stdio.Reply(Program.Answer(driver, line));
                }
                catch (IOException)
                {
                    // Nobody reads the replies any more.
                    break;
                }
            }
            return Program.ExitOk;
        }

        var seconds = options.Seconds ?? DefaultSeconds;
        var clock = Stopwatch.StartNew();
        var frames = host.StepSeconds(seconds);
        clock.Stop();
        var wall = clock.Elapsed.TotalSeconds;
        NativeLog.Say(string.Create(CultureInfo.InvariantCulture,
            $"velmora: headless, {host.Schedule.Name} frames, scene {SceneManager.ActiveSceneName}: {frames} frames, {Time.time:0.###} s of game time in {wall:0.###} s ({(wall > 0 ? Time.unscaledTime / wall : 0):0} x real time), {World.Current?.AllObjects.Count ?? 0} objects"));
        return Program.ExitOk;
    }
}
