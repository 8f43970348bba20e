/*
 * Covers the driver's JSON command protocol: the fields each command replies with, its effect on
 * the world, settings, statics and host, and the error for each kind of bad line. The constructor
 * loads the "Driven" scene built by Build and hands the driver a FakeHost that steps real headless
 * frames but only records screenshots and quits. Tests send one line at a time through Send, or
 * through Ok when the command must succeed, and inspect the parsed reply. Expected names,
 * positions and list orders come straight from Build, so a change to that scene reaches many
 * assertions.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Velmora.Engine.Tests;

/// <summary>Public statics the driver's "static" command reads and writes.</summary>
public static class DriverProbe
{
    public static int count;
    public static float rate;
    public static string word = "";
    public static bool flag;
    /// <summary>
    /// Readonly on purpose: the bad-line test needs a public static that is found but refuses to be
    /// written.
    /// </summary>
    public static readonly int fixedValue = 3;
    /// <summary>
    /// A property, so that the static command is tested on more than fields.
    /// </summary>
    public static int Counted { get; set; }
}

public sealed class DriverTests : EngineTest
{
    /// <summary>The program around the driver: headless frames, a screenshot that can fail, quit counted.</summary>
    sealed class FakeHost(HeadlessHost frames) : IDriverHost
    {
        /// <summary>
        /// False until a test sets it, which is what makes a screenshot request fail with
        /// "screenshots need the window".
        /// </summary>
        public bool Windowed { get; set; }
        /// <summary>
        /// Null means the screenshot succeeded; other text comes back to the client as the
        /// command's error.
        /// </summary>
        public string? shotError;
        public readonly List<string> shots = new();
        public int quits;
        public float FrameTime => frames.frameTime;
        public void StepFrames(int n) => frames.Step(n);
        /// <summary>
        /// The path is recorded before the result is returned, so failed attempts are listed as
        /// well.
        /// </summary>
        public string? Screenshot(string path) { shots.Add(path); return shotError; }
        public void Quit() => quits++;
    }

    readonly FakeHost fake;
    readonly Driver driver;
    int clicks;

    /// <summary>
    /// xUnit creates a new instance for each test, but the probe's statics and the registered
    /// scenes outlive it. They are reset here so that, for example, the first read of count finds 0
    /// whatever ran earlier.
    /// </summary>
    public DriverTests()
    {
        DriverProbe.count = 0;
        DriverProbe.word = "";
        DriverProbe.Counted = 0;
        SceneManager.Reset();
        SceneManager.Register("Driven", Build);
        SceneManager.Register("Other", w => w.Add(new GameObject("OtherMarker")));
        SceneManager.LoadScene("Driven");
        fake = new FakeHost(host);
        driver = new Driver(fake);
    }

    // Canvas ─ Go (button "Go" with label), Locked (not interactable), Balance (label), Panel ─ Title (label)
    // Station (tag Station, world), Hidden (inactive, tag Station)
    void Build(World w)
    {
        // The order of creation matters: the state command lists objects in this order, and a test
        // picks Balance by its index.
        var canvas = w.Add(Canvas.CreateScreen("Canvas"));
        Element(canvas, "Go", new Vector2(200, 100), out var go);
        var b = go.AddComponent<Button>();
        b.onClick.Add(() => clicks++);
        go.AddComponent<TextLabel>().text = "出発";
        Element(canvas, "Locked", new Vector2(400, 100), out var locked);
        locked.AddComponent<Button>().interactable = false;
        Element(canvas, "Balance", new Vector2(1150, 686), out var balance);
        balance.AddComponent<TextLabel>().text = "1000";
        Element(canvas, "Panel", new Vector2(640, 400), out var panel);
        // Panel has no label of its own; only this child has one. That lets the text command be
        // tested both with a path and with a parent's name. The quotes in the text also test JSON
        // escaping.
        var title = panel.AddChild(new GameObject("Title", screenElement: true));
        title.AddComponent<TextLabel>().text = "Say \"hi\"";
        w.Add(new GameObject("Station") { tag = "Station" }).transform.position = new Vector3(1.5f, -2, 0);
        // Inactive but sharing Station's tag: find by tag must return it, while state must leave
        // it out and press must not find it.
        w.Add(new GameObject("Hidden") { tag = "Station" }).SetActive(false);
    }

    static void Element(GameObject canvas, string name, Vector2 at, out GameObject go)
    {
        go = canvas.AddChild(new GameObject(name, screenElement: true));
        var rt = go.rectTransform!;
        // Anchoring to the canvas's bottom left corner makes the position plain canvas
        // coordinates, the same ones that press and find report.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(120, 60);
    }

    JsonObject Send(string line)
    {
        var reply = driver.Handle(line);
        // A reply must fit on one line, because a line feed is what separates messages in this
        // protocol.
        Assert.DoesNotContain('\n', reply);
        return Assert.IsType<JsonObject>(JsonNode.Parse(reply));
    }

    JsonObject Ok(string line)
    {
        var r = Send(line);
        Assert.True(r["ok"]!.GetValue<bool>(), line + " -> " + r.ToJsonString());
        return r;
    }

    /// <summary>
    /// Joins the field names in reply order, so comparing the result catches missing, extra and
    /// reordered fields at once.
    /// </summary>
    static string Keys(JsonObject o) => string.Join(',', o.Select(p => p.Key));

    [Fact]
    public void World_commands_reply_with_their_fields()
    {
        var scenes = Ok("""{"cmd":"scenes"}""");
        Assert.Equal(new[] { "Driven", "Other" }, scenes["scenes"]!.AsArray().Select(n => n!.GetValue<string>()));

        var step = Ok("""{"cmd":"step","frames":3}""");
        Assert.Equal(("ok,frames,time,scene", 3, 0.05, "Driven"), (Keys(step), step["frames"]!.GetValue<int>(), step["time"]!.GetValue<double>(), step["scene"]!.GetValue<string>()));
        step = Ok("""{"cmd":"step","seconds":0.5}""");
        // 0.5 s at 60 frames per second is 30 frames. Time adds up over both steps, 0.05 + 0.5 =
        // 0.55, whereas frames counts just this command's.
        Assert.Equal((30, 0.55), (step["frames"]!.GetValue<int>(), step["time"]!.GetValue<double>()));
        Assert.Equal(33, Time.frameCount);

        var press = Ok("""{"cmd":"press","name":"Go"}""");
        Assert.Equal(("ok,clicked,x,y", true, 200f, 100f), (Keys(press), press["clicked"]!.GetValue<bool>(), press["x"]!.GetValue<float>(), press["y"]!.GetValue<float>()));
        Assert.Equal(1, clicks);

        // The point is off Go's centre but inside its 120 by 60 rectangle. Down and up on the same
        // button make one click, which brings the count to 2 after the press above.
        Assert.Equal("Go", Ok("""{"cmd":"pointer","action":"down","x":210,"y":90}""")["button"]!.GetValue<string>());
        var up = Ok("""{"cmd":"pointer","action":"up","x":210,"y":90}""");
        Assert.Equal("Go", up["button"]!.GetValue<string>());
        Assert.Equal(2, clicks);
        var miss = Ok("""{"cmd":"pointer","action":"move","x":5,"y":700}""");
        // The indexer gives null both for a missing field and for a JSON null, so the field's
        // presence is checked separately.
        Assert.True(miss.ContainsKey("button"));
        Assert.Null(miss["button"]);

        var text = Ok("""{"cmd":"text","name":"Balance"}""");
        Assert.Equal(("ok,text,enabled", "1000", true), (Keys(text), text["text"]!.GetValue<string>(), text["enabled"]!.GetValue<bool>()));
        Assert.Equal("Say \"hi\"", Ok("""{"cmd":"text","name":"Panel/Title"}""")["text"]!.GetValue<string>());
        // Panel has no label itself, so the answer comes from its child Title.
        Assert.Equal("Say \"hi\"", Ok("""{"cmd":"text","name":"Panel"}""")["text"]!.GetValue<string>());
        Assert.Equal("出発", Ok("""{"cmd":"text","name":"Go"}""")["text"]!.GetValue<string>());

        var byTag = Ok("""{"cmd":"find","tag":"Station"}""")["objects"]!.AsArray();
        // Comparing the whole text fixes the field order too, and shows that an object with
        // neither label nor button gets no text or clickable field.
        Assert.Equal("""[{"name":"Station","tag":"Station","active":true,"x":1.5,"y":-2},{"name":"Hidden","tag":"Station","active":false,"x":0,"y":0}]""", byTag.ToJsonString());
        var byName = Ok("""{"cmd":"find","name":"Go"}""")["objects"]!.AsArray();
        Assert.Equal("""[{"name":"Go","tag":"","active":true,"x":200,"y":100,"text":"出発","clickable":true}]""", byName.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        Assert.Empty(Ok("""{"cmd":"find","name":"Nobody"}""")["objects"]!.AsArray());

        var state = Ok("""{"cmd":"state"}""");
        Assert.Equal(("ok,scene,timeScale,time,objects", "Driven", 1f), (Keys(state), state["scene"]!.GetValue<string>(), state["timeScale"]!.GetValue<float>()));
        var names = state["objects"]!.AsArray().Select(o => o!["name"]!.GetValue<string>()).ToList();
        // Children follow their parent, so Title comes between Panel and Station. Hidden is absent
        // because it is inactive.
        Assert.Equal(new[] { "Canvas", "Go", "Locked", "Balance", "Panel", "Title", "Station" }, names);
        Assert.Equal("1000", state["objects"]!.AsArray()[3]!["text"]!.GetValue<string>());

        var load = Ok("""{"cmd":"load","scene":"Other"}""");
        Assert.Equal("Other", load["scene"]!.GetValue<string>());
        Assert.Equal("Other", SceneManager.ActiveSceneName);
        // The marker is created only by the "Other" scene, so finding it shows that the world was
        // rebuilt and not just the scene name changed.
        Assert.NotNull(world.Find("OtherMarker"));
    }

    [Fact]
    public void Settings_and_static_commands_read_and_write()
    {
        // A unique name keeps this run away from real settings and from other runs using the same
        // temp directory.
        var path = Path.Combine(Path.GetTempPath(), "velmora-driver-" + Guid.NewGuid().ToString("N") + ".json");
        PlayerPrefs.Store = new SettingsStore(path);
        try
        {
            Ok("""{"cmd":"set","key":"LEVEL","type":"int","value":7}""");
            Ok("""{"cmd":"set","key":"volume","type":"float","value":0.5}""");
            Ok("""{"cmd":"set","key":"MODE","value":"express"}""");
            // New stores opened on the same path have to read the file, so this proves that each
            // set was saved and not merely held in memory. MODE was set without a type, which
            // means string.
            Assert.Equal((7, 0.5f, "express"), (new SettingsStore(path).GetInt("LEVEL"), new SettingsStore(path).GetFloat("volume"), new SettingsStore(path).GetString("MODE")));

            var get = Ok("""{"cmd":"get","key":"LEVEL","type":"int"}""");
            Assert.Equal(("ok,value,has", 7, true), (Keys(get), get["value"]!.GetValue<int>(), get["has"]!.GetValue<bool>()));
            Assert.Equal(0.5f, Ok("""{"cmd":"get","key":"volume","type":"float"}""")["value"]!.GetValue<float>());
            Assert.Equal("express", Ok("""{"cmd":"get","key":"MODE"}""")["value"]!.GetValue<string>());
            var missing = Ok("""{"cmd":"get","key":"nothing","type":"int","default":4}""");
            // The given default is returned, but has stays false, so a client can tell a default
            // from a stored 4.
            Assert.Equal((4, false), (missing["value"]!.GetValue<int>(), missing["has"]!.GetValue<bool>()));
            // Stored as a float, read as an int: the default.
            Assert.Equal(9, Ok("""{"cmd":"get","key":"volume","type":"int","default":9}""")["value"]!.GetValue<int>());
        }
        finally { File.Delete(path); }

        Assert.Equal(0, Ok("""{"cmd":"static","name":"DriverProbe.count"}""")["value"]!.GetValue<int>());
        // The reply to a write carries the new value, and the next line checks that the field
        // itself changed.
        Assert.Equal(1500, Ok("""{"cmd":"static","name":"DriverProbe.count","value":1500}""")["value"]!.GetValue<int>());
        Assert.Equal(1500, DriverProbe.count);
        Ok("""{"cmd":"static","name":"DriverProbe.rate","value":0.25}""");
        Ok("""{"cmd":"static","name":"DriverProbe.word","value":"急行"}""");
        Ok("""{"cmd":"static","name":"DriverProbe.flag","value":true}""");
        // The class may be given with its namespace as well as by its short name, and negative
        // numbers are accepted.
        Ok("""{"cmd":"static","name":"Velmora.Engine.Tests.DriverProbe.Counted","value":-2}""");
        Assert.Equal((0.25f, "急行", true, -2), (DriverProbe.rate, DriverProbe.word, DriverProbe.flag, DriverProbe.Counted));
        Assert.Equal(1f, Ok("""{"cmd":"static","name":"Time.timeScale"}""")["value"]!.GetValue<float>());
    }

    [Fact]
    public void Session_commands_reach_the_host()
    {
        Ok("""{"cmd":"key","key":"Space"}""");
        // The key is checked after one frame has run, the way a game would see it in its update.
        host.Step(1);
        Assert.True(Input.GetKeyDown("Space"));

        fake.Windowed = true;
        var shot = Ok("""{"cmd":"screenshot","path":"shot.png"}""");
        // The reply gives the full path, while the host receives the path exactly as sent, as the
        // list of shots below shows.
        Assert.Equal(Path.GetFullPath("shot.png"), shot["path"]!.GetValue<string>());
        fake.shotError = "the window is gone";
        Assert.Equal("the window is gone", Send("""{"cmd":"screenshot","path":"shot.png"}""")["error"]!.GetValue<string>());
        // Two entries: the failed attempt reached the host as well.
        Assert.Equal(new[] { "shot.png", "shot.png" }, fake.shots);

        Assert.Equal("ok", Keys(Ok("""{"cmd":"quit"}""")));
        Assert.Equal(1, fake.quits);
    }

    /// <summary>
    /// The rows run from broken JSON, through wrong shapes and unknown names, to values out of
    /// range. Names and commands are case-sensitive, as "go" and "STATE" show. The step limits
    /// agree with each other: 36000 frames at 60 per second are 600 s. For Time.timeScale, 1e39
    /// fails because it does not fit a float, while 1e30 fits and is stopped by the 0 to 100 range.
    /// </summary>
    [Theory]
    [InlineData("", "bad JSON")]
    [InlineData("not json", "bad JSON")]
    [InlineData("{\"cmd\":\"state\"", "bad JSON")]
    [InlineData("{\"cmd\":\"state\"} extra", "bad JSON")]
    [InlineData("[1]", "expected a JSON object")]
    [InlineData("42", "expected a JSON object")]
    [InlineData("null", "expected a JSON object")]
    [InlineData("{}", "\"cmd\" must be a string")]
    [InlineData("{\"cmd\":5}", "\"cmd\" must be a string")]
    [InlineData("{\"cmd\":\"fly\"}", "unknown command \"fly\"")]
    [InlineData("{\"cmd\":\"STATE\"}", "unknown command \"STATE\"")]
    [InlineData("{\"cmd\":\"press\",\"name\":\"Nobody\"}", "no active object named \"Nobody\"")]
    [InlineData("{\"cmd\":\"press\",\"name\":\"go\"}", "no active object named \"go\"")]
    [InlineData("{\"cmd\":\"press\",\"name\":\"Hidden\"}", "no active object named \"Hidden\"")]
    [InlineData("{\"cmd\":\"press\",\"name\":\"Balance\"}", "\"Balance\" has no button")]
    [InlineData("{\"cmd\":\"press\"}", "\"name\" must be a string")]
    [InlineData("{\"cmd\":\"text\",\"name\":\"Locked\"}", "\"Locked\" has no text label")]
    [InlineData("{\"cmd\":\"text\",\"name\":\"Panel/Nothing\"}", "no active object named \"Panel/Nothing\"")]
    [InlineData("{\"cmd\":\"step\"}", "step needs \"frames\" or \"seconds\"")]
    [InlineData("{\"cmd\":\"step\",\"frames\":\"ten\"}", "\"frames\" must be a number")]
    [InlineData("{\"cmd\":\"step\",\"frames\":1.5}", "\"frames\" must be a whole number")]
    [InlineData("{\"cmd\":\"step\",\"frames\":-1}", "\"frames\" must be a whole number")]
    [InlineData("{\"cmd\":\"step\",\"seconds\":-1}", "\"seconds\" must be from 0")]
    [InlineData("{\"cmd\":\"step\",\"seconds\":null}", "\"seconds\" must be a number")]
    [InlineData("{\"cmd\":\"step\",\"frames\":36001}", "\"frames\" must be a whole number from 0 to 36000")]
    [InlineData("{\"cmd\":\"step\",\"seconds\":601}", "\"seconds\" must be from 0 to 600")]
    [InlineData("{\"cmd\":\"pointer\",\"action\":\"tap\",\"x\":1,\"y\":1}", "unknown pointer action \"tap\"")]
    [InlineData("{\"cmd\":\"pointer\",\"action\":\"down\",\"x\":\"1\",\"y\":1}", "\"x\" must be a number")]
    [InlineData("{\"cmd\":\"find\"}", "\"name\" must be a string")]
    [InlineData("{\"cmd\":\"find\",\"tag\":1}", "\"tag\" must be a string")]
    [InlineData("{\"cmd\":\"load\",\"scene\":\"Nowhere\"}", "unknown scene \"Nowhere\"")]
    [InlineData("{\"cmd\":\"get\",\"key\":\"k\",\"type\":\"bool\"}", "unknown type \"bool\"")]
    [InlineData("{\"cmd\":\"get\",\"key\":5}", "\"key\" must be a string")]
    [InlineData("{\"cmd\":\"set\",\"key\":\"k\",\"type\":\"int\",\"value\":1.5}", "\"value\" must be a 32-bit integer")]
    [InlineData("{\"cmd\":\"set\",\"key\":\"k\",\"type\":\"int\",\"value\":3000000000}", "\"value\" must be a 32-bit integer")]
    [InlineData("{\"cmd\":\"set\",\"key\":\"k\",\"type\":\"int\",\"value\":\"1\"}", "\"value\" must be a number")]
    [InlineData("{\"cmd\":\"set\",\"key\":\"k\",\"type\":\"string\",\"value\":1}", "\"value\" must be a string")]
    [InlineData("{\"cmd\":\"set\",\"key\":\"k\",\"type\":\"float\",\"value\":1e39}", "\"value\" does not fit a float")]
    [InlineData("{\"cmd\":\"get\",\"key\":\"k\",\"type\":\"float\",\"default\":1e39}", "\"default\" does not fit a float")]
    [InlineData("{\"cmd\":\"static\",\"name\":\"count\"}", "\"name\" must be Class.field")]
    [InlineData("{\"cmd\":\"static\",\"name\":\"NoSuchClass.x\"}", "no class \"NoSuchClass\"")]
    [InlineData("{\"cmd\":\"static\",\"name\":\"DriverProbe.nothing\"}", "\"DriverProbe\" has no public static \"nothing\"")]
    [InlineData("{\"cmd\":\"static\",\"name\":\"DriverProbe.count\",\"value\":\"many\"}", "\"value\" does not fit a Int32")]
    [InlineData("{\"cmd\":\"static\",\"name\":\"DriverProbe.count\",\"value\":2.5}", "\"value\" must be whole")]
    [InlineData("{\"cmd\":\"static\",\"name\":\"DriverProbe.count\",\"value\":1e12}", "overflow")]
    [InlineData("{\"cmd\":\"static\",\"name\":\"DriverProbe.count\",\"value\":[1]}", "\"value\" must be a plain value")]
    [InlineData("{\"cmd\":\"static\",\"name\":\"DriverProbe.rate\",\"value\":1e39}", "\"value\" does not fit a Single")]
    [InlineData("{\"cmd\":\"static\",\"name\":\"Time.timeScale\",\"value\":1e39}", "\"value\" does not fit a Single")]
    [InlineData("{\"cmd\":\"static\",\"name\":\"Time.timeScale\",\"value\":1e30}", "the time scale must be a number from 0 to 100")]
    [InlineData("{\"cmd\":\"static\",\"name\":\"DriverProbe.fixedValue\",\"value\":1}", "\"fixedValue\" cannot be written")]
    [InlineData("{\"cmd\":\"screenshot\",\"path\":\"x.png\"}", "screenshots need the window")]
    [InlineData("{\"cmd\":\"key\"}", "\"key\" must be a string")]
    public void A_bad_line_gets_an_error_and_the_next_command_still_works(string line, string error)
    {
        // Several rows try to write count, so its value is kept to show that a refused write
        // leaves it alone.
        var before = DriverProbe.count;

        var r = Send(line);

        Assert.Equal("ok,error", Keys(r));
        Assert.False(r["ok"]!.GetValue<bool>());
        // Matches part of the message without regard to case, so a row may give just the telling
        // words, such as "overflow".
        Assert.Contains(error, r["error"]!.GetValue<string>(), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, DriverProbe.count);
        // The rows for get and set use the key "k"; finding it here would mean that a refused set
        // had stored something.
        Assert.False(PlayerPrefs.HasKey("k"));
        // The same driver must still answer, with the scene and its objects as they were before
        // the bad line.
        Assert.Equal("Driven", Ok("""{"cmd":"state"}""")["scene"]!.GetValue<string>());
        Assert.Equal("1000", Ok("""{"cmd":"text","name":"Balance"}""")["text"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("not interactable", "the button is not interactable")]
    [InlineData("disabled", "the button is disabled")]
    [InlineData("covered", "another element covers the button")]
    public void Press_honours_what_the_pointer_would_meet(string setup, string reason)
    {
        var go = world.Find("Go")!;
        switch (setup)
        {
            case "not interactable": go.GetComponent<Button>()!.interactable = false; break;
            case "disabled": go.GetComponent<Button>()!.enabled = false; break;
            default:
                // Same position and size as Go but added later, so it lies over the button and
                // would take the pointer.
                Element(world.Find("Canvas")!, "Cover", new Vector2(200, 100), out var cover);
                cover.AddComponent<Image>();
                break;
        }

        var r = Ok("""{"cmd":"press","name":"Go"}""");

        Assert.False(r["clicked"]!.GetValue<bool>());
        Assert.Equal(reason, r["reason"]!.GetValue<string>());
        // A refusal must not run the button's listeners, even though the reply itself says ok.
        Assert.Equal(0, clicks);
        var locked = Ok("""{"cmd":"press","name":"Locked"}""");
        Assert.Equal((false, "the button is not interactable"), (locked["clicked"]!.GetValue<bool>(), locked["reason"]!.GetValue<string>()));

        // Once the button takes clicks again, the same press goes through.
        var button = go.GetComponent<Button>()!;
        // Both flags are set whatever the setup was; for the unchanged ones this has no effect.
        button.interactable = true;
        button.enabled = true;
        // No step is sent between destroying the cover and pressing, so the destroyed object has
        // to stop blocking the button at once.
        if (world.Find("Canvas/Cover") is { } c) GameObject.Destroy(c);
        Assert.True(Ok("""{"cmd":"press","name":"Go"}""")["clicked"]!.GetValue<bool>());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Press_on_a_button_that_loads_a_scene_leaves_that_scene_running()
    {
        // This listener is added to the one from Build and replaces the world while the press is
        // still being handled, so the driver has to finish its reply after the button's own scene
        // is gone.
        world.Find("Go")!.GetComponent<Button>()!.onClick.Add(() => SceneManager.LoadScene("Other"));

        Assert.True(Ok("""{"cmd":"press","name":"Go"}""")["clicked"]!.GetValue<bool>());

        Assert.Equal("Other", Ok("""{"cmd":"state"}""")["scene"]!.GetValue<string>());
        // Stepping a frame checks that the new scene stays loaded and runs, and is not undone once
        // the press has finished.
        Assert.Equal("Other", Ok("""{"cmd":"step","frames":1}""")["scene"]!.GetValue<string>());
        // Exactly one marker means the scene was built once; a repeated load into the same world
        // would leave two.
        Assert.Single(Ok("""{"cmd":"find","name":"OtherMarker"}""")["objects"]!.AsArray());
    }
}
