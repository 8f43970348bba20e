/*
 * Checks the game clock against played time: it waits at 06:00 for the band, then runs six game
 * minutes a second until the finishing hour opens the result panel and stops time. Most tests
 * drive a whole DayStage frame by frame and compare the clock's text with the static
 * TimerScript.hour and minute. The test of an overlong frame builds a bare world with just a clock
 * and a finish time, so that it can choose the frame's length. Those static values outlast a
 * scene, which is why a second stage is also checked for a fresh start.
 */
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests;

[Collection(DayCollection.Name)]
public sealed class DayClockTests : IDisposable
{
    public void Dispose() => Cloud.UseDefault();

    [Fact]
    public void The_clock_stands_at_six_through_the_band_and_turns_06_01_a_sixth_of_a_second_after_it_starts()
    {
        var f = new DayStage();
        f.Host.Step(1);
        // Moves one frame at a time so that each frame of the band is checked, not only its end.
        while (!f.Timer.timerStart)
        {
            Assert.Equal("06:00", f.Text("Clock"));
            Assert.Equal(6, TimerScript.hour);
            Assert.Equal(0f, TimerScript.minute);
            f.Host.Step(1);
        }
        // The band holds 1.8 s and fades 0.56 s, counted in whole fixed steps.
        Assert.InRange(Time.time, 2.36, 2.42);

        var frames = f.StepUntil(() => f.Text("Clock") != "06:00");
        Assert.Equal("06:01", f.Text("Clock"));
        // The frame that started the clock already ran it: ten running frames are 1/6 s, and float sums may need one more.
        Assert.InRange(frames + 1, 10, 11);
    }

    [Fact]
    public void The_result_panel_opens_reading_24_00_three_minutes_after_the_clock_started()
    {
        var f = new DayStage();
        f.PassBand();
        var started = Time.time;
        // From 06:00 to 24:00 is 18 * 60 = 1080 game minutes, at six a second 180 s, or 10800
        // frames of 1/60 s. The limit of 12000 frames leaves 20 s to spare before the wait gives
        // up.
        var frames = f.StepUntil(() => f.PanelShown, 60 * 200);
        Assert.InRange(Time.time - started, 179.98, 180.04);
        Assert.InRange(frames, 10799, 10802);
        Assert.Equal("24:00", f.Text("Clock"));
        Assert.Equal(0f, Time.timeScale);

        // Frozen: later frames change nothing.
        f.Host.StepSeconds(5);
        Assert.Equal("24:00", f.Text("Clock"));
        Assert.Equal(24, TimerScript.hour);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_three_moments_fire_once_each_at_their_times(bool soundOn, int warningSounds)
    {
        // Finishing at 10: the ticker stops at 07:00, the warning comes at 08:28, the arrival at 08:36.
        var f = new DayStage("""{ "guide": "Tip" }""", finishHour: 10);
        LineNumber.SEplayer = soundOn;
        f.PassBand();
        var timer = f.Timer;
        var sentences = timer.sentenceGenerator!;
        var warning = f.Get<Image>("WarningFrame");
        var sound = f.Get<AudioSource>("WarningFrame");
        string? stopAt = null, warnAt = null, arriveAt = null;
        // Holds the label objects, not their texts: one arrival message seen over many frames
        // counts once, while a second label with the same text would make two and fail the test.
        var arrivals = new HashSet<GameObject>();
        while (!f.PanelShown)
        {
            f.Host.Step(1);
            var now = NumberText.Clock(TimerScript.hour, (int)TimerScript.minute);
            // Each time is noted only while still null, so it keeps the first frame on which the
            // moment was seen.
            if (stopAt == null && sentences.soonStop) stopAt = now;
            if (warnAt == null && warning.enabled) warnAt = now;
            foreach (var t in sentences.gameObject.GetComponentsInChildrenList<TextLabel>())
                if (t.text == "Arriving1" && arrivals.Add(t.gameObject)) arriveAt ??= now;
        }
        Assert.Equal("07:00", stopAt);
        Assert.Equal("08:28", warnAt);
        Assert.Equal("08:36", arriveAt);
        Assert.Single(arrivals);
        Assert.Equal(warningSounds, sound.playCount);
        // All three flags must be down by the end of the day, showing that each moment has been
        // used up.
        Assert.False(timer.firstWarningChance || timer.firstTutorialStop || timer.firstArriving);
        if (soundOn) Assert.Equal(0.37f, sound.volume);
    }

    [Fact]
    public void A_frame_longer_than_an_hour_moves_the_clock_on_by_one_hour_only()
    {
        TimerScript? timer = null;
        var host = BareWorld.Open(w =>
        {
            var clock = new GameObject("Clock", screenElement: true);
            clock.AddComponent<TextLabel>().text = "06:00";
            var finish = new GameObject("FinishTime", screenElement: true);
            finish.AddComponent<TextLabel>();
            var ft = new FinishTime { finishHour = 7 };
            finish.Add(ft);
            timer = clock.AddComponent<TimerScript>();
            timer.finishTime = ft;
            // Set by hand because this world has no band to start the clock.
            timer.timerStart = true;
            w.Add(finish);
            w.Add(clock);
        });
        Assert.Equal("07:00", GameObject.Find("FinishTime")!.GetComponent<TextLabel>()!.text);
        // A frame of no length lets the world run once before the long frame, without moving the
        // clock.
        host.Frame(0);
        host.Frame(11f);
        // 66 minutes in one frame: one hour now, the six minutes carried.
        Assert.Equal(7, TimerScript.hour);
        Assert.Equal(6f, TimerScript.minute, 3);
        Assert.Equal("07:06", timer!.timerText!.text);
        // Seven is the finishing hour, so the day ends on this same frame even though the clock
        // has already gone past it to 07:06.
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void A_second_stage_starts_at_six_whatever_minute_the_first_one_stopped_at()
    {
        var f = new DayStage();
        f.PassBand();
        // 37.3 s is 223.8 game minutes, which leaves the clock at about 09:43, with both hour and
        // minute away from their starting values.
        f.Host.StepSeconds(37.3);
        Assert.NotEqual(6, TimerScript.hour);
        SceneManager.LoadScene("DayLine");
        f.Host.Step(1);
        Assert.Equal(6, TimerScript.hour);
        Assert.Equal(0f, TimerScript.minute);
        Assert.Equal("06:00", f.Text("Clock"));
    }
}

internal static class ComponentLists
{
    /// <summary>
    /// Wraps the call that fills a list the caller supplies, so that the result can be used
    /// directly in a foreach.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this GameObject go) where T : class
    {
        var list = new List<T>();
        go.GetComponentsInChildren(list);
        return list;
    }
}
