/*
 * Checks the normal contract of SettingsStore and the choice of data folder. Values are typed,
 * live in memory until Save, and return the reader's default when the key is missing or holds
 * another type. Most tests set values in one store, save, and open a second store on the same
 * path, since only a fresh store proves what reached the disk. The others cover failed saves,
 * refused floats and corrupt files, and check that the store stays usable afterwards. The
 * temporary folder and the warning list are new for each test.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmora.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("velmora-settings-").FullName;
    /// <summary>
    /// Collects what stores opened through Open report; an empty list is itself a result that some
    /// tests check.
    /// </summary>
    readonly List<string> warnings = new();

    string PathOf(string name = "settings.json") => Path.Combine(dir, name);

    SettingsStore Open() => new(PathOf(), warnings.Add);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each row is run against a store in memory and against one read back from disk. Reading a
    /// stored int as a float gives the default, not a converted number.
    /// </summary>
    public static TheoryData<string, string, string> Reads => new()
    {
        // what is stored, how it is read, what comes back (the default is 7, 7.5 or "d")
        { "nothing", "int", "7" },
        { "nothing", "float", "7.5" },
        { "nothing", "string", "d" },
        { "int 3", "int", "3" },
        { "int 3", "float", "7.5" },
        { "int 3", "string", "d" },
        { "float 0.25", "float", "0.25" },
        { "float 0.25", "int", "7" },
        { "string 12", "string", "12" },
        { "string 12", "int", "7" },
        { "string 12", "float", "7.5" },
        { "string ", "string", "" },
    };

    /// <summary>
    /// Splits at the first space: "int 3" stores the int 3, and "string " stores an empty string.
    /// "nothing" has no space and matches no case, so the key stays unset.
    /// </summary>
    static void Store(SettingsStore s, string what)
    {
        var space = what.IndexOf(' ');
        var kind = space < 0 ? what : what[..space];
        var value = space < 0 ? "" : what[(space + 1)..];
        switch (kind)
        {
            case "int": s.SetInt("k", int.Parse(value, CultureInfo.InvariantCulture)); break;
            case "float": s.SetFloat("k", float.Parse(value, CultureInfo.InvariantCulture)); break;
            case "string": s.SetString("k", value); break;
        }
    }

    /// <summary>
    /// Turns each result into invariant text so that one expected column serves all three types.
    /// The defaults differ from the stored values, so a default cannot pass for a hit.
    /// </summary>
    static string Read(SettingsStore s, string how) => how switch
    {
        "int" => s.GetInt("k", 7).ToString(CultureInfo.InvariantCulture),
        "float" => s.GetFloat("k", 7.5f).ToString(CultureInfo.InvariantCulture),
        _ => s.GetString("k", "d"),
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Typed_get_gives_the_value_or_the_readers_default(string stored, string how, string expected)
    {
        var memory = new SettingsStore();
        Store(memory, stored);
        Assert.Equal(expected, Read(memory, how));
        // The key exists whatever its type, so HasKey can be true while a typed read still returns
        // the default.
        Assert.Equal(stored != "nothing", memory.HasKey("k"));

        // The same after a trip through the disk.
        var file = Open();
        Store(file, stored);
        Assert.True(file.Save());
        var again = Open();
        Assert.Equal(expected, Read(again, how));
        Assert.Equal(stored != "nothing", again.HasKey("k"));
        // Reading with the wrong type is ordinary use and must not produce a warning.
        Assert.Empty(warnings);
    }

    [Fact]
    public void Values_round_trip_through_the_disk()
    {
        var s = Open();
        s.SetInt("LEVEL", 12);
        // The smallest int, which has no positive counterpart, and below it the largest one, to
        // test both ends of the range.
        s.SetInt("E3PROFIT", -2147483648);
        s.SetInt("max", int.MaxValue);
        s.SetFloat("volume", 0.1f);
        s.SetFloat("tiny", -1.5e-7f);
        // Quotes, a line break and non-ASCII text all depend on correct escaping and encoding in
        // the file.
        s.SetString("nickname", "ベルモラ \"quoted\", comma\nline");
        s.SetString("MODE", "express");
        // The second write to a key replaces the first, so "normal" is expected.
        s.SetString("MODE", "normal");
        Assert.True(s.Save());

        var r = Open();

        Assert.Equal((12, int.MinValue, int.MaxValue), (r.GetInt("LEVEL"), r.GetInt("E3PROFIT"), r.GetInt("max")));
        // Compared without a tolerance: the text in the file must carry enough digits to give back
        // the same float.
        Assert.Equal((0.1f, -1.5e-7f), (r.GetFloat("volume"), r.GetFloat("tiny")));
        Assert.Equal("ベルモラ \"quoted\", comma\nline", r.GetString("nickname"));
        Assert.Equal("normal", r.GetString("MODE"));
        Assert.False(r.HasKey("missing"));
    }

    [Fact]
    public void Nothing_reaches_the_disk_before_an_explicit_save()
    {
        var s = Open();
        s.SetInt("LEVEL", 3);
        Assert.False(File.Exists(PathOf()));
        Assert.True(s.Save());
        // Set after the save and never saved, so a new store must still read 3.
        s.SetInt("LEVEL", 4);

        Assert.Equal(3, Open().GetInt("LEVEL"));
    }

    [Fact]
    public void Save_renames_a_finished_temp_file_over_the_old_one()
    {
        var s = Open();
        s.SetString("a", "old");
        Assert.True(s.Save());
        var before = File.ReadAllText(PathOf());

        // An in-place rewrite would show through a handle opened on the old file; a rename does not.
        using var oldFile = new FileStream(PathOf(), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        s.SetString("a", "new");
        Assert.True(s.Save());

        using (var reader = new StreamReader(oldFile))
            Assert.Equal(before, reader.ReadToEnd());
        Assert.Equal("new", Open().GetString("a"));
        // The temp file became the settings file, so nothing else may be left in the folder.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_save_leaves_the_old_file_keeps_the_values_and_says_why()
    {
        // A name this long leaves no room for the temp file's name beside it, so every save fails.
        var path = Path.Combine(dir, new string('s', 240));
        File.WriteAllText(path, "{\"LEVEL\": {\"type\": \"int\", \"value\": 5}}");
        var before = File.ReadAllBytes(path);
        // The existing file is read without trouble, so only the save fails, and LEVEL holds 5
        // until it is set to 6.
        var s = new SettingsStore(path, warnings.Add);

        s.SetInt("LEVEL", 6);
        Assert.False(s.Save());

        Assert.Equal(before, File.ReadAllBytes(path));
        // The disk still says 5 while the live store says 6, so a failed save loses neither the
        // old file nor the unsaved change.
        Assert.Equal(5, new SettingsStore(path).GetInt("LEVEL"));
        Assert.Equal(6, s.GetInt("LEVEL"));
        Assert.False(string.IsNullOrEmpty(s.LastSaveError));
        // The warning has to carry the same reason as LastSaveError, so that log and caller agree.
        Assert.Contains(warnings, w => w.Contains("could not be saved", StringComparison.Ordinal) && w.Contains(s.LastSaveError!, StringComparison.Ordinal));
        // A failed save must not leave a partial temp file behind.
        Assert.Equal(new[] { path }, Directory.GetFiles(dir));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_the_file_cannot_hold_is_refused_where_it_enters_and_later_saves_still_work(float value)
    {
        var s = Open();
        s.SetFloat("YCoordinate", 120);

        // JSON has no number for NaN or infinity. Refusing it in SetFloat puts the error at the
        // faulty caller; once stored, it would make later saves of unrelated values fail.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetFloat("YCoordinate", value));

        // The exception must come before the value is changed, so the earlier 120 is still there.
        Assert.Equal(120f, s.GetFloat("YCoordinate"));
        s.SetString("nickname", "after");
        Assert.True(s.Save());
        Assert.Equal((120f, "after"), (Open().GetFloat("YCoordinate"), Open().GetString("nickname")));
    }

    /// <summary>
    /// The rows are broken syntax, an empty file, a null and an array as root, a repeated key, and
    /// text after the end. In each the file as a whole is rejected, so even a readable entry gives
    /// its default.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"LEVEL\": {\"type\": \"int\", \"value\": 1}, \"LEVEL\": {\"type\": \"int\", \"value\": 2}}")]
    [InlineData("{\"MODE\": {\"type\": \"string\", \"value\": \"normal\"}} trailing")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_every_reader_gets_its_default(string content)
    {
        File.WriteAllText(PathOf(), content);
        var start = DateTime.Now.AddSeconds(-1);

        var s = Open();

        Assert.Equal((9, "d", false), (s.GetInt("LEVEL", 9), s.GetString("MODE", "d"), s.HasKey("LEVEL")));
        Assert.False(File.Exists(PathOf()));
        var aside = Assert.Single(Directory.GetFiles(dir));
        // The folder is new, so the name is free and carries no extra number after the stamp.
        var m = Regex.Match(Path.GetFileName(aside), @"^settings\.json\.corrupt-(\d{8}-\d{6})$");
        Assert.True(m.Success, aside);
        var stamp = DateTime.ParseExact(m.Groups[1].Value, "yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        // The stamp drops fractions of a second and can lie before the real moment: 10:00:05.9
        // becomes 10:00:05. The margins absorb that, and the comparison with DateTime.Now requires
        // local time.
        Assert.InRange(stamp, start.AddSeconds(-1), DateTime.Now.AddSeconds(1));
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(warnings);
        Assert.Contains(PathOf(), warning, StringComparison.Ordinal);
        Assert.Contains(aside, warning, StringComparison.Ordinal);

        // The game goes on with a fresh file.
        s.SetInt("LEVEL", 1);
        Assert.True(s.Save());
        Assert.Equal(1, Open().GetInt("LEVEL"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_a_warning()
    {
        // The folder "sub" does not exist either: opening must accept that, and the save below has
        // to create it.
        var s = new SettingsStore(Path.Combine(dir, "sub", "settings.json"), warnings.Add);
        Assert.False(s.HasKey("LEVEL"));
        Assert.Empty(warnings);
        s.SetInt("LEVEL", 2);
        Assert.True(s.Save());
        Assert.Equal(2, new SettingsStore(Path.Combine(dir, "sub", "settings.json")).GetInt("LEVEL"));
    }

    [Theory]
    // --data-dir, VELMORA_DATA_DIR, XDG_DATA_HOME, expected (~ is the home folder)
    [InlineData("/tmp/given", "/tmp/env", "/tmp/xdg", "/tmp/given")]
    [InlineData(null, "/tmp/env", "/tmp/xdg", "/tmp/env")]
    [InlineData(null, null, "/tmp/xdg", "/tmp/xdg/velmora")]
    [InlineData(null, null, null, "~/.local/share/velmora")]
    [InlineData(null, "", "relative/xdg", "~/.local/share/velmora")]
    public void Data_folder_is_the_option_then_the_variable_then_the_xdg_folder(string? option, string? env, string? xdg, string expected)
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block even when the assertion fails.
        var saved = (Environment.GetEnvironmentVariable("VELMORA_DATA_DIR"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            // Passing null removes the variable. The last row shows that an empty variable and a
            // relative XDG path both count as not set.
            Environment.SetEnvironmentVariable("VELMORA_DATA_DIR", env);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // The option and VELMORA_DATA_DIR are used as they are; "velmora" is appended only
            // below the XDG folder or its default in the home folder.
            Assert.Equal(expected.Replace("~", home, StringComparison.Ordinal), DataFolder.Resolve(option));
        }
        finally
        {
            Environment.SetEnvironmentVariable("VELMORA_DATA_DIR", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
        }
    }
}
