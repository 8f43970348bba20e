namespace Velmora.Engine;

/// <summary>
/// Runs frames of the current world. The headless host advances a fixed 1/60 s per frame as fast
/// as the machine goes; a windowed host passes real frame times.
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
    public readonly float frameTime;

    public HeadlessHost(float frameTime = DefaultFrameTime) => this.frameTime = frameTime;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Frame(frameTime);
    }

    /// <summary>Advances this much unscaled time, in whole frames (rounded to the nearest).</summary>
    public int StepSeconds(double seconds)
    {
        var frames = (int)Math.Round(seconds / frameTime);
        Step(frames);
        return frames;
    }
}
