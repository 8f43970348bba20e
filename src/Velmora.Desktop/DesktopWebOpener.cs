using System.Diagnostics;
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>Hands a web address to the system's opener (xdg-open, open, or the shell on Windows).</summary>
public sealed class DesktopWebOpener : IWebOpener
{
    public void Open(string url)
    {
        var info = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open", url) { UseShellExecute = false, RedirectStandardError = true };
        var process = Process.Start(info) ?? throw new InvalidOperationException("the opener did not start");
        if (OperatingSystem.IsWindows()) return;
        // The opener reports its failure later; the game does not wait for it.
        _ = Task.Run(() =>
        {
            using (process)
            {
                var error = process.StandardError.ReadToEnd();
                process.WaitForExit();
                if (process.ExitCode != 0) Log.Warn($"cannot open {url}: {info.FileName} exited with {process.ExitCode} {error.Trim()}");
            }
        });
    }
}
