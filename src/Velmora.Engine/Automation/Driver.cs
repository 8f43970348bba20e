/*
 * Runs automation commands against the live game. Handle parses a line, picks a method by its
 * "cmd" and turns the object returned, or the exception thrown, into one line of JSON. Stepping,
 * screenshots and quitting go through IDriverHost, because they depend on how the game is being
 * run; the other commands act directly on static engine state such as World.Current, SceneManager,
 * PlayerPrefs and Input. Driver holds no state between commands, so each one sees the game as the
 * commands and frames before it left it.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Engine;

/// <summary>What the driver needs from the program that runs it.</summary>
public interface IDriverHost
{
    bool Windowed { get; }
    /// <summary>Runs this many frames: at the fixed frame time headless, in real time in a window.</summary>
    void StepFrames(int frames);
    /// <summary>The typical frame time: what a step of seconds is counted in.</summary>
    float FrameTime { get; }
    /// <summary>Runs whole frames for about this long (frame times vary on some hosts); returns how many.</summary>
    int StepSeconds(double seconds)
    {
        // Rounds to the nearest whole frame: at 1/60 s a frame, 0.5 s gives 30 frames and 0.005 s
        // gives none.
        var frames = (int)Math.Round(seconds / FrameTime);
        StepFrames(frames);
        return frames;
    }
    /// <summary>Writes a PNG of the window; returns an error text, or null on success.</summary>
    string? Screenshot(string path);
    /// <summary>
    /// Writes a PNG of the window and says what it holds, so a script can tell a drawn picture from
    /// a blank one without an image library. Returns an error text, or null on success.
    /// </summary>
    string? Screenshot(string path, out ScreenshotInfo info)
    {
        // For a host that does not measure its picture: the sizes and colour count stay 0. The
        // info is filled before the shot, so it is set even when an error text comes back.
        info = new ScreenshotInfo(Path.GetFullPath(path), 0, 0, 0);
        return Screenshot(path);
    }
    void Quit();
}

/// <param name="distinctColors">Distinct colours on a grid of sampled pixels.</param>
public readonly record struct ScreenshotInfo(string path, int width, int height, int distinctColors);

/// <summary>
/// The automation protocol: one JSON object per line in, one JSON reply per line out. A bad line,
/// an unknown command or an unknown object gets {"ok":false,"error":...} and the game goes on.
/// </summary>
public sealed class Driver(IDriverHost host)
{
    /// <summary>
    /// Thrown by the helpers below to abandon a command from any depth. Handle replies with its
    /// message as it stands and logs nothing, so the message must make sense to whoever wrote the
    /// script.
    /// </summary>
    sealed class DriverError(string message) : Exception(message);

    // Replies keep non-ASCII text readable (station names, Japanese labels).
    static readonly JsonSerializerOptions Compact = new() { WriteIndented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The most frames one step runs: ten minutes of 1/60 s frames, a few seconds of work.</summary>
    public const int MaxStepFrames = 36_000;
    /// <summary>
    /// At 1/60 s a frame this comes to 36,000 frames, the same as MaxStepFrames; keep the two in
    /// step.
    /// </summary>
    public const double MaxStepSeconds = 600;

    /// <summary>Longest error text in a reply: errors may quote the input, which may be huge.</summary>
    public const int MaxErrorLength = 300;

    /// <summary>
    /// Exceptions from parsing or running a command become refusals here, so the caller needs no
    /// handling of its own for a bad command. Nothing is rolled back: whatever a command changed
    /// before it threw stays changed.
    /// </summary>
    public string Handle(string line)
    {
        JsonObject reply;
        try
        {
            JsonObject cmd;
            // Valid JSON that is not an object, such as [1] or null, fails the cast and gets the
            // first error; malformed text throws JsonException and gets the second.
            try { cmd = JsonNode.Parse(line) as JsonObject ?? throw new DriverError("expected a JSON object"); }
            catch (JsonException e) { throw new DriverError("bad JSON: " + e.Message); }
            var name = Str(cmd, "cmd");
            reply = name switch
            {
                "scenes" => Ok(new JsonObject { ["scenes"] = new JsonArray(SceneManager.SceneNames.Select(s => (JsonNode)s).ToArray()) }),
                "load" => Load(cmd),
                "step" => Step(cmd),
                "press" => Press(cmd),
                "pointer" => PointerCmd(cmd),
                "text" => TextCmd(cmd),
                "find" => FindCmd(cmd),
                "get" => Get(cmd),
                "set" => Set(cmd),
                "static" => Static(cmd),
                "state" => State(),
                "audio" => AudioCmd(),
                "key" => Key(cmd),
                "screenshot" => Shot(cmd),
                "quit" => QuitCmd(),
                _ => throw new DriverError($"unknown command \"{name}\""),
            };
        }
        catch (DriverError e) { reply = Refused(e.Message); }
        catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException or FormatException or OverflowException)
        {
            // A setter that refused the value.
            reply = Refused(FirstLine(e.InnerException.Message));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException or TargetInvocationException)
        {
            // Some framework messages run over several lines, as ArgumentOutOfRangeException does
            // when it adds the actual value; the first line is enough. A TargetInvocationException
            // reaches this point only when its inner exception is of a type the filter above does
            // not list.
            reply = Refused(FirstLine(e.Message));
        }
        catch (Exception e)
        {
            // A fault inside the game (a scene that fails to build, say) is reported; the driver goes on.
            Log.Error($"driver command {Truncate(line)}: {e}");
            // The reply carries the type name and message; the stack trace goes only to the log.
            reply = Refused($"{e.GetType().Name}: {e.Message}");
        }
        // Without indentation, and with line feeds inside strings escaped by the serializer, the
        // reply cannot span lines, which the one-reply-per-line protocol relies on.
        return reply.ToJsonString(Compact);
    }

    /// <summary>
    /// Handle builds its refusals here, so the length limit applies to them all. A 500-character
    /// error becomes its first 300 characters followed by "... (500 characters)", so the result is
    /// a little longer than the limit.
    /// </summary>
    static JsonObject Refused(string error) => new() { ["ok"] = false, ["error"] = Truncate(error) };

    /// <summary>
    /// Cuts at the first line feed, then drops the carriage return that a CR LF ending leaves
    /// behind.
    /// </summary>
    static string FirstLine(string s) => s.Split('\n', 2)[0].TrimEnd('\r');

    /// <summary>Cuts a text to <see cref="MaxErrorLength"/>, saying how long it was.</summary>
    public static string Truncate(string s)
        => s.Length <= MaxErrorLength ? s : string.Create(CultureInfo.InvariantCulture, $"{s[..MaxErrorLength]}... ({s.Length} characters)");

    /// <summary>
    /// Builds a success reply with "ok" as its first key, followed by the entries of extra in their
    /// order. This empties extra, so pass an object made for the purpose.
    /// </summary>
    static JsonObject Ok(JsonObject? extra = null)
    {
        var o = new JsonObject { ["ok"] = true };
        // A JsonNode can have only one parent, so each value is removed from extra before it is
        // attached to the reply. The loop walks a copy because removing entries would break an
        // enumeration of extra itself.
        if (extra != null)
            foreach (var (k, v) in extra.ToArray()) { extra.Remove(k); o[k] = v; }
        return o;
    }

    /// <summary>
    /// A missing key reads as null and fails the same test as a value of another type, so both give
    /// this error. An empty string passes; callers that mind must check, as Shot does.
    /// </summary>
    static string Str(JsonObject cmd, string key)
        => cmd[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new DriverError($"\"{key}\" must be a string");

    /// <summary>
    /// Takes JSON numbers only: "5" in quotes is refused. The finite test also stops literals too
    /// large for a double, so callers can compare ranges without thinking of NaN or infinity.
    /// </summary>
    static double Num(JsonObject cmd, string key)
        => cmd[key] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? d : throw new DriverError($"\"{key}\" must be a number");

    /// <summary>
    /// A finite double can still become infinity when narrowed: 1e39 passes Num but is beyond the
    /// float range, about 3.4e38, and is refused here.
    /// </summary>
    static float FloatOf(JsonObject cmd, string key)
    {
        var f = (float)Num(cmd, key);
        return float.IsFinite(f) ? f : throw new DriverError($"\"{key}\" does not fit a float");
    }

    /// <summary>
    /// Looked up afresh on each use, so a command that follows a load works on the new scene. With
    /// no scene loaded the command is refused instead of failing on a null.
    /// </summary>
    static World W => World.Current ?? throw new DriverError("no scene is loaded");

    static JsonObject Load(JsonObject cmd)
    {
        var scene = Str(cmd, "scene");
        // Checked before loading, so a misspelt name leaves the current scene running.
        if (!SceneManager.Has(scene)) throw new DriverError($"unknown scene \"{scene}\"");
        SceneManager.LoadScene(scene);
        return Ok(new JsonObject { ["scene"] = SceneManager.ActiveSceneName, ["time"] = SceneTime });
    }

    /// <summary>Game time since the current scene was loaded.</summary>
    static double SceneTime => Math.Round(Time.time - SceneManager.LoadedAt, 4);

    /// <summary>
    /// "frames" wins when both keys are given. Zero is allowed and just reports the time and scene.
    /// For "seconds" the reply gives the frame count the host returned, which need not follow from
    /// FrameTime.
    /// </summary>
    JsonObject Step(JsonObject cmd)
    {
        int frames;
        if (cmd.ContainsKey("frames"))
        {
            var f = Num(cmd, "frames");
            // Tested while still a double, so the cast below is exact: 2.5, -1 and 36001 are
            // refused, 36000 passes.
            if (f < 0 || f > MaxStepFrames || f != Math.Floor(f)) throw new DriverError($"\"frames\" must be a whole number from 0 to {MaxStepFrames}");
            frames = (int)f;
            host.StepFrames(frames);
        }
        else if (cmd.ContainsKey("seconds"))
        {
            var s = Num(cmd, "seconds");
            if (s < 0 || s > MaxStepSeconds) throw new DriverError($"\"seconds\" must be from 0 to {MaxStepSeconds}");
            frames = host.StepSeconds(s);
        }
        else throw new DriverError("step needs \"frames\" or \"seconds\"");
        return Ok(new JsonObject { ["frames"] = frames, ["time"] = SceneTime, ["scene"] = SceneManager.ActiveSceneName });
    }

    static GameObject FindObject(string name)
    {
        var go = W.Find(name);
        if (go != null) return go;
        // A name may also be a path from any object: A/B/C.
        throw new DriverError($"no active object named \"{name}\"");
    }

    /// <summary>
    /// Clicks the middle of the button through the world's own pointer handling, so a covered
    /// button is not reported as clicked. An object without a button is an error, but a click that
    /// cannot land is a successful reply with "clicked" false and a reason.
    /// </summary>
    static JsonObject Press(JsonObject cmd)
    {
        var go = FindObject(Str(cmd, "name"));
        var button = go.GetComponent<Button>() ?? throw new DriverError($"\"{go.name}\" has no button");
        if (go.rectTransform == null) throw new DriverError($"\"{go.name}\" is not a screen element");
        var (min, max) = go.rectTransform.WorldRect();
        // A rectangle from (100, 40) to (300, 80) is clicked at (200, 60).
        var at = (min + max) / 2;
        var o = new JsonObject { ["clicked"] = false, ["x"] = at.X, ["y"] = at.Y };
        // The tests below run in order and the first failure gives the reason, so down and up are
        // sent only after the hover has found this button. Those two are joined with | and not ||,
        // so the up is sent even when the down missed; otherwise the pointer would be left
        // pressed.
        string? reason = null;
        if (!button.Accepts) reason = button.interactable ? "the button is disabled" : "the button is not interactable";
        // A hover asks what would take the click without clicking: a refused press clicks nothing, not what lies beneath.
        else if (W.Pointer(PointerAction.Move, at) != button) reason = "another element covers the button";
        else if (W.Pointer(PointerAction.Down, at) != button | W.Pointer(PointerAction.Up, at) != button) reason = "the button let the click go";
        o["clicked"] = reason == null;
        if (reason != null) o["reason"] = reason;
        return Ok(o);
    }

    /// <summary>
    /// Unlike Press, this aims at no particular button: it sends one raw event and names the button
    /// the world returned, or null for none. A click therefore takes two commands, down and then
    /// up.
    /// </summary>
    static JsonObject PointerCmd(JsonObject cmd)
    {
        var action = Str(cmd, "action") switch
        {
            "down" => PointerAction.Down,
            "up" => PointerAction.Up,
            "move" => PointerAction.Move,
            var a => throw new DriverError($"unknown pointer action \"{a}\" (down, up or move)"),
        };
        var pos = new Vector2((float)Num(cmd, "x"), (float)Num(cmd, "y"));
        var b = W.Pointer(action, pos);
        return Ok(new JsonObject { ["button"] = b?.gameObject.name });
    }

    static JsonObject TextCmd(JsonObject cmd)
    {
        var go = FindObject(Str(cmd, "name"));
        // The object's own label comes before one among its children, so a script can name a
        // button and read its caption. The text is returned even when the label is disabled, hence
        // the "enabled" entry.
        var label = go.GetComponent<TextLabel>() ?? go.GetComponentInChildren<TextLabel>() ?? throw new DriverError($"\"{go.name}\" has no text label");
        return Ok(new JsonObject { ["text"] = label.text, ["enabled"] = label.enabled });
    }

    /// <summary>
    /// Shared by find and state, so both list objects in the same shape. "text" and "clickable"
    /// appear only when the object itself has a label or a button; unlike TextCmd, children are not
    /// searched.
    /// </summary>
    static JsonObject Describe(GameObject o)
    {
        var p = o.transform.position;
        var d = new JsonObject { ["name"] = o.name, ["tag"] = o.tag, ["active"] = o.activeInHierarchy, ["x"] = Math.Round(p.X, 4), ["y"] = Math.Round(p.Y, 4) };
        if (o.GetComponent<TextLabel>() is { } t) d["text"] = t.text;
        if (o.GetComponent<Button>() is { } b) d["clickable"] = b.Accepts;
        return d;
    }

    /// <summary>
    /// "tag" wins over "name", and the match is exact and case-sensitive. Finding nothing is a
    /// success with an empty list, so a script can test for absence. Inactive objects are not
    /// filtered out here as they are in State; look at "active".
    /// </summary>
    static JsonObject FindCmd(JsonObject cmd)
    {
        IEnumerable<GameObject> found;
        if (cmd.ContainsKey("tag"))
        {
            var tag = Str(cmd, "tag");
            found = W.AllObjects.Where(o => o.tag == tag);
        }
        else
        {
            var name = Str(cmd, "name");
            found = W.AllObjects.Where(o => o.name == name);
        }
        return Ok(new JsonObject { ["objects"] = new JsonArray(found.Select(o => (JsonNode)Describe(o)).ToArray()) });
    }

    /// <summary>Every sound source of the scene: what it last started, whether it is on and playing, where it is.</summary>
    static JsonObject AudioCmd()
    {
        // One-shots do not set playingClip and Stop clears it, so the configured clip is shown in
        // those cases. With SilentAudio "playing" is false and "time" is 0 throughout, while
        // "plays" still rises.
        var sources = W.AllObjects.SelectMany(o => o.components.OfType<AudioSource>()).Select(a => (JsonNode)new JsonObject
        {
            ["name"] = a.name,
            ["clip"] = a.playingClip.Length > 0 ? a.playingClip : a.clip,
            ["stream"] = a.stream,
            ["enabled"] = a.enabled,
            ["playing"] = a.isPlaying,
            ["time"] = Math.Round(a.time, 3),
            ["plays"] = a.playCount,
        });
        return Ok(new JsonObject { ["sources"] = new JsonArray(sources.ToArray()) });
    }

    /// <summary>
    /// A missing type means string, but a type that is present and not a string is refused.
    /// </summary>
    static string TypeOf(JsonObject cmd) => cmd.ContainsKey("type") ? Str(cmd, "type") : "string";

    static JsonObject Get(JsonObject cmd)
    {
        var key = Str(cmd, "key");
        JsonNode? value = TypeOf(cmd) switch
        {
            "int" => PlayerPrefs.GetInt(key, cmd.ContainsKey("default") ? (int)Num(cmd, "default") : 0),
            "float" => PlayerPrefs.GetFloat(key, cmd.ContainsKey("default") ? FloatOf(cmd, "default") : 0),
            "string" => PlayerPrefs.GetString(key, cmd.ContainsKey("default") ? Str(cmd, "default") : ""),
            var t => throw new DriverError($"unknown type \"{t}\" (int, float or string)"),
        };
        // "has" tells a stored 0 or empty text from the fallback used when the key is missing.
        return Ok(new JsonObject { ["value"] = value, ["has"] = PlayerPrefs.HasKey(key) });
    }

    static JsonObject Set(JsonObject cmd)
    {
        var key = Str(cmd, "key");
        switch (TypeOf(cmd))
        {
            case "int":
                var n = Num(cmd, "value");
                // The range is checked before the cast: 2147483647 passes, 2147483648 is refused.
                if (n != Math.Floor(n) || n < int.MinValue || n > int.MaxValue) throw new DriverError("\"value\" must be a 32-bit integer");
                PlayerPrefs.SetInt(key, (int)n);
                break;
            case "float":
                PlayerPrefs.SetFloat(key, FloatOf(cmd, "value"));
                break;
            case "string": PlayerPrefs.SetString(key, Str(cmd, "value")); break;
            case var t: throw new DriverError($"unknown type \"{t}\" (int, float or string)");
        }
        // Save reports failure by its return value, not by throwing, so it must be tested for the
        // script to learn of it.
        if (!PlayerPrefs.Save()) throw new DriverError($"set in memory, but the settings could not be saved: {PlayerPrefs.Store.LastSaveError}");
        return Ok();
    }

    /// <summary>
    /// Finds a public static field or property by name. The split is at the last dot, so the class
    /// may carry its namespace: "Velmora.Engine.Driver.MaxStepFrames" gives the class
    /// "Velmora.Engine.Driver" and the member "MaxStepFrames". A name with no dot, or only a
    /// leading one, is refused.
    /// </summary>
    static MemberInfo StaticMember(string path)
    {
        var dot = path.LastIndexOf('.');
        if (dot <= 0) throw new DriverError("\"name\" must be Class.field");
        var typeName = path[..dot];
        var member = path[(dot + 1)..];
        // Only loaded assemblies whose names start with Velmora are searched, which keeps
        // framework classes out of reach. Several classes may share a short name, so they are
        // tried in turn and the first with such a member wins.
        var types = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name?.StartsWith("Velmora", StringComparison.Ordinal) == true)
            .SelectMany(a => a.GetTypes())
            .Where(t => t.Name == typeName || t.FullName == typeName).ToList();
        if (types.Count == 0) throw new DriverError($"no class \"{typeName}\"");
        foreach (var t in types)
        {
            if (t.GetField(member, BindingFlags.Public | BindingFlags.Static) is { } f) return f;
            if (t.GetProperty(member, BindingFlags.Public | BindingFlags.Static) is { } p) return p;
        }
        throw new DriverError($"\"{typeName}\" has no public static \"{member}\"");
    }

    /// <summary>
    /// The arms are tried from the top, so a label gives its text before the Component arm could
    /// give its object's name. Types not listed fall to ToString: an enum shows as its member name.
    /// </summary>
    static JsonNode? ToJson(object? v) => v switch
    {
        null => null,
        bool b => b,
        int i => i,
        long l => l,
        // JSON has no NaN or infinity; a game field holding one is shown as text rather than failing the reply.
        float f => float.IsFinite(f) ? f : f.ToString(CultureInfo.InvariantCulture),
        double d => double.IsFinite(d) ? d : d.ToString(CultureInfo.InvariantCulture),
        string s => s,
        TextLabel t => t.text,
        GameObject g => g.name,
        Component c => c.gameObject.name,
        _ => v.ToString(),
    };

    /// <summary>
    /// Converts by the member's declared type, not by the look of the JSON. GetValue throws
    /// InvalidOperationException when the kinds differ, such as text for a bool, and that becomes a
    /// "does not fit" refusal.
    /// </summary>
    static object FromJson(JsonNode node, Type type)
    {
        if (node is not JsonValue v) throw new DriverError("\"value\" must be a plain value");
        try
        {
            if (type == typeof(bool)) return v.GetValue<bool>();
            if (type == typeof(string)) return v.GetValue<string>();
            // Read as a double so that 3.0 is accepted for 3, while 2.5 is refused. For 3e9 the
            // checked cast throws OverflowException, which passes the catch below and is turned
            // into a refusal by Handle.
            if (type == typeof(int)) { var d = v.GetValue<double>(); if (d != Math.Floor(d)) throw new DriverError("\"value\" must be whole"); return checked((int)d); }
            if (type == typeof(long)) return checked((long)v.GetValue<double>());
            if (type == typeof(float)) return float.IsFinite((float)v.GetValue<double>()) ? (float)v.GetValue<double>() : throw new DriverError("\"value\" does not fit a Single");
            if (type == typeof(double)) return v.GetValue<double>();
        }
        catch (InvalidOperationException) { throw new DriverError($"\"value\" does not fit a {type.Name}"); }
        throw new DriverError($"fields of type {type.Name} cannot be written");
    }

    static JsonObject Static(JsonObject cmd)
    {
        var m = StaticMember(Str(cmd, "name"));
        // A missing value and a JSON null both fail this test, so the command then only reads the
        // member.
        if (cmd["value"] is JsonNode value)
        {
            switch (m)
            {
                // Constants and readonly fields fail the guard and fall through to the "cannot be
                // written" error.
                case FieldInfo f when !f.IsInitOnly && !f.IsLiteral: f.SetValue(null, FromJson(value, f.FieldType)); break;
                case PropertyInfo p when p.CanWrite: p.SetValue(null, FromJson(value, p.PropertyType)); break;
                default: throw new DriverError($"\"{m.Name}\" cannot be written");
            }
        }
        // Read again after a write, so the reply shows what the setter kept, which may differ from
        // what was sent if it clamps.
        var current = m switch { FieldInfo f => f.GetValue(null), PropertyInfo p => p.GetValue(null), _ => null };
        return Ok(new JsonObject { ["value"] = ToJson(current) });
    }

    static JsonObject State()
    {
        // activeInHierarchy also leaves out objects that are on themselves but sit under an
        // inactive parent.
        var objs = W.AllObjects.Where(o => o.activeInHierarchy).Select(o => (JsonNode)Describe(o)).ToArray();
        return Ok(new JsonObject
        {
            ["scene"] = SceneManager.ActiveSceneName,
            ["timeScale"] = Time.timeScale,
            ["time"] = SceneTime,
            ["objects"] = new JsonArray(objs),
        });
    }

    /// <summary>
    /// Sends a press only, with no held state, through the same Input.KeyPressed that WindowInput
    /// uses; names follow its table, such as "Space" or "PageUp". The name is not checked here, so
    /// ok means it was handed over, not that something reacted.
    /// </summary>
    static JsonObject Key(JsonObject cmd)
    {
        Input.KeyPressed(Str(cmd, "key"));
        return Ok();
    }

    JsonObject Shot(JsonObject cmd)
    {
        if (!host.Windowed) throw new DriverError("screenshots need the window (run without --headless)");
        var path = Str(cmd, "path");
        if (path.Length == 0) throw new DriverError("\"path\" must not be empty");
        // The host reports failure as text, which is rethrown so that it is answered like other
        // refusals. Use info only when there is no error: WindowRun leaves it at its default
        // otherwise. Its path is the full one, so a relative path comes back absolute.
        var err = host.Screenshot(path, out var info);
        if (err != null) throw new DriverError(err);
        return Ok(new JsonObject { ["path"] = info.path, ["width"] = info.width, ["height"] = info.height, ["distinctColors"] = info.distinctColors });
    }

    /// <summary>
    /// Only asks the host to stop. WindowRun sets a flag that its loop tests later, so this reply
    /// is still written, but commands queued behind it are not taken.
    /// </summary>
    JsonObject QuitCmd()
    {
        host.Quit();
        return Ok();
    }
}
