using System.Numerics;

namespace Velmora.Game.Scenes.Stage;

/// <summary>
/// Builds a line scene from its stage description: the world, then each panel of the screen by
/// its own builder (top bar, dispatch controls, terminal demand, extra-train signs, pushes,
/// ticker, warning, extra time, information and pause panels, result panel, opening band). A
/// builder returns the parts it made; the wiring between panels is done here.
/// </summary>
public static class StageScene
{
    public static void Build(World world, StageDescription d)
    {
        var line = DataBase.Instance.IndexOfScene(d.scene);
        var canvas = world.Add(Canvas.CreateScreen("Canvas"));
        LineBuilder.Build(world, d, canvas);

        // Components whose set-up reads their fields are built off-scene and attached when complete.
        var nav = new GameObject("Navigation");
        var restart = nav.AddComponent<ReStart>();
        var gotoGame = nav.AddComponent<GotoGame>();
        world.Add(nav);
        var save = new GameObject("Save");
        save.AddComponent<SaveScore>();
        world.Add(save);

        var clockObj = new GameObject("Clock", screenElement: true);
        var s = new StageContext
        {
            d = d,
            day = DayDescription.Of(d),
            line = line,
            data = line >= 0 ? DataBase.Instance.data[line] : null,
            canvas = canvas,
            timer = clockObj.AddComponent<TimerScript>(),
            timeStop = new GameObject("TimeStopStart").AddComponent<TimeStopStart>(),
            restart = restart,
            gotoGame = gotoGame,
        };

        var top = TopBar.Build(s, clockObj);
        s.timer.finishTime = top.finishTime;
        s.timeStop.resumeButton = top.pauseControl;

        var board = Ui.Element("Board", canvas, Ui.Centre, new Vector2(0, 160), new Vector2(10, 10));
        board.tag = "Board";
        board.AddComponent<AudioSource>().clip = "fare";

        var terminal = TerminalPanel.Build(s)?.terminal;
        var controls = DispatchControls.Build(s, terminal);
        ExtraTrainSigns.Build(world, s, terminal);
        var pushes = PushControls.Build(s);
        s.timer.sentenceGenerator = Ticker.Build(s).generator;
        var warning = WarningFrame.Build(s);
        s.timer.warning = warning.warning;
        s.timer.audioSource = warning.sound;

        var removedInExtraTime = new List<GameObject>(controls.holders);
        if (pushes != null) removedInExtraTime.Add(pushes.group);
        var extraTime = ExtraTimeBanner.Build(s, removedInExtraTime).extra;
        InfoPanel.Build(s, top.infoController);
        s.timeStop.pauseButton = PausePanel.Build(s).panel;

        var grades = ResultPanel.GradeTemplates();
        GameObject? resultPanel = null;
        void BuildResult()
        {
            var result = ResultPanel.Build(s, grades, extraTime.ActiveSelf, BeginExtraTime);
            resultPanel = result.panel;
            s.timer.panel = result.panel;
            (s.timer.totalBunsu, s.timer.totalJunkyuBunsu, s.timer.totalKyukoBunsu, s.timer.totalTokkyuBunsu)
                = (result.fractions[0], result.fractions[1], result.fractions[2], result.fractions[3]);
        }
        void BeginExtraTime()
        {
            if (extraTime.ActiveSelf) return;
            var trains = 0;
            foreach (var kind in TrainKind.InService) trains += World.Current!.CountWithTag(kind.tag);
            extraTime.SetActive(true);
            if (trains > 0 && resultPanel != null)
            {
                // The day is not over yet: the panel that ends the extra time works its figures out afresh.
                GameObject.Destroy(resultPanel);
                BuildResult();
            }
        }
        BuildResult();
        world.Add(s.timeStop.gameObject);

        if (line == 0)
        {
            // The first line opens without a band: its clock runs from the first frame.
            StartingBand.ResetStage(s.day.onlyEXP);
            StartingBand.bandAlive = false;
            s.timer.timerStart = true;
        }
        else OpeningBand.Build(s);
        BGMController.AddStageMusic(world, d.highSpeed);
    }
}
