namespace Velmora.Engine;

/// <summary>
/// Runs frames of the current world. The headless host advances the frame times of its schedule
/// (a fixed 1/60 s unless told otherwise) as fast as the machine goes; a windowed host passes real
/// frame times.
/// </summary>
public class Host
{
    public const float DefaultFrameTime = 1f / 60f;

    public World World => World.Current ?? throw new InvalidOperationException("no scene is loaded");

    /// <summary>Starts afresh: clock, input, time scale.</summary>
    public static void ResetRuntime()
    {
        Time.Reset();
        Input.Reset();
    }

    public void Frame(float dt)
    {
        var asyncWaiting = SceneManager.HasPendingAsync;
        SceneManager.insideFrame = true;
        try { World.Frame(dt); }
        finally { SceneManager.insideFrame = false; }
        SceneManager.AfterFrame(asyncWaiting);
    }
}

public sealed class HeadlessHost : Host
{
    /// <summary>The schedule's typical frame time (the frame time itself for a fixed schedule).</summary>
    public readonly float frameTime;
    public FrameSchedule Schedule { get; }

    /// <summary>The length of the last frame run.</summary>
    public float LastFrameTime { get; private set; }

    public HeadlessHost(float frameTime = DefaultFrameTime) : this(FrameSchedule.Fixed(frameTime)) { }

    public HeadlessHost(FrameSchedule schedule)
    {
        Schedule = schedule;
        frameTime = schedule.Typical;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            LastFrameTime = Draw();
            Frame(LastFrameTime);
        }
    }

    /// <summary>
    /// Advances this much unscaled time in whole frames: the frame that ends nearest the target is
    /// the last, so a fixed schedule runs the rounded number of frames.
    /// </summary>
    public int StepSeconds(double seconds)
    {
        var frames = 0;
        var elapsed = 0.0;
        while (true)
        {
            var next = Draw();
            // Stop when this frame would overshoot by more than stopping short leaves.
            if (elapsed + next - seconds > seconds - elapsed) { pending = next; break; }
            LastFrameTime = next;
            Frame(next);
            elapsed += next;
            frames++;
        }
        return frames;
    }

    // A frame time drawn but not run is run first next time, so a schedule's sequence is the same
    // however the steps are cut.
    float? pending;

    float Draw()
    {
        if (pending is not { } t) return Schedule.Next();
        pending = null;
        return t;
    }
}
