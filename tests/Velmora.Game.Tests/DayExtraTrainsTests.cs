/*
 * Checks the trains that come by timer and not by the player: freights, friends and rivals. A
 * stage description gives the interval, and the tests step frames and find the trains by their
 * tag, which is the kind number for a friend and "5" for freights and rivals. Freights count from
 * the start of the scene, while the friend and rival tests take their times from the end of the
 * band. The tests also cover the sign with its balloon and countdown, the car counters, a blocked
 * entrance and a pause.
 */
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests;

[Collection(DayCollection.Name)]
public sealed class DayExtraTrainsTests : IDisposable
{
    public void Dispose() => Cloud.UseDefault();

    /// <summary>
    /// Steps frame by frame and notes the game time and height of a train in the frame it is first
    /// found. The set of objects already seen keeps a train that stays on the line from being
    /// counted again.
    /// </summary>
    static List<(double time, float y)> Spawns(DayStage f, string tag, double seconds)
    {
        var seen = new HashSet<GameObject>();
        var spawns = new List<(double, float)>();
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            f.Host.Step(1);
            foreach (var o in f.World.FindAllWithTag(tag))
                if (seen.Add(o)) spawns.Add((Time.time, o.transform.position.Y));
        }
        return spawns;
    }

    [Fact]
    public void Freights_come_every_interval_less_one_second_from_the_scene_start_band_or_not()
    {
        // PassBand is left out on purpose, as the interval runs from the scene start. An interval
        // of 30 gives 29 s between freights, so they come near 29, 58 and 87 s and three fit into
        // 90 s.
        var f = new DayStage("""{ "freight": { "interval": 30 } }""");
        var spawns = Spawns(f, "5", 90);
        Assert.Equal(3, spawns.Count);
        Assert.InRange(spawns[0].time, 28.95, 29.05);
        Assert.InRange(spawns[1].time - spawns[0].time, 28.95, 29.05);
        Assert.InRange(spawns[2].time - spawns[1].time, 28.95, 29.05);
        Assert.All(spawns, sp => Assert.Equal(2f, sp.y, 0.001f));
    }

    [Fact]
    public void A_friend_comes_every_interval_after_the_band_and_counts_its_capacity_for_its_kind()
    {
        var f = new DayStage("""{ "friend": { "interval": 20, "kind": 2, "cars": 8, "startX": -9 } }""");
        f.PassBand();
        var start = Time.time;
        var balloon = f.Obj("FriendSign/Balloon").GetComponent<SpriteRenderer>()!;
        Assert.Equal(Color.White, balloon.color);

        // At 16.05 s of a 20 s interval just under 4 s are left: the balloon has turned yellow but
        // the friend has not come yet.
        f.StepUntil(() => Time.time - start >= 16.05);
        Assert.Equal(Countdown.Yellow, balloon.color);
        Assert.Empty(f.World.FindAllWithTag("2"));

        f.StepUntil(() => f.World.CountWithTag("2") > 0);
        Assert.InRange(Time.time - start, 19.98, 20.05);
        Assert.Equal(Color.White, balloon.color);
        var friend = Assert.Single(f.World.FindAllWithTag("2"));
        Assert.Equal("8", friend.GetComponent<Running>()!.capacity!.text);
        Assert.Equal(8, TotalCounter.totalJunkyuCars);
        Assert.Equal(1.75f, friend.transform.position.Y, 0.2f);

        // The label rewrites only on whole seconds, so after a spawn it shows 19, never 20.
        f.Host.Step(2);
        Assert.Equal("19", f.Text("FriendSign/Countdown/Seconds"));
    }

    [Fact]
    public void A_friend_due_while_a_train_stands_where_it_enters_waits_until_the_place_is_clear()
    {
        // The player's locals enter where the friend does, and this one stands there.
        var standing = DayStage.Local();
        // Starting at the friend's height with speed 0, the local stays on the entrance until the
        // test destroys it.
        standing.yStart = 1.1f;
        standing.speed = 0;
        var f = new DayStage("""{ "friend": { "interval": 5, "kind": 1, "cars": 4, "startX": -9.4 } }""", kinds: standing);
        f.PassBand();
        var start = Time.time;
        Assert.True(f.Press("LocalImage"));
        var local = Assert.Single(f.World.FindAllWithTag("1"));

        // 7 s is 2 s past the interval of 5, so the friend is overdue. The single train with this
        // tag is still the player's local, and the sign waits on yellow and 0.
        f.Host.StepSeconds(7);
        Assert.Single(f.World.FindAllWithTag("1"));
        var balloon = f.Obj("FriendSign/Balloon").GetComponent<SpriteRenderer>()!;
        Assert.Equal(Countdown.Yellow, balloon.color);
        Assert.Equal("0", f.Text("FriendSign/Countdown/Seconds"));

        GameObject.Destroy(local);
        f.Host.Step(2);
        var friend = Assert.Single(f.World.FindAllWithTag("1"));
        Assert.NotSame(local, friend);
        Assert.Equal(Color.White, balloon.color);
        // The next one is counted from its late entry.
        f.StepUntil(() => f.World.CountWithTag("1") > 1 || Time.time - start > 20);
        // The late friend enters at about 7 s, so the next is due at 7 + 5 = 12 s. Counting from
        // the time it was first due would give 10 s. The limit of 20 s in the wait turns a missing
        // train into a failed range check.
        Assert.InRange(Time.time - start, 7 + 5 - 0.1, 7 + 5 + 0.1);
    }

    [Theory]
    [InlineData(1, 6, 0, 0)]
    [InlineData(3, 0, 6, 0)]
    [InlineData(5, 0, 0, 6)]
    public void A_friend_adds_its_capacity_to_the_counter_of_its_tag_and_any_other_tag_counts_as_limited_express(int kind, int local, int express, int limited)
    {
        var f = new DayStage($$"""{ "friend": { "interval": 5, "kind": {{kind}}, "cars": 6, "startX": -8 } }""");
        f.PassBand();
        // 5.2 s is just past one interval of 5, so one friend of 6 cars has been counted; a second
        // would make it 12.
        f.Host.StepSeconds(5.2);
        Assert.Equal((local, 0, express, limited), (TotalCounter.totalLocalCars, TotalCounter.totalJunkyuCars, TotalCounter.totalKyukoCars, TotalCounter.totalTokkyuCars));
    }

    [Fact]
    public void Rivals_touch_no_counter_and_no_extra_train_comes_during_a_pause()
    {
        var f = new DayStage("""{ "rival": { "interval": 10, "cars": 5, "startX": -8 } }""");
        f.PassBand();
        f.Host.StepSeconds(10.1);
        var rival = Assert.Single(f.World.FindAllWithTag("5"));
        Assert.Equal(2.17f, rival.transform.position.Y, 0.2f);
        Assert.Equal(0, TotalCounter.totalLocalCars + TotalCounter.totalJunkyuCars + TotalCounter.totalKyukoCars + TotalCounter.totalTokkyuCars);

        // Half an interval later the countdown is in the middle of its run, so a label that went
        // on during the pause would show it. The 30 s of pause are three whole intervals.
        f.Host.StepSeconds(5);
        var label = f.Text("RivalSign/Countdown/Seconds");
        Assert.True(f.Press("PauseControl"));
        f.Host.StepSeconds(30);
        Assert.Equal(label, f.Text("RivalSign/Countdown/Seconds"));
        Assert.Single(f.World.FindAllWithTag("5"));
    }
}
