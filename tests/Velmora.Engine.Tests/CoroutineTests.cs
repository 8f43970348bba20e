/*
 * Checks when coroutines run, wait, stop and fail, by comparing Journal entries with frame numbers
 * worked out at 60 frames a second. Add puts a Runner in the world with a function that makes its
 * iterator. Runner calls Begin from Awake, Start or Update, whichever startIn names, and keeps
 * both the iterator and the handle so that tests can stop or resume the sequence. The test then
 * moves time on with host.Step or StepSeconds.
 */
using System.Collections;

namespace Velmora.Engine.Tests;

public class CoroutineTests : EngineTest
{
    /// <summary>Starts its sequence from the moment the test asks for.</summary>
    sealed class Runner : Component
    {
        public string startIn = "";
        public Func<Runner, IEnumerator>? make;
        public Coroutine? handle;
        public IEnumerator? routine;

        public void Begin()
        {
            routine = make!(this);
            handle = StartCoroutine(routine);
        }

        public override void Awake() { if (startIn == "Awake") Begin(); }
        public override void Start() { if (startIn == "Start") Begin(); }
        public override void Update()
        {
            if (startIn != "Update") return;
            // Update comes every frame, so the mark is cleared to start the sequence only once.
            startIn = "";
            Begin();
        }
    }

    static string At(string what) => $"{what}@{Time.frameCount}";

    static Runner Add(string startIn, Func<Runner, IEnumerator> make, string name = "Runner")
    {
        var go = Spawn(name);
        var r = go.AddComponent<Runner>();
        // Both fields are set before world.Add, because Awake may start the sequence during that
        // call.
        r.startIn = startIn;
        r.make = make;
        world.Add(go);
        return r;
    }

    static IEnumerator FrameThenHalfSecond(Runner _)
    {
        Journal.Add(At("a"));
        yield return null;
        Journal.Add(At("b"));
        yield return new WaitForSeconds(0.5f);
        Journal.Add(At("c"));
    }

    /// <summary>
    /// StartCoroutine runs the first piece at once, so a has the frame of the start: 0 for Awake,
    /// before any step. b comes one frame later, and half a second is 30 frames: 1 + 30 = 31.
    /// </summary>
    [Theory]
    // Where it starts, and the frames of its three pieces at 60 frames a second.
    [InlineData("Awake", 0, 1, 31)]
    [InlineData("Start", 1, 2, 32)]
    [InlineData("Update", 1, 2, 32)]
    public void Waits_one_frame_then_scaled_seconds(string startIn, int a, int b, int c)
    {
        var r = Add(startIn, FrameThenHalfSecond);

        host.Step(40);

        Assert.Equal(new[] { $"a@{a}", $"b@{b}", $"c@{c}" }, Journal.Lines);
        Assert.False(r.handle!.IsRunning);
    }

    static IEnumerator Counter(Runner _)
    {
        for (var i = 0; ; i++)
        {
            Journal.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return new WaitForSeconds(0.1f);
        }
    }

    public static TheoryData<string> StopWays => new() { "handle", "iterator", "all" };

    [Theory]
    [MemberData(nameof(StopWays))]
    public void Stopped_sequence_started_again_continues_where_it_stopped(string how)
    {
        var r = Add("Start", Counter);
        // This is 21 frames: entries come at frames 1, 7, 13 and 19, and the next would be at 25.
        host.StepSeconds(0.35);
        Assert.Equal(new[] { "0", "1", "2", "3" }, Journal.Lines);

        switch (how)
        {
            case "handle": r.StopCoroutine(r.handle); break;
            case "iterator": r.StopCoroutine(r.routine!); break;
            default: r.StopAllCoroutines(); break;
        }
        Assert.False(r.handle!.IsRunning);
        host.StepSeconds(1);
        Assert.Equal(4, Journal.Lines.Count);

        // The iterator object keeps its own i, so passing the same one again goes on with 4,
        // written at once without a step; the rest of the wait it was stopped in is dropped.
        r.handle = r.StartCoroutine(r.routine!);
        Assert.Equal("4", Journal.Lines[^1]);
        host.StepSeconds(0.15);
        Assert.Equal(new[] { "0", "1", "2", "3", "4", "5" }, Journal.Lines);
    }

    static IEnumerator ScaledAndRealtime(Runner r)
    {
        yield return r.name == "Scaled" ? new WaitForSeconds(0.5f) : new WaitForSecondsRealtime(0.5f);
        Journal.Add(At(r.name));
    }

    static IEnumerator EveryFrame(Runner r)
    {
        while (true)
        {
            Journal.Add(r.name);
            yield return null;
        }
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_realtime_waits_and_frames_do_not()
    {
        Add("Start", ScaledAndRealtime, "Scaled");
        Add("Start", ScaledAndRealtime, "Real");
        Add("Start", EveryFrame, "Ticker");
        Time.timeScale = 0;

        host.Step(100);
        Assert.Equal(new[] { "Real@31" }, Journal.Lines.Where(l => l.Contains('@')));
        Assert.Equal(100, Journal.Matching("Ticker").Count);

        Time.timeScale = 1;
        host.Step(40);
        // Scaled time stood still through frame 100, so the whole half second was left: 100 + 30 =
        // 130.
        Assert.Equal(new[] { "Real@31", "Scaled@130" }, Journal.Lines.Where(l => l.Contains('@')));
    }

    [Fact]
    public void Sequence_stops_with_its_object()
    {
        var r = Add("Start", Counter);
        host.StepSeconds(0.15);
        GameObject.Destroy(r.gameObject);
        host.StepSeconds(1);

        Assert.Equal(new[] { "0", "1" }, Journal.Lines);
        Assert.False(r.handle!.IsRunning);
        Assert.Equal(0, world.Coroutines.Count);
    }

    static IEnumerator FailsAfterAFrame(Runner _)
    {
        // Yields first so that the exception comes from a later resume, not from inside the
        // StartCoroutine call in Start.
        yield return null;
        throw new InvalidOperationException("boom in sequence");
    }

    [Fact]
    public void A_failing_sequence_is_logged_and_stopped_while_the_others_go_on()
    {
        var bad = Add("Start", FailsAfterAFrame, "Bad");
        Add("Start", EveryFrame, "Ticker");
        var doomed = Spawn("Doomed");
        world.Add(doomed);
        // 0.05 seconds is 3 frames, so this comes due after the failure in frame 2 and within the
        // 5 frames run.
        GameObject.Destroy(doomed, 0.05f);

        host.Step(5);

        Assert.Equal(5, Journal.Matching("Ticker").Count);
        Assert.False(bad.handle!.IsRunning);
        Assert.Contains(logs, l => l.Contains("boom in sequence", StringComparison.Ordinal));
        // The rest of the frame still ran: the removal came due and happened.
        Assert.True(doomed.isDestroyed);
    }
}
