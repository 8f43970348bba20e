/*
 * Runs a whole stage headless and drives it with JSON commands. The constructor resets
 * process-wide state, sets mode and random seed, installs a single row of stage data, then
 * registers and loads the scene before it creates the driver. The driver calls back into the
 * fixture to step frames, so a test sends a command, lets frames pass and reads labels by name.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Game.Tests;

/// <summary>A line scene built from a description in code, run headless and driven like a player.</summary>
internal sealed class StageFixture : IDriverHost
{
    public HeadlessHost Host { get; } = new();
    public Driver Driver { get; }

    public StageFixture(StageDescription d, string mode = "normal")
    {
        GameBoot.ResetProcess(new SettingsStore());
        TotalCounter.Unregister();
        TotalCounter.Register();
        // Set after the reset, which is handed a new settings store, and before the scene loads.
        PlayerPrefs.SetString(SettingsKeys.MODE, mode);
        Rng.Seed(7);
        DataBase.Instance = new DataBase
        {
            data = new[] { new Data { Scene = d.scene, Local = "Local", Junkyu = "SemiExpress", Kyuko = "Express", Tokkyu = "LimitedExpress", sline = 6000, aline = 4000, bline = 2500 } },
        };
        SceneManager.Register(d.scene, w => StageScene.Build(w, d));
        SceneManager.LoadScene(d.scene);
        Driver = new Driver(this);
    }

    public static StageDescription Line(params KindDesc[] kinds) => new()
    {
        scene = "TestLine",
        file = "test",
        tracks = new List<TrackDesc> { new() { id = "main" }, new() { id = "branch", y = -2.5f } },
        kinds = kinds.ToList(),
    };

    public bool Windowed => false;
    public float FrameTime => Host.frameTime;
    public void StepFrames(int frames) => Host.Step(frames);
    public string? Screenshot(string path) => "headless";
    public void Quit() { }

    public JsonObject Send(string json) => (JsonObject)JsonNode.Parse(Driver.Handle(json))!;

    /// <summary>
    /// A refused command fails the test; the result tells only whether the press clicked. The name
    /// goes into the JSON unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    public bool Press(string name)
    {
        var r = Send($$"""{"cmd":"press","name":"{{name}}"}""");
        Assert.True(r["ok"]!.GetValue<bool>(), r.ToJsonString());
        return r["clicked"]!.GetValue<bool>();
    }

    public string Text(string name)
    {
        var r = Send($$"""{"cmd":"text","name":"{{name}}"}""");
        Assert.True(r["ok"]!.GetValue<bool>(), r.ToJsonString());
        return r["text"]!.GetValue<string>();
    }

    /// <summary>
    /// Parses the label itself, so a balance shown with separators or a sign of currency would
    /// throw.
    /// </summary>
    public int Balance => int.Parse(Text("Balance"), CultureInfo.InvariantCulture);
    public World World => World.Current!;
}
