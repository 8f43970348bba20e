using System.Diagnostics;

namespace Velmora.Desktop.Tests;

/// <summary>The desktop program as a player's shell starts it.</summary>
public static class GameProcess
{
    public static string App => Path.Combine(AppContext.BaseDirectory, "Velmora.Desktop.dll");

    /// <summary>Runs a shell line in which $GAME is the program; returns the exit status, standard output and standard error.</summary>
    public static (int status, string stdout, string stderr) Shell(string script, string workDir)
    {
        var start = new ProcessStartInfo("/bin/sh", new[] { "-c", script })
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.Environment["GAME"] = $"dotnet {App}";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var p = Process.Start(start)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException(script); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
