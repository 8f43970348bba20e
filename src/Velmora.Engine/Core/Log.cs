namespace Velmora.Engine;

/// <summary>Diagnostics go to standard error: standard output belongs to the driver's replies.</summary>
public static class Log
{
    public static Action<string> Sink { get; set; } = s => Console.Error.WriteLine(s);

    /// <summary>Where warnings and errors are also shown, when a host keeps the log apart from the terminal.</summary>
    public static Action<string>? Problem { get; set; }

    public static void Info(string message) => Sink(message);
    public static void Warn(string message) => Report("warning: " + message);
    public static void Error(string message) => Report("error: " + message);

    static void Report(string line)
    {
        Sink(line);
        Problem?.Invoke(line);
    }
}
