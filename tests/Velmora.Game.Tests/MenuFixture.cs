using System.Text.Json.Nodes;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Game.Scenes.InformationCenter;
using Velmora.Game.Scenes.ModeChoice;

namespace Velmora.Game.Tests;

/// <summary>
/// The menu screens with the shipped string tables, run headless and driven like a player. The
/// store is a file, so what a test reads back has really been saved.
/// </summary>
internal sealed class MenuFixture : IDriverHost, IDisposable
{
    public HeadlessHost Host { get; } = new();
    public Driver Driver { get; }
    readonly string dir = Path.Combine(Path.GetTempPath(), "velmora-menu-" + Guid.NewGuid().ToString("N"));
    string Path_ => Path.Combine(dir, "settings.json");

    /// <param name="setup">Writes the store before the screen opens.</param>
    /// <param name="locales">Replaces the shipped locales (their texts fall back to English).</param>
    public MenuFixture(Action<SettingsStore>? setup = null, string scene = InformationCenterScene.Name, Locale[]? locales = null, bool initialise = true)
    {
        Directory.CreateDirectory(dir);
        var store = new SettingsStore(Path_);
        GameBoot.ResetProcess(store);
        Localization.LoadFolder(Path.Combine(GameBoot.FindContent(), "strings"));
        if (locales != null) Localization.SetLocales(locales);
        setup?.Invoke(store);
        store.Save();
        if (initialise) Localization.Initialize(store, "en");
        SceneManager.Register(InformationCenterScene.Name, InformationCenterScene.Build);
        SceneManager.Register(ModeChoiceScene.Name, ModeChoiceScene.Build);
        SceneManager.Register("StageChoice", _ => { });
        SceneManager.LoadScene(scene);
        Driver = new Driver(this);
        Host.Step();
    }

    public bool Windowed => false;
    public float FrameTime => Host.frameTime;
    public void StepFrames(int frames) => Host.Step(frames);
    public string? Screenshot(string path) => "headless";
    public void Quit() { }

    public JsonObject Send(string json) => (JsonObject)JsonNode.Parse(Driver.Handle(json))!;

    /// <summary>Clicks like the mouse, then lets a frame run.</summary>
    public bool Press(string name)
    {
        var r = Send($$"""{"cmd":"press","name":"{{name}}"}""");
        Assert.True(r["ok"]!.GetValue<bool>(), r.ToJsonString());
        Host.Step();
        return r["clicked"]!.GetValue<bool>();
    }

    public string Text(string name)
    {
        var r = Send($$"""{"cmd":"text","name":"{{name}}"}""");
        Assert.True(r["ok"]!.GetValue<bool>(), r.ToJsonString());
        return r["text"]!.GetValue<string>();
    }

    public void Type(string text, string? key = null)
    {
        Send(new JsonObject { ["cmd"] = "type", ["text"] = text }.ToJsonString());
        if (key != null) Send($$"""{"cmd":"key","key":"{{key}}"}""");
        Host.Step();
    }

    /// <summary>Whether the one object of that name (active or not) is active in the scene.</summary>
    public bool Active(string name)
    {
        var r = Send($$"""{"cmd":"find","name":"{{name}}"}""");
        var objects = r["objects"]!.AsArray();
        Assert.Single(objects);
        return objects[0]!["active"]!.GetValue<bool>();
    }

    /// <summary>The store as a fresh launch would read it from the file.</summary>
    public SettingsStore Saved => new(Path_);

    public static T Find<T>(string name) where T : Component => World.Current!.Find(name)!.GetComponent<T>()!;

    public static string En(string table, string key) => Localization.Tables[table].Get(key, "en")!;
    public static string Ja(string table, string key) => Localization.Tables[table].Get(key, "ja")!;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
