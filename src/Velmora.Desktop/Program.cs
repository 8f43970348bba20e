/*
 * Turns a command line into one run of the game and an exit code. Main parses the options, takes
 * the lock on the data folder and holds it while Run finds the content, loads the font metrics and
 * starts a headless or a windowed run. Failures travel up as exceptions, which Main and Run map to
 * exit codes. Boot and Answer translate faults for their callers instead: into a UsageException or
 * an error reply.
 */
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Game;

namespace Velmora.Desktop;

public static class Program
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2, ExitContent = 3;
    /// <summary>Another game holds the data folder.</summary>
    public const int ExitBusy = 4;

    public static int Main(string[] args)
    {
        Stdio.Claim();
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (UsageException e)
        {
            Log.Sink($"velmora: {e.Message}\nRun with --help for the options.");
            return ExitUsage;
        }
        // Answered before the lock is taken, so --help works even while another game holds the
        // folder.
        if (options.Help)
        {
            Stdio.Reply(Options.Usage);
            return ExitOk;
        }

        DataFolderLock folderLock;
        var dataDir = DataFolder.Resolve(options.DataDir);
        try
        {
            folderLock = DataFolderLock.Acquire(dataDir);
        }
        catch (DataFolderBusyException e)
        {
            NativeLog.Tell("velmora: " + e.Message);
            return ExitBusy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NativeLog.Tell($"velmora: the data folder {dataDir} cannot be used: {e.Message}");
            return ExitFailure;
        }
        using (folderLock)
        {
            // Logging and the temp cleanup wait for the lock: a second game that ends with
            // ExitBusy touches neither.
            NativeLog.Route(dataDir);
            SettingsStore.RemoveLeftoverTemps(Path.Combine(dataDir, "settings.json"));
            return Run(options);
        }
    }

    static int Run(Options options)
    {
        try
        {
            var content = GameBoot.FindContent();
            var fontPath = Path.Combine(content, "fonts", "Gothic.ttf");
            var metrics = LoadMetrics(fontPath);
            // Layout measures with the real font from the first scene on, headless too.
            TextMeasure.Measurer = (text, size) => metrics.MeasureWidth(text, size);
            // The whole run happens inside this try, so a ContentException or UsageException from
            // deep in the game still gets its own exit code; the rest end as ExitFailure, logged
            // with the stack trace.
            return options.Headless
                ? new HeadlessRun(options).Run()
                : new WindowRun(options, content, fontPath, metrics).Run();
        }
        catch (ContentException e)
        {
            NativeLog.Say("velmora: " + e.Message);
            return ExitContent;
        }
        catch (UsageException e)
        {
            NativeLog.Say("velmora: " + e.Message);
            return ExitUsage;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            return ExitFailure;
        }
    }

    /// <summary>
    /// Malformed and unreadable fonts both become a ContentException, so Run returns ExitContent. A
    /// leading path is cut together with its colon and space: for "a.ttf", "a.ttf: bad table"
    /// leaves "bad table".
    /// </summary>
    static FontMetrics LoadMetrics(string path)
    {
        try
        {
            return FontMetrics.Load(path, GameFont.MetricsPixelSize);
        }
        catch (FormatException e)
        {
            // The metrics name the file themselves; say it once.
            var problem = e.Message.StartsWith(path + ": ", StringComparison.Ordinal) ? e.Message[(path.Length + 2)..] : e.Message;
            throw new ContentException(path, "font", problem);
        }
        catch (IOException e)
        {
            throw new ContentException(path, "font", e.Message);
        }
    }

    /// <summary>Loads the content and the first scene. Malformed content throws ContentException.</summary>
    public static void Boot(Options options)
    {
        var game = new GameOptions { DataDir = options.DataDir, Scene = options.Scene };
        // Without a seed option, the GameOptions default stands.
        if (options.Seed is { } seed) game.Seed = seed;
        // The filter asks SceneManager only after Start has thrown. An ArgumentException with no
        // scene named, or with a known one, passes through unchanged.
        try
        {
            GameBoot.Start(game);
        }
        catch (ArgumentException e) when (options.Scene != null && !SceneManager.Has(options.Scene))
        {
            // An unknown scene is a bad option; the message lists the scenes there are.
            throw new UsageException(e.Message);
        }
    }

    /// <summary>Answers one driver line; a fault inside the game becomes an error reply, not a crash.</summary>
    public static string Answer(Driver driver, string line)
    {
        try
        {
            return driver.Handle(line);
        }
        catch (Exception e)
        {
            // The log gets the full exception with its stack; the reply carries only type and
            // message, truncated.
            Log.Error($"driver command {Driver.Truncate(line)}: {e}");
            return new System.Text.Json.Nodes.JsonObject { ["ok"] = false, ["error"] = Driver.Truncate($"{e.GetType().Name}: {e.Message}") }.ToJsonString();
        }
    }
}
