using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Engine;

/// <summary>
/// Per-user key-value store with int, float and text values and an explicit save. Held as a JSON
/// file; a save writes a temporary file, flushes it to disk and renames it over the old one, so a
/// crash mid-save leaves the previous file intact.
/// </summary>
public sealed class SettingsStore
{
    enum Kind { Int, Float, Text }
    readonly record struct Entry(Kind kind, long i, double f, string? s);

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    public string? FilePath { get; }
    public Action<string> Warn { get; set; } = msg => Console.Error.WriteLine(msg);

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
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath, Encoding.UTF8)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject o || o["type"]?.GetValue<string>() is not string type || o["value"] is not JsonNode v)
                    throw new JsonException($"entry \"{key}\" is not {{\"type\":..,\"value\":..}}");
                values[key] = type switch
                {
                    "int" => new Entry(Kind.Int, v.GetValue<long>(), 0, null),
                    "float" => new Entry(Kind.Float, 0, v.GetValue<double>(), null),
                    "string" => new Entry(Kind.Text, 0, 0, v.GetValue<string>()),
                    _ => throw new JsonException($"entry \"{key}\" has unknown type \"{type}\""),
                };
            }
        }
        // ArgumentException: a key that appears twice in the object.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException)
        {
            values.Clear();
            var aside = $"{FilePath}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}";
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + moveError.Message + ")"; }
            Warn($"warning: settings file {FilePath} could not be read ({e.Message}); moved aside to {aside}, starting from defaults");
        }
    }

    public int GetInt(string key, int defaultValue = 0)
        => values.TryGetValue(key, out var e) && e.kind == Kind.Int && e.i is >= int.MinValue and <= int.MaxValue ? (int)e.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0)
        => values.TryGetValue(key, out var e) && e.kind == Kind.Float ? (float)e.f : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => values.TryGetValue(key, out var e) && e.kind == Kind.Text ? e.s! : defaultValue;

    public void SetInt(string key, int value) => values[key] = new Entry(Kind.Int, value, 0, null);
    public void SetFloat(string key, float value) => values[key] = new Entry(Kind.Float, 0, value, null);
    public void SetString(string key, string value) => values[key] = new Entry(Kind.Text, 0, 0, value);
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Writes the store to disk atomically. A failure is logged and the values stay in memory.</summary>
    public bool Save()
    {
        if (FilePath == null) return true;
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
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        // ArgumentException: a float that JSON cannot hold (NaN, infinity).
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Warn($"warning: settings could not be saved to {FilePath}: {e.Message}");
            try { File.Delete(temp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return false;
        }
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
    public static void Save() => Store.Save();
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
