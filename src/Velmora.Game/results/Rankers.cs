/*
 * Carries one record from LeaderBoard.Best to LeaderBoardManager, which writes the print methods'
 * text into a row's labels.
 */
using System.Globalization;

namespace Velmora.Game.Results;

/// <summary>One leaderboard entry.</summary>
public sealed class Rankers
{
    public int score { get; set; }
    public string name { get; set; }
    public string day;
    public string month;

    public Rankers(string month, string day, int score, string name)
    {
        this.month = month;
        this.day = day;
        this.score = score;
        this.name = name;
    }

    /// <summary>
    /// Both parts are stored text and joined unpadded: "4" and "7" give "4/7".
    /// </summary>
    public string printMandD() => month + "/" + day;

    public string printScore() => score.ToString(CultureInfo.InvariantCulture);

    public string printName() => name;
}
