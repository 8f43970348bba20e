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
    // Stopped sequences stay in the list, marked, until the next sweep: stopping many (a removal
    // of many objects) then costs one pass, not one pass each.
    readonly List<Coroutine> active = new();
    int stopped;

    public int Count => active.Count - stopped;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        active.Add(c);
        // The first piece runs at once, as a caller expects of a started sequence.
        Advance(c);
        return c;
    }

    void Mark(Coroutine c)
    {
        if (!c.running) return;
        c.running = false;
        stopped++;
    }

    void Sweep()
    {
        if (stopped == 0) return;
        active.RemoveAll(static c => !c.running);
        stopped = 0;
    }

    internal void Stop(Coroutine c)
    {
        if (c.running && active.Contains(c)) Mark(c);
        else c.running = false;
    }

    internal void Stop(IEnumerator routine)
    {
        foreach (var c in active)
            if (ReferenceEquals(c.routine, routine)) Mark(c);
    }

    internal void StopAll(Component owner)
    {
        foreach (var c in active)
            if (c.owner == owner) Mark(c);
    }

    internal void StopAllOn(GameObject obj)
    {
        foreach (var c in active)
            if (c.owner.gameObject == obj) Mark(c);
    }

    /// <summary>Hands the sequences still running to another scene's runner: those of objects kept across a load.</summary>
    internal void MoveTo(CoroutineRunner other)
    {
        Sweep();
        other.Sweep();
        other.active.AddRange(active);
        active.Clear();
    }

    internal void Tick()
    {
        Sweep();
        // Those started meanwhile join after the ones there now; their first piece has run.
        for (int i = 0, n = active.Count; i < n; i++)
        {
            var c = active[i];
            if (!c.running) continue;
            if (c.owner.gameObject.isDestroyed) { Mark(c); continue; }
            if (!c.owner.gameObject.activeInHierarchy) continue;
            // A piece that ran this frame (started from Start or Update) waits at least until the next.
            if (c.advancedInFrame == Time.frameCount) continue;
            var now = c.realtime ? Time.unscaledTime : Time.time;
            if (now + 1e-9 < c.waitUntil) continue;
            Advance(c);
        }
        Sweep();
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
            Mark(c);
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
