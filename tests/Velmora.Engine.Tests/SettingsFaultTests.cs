/*
 * Checks how SettingsStore copes with damaged, locked or contested files, and that DataFolderLock
 * admits one holder at a time. Each test works in its own temporary folder, writes the file it
 * needs, opens a store on it and then looks at the values, the warnings and the files left on
 * disk. Two outcomes must be kept apart: one bad entry leaves the file in place and sets a copy
 * aside, while a file that does not parse is itself moved aside. A file that cannot be opened is
 * neither moved nor overwritten.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Velmora.Engine.Tests;

/// <summary>Bad files, concurrent writers and a shared data folder.</summary>
public sealed class SettingsFaultTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("velmora-settings-").FullName;
    /// <summary>
    /// Every store made by Open reports here, so a test that counts warnings must clear those from
    /// earlier steps.
    /// </summary>
    readonly List<string> warnings = new();

    string PathOf(string name = "settings.json") => Path.Combine(dir, name);

    /// <summary>
    /// The constructor reads the file, so the file must be written before this call, and each call
    /// shows what is on disk at that moment.
    /// </summary>
    SettingsStore Open() => new(PathOf(), warnings.Add);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Finds moved files and copies alike by their name pattern, which the live settings.json does
    /// not match. Sorting makes the result independent of the order in which the system lists
    /// files.
    /// </summary>
    string[] Asides() => Directory.GetFiles(dir, "settings.json.corrupt-*").Order(StringComparer.Ordinal).ToArray();

    const string Nickname = "\"nickname\": {\"type\": \"string\", \"value\": \"ベルモラ\"}";
    const string Volume = "\"volume\": {\"type\": \"float\", \"value\": 0.5}";

    /// <summary>
    /// The rows cover a bare value, null, a missing value, text or a fraction for an int, numbers
    /// beyond the range of int and float, a number for a string, an unknown type and a type that is
    /// not text.
    /// </summary>
    [Theory]
    [InlineData("\"LEVEL\": 5")]
    [InlineData("\"LEVEL\": null")]
    [InlineData("\"LEVEL\": {\"type\": \"int\"}")]
    [InlineData("\"LEVEL\": {\"type\": \"int\", \"value\": \"five\"}")]
    [InlineData("\"LEVEL\": {\"type\": \"int\", \"value\": 1.5}")]
    [InlineData("\"LEVEL\": {\"type\": \"int\", \"value\": 1e40}")]
    [InlineData("\"LEVEL\": {\"type\": \"float\", \"value\": 1e39}")]
    [InlineData("\"LEVEL\": {\"type\": \"string\", \"value\": 3}")]
    [InlineData("\"LEVEL\": {\"type\": \"bool\", \"value\": true}")]
    [InlineData("\"LEVEL\": {\"type\": 3, \"value\": 1}")]
    public void One_bad_entry_reads_as_its_default_and_every_good_entry_is_kept(string bad)
    {
        // The bad entry sits between two good ones, so reading has to carry on past it for volume
        // to be found.
        var content = "{" + Nickname + ", " + bad + ", " + Volume + "}";
        File.WriteAllText(PathOf(), content);

        var s = Open();

        Assert.Equal(("ベルモラ", 0.5f), (s.GetString("nickname"), s.GetFloat("volume")));
        Assert.Equal((9, 9f, false), (s.GetInt("LEVEL", 9), s.GetFloat("LEVEL", 9), s.HasKey("LEVEL")));
        // The file stays where it is; only a copy is set aside, holding the bad entry.
        Assert.Equal(content, File.ReadAllText(PathOf()));
        var aside = Assert.Single(Asides());
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(warnings);
        Assert.Contains("\"LEVEL\"", warning, StringComparison.Ordinal);
        Assert.Contains(aside, warning, StringComparison.Ordinal);

        // The next save keeps the good entries.
        s.SetInt("LEVEL", 2);
        Assert.True(s.Save());
        var again = Open();
        Assert.Equal(("ベルモラ", 0.5f, 2), (again.GetString("nickname"), again.GetFloat("volume"), again.GetInt("LEVEL")));
    }

    [Fact]
    public void Two_files_set_aside_in_one_second_keep_both_copies()
    {
        File.WriteAllText(PathOf(), "{ first");
        Open();
        File.WriteAllText(PathOf(), "{ second");
        Open();
        // This one parses but holds a bad entry, so it is copied rather than moved. Copies and
        // moved files share one naming scheme and must not overwrite each other.
        File.WriteAllText(PathOf(), "{" + Nickname + ", \"LEVEL\": 3}");
        Open();

        var asides = Asides();
        Assert.Equal(3, asides.Length);
        // Contents are compared as a sorted set, because the order of the file names need not
        // match the order of the texts.
        Assert.Equal(new[] { "{ first", "{ second", "{" + Nickname + ", \"LEVEL\": 3}" }.Order(StringComparer.Ordinal),
            asides.Select(File.ReadAllText).Order(StringComparer.Ordinal));
        // The stamp counts whole seconds, so a further number is allowed at the end to tell files
        // of the same second apart.
        Assert.All(asides, a => Assert.Matches(@"^settings\.json\.corrupt-\d{8}-\d{6}(-\d+)?$", Path.GetFileName(a)));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_reported_and_neither_moved_nor_saved_over()
    {
        var content = "{" + Nickname + "}";
        File.WriteAllText(PathOf(), content);
        Open().Save();
        // Taken after the save, so the final comparison shows whether the later, refused save
        // touched a single byte.
        var before = File.ReadAllBytes(PathOf());
        warnings.Clear();

        SettingsStore s;
        // An exclusive hold by another program makes the read fail the way permissions would.
        using (new FileStream(PathOf(), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            s = Open();

        Assert.Equal("d", s.GetString("nickname", "d"));
        var warning = Assert.Single(warnings);
        Assert.Contains("could not be read", warning, StringComparison.Ordinal);
        Assert.Empty(Asides());
        s.SetInt("LEVEL", 1);
        // The lock is already released here, so the refusal comes from the earlier failed read:
        // saving now would replace a nickname this store never saw.
        Assert.False(s.Save());
        Assert.Contains("could not be read", s.LastSaveError, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(PathOf()));
    }

    [Fact]
    public async Task Two_stores_saving_one_file_at_once_never_fail_or_leave_a_half_written_file()
    {
        var a = Open();
        var b = Open();
        // Only the reader task changes this, and it is read after that task is awaited. The
        // failure count has two writers and so needs Interlocked.
        var torn = 0;
        var failed = 0;
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    // Nothing exists before the first save, hence the check. JSON that parses to
                    // something other than an object counts as torn too.
                    if (File.Exists(PathOf()) && JsonNode.Parse(File.ReadAllText(PathOf())) is not JsonObject) torn++;
                }
                catch (System.Text.Json.JsonException) { torn++; }
                catch (IOException) { }
            }
        });
        void Writer(SettingsStore s, string who)
        {
            for (var i = 0; i < 150; i++)
            {
                s.SetString("who", who);
                // Some 20,000 characters make a partial write easier to catch, and the changing
                // length gives each save a different size.
                s.SetString("padding", new string('x', 20_000 + i));
                if (!s.Save()) Interlocked.Increment(ref failed);
            }
        }
        Parallel.Invoke(() => Writer(a, "a"), () => Writer(b, "b"));
        // The token only ends the loop and is not given to Task.Run, so the await returns normally
        // and would bring up an unexpected error from the reader.
        stop.Cancel();
        await reader;

        Assert.Equal((0, 0), (failed, torn));
        Assert.Contains(Open().GetString("who"), new[] { "a", "b" });
        // No temp file may remain after 300 competing saves.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Temp_files_of_killed_saves_are_cleared_and_nothing_else()
    {
        var s = Open();
        s.SetInt("LEVEL", 4);
        s.Save();
        // Both follow the pattern of the settings file's name, a middle part and .tmp; the empty
        // one shows that content plays no part.
        File.WriteAllText(PathOf("settings.json.123-abc.tmp"), "{ half");
        File.WriteAllText(PathOf("settings.json.456-def.tmp"), "");
        File.WriteAllText(PathOf("settings.json.corrupt-20260101-000000"), "kept");
        // It ends in .tmp but does not belong to settings.json, so it must stay.
        File.WriteAllText(PathOf("other.tmp"), "kept");

        Assert.Equal(2, SettingsStore.RemoveLeftoverTemps(PathOf()));

        Assert.Equal(new[] { "other.tmp", "settings.json", "settings.json.corrupt-20260101-000000" },
            Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(4, Open().GetInt("LEVEL"));
    }

    [Fact]
    public void A_data_folder_is_held_by_one_holder_at_a_time()
    {
        // The folder does not exist yet, so Acquire has to cope with that as well.
        var folder = Path.Combine(dir, "data");
        using (DataFolderLock.Acquire(folder))
        {
            // The second attempt comes from the same process, which is refused like any other
            // holder. The message must name the folder and fit on one line.
            var busy = Assert.Throws<DataFolderBusyException>(() => DataFolderLock.Acquire(folder));
            Assert.Contains(folder, busy.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', busy.Message);
        }
        // Let go, it can be taken again.
        DataFolderLock.Acquire(folder).Dispose();
    }
}
