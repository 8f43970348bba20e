using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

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
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            var saved = Dup(1);
            if (saved >= 0 && Dup2(2, 1) >= 0)
                output = new FileStream(new SafeFileHandle(saved, ownsHandle: true), FileAccess.Write, 1);
            else
                output = Console.OpenStandardOutput();
        }
        else
        {
            output = Console.OpenStandardOutput();
        }
        replies = new StreamWriter(output, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        // Stray writes from managed code land on standard error too.
        Console.SetOut(Console.Error);
    }

    public static void Reply(string line)
    {
        lock (Replies)
        {
            Replies.Write(line);
            Replies.Write('\n');
            Replies.Flush();
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);
}
