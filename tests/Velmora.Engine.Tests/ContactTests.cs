/*
 * Checks when overlapping Collider2D areas report Enter, Stay and Exit, and in what order against
 * updates, removals and errors. Box builds an object with an area, a Watcher and, if a velocity is
 * given, a Rigidbody2D; host.Step then moves the world on by one physics step per frame. Watcher
 * keeps what its own object heard in seen, which Kinds reduces to names, and also writes to the
 * shared Journal, where the order across objects can be read.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public class ContactTests : EngineTest
{
    /// <summary>Notes each contact with the frame, the own x and the frame time it saw.</summary>
    sealed class Watcher : Component
    {
        public readonly List<(string what, long frame, float x, float dt)> seen = new();
        /// <summary>
        /// Destroyed from inside the next Stay handler, then cleared so that it happens once.
        /// </summary>
        public GameObject? destroyOnStay;
        public bool throwOnEnter;

        void Note(string what)
        {
            seen.Add((what, Time.frameCount, transform.position.X, Time.deltaTime));
            Journal.Add($"{name}.{what}");
        }

        public override void OnTriggerEnter2D(Collider2D other)
        {
            Note("Enter(" + other.name + ")");
            if (throwOnEnter) throw new InvalidOperationException("boom in contact");
        }

        public override void OnTriggerStay2D(Collider2D other)
        {
            Note("Stay(" + other.name + ")");
            if (destroyOnStay != null) { GameObject.Destroy(destroyOnStay); destroyOnStay = null; }
        }

        public override void OnTriggerExit2D(Collider2D other) => Note("Exit(" + other.name + ")");
        public override void OnDestroy() => Journal.Add($"{name}.OnDestroy");
        public override void Update() => Journal.Add($"{name}.Update");
    }

    /// <summary>
    /// The expected frame numbers count physics steps, so each frame has to advance by exactly one
    /// step.
    /// </summary>
    public ContactTests() => UseStepFrames();

    static GameObject Box(string name, float x, float y, float w, float h, Vector2? velocity = null)
    {
        var go = Spawn(name, new Vector3(x, y, 0));
        go.AddComponent<Collider2D>().size = new Vector2(w, h);
        // Null means no body at all, while Vector2.Zero gives a body that stands still; tests use
        // the difference to choose which side can make a pair.
        if (velocity is { } v) go.AddComponent<Rigidbody2D>().velocity = v;
        go.AddComponent<Watcher>();
        World.Current!.Add(go);
        return go;
    }

    static List<string> Kinds(GameObject go) => go.GetComponent<Watcher>()!.seen.Select(s => s.what).ToList();

    [Fact]
    public void Contact_begins_once_continues_each_step_and_ends_once()
    {
        // 0.1 per step: overlap from step 6 (x -0.95) to step 25, apart again in step 26.
        var train = Box("Train", -1.55f, 0, 1, 1, new Vector2(5, 0));
        // Both boxes are 1 wide, so they overlap while their centres are less than 1 apart: the
        // train's x is -1.05 after step 5, -0.95 after step 6, 0.95 after step 25 and 1.05 after
        // step 26.
        var station = Box("Station", 0, 0, 1, 1);

        host.Step(30);

        var t = train.GetComponent<Watcher>()!.seen;
        // One Enter, 19 Stays in steps 7 to 25 and one Exit make 21. The step that begins a
        // contact gives no Stay as well.
        Assert.Equal(21, t.Count);
        Assert.Equal(("Enter(Station)", 6L), (t[0].what, t[0].frame));
        Assert.Equal(Enumerable.Range(7, 19).Select(f => ("Stay(Station)", (long)f)), t.Skip(1).Take(19).Select(s => (s.what, s.frame)));
        Assert.Equal(("Exit(Station)", 26L), (t[20].what, t[20].frame));
        // Reported after the step's movement, with the step as the frame time.
        Assert.Equal(-0.95f, t[0].x, 4);
        Assert.All(t, s => Assert.Equal(0.02f, s.dt));

        var s = station.GetComponent<Watcher>()!.seen;
        // With the names swapped, the station must have heard the same events in the same frames,
        // though it has no body.
        Assert.Equal(t.Select(e => (e.what.Replace("Station", "Train", StringComparison.Ordinal), e.frame)), s.Select(e => (e.what, e.frame)));
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void A_pair_needs_a_body_on_one_side(bool firstHasBody, bool secondHasBody, bool touches)
    {
        var a = Box("A", 0, 0, 1, 1, firstHasBody ? Vector2.Zero : null);
        var b = Box("B", 0.5f, 0.5f, 1, 1, secondHasBody ? Vector2.Zero : null);

        host.Step(3);

        var expected = touches ? new[] { "Enter(B)", "Stay(B)", "Stay(B)" } : Array.Empty<string>();
        Assert.Equal(expected, Kinds(a));
        Assert.Equal(expected.Select(e => e.Replace("(B)", "(A)", StringComparison.Ordinal)), Kinds(b));
    }

    [Fact]
    public void Boxes_that_only_meet_on_one_axis_do_not_touch()
    {
        var mover = Box("Mover", 0, 0, 1, 1, Vector2.Zero);
        Box("Above", 0, 1.2f, 1, 1);
        Box("Beside", 1.2f, 0, 1, 1);
        // The area's centre is 3 - 2.5 = 0.5, so it spans 0 to 1 and overlaps the mover's -0.5 to
        // 0.5, although the object itself stands 3 away.
        Box("Offset", 3f, 0, 1, 1).GetComponent<Collider2D>()!.offset = new Vector2(-2.5f, 0);

        host.Step(1);

        Assert.Equal(new[] { "Enter(Offset)" }, Kinds(mover));
    }

    [Fact]
    public void In_one_step_ends_come_before_begins_and_begins_before_continues()
    {
        // The wide area is first along x, so a sweep order would put its continue first.
        Box("Wide", 0, 0, 10, 2);
        Box("Left", -2.5f, 0, 1, 1);
        Box("Right", 2.5f, 0, 1, 1);
        // The mover alone has a body, so the other three form no pairs among themselves, even
        // where Wide covers Left and Right.
        var mover = Box("Mover", -2.5f, 0, 0.5f, 0.5f, Vector2.Zero);
        host.Step(1);
        Assert.Equal(new[] { "Enter(Left)", "Enter(Wide)" }, Kinds(mover).OrderBy(k => k, StringComparer.Ordinal));

        mover.GetComponent<Watcher>()!.seen.Clear();
        // The jump from -2.5 to 2.5 leaves Left and reaches Right without leaving Wide, which
        // spans -5 to 5, so one step yields all three kinds of event.
        mover.transform.position = new Vector3(2.5f, 0, 0);
        host.Step(1);

        // A hold set when a train ahead is met must survive the end of another contact in the same step.
        Assert.Equal(new[] { "Exit(Left)", "Enter(Right)", "Stay(Wide)" }, Kinds(mover));
    }

    [Theory]
    [InlineData("Station")]
    [InlineData("Train")]
    public void Removing_one_side_mid_contact_ends_it_once_for_the_other(string removed)
    {
        var train = Box("Train", 0, 0, 1, 1, Vector2.Zero);
        var station = Box("Station", 0.3f, 0, 1, 1);
        var (gone, stays) = removed == "Train" ? (train, station) : (station, train);
        host.Step(2);
        stays.GetComponent<Watcher>()!.destroyOnStay = gone;
        Journal.Clear();

        host.Step(4);

        var other = stays.name;
        // The destroy takes effect only after the updates of that frame, so both sides still get
        // their Stay and Update. The remaining side hears one Exit in the next step and no more
        // after it; the removed side hears none.
        Assert.Equal(new[]
        {
            "Train.Stay(Station)", "Station.Stay(Train)", "Train.Update", "Station.Update", $"{removed}.OnDestroy",
            $"{other}.Exit({removed})", $"{other}.Update", $"{other}.Update", $"{other}.Update",
        }, Journal.Lines);
    }

    [Fact]
    public void Deactivating_one_side_ends_the_contact_and_activating_begins_it_again()
    {
        var train = Box("Train", 0, 0, 1, 1, Vector2.Zero);
        var station = Box("Station", 0.3f, 0, 1, 1);
        host.Step(1);
        station.SetActive(false);
        // Two steps, so that an Exit repeated while the station stays inactive would show.
        host.Step(2);
        station.SetActive(true);
        host.Step(1);

        Assert.Equal(new[] { "Enter(Station)", "Exit(Station)", "Enter(Station)" }, Kinds(train));
    }

    [Fact]
    public void A_failing_contact_handler_is_logged_and_the_step_goes_on()
    {
        var train = Box("Train", 0, 0, 1, 1, Vector2.Zero);
        var station = Box("Station", 0.3f, 0, 1, 1);
        station.GetComponent<Watcher>()!.throwOnEnter = true;

        host.Step(2);

        Assert.Equal(new[] { "Enter(Station)", "Stay(Station)" }, Kinds(train));
        Assert.Equal(2, Journal.Matching("Train.Update").Count);
        Assert.Contains(logs, l => l.Contains("boom in contact", StringComparison.Ordinal));
        // The exception must not leave the flag set, or code that runs later would take itself to
        // be inside a physics step.
        Assert.False(Time.inFixedStep);
    }

    [Fact]
    public void Removed_areas_end_their_contacts_and_newcomers_in_their_place_begin_afresh()
    {
        var station = Box("Station", 0, 0, 1, 1);
        var first = Box("First", 0, 0, 1, 1, Vector2.Zero);
        host.Step(3);

        // Gone at once, and another area arrives on the same spot before the next step.
        GameObject.Destroy(first);
        var second = Box("Second", 0, 0, 1, 1, Vector2.Zero);
        host.Step(2);
        // A third one after the first's place in the engine's tables has been freed for reuse.
        GameObject.Destroy(second);
        host.Step(2);
        Box("Third", 0, 0, 1, 1, Vector2.Zero);
        host.Step(2);

        // Counts and first events are checked, not the whole list, so the exact step of each Exit
        // is left open. An Enter as a newcomer's first event shows that it did not take over the
        // contact of the one before.
        var seen = Kinds(station);
        Assert.Equal("Enter(First)", seen[0]);
        Assert.Equal(1, seen.Count(k => k == "Exit(First)"));
        Assert.Equal(1, seen.Count(k => k == "Exit(Second)"));
        Assert.Equal("Enter(Second)", seen.First(k => k.EndsWith("(Second)", StringComparison.Ordinal)));
        Assert.Equal("Enter(Third)", seen.First(k => k.EndsWith("(Third)", StringComparison.Ordinal)));
        Assert.DoesNotContain("Exit(Third)", seen);
    }
}
