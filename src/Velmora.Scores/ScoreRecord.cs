/*
 * Checks a JSON request body and turns it into a score record or into messages per field, and
 * shapes stored records for the answer. Parse sorts the body's properties into known, unknown and
 * repeated, checks the kind and size of each known one, then the form of the date parts and the
 * track. It carries on past a bad field, so one answer can name problems in several. The record's
 * id is not among the body's fields and has its own check, IsValidId.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Velmora.Scores;

/// <summary>One score record of class "Velmora2", as the game sends it.</summary>
public sealed record ScoreRecord(
    string Name, int Score, string Year, string Month, string Day, string Track,
    string PlayerId, string Os, string Language);

/// <summary>A record as stored: its client-chosen id and when it was first stored.</summary>
public sealed record StoredRecord(string Id, ScoreRecord Record, DateTimeOffset CreatedAt);

/// <summary>Turns a request body into a <see cref="ScoreRecord"/>, or says exactly what is wrong with it.</summary>
public static partial class ScoreRecordParser
{
    /// <summary>
    /// Equals the upper bound written out again in IdForm; the two must change together.
    /// </summary>
    public const int MaxIdLength = 64;

    // Field name, maximum length; texts the leaderboard filters on also have a fixed form.
    static readonly (string Field, int MaxLength)[] Texts =
    [
        ("name", 64), ("year", 4), ("month", 2), ("day", 2), ("track", 8),
        ("playerID", 64), ("OS", 256), ("language", 64),
    ];

    /// <summary>
    /// Texts must stay above this field, because static initialisers run in textual order and this
    /// one reads it. The comparison is ordinal, so "os" is unknown while "OS" is accepted.
    /// </summary>
    public static readonly IReadOnlySet<string> FieldNames =
        new HashSet<string>(Texts.Select(t => t.Field).Append("score"), StringComparer.Ordinal);

    [GeneratedRegex("^[A-Za-z0-9_-]{8,64}$")]
    private static partial Regex IdForm();

    [GeneratedRegex("^E[0-9]{2,7}$")]
    private static partial Regex TrackForm();

    [GeneratedRegex("^[1-9][0-9]{0,3}$")]
    private static partial Regex YearForm();

    public static bool IsValidId(string id) => IdForm().IsMatch(id);

    /// <summary>"month" as the leaderboard sends it: 1 to 12, no leading zero.</summary>
    public static bool IsValidMonth(string s) => DayNumber(s, 12);

    public static bool IsValidTrack(string s) => TrackForm().IsMatch(s);

    /// <returns>The record, or null with <paramref name="errors"/> filled (field name to message).</returns>
    public static ScoreRecord? Parse(JsonElement body, out Dictionary<string, string[]> errors)
    {
        errors = new(StringComparer.Ordinal);
        if (body.ValueKind != JsonValueKind.Object)
        {
            errors["$"] = ["The body must be a JSON object with the nine fields of a score record."];
            return null;
        }

        // Holds the first value of each known name; a repeat adds an error and its value is not
        // looked at.
        var seen = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in body.EnumerateObject())
        {
            if (!FieldNames.Contains(p.Name))
                Add(errors, Shorten(p.Name), "Unknown field.");
            else if (!seen.TryAdd(p.Name, p.Value))
                Add(errors, p.Name, "The field appears more than once.");
        }

        var text = new Dictionary<string, string>(StringComparer.Ordinal);
        // Each field gets at most one message from this loop, and only a text that passed is kept,
        // so the form checks further down skip fields already reported here.
        foreach (var (field, max) in Texts)
        {
            if (!seen.TryGetValue(field, out var v)) { Add(errors, field, "Missing."); continue; }
            if (v.ValueKind != JsonValueKind.String) { Add(errors, field, "Must be a text."); continue; }
            var s = v.GetString()!;
            if (s.Length > max) { Add(errors, field, $"At most {max} characters, got {s.Length}."); continue; }
            if (s.Any(char.IsControl)) { Add(errors, field, "Control characters are not allowed."); continue; }
            text[field] = s;
        }

        int score = 0;
        // The kind is tested before TryGetInt32, which throws on a JSON value that is not a
        // number. For 12.5 or 3000000000 it returns false.
        if (!seen.TryGetValue("score", out var sc)) Add(errors, "score", "Missing.");
        else if (sc.ValueKind != JsonValueKind.Number || !sc.TryGetInt32(out score))
            Add(errors, "score", "Must be a whole number from -2147483648 to 2147483647.");

        if (text.TryGetValue("year", out var year) && !YearForm().IsMatch(year))
            Add(errors, "year", "Must be a year in plain decimal.");
        if (text.TryGetValue("month", out var month) && !DayNumber(month, 12))
            Add(errors, "month", "Must be 1 to 12, without a leading zero.");
        if (text.TryGetValue("day", out var day) && !DayNumber(day, 31))
            Add(errors, "day", "Must be 1 to 31, without a leading zero.");
        if (text.TryGetValue("track", out var track) && !TrackForm().IsMatch(track))
            Add(errors, "track", "Must be E followed by two or more digits.");

        // With no errors, each text has been kept and year, month, day and track are set, which
        // the null-forgiving marks below rely on.
        if (errors.Count > 0) return null;
        return new ScoreRecord(text["name"], score, year!, month!, day!, track!,
            text["playerID"], text["OS"], text["language"]);
    }

    /// <summary>
    /// The length test comes first, so an empty text never reaches s[0]; together with the digit
    /// test it leaves int.Parse nothing to fail on. With max 12, "7" and "12" pass, while "0", "07"
    /// and "13" do not.
    /// </summary>
    static bool DayNumber(string s, int max) =>
        s.Length is 1 or 2 && s[0] != '0' && s.All(char.IsAsciiDigit)
        && int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture) <= max;

    // An unknown field's name is echoed back; a huge one is not.
    static string Shorten(string name) => name.Length <= 64 ? name : name[..64] + "...";

    /// <summary>
    /// Appends rather than replaces: if "score" appears twice and the first value is a text, both
    /// messages end up under "score".
    /// </summary>
    static void Add(Dictionary<string, string[]> errors, string field, string message) =>
        errors[field] = errors.TryGetValue(field, out var had) ? [.. had, message] : [message];
}

/// <summary>A record as the query answers it, under the names the game uses.</summary>
public sealed record RecordView(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("year")] string Year,
    [property: JsonPropertyName("month")] string Month,
    [property: JsonPropertyName("day")] string Day,
    [property: JsonPropertyName("track")] string Track,
    [property: JsonPropertyName("playerID")] string PlayerId,
    [property: JsonPropertyName("OS")] string Os,
    [property: JsonPropertyName("language")] string Language,
    [property: JsonPropertyName("createdAt")] DateTimeOffset CreatedAt)
{
    /// <summary>
    /// Arguments go by position and nearly all are strings, so a swapped pair would still compile.
    /// </summary>
    public static RecordView Of(StoredRecord s) => new(s.Id, s.Record.Name, s.Record.Score, s.Record.Year, s.Record.Month,
        s.Record.Day, s.Record.Track, s.Record.PlayerId, s.Record.Os, s.Record.Language, s.CreatedAt);
}

public sealed record RecordList([property: JsonPropertyName("results")] List<RecordView> Results);
