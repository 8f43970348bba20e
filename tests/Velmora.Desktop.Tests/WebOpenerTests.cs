/*
 * Tests DesktopWebOpener with small shell scripts in place of a real opener. Each test passes a
 * command path and a warning callback, then calls Open. A command that cannot be started throws
 * from Open itself, while one that starts and fails later is reported through the callback. As
 * that can come after Open has returned, the tests poll up to a deadline, and the callback fills a
 * concurrent queue.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Runtime.Versioning;

namespace Velmora.Desktop.Tests;

// The fake openers are shell scripts.
[UnsupportedOSPlatform("windows")]
public sealed class WebOpenerTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("velmora-opener-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string Script(string name, string body)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // Without the execute bit the system would refuse to start the script, and the tests would
        // see a start failure instead.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// Reaching the 20-second deadline does not throw; the list comes back short and the caller's
    /// assertion fails on it.
    /// </summary>
    static List<string> WaitFor(ConcurrentQueue<string> warnings, int count)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (warnings.Count < count && DateTime.UtcNow < until) Thread.Sleep(20);
        // A little longer, so a second, unwanted warning would show.
        Thread.Sleep(200);
        return warnings.ToList();
    }

    [Fact]
    public void The_opener_gets_the_address_and_a_good_exit_says_nothing()
    {
        var seen = Path.Combine(dir, "seen");
        var warnings = new ConcurrentQueue<string>();
        new DesktopWebOpener(Script("opener", $"echo \"$1\" > {seen}"), warnings.Enqueue).Open("https://velmora.example/store");
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(seen) && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.Equal("https://velmora.example/store", File.ReadAllText(seen).Trim());
        // The script has written its file; give its exit time to be (wrongly) reported.
        Thread.Sleep(300);
        Assert.Empty(warnings);
    }

    [Fact]
    public void An_opener_that_fails_later_gives_one_warning_with_its_status_and_words()
    {
        var warnings = new ConcurrentQueue<string>();
        // The script's exit code 3 and its error output both have to appear in the single warning.
        new DesktopWebOpener(Script("opener", "echo no browser >&2; exit 3"), warnings.Enqueue).Open("https://velmora.example/privacy");
        var w = Assert.Single(WaitFor(warnings, 1));
        Assert.Contains("https://velmora.example/privacy", w, StringComparison.Ordinal);
        Assert.Contains("exited with 3 no browser", w, StringComparison.Ordinal);
    }

    [Fact]
    public void No_opener_on_the_machine_throws_for_the_caller_to_warn()
        => Assert.ThrowsAny<Win32Exception>(() => new DesktopWebOpener(Path.Combine(dir, "missing")).Open("https://velmora.example/store"));
}
