using System.Diagnostics.CodeAnalysis;

namespace Velmora.Game.GameData;

/// <summary>State shared across scenes for the life of the process.</summary>
public static class LineNumber
{
    public static int playingLineNumber;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public static bool BGMplayer = true;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public static bool SEplayer = true;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public static bool FirstStartScene = true;
    public static int rankingLineNumber;
    public static bool waitingTrainInConnectSta;
    public static int coupleWaitingTG;

    /// <summary>Back to the values of a fresh process (tests and tools start several games in one).</summary>
    public static void ResetForNewProcess()
    {
        playingLineNumber = 0; BGMplayer = true; SEplayer = true; FirstStartScene = true;
        rankingLineNumber = 0; waitingTrainInConnectSta = false; coupleWaitingTG = 0;
    }
}
