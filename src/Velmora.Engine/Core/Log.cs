namespace Velmora.Engine;

/// <summary>Diagnostics go to standard error: standard output belongs to the driver's replies.</summary>
public static class Log
{
    public static Action<string> Sink { get; set; } = s => Console.Error.WriteLine(s);
    public static void Info(string message) => Sink(message);
    public static void Warn(string message) => Sink("warning: " + message);
    public static void Error(string message) => Sink("error: " + message);
}
