using Velmora.Engine;
using Velmora.Game.Scenes.Tutorial;

namespace Velmora.Game;

/// <summary>Loads the content, opens the settings store and registers every scene.</summary>
public static class GameBoot
{
    public static string ContentDir { get; private set; } = "";
    public static string DataDir { get; private set; } = "";
    public static readonly Dictionary<string, StageDescription> Stages = new(StringComparer.Ordinal);

    internal static void SetDataDirForTests(string dir) => DataDir = dir.Length == 0 ? "" : Path.GetFullPath(dir);

    /// <summary>The scene the game opens on.</summary>
    public static string FirstScene { get; private set; } = "";

    /// <summary>Finds content/ beside the program, or in the source tree when run from it.</summary>
    public static string FindContent(string? explicitDir = null)
    {
        if (explicitDir != null) return Path.GetFullPath(explicitDir);
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "lines.json"))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "lines.json"))) return c;
        }
        throw new ContentException(beside, "content folder", "not found beside the program");
    }

    /// <summary>
    /// Back to the state of a fresh process: no scenes, clock and input at zero, no tables, every
    /// cross-scene static at its initial value. Tests and tools start several games in one
    /// process; this is the one place that knows every static, so add a new one here. Left as
    /// they are: the host's wiring (the settings store unless one is given, the cloud store) and
    /// the folders of the last start, so that a reset never points the stores at the user's own.
    /// </summary>
    public static void ResetProcess(SettingsStore? store = null)
    {
        SceneManager.Reset();
        Host.ResetRuntime();
        Localization.Reset();
        if (store != null) PlayerPrefs.Store = store;

        DataBase.Instance = new DataBase();
        LineNumber.ResetForNewProcess();
        BGMSinglton.instance = null;
        Shinkansen.ShinkansenLine = false;
        TimerScript.hour = 0;
        TimerScript.minute = 0;
        TurnOver.ResetForNewProcess();
        // The scene handler that clears the counters went with the scenes.
        TotalCounter.Reset();
        TotalCounter.Unregister();
        StartingBand.bandAlive = true;
        StartingBand.fareNoNeed = false;
        AdditionalTime.additional = false;
        AdditionalTime.trainNumber = 0;
        Running.ResetForNewProcess();
        TrainView.ResetForNewProcess();
        FirstFareBalloon.shownToday = false;
        RevenuePoint.prevBest = 0;
        RevenuePoint.clock = () => DateTime.Now;
        SaveScore.ForgetUnsent();
        WebLinks.Reset();
        ColorButton.colorName = null;
        Devices.Reset();
        LeaderBoard.clock = () => DateTime.Now;
        CanvasThankYou.showNext = false;
        EndingText.screenHeight = 720;
    }

    /// <summary>Everything before the first frame. Throws ContentException on malformed content.</summary>
    public static void Start(GameOptions options, SettingsStore? store = null)
    {
        ResetProcess();
        Rng.Seed(options.Seed);

        ContentDir = FindContent(options.ContentDir);
        DataDir = DataFolder.Resolve(options.DataDir);
        PlayerPrefs.Store = store ?? new SettingsStore(Path.Combine(DataDir, "settings.json"));
        Log.Info("velmora: " + Platform.Cloud.Configure(DataDir, options.ScoresUrl, options.ScoresKey));
        // Records an earlier run could not deliver go out now, off the main thread.
        Platform.Outbox.ResumeInBackground();

        DataBase.Instance = DataBase.Load(Path.Combine(ContentDir, "lines.json"));
        Localization.LoadFolder(Path.Combine(ContentDir, "strings"));
        WebLinks.Load(Path.Combine(ContentDir, "links.json"));
        Localization.Initialize(PlayerPrefs.Store);
        // The music and sound switches hold from launch, also when a scene is entered directly.
        BGMSinglton.ReadSwitches();

        TutorialScenes.Register();

        Stages.Clear();
        var stageDir = Path.Combine(ContentDir, "stages");
        if (Directory.Exists(stageDir))
        {
            foreach (var file in ContentFile.List(stageDir, ".json"))
            {
                var d = StageDescription.Load(file);
                if (DataBase.Instance.IndexOfScene(d.scene) < 0)
                    throw new ContentException(file, "scene", $"\"{d.scene}\" is not a line of the catalogue");
                // Every section is checked now, so bad content stops the game at start, not at the stage.
                LineDescription.Of(d);
                DayDescription.Of(d);
                StageChecks.Check(d, DataBase.Instance.data[DataBase.Instance.IndexOfScene(d.scene)], Localization.Tables);
                Stages[d.scene] = d;
            }
        }
        StageChecks.CheckCatalogue(DataBase.Instance, Stages, stageDir);
        foreach (var d in Stages.Values)
        {
            var line = DataBase.Instance.IndexOfScene(d.scene);
            if (DataBase.IsGuide(d.scene))
            {
                // Several records enter a guide: the panel that was tapped sets the playing line.
                SceneManager.Register(d.scene, w => GuideScene.Build(w, d));
                continue;
            }
            BandDirection.Check(d, line, Path.Combine(ContentDir, "strings"));
            // Entering a line's scene makes it the playing line, however the scene was reached (a
            // stage panel, --scene, the driver), so captions and records name the right line.
            SceneManager.Register(d.scene, w =>
            {
                LineNumber.playingLineNumber = line;
                StageScene.Build(w, d);
            });
        }

        TitleScene.Register();
        StageChoiceScene.Register();
        SceneManager.Register(Scenes.InformationCenter.InformationCenterScene.Name, Scenes.InformationCenter.InformationCenterScene.Build);
        SceneManager.Register(Scenes.ModeChoice.ModeChoiceScene.Name, Scenes.ModeChoice.ModeChoiceScene.Build);
        EndingScene.Register();
        TotalCounter.Register();
        Scenes.Ranking.RankingPreview.Register();

        FirstScene = options.Scene ?? TitleScene.Name;
        if (!SceneManager.Has(FirstScene))
            throw new ArgumentException($"unknown scene \"{FirstScene}\"; scenes: {string.Join(", ", SceneManager.SceneNames)}");
        SceneManager.LoadScene(FirstScene);
    }
}
