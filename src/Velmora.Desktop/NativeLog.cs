using System.Text;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Keeps the terminal for real problems. The window and sound libraries write their own notes
/// straight to the process's output descriptors, dozens of lines on some machines; once routed,
/// those descriptors point at a log file in the data folder, our own log lines go there too, and
/// the terminal gets one line per warning or error (and what the player asked to see).
/// </summary>
public static class NativeLog
{
    public const string FileName = "velmora.log";

    static TextWriter? terminal;

    /// <summary>The log file once routed; null before, or when it could not be opened.</summary>
    public static string? LogPath { get; private set; }

    /// <summary>Points descriptors 1 and 2 at the data folder's log. Call once the folder is ours (locked).</summary>
    public static void Route(string dataDir)
    {
        if (!Stdio.IsUnix || terminal != null) return;
        var path = Path.Combine(dataDir, FileName);
        FileStream log;
        try
        {
            Directory.CreateDirectory(dataDir);
            // The previous run's log is kept beside, one generation.
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            log = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"no log file in {dataDir} ({e.Message}); library notes stay on the terminal");
            return;
        }
        var logFd = (int)log.SafeFileHandle.DangerousGetHandle();
        var saved = Stdio.Dup(2);
        if (saved < 0 || Stdio.Dup2(logFd, 2) < 0 || Stdio.Dup2(logFd, 1) < 0)
        {
            log.Dispose();
            return;
        }
        // Descriptors 1 and 2 now hold the file open; this stream is no longer needed.
        log.Dispose();
        terminal = Stdio.Writer(new DescriptorStream(saved));
        LogPath = path;
        var file = Stdio.Writer(new DescriptorStream(2, ownsDescriptor: false));
        Console.SetError(file);
        Console.SetOut(file);
        Log.Sink = line => { lock (file) file.WriteLine(line); };
        Log.Problem = Tell;
    }

    /// <summary>One line on the terminal (the first line of the text) and the whole text in the log.</summary>
    public static void Tell(string text)
    {
        if (terminal == null) { Console.Error.WriteLine(text); return; }
        var first = text.Split('\n', 2)[0].TrimEnd('\r');
        var more = first.Length < text.TrimEnd().Length;
        try
        {
            lock (terminal) terminal.WriteLine(more ? $"{first} (more in {LogPath})" : first);
        }
        catch (IOException) { }
    }

    /// <summary>Says it on the terminal and keeps it in the log.</summary>
    public static void Say(string text)
    {
        if (terminal != null) Log.Sink(text);
        Tell(text);
    }
}
