using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>Malformed content stops the game at start, with the file and the place named.</summary>
public sealed class ContentLoadingTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "velmora-content-" + Guid.NewGuid().ToString("N"));

    public ContentLoadingTests()
    {
        var source = GameBoot.FindContent();
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(source, Path.Combine(root, "content")));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            if (!file.EndsWith(".ttf", StringComparison.Ordinal) && !file.EndsWith(".wav", StringComparison.Ordinal))
                File.Copy(file, file.Replace(source, Path.Combine(root, "content")));
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    string Content(string relative) => Path.Combine(root, "content", relative);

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
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));

        var e = Assert.Throws<ContentException>(Start);
        Assert.Contains(Path.GetFileName(file), e.Message);
        Assert.Contains(place, e.Message);
    }

    [Theory]
    // file, what is done to it, where the message must point
    [InlineData("lines.json", "json:[1, 2]", "top level")]
    [InlineData("lines.json", "replace:\"red\": 110|\"red\": \"110\"", "data[0].red")]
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
        switch (fault.Split(':', 2))
        {
            case ["json", var text]: File.WriteAllText(path, text); break;
            case ["replace", var pair]:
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
        Assert.Equal(50, DataBase.Instance.data.Length);
        Assert.Contains("KeioInokashira", SceneManager.SceneNames);
        Assert.Contains("OdakyuOdawara", SceneManager.SceneNames);
        Assert.Contains("Keio", SceneManager.SceneNames);

        // However a line's scene is entered, it becomes the playing line: the band and the result name it.
        SceneManager.LoadScene("Keio");
        Assert.Equal(DataBase.Instance.IndexOfScene("Keio"), LineNumber.playingLineNumber);
        SceneManager.LoadScene("KeioInokashira");
        Assert.Equal(DataBase.Instance.IndexOfScene("KeioInokashira"), LineNumber.playingLineNumber);
    }
}
