using System.Numerics;

namespace Velmora.Game.Stage;

// Holding behind the train ahead: when a train is held, by whom, and how long that lasts.
public sealed partial class Running
{
    void HoldBehind(Running ahead)
    {
        if (coupleOpe) return;
        // A train that does not couple onto a waiting train passes it: held behind it, it would
        // stand between the waiting train and the one that is to release it.
        if (ahead.coupleWaiting) return;
        if (ahead.avoidUsing) return;
        if (IsBehind(ahead) && (ahead.transform.position.Y == TrackY || connecting))
        {
            pause = true;
            adjustNeed = true;
            holder = ahead;
            // Stop now, not at the next frame: a long frame runs several fixed steps, and a
            // train still moving in them could pass the one it is held behind.
            speed = Vector3.Zero;
            if (rigid != null) rigid.velocity = Vector2.Zero;
        }
    }

    // Two trains side by side at the very same x would hold each other for ever; the later one
    // waits. A train coming back from an avoid track always gives way to the main line's.
    bool IsBehind(Running other)
    {
        var p = transform.position.X;
        var q = other.transform.position.X;
        return p < q || (p == q && (LeavingAvoidTrack || serial > other.serial));
    }

    // Done with its stop on an avoid track, a train heads back up onto the main line, so it is
    // held there as if it were already on it: it must not run on below a train standing there
    // and come up on top of it.
    bool LeavingAvoidTrack => avoidUsing && stopPoint.X == NoStop;

    // The height of the track this train holds on.
    float TrackY => LeavingAvoidTrack ? mainLineY : transform.position.Y;

    // Whether the train this one is held behind still holds it: still there, still ahead,
    // still touching and on this track. Whatever else happened, a train is never held by one
    // that is now behind it.
    bool HeldBy(Running? ahead)
    {
        if (ahead == null || ahead.gameObject.isDestroyed || !ahead.gameObject.activeInHierarchy) return false;
        // A train waiting to be coupled holds nobody, and a coupling train is held by nobody,
        // also when the hold began before either started.
        if (ahead.coupleWaiting || coupleOpe) return false;
        if (ahead.avoidUsing || !IsBehind(ahead)) return false;
        if (!connecting && ahead.transform.position.Y != TrackY) return false;
        return Touches(ahead);
    }

    bool Touches(Running other)
    {
        if (area == null || other.area == null) return true;
        var (a0, a1) = area.Bounds;
        var (b0, b1) = other.area.Bounds;
        return a0.X <= b1.X && b0.X <= a1.X && a0.Y <= b1.Y && b0.Y <= a1.Y;
    }
}
