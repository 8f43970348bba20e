/*
 * Turns a day's profit into a grade mark on the results screen and, for S or A, advances the
 * stored level that the stage list checks for its locks. ClearJudge drives it: it reads the
 * difficulty and LineNumber.playingLineNumber, scales the catalogue's thresholds through
 * ScaleThreshold, then tests them from the highest down. Mark spawns the matching template, and
 * TrackLevelUp saves progress. The playing line must therefore be set before ClearJudge runs.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Results;

/// <summary>Grades the day's profit against the played line's thresholds and opens the next line on S or A.</summary>
public sealed class AlphabetInstant : Component
{
    public GameObject? clearMark;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public GameObject? S;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public GameObject? A;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public GameObject? B;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public GameObject? C;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public GameObject? D;
    public GameObject? attention;
    public DataBase? dataBase;
    public AudioSource? audioS;

    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    int Sline;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    int Aline;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    int Bline;

    /// <summary>
    /// A catalogue threshold under the chosen difficulty. Kept in doubles and truncated, so "easy"
    /// turns 21500 into 15349: the double nearest 0.7 lies just below it.
    /// </summary>
    public static int ScaleThreshold(int x, string difficulty)
    {
        if (difficulty == "normal") return x;
        // Only the part above 1000 is scaled, so a threshold of 1000 stays 1000 at each
        // difficulty. Any text other than "normal" or "easy" gets 1.1: 21500 becomes 23550.
        var factor = difficulty == "easy" ? 0.7 : 1.1;
        return (int)((double)((long)x - 1000) * factor + 1000.0);
    }

    public void ClearJudge(int profit)
    {
        var difficulty = PlayerPrefs.GetString(SettingsKeys.DIFFICULTY, "normal");
        var catalogue = dataBase ?? DataBase.Instance;
        var line = LineNumber.playingLineNumber;
        if (line < 0 || line >= catalogue.data.Length)
        {
            // Without thresholds any grade would be made up, and S or A would open a line.
            Log.Warn($"line {line} is not in the catalogue; the day is not graded");
            return;
        }
        var data = catalogue.data[line];
        Sline = ScaleThreshold(data.sline, difficulty);
        Aline = ScaleThreshold(data.aline, difficulty);
        Bline = ScaleThreshold(data.bline, difficulty);

        // The first match wins, so the catalogue must keep S at or above A and A at or above B, or
        // a grade becomes unreachable.
        if (profit >= Sline)
        {
            Mark(S);
            clearMark?.SetActive(true);
            if (LineNumber.SEplayer) audioS?.PlayOneShot();
            TrackLevelUp();
        }
        else if (profit >= Aline)
        {
            Mark(A);
            clearMark?.SetActive(true);
            TrackLevelUp();
            if (LineNumber.SEplayer) audioS?.PlayOneShot();
        }
        else if (profit >= Bline)
        {
            Mark(B);
        }
        else if (profit >= 1)
        {
            Mark(C);
        }
        else
        {
            Mark(D);
            attention?.SetActive(true);
            // The attention object is already on, so the check below is not needed.
            return;
        }
        // Graded, yet the day lost money.
        if (profit <= 999) attention?.SetActive(true);
    }

    void Mark(GameObject? template)
    {
        // The copy is parented here, so a second judgement would add another mark.
        if (template != null) Instantiate(template, transform.position, Quaternion.Identity, transform);
    }

    static void TrackLevelUp()
    {
        var level = PlayerPrefs.GetInt(SettingsKeys.LEVEL, 0);
        if (level != LineNumber.playingLineNumber) return;
        PlayerPrefs.SetInt(SettingsKeys.LEVEL, level + 1);
        PlayerPrefs.Save();
    }
}
