namespace Velmora.Engine;

/// <summary>A content file is malformed. The game stops at start with this message.</summary>
public sealed class ContentException(string file, string place, string problem)
    : Exception($"{file}: {place}: {problem}")
{
    public string File { get; } = file;
    public string Place { get; } = place;
}
