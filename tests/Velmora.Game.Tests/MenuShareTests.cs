/*
 * Checks sharing from the information centre: a press on Share asks for a screen capture, and the
 * later callback saves the picture, copies the text and shows a message. A fake stands in for both
 * the screen and the clipboard and holds each request until Draw is called, so the tests decide
 * when the picture arrives and which part fails. The last two tests call SharedPicture directly,
 * for saving and for choosing the folder. Each test works in a temporary folder of its own, and
 * the environment variable it may change is put back afterwards.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests;

public sealed class MenuShareTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own folder and can count
    /// the files in it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "velmora-share-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The variable belongs to the whole process, so its value is kept here before a test changes
    /// it, and Dispose restores it.
    /// </summary>
    readonly string? pictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
    /// <summary>
    /// The saved file is compared with these bytes, so saving must write them unchanged.
    /// </summary>
    static readonly byte[] Png = { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 };

    public MenuShareTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        Directory.Delete(dir, recursive: true);
    }

    sealed class FakeScreen : IScreenCapture, IClipboard
    {
        public readonly List<Action<byte[]?>> waiting = new();
        public string? clipboard;
        public bool clipboardWorks = true;
        public byte[]? picture = Png;
        public void CaptureNextFrame(Action<byte[]?> done) => waiting.Add(done);
        /// <summary>
        /// The list is copied and emptied before the callbacks run, so a callback that asks for
        /// another capture waits for the next Draw instead of changing the list being walked.
        /// </summary>
        public void Draw() { var w = waiting.ToArray(); waiting.Clear(); foreach (var d in w) d(picture); }
        public bool SetText(string text) { if (!clipboardWorks) return false; clipboard = text; return true; }
    }

    /// <summary>
    /// The tests call this once their MenuFixture exists, so the fake is the device in place when
    /// Share is pressed.
    /// </summary>
    static FakeScreen Attach()
    {
        var fake = new FakeScreen();
        Devices.Capture = fake;
        Devices.Clipboard = fake;
        return fake;
    }

    [Fact]
    public void Sharing_saves_the_capture_in_the_pictures_folder_copies_the_text_and_says_so_for_a_while()
    {
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", dir);
        using var f = new MenuFixture();
        var fake = Attach();
        Assert.True(f.Press("Share"));
        // A second tap before the picture is taken asks for nothing more.
        Assert.True(f.Press("Share"));
        // Both taps report success, yet only one request may be waiting.
        Assert.Single(fake.waiting);
        Assert.False(f.Active("ShareMessage"));
        fake.Draw();
        f.Host.Step();

        var file = Assert.Single(Directory.GetFiles(dir));
        Assert.EndsWith(".png", file, StringComparison.Ordinal);
        Assert.Equal(Png, File.ReadAllBytes(file));
        Assert.Equal("#Velmora2 #ベルモラ２", fake.clipboard);
        Assert.True(f.Active("ShareMessage"));
        Assert.Contains(file, f.Text("ShareMessage"), StringComparison.Ordinal);
        Assert.Contains("#Velmora2 #ベルモラ２", f.Text("ShareMessage"), StringComparison.Ordinal);

        // Half a second before the limit the message must still be there; the full second stepped
        // next ends half a second past it.
        f.Host.StepSeconds(SNS.MessageSeconds - 0.5);
        Assert.True(f.Active("ShareMessage"));
        f.Host.StepSeconds(1);
        Assert.False(f.Active("ShareMessage"));

        // The next capture gets a name of its own.
        Assert.True(f.Press("Share"));
        fake.Draw();
        Assert.Equal(2, Directory.GetFiles(dir).Length);
    }

    [Theory]
    // what goes wrong, message entry
    [InlineData("folder", "ShareNotSavedCopied")]
    [InlineData("folder+clipboard", "ShareNotSaved")]
    [InlineData("clipboard", "ShareSavedNotCopied")]
    [InlineData("picture", "ShareNoScreen")]
    [InlineData("screen", "ShareNoScreen")]
    public void A_share_that_cannot_be_done_says_why_and_the_game_goes_on(string broken, string entry)
    {
        // A folder below a file can never be made, whoever runs the test.
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", dir);
        using var f = new MenuFixture();
        var fake = Attach();
        if (broken.Contains("clipboard", StringComparison.Ordinal)) fake.clipboardWorks = false;
        if (broken == "picture") fake.picture = null;
        if (broken == "screen") Devices.Capture = null;
        // The folder is overridden on the button's own component, so the failure comes from the
        // path and not from the environment variable.
        if (broken.Contains("folder", StringComparison.Ordinal)) MenuFixture.Find<SNS>("Share").folder = Path.Combine(blocker, "sub");

        Assert.True(f.Press("Share"));
        // In the screen case no capture device was attached, so nothing is waiting and this does
        // nothing; the message has to come from the press itself.
        fake.Draw();
        f.Host.Step();

        Assert.True(f.Active("ShareMessage"));
        // Comparing the entry name instead of the text keeps the check independent of the language
        // shown.
        Assert.Equal(entry, MenuFixture.Find<LocalizedText>("ShareMessage/Text").reference.entry);
        // The blocker file is always one entry. Only the clipboard case saves a picture as well
        // and gives two; the other cases leave one.
        Assert.Equal(broken.Contains("folder", StringComparison.Ordinal) || broken is "picture" or "screen" ? 1 : 2, Directory.GetFileSystemEntries(dir).Length);
        Assert.Equal("InformationCenter", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Saving_into_a_folder_that_cannot_be_made_gives_the_reason_and_leaves_nothing_behind()
    {
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "x");
        // Failure is returned as a null path with an error text, not thrown, and the text must
        // name the folder.
        var (path, error) = SharedPicture.Save(Png, Path.Combine(blocker, "pics"), new DateTime(2026, 12, 23, 20, 0, 0));
        Assert.Null(path);
        Assert.Contains(Path.Combine(blocker, "pics"), error, StringComparison.Ordinal);
        Assert.Equal(new[] { blocker }, Directory.GetFileSystemEntries(dir));
    }

    [Theory]
    // XDG_PICTURES_DIR, user-dirs line, result ("data": the data folder)
    [InlineData("{dir}/env", null, "{dir}/env")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "{home}/Bilder")]
    [InlineData(null, "XDG_PICTURES_DIR=\"{dir}/abs\"", "{dir}/abs")]
    [InlineData(null, "XDG_MUSIC_DIR=\"$HOME/Music\"", "data")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Missing\"", "data")]
    [InlineData(null, null, "data")]
    public void The_pictures_folder_comes_from_the_user_dirs_else_the_data_folder(string? env, string? line, string expected)
    {
        // The temporary folder differs on every run, so the rows carry placeholders that are
        // filled in here.
        string Fill(string s) => s.Replace("{dir}", dir, StringComparison.Ordinal).Replace("{home}", Path.Combine(dir, "home"), StringComparison.Ordinal);
        var home = Path.Combine(dir, "home");
        // The folder called Missing is deliberately not made: an entry that points to it must fall
        // back to the data folder.
        foreach (var d in new[] { "env", "abs", "home/Bilder", "home/Music", "home/.config" }) Directory.CreateDirectory(Path.Combine(dir, d));
        // Fill replaces only the braces, so $HOME reaches the file as written and is left for
        // SharedPicture to expand.
        if (line != null) File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# written by the desktop\n" + Fill(line) + "\n");
        var vars = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_PICTURES_DIR"] = env == null ? null : Fill(env) };

        // Variables come through a lookup function, so these cases leave the real process
        // environment alone.
        var folder = SharedPicture.Folder(k => vars.GetValueOrDefault(k));

        Assert.Equal(expected == "data" ? DataFolder.Resolve(GameBoot.DataDir) : Fill(expected), folder);
    }
}
