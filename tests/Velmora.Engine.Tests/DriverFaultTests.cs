/*
 * Checks that the driver answers with a usable reply, and keeps its state sound, when input is
 * malformed or oversized, a value is out of range, or a save fails. The constructor registers two
 * scenes, loads "Driven" through Build and wraps the headless host in a fake one; tests then send
 * JSON lines through Send, or through Ok when success is required. Two tests exercise
 * CommandLines, which splits the incoming text into those lines. Scenes, settings and probe fields
 * are static, so the constructor resets the scene manager and tests put back what they replace.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Velmora.Engine.Tests;

/// <summary>The driver under bad input and failing hosts.</summary>
public sealed class DriverFaultTests : EngineTest
{
    sealed class FakeHost(HeadlessHost frames) : IDriverHost
    {
        public bool Windowed => true;
        public float FrameTime => frames.frameTime;
        public void StepFrames(int n) => frames.Step(n);
        public string? Screenshot(string path) => null;
        public void Quit() { }
    }

    readonly Driver driver;
    readonly Dictionary<string, int> clicks = new();

    /// <summary>
    /// Loading the scene runs Build, which writes to clicks. That works because field initialisers
    /// run before the constructor body.
    /// </summary>
    public DriverFaultTests()
    {
        SceneManager.Reset();
        SceneManager.Register("Driven", Build);
        SceneManager.Register("Other", w => w.Add(new GameObject("OtherMarker")));
        SceneManager.LoadScene("Driven");
        driver = new Driver(new FakeHost(host));
    }

    // Canvas ─ Go (button) under Restart (a button drawn over it, as a result panel lies over the controls)
    void Build(World w)
    {
        var canvas = w.Add(Canvas.CreateScreen("Canvas"));
        // Both buttons get the same rectangle, and Restart is added last, so it lies on top and
        // covers Go completely.
        foreach (var name in new[] { "Go", "Restart" })
        {
            var go = canvas.AddChild(new GameObject(name, screenElement: true));
            var rt = go.rectTransform!;
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.anchoredPosition = new Vector2(200, 100);
            rt.sizeDelta = new Vector2(120, 60);
            clicks[name] = 0;
            go.AddComponent<Button>().onClick.Add(() => clicks[name]++);
        }
    }

    JsonObject Send(string line) => Assert.IsType<JsonObject>(JsonNode.Parse(driver.Handle(line)));

    JsonObject Ok(string line)
    {
        var r = Send(line);
        Assert.True(r["ok"]!.GetValue<bool>(), line + " -> " + r.ToJsonString());
        return r;
    }

    /// <summary>
    /// In the two combined setups the button's own state is reported rather than the cover, so the
    /// order in which the driver checks reasons matters.
    /// </summary>
    [Theory]
    [InlineData("covered", "another element covers the button")]
    [InlineData("covered and disabled", "the button is disabled")]
    [InlineData("covered and not interactable", "the button is not interactable")]
    public void A_refused_press_clicks_nothing_at_all(string setup, string reason)
    {
        var go = world.Find("Go")!.GetComponent<Button>()!;
        if (setup.Contains("disabled", StringComparison.Ordinal)) go.enabled = false;
        if (setup.Contains("not interactable", StringComparison.Ordinal)) go.interactable = false;

        var r = Ok("""{"cmd":"press","name":"Go"}""");

        Assert.Equal((false, reason), (r["clicked"]!.GetValue<bool>(), r["reason"]!.GetValue<string>()));
        // Restart must stay at 0 too: a refused press on Go must not fall through to the button
        // lying over it.
        Assert.Equal((0, 0), (clicks["Go"], clicks["Restart"]));
        // The button on top is still pressed normally.
        Assert.True(Ok("""{"cmd":"press","name":"Restart"}""")["clicked"]!.GetValue<bool>());
        Assert.Equal((0, 1), (clicks["Go"], clicks["Restart"]));
    }

    [Fact]
    public void The_reported_time_starts_again_at_each_load()
    {
        Ok("""{"cmd":"step","frames":30}""");

        var load = Ok("""{"cmd":"load","scene":"Other"}""");
        Assert.Equal(0, load["time"]!.GetValue<double>());
        // 3 frames at 60 per second are 0.05 s; counting the 30 frames before the load would give
        // 0.55.
        Assert.Equal(0.05, Ok("""{"cmd":"step","frames":3}""")["time"]!.GetValue<double>());
        Assert.Equal(0.05, Ok("""{"cmd":"state"}""")["time"]!.GetValue<double>());
    }

    /// <summary>
    /// Each shape puts a million characters where an error could quote them: command, object name,
    /// scene name, or the whole line. Replace is used because string.Format would trip over the
    /// JSON braces.
    /// </summary>
    [Theory]
    [InlineData("{\"cmd\":\"{0}\"}")]
    [InlineData("{\"cmd\":\"press\",\"name\":\"{0}\"}")]
    [InlineData("{\"cmd\":\"load\",\"scene\":\"{0}\"}")]
    [InlineData("{0}")]
    public void An_error_reply_does_not_repeat_a_huge_input(string shape)
    {
        var huge = new string('x', 1_000_000);

        var reply = driver.Handle(shape.Replace("{0}", huge, StringComparison.Ordinal));

        Assert.InRange(reply.Length, 10, 1000);
        var r = Assert.IsType<JsonObject>(JsonNode.Parse(reply));
        Assert.False(r["ok"]!.GetValue<bool>());
        Assert.Equal("Driven", Ok("""{"cmd":"state"}""")["scene"]!.GetValue<string>());
    }

    [Fact]
    public void A_refused_time_scale_leaves_later_steps_whole()
    {
        // 1e39 is beyond the float range, while 1e20 fits a float but is too large for a time
        // scale, so the two are refused for different reasons.
        Assert.False(Send("""{"cmd":"static","name":"Time.timeScale","value":1e39}""")["ok"]!.GetValue<bool>());
        Assert.False(Send("""{"cmd":"static","name":"Time.timeScale","value":1e20}""")["ok"]!.GetValue<bool>());
        Assert.Equal(3f, Ok("""{"cmd":"static","name":"Time.timeScale","value":3}""")["value"]!.GetValue<float>());

        var step = Ok("""{"cmd":"step","frames":6}""");

        // 6 frames of 1/60 s at scale 3 give 0.3 s. A refused scale that had still been applied
        // would show up here.
        Assert.Equal(0.3, step["time"]!.GetValue<double>(), 4);
        Assert.True(double.IsFinite(Time.time));
    }

    [Fact]
    public void A_game_float_holding_infinity_reads_back_as_text()
    {
        DriverProbe.rate = float.PositiveInfinity;
        try
        {
            // JSON has no number for infinity, so the value comes back as a string.
            Assert.Equal("Infinity", Ok("""{"cmd":"static","name":"DriverProbe.rate"}""")["value"]!.GetValue<string>());
        }
        finally { DriverProbe.rate = 0; }
    }

    [Fact]
    public void Set_says_when_the_save_failed_and_keeps_the_value_in_memory()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-driver-").FullName;
        try
        {
            // A name this long leaves no room for the temp file's name beside it.
            PlayerPrefs.Store = new SettingsStore(Path.Combine(dir, new string('s', 240)), _ => { });

            var r = Send("""{"cmd":"set","key":"nickname","value":"ベルモラ"}""");

            Assert.False(r["ok"]!.GetValue<bool>());
            Assert.Contains("could not be saved", r["error"]!.GetValue<string>(), StringComparison.Ordinal);
            Assert.Equal("ベルモラ", Ok("""{"cmd":"get","key":"nickname"}""")["value"]!.GetValue<string>());
        }
        finally
        {
            // The store is static, so a fresh one replaces the failing one before its directory is
            // deleted.
            PlayerPrefs.Store = new SettingsStore();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A carriage return is dropped only directly before a line feed and is otherwise kept as text.
    /// Empty lines are returned, a last line needs no line feed, and empty input gives no lines.
    /// </summary>
    [Theory]
    [InlineData("a\rb\n", new[] { "a\rb" })]
    [InlineData("a\r\nb\r\n", new[] { "a", "b" })]
    [InlineData("a\n\nb", new[] { "a", "", "b" })]
    [InlineData("\r", new[] { "\r" })]
    [InlineData("", new string[0])]
    public void Only_a_line_feed_ends_a_command(string input, string[] lines)
    {
        Assert.Equal(lines, CommandLines.Read(new StringReader(input)).ToArray());
    }

    [Fact]
    public void A_command_with_a_lone_carriage_return_inside_is_one_command()
    {
        // The carriage return sits between two JSON tokens, where it counts as whitespace, so the
        // undivided line still parses.
        var line = Assert.Single(CommandLines.Read(new StringReader("{\"cmd\":\"step\",\r\"frames\":2}\n")));

        Assert.Equal(2, Ok(line)["frames"]!.GetValue<int>());
    }
}
