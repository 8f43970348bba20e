using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Options the game is started with.</summary>
public sealed class GameOptions
{
    public string? DataDir { get; set; }
    public int Seed { get; set; } = Environment.TickCount;
    public string? Scene { get; set; }
    public string? ContentDir { get; set; }
    /// <summary>The score service's address and application key; without them, see <see cref="Platform.Cloud.Configure"/>.</summary>
    public string? ScoresUrl { get; set; }
    public string? ScoresKey { get; set; }
}
