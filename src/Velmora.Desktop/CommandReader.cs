using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Velmora.Desktop;

/// <summary>
/// Reads driver commands from standard input on a background thread, so a window keeps drawing
/// while no command comes. The end of input is queued as a final null.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "Lives as long as the process: its thread may still be blocked reading input")]
public sealed class CommandReader
{
    readonly BlockingCollection<string?> lines = new();

    public void Start(TextReader? input = null)
    {
        var reader = input ?? new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(false));
        var thread = new Thread(() =>
        {
            try
            {
                foreach (var line in Velmora.Engine.CommandLines.Read(reader))
                    lines.Add(line);
            }
            catch (IOException e)
            {
                Velmora.Engine.Log.Warn("standard input: " + e.Message);
            }
            lines.Add(null);
        })
        { IsBackground = true, Name = "driver input" };
        thread.Start();
    }

    /// <summary>Waits for the next line; null once input has ended.</summary>
    public string? Take() => lines.Take();

    /// <summary>True once the end of input has been taken.</summary>
    public bool Ended { get; private set; }

    /// <summary>The next line if one is waiting; false when none is, or input has ended.</summary>
    public bool TryTake(out string? line)
    {
        if (Ended || !lines.TryTake(out line)) { line = null; return false; }
        if (line == null) Ended = true;
        return line != null;
    }
}
