using System.Collections;

namespace Velmora.Engine;

/// <summary>Yield this from a timed sequence to wait a number of scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Yield this to wait a number of real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>A running timed sequence.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    internal readonly IEnumerator routine;
    internal double waitUntil;
    internal bool realtime;
    internal bool running = true;
    internal long advancedInFrame = -1;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    public bool IsRunning => running;
}

/// <summary>
/// Runs iterator-based sequences once per frame after the frame updates. Stopping keeps the
/// iterator where it was, so starting the same iterator again resumes it.
/// </summary>
public sealed class CoroutineRunner
{
    readonly List<Coroutine> active = new();
    readonly List<Coroutine> snapshot = new();

    public int Count => active.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        active.Add(c);
        // The first piece runs at once, as a caller expects of a started sequence.
        Advance(c);
        return c;
    }

    internal void Stop(Coroutine c)
    {
        c.running = false;
        active.Remove(c);
    }

    internal void Stop(IEnumerator routine)
    {
        for (var i = active.Count - 1; i >= 0; i--)
            if (ReferenceEquals(active[i].routine, routine)) { active[i].running = false; active.RemoveAt(i); }
    }

    internal void StopAll(Component owner)
    {
        for (var i = active.Count - 1; i >= 0; i--)
            if (active[i].owner == owner) { active[i].running = false; active.RemoveAt(i); }
    }

    internal void StopAllOn(GameObject obj)
    {
        for (var i = active.Count - 1; i >= 0; i--)
            if (active[i].owner.gameObject == obj) { active[i].running = false; active.RemoveAt(i); }
    }

    /// <summary>Hands the sequences still running to another scene's runner: those of objects kept across a load.</summary>
    internal void MoveTo(CoroutineRunner other)
    {
        other.active.AddRange(active);
        active.Clear();
    }

    internal void Tick()
    {
        if (active.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(active);
        foreach (var c in snapshot)
        {
            if (!c.running) continue;
            if (c.owner.gameObject.isDestroyed) { Stop(c); continue; }
            if (!c.owner.gameObject.activeInHierarchy) continue;
            // A piece that ran this frame (started from Start or Update) waits at least until the next.
            if (c.advancedInFrame == Time.frameCount) continue;
            var now = c.realtime ? Time.unscaledTime : Time.time;
            if (now + 1e-9 < c.waitUntil) continue;
            Advance(c);
        }
    }

    void Advance(Coroutine c)
    {
        c.advancedInFrame = Time.frameCount;
        bool more;
        try { more = c.routine.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"{c.owner.gameObject.name}: {c.owner.GetType().Name} timed sequence failed: {e}");
            more = false;
        }
        if (!more)
        {
            Stop(c);
            return;
        }
        switch (c.routine.Current)
        {
            case WaitForSeconds w:
                c.realtime = false;
                c.waitUntil = Time.time + w.seconds;
                break;
            case WaitForSecondsRealtime r:
                c.realtime = true;
                c.waitUntil = Time.unscaledTime + r.seconds;
                break;
            default:
                // null or anything else: resume next frame.
                c.realtime = false;
                c.waitUntil = double.NegativeInfinity;
                break;
        }
    }
}
