/*
 * Tests two parts of the desktop program: writing a screenshot file and parsing the frame options.
 * The screenshot tests work on real files in a temporary folder.
 */
namespace Velmora.Desktop.Tests;

public sealed class DesktopPartsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and Dispose
    /// removes it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("velmora-desktop-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("full disk")]
    [InlineData("folder in the way")]
    public void A_screenshot_that_could_not_be_written_is_an_error(string fault)
    {
        var path = Path.Combine(dir, "shot.png");
        // On Linux /dev/full can be opened but refuses each write as if the disk were full. The
        // other case uses an ordinary file as the parent folder, so the path cannot be created.
        if (fault == "full disk") File.CreateSymbolicLink(path, "/dev/full");
        else { File.WriteAllText(Path.Combine(dir, "file"), ""); path = Path.Combine(dir, "file", "shot.png"); }

        var error = ScreenshotFile.Write(path, new byte[100_000]);

        Assert.NotNull(error);
        Assert.Contains(path, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_screenshot_that_was_written_is_all_there()
    {
        // The folder "sub" does not exist yet, so Write has to create it.
        var path = Path.Combine(dir, "sub", "shot.png");
        // The cast wraps at 256, so the values repeat 0 to 255.
        var bytes = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();

        Assert.Null(ScreenshotFile.Write(path, bytes));
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData(new[] { "--headless" }, "fixed", null)]
    [InlineData(new[] { "--headless", "--frames", "jitter" }, "jitter", null)]
    [InlineData(new[] { "--headless", "--frames=slow" }, "slow", null)]
    [InlineData(new[] { "--headless", "--frames", "fast" }, null, "--frames must be fixed, jitter or slow")]
    [InlineData(new[] { "--frames", "jitter" }, null, "--frames needs --headless")]
    public void Frames_choose_the_headless_schedule(string[] args, string? frames, string? error)
    {
        // Rows with an error leave frames null, because parsing throws before there is a value to
        // compare.
        if (error != null)
        {
            Assert.Contains(error, Assert.Throws<UsageException>(() => Options.Parse(args)).Message, StringComparison.Ordinal);
            return;
        }
        Assert.Equal(frames, Options.Parse(args).Frames);
    }
}
