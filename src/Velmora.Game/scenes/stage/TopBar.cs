/*
 * Lays out the header from left to right: line colour and name, clock and finishing time, balance,
 * then the info and pause buttons. The clock object comes from StageScene with its TimerScript
 * already attached; the other elements are made here. The returned parts let StageScene join the
 * finishing time to the timer, the info controller to its panel and the pause control to
 * TimeStopStart.
 */
using System.Numerics;

namespace Velmora.Game.Scenes.Stage;

/// <summary>The bar along the top: line name and colour, the clock and its finishing time, the balance, the info and pause controls.</summary>
internal static class TopBar
{
    public sealed record Parts(GameObject bar, FinishTime finishTime, TurnOver balance, PanelController infoController, GameObject pauseControl);

    public static Parts Build(StageContext s, GameObject clockObj)
    {
        // Its centre lies 34 below the top, so the bar fills the top 68 units, the height
        // StageChecks.Panels keeps tracks clear of.
        var bar = Ui.Element("Header", s.canvas, new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(1280, 68));
        Ui.Image(bar, Ui.Panel, Shape.Rectangle);
        // Data is null when the scene is not in the catalogue. The swatch is then left out, while
        // the name falls back to "Line0", since LineKey raises -1 to 0.
        if (s.data != null)
        {
            var swatch = Ui.Element("LineColor", bar, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(12, 44));
            Ui.Image(swatch, Color.FromBytes(s.data.red, s.data.green, s.data.blue), Shape.RoundedRectangle);
        }
        var name = Ui.Caption("LineName", bar, new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(400, 48), "LineName", "Line" + s.LineKey, 30, Ui.Ink, TextAlign.Left, bold: true);
        name.GetComponent<TextLabel>()!.fitWidth = true;

        // The clock, big in the middle, with the finishing time beside it.
        var rt = clockObj.rectTransform!;
        // Clock and finishing time share an edge: the clock spans -95 to 55 from the centre, the
        // finish column 55 to 165. Widening either makes them overlap.
        rt.anchorMin = rt.anchorMax = Ui.Centre;
        rt.anchoredPosition = new Vector2(-20, 0);
        rt.sizeDelta = new Vector2(150, 58);
        Ui.Label(clockObj, "06:00", 48, Ui.Ink, bold: true);
        bar.AddChild(clockObj);

        Ui.Caption("FinishCaption", bar, Ui.Centre, new Vector2(110, 13), new Vector2(110, 20), "Stage", "Until", 15, Ui.Muted, TextAlign.Left);
        var finish = new GameObject("FinishTime", screenElement: true);
        var frt = finish.rectTransform!;
        frt.anchorMin = frt.anchorMax = Ui.Centre;
        frt.anchoredPosition = new Vector2(110, -10);
        frt.sizeDelta = new Vector2(110, 30);
        Ui.Label(finish, "", 26, Ui.Muted, TextAlign.Left, bold: true);
        var finishTime = finish.AddComponent<FinishTime>();
        // Validated as 7 to 30, so it can lie past 24.
        finishTime.finishHour = s.d.finishHour;
        bar.AddChild(finish);

        Ui.Caption("BalanceCaption", bar, new Vector2(1, 0.5f), new Vector2(-428, 0), new Vector2(120, 40), "Stage", "Balance", 20, Ui.Muted, TextAlign.Right);
        var balance = Ui.Text("Balance", bar, new Vector2(1, 0.5f), new Vector2(-258, 0), new Vector2(200, 52), Ui.Num(TurnOver.StartingBalance), 40, Ui.Ink, TextAlign.Right, bold: true);
        var turnOver = balance.AddComponent<TurnOver>();
        // The timer already exists in the context, so it can be wired here, before StageScene
        // fills in the timer's own fields.
        turnOver.timerScript = s.timer;
        turnOver.tutorialTrack = s.day.tutorialTrack;

        var info = Ui.Element("InfoButton", bar, new Vector2(1, 0.5f), new Vector2(-112, 0), new Vector2(52, 52));
        Ui.Image(info, Ui.Soft, Shape.Circle, raycast: true);
        Ui.Label(info, "i", 30, Ui.Ink, bold: true);
        var infoController = info.AddComponent<PanelController>();
        // The button is bound to this controller before InfoPanel.Build receives it, so fields set
        // on it later still count when the button is pressed.
        Ui.Button(info, infoController.PanelOpen);
        ButtonSEPlayer.AddTo(info, "click");

        // The pause control is the object shown while running.
        var pause = Ui.Element("PauseControl", bar, new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(52, 52));
        Ui.Image(pause, Ui.Ink, Shape.Circle, raycast: true);
        var barL = Ui.Element("BarLeft", pause, Ui.Centre, new Vector2(-6, 0), new Vector2(6, 22));
        Ui.Image(barL, Color.White, Shape.Rectangle);
        var barR = Ui.Element("BarRight", pause, Ui.Centre, new Vector2(6, 0), new Vector2(6, 22));
        Ui.Image(barR, Color.White, Shape.Rectangle);
        // TimeStopStart was created with the context, so Pause can be bound now; StageScene sets
        // its resumeButton (this very object) and pauseButton afterwards.
        Ui.Button(pause, s.timeStop.Pause);
        ButtonSEPlayer.AddTo(pause, "click");
        return new Parts(bar, finishTime, turnOver, infoController, pause);
    }
}
