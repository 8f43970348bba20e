using System.Diagnostics.CodeAnalysis;

namespace Velmora.Game.GameData;

/// <summary>Marks that a high-speed-line scene has run; nothing reads it.</summary>
public static class Shinkansen
{
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public static bool ShinkansenLine;
}
