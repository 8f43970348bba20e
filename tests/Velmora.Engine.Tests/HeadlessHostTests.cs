/*
 * Checks that headless runs are repeatable and that frame schedules give the frame lengths and
 * counts they promise. Run plays a small random scene, in which Yard sends out trains and Train
 * counts contacts, and turns the end state into text that two runs can be compared by. The other
 * tests step hosts directly and read the static Time. Since clock, scenes and random numbers are
 * static, a second run in one test has to reset them first.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Velmora.Engine.Tests;

public sealed class HeadlessHostTests : EngineTest
{
    /// <summary>Sends trains at random heights and speeds, and counts what they meet.</summary>
    sealed class Yard : Component
    {
        public GameObject? template;
        public int spawned;
        /// <summary>
        /// Static so that Train can count without a reference to the Yard. ResetEngine doesn't
        /// clear it, so Run does.
        /// </summary>
        public static int contacts;

        public override void Start() => StartCoroutine(Send());

        IEnumerator Send()
        {
            while (true)
            {
                // Each train draws three random numbers in a fixed order: height, speed, then
                // delay. Changing the order or number of draws changes all that follows for a
                // seed.
                var train = Instantiate(template!, new Vector3(-9, Rng.Range(-3f, 3f), 0), Quaternion.Identity);
                train.name = "Train" + spawned++;
                train.GetComponent<Rigidbody2D>()!.velocity = new Vector2(1 + 4 * Rng.value, 0);
                // The wait is 0.1 to 0.5 seconds, so a ten-second run sends far more than the four
                // trains that the check for Train3 needs.
                yield return new WaitForSeconds(0.1f + 0.4f * Rng.value);
            }
        }
    }

    sealed class Train : Component
    {
        public override void OnTriggerEnter2D(Collider2D other) => Yard.contacts++;
        public override void Update()
        {
            if (transform.position.X > 9.6f) Destroy(gameObject);
        }
    }

    static string Run(int seed)
    {
        // The reset seeds the generator with 1, so the run's own seed has to come after it.
        ResetEngine();
        Rng.Seed(seed);
        Yard.contacts = 0;
        SceneManager.Register("Yard", w =>
        {
            var template = new GameObject("Train") { tag = "1" };
            template.AddComponent<Rigidbody2D>();
            template.AddComponent<Collider2D>().size = new Vector2(1, 0.3f);
            template.AddComponent<Train>();
            var yard = new GameObject("Yard");
            // The template itself isn't added to the world; only the copies made by Yard take
            // part.
            yard.AddComponent<Yard>().template = template;
            w.Add(yard);
            for (var i = 0; i < 5; i++)
                w.Add(new GameObject("Station" + i) { tag = "Station" }).AddComponent<Collider2D>().size = new Vector2(0.5f, 8);
        });
        SceneManager.LoadScene("Yard");
        // 600 frames of a sixtieth are ten seconds of game time.
        new HeadlessHost().Step(600);

        var sb = new StringBuilder();
        // R writes floats so that they read back exactly, so even the smallest drift shows. The
        // next random value also reveals a run that drew a different number of times.
        sb.Append(CultureInfo.InvariantCulture, $"t={Time.time:R} contacts={Yard.contacts} next={Rng.value:R}\n");
        foreach (var o in World.Current!.AllObjects)
            sb.Append(CultureInfo.InvariantCulture, $"{o.name} {o.transform.position.X:R} {o.transform.position.Y:R}\n");
        return sb.ToString();
    }

    [Fact]
    public void Two_runs_with_the_same_seed_end_in_the_same_state()
    {
        var first = Run(5);
        var second = Run(5);
        var other = Run(6);

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
        // The run did something worth comparing.
        Assert.Contains("Train3", first, StringComparison.Ordinal);
        Assert.DoesNotContain("contacts=0 ", first, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1 / 60.0, 1)]
    [InlineData(0.5, 30)]
    [InlineData(0.508, 30)]
    [InlineData(0.51, 31)]
    [InlineData(0, 0)]
    public void StepSeconds_runs_whole_frames_of_a_sixtieth(double seconds, int frames)
    {
        // The time is rounded to the nearest whole frame: 0.508 * 60 = 30.48 runs 30 frames, and
        // 0.51 * 60 = 30.6 runs 31.
        var ran = host.StepSeconds(seconds);

        Assert.Equal(frames, ran);
        Assert.Equal(frames, Time.frameCount);
        Assert.Equal(frames / 60.0, Time.unscaledTime, 4);
    }

    static float[] Frames(HeadlessHost h, int n)
    {
        var times = new float[n];
        for (var i = 0; i < n; i++) { h.Step(); times[i] = h.LastFrameTime; }
        return times;
    }

    [Theory]
    [InlineData("fixed", 1 / 60f, 1 / 60f)]
    [InlineData("slow", 1 / 25f, 1 / 25f)]
    [InlineData("jitter", 1 / 90f, 1 / 25f)]
    public void Each_schedule_runs_frames_of_its_lengths(string name, float shortest, float longest)
    {
        // For fixed and slow the shortest and longest are equal, so the spread is zero and the
        // last check expects false. Jitter has to spread over more than half of its range, about
        // 0.014 seconds.
        var times = Frames(new HeadlessHost(FrameSchedule.Parse(name, seed: 4)), 600);

        Assert.All(times, t => Assert.InRange(t, shortest, longest));
        Assert.Equal(times.Sum(t => (double)t), Time.unscaledTime, 3);
        // A jittered run spreads over its range; the others hold one length.
        Assert.Equal(name == "jitter", times.Max() - times.Min() > (longest - shortest) / 2);
    }

    [Fact]
    public void A_jittered_schedule_repeats_for_its_seed_and_leaves_the_games_random_numbers_alone()
    {
        Rng.Seed(9);
        var first = Frames(new HeadlessHost(FrameSchedule.Jitter(seed: 3)), 50);
        // Must equal the first number after seeding with 9. If the schedule drew from Rng, the 50
        // frames would have moved it on.
        var rngAfter = Rng.value;
        Rng.Seed(9);
        var expected = Rng.value;

        Assert.Equal(first, Frames(new HeadlessHost(FrameSchedule.Jitter(seed: 3)), 50));
        Assert.NotEqual(first, Frames(new HeadlessHost(FrameSchedule.Jitter(seed: 4)), 50));
        Assert.Equal(expected, rngAfter);
    }

    [Fact]
    public void StepSeconds_on_a_jittered_schedule_ends_within_half_a_frame_and_keeps_the_sequence()
    {
        var cut = new HeadlessHost(FrameSchedule.Jitter(seed: 2));
        var elapsed = 0.0;
        var steps = new List<float>();
        foreach (var seconds in new[] { 0.5, 0.013, 2.0, 0 })
        {
            var before = Time.unscaledTime;
            var frames = cut.StepSeconds(seconds);
            // 1/50 second is half of the longest jittered frame, 1/25, so stopping at the nearest
            // frame end stays within it, for a request of zero too.
            Assert.InRange(Time.unscaledTime - before, seconds - 1 / 50.0, seconds + 1 / 50.0);
            elapsed += Time.unscaledTime - before;
            // Only the count of entries is used, to compare the returned frame numbers with the
            // clock's own.
            for (var i = 0; i < frames; i++) steps.Add(0);
        }
        // Read before the reset below clears the clock.
        var ran = (int)Time.frameCount;

        // The frame drawn but not run by a StepSeconds is the first of the next one: the same frames as one straight run.
        ResetEngine();
        SceneManager.Register("Test", _ => { });
        SceneManager.LoadScene("Test");
        Frames(new HeadlessHost(FrameSchedule.Jitter(seed: 2)), ran);
        Assert.Equal(elapsed, Time.unscaledTime, 5);
        Assert.Equal(ran, steps.Count);
    }

    [Fact]
    public void An_unknown_schedule_is_refused_with_the_choices()
    {
        var e = Assert.Throws<ArgumentException>(() => FrameSchedule.Parse("fast"));
        Assert.Contains("fixed, jitter or slow", e.Message, StringComparison.Ordinal);
    }
}
