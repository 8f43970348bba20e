/*
 * Runs the game headless through a shell, feeds it JSON commands from a file, and checks its exit
 * status, its output streams and the files it leaves. Each test first makes the data folder,
 * writes settings.json and the cmds file, then calls GameProcess.Shell with the temporary folder,
 * where the relative names data, cmds and out resolve. It then asserts on what came back or is
 * read from disk.
 */
using System.Text.Json.Nodes;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

/// <summary>The program's own streams and files, seen from outside as a script or a player sees them.</summary>
public sealed class ProcessTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("velmora-process-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder to remove.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    string Data => Path.Combine(dir, "data");

    void Commands(params string[] lines) => File.WriteAllText(Path.Combine(dir, "cmds"), string.Join("\n", lines) + "\n");

    /// <summary>
    /// The frame counts differ, 1 to 20, so that a lost, repeated or swapped reply shows up in the
    /// sequence of numbers.
    /// </summary>
    static readonly string[] Steps = Enumerable.Range(1, 20).Select(i => $"{{\"cmd\":\"step\",\"frames\":{i}}}").ToArray();

    [Fact]
    public void Replies_to_a_plain_file_shared_with_other_writers_all_arrive_whole_and_in_order()
    {
        Directory.CreateDirectory(Data);
        // A bad settings file makes the game warn on the terminal while it replies.
        File.WriteAllText(Path.Combine(Data, "settings.json"), "{ torn");
        Commands(Steps);

        // The braces give both echoes and the game one open file and so one write position. Output
        // written at a position of its own would overwrite "before" or be overwritten by "after".
        var (status, _, _) = GameProcess.Shell("{ echo before; $GAME --headless --driver --data-dir data < cmds; echo after; } > out 2>&1", dir);

        Assert.Equal(0, status);
        var lines = File.ReadAllLines(Path.Combine(dir, "out"));
        Assert.Equal("before", lines[0]);
        Assert.Equal("after", lines[^1]);
        var replies = lines.Where(l => l.StartsWith('{')).ToArray();
        Assert.Equal(Enumerable.Range(1, 20), replies.Select(r => JsonNode.Parse(r)!["frames"]!.GetValue<int>()));
        Assert.Single(lines, l => l.StartsWith("warning: settings file", StringComparison.Ordinal));
        // One "before", one "after", 20 replies and one warning make 23; a torn reply or a stray
        // blank line would change the count.
        Assert.Equal(23, lines.Length);
    }

    [Fact]
    public void The_terminal_gets_one_line_per_problem_and_the_log_file_gets_the_rest()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), "{ torn");
        Commands("{\"cmd\":\"step\",\"frames\":1}");

        var (status, stdout, stderr) = GameProcess.Shell("$GAME --headless --driver --data-dir data < cmds", dir);

        Assert.Equal(0, status);
        Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var terminal = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("warning: settings file", terminal, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(Data, "velmora.log"));
        Assert.Contains(terminal, log, StringComparison.Ordinal);
        Assert.Contains("driver ready", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_game_on_a_held_data_folder_says_so_in_one_line_and_leaves_it_alone()
    {
        Directory.CreateDirectory(Data);
        var settings = Path.Combine(Data, "settings.json");
        File.WriteAllText(settings, "{\"nickname\": {\"type\": \"string\", \"value\": \"first\"}}");
        Commands("{\"cmd\":\"set\",\"key\":\"nickname\",\"value\":\"second\"}");

        (int status, string stdout, string stderr) second;
        // This process holds the lock only for the one statement under the using, so it is
        // released before the checks below.
        using (DataFolderLock.Acquire(Data))
            second = GameProcess.Shell("$GAME --headless --driver --data-dir data < cmds", dir);

        Assert.Equal(Program.ExitBusy, second.status);
        Assert.Equal("", second.stdout);
        var line = Assert.Single(second.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Data, line, StringComparison.Ordinal);
        Assert.Contains("in use", line, StringComparison.Ordinal);
        Assert.Equal("first", new SettingsStore(settings).GetString("nickname"));
        Assert.False(File.Exists(Path.Combine(Data, NativeLog.FileName)));

        // Once the first has gone, the folder is free.
        Assert.Equal(0, GameProcess.Shell("$GAME --headless --driver --data-dir data < cmds", dir).status);
        // The same cmds file ran again; a new store reads the value from disk, so the change was
        // saved by the time the game exited.
        Assert.Equal("second", new SettingsStore(settings).GetString("nickname"));
    }
}
