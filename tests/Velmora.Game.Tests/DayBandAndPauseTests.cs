using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests;

[Collection(DayCollection.Name)]
public sealed class DayBandAndPauseTests : IDisposable
{
    /// <summary>
    /// Cloud is switched through a static call, so it is put back to its default after each test
    /// case.
    /// </summary>
    public void Dispose() => Cloud.UseDefault();

    [Theory]
    [InlineData("easy", 5000, "3800")]
    [InlineData("difficult", 5000, "5400")]
    [InlineData("normal", 5000, "5000")]
    [InlineData(null, 5000, "5000")]
    [InlineData("hard", 5000, "5000")]
    [InlineData("easy", 5555, "4188.5")]
    public void The_band_shows_the_target_for_the_difficulty(string? difficulty, int aline, string shown)
    {
        // A null difficulty writes no setting at all, which covers a player who never chose one.
        // It shows the plain target, as does the unknown name "hard".
        var f = new DayStage(prefs: () => { if (difficulty != null) PlayerPrefs.SetString(SettingsKeys.DIFFICULTY, difficulty); });
        // The stage is already open, so the scene is loaded again for the band to show the new
        // target. Both easy rows fit aline * 0.7 + 300: 5000 gives 3800 and 5555 gives 4188.5, so
        // a fraction is shown and not rounded away.
        DataBase.Instance.data[1].aline = aline;
        SceneManager.LoadScene("DayLine");
        Assert.Equal(shown, f.Text("TargetScore"));
        Assert.Equal("From1", f.Text("StartingBand/BandSlide/From"));
        Assert.Equal("Target", f.Text("TargetCaption"));
    }

    [Fact]
    public void No_control_takes_a_tap_while_the_band_shows_and_all_do_once_it_has_gone()
    {
        var f = new DayStage();
        // Two seconds falls inside the fade, after the 1.8 s hold and before the band ends at
        // about 2.36 s, so this also shows that controls stay closed while the band is fading.
        f.Host.StepSeconds(2.0);
        Assert.True(StartingBand.bandAlive);
        Assert.False(f.Get<Button>("LocalImage").Accepts);
        Assert.False(f.Get<Button>("KyukoImage").Accepts);
        Assert.False(f.Press("PauseControl"));
        // Fading by now: the background has lost some of its 0.7.
        Assert.InRange(f.Get<Image>("StartingBand").color.a, 0.2f, 0.69f);

        f.PassBand();
        Assert.True(f.Get<Button>("LocalImage").Accepts);
        Assert.True(f.Press("KyukoImage"));
    }

    [Fact]
    public void The_band_freezes_with_time_and_a_stage_opened_at_scale_zero_runs_at_one()
    {
        var f = new DayStage();
        Time.timeScale = 0;
        SceneManager.LoadScene("DayLine");
        Assert.Equal(1f, Time.timeScale);

        f.Host.StepSeconds(1);
        Time.timeScale = 0;
        // Ten seconds would outlast the whole band if it ran on real time. The remaining hold must
        // still be 1.8 - 1 = 0.8 afterwards.
        f.Host.StepSeconds(10);
        Assert.True(StartingBand.bandAlive);
        Assert.Equal(1.8f - 1f, f.Get<StartingBand>("StartingBand").t, 1);
        Time.timeScale = 1;
        f.PassBand();
        Assert.Equal("06:00", f.Text("Clock"));
    }

    [Fact]
    public void The_first_line_opens_without_a_band_and_its_clock_runs_at_once()
    {
        var f = new DayStage(line: 0);
        f.Host.Step(1);
        Assert.Null(f.World.Find("StartingBand"));
        Assert.False(StartingBand.bandAlive);
        Assert.True(f.Get<Button>("LocalImage").Accepts);
        f.Host.StepSeconds(1);
        // One second is six game minutes, and a frame of 1/60 s is 0.1 minute, so the range allows
        // one frame either way.
        Assert.InRange(TimerScript.minute, 5.9f, 6.1f);
        Assert.NotEqual("06:00", f.Text("Clock"));
    }

    [Fact]
    public void A_pause_freezes_clock_trains_and_countdowns_and_a_resume_goes_on_from_there()
    {
        var f = new DayStage("""{ "friend": { "interval": 20, "kind": 1 } }""");
        f.PassBand();
        Assert.True(f.Press("LocalImage"));
        f.Host.StepSeconds(3);
        var train = Assert.Single(f.World.FindAllWithTag("1"));
        // The frame that takes the tap still runs at the old speed; from the next one on, nothing moves.
        Assert.True(f.Press("PauseControl"));
        Assert.Equal(0f, Time.timeScale);
        var clock = f.Text("Clock");
        var minutes = TimerScript.hour * 60 + TimerScript.minute;
        var x = train.transform.position.X;
        var countdown = f.Get<FriendGenerator>("Seconds").second;
        Assert.NotNull(f.World.Find("PausePanel"));
        Assert.False(f.Get<Button>("KyukoImage").Accepts);
        // Longer than the friend's interval of 20 s, so a countdown that kept running would have
        // run out and changed.
        f.Host.StepSeconds(30);
        Assert.Equal(clock, f.Text("Clock"));
        Assert.Equal(x, train.transform.position.X);
        Assert.Equal(countdown, f.Get<FriendGenerator>("Seconds").second);

        Assert.True(f.Press("Resume"));
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(f.World.Find("PausePanel"));
        Assert.True(f.Get<Button>("KyukoImage").Accepts);
        f.Host.StepSeconds(1);
        Assert.True(train.transform.position.X > x);
        // On from the same minute: one second of play is six game minutes (the resume frame ran too).
        Assert.InRange(TimerScript.hour * 60 + TimerScript.minute - minutes, 5.9f, 6.3f);
        Assert.NotEqual(clock, f.Text("Clock"));
    }

    [Fact]
    public void Space_and_P_toggle_the_pause_but_not_during_the_band_nor_after_the_day()
    {
        var f = new DayStage(finishHour: 8);
        f.Host.Step(5);
        f.Key("Space");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.Get<Button>("LocalImage").Accepts);

        f.PassBand();
        f.Key("Space");
        Assert.Equal(0f, Time.timeScale);
        Assert.NotNull(f.World.Find("PausePanel"));
        f.Key("P");
        Assert.Equal(1f, Time.timeScale);
        f.Key("P");
        Assert.Equal(0f, Time.timeScale);
        f.Key("Space");
        Assert.Equal(1f, Time.timeScale);

        // The day runs from 6 to 8 here, which is 120 game minutes or about 20 s of play.
        f.StepUntil(() => f.PanelShown);
        f.Key("Space");
        // The finished day itself holds time at zero, so the scale alone cannot show whether the
        // key was ignored; the missing pause panel does.
        Assert.Equal(0f, Time.timeScale);
        Assert.Null(f.World.Find("PausePanel"));
    }

    [Fact]
    public void The_information_panel_gives_back_the_speed_it_found_while_resume_always_gives_one()
    {
        var f = new DayStage();
        f.PassBand();
        // Any speed but one will do here: at one, giving back the old speed and resetting it would
        // look the same.
        Time.timeScale = 3;
        Assert.True(f.Press("InfoButton"));
        Assert.Equal(0f, Time.timeScale);
        Assert.NotNull(f.World.Find("InfoPanel"));
        Assert.True(f.Press("BackToGame"));
        Assert.Null(f.World.Find("InfoPanel"));
        Assert.Equal(3f, Time.timeScale);

        // The speed is still 3 at this point, so the 1 after Resume is a reset and not a restored
        // value.
        Assert.True(f.Press("PauseControl"));
        Assert.True(f.Press("Resume"));
        Assert.Equal(1f, Time.timeScale);
    }
}
