/*
 * Checks the extra time that can be chosen on the result panel of a finished day. With trains
 * still in service the panel closes, a banner stands for a while with the stage frozen, and the
 * clock then runs at three times normal speed until the player finishes it and a second panel
 * appears. With no train in service the same press brings back the first panel and nothing runs.
 * The tests rely on host steps being real time, so that seconds pass for the banner even while
 * Time.timeScale is 0.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Tests;

[Collection(DayCollection.Name)]
public sealed class DayExtraTimeTests : IDisposable
{
    public void Dispose() => Cloud.UseDefault();

    [Fact]
    public void The_extra_time_removes_dispatch_shows_its_banner_two_and_a_half_real_seconds_then_runs_three_times_as_fast()
    {
        // The clock runs 6 game minutes a second at normal speed, so 06:00 to 08:00 takes about 20
        // s. Dispatches at about 14 s and 16.3 s leave both trains on the line when the day ends,
        // which gives the trainNumber of 2.
        var f = new DayStage("""{ "pushes": 2 }""", finishHour: 8);
        f.PassBand();
        f.Host.StepSeconds(14);
        Assert.True(f.Press("LocalImage"));
        f.Host.StepSeconds(2.3);
        Assert.True(f.Press("KyukoImage"));
        f.StepUntil(() => f.PanelShown);
        f.Host.Step(2);
        var firstPanel = f.Timer.panel!;
        Assert.Equal("3", f.Text("LocalObj/Bunbo"));
        var firstProfit = f.Text("Revenue");
        var saves = f.Store.saves;

        Assert.True(f.Press("ExtraTime"));
        Assert.Equal(0, f.World.CountWithTag("TrainButton"));
        Assert.Null(f.World.Find("LocalControl"));
        Assert.Null(f.World.Find("Pushes"));
        Assert.Equal(2, AdditionalTime.trainNumber);
        Assert.True(AdditionalTime.additional);
        Assert.False(f.PanelShown);
        var banner = f.Get<Image>("AdditionalTime");

        // The banner's 2.5 s are real seconds: the stage stands still meanwhile.
        var x = f.World.FindAllWithTag("1")[0].transform.position.X;
        f.Host.StepSeconds(2.4);
        Assert.True(banner.enabled);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(x, f.World.FindAllWithTag("1")[0].transform.position.X);
        // 2.4 + 0.15 = 2.55 s takes the banner just past its 2.5 s, so the two checks close in on
        // the moment from both sides.
        f.Host.StepSeconds(0.15);
        Assert.False(banner.enabled);
        Assert.False(f.Get<TextLabel>("BannerText").enabled);
        Assert.Equal(3f, Time.timeScale);

        // The clock runs on past the finishing hour, 18 game minutes a second.
        var before = TimerScript.hour * 60 + TimerScript.minute;
        f.Host.StepSeconds(1);
        Assert.InRange(TimerScript.hour * 60 + TimerScript.minute - before, 17.5f, 18.5f);
        Assert.Equal(8, TimerScript.hour);
        Assert.False(f.PanelShown);

        // Fares still reach the balance; the panel that ends the extra time counts them.
        TurnOver.FareUp(250);
        Assert.True(f.Press("FinishExtraTime"));
        f.Host.Step(2);
        Assert.True(f.PanelShown);
        Assert.NotSame(firstPanel, f.Timer.panel);
        // The second panel must show the first profit plus exactly the 250 that came in during the
        // extra time.
        Assert.Equal(int.Parse(firstProfit, CultureInfo.InvariantCulture) + 250, int.Parse(f.Text("Revenue"), CultureInfo.InvariantCulture));
        Assert.Null(f.World.Find("ResultCard/ExtraTime"));
        Assert.Equal(saves + 1, f.Store.saves);
    }

    [Fact]
    public void With_no_train_in_service_the_extra_time_shows_the_result_at_once_and_the_stage_stays_frozen()
    {
        var f = new DayStage(finishHour: 7);
        f.PassBand();
        f.StepUntil(() => f.PanelShown);
        f.Host.Step(2);
        var panel = f.Timer.panel;
        var saves = f.Store.saves;

        Assert.True(f.Press("ExtraTime"));
        f.Host.Step(1);
        Assert.True(f.PanelShown);
        Assert.Same(panel, f.Timer.panel);
        Assert.Equal(0, AdditionalTime.trainNumber);
        Assert.False(AdditionalTime.additional);
        Assert.Equal(0, f.World.CountWithTag("TrainButton"));
        Assert.False(f.Get<Image>("AdditionalTime").enabled);

        // 3 s is longer than the banner's 2.5 s, so a banner countdown started by mistake would
        // have set the time scale by now.
        f.Host.StepSeconds(3);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(saves, f.Store.saves);
        Assert.Equal("07:00", f.Text("Clock"));
    }
}
