using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Engine;

/// <summary>
/// Per-user key-value store with int, float and text values and an explicit save. Held as a JSON
/// file; a save writes a temporary file of its own, flushes it to disk and renames it over the old
/// one, so a crash mid-save leaves the previous file intact.
/// </summary>
public sealed class SettingsStore
{
    enum Kind { Int, Float, Text }
    readonly record struct Entry(Kind kind, long i, double f, string? s);

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    public string? FilePath { get; }
    public Action<string> Warn { get; set; } = Log.Warn;

    /// <summary>Why the last save failed; null after a good one.</summary>
    public string? LastSaveError { get; private set; }

    // Set when the file exists but could not be read: saving over it would lose what it holds.
    string? unreadable;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public SettingsStore() { }

    public SettingsStore(string filePath, Action<string>? warn = null)
    {
        FilePath = filePath;
        if (warn != null) Warn = warn;
        Load();
    }

    void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not corrupt, just out of reach (permissions, a folder of that name): leave it be.
            unreadable = e.Message;
            Warn($"settings file {FilePath} could not be read ({e.Message}); starting from defaults, and settings will not be saved over it");
            return;
        }

        JsonObject root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                ?? throw new JsonException("the top level is not an object");
        }
        // ArgumentException: a key that appears twice in the object.
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            var aside = SetAside(move: true);
            Warn($"settings file {FilePath} could not be read ({e.Message}); moved aside to {aside}, starting from defaults");
            return;
        }

        var bad = new List<string>();
        foreach (var (key, node) in root)
        {
            try { values[key] = ParseEntry(key, node); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                bad.Add(e.Message);
            }
        }
        if (bad.Count > 0)
        {
            // The good entries stay; the file as it was is kept for whoever wants the rest back.
            var aside = SetAside(move: false);
            Warn($"settings file {FilePath}: {string.Join("; ", bad)}; {(bad.Count == 1 ? "that entry reads" : "those entries read")} as its default, the file copied to {aside}");
        }
    }

    static Entry ParseEntry(string key, JsonNode? node)
    {
        if (node is not JsonObject o || o["type"] is not JsonValue t || !t.TryGetValue<string>(out var type) || o["value"] is not JsonNode v)
            throw new JsonException($"entry \"{key}\" is not {{\"type\":..,\"value\":..}}");
        try
        {
            switch (type)
            {
                case "int": return new Entry(Kind.Int, v.GetValue<long>(), 0, null);
                case "float":
                    var f = v.GetValue<double>();
                    if (!float.IsFinite((float)f)) throw new JsonException($"entry \"{key}\" is a float out of range");
                    return new Entry(Kind.Float, 0, f, null);
                case "string": return new Entry(Kind.Text, 0, 0, v.GetValue<string>());
                default: throw new JsonException($"entry \"{key}\" has unknown type \"{type}\"");
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new JsonException($"entry \"{key}\" does not hold a{(type == "int" ? "n" : "")} {type}");
        }
    }

    /// <summary>Moves or copies the file to a name no other aside copy has; returns that name or why it failed.</summary>
    string SetAside(bool move)
    {
        var stem = $"{FilePath}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}";
        try
        {
            FileStream? target = null;
            var aside = stem;
            // CreateNew claims the name, so two in one second (or two processes) never share one.
            for (var n = 2; target == null; n++)
            {
                try { target = new FileStream(aside, FileMode.CreateNew, FileAccess.Write); }
                catch (IOException) when (File.Exists(aside) && n < 1000) { aside = $"{stem}-{n}"; }
            }
            using (target)
            using (var source = new FileStream(FilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            {
                source.CopyTo(target);
                target.Flush(flushToDisk: true);
            }
            if (move) File.Delete(FilePath!);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "(nowhere: " + e.Message + ")"; }
    }

    public int GetInt(string key, int defaultValue = 0)
        => values.TryGetValue(key, out var e) && e.kind == Kind.Int && e.i is >= int.MinValue and <= int.MaxValue ? (int)e.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0)
        => values.TryGetValue(key, out var e) && e.kind == Kind.Float ? (float)e.f : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => values.TryGetValue(key, out var e) && e.kind == Kind.Text ? e.s! : defaultValue;

    public void SetInt(string key, int value) => values[key] = new Entry(Kind.Int, value, 0, null);

    /// <summary>Refuses NaN and infinities: the file cannot hold them, and every later save would fail.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"setting \"{key}\" must be a finite number");
        values[key] = new Entry(Kind.Float, 0, value, null);
    }

    public void SetString(string key, string value) => values[key] = new Entry(Kind.Text, 0, 0, value ?? throw new ArgumentNullException(nameof(value)));
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Writes the store to disk atomically. A failure is logged, kept in <see cref="LastSaveError"/>, and the values stay in memory.</summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        if (unreadable != null) return Failed($"the file could not be read at start ({unreadable}), so it is not overwritten");
        var root = new JsonObject();
        foreach (var (key, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = e.kind switch
            {
                Kind.Int => new JsonObject { ["type"] = "int", ["value"] = e.i },
                Kind.Float => new JsonObject { ["type"] = "float", ["value"] = e.f },
                _ => new JsonObject { ["type"] = "string", ["value"] = e.s },
            };
        }
        // Each save has its own temp file: two writers never write into one.
        var temp = $"{FilePath}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            LastSaveError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            try { File.Delete(temp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return Failed(e.Message);
        }
    }

    /// <summary>
    /// Deletes temp files that saves killed midway left beside the file. Only for the holder of
    /// the data folder's lock: another process's temp file may be in the middle of its save.
    /// </summary>
    public static int RemoveLeftoverTemps(string filePath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath))!;
        if (!Directory.Exists(dir)) return 0;
        var removed = 0;
        foreach (var temp in Directory.GetFiles(dir, Path.GetFileName(filePath) + ".*.tmp"))
        {
            try { File.Delete(temp); removed++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    bool Failed(string why)
    {
        LastSaveError = why;
        Warn($"settings could not be saved to {FilePath}: {why}");
        return false;
    }
}

/// <summary>The game's settings store, shared by all components.</summary>
public static class PlayerPrefs
{
    public static SettingsStore Store { get; set; } = new();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static bool Save() => Store.Save();
}

/// <summary>Where per-user files live: --data-dir, then VELMORA_DATA_DIR, then the XDG data directory.</summary>
public static class DataFolder
{
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var env = Environment.GetEnvironmentVariable("VELMORA_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "velmora");
    }
}
