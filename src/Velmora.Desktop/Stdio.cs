using System.Runtime.InteropServices;
using System.Text;

namespace Velmora.Desktop;

/// <summary>
/// Standard output belongs to the driver's replies. Native libraries (the window, GL and audio
/// layers) print their own logs to file descriptor 1, so that descriptor is pointed at standard
/// error and the replies go through a private duplicate of the original.
/// </summary>
public static partial class Stdio
{
    static TextWriter? replies;

    public static TextWriter Replies => replies ?? throw new InvalidOperationException("Stdio.Claim has not run");

    /// <summary>Call before anything touches Console.Out or loads native code.</summary>
    public static void Claim()
    {
        Stream output;
        if (IsUnix)
        {
            var saved = Dup(1);
            if (saved >= 0 && Dup2(2, 1) >= 0)
                output = new DescriptorStream(saved);
            else
                output = Console.OpenStandardOutput();
        }
        else
        {
            output = Console.OpenStandardOutput();
        }
        replies = Writer(output);
        // Stray writes from managed code land on standard error too.
        Console.SetOut(Console.Error);
    }

    public static TextWriter Writer(Stream output) => new StreamWriter(output, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };

    public static void Reply(string line)
    {
        lock (Replies)
        {
            Replies.Write(line);
            Replies.Write('\n');
            Replies.Flush();
        }
    }

    public static bool IsUnix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    internal static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    internal static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    internal static unsafe partial nint Write(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "close")]
    internal static partial int Close(int fd);
}
