using System.Globalization;
using System.Text.Json.Nodes;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Game.Tests;

/// <summary>The whole game from its start-up scene on the shipped content, headless, with the driver and the log at hand.</summary>
internal sealed class MenuGame : IDriverHost, IDisposable
{
    public HeadlessHost Host { get; } = new();
    public Driver Driver { get; }
    public SettingsStore Store { get; }
    public List<string> Log { get; } = new();
    readonly Action<string> previousSink;
    readonly string data = Path.Combine(Path.GetTempPath(), "velmora-menu-" + Guid.NewGuid().ToString("N"));

    /// <param name="withInformationCenter">False: a build without the information centre, the mode choice and the guides.</param>
    public MenuGame(SettingsStore? store = null, bool withInformationCenter = true, string? scene = null)
    {
        previousSink = Engine.Log.Sink;
        Engine.Log.Sink = Log.Add;
        Store = store ?? new SettingsStore();
        GameBoot.Start(new GameOptions { DataDir = data, Seed = 1, Scene = scene }, Store);
        if (!withInformationCenter)
            foreach (var name in new[] { "InformationCenter", "ModeChoice", "Guide", "GuideExpress" }) SceneManager.Unregister(name);
        Driver = new Driver(this);
    }

    public void Dispose()
    {
        // Ends the game as a process would, so no background read of the outbox outlives the folder.
        GameBoot.ResetProcess();
        Engine.Log.Sink = previousSink;
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>Opens the stage list at once, as coming back from a stage does.</summary>
    public void OpenList()
    {
        SceneManager.LoadScene("StageChoice");
        Host.Step(2);
    }

    public string Scene => SceneManager.ActiveSceneName;
    public World World => World.Current!;
    public IReadOnlyList<string> Warnings => Log.Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToList();

    public CrownOn[] Panels => World.FindAll<CrownOn>().OrderBy(p => p.lineNumber).ToArray();
    public CrownOn Panel(int line) => Panels[line];
    public ScrollView List => World.FindAll<ScrollView>().Single(v => v.content != null);
    public static bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

    public bool Windowed => false;
    public float FrameTime => Host.frameTime;
    public void StepFrames(int frames) => Host.Step(frames);
    public string? Screenshot(string path) => "headless";
    public void Quit() { }

    public JsonObject Send(string json) => (JsonObject)JsonNode.Parse(Driver.Handle(json))!;

    public void Key(string key)
    {
        Input.KeyPressed(key);
        Host.Step(1);
    }

    public bool Press(string path)
    {
        var r = Send($$"""{"cmd":"press","name":"{{path}}"}""");
        Assert.True(r["ok"]!.GetValue<bool>(), r.ToJsonString());
        return r["clicked"]!.GetValue<bool>();
    }

    public static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
