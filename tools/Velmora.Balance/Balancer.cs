using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velmora.Balance;

/// <summary>One catalogue line as the balance needs it.</summary>
public sealed record CatalogueLine(int Number, string Scene, int Sline, int Aline, int Bline);

/// <summary>A line's measured days and the thresholds set from them.</summary>
public sealed record BalanceRow(int Number, string Scene, int GoodExpress, int GoodStandard, int PoorExpress, int PoorStandard, int S, int A, int B)
{
    /// <summary>Grades are judged on express mode, the mode every launch starts in.</summary>
    public int Good => GoodExpress;
    public int Poor => PoorExpress;
}

public static partial class Balancer
{
    public static readonly string[] Modes = { "express", "normal" };
    public static readonly (string Name, double Factor)[] Difficulties = { ("easy", 0.7), ("normal", 1.0), ("difficult", 1.1) };
    const int Round = 50;

    public static List<CatalogueLine> ReadCatalogue(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("data").EnumerateArray()
            .Select((e, i) => new CatalogueLine(i, e.GetProperty("Scene").GetString()!, e.GetProperty("sline").GetInt32(), e.GetProperty("aline").GetInt32(), e.GetProperty("bline").GetInt32()))
            // The guides have no thresholds: nothing to play or set there.
            .Where(c => c.Scene is not ("Guide" or "GuideExpress"))
            .ToList();
    }

    /// <summary>The nearest content folder with a catalogue, from this folder upwards.</summary>
    public static string FindSourceContent(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "lines.json"))) return c;
        }
        throw new DirectoryNotFoundException($"no content/lines.json in {from} or above it; run from the repository or pass --content");
    }

    static int Floor(double v) => (int)Math.Floor(v / Round) * Round;

    /// <summary>
    /// S sits a little under what the good express day earns, so a good day on "normal" reaches it;
    /// going down the list each S is at least one step above the one before,
    /// taken from the later lines backwards so that no S exceeds its own line's good day; where
    /// that would let a careless day reach S or A, S is raised clear of it.
    /// A and B lie at fixed shares of the way from the starting money to S; A is raised above the
    /// careless day where that stays under S.
    /// </summary>
    public static List<BalanceRow> Table(IReadOnlyList<CatalogueLine> catalogue, IReadOnlyList<DayResult> results)
    {
        int Profit(string scene, string mode, params Strategy[] s)
            => results.Where(r => r.Scene == scene && r.Mode == mode && s.Contains(r.Strategy)).Select(r => r.Profit).DefaultIfEmpty(int.MinValue).Max();
        // The good day is the best of the good strategies on that line.
        var rows = catalogue.Select(c => new BalanceRow(c.Number, c.Scene,
            Profit(c.Scene, "express", Strategy.Sensible, Strategy.Busy, Strategy.Long), Profit(c.Scene, "normal", Strategy.Sensible, Strategy.Busy, Strategy.Long),
            Profit(c.Scene, "express", Strategy.Poor), Profit(c.Scene, "normal", Strategy.Poor), 0, 0, 0)).ToList();
        var s = new int[rows.Count];
        for (var i = rows.Count - 1; i >= 0; i--)
        {
            var cap = Floor(rows[i].Good * 0.97);
            s[i] = i == rows.Count - 1 ? cap : Math.Min(cap, s[i + 1] - Round);
        }
        // Where that rise leaves S (or the A under it) within a careless day's reach, S is raised
        // two steps clear of it, room for an A between, and the lines after it stay at least level
        // with it as far as their own good days allow.
        for (var i = 0; i < rows.Count; i++)
        {
            if (s[i] > rows[i].Poor + Round) continue;
            s[i] = Math.Min(Floor(rows[i].Good * 0.97), Floor(rows[i].Poor) + 2 * Round);
            for (var j = i + 1; j < rows.Count && s[j] < s[i]; j++) s[j] = Math.Min(Floor(rows[j].Good * 0.97), s[i]);
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var sl = s[i];
            // A clears the line, so it stays a step above the careless day where S leaves room.
            var a = Math.Max(Floor(1000 + (sl - 1000) * 0.7), Floor(rows[i].Poor) + Round);
            if (a >= sl) a = Floor(1000 + (sl - 1000) * 0.7);
            rows[i] = rows[i] with { S = sl, A = a, B = Floor(1000 + (sl - 1000) * 0.4) };
        }
        return rows;
    }

    /// <summary>The threshold as grading applies it on a difficulty (double arithmetic, truncated).</summary>
    public static int Scaled(int x, double factor) => factor == 1.0 ? x : (int)((x - 1000) * factor + 1000.0);

    public static string Grade(int profit, int s, int a, int b, double factor)
        => profit >= Scaled(s, factor) ? "S" : profit >= Scaled(a, factor) ? "A" : profit >= Scaled(b, factor) ? "B" : profit >= 1 ? "C" : "D";

    static string N(int v) => v == int.MinValue ? "fault" : v.ToString(CultureInfo.InvariantCulture);

    public static string Markdown(IReadOnlyList<BalanceRow> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| # | Line | Good (express) | Good (standard) | Poor (express) | Poor (standard) | S | A | B | Good grade easy/normal/difficult | Poor grade easy/normal/difficult |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            string Grades(int p) => string.Join("/", Difficulties.Select(d => Grade(p, r.S, r.A, r.B, d.Factor)));
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {r.Number} | {r.Scene} | {N(r.GoodExpress)} | {N(r.GoodStandard)} | {N(r.PoorExpress)} | {N(r.PoorStandard)} | {r.S} | {r.A} | {r.B} | {Grades(r.Good)} | {Grades(r.Poor)} |");
        }
        return sb.ToString();
    }

    public static string Document(IReadOnlyList<BalanceRow> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Balance");
        sb.AppendLine();
        sb.AppendLine("Each line's whole day played headless by `tools/Velmora.Balance`, and the grade thresholds set from");
        sb.AppendLine("it. Regenerate the table and the thresholds in `content/lines.json` with:");
        sb.AppendLine();
        sb.AppendLine("```");
        sb.AppendLine("dotnet run -c Release --project tools/Velmora.Balance -- --write");
        sb.AppendLine("```");
        sb.AppendLine();
        sb.AppendLine("- Good: the best of three players who look every half second and use the push from 08:00 and the");
        sb.AppendLine("  push fire from 17:00. One sends a train when its control is ready, nothing stands within two");
        sb.AppendLine("  units of its entrance and the balance keeps 200 after the price; one does the same with every");
        sb.AppendLine("  control's car count raised to its most first; one sends every ready train.");
        sb.AppendLine("- Poor: a careless day: one ready control every ten seconds, in turn, and no pushes.");
        sb.AppendLine("- Good and poor are the profits of the result panel, seed 1, in express and in standard mode.");
        sb.AppendLine("  The difficulty changes only the thresholds, not the day, so one day per mode is graded three ways.");
        sb.AppendLine("- Grades are judged on express mode, the mode every launch starts in. Standard mode pays in only");
        sb.AppendLine("  each kind's fixed delivery amount, so its days stay far below these thresholds (shown for reference).");
        sb.AppendLine("- S is a little under the good express day and rises by at least 50 per line down the");
        sb.AppendLine("  list; where that would leave S or A within a careless day's reach, S is raised two steps clear");
        sb.AppendLine("  of it and the lines after stay level as far as their own good days allow (so S can dip where a");
        sb.AppendLine("  line's good day is low). A and B are 70 % and 40 % of the way from the starting 1000 to S, and A");
        sb.AppendLine("  is raised to a step above the poor express day where that stays under S, so a careless day does");
        sb.AppendLine("  not clear the line.");
        sb.AppendLine();
        sb.Append(Markdown(rows));
        return sb.ToString();
    }

    [GeneratedRegex("(\"Scene\": \"(?<scene>[^\"]+)\"[^\\n]*?\"sline\": )-?\\d+(, \"aline\": )-?\\d+(, \"bline\": )-?\\d+")]
    private static partial Regex ThresholdRow();

    /// <summary>Rewrites the three thresholds of each line in place, keeping the file's layout.</summary>
    public static void WriteThresholds(string path, IReadOnlyList<BalanceRow> rows)
    {
        var byScene = rows.ToDictionary(r => r.Scene);
        var text = ThresholdRow().Replace(File.ReadAllText(path), m =>
        {
            if (!byScene.TryGetValue(m.Groups["scene"].Value, out var r)) return m.Value;
            return string.Create(CultureInfo.InvariantCulture, $"{m.Groups[1].Value}{r.S}{m.Groups[2].Value}{r.A}{m.Groups[3].Value}{r.B}");
        });
        File.WriteAllText(path, text);
    }
}
