/*
 * Checks a ticker of sliding sentences and three blinking images by stepping a headless host at 60
 * frames a second and comparing positions, counts and switching times with worked figures.
 * Announcer and Blinker build a small world and hand back the component under test; Sentences and
 * Record turn what it shows into lists that the facts assert on. The first fact runs a day stage
 * instead and watches the strip behind the ticker. Time.timeScale is static, so a test that sets
 * it to zero must set it back before it expects movement again.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// Time and TimerScript are static, and xUnit does not run classes of one collection in parallel
/// with each other, so no second class in this collection moves the clock during a test.
/// </summary>
[Collection(DayCollection.Name)]
public sealed class DayTickerAndBlinkerTests
{
    /// <summary>
    /// The announcer stands at X 680 and sentences spawn 600 to its right, so they start at 1280,
    /// the right edge of the screen.
    /// </summary>
    static SentenceGenerator Announcer(out HeadlessHost host)
    {
        SentenceGenerator? generator = null;
        host = BareWorld.Open(w =>
        {
            var canvas = w.Add(Canvas.CreateScreen("Canvas"));
            var announcer = Ui.Element("Announcer", canvas, Vector2.Zero, new Vector2(680, 692), Vector2.One);
            var template = new GameObject("Sentence", screenElement: true);
            // The left pivot makes a sentence's X its left edge, so it has left the screen once X
            // falls below minus its width.
            template.rectTransform!.pivot = new Vector2(0, 0.5f);
            template.AddComponent<TextLabel>().fontSize = 22;
            template.AddComponent<LocalizedText>();
            template.AddComponent<GuideSentence>();
            generator = announcer.AddComponent<SentenceGenerator>();
            generator.guideSentence = template;
            generator.choiceGuide = "Tip";
            generator.level = true;
        });
        return generator!;
    }

    static List<GameObject> Sentences(SentenceGenerator g)
    {
        var list = new List<GameObject>();
        foreach (var c in g.transform.Children)
            if (!c.gameObject.isDestroyed) list.Add(c.gameObject);
        return list;
    }

    [Fact]
    public void The_ticker_strip_stands_down_while_nothing_runs_on_it_and_comes_back_with_the_arrival()
    {
        var f = new DayStage("""{ "guide": "Tip" }""", finishHour: 10);
        f.PassBand();
        var strip = f.Get<Image>("GuideStrip");
        var announcer = f.Obj("GuideStrip/Announcer").transform;
        Assert.True(strip.enabled);
        // The ticker stops at 07:00; the last sentence runs out a little later.
        f.StepUntil(() => TimerScript.hour >= 7 && announcer.childCount == 0);
        // The strip is read one step after the child count changes, which gives it a frame to
        // follow; the same holds at the arrival below.
        f.Host.Step(1);
        Assert.False(strip.enabled);
        f.StepUntil(() => announcer.childCount > 0);
        Assert.Equal((8, 36), (TimerScript.hour, (int)TimerScript.minute));
        f.Host.Step(1);
        Assert.True(strip.enabled);
    }

    [Fact]
    public void The_ticker_runs_one_sentence_at_a_time_back_to_back_until_it_is_stopped()
    {
        var g = Announcer(out var host);
        host.Step(1);
        var first = Assert.Single(Sentences(g));
        Assert.Equal("Tip", first.GetComponent<TextLabel>()!.text);
        // Spawned at (600, -60) from the announcer; its first frame has already moved it.
        Assert.Equal(-60, first.transform.localPosition.Y);
        // One frame at 1280 / 19.2 = 66.67 units a second is 1.11 units, so X should read about
        // 598.89.
        Assert.Equal(600 - 1280 / 19.2f / 60, first.transform.localPosition.X, 2);
        var width = first.GetComponent<TextLabel>()!.preferredWidth;
        Assert.Equal(width, first.rectTransform!.sizeDelta.X);

        // It crosses the screen and its own width at 1280 / 19.2 units a second, and only then the next one starts.
        var frames = 0;
        while (!first.isDestroyed)
        {
            Assert.Single(Sentences(g));
            // X is read before the step because the step may destroy the sentence. The two checks
            // below then catch removal that is a frame too early as well as removal that is too
            // late.
            var x = first.transform.position.X;
            host.Step(1);
            frames++;
            if (first.isDestroyed) Assert.True(x - 1280 / 19.2f / 60 < -width);
            else Assert.True(first.transform.position.X >= -width);
        }
        Assert.InRange(frames / 60.0, (1280 + width) / (1280 / 19.2) - 0.05, (1280 + width) / (1280 / 19.2) + 0.05);
        var second = Assert.Single(Sentences(g));
        Assert.Equal(1280, second.transform.position.X, 1);

        // Stopped while the second runs: it finishes and none follows, nor after the arrival announcement.
        host.StepSeconds(3);
        // The flag leaves the running sentence alone, so with the announcement there are two. A
        // crossing takes 19.2 s plus the width's share, which 25 s covers.
        g.soonStop = true;
        g.ArrivingAnnounce();
        Assert.Equal(2, Sentences(g).Count);
        Assert.Equal(-60, Sentences(g)[1].transform.localPosition.Y);
        host.StepSeconds(25);
        Assert.Empty(Sentences(g));
    }

    [Fact]
    public void A_paused_ticker_stands_still()
    {
        var g = Announcer(out var host);
        host.StepSeconds(2);
        var sentence = Assert.Single(Sentences(g));
        var x = sentence.transform.position.X;
        Time.timeScale = 0;
        host.StepSeconds(5);
        // Compared without a tolerance, as not even one frame's travel is allowed.
        Assert.Equal(x, sentence.transform.position.X);
    }

    /// <summary>The image's on/off changes, in scaled seconds from the start.</summary>
    static List<(double at, bool on)> Record(HeadlessHost host, Image image, double seconds, Action<double>? at = null)
    {
        var changes = new List<(double, bool)>();
        var last = image.enabled;
        var start = Time.time;
        // The callback runs before the comparison, so a change it makes is logged at that same
        // frame's time. An image already lit at the start gives no entry, only its next change
        // does.
        for (var i = 0; i < seconds * 60; i++)
        {
            host.Step(1);
            at?.Invoke(Time.time - start);
            if (image.enabled != last) { last = image.enabled; changes.Add((Time.time - start, last)); }
        }
        return changes;
    }

    static (HeadlessHost host, Image image, T blinker) Blinker<T>() where T : Component, new()
    {
        // The image starts dark, so the first change recorded is a lighting. BlinkFinger gets its
        // image by hand before the caller takes a step.
        Image? image = null;
        T? blinker = null;
        var host = BareWorld.Open(w =>
        {
            var canvas = w.Add(Canvas.CreateScreen("Canvas"));
            var go = Ui.Element("Blinker", canvas, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
            image = go.AddComponent<Image>();
            image.enabled = false;
            blinker = go.AddComponent<T>();
        });
        if (blinker is BlinkFinger f) f.image = image;
        return (host, image!, blinker!);
    }

    [Fact]
    public void The_hint_finger_waits_eight_idle_seconds_and_a_tap_restarts_the_wait_or_darkens_it()
    {
        var (host, image, finger) = Blinker<BlinkFinger>();
        var tapped = false;
        // The flag lets the tap through once; without it StopBlinking would run on every frame
        // from 7 s and the wait would keep restarting.
        var changes = Record(host, image, 20, t => { if (!tapped && t >= 7) { tapped = true; finger.StopBlinking(); } });
        // Tapped at 7 s: the first blink comes at 15 s, then 1.1 s phases.
        Assert.InRange(changes[0].at, 14.95, 15.05);
        Assert.True(changes[0].on);
        Assert.InRange(changes[1].at - changes[0].at, 1.08, 1.12);
        Assert.False(changes[1].on);

        // A tap while lit darkens it at once; the restart keeps it dark for a phase before lighting it.
        host.Step(1);
        while (!image.enabled) host.Step(1);
        finger.StopBlinking();
        Assert.False(image.enabled);
        var after = Record(host, image, 10.5);
        // Eight seconds of waiting and one dark phase of 1.1 s make 9.1 s.
        Assert.InRange(after[0].at, 9.05, 9.2);
        Assert.True(after[0].on);
    }

    [Fact]
    public void The_appeal_finger_blinks_ten_times_and_ends_dark()
    {
        var (host, image, appeal) = Blinker<PushAppeal>();
        // Twenty phases take 22 s, so 25 s leaves room for an eleventh blink to show up in the
        // counts.
        var changes = Record(host, image, 25);
        Assert.Equal(10, changes.Count(c => c.on));
        Assert.Equal(10, changes.Count(c => !c.on));
        Assert.False(image.enabled);
        // Ten lit and ten dark phases of 1.1 s: the last one starts at 20.9 s.
        Assert.InRange(changes[^1].at, 20.85, 20.95);
        appeal.StopAppeal();
        Assert.False(image.enabled);
    }

    [Fact]
    public void The_warning_hides_eight_times_in_half_seconds_freezes_with_time_and_ends_lit()
    {
        var (host, image, warning) = Blinker<Warning>();
        host.Step(1);
        warning.YellowBlinking();
        Assert.True(image.enabled);
        var changes = Record(host, image, 3);
        Time.timeScale = 0;
        var frozen = image.enabled;
        host.StepSeconds(5);
        Assert.Equal(frozen, image.enabled);
        Time.timeScale = 1;
        // The second recording counts from its own start, hence the added 3 s; the frozen stretch
        // adds nothing because Time.time is scaled. Eight rounds of half a second lit and half a
        // second dark end at 8 s.
        changes.AddRange(Record(host, image, 7).Select(c => (c.at + 3, c.on)));
        Assert.Equal(8, changes.Count(c => !c.on));
        Assert.True(image.enabled);
        Assert.InRange(changes[^1].at, 7.9, 8.1);
    }
}
