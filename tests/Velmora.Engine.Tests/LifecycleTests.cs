/*
 * Checks the engine's frame loop: when components wake, start, step, update and are destroyed, how
 * scaled time drives fixed steps, and how a renderer's visibility follows its position. A test
 * builds objects, adds them to the world, advances the host by a known number of frames and
 * compares Journal lines or Probe counters with the expected ones. The small nested components
 * record delta times, spawn or destroy from inside an Update, or throw. Where a call is made
 * matters: a plain destroy between steps takes effect at once, while one made inside an Update
 * waits for the frame's end.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// Keeps one entry per callback, so the length of fixedDeltas is the number of fixed steps.
    /// Both callbacks read Time.deltaTime, which has to be the step length in a fixed step and the
    /// scaled frame time in Update.
    /// </summary>
    sealed class Clock : Component
    {
        public readonly List<float> fixedDeltas = new();
        public readonly List<float> frameDeltas = new();
        public readonly List<float> unscaledDeltas = new();
        public override void FixedUpdate() => fixedDeltas.Add(Time.deltaTime);
        public override void Update()
        {
            frameDeltas.Add(Time.deltaTime);
            unscaledDeltas.Add(Time.unscaledDeltaTime);
        }
    }

    /// <summary>Creates an object from its Update once, the way a generator spawns.</summary>
    sealed class Maker : Component
    {
        public bool done;
        public override void Update()
        {
            // Without this guard every frame would add another object and its lines to the
            // journal.
            if (done) return;
            done = true;
            var made = new GameObject("Made");
            // Set before Add, because Awake runs inside Add and its line must already carry the
            // frame number.
            made.AddComponent<Probe>().logFrames = true;
            World.Current!.Add(made);
            // Written once Add has returned, so its place behind Made.Awake shows that waking
            // finished inside the call.
            Journal.Add("Maker.made@" + Time.frameCount);
        }
    }

    /// <summary>
    /// Destroys its victim from inside an Update and looks it up by name in the same call, to
    /// record that it is still in the world. It idles until a test sets the victim, and clears the
    /// field so that the destroy is asked for once.
    /// </summary>
    sealed class Remover : Component
    {
        public GameObject? victim;
        public bool victimFoundAfterDestroy;
        public override void Update()
        {
            if (victim == null) return;
            Destroy(victim);
            victimFoundAfterDestroy = GameObject.Find(victim.name) != null;
            victim = null;
        }
    }

    /// <summary>
    /// Uses a different message in each callback, so the log shows which of the two exceptions was
    /// caught.
    /// </summary>
    sealed class Thrower : Component
    {
        public override void Update() => throw new InvalidOperationException("boom in update");
        public override void FixedUpdate() => throw new InvalidOperationException("boom in fixed step");
    }

    sealed class BadAwake : Component
    {
        public override void Awake() => throw new InvalidOperationException("boom in awake");
    }

    /// <summary>
    /// Under UseStepFrames a frame holds one fixed step, so two frames log two pairs of Fixed and
    /// Update. Awake comes from Add itself, and Start waits for the first step.
    /// </summary>
    [Fact]
    public void Moments_come_in_frame_order()
    {
        UseStepFrames();
        var a = Spawn("A");
        a.AddComponent<Probe>();
        world.Add(a);
        Assert.Equal(new[] { "A.Awake" }, Journal.Lines);

        host.Step(2);
        // Between frames the destroy runs OnDestroy before it returns, with no further step.
        GameObject.Destroy(a);

        Assert.Equal(new[] { "A.Awake", "A.Start", "A.Fixed", "A.Update", "A.Fixed", "A.Update", "A.OnDestroy" }, Journal.Lines);
        host.Step(2);
        Assert.Equal(7, Journal.Lines.Count);
    }

    /// <summary>
    /// Expected steps are frames × frame time × scale / step, for example 60 × 1/60 × 3 / 0.02 =
    /// 150. In the last row a frame of 0.1 s is longer than the step, so five steps fall in each
    /// frame. The counts are exact, so rounding in the summed time must not lose or add a step.
    /// </summary>
    [Theory]
    // time scale, frame time, fixed step, frames, expected fixed steps
    [InlineData(1f, 1 / 60f, 0.02f, 60, 50)]
    [InlineData(0f, 1 / 60f, 0.02f, 60, 0)]
    [InlineData(0.5f, 1 / 60f, 0.02f, 60, 25)]
    [InlineData(3f, 1 / 60f, 0.02f, 60, 150)]
    [InlineData(1f, 1 / 60f, 0.01f, 60, 100)]
    [InlineData(1f, 0.1f, 0.02f, 10, 50)]
    public void Fixed_steps_are_driven_by_scaled_time(float scale, float frameTime, float step, int frames, int expectedSteps)
    {
        host = new HeadlessHost(frameTime);
        Time.fixedDeltaTime = step;
        var go = Spawn("Clock");
        var clock = go.AddComponent<Clock>();
        world.Add(go);
        Time.timeScale = scale;

        host.Step(frames);

        Assert.Equal(expectedSteps, clock.fixedDeltas.Count);
        // Time scale changes how many steps run, not how long a step is.
        Assert.All(clock.fixedDeltas, d => Assert.Equal(step, d));
        Assert.All(clock.frameDeltas, d => Assert.Equal(frameTime * scale, d, 6));
        Assert.All(clock.unscaledDeltas, d => Assert.Equal(frameTime, d, 6));
        Assert.Equal(frames * frameTime * scale, Time.time, 4);
    }

    /// <summary>
    /// An inactive parent keeps the child asleep although the child's own flag is on. Activation
    /// runs Awake inside SetActive, and Start follows in the next frame.
    /// </summary>
    [Fact]
    public void Inactive_object_wakes_and_starts_when_first_activated()
    {
        UseStepFrames();
        var parent = Spawn("Parent");
        parent.SetActive(false);
        var child = Spawn("Child");
        var probe = child.AddComponent<Probe>();
        parent.AddChild(child);
        world.Add(parent);
        host.Step(3);
        Assert.Empty(Journal.Lines);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "Child.Awake" }, Journal.Lines);
        host.Step(1);
        Assert.Equal(new[] { "Child.Awake", "Child.Start", "Child.Fixed", "Child.Update" }, Journal.Lines);

        parent.SetActive(false);
        host.Step(2);
        parent.SetActive(true);
        host.Step(1);
        // Reactivation repeats neither Awake nor Start. The two updates are the frame before the
        // parent was switched off and the frame after it came back; the two frames between add
        // nothing.
        Assert.Equal((1, 1, 2), (probe.awakes, probe.starts, probe.updates));
    }

    /// <summary>
    /// Awake needs just an active object, so it runs here with the component disabled. Start and
    /// both kinds of update also need the component enabled.
    /// </summary>
    [Fact]
    public void Disabled_component_starts_when_enabled()
    {
        UseStepFrames();
        var go = Spawn("A");
        var probe = go.AddComponent<Probe>();
        probe.enabled = false;
        world.Add(go);
        host.Step(2);
        Assert.Equal((1, 0, 0, 0), (probe.awakes, probe.starts, probe.updates, probe.fixedUpdates));

        probe.enabled = true;
        host.Step(1);
        Assert.Equal((1, 1, 1, 1), (probe.awakes, probe.starts, probe.updates, probe.fixedUpdates));
    }

    /// <summary>
    /// Made joins the world partway through frame 1 and gets no step or update in it. Its Start
    /// comes in frame 2, ahead of Fixed, because the fixed step runs before Update.
    /// </summary>
    [Fact]
    public void Object_made_in_an_update_wakes_at_once_and_starts_before_its_first_step()
    {
        UseStepFrames();
        var go = Spawn("Maker");
        go.AddComponent<Maker>();
        world.Add(go);

        host.Step(3);

        Assert.Equal(new[]
        {
            "Made.Awake@1", "Maker.made@1",
            "Made.Start@2", "Made.Fixed@2", "Made.Update@2",
            "Made.Fixed@3", "Made.Update@3",
        }, Journal.Lines);
    }

    [Fact]
    public void Removal_happens_at_the_end_of_the_frame_with_children()
    {
        UseStepFrames();
        var victim = Spawn("Victim");
        victim.AddComponent<Probe>().logSteps = false;
        var child = Spawn("VictimChild");
        child.AddComponent<Probe>().logSteps = false;
        victim.AddChild(child);
        // The remover updates first, so the victim still gets this frame's update.
        var remover = Spawn("Remover");
        var r = remover.AddComponent<Remover>();
        world.Add(remover);
        world.Add(victim);
        host.Step(1);
        // Drops the lines of waking and the first frame, so the checks below see the destroying
        // frame alone.
        Journal.Clear();

        r.victim = victim;
        host.Step(1);

        Assert.True(r.victimFoundAfterDestroy);
        Assert.Equal(new[] { "Victim.Update", "VictimChild.Update" }, Journal.Lines.Where(l => l.EndsWith("Update", StringComparison.Ordinal)));
        Assert.Single(Journal.Matching("Victim.OnDestroy"));
        Assert.Single(Journal.Matching("VictimChild.OnDestroy"));
        Assert.Null(world.Find("Victim"));
        Assert.Null(world.Find("VictimChild"));
        Assert.True(victim.isDestroyed);
        Assert.DoesNotContain(victim, world.AllObjects);

        Journal.Clear();
        host.Step(2);
        Assert.Empty(Journal.Lines);
    }

    /// <summary>
    /// The delay counts scaled time. At scale 0, 120 frames bring it no closer; at scale 1 with
    /// 1/60 s frames, 29 frames give about 0.483 s and the 30th reaches 0.5 s.
    /// </summary>
    [Fact]
    public void Delayed_removal_waits_scaled_seconds()
    {
        var go = Spawn("Late");
        go.AddComponent<Probe>().logSteps = false;
        world.Add(go);
        GameObject.Destroy(go, 0.5f);

        Time.timeScale = 0;
        host.Step(120);
        Assert.False(go.isDestroyed);

        Time.timeScale = 1;
        host.Step(29);
        Assert.False(go.isDestroyed);
        Assert.NotNull(world.Find("Late"));
        host.Step(1);
        Assert.True(go.isDestroyed);
        Assert.Null(world.Find("Late"));
        Assert.Single(Journal.Matching("Late.OnDestroy"));
    }

    /// <summary>
    /// The object was inactive when added, so Awake never ran and there is no OnDestroy to match
    /// it.
    /// </summary>
    [Fact]
    public void Never_awoken_object_is_removed_without_OnDestroy()
    {
        var go = Spawn("Sleeper");
        go.SetActive(false);
        go.AddComponent<Probe>();
        world.Add(go);
        GameObject.Destroy(go);
        Assert.True(go.isDestroyed);
        Assert.Empty(Journal.Lines);
    }

    /// <summary>
    /// Bad is added first, so its exceptions come ahead of Good's callbacks and would cut them off
    /// if they left the loop.
    /// </summary>
    [Fact]
    public void A_failing_handler_is_logged_and_the_frame_goes_on()
    {
        UseStepFrames();
        var bad = Spawn("Bad");
        bad.AddComponent<Thrower>();
        world.Add(bad);
        var good = Spawn("Good");
        var probe = good.AddComponent<Probe>();
        world.Add(good);

        host.Step(2);

        Assert.Equal((2, 2), (probe.fixedUpdates, probe.updates));
        Assert.Contains(logs, l => l.Contains("boom in update", StringComparison.Ordinal));
        Assert.Contains(logs, l => l.Contains("boom in fixed step", StringComparison.Ordinal));
        // A throw inside the fixed step must not leave this flag set, or later code would believe
        // a step is still running.
        Assert.False(Time.inFixedStep);
    }

    /// <summary>
    /// The throwing component sits ahead of Probe on the same object. The template stays outside
    /// the world; Instantiate puts the copy in, which is why one step is enough to start and update
    /// it.
    /// </summary>
    [Fact]
    public void A_failing_Awake_does_not_keep_the_other_components_asleep()
    {
        UseStepFrames();
        var template = new GameObject("Twin");
        template.AddComponent<BadAwake>();
        template.AddComponent<Probe>();

        var copy = GameObject.Instantiate(template);
        host.Step(1);

        var probe = copy.GetComponent<Probe>()!;
        Assert.Equal((1, 1, 1), (probe.awakes, probe.starts, probe.updates));
        Assert.Contains(logs, l => l.Contains("boom in awake", StringComparison.Ordinal));
    }

    /// <summary>
    /// The edges decide, not the centre. At x 9.9 and width 1 the left edge is 9.4, inside 9.6; at
    /// 10.2 it is 9.7, outside. A width of 4 centred at 11 reaches back to 9. In the last row the
    /// position is in view, but an inactive object is not seen.
    /// </summary>
    [Theory]
    // centre x, centre y, width, active, seen by the camera (view x -9.6..9.6, y -5.4..5.4)
    [InlineData(0f, 0f, 1f, true, true)]
    [InlineData(9.9f, 0f, 1f, true, true)]
    [InlineData(10.2f, 0f, 1f, true, false)]
    [InlineData(-10.2f, 0f, 1f, true, false)]
    [InlineData(0f, 5.8f, 1f, true, true)]
    [InlineData(0f, 6f, 1f, true, false)]
    [InlineData(11f, 0f, 4f, true, true)]
    [InlineData(0f, 0f, 1f, false, false)]
    public void Renderer_is_seen_when_its_bounds_meet_the_camera_view(float x, float y, float width, bool active, bool seen)
    {
        // Begins far outside the view, so a true result later has to come from the second frame.
        var go = Spawn("Shape", new Vector3(-30, 0, 0));
        var r = go.AddComponent<SpriteRenderer>();
        r.size = new Vector2(width, 1);
        world.Add(go);
        host.Step(1);
        Assert.False(r.isVisible);

        go.transform.position = new Vector3(x, y, 0);
        go.SetActive(active);
        host.Step(1);

        Assert.Equal(seen, r.isVisible);
    }

    /// <summary>
    /// Visibility is worked out after the frame's movement; a flag one frame behind would give 11.
    /// The loop needs isVisible to be true before the first step, and the limit of 100 ends it if
    /// the train never goes out of view.
    /// </summary>
    [Fact]
    public void A_body_leaving_the_view_is_unseen_from_the_frame_after_it_crosses()
    {
        UseStepFrames();
        var train = Spawn("Train", new Vector3(9.51f, 0, 0));
        var r = train.AddComponent<SpriteRenderer>();
        r.size = new Vector2(0.2f, 0.2f);
        train.AddComponent<Rigidbody2D>().velocity = new Vector2(1, 0);
        world.Add(train);

        var framesSeen = 0;
        while (r.isVisible && framesSeen < 100) { host.Step(1); framesSeen++; }

        // Left edge 9.41 + 0.02 per step passes 9.6 in the tenth step.
        Assert.Equal(10, framesSeen);
        Assert.True(train.transform.position.X - 0.1f > 9.6f);
    }
}
