using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class StageCouplingTests
{
    const float MainY = 0.65f;

    static TransferType Transfer(LineRig rig, int[] connected, int[] connecting, int longAvoid = 0)
    {
        var go = new GameObject("Transfer") { tag = "Transfer" };
        var t = go.AddComponent<TransferType>();
        t.connectedTypes = connected.ToList();
        t.connectingTypes = connecting.ToList();
        t.addedLongAvoidType = longAvoid;
        rig.World.Add(go);
        return t;
    }

    /// <summary>A semi-express waiting at the connecting station with 3 of 10 places free and 20 collected.</summary>
    static (LineRig rig, Eki station, Running waiting) Waiting()
    {
        var rig = new LineRig("normal");
        Transfer(rig, connected: new[] { 2 }, connecting: new[] { 3 });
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
