using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class StageCouplingTests
{
    const float MainY = 0.65f;

    static TransferType Transfer(LineRig rig, int[] connected, int[] connecting, int longAvoid = 0, int maxWaiting = 0)
    {
        var go = new GameObject("Transfer") { tag = "Transfer" };
        var t = go.AddComponent<TransferType>();
        t.connectedTypes = connected.ToList();
        t.connectingTypes = connecting.ToList();
        t.addedLongAvoidType = longAvoid;
        t.maxWaitingCars = maxWaiting;
        rig.World.Add(go);
        return t;
    }

    /// <summary>A semi-express waiting at the connecting station with 3 of 10 places free and 20 collected.</summary>
    static (LineRig rig, Eki station, Running waiting) Waiting(int maxWaiting = 0)
    {
        var rig = new LineRig("normal");
        Transfer(rig, connected: new[] { 2 }, connecting: new[] { 3 }, maxWaiting: maxWaiting);
        var station = rig.Station(0, new[] { 1, 2, 3 }, more: s => s.ConnectStation = true);
        var w = rig.Train(2, -1, capacity: 3, delivery: "20");
        rig.Host.Step(1);
        w.originalCapa = 10;
        rig.StepUntil(() => w.stopAtStation, 3);
        return (rig, station, w);
    }

    [Fact]
    public void A_coupling_merges_places_and_fares_into_the_waiting_train_and_releases_it()
    {
        var (rig, station, w) = Waiting();
        Assert.True(w.coupleWaiting);
        Assert.True(LineNumber.waitingTrainInConnectSta);
        Assert.Equal(2, LineNumber.coupleWaitingTG);
        // Frozen while it waits, however long.
        rig.Step(5);
        Assert.Equal(0, w.speed.X);

        var c = rig.Train(3, -3, capacity: 5, delivery: "7");
        rig.Host.Step(1);
        c.originalCapa = 6;
        rig.StepUntil(() => c.gameObject.isDestroyed, 5);
        var merged = Time.time;

        Assert.Equal("8", w.capacity!.text);
        Assert.Equal(16, w.originalCapa);
        Assert.Equal("27", w.delivery!.text);
        Assert.False(w.coupleWaiting);
        Assert.False(LineNumber.waitingTrainInConnectSta);
        Assert.Equal(0, LineNumber.coupleWaitingTG);
        Assert.True(station.ekiBalloon!.ActiveSelf);

        // One long train now: it departs one dwell after the merge.
        rig.StepUntil(() => w.speed.X != 0, 3);
        Assert.InRange(Time.time - merged, 1.1 - 0.05, 1.1 + 3.0 / 60);
        rig.Host.Step(1);
        Assert.Equal(16, w.transform.Find("Labels/Cars")!.Children.Count(t => t.gameObject.ActiveSelf));
    }

    [Fact]
    public void A_second_train_of_the_waiting_kind_joins_it_without_releasing_it()
    {
        var (rig, _, w) = Waiting();
        var second = rig.Train(2, -3, capacity: 4, delivery: "5");
        rig.StepUntil(() => second.gameObject.isDestroyed, 5);
        Assert.Equal("7", w.capacity!.text);
        Assert.Equal(14, w.originalCapa);
        Assert.Equal("25", w.delivery!.text);
        Assert.True(w.coupleWaiting);
        Assert.True(LineNumber.waitingTrainInConnectSta);
        rig.Step(3);
        Assert.Equal(0, w.speed.X);
    }

    [Fact]
    public void A_waiting_train_grows_by_its_own_kind_only_to_its_longest_and_a_coupling_train_still_releases_it()
    {
        // Waiting with 10 cars, at most 12: a second of 4 cars would make 14.
        var (rig, _, w) = Waiting(maxWaiting: 12);
        var second = rig.Train(2, -3, capacity: 4);
        rig.Step(2.5);
        Assert.Equal(10, w.originalCapa);
        Assert.True(w.coupleWaiting);
        // It passes the waiting train instead of standing between it and the train that releases it.
        Assert.False(second.coupleOpe);
        Assert.True(second.transform.position.X > w.transform.position.X);

        var c = rig.Train(3, -3, capacity: 5);
        rig.Host.Step(1);
        c.originalCapa = 6;
        rig.StepUntil(() => c.gameObject.isDestroyed, 5);
        Assert.Equal(16, w.originalCapa);
        Assert.False(w.coupleWaiting);
        rig.StepUntil(() => w.speed.X != 0, 3);
    }

    [Fact]
    public void A_train_on_its_way_to_couple_onto_a_train_that_another_released_first_stops_behind_it()
    {
        var (rig, _, w) = Waiting();
        var late = rig.Train(3, -1.6f, capacity: 5);
        rig.StepUntil(() => late.coupleOpe, 3);
        // Another coupling train gets in ahead of it (from a branch, say) and releases the waiting train.
        var first = rig.Train(3, w.transform.position.X - 0.5f, capacity: 5);
        rig.StepUntil(() => first.gameObject.isDestroyed, 3);
        Assert.False(w.coupleWaiting);
        var minGap = float.MaxValue;
        while (w.speed.X == 0)
        {
            rig.Host.Step(1);
            Assert.True(Time.time < 30, "the released train never left");
            minGap = MathF.Min(minGap, w.transform.position.X - late.transform.position.X);
        }
        // Held behind it like any train, not run on through it to the station.
        Assert.False(late.coupleOpe);
        Assert.True(minGap > 0.5f, $"came up to {minGap:0.000} behind the released train");
        rig.StepUntil(() => late.transform.position.X > 1, 10);
    }

    /// <summary>
    /// A semi-express that starts waiting as it reaches the connecting station at x 0, and is held
    /// short of it by a standing local beyond (rear at x 0.19); an express may follow it closely.
    /// </summary>
    static (LineRig rig, Running semi, Running? express, Running blocker) HeldOnItsWayIn(bool express)
    {
        var rig = new LineRig("normal");
        Transfer(rig, connected: new[] { 2 }, connecting: new[] { 3 });
        rig.Station(0, new[] { 2, 3 }, more: s => s.ConnectStation = true);
        var blocker = rig.Train(1, 0.6f, speed: 0);
        var semi = rig.Train(2, -0.7f);
        // Close enough to be held by the semi-express before it waits, and to still touch it after.
        var follower = express ? rig.Train(3, -1.0f) : null;
        rig.StepUntil(() => semi.adjustNeed, 1);
        Assert.True(semi.coupleWaiting);
        Assert.False(semi.stopAtStation);
        return (rig, semi, follower, blocker);
    }

    [Fact]
    public void A_waiting_train_held_on_its_way_into_the_station_still_gets_there()
    {
        var (rig, semi, express, blocker) = HeldOnItsWayIn(express: true);
        // The express, held behind it before it began to wait, couples onto it where it stands;
        // that releases it, and it waits no more.
        rig.StepUntil(() => express!.gameObject.isDestroyed, 5);
        Assert.False(semi.coupleWaiting);
        Assert.True(semi.transform.position.X < 0);

        // The local beyond leaves: the long train goes on, into the station and beyond.
        blocker.originalSpeed = new Vector3(1.5f, 0, 0);
        rig.StepUntil(() => semi.transform.position.X > 1, 6);
    }

    [Fact]
    public void A_waiting_train_held_short_of_the_station_goes_on_to_it_once_the_way_is_clear()
    {
        var (rig, semi, _, blocker) = HeldOnItsWayIn(express: false);
        blocker.originalSpeed = new Vector3(1.5f, 0, 0);
        rig.StepUntil(() => semi.stopAtStation, 4);
        Assert.True(semi.transform.position.X >= 0);
        Assert.True(semi.coupleWaiting);
        // There it waits, and a coupling train releases it as usual.
        rig.Step(3);
        Assert.Equal(0, semi.speed.X);
        var c = rig.Train(3, -2);
        rig.StepUntil(() => c.gameObject.isDestroyed, 5);
        rig.StepUntil(() => semi.speed.X != 0, 3);
    }

    [Fact]
    public void Trains_that_neither_wait_nor_couple_pass_a_waiting_train()
    {
        var (rig, _, w) = Waiting();
        var local = rig.Train(1, -3);
        rig.Step(6);
        Assert.False(local.gameObject.isDestroyed);
        Assert.True(local.transform.position.X > 2);
        Assert.True(w.coupleWaiting);
    }

    [Fact]
    public void A_train_joining_the_main_line_climbs_and_then_runs_exactly_at_the_main_lines_height()
    {
        var rig = new LineRig("normal");
        var link = new GameObject("Connection") { tag = "Connection" };
        link.transform.localPosition = new Vector3(-6, -1.35f, 0);
        link.AddComponent<Collider2D>().size = new Vector2(0.2f, 0.3f);
        var con = link.AddComponent<Connection>();
        con.movement = new Vector3(0.6f, 1.5f, 0);
        con.HonsenY = MainY;
        con.tr2 = true;
        rig.World.Add(link);
        var branch = rig.Train(2, -7.5f);
        branch.transform.position = new Vector3(-7.5f, -1.35f, 0);
        var other = rig.Train(1, -7.5f);
        other.transform.position = new Vector3(-7.5f, -0.85f, 0);

        rig.StepUntil(() => branch.connecting, 2);
        Assert.Equal(new Vector2(0.5f * 1.8f + 0.6f, 1.5f), branch.rigid!.velocity);
        rig.StepUntil(() => !branch.connecting, 4);
        Assert.Equal(MainY, branch.transform.position.Y);
        Assert.Equal(new Vector2(1.8f, 0), branch.rigid.velocity);
        // Only the kinds the connection takes join.
        Assert.Equal(-0.85f, other.transform.position.Y);
        Assert.False(other.connecting);
    }

    /// <summary>A local stopping at an avoid-track station at x 0.</summary>
    static (LineRig rig, Eki station, Running local) AvoidStop(int[]? exceptions = null, Action<LineRig>? before = null)
    {
        var rig = new LineRig("normal");
        var station = rig.Station(0, new[] { 1, 4 }, more: s => { s.avoidTrack = true; s.avoidExceptions = (exceptions ?? Array.Empty<int>()).ToList(); });
        before?.Invoke(rig);
        var local = rig.Train(1, -1.2f);
        rig.StepUntil(() => local.stopAtStation, 3);
        return (rig, station, local);
    }

    [Fact]
    public void A_local_waits_on_the_avoid_track_while_a_limited_express_passes_and_leaves_after_it()
    {
        Running express = null!;
        var (rig, station, local) = AvoidStop(before: r => express = r.Train(4, -6f));
        Assert.True(local.avoidUsing);
        Assert.True(station.avoidTrackUsed);
        Assert.Equal(MainY - 0.23f, local.transform.position.Y, 5);
        // The limited express is due: the local waits the long time.
        Assert.Equal(2.6f, local.stopTime);

        var second = rig.Train(1, -7.5f);
        var lastTouch = double.NaN;
        var restarted = double.NaN;
        while (double.IsNaN(restarted))
        {
            rig.Host.Step(1);
            if (Touch(express, local)) lastTouch = Time.time;
            if (local.speed.X != 0) restarted = Time.time;
            Assert.True(Time.time < 30, "the local never left");
        }
        Assert.False(double.IsNaN(lastTouch));
        Assert.True(express.transform.position.X > local.transform.position.X);
        // One dwell after the faster train let go of it, and no sooner.
        Assert.InRange(restarted - lastTouch, 2.6 - 0.05, 2.6 + 3.0 / 60);

        rig.StepUntil(() => !local.avoidUsing, 3);
        Assert.Equal(MainY, local.transform.position.Y);
        Assert.False(station.avoidTrackUsed);

        // The local behind it found the avoid track taken and stopped on the main line.
        rig.StepUntil(() => second.stopAtStation || second.transform.position.X > 1, 8);
        Assert.Equal(MainY, second.transform.position.Y);
    }

    static bool Touch(Running a, Running b)
    {
        var (amin, amax) = a.GetComponent<Collider2D>()!.Bounds;
        var (bmin, bmax) = b.GetComponent<Collider2D>()!.Bounds;
        return amin.X <= bmax.X && bmin.X <= amax.X && amin.Y <= bmax.Y && bmin.Y <= amax.Y;
    }

    [Theory]
    // Same kind and a slower kind: neither restarts the dwell on the avoid track, so only the
    // hold keeps the leaving train from coming up onto the main-line train beside it.
    [InlineData(2)]
    [InlineData(1)]
    public void A_train_leaves_the_avoid_track_only_behind_the_main_line_train_standing_beside_it(int mainKind)
    {
        var rig = new LineRig("normal");
        rig.Station(0, new[] { 2 }, more: s => s.avoidTrack = true);
        rig.Station(0.8f, new[] { mainKind });
        var avoiding = rig.Train(2, -1.2f);
        rig.StepUntil(() => avoiding.stopAtStation, 3);
        Assert.True(avoiding.avoidUsing);
        // Stands at the next stop, touching the train on the avoid track, well past that one's dwell.
        var main = rig.Train(mainKind, 0.7f);
        rig.StepUntil(() => main.stopAtStation, 1);
        main.stopTime = 2f;
        Assert.True(Touch(main, avoiding));

        var rejoinedAt = float.NaN;
        while (main.transform.position.X < 5)
        {
            rig.Host.Step(1);
            Assert.True(Time.time < 30, "the trains never left");
            if (avoiding.gameObject.isDestroyed || avoiding.transform.position.Y != MainY) continue;
            if (float.IsNaN(rejoinedAt)) rejoinedAt = main.transform.position.X - avoiding.transform.position.X;
            var (amin, amax) = avoiding.GetComponent<Collider2D>()!.Bounds;
            var (mmin, mmax) = main.GetComponent<Collider2D>()!.Bounds;
            // Touching is fine; lying over the other train is not.
            Assert.True(MathF.Min(amax.X, mmax.X) - MathF.Max(amin.X, mmin.X) <= 0.15f,
                $"on the main line at {avoiding.transform.position.X:0.000} over the train at {main.transform.position.X:0.000}");
        }
        // It came back onto the main line behind the other train and follows it.
        Assert.True(rejoinedAt > 0, $"came back {rejoinedAt:0.000} behind");
        rig.StepUntil(() => avoiding.gameObject.isDestroyed || avoiding.transform.position.X > 4, 10);
    }

    [Fact]
    public void A_kind_listed_as_an_exception_never_uses_the_avoid_track()
    {
        var (_, station, local) = AvoidStop(exceptions: new[] { 1 });
        Assert.False(local.avoidUsing);
        Assert.False(station.avoidTrackUsed);
        Assert.Equal(MainY, local.transform.position.Y);
    }

    [Theory]
    // No faster train anywhere: the ordinary dwell.
    [InlineData(0f, null, new float[0], 1.1f)]
    // Far left on the line the local always waits long.
    [InlineData(-6f, null, new float[0], 2.6f)]
    // A limited express close behind with no stop of its own before here.
    [InlineData(0f, -3.2f, new float[0], 2.6f)]
    // Close behind but with two stops of its own first: it is not due yet.
    [InlineData(0f, -3.2f, new[] { -2.3f, -1.3f }, 1.1f)]
    public void The_local_waits_long_when_a_faster_train_is_due(float stationX, float? expressX, float[] expressStops, float stopTime)
    {
        var rig = new LineRig("normal");
        foreach (var x in expressStops) rig.Station(x, new[] { 4 });
        rig.Station(stationX, new[] { 1 }, more: s => s.avoidTrack = true);
        if (expressX != null) rig.Train(4, expressX.Value);
        var local = rig.Train(1, stationX - 1.2f);
        rig.StepUntil(() => local.avoidUsing, 3);
        Assert.Equal(stopTime, local.stopTime);
    }

    [Fact]
    public void A_train_held_behind_one_that_drops_onto_an_avoid_track_is_released_at_once()
    {
        var rig = new LineRig("normal");
        var station = rig.Station(0, new[] { 1 }, more: s => s.avoidTrack = true);
        var local = rig.Train(1, -2.2f);
        var express = rig.Train(3, -3.3f);
        rig.StepUntil(() => express.adjustNeed, 3);
        var heldAt = Time.time;
        Assert.False(local.avoidUsing);
        rig.StepUntil(() => local.avoidUsing, 3);
        rig.Host.Step(1);
        Assert.False(express.adjustNeed);
        rig.StepUntil(() => express.speed.X != 0, 3);
        Assert.InRange(Time.time - heldAt, 1.1 - 0.02, 1.1 + 3.0 / 60);
        rig.Step(2);
        Assert.True(express.transform.position.X > local.transform.position.X);
        _ = station;
    }
}
