/*
 * Copies the shipped content to a temporary folder, spoils one thing in the copy and checks that
 * GameBoot.Start refuses it with a ContentException pointing at the right file and place. The
 * constructor makes the copy, Content gives a path inside it, Start boots the game on it and
 * Dispose deletes it. xUnit builds a new instance for each test case, so the damage done by one
 * case does not reach the next. The last test boots the unspoilt copy, which shows that the
 * refusals come from the edits.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>Malformed content stops the game at start, with the file and the place named.</summary>
public sealed class ContentLoadingTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "velmora-content-" + Guid.NewGuid().ToString("N"));

    public ContentLoadingTests()
    {
        var source = GameBoot.FindContent();
        // Folders come first because File.Copy does not create them. The content folder itself is
        // not in this list; it comes into being as the parent of its subfolders.
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(source, Path.Combine(root, "content")));
        // Fonts and sounds stay out of the copy, so a test that needs the real font has to read it
        // from the shipped folder instead.
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            if (!file.EndsWith(".ttf", StringComparison.Ordinal) && !file.EndsWith(".wav", StringComparison.Ordinal))
                File.Copy(file, file.Replace(source, Path.Combine(root, "content")));
    }

    public void Dispose()
    {
        // A folder that cannot be removed is left behind rather than failing a test that has
        // already passed. Only IOException is swallowed; other exceptions still surface.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    string Content(string relative) => Path.Combine(root, "content", relative);

    /// <summary>
    /// The data folder lies under the same root, so whatever a start saves there goes away with the
    /// copy.
    /// </summary>
    void Start() => GameBoot.Start(new GameOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data"), Seed = 1 }, new SettingsStore());

    [Theory]
    [InlineData("lines.json", "\"sline\"", "\"sLine\"", "data[0]")]
    [InlineData("stages/KeioInokashira.json", "\"x\": -8.6", "\"x\": \"far\"", "stations")]
    [InlineData("stages/OdakyuOdawara.json", "\"kind\": 4", "\"kind\": 9", "kinds")]
    [InlineData("stages/KeioInokashira.json", "\"interval\": 30", "\"interval\": -3", "day")]
    // Amounts are read once at start: a padded one must stop the game there, not at the first pay-in.
    [InlineData("stages/OdakyuOdawara.json", "\"delivery\": \"50\"", "\"delivery\": \"5O\"", "kinds[1].delivery")]
    [InlineData("stages/OdakyuOdawara.json", "\"delivery\": \"50\"", "\"delivery\": \" 50\"", "kinds[1].delivery")]
    [InlineData("strings/Type.csv", "\nLocal,", "\nLocal,x,", "line")]
    public void A_malformed_file_names_itself_and_the_place(string file, string find, string replace, string place)
    {
        var path = Content(file);
        var text = File.ReadAllText(path);
        // Guards the test itself: if the shipped file is reworded, Replace would change nothing,
        // and this says so more plainly than a missing exception would.
        Assert.Contains(find, text);
        // Each occurrence is replaced, not just the first. With "sline" misspelt throughout
        // lines.json, the expected place is the first entry, data[0].
        File.WriteAllText(path, text.Replace(find, replace));

        var e = Assert.Throws<ContentException>(Start);
        Assert.Contains(Path.GetFileName(file), e.Message);
        Assert.Contains(place, e.Message);
    }

    // Checks of a stage against the catalogue, the string tables and the screen: the stage file is named.
    [Theory]
    [InlineData("strings/Station.csv", "ToeiShinjuku.Ojima,71,Ojima,大島", "ToeiShinjuku.Ojima,71,Ojima,", "ToeiShinjuku.json", "stations[7].key")]
    [InlineData("strings/Station.csv", "ToeiShinjuku.Ojima,71,Ojima,大島", "ToeiShinjuku.Ojma,71,Ojima,大島", "ToeiShinjuku.json", "stations[7].key")]
    [InlineData("stages/ToeiShinjuku.json", "{\"kind\": 3,", "{\"kind\": 4,", "ToeiShinjuku.json", "kinds")]
    [InlineData("stages/HankyuTakarazuka.json", "\"yStart\": 1.1, \"track\": \"main\", \"delivery\": \"40\"", "\"yStart\": -3.9, \"track\": \"main\", \"delivery\": \"40\"", "HankyuTakarazuka.json", "tracks[0]")]
    [InlineData("stages/JRBiwako.json", "\"freight\": {", "\"terminal\": { \"demand\": 100, \"x\": 8.0 }, \"freight\": {", "JRBiwako.json", "tracks[0]")]
    [InlineData("stages/Keikyu.json", "{\"key\": \"Yokohama\", \"x\": 2.84,", "{\"key\": \"Yokohama\", \"x\": 2.99,", "Keikyu.json", "stations[7].x")]
    // A line's own texts in both languages: without them the band and the header show their keys.
    [InlineData("strings/To.csv", "To8,8,Omiya,大宮", "To8,8,Omiya,", "JRKeihintohokuKita.json", "scene")]
    [InlineData("strings/LineName.csv", "Line52,52,", "Line84,84,", "OdakyuOdawara.json", "scene")]
    public void A_stage_that_disagrees_with_the_rest_of_the_content_names_itself_and_the_place(string file, string find, string replace, string reported, string place)
    {
        // The file edited here and the file reported may differ. Taking the Japanese name of Ojima
        // out of Station.csv is reported against ToeiShinjuku.json at stations[7].key, the stage
        // that uses the name.
        var path = Content(file);
        var text = File.ReadAllText(path);
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));
        var e = Assert.Throws<ContentException>(Start);
        Assert.Contains(reported, e.Message);
        // Compared exactly, unlike the looser search in the message above, so a changed index or
        // key name in the place fails the test.
        Assert.Equal(place, e.Place);
    }

    [Fact]
    public void The_catalogue_giving_a_line_a_kind_it_has_no_control_for_stops_the_game()
    {
        var path = Content("lines.json");
        var lines = File.ReadAllLines(path);
        // The edit is kept to the one line holding this scene, as a replacement over the whole
        // file could change other entries too. It relies on the entry having its Scene and Kyuko
        // keys on the same line; with no match the index is -1 and the next statement throws.
        var i = Array.FindIndex(lines, l => l.Contains("\"Scene\": \"JRChuoSobu\"", StringComparison.Ordinal));
        lines[i] = lines[i].Replace("\"Kyuko\": \"None\"", "\"Kyuko\": \"Rapid\"", StringComparison.Ordinal);
        File.WriteAllLines(path, lines);
        var e = Assert.Throws<ContentException>(Start);
        // The catalogue was edited, yet the message has to name the stage file, where the control
        // for that kind is missing.
        Assert.Contains("JRChuoSobu.json", e.Message);
        Assert.Contains("Kyuko", e.Message);
    }

    // Names are held to the font's real widths, as the window measures them (64 is its atlas size).
    static void WithRealWidths(Action act)
    {
        var metrics = Velmora.Engine.Text.FontMetrics.Load(Path.Combine(GameBoot.FindContent(), "fonts", "Gothic.ttf"), 64);
        TextMeasure.Measurer = (text, size) => metrics.MeasureWidth(text, size);
        // Measurer is static, so it is cleared even when the action throws; otherwise later tests
        // would measure with this font as well.
        try { act(); }
        finally { TextMeasure.Measurer = null; }
    }

    [Fact]
    public void Neighbouring_station_names_keep_clear_of_each_other_with_the_real_font()
    {
        // The unspoilt copy has to pass with real widths first. Without this run, the refusal
        // below could come from a clash already present in the shipped names.
        WithRealWidths(Start);

        // Still the 1.3 a train needs between stops, but "Kanagawa-shimmachi" now runs into "Yokohama".
        var path = Content("stages/Keikyu.json");
        File.WriteAllText(path, File.ReadAllText(path).Replace("{\"key\": \"Yokohama\", \"x\": 2.84,", "{\"key\": \"Yokohama\", \"x\": 2.6,", StringComparison.Ordinal));
        var e = Assert.Throws<ContentException>(() => WithRealWidths(Start));
        Assert.Equal("stations[6].x", e.Place);
        Assert.Contains("KanagawaShimmachi", e.Message);
    }

    [Fact]
    public void A_catalogue_line_without_a_stage_stops_the_game()
    {
        File.Delete(Content("stages/Sotetsu.json"));
        var e = Assert.Throws<ContentException>(Start);
        Assert.Contains("Sotetsu", e.Message);
        // The index is looked up rather than written out, so adding or moving catalogue lines does
        // not break the test.
        Assert.Equal($"data[{DataBase.Instance.IndexOfScene("Sotetsu")}]", e.Place);
    }

    [Theory]
    // The band of the line's trains the wrong way round, as Keio's was shipped.
    [InlineData("From54,54,Keio-Hachioji,京王八王子", "From54,54,Shinjuku,新宿", "To54,54,Shinjuku,新宿", "To54,54,Keio-Hachioji,京王八王子", "trains run from \"Keio-Hachioji\"")]
    // A band naming a place that is no station of the stage cannot be checked, so it is refused.
    [InlineData("From2,2,Shibuya,渋谷", "From2,2,Shibuya-mae,渋谷前", "To2,2,Kichijoji,吉祥寺", "To2,2,Kichijoji,吉祥寺", "\"Shibuya-mae\" is no station")]
    public void A_band_that_does_not_name_its_trains_direction_stops_the_game(string from, string newFrom, string to, string newTo, string says)
    {
        // Both tables are changed before the single start. In the first case the two ends trade
        // places, so both names are still stations and only the direction is wrong. In the second
        // the To row is replaced by itself, leaving From as the only fault.
        foreach (var (file, find, replace) in new[] { ("strings/From.csv", from, newFrom), ("strings/To.csv", to, newTo) })
        {
            var text = File.ReadAllText(Content(file));
            Assert.Contains(find, text);
            File.WriteAllText(Content(file), text.Replace(find, replace));
        }
        var e = Assert.Throws<ContentException>(Start);
        Assert.Contains("From.csv", e.Message);
        Assert.Contains(says, e.Message);
    }


    [Theory]
    // file, what is done to it, where the message must point
    [InlineData("lines.json", "json:[1, 2]", "top level")]
    [InlineData("lines.json", "replace:\"red\": 110|\"red\": \"110\"", "data[1].red")]
    [InlineData("stages/Keio.json", "replace:\"kinds\": [|\"kinds\": null, \"x\": [", "kinds")]
    [InlineData("stages/Keio.json", "replace:\"tracks\": [|\"tracks\": null, \"x\": [", "tracks")]
    [InlineData("stages/Keio.json", "replace:\"kinds\": [|\"kinds\": [null, ", "kinds[0]")]
    [InlineData("stages/Keio.json", "replace:\"scene\": \"Keio\"|\"scene\": null", "scene")]
    [InlineData("lines.json", "unreadable", "file")]
    [InlineData("stages/Keio.json", "unreadable", "file")]
    [InlineData("strings/Type.csv", "unreadable", "file")]
    [InlineData("stages/Extra.json", "folder", "file")]
    [InlineData("strings/Extra.csv", "folder", "file")]
    [InlineData("strings/Type.csv", "replace:\nLocal,1,Local,|\nLocal,1,Lo\"cal,", "line 3")]
    [InlineData("strings/Type.csv", "replace:\nLocal,1,Local,|\nLocal,1,\"Local\"x,", "line 3")]
    [InlineData("strings/Type.csv", "json:Key,Id,en,ja\n", "line 2")]
    public void A_fault_that_once_ended_in_a_stack_trace_names_the_file_and_the_place(string file, string fault, string place)
    {
        var path = Content(file);
        FileStream? hold = null;
        // Split at the first colon only, so colons in the JSON that follows stay in the second
        // part. A fault without a colon gives a single element: "folder" has its own case and
        // "unreadable" falls to the default.
        switch (fault.Split(':', 2))
        {
            case ["json", var text]: File.WriteAllText(path, text); break;
            case ["replace", var pair]:
                // The bar parts the text to find from its replacement, so neither may contain one;
                // anything after a second bar would be dropped.
                var (find, replace) = (pair.Split('|')[0], pair.Split('|')[1]);
                var before = File.ReadAllText(path);
                Assert.Contains(find, before, StringComparison.Ordinal);
                File.WriteAllText(path, before.Replace(find, replace, StringComparison.Ordinal));
                break;
            case ["folder"]: Directory.CreateDirectory(path); break;
            // An exclusive hold by another program makes the read fail as permissions would (tests may run as root).
            default: hold = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None); break;
        }
        try
        {
            var e = Assert.Throws<ContentException>(Start);
            Assert.Equal(path, e.File);
            Assert.Equal(place, e.Place);
        }
        finally { hold?.Dispose(); }
    }

    [Fact]
    public void The_shipped_content_loads()
    {
        Start();
        // Fifty lines and the guides between them.
        Assert.Equal(55, DataBase.Instance.data.Length);
        // The remaining 55 - 50 = 5 entries are guides, which IsGuide tells apart by scene name.
        Assert.Equal(50, DataBase.Instance.data.Count(d => !DataBase.IsGuide(d.Scene)));
        Assert.Contains("KeioInokashira", SceneManager.SceneNames);
        Assert.Contains("OdakyuOdawara", SceneManager.SceneNames);
        Assert.Contains("Keio", SceneManager.SceneNames);

        // However a line's scene is entered, it becomes the playing line: the band and the result name it.
        SceneManager.LoadScene("Keio");
        Assert.Equal(DataBase.Instance.IndexOfScene("Keio"), LineNumber.playingLineNumber);
        // A second line is entered to show that the number follows each load and does not merely
        // keep the value from the first.
        SceneManager.LoadScene("KeioInokashira");
        Assert.Equal(DataBase.Instance.IndexOfScene("KeioInokashira"), LineNumber.playingLineNumber);
    }
}
