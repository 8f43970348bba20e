using System.Diagnostics;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Game.GameData;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>The game in a resizable window at 60 frames a second, with sound when there is a device.</summary>
public sealed class WindowRun(Options options, string contentDir, string fontPath, FontMetrics metrics) : IDriverHost
{
    const float MaxFrameTime = 0.1f;
    const int ScreenshotSampleStep = 4;

    readonly Host host = new();
    readonly WindowInput input = new();
    readonly WindowDevices devices = new();
    RaylibAudio? audio;
    Painter? painter;
    CommandReader? commands;
    Driver? driver;
    bool quit;

    public bool Windowed => true;
    public float FrameTime => Host.DefaultFrameTime;
    public void Quit() => quit = true;

    public int Run()
    {
        // The native layers' notes go to the log file when there is one; else only their warnings show.
        Raylib.SetTraceLogLevel(NativeLog.LogPath != null ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Before the scene is built: components that play on creation need the backend.
        audio = RaylibAudio.TryOpen(Path.Combine(contentDir, "sounds"), Path.Combine(contentDir, "music"));
        AudioSource.Backend = audio ?? (IAudioBackend)new SilentAudio();
        try
        {
            Program.Boot(options);
            // Only the window has a player at a browser; headless runs leave the links to warn.
            Velmora.Game.Platform.WebLinks.Opener = new DesktopWebOpener();
            if (!OpenWindow()) return Program.ExitFailure;
            Devices.Capture = devices;
            Devices.Clipboard = devices;
            try
            {
                using var font = new GameFont(fontPath, metrics, SelectedLocaleTexts());
                painter = new Painter(font) { softwareRenderer = SoftwareRenderer() };
                if (options.Driver)
                {
                    commands = new CommandReader();
                    commands.Start();
                    driver = new Driver(this);
                    Log.Info($"velmora: window, driver ready, scene {SceneManager.ActiveSceneName}");
                }
                var clock = Stopwatch.StartNew();
                while (!quit && !Raylib.WindowShouldClose())
                {
                    Frame();
                    DrainCommands();
                    if (options.Seconds is { } s && clock.Elapsed.TotalSeconds >= s) quit = true;
                }
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
        finally
        {
            AudioSource.Backend = new SilentAudio();
            audio?.Dispose();
        }
        return Program.ExitOk;
    }

    bool OpenWindow()
    {
        if (!OpenWindow(options.Width, options.Height, PlayerPrefs.GetString(SettingsKeys.Multisampling, "auto"))) return false;
        // Escape belongs to the game (it closes dialogs); the window closes by its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        return true;
    }

    /// <summary>
    /// Opens the window, multisampled as the setting says: "auto" looks at the GL renderer of a
    /// plain window first and opens a multisampled one instead when the renderer is hardware.
    /// </summary>
    public static bool OpenWindow(int width, int height, string multisampling)
    {
        if (multisampling is not ("auto" or "on" or "off"))
        {
            Log.Warn($"setting {SettingsKeys.Multisampling}: \"{multisampling}\" is not auto, on or off; auto it is");
            multisampling = "auto";
        }
        var msaa = multisampling == "on";
        if (!msaa && !Open(width, height, false)) return false;
        if (!msaa)
        {
            var renderer = GlRenderer.Name();
            msaa = GlRenderer.Multisample(multisampling, renderer);
            Log.Info($"velmora: GL renderer {renderer ?? "unknown"}, multisampling {(msaa ? "on" : "off")}");
            if (!msaa) return true;
            Raylib.CloseWindow();
        }
        if (Open(width, height, true)) return true;
        Log.Warn("no multisampled window; trying without");
        return Open(width, height, false);
    }

    /// <summary>Whether the open window's GL renderer draws on the processor.</summary>
    public static bool SoftwareRenderer() => GlRenderer.Name() is { } name && GlRenderer.IsSoftware(name);

    static bool Open(int width, int height, bool msaa)
    {
        Raylib.SetConfigFlags(msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Velmora");
        if (!Raylib.IsWindowReady())
        {
            if (!msaa) Log.Error("could not open a window (is there a display? --headless runs without one)");
            return false;
        }
        Raylib.SetWindowMinSize(320, 180);
        return true;
    }

    /// <summary>
    /// The texts of the chosen language: the glyph atlases start with these only (a few hundred
    /// kanji more would double them); texts of another language add their glyphs when first drawn.
    /// </summary>
    public static IEnumerable<string> SelectedLocaleTexts()
    {
        foreach (var table in Localization.Tables.Values)
            foreach (var key in table.Keys)
                if (table.Get(key, Localization.SelectedLocale) is { } text) yield return text;
    }

    void Frame()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        input.Feed(new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        host.Frame(Math.Min(Raylib.GetFrameTime(), MaxFrameTime));
        audio?.Update();
        Raylib.BeginDrawing();
        painter!.Draw(host.World, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        devices.AfterDraw();
        Raylib.EndDrawing();
    }

    void DrainCommands()
    {
        if (commands == null || driver == null) return;
        while (!quit && commands.TryTake(out var line))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            Reply(Program.Answer(driver, line));
        }
        if (commands.Ended) quit = true;
    }

    void Reply(string line)
    {
        try
        {
            Stdio.Reply(line);
        }
        catch (IOException)
        {
            // Nobody reads the replies any more.
            quit = true;
        }
    }

    /// <summary>Runs whole frames in real time, drawing and polling the window meanwhile.</summary>
    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames && !quit; i++)
        {
            if (Raylib.WindowShouldClose()) { quit = true; break; }
            Frame();
        }
    }

    public string? Screenshot(string path) => Screenshot(path, out _);

    public unsafe string? Screenshot(string path, out ScreenshotInfo info)
    {
        info = default;
        var full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "the screenshot path must end in .png";

        // Draw what the window shows now and read it back before it is presented, so the
        // picture is whole whatever the GL layer does with buffers after a swap.
        Raylib.BeginDrawing();
        painter!.Draw(host.World, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            if (image.Width <= 0 || image.Height <= 0 || image.Data == null) return "could not read the window's pixels";
            var pixels = (uint*)image.Data;
            var colors = new HashSet<uint>();
            for (var y = 0; y < image.Height; y += ScreenshotSampleStep)
                for (var x = 0; x < image.Width; x += ScreenshotSampleStep)
                    colors.Add(pixels[(long)y * image.Width + x] | 0xFF000000u);
            // Encoded here and written by us: the library's own file writing does not report a short write.
            var fileType = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            var size = 0;
            var png = Raylib.ExportImageToMemory(image, fileType, &size);
            if (png == null || size <= 0) return "could not encode the picture";
            string? error;
            try { error = ScreenshotFile.Write(full, new ReadOnlySpan<byte>(png, size)); }
            finally { Raylib.MemFree(png); }
            if (error != null) return error;
            info = new ScreenshotInfo(full, image.Width, image.Height, colors.Count);
            return null;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
