using System.Globalization;
using CsvHelper;
using CsvHelper.Configuration;

namespace Velmora.Engine;

public sealed record Locale(string code, string name, int sortOrder);

/// <summary>One string table: entries by key and by numeric id, one text per locale.</summary>
public sealed class StringTable
{
    public string Name { get; }
    readonly Dictionary<string, string[]> byKey = new(StringComparer.Ordinal);
    readonly Dictionary<long, string> idToKey = new();
    readonly string[] locales;

    StringTable(string name, string[] locales) { Name = name; this.locales = locales; }

    public IEnumerable<string> Keys => byKey.Keys;
    public IEnumerable<string> AllTexts => byKey.Values.SelectMany(v => v);

    public string? Get(string key, string locale)
    {
        if (!byKey.TryGetValue(key, out var texts)) return null;
        var i = Array.IndexOf(locales, locale);
        return i < 0 ? null : texts[i];
    }

    public string? KeyOf(long id) => idToKey.TryGetValue(id, out var k) ? k : null;

    /// <summary>Parses a table: a header "Key,Id,&lt;locale&gt;,..." then one row per entry.</summary>
    public static StringTable Parse(string name, TextReader reader, string fileForErrors)
    {
        var config = new CsvConfiguration(CultureInfo.InvariantCulture)
        {
            DetectColumnCountChanges = true,
            // A quote inside an unquoted cell, or text after a closing quote, is a typing slip: the cell would show it as it came.
            BadDataFound = args => throw new ContentException(fileForErrors, $"line {args.Context.Parser!.RawRow - args.RawRecord.TrimEnd('\n', '\r').Count(c => c == '\n')}",
                $"stray quote in a cell: {Cut(args.Field)}; quote a whole cell and double the quotes inside it"),
        };
        using var csv = new CsvReader(reader, config);
        try
        {
            if (!csv.Read() || !csv.ReadHeader() || csv.HeaderRecord == null)
                throw new ContentException(fileForErrors, "line 1", "missing header");
            var header = csv.HeaderRecord;
            if (header.Length < 3 || header[0] != "Key" || header[1] != "Id")
                throw new ContentException(fileForErrors, "line 1", "header must be Key,Id,<locale>,...");
            var table = new StringTable(name, header[2..]);
            while (csv.Read())
            {
                var line = StartLine(csv.Parser);
                var row = csv.Parser.Record!;
                if (row.Length != header.Length)
                    throw new ContentException(fileForErrors, $"line {line}", $"expected {header.Length} fields, found {row.Length}");
                var key = row[0];
                if (key.Length == 0) throw new ContentException(fileForErrors, $"line {line}", "empty key");
                if (!long.TryParse(row[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                    throw new ContentException(fileForErrors, $"line {line}", $"id \"{row[1]}\" is not a number");
                if (!table.byKey.TryAdd(key, row[2..]))
                    throw new ContentException(fileForErrors, $"line {line}", $"duplicate key \"{key}\"");
                if (!table.idToKey.TryAdd(id, key))
                    throw new ContentException(fileForErrors, $"line {line}", $"duplicate id {id}");
            }
            // A table with no entries would show its keys in place of every text.
            if (table.byKey.Count == 0) throw new ContentException(fileForErrors, "line 2", "the table has a header but no entries");
            return table;
        }
        catch (CsvHelperException e)
        {
            var line = e.Context?.Parser is { } p ? StartLine(p) : 0;
            throw new ContentException(fileForErrors, $"line {line}", e.Message.Split('\n')[0]);
        }
    }

    static string Cut(string s) => s.Length <= 60 ? s : s[..60] + "...";

    /// <summary>The line a record starts on; the parser counts to the line where it ends.</summary>
    static long StartLine(IParser parser)
    {
        var raw = parser.RawRecord;
        var newlines = raw.Count(c => c == '\n');
        // The record's own line end is not counted, unless an open quote ran on to the end of the file.
        if (raw.EndsWith('\n') && raw.Count(c => c == '"') % 2 == 0) newlines--;
        return parser.RawRow - Math.Max(0, newlines);
    }
}

/// <summary>A reference to a localised text: table and entry key, or numeric id.</summary>
[Serializable]
public sealed class LocalizedString
{
    public string table = "";
    public string entry = "";
    public long entryId = -1;

    public LocalizedString() { }
    public LocalizedString(string table, string entry) { this.table = table; this.entry = entry; }

    /// <summary>The text in the selected locale; the key itself when the entry is missing.</summary>
    public string GetLocalizedString() => Localization.Get(table, entry.Length > 0 ? entry : Localization.KeyOf(table, entryId) ?? entryId.ToString(CultureInfo.InvariantCulture));
}

/// <summary>The game's string tables, locales and the selected locale.</summary>
public static class Localization
{
    public const string PreferenceKey = "selected-locale";
    static readonly Dictionary<string, StringTable> tables = new(StringComparer.Ordinal);

    public static readonly Locale[] Locales = { new("en", "English", 0), new("ja", "日本語", 1) };
    public static string SelectedLocale { get; private set; } = "en";
    public static event Action? LocaleChanged;
    /// <summary>Completes once the tables are loaded; components may wait on it.</summary>
    public static TaskCompletionSource Initialization { get; private set; } = new();
    public static bool IsReady => Initialization.Task.IsCompleted;

    public static IReadOnlyDictionary<string, StringTable> Tables => tables;

    /// <summary>Loads every *.csv of the folder; the file name without extension is the table's name.</summary>
    public static void LoadFolder(string folder)
    {
        tables.Clear();
        foreach (var path in ContentFile.List(folder, ".csv"))
        {
            using var reader = new StringReader(ContentFile.Read(path));
            var name = Path.GetFileNameWithoutExtension(path);
            tables[name] = StringTable.Parse(name, reader, path);
        }
    }

    public static void AddTable(StringTable table) => tables[table.Name] = table;

    /// <summary>Picks the stored locale, else the system language when we have it, else English; stores it.</summary>
    public static void Initialize(SettingsStore store, string? systemLanguage = null)
    {
        var stored = store.GetString(PreferenceKey, "");
        var code = Locales.Any(l => l.code == stored) ? stored : null;
        if (code == null)
        {
            var sys = systemLanguage ?? CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
            code = Locales.Any(l => l.code == sys) ? sys : "en";
            store.SetString(PreferenceKey, code);
            store.Save();
        }
        SelectedLocale = code;
        if (!Initialization.Task.IsCompleted) Initialization.SetResult();
    }

    public static void Reset()
    {
        tables.Clear();
        SelectedLocale = "en";
        LocaleChanged = null;
        Initialization = new TaskCompletionSource();
    }

    public static void SelectLocale(string code, SettingsStore? store = null)
    {
        if (!Locales.Any(l => l.code == code)) return;
        var changed = code != SelectedLocale;
        SelectedLocale = code;
        var s = store ?? PlayerPrefs.Store;
        s.SetString(PreferenceKey, code);
        s.Save();
        if (changed) LocaleChanged?.Invoke();
    }

    public static string Get(string table, string key)
    {
        if (tables.TryGetValue(table, out var t) && t.Get(key, SelectedLocale) is { Length: > 0 } s) return s;
        if (t != null && t.Get(key, "en") is { Length: > 0 } en) return en;
        return key;
    }

    public static string? KeyOf(string table, long id) => tables.TryGetValue(table, out var t) ? t.KeyOf(id) : null;

    public static IEnumerable<string> AllTexts() => tables.Values.SelectMany(t => t.AllTexts);
}

/// <summary>Keeps a text label showing a localised entry, following the selected locale.</summary>
public sealed class LocalizedText : Component
{
    public LocalizedString reference = new();
    /// <summary>Optional formatting of the looked-up text (arguments filled by the scene).</summary>
    public object[]? arguments;
    public TextLabel? target;
    internal override bool WantsUpdate => false;

    public override void Awake()
    {
        target ??= GetComponent<TextLabel>();
        Localization.LocaleChanged += Refresh;
        Refresh();
    }

    public void Set(string table, string entry, params object[] args)
    {
        reference = new LocalizedString(table, entry);
        arguments = args.Length > 0 ? args : null;
        Refresh();
    }

    public void Refresh()
    {
        if (target == null || gameObject.isDestroyed) return;
        var s = reference.GetLocalizedString();
        if (arguments != null)
        {
            try { s = string.Format(CultureInfo.InvariantCulture, s, arguments); }
            catch (FormatException) { }
        }
        target.text = s;
    }

    public override void OnDestroy() => Localization.LocaleChanged -= Refresh;
}
