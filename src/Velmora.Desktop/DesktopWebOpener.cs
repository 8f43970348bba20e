using System.Diagnostics;
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Desktop;

/// <summary>
/// Hands a web address to the system's opener (xdg-open, open, or the shell on Windows). An
/// opener that cannot start throws, which the caller turns into a warning; one that starts and
/// then fails is reported through <paramref name="warn"/> when it exits.
/// </summary>
public sealed class DesktopWebOpener(string? program = null, Action<string>? warn = null) : IWebOpener
{
    readonly Action<string> warn = warn ?? Log.Warn;

    public void Open(string url)
    {
        var info = program == null && OperatingSystem.IsWindows()
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(program ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open"), url)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
        var process = Process.Start(info) ?? throw new InvalidOperationException("the opener did not start");
        if (info.UseShellExecute) { process.Dispose(); return; }
        // The opener reports its failure later; the game does not wait for it.
        _ = Task.Run(() =>
        {
            using (process)
            {
                var output = process.StandardOutput.ReadToEndAsync();
                var error = process.StandardError.ReadToEnd();
                process.WaitForExit();
                _ = output.Result;
                if (process.ExitCode != 0) warn($"cannot open {url}: {info.FileName} exited with {process.ExitCode} {error.Trim()}".TrimEnd());
            }
        });
    }
}
