using System.Diagnostics;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Text;

namespace Velmora.Desktop;

/// <summary>The game in a resizable window at 60 frames a second, with sound when there is a device.</summary>
public sealed class WindowRun(Options options, string contentDir, string fontPath, FontMetrics metrics) : IDriverHost
{
    const float MaxFrameTime = 0.1f;
    const int ScreenshotSampleStep = 4;

    readonly Host host = new();
    readonly WindowInput input = new();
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
            if (!OpenWindow()) return Program.ExitFailure;
            try
            {
                using var font = new GameFont(fontPath, metrics, Localization.AllTexts());
                painter = new Painter(font);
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
        // Smooth edges where the GL driver offers multisampling; plain where it does not.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, "Velmora");
        if (!Raylib.IsWindowReady())
        {
            Log.Warn("no multisampled window; trying without");
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.Width, options.Height, "Velmora");
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("could not open a window (is there a display? --headless runs without one)");
            return false;
        }
        Raylib.SetWindowMinSize(320, 180);
        // Escape belongs to the game (it closes dialogs); the window closes by its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        return true;
    }

    void Frame()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        var world = host.World;
        input.Feed(world, new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        host.Frame(Math.Min(Raylib.GetFrameTime(), MaxFrameTime));
        audio?.Update();
        Raylib.BeginDrawing();
        painter!.Draw(host.World, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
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
