using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Platform;

namespace Velmora.Game.Results;

/// <summary>
/// The ranking panel's board: its header, the query for the month's best of one line and the
/// answer that becomes the list of entries to show.
/// </summary>
public sealed class LeaderBoard : Component
{
    public const int Rows = 6;
    public const int MaxRecords = 500;
    public const string NoName = "NoName";

    /// <summary>The entries to show; null until a successful answer. Written once, by the store's thread.</summary>
    public volatile List<Rankers>? topRankers;

    /// <summary>Set by the store's thread when the query failed; the panel says so instead of waiting.</summary>
    public volatile bool fetchFailed;

    public TextLabel? tmp;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public LocalizedText? LSE;
    public TextLabel? calender;
    /// <summary>Takes the line's colour; optional.</summary>
    public Image? lineColor;

    /// <summary>The local clock the month is read from; tests fix it.</summary>
    internal static Func<DateTime> clock = () => DateTime.Now;

    public override void Start()
    {
        var line = LineNumber.rankingLineNumber;
        if (tmp != null) tmp.text = line.ToString(CultureInfo.InvariantCulture);
        LSE?.Set("LineName", "Line" + line.ToString(CultureInfo.InvariantCulture));
        if (calender != null) calender.text = clock().Month.ToString(CultureInfo.InvariantCulture);
        var catalogue = DataBase.Instance;
        if (lineColor != null && line >= 0 && line < catalogue.data.Length)
        {
            var d = catalogue.data[line];
            lineColor.color = new Color(d.red / 255f, d.green / 255f, d.blue / 255f, 1f);
        }
    }

    public void fetchTopRankers()
    {
        var month = clock().Month.ToString(CultureInfo.InvariantCulture);
        var track = "E" + LineNumber.rankingLineNumber.ToString("00", CultureInfo.InvariantCulture);
        try
        {
            var store = Cloud.Store;
            var query = store.Query(SaveScore.ClassName)
                .OrderByDescending("score")
                .WhereEqualTo("month", month)
                .WhereEqualTo("track", track)
                .Limit(MaxRecords);
            store.FindAsync(query, OnAnswer);
        }
        catch (Exception e)
        {
            Log.Warn($"leaderboard query not started: {e.Message}");
            fetchFailed = true;
        }
    }

    // Runs on the store's thread: builds the whole list, then publishes it with one store.
    void OnAnswer(IReadOnlyList<CloudObject>? found, Exception? error)
    {
        if (error != null || found == null)
        {
            if (error != null) Log.Warn($"leaderboard not reached: {error.Message}");
            fetchFailed = true;
            return;
        }
        topRankers = Best(found);
    }

    /// <summary>
    /// The six best of the answer, read in its order (highest first): one per player identity, none
    /// named "NoName", from at most the first 500 records.
    /// </summary>
    public static List<Rankers> Best(IEnumerable<CloudObject> found)
    {
        var list = new List<Rankers>(Rows);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var record in found.Take(MaxRecords))
        {
            var player = record.GetString("playerID") ?? "";
            var name = record.GetString("name") ?? "";
            if (name == NoName) continue;
            if (record.GetInt("score") is not { } score) continue;
            if (!seen.Add(player)) continue;
            list.Add(new Rankers(record.GetString("month") ?? "", record.GetString("day") ?? "", score, name));
            if (list.Count == Rows) break;
        }
        return list;
    }

    /// <summary>Bound to the close button: hides the panel; a new one is spawned next time.</summary>
    public void PanelClicked() => gameObject.SetActive(false);
}
