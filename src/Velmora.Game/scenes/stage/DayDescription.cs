/*
 * Turns the optional "day" section of a stage's JSON into typed settings for extra trains, pushes,
 * a terminal, hints and rush periods. DayDescription.Of starts from an object holding the defaults
 * and overwrites only what the section names, passing each value to the nested Reader. The Reader
 * checks type and range and throws a ContentException with the file and the dotted place, such as
 * day.freight.speed. Unknown keys are errors too, so a misspelt setting stops the load instead of
 * being ignored.
 */
using System.Globalization;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Game.Scenes.Stage;

/// <summary>A timed extra train of a stage: how often it comes, where it starts and how it runs.</summary>
public sealed class ExtraTrainDesc
{
    /// <summary>
    /// Seconds between two trains. The one required key of a train; the other fields keep the
    /// defaults below when their keys are left out.
    /// </summary>
    public float interval;
    public float startX = -10.2f;
    public float speed = 1.5f;
    public int cars = 4;
    /// <summary>Kind tag of the train: 1 to 4 join the service, 5 belongs to none of the kinds.</summary>
    public int kind = 5;
}

/// <summary>A terminal that wants a number of customers, standing at a place on the line.</summary>
public sealed class TerminalDesc
{
    public int demand;
    public float x;
}

/// <summary>
/// The "day" section of a stage description: what the stage adds to the plain day (extra trains,
/// push actions, a terminal demand, hints and tutorial flags). Every key is optional.
/// </summary>
public sealed class DayDescription
{
    public bool onlyEXP;
    /// <summary>Entry of the "Guide" table the ticker repeats; null uses the line's stops sentence, "" shows none.</summary>
    public string? guide;
    public bool hintFinger;
    public bool tutorialTrack;
    /// <summary>
    /// Null when the section does not name this train; the same holds for friend, rival and
    /// terminal.
    /// </summary>
    public ExtraTrainDesc? freight;
    public ExtraTrainDesc? friend;
    public ExtraTrainDesc? rival;
    /// <summary>
    /// Zero means the key was absent, since a written value must be from 1 to 99. pushFireSeconds
    /// works the same way, with 2 to 600.
    /// </summary>
    public int pushes;
    public float pushFireSeconds;
    public TerminalDesc? terminal;
    /// <summary>Rush periods as (hour, minute): shoulder start, rush start, rush end, shoulder end.</summary>
    public (int hour, float minute)[] rush = new (int, float)[4];

    /// <summary>
    /// Serves both as the key looked up in the description's extra data and as the first part of
    /// the place in error messages.
    /// </summary>
    public const string Section = "day";

    /// <summary>
    /// The position of a name here is its index in rush, so the order must match the one documented
    /// on that field.
    /// </summary>
    static readonly string[] RushKeys = { "subRushStart", "rushStart", "rushFinish", "subRushFinish" };

    /// <summary>Reads the section of a loaded description; a stage without one gets the plain day.</summary>
    public static DayDescription Of(StageDescription d)
    {
        var day = new DayDescription();
        // Without the section the defaults are returned as they are, with no error.
        if (d.extra == null || !d.extra.TryGetValue(Section, out var e)) return day;
        var r = new Reader(d.file);
        // Checked before the loop because EnumerateObject throws its own exception, without file
        // or place, on anything but an object.
        r.Object(e, Section);
        // A key written twice is visited twice, so the later value replaces the earlier one.
        foreach (var p in e.EnumerateObject())
        {
            var place = Section + "." + p.Name;
            switch (p.Name)
            {
                case "onlyEXP": day.onlyEXP = r.Bool(p.Value, place); break;
                case "guide": day.guide = r.Text(p.Value, place); break;
                case "hintFinger": day.hintFinger = r.Bool(p.Value, place); break;
                case "tutorialTrack": day.tutorialTrack = r.Bool(p.Value, place); break;
                // With kindAllowed false a "kind" key is refused as unknown, so freight and rival
                // keep kind 5; only friend may choose, starting from 1.
                case "freight": day.freight = r.Train(p.Value, place, kindAllowed: false, defaultKind: 5); break;
                case "friend": day.friend = r.Train(p.Value, place, kindAllowed: true, defaultKind: 1); break;
                case "rival": day.rival = r.Train(p.Value, place, kindAllowed: false, defaultKind: 5); break;
                case "pushes": day.pushes = r.Int(p.Value, place, 1, 99); break;
                case "pushFireSeconds": day.pushFireSeconds = r.Float(p.Value, place, 2, 600); break;
                case "terminal": day.terminal = r.Terminal(p.Value, place); break;
                case "rush":
                    r.Object(p.Value, place);
                    // Periods may be given in part; one left out stays at (0, 0).
                    foreach (var q in p.Value.EnumerateObject())
                    {
                        // For example, "rushStart": "07:30" finds index 1 and stores (7, 30) in
                        // rush[1].
                        var i = Array.IndexOf(RushKeys, q.Name);
                        if (i < 0) throw new ContentException(d.file, place + "." + q.Name, "unknown key; expected " + string.Join(", ", RushKeys));
                        day.rush[i] = r.ClockTime(q.Value, place + "." + q.Name);
                    }
                    break;
                default:
                    throw new ContentException(d.file, place, "unknown key");
            }
        }
        return day;
    }

    /// <summary>
    /// Holds the file name so that each check can report it; the caller supplies the place.
    /// </summary>
    readonly struct Reader(string file)
    {
        public void Object(JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, place, "expected an object");
        }

        public bool Bool(JsonElement e, string place) => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ContentException(file, place, "expected true or false"),
        };

        /// <summary>
        /// An empty text passes, which guide relies on to tell "" from an absent key. A JSON null
        /// is not a text and throws.
        /// </summary>
        public string Text(JsonElement e, string place)
            => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new ContentException(file, place, "expected a text");

        public int Int(JsonElement e, string place, int min, int max)
        {
            // The kind is tested first because TryGetInt32 throws on a non-number. It returns
            // false for 2.5 or 3000000000, which are then reported as not whole.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v))
                throw new ContentException(file, place, "expected a whole number");
            if (v < min || v > max) throw new ContentException(file, place, $"must be from {min} to {max}");
            return v;
        }

        public float Float(JsonElement e, string place, float min, float max)
        {
            // The finite test also stops numbers too large for a double from getting through as
            // infinity.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || !double.IsFinite(v))
                throw new ContentException(file, place, "expected a number");
            if (v < min || v > max)
                throw new ContentException(file, place, string.Create(CultureInfo.InvariantCulture, $"must be from {min} to {max}"));
            // Narrowed to float only after the range test, which runs on the double.
            return (float)v;
        }

        public ExtraTrainDesc Train(JsonElement e, string place, bool kindAllowed, int defaultKind)
        {
            Object(e, place);
            // An interval of -1 marks "not given": accepted values start at 2, so it can survive
            // the loop only if the key was missing.
            var t = new ExtraTrainDesc { kind = defaultKind, interval = -1 };
            foreach (var p in e.EnumerateObject())
            {
                var at = place + "." + p.Name;
                switch (p.Name)
                {
                    case "interval": t.interval = Float(p.Value, at, 2, 3600); break;
                    case "startX": t.startX = Float(p.Value, at, -20, 20); break;
                    case "speed": t.speed = Float(p.Value, at, 0.1f, 20); break;
                    case "cars": t.cars = Int(p.Value, at, 1, 40); break;
                    // When the guard is false this case does not match and the key falls through
                    // to the unknown-key error.
                    case "kind" when kindAllowed: t.kind = Int(p.Value, at, 1, 5); break;
                    default: throw new ContentException(file, at, "unknown key");
                }
            }
            if (t.interval < 0) throw new ContentException(file, place + ".interval", "missing: seconds between two trains");
            return t;
        }

        public TerminalDesc Terminal(JsonElement e, string place)
        {
            Object(e, place);
            // Both start values lie outside what the reader accepts. x uses NaN because negative
            // positions are valid, so -1 could not stand for a missing key.
            var t = new TerminalDesc { demand = -1, x = float.NaN };
            foreach (var p in e.EnumerateObject())
            {
                var at = place + "." + p.Name;
                switch (p.Name)
                {
                    case "demand": t.demand = Int(p.Value, at, 1, 1_000_000); break;
                    case "x": t.x = Float(p.Value, at, -9.6f, 9.6f); break;
                    default: throw new ContentException(file, at, "unknown key");
                }
            }
            // Both keys are required; these tests run after the loop because the keys may come in
            // any order.
            if (t.demand < 0) throw new ContentException(file, place + ".demand", "missing: customers the terminal wants");
            if (float.IsNaN(t.x)) throw new ContentException(file, place + ".x", "missing: where the terminal stands");
            return t;
        }

        public (int, float) ClockTime(JsonElement e, string place)
        {
            // NumberStyles.None admits digits only, so signs and spaces fail, while "7:5" is
            // accepted as (7, 5). Hours go up to 30 and are not wrapped: "25:10" gives (25, 10),
            // and "31:00" throws.
            var s = Text(e, place);
            var parts = s.Split(':');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var m)
                || h > 30 || m > 59)
                throw new ContentException(file, place, $"\"{s}\" is not a time hh:mm");
            return (h, m);
        }
    }
}
