using Velmora.Engine;

namespace Velmora.Game.Results;

/// <summary>
/// Starts its board's query in the panel's first frame and fills the six rows once the answer
/// is in; until then, or when the leaderboard cannot be reached, a status line says so.
/// </summary>
public sealed class LeaderBoardManager : Component
{
    public LeaderBoard? lBoard;
    public TextLabel?[] scores = new TextLabel?[LeaderBoard.Rows];
    public TextLabel?[] monthAndDays = new TextLabel?[LeaderBoard.Rows];
    public TextLabel?[] names = new TextLabel?[LeaderBoard.Rows];
    public bool isRankFetched;
    public bool isLeaderBoardFetched;

    /// <summary>The status line over the rows ("Loading", "Unreachable", "Empty" of table "Ranking").</summary>
    public LocalizedText? status;
    /// <summary>What holds the status line and hides with it (its backing); the line's own object when null.</summary>
    public GameObject? statusPanel;

    bool failureShown;

    public const string Table = "Ranking";

    public override void Update()
    {
        if (lBoard == null) return;
        if (!isRankFetched)
        {
            Status("Loading");
            lBoard.fetchTopRankers();
            isRankFetched = true;
        }
        if (isLeaderBoardFetched) return;

        var list = lBoard.topRankers;
        if (list == null)
        {
            if (lBoard.fetchFailed && !failureShown)
            {
                Status("Unreachable");
                failureShown = true;
            }
            return;
        }

        for (var i = 0; i < list.Count && i < LeaderBoard.Rows; i++)
        {
            if (scores[i] is { } s) s.text = list[i].printScore();
            if (monthAndDays[i] is { } m) m.text = list[i].printMandD();
            if (names[i] is { } n) n.text = list[i].printName();
        }
        if (list.Count == 0) Status("Empty");
        else (statusPanel ?? status?.gameObject)?.SetActive(false);
        isLeaderBoardFetched = true;
    }

    void Status(string entry)
    {
        if (status == null) return;
        (statusPanel ?? status.gameObject).SetActive(true);
        status.Set(Table, entry);
    }
}
