/*
 * Turns the "stations", "connections" and "transfer" sections of a stage description into typed
 * objects, checking them on the way. Of is the cached entrance and runs Parse when a description
 * has no stored result; Parse takes the sections in turn, reads fields through the nested Reader,
 * then compares each entry with the stage's tracks and, for stations, with those already accepted.
 * The first problem throws, so a caller gets a whole line or none. The description's tracks and
 * kinds must be filled in before parsing, because the checks and RunningY look things up there.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Game.Scenes.Stage;

/// <summary>One station of a line, as the stage description gives it.</summary>
public sealed class StationDesc
{
    /// <summary>Entry "&lt;Scene&gt;.&lt;key&gt;" of the "Station" table.</summary>
    public string key = "";
    /// <summary>
    /// Required, from -9.2 to 9.2; stations on different tracks may share the same x.
    /// </summary>
    public float x;
    /// <summary>
    /// Id of one of the stage's tracks. Leaving it out means "main", and that track must then exist
    /// too.
    /// </summary>
    public string track = "main";
    /// <summary>Kind tags (1 to 5) that stop here.</summary>
    public List<int> stops = new();
    /// <summary>Customers waiting when the day starts (standard mode; express mode starts empty).</summary>
    public int customers;
    /// <summary>
    /// From 0 to 10,000,000, and 0 when the field is absent.
    /// </summary>
    public int ekiMax;
    public bool avoidTrack;
    /// <summary>
    /// Distinct kind tags from 1 to 5; Parse accepts the list whatever avoidTrack says.
    /// </summary>
    public List<int> avoidExceptions = new();
    /// <summary>
    /// At most one station of a stage may set this; Parse rejects the second.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public bool ConnectStation;
    public bool profitPop;
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public List<int> EkiDestroys = new();
    public List<int> transferFroms = new();
    /// <summary>The station offers limited-express fares.</summary>
    public bool tokkyuFare;
}

/// <summary>A connection where trains of some kinds leave their track for the main line.</summary>
public sealed class ConnectionDesc
{
    /// <summary>
    /// Id of the track the trains leave; it must differ from the one in "to".
    /// </summary>
    public string track = "";
    public float x;
    /// <summary>The main line's track id.</summary>
    public string to = "";
    /// <summary>
    /// Its y must be non-zero and point from the track's y to the main line's: from 0 up to 2 needs
    /// a positive y. The x only has to be finite.
    /// </summary>
    public Vector2 movement;
    /// <summary>
    /// Distinct tags from 1 to 4, at least one; station lists allow 5 as well.
    /// </summary>
    public List<int> kinds = new();
    /// <summary>The height the trains of the main line run at, exactly as they are spawned there.</summary>
    public float honsenY;
}

/// <summary>The stage's transfer types.</summary>
public sealed class TransferDesc
{
    public List<int> connectedTypes = new();
    public List<int> connectingTypes = new();
    /// <summary>
    /// From 0 to 4; an absent field gives 0, which is the one value here that is no kind tag.
    /// </summary>
    public int addedLongAvoidType;
}

/// <summary>
/// The line part of a stage description: sections "stations", "connections" and "transfer".
/// Malformed values throw a <see cref="ContentException"/> naming the file and the place.
/// </summary>
public sealed class LineDescription
{
    public List<StationDesc> stations = new();
    public List<ConnectionDesc> connections = new();
    /// <summary>
    /// Null when the description has no "transfer" section, whereas missing stations or connections
    /// leave empty lists.
    /// </summary>
    public TransferDesc? transfer;

    /// <summary>Closest two stations of one track may stand; a stopping train must not reach the next one.</summary>
    public const float MinStationSpacing = 1.3f;

    /// <summary>
    /// Keys are held weakly and matched by reference, so an entry lasts no longer than its
    /// description. Callers with the same description share one mutable result. When Parse throws,
    /// nothing is stored and the next call parses again.
    /// </summary>
    static readonly ConditionalWeakTable<StageDescription, LineDescription> cache = new();

    /// <summary>The parsed line of a description, parsed once.</summary>
    public static LineDescription Of(StageDescription d) => cache.GetValue(d, Parse);

    /// <summary>The height trains of a track run at: the spawn height of its kinds, else the track's own.</summary>
    public static float RunningY(StageDescription d, string track)
    {
        // The first kind in list order that starts on the track decides: a yStart of 1 gives 1.65.
        // The track's own y, used only when no kind starts there, gets no such addition.
        foreach (var k in d.kinds)
            if (k.track == track) return k.yStart + 0.65f;
        foreach (var t in d.tracks)
            if (t.id == track) return t.y;
        // An unknown track id ends here without an error, at the height of a kind whose yStart is
        // 0.
        return 0.65f;
    }

    /// <summary>
    /// These lists must keep step with the fields Parse reads: a new field missing here is refused
    /// as unknown before its value is looked at.
    /// </summary>
    static readonly string[] StationFields =
    {
        "key", "x", "track", "stops", "customers", "ekiMax", "avoidTrack", "avoidExceptions", "ConnectStation",
        "profitPop", "EkiDestroys", "transferFroms", "tokkyuFare",
    };
    static readonly string[] ConnectionFields = { "track", "x", "to", "movement", "kinds" };
    static readonly string[] TransferFields = { "connectedTypes", "connectingTypes", "addedLongAvoidType" };

    /// <summary>
    /// Builds a new object on each call and leaves the description unchanged; go through Of to
    /// share the cached one.
    /// </summary>
    public static LineDescription Parse(StageDescription d)
    {
        var r = new Reader(d.file);
        var line = new LineDescription();

        var extra = d.extra ?? new Dictionary<string, JsonElement>();
        if (extra.TryGetValue("stations", out var stations))
        {
            // The kind is checked before enumerating, since EnumerateArray on anything else throws
            // an exception that lacks the file and place.
            r.Array(stations, "stations");
            var i = 0;
            foreach (var e in stations.EnumerateArray())
            {
                var place = $"stations[{i}]";
                r.Object(e, place);
                // Runs before the reads so that a misspelt optional field fails instead of quietly
                // taking its default.
                r.OnlyFields(e, place, StationFields);
                var s = new StationDesc
                {
                    key = r.Text(e, place, "key"),
                    x = r.Number(e, place, "x", -9.2f, 9.2f),
                    track = r.OptionalText(e, place, "track") ?? "main",
                    stops = r.Kinds(e, place, "stops", 5),
                    customers = r.Int(e, place, "customers", 0, 10000, 0),
                    ekiMax = r.Int(e, place, "ekiMax", 0, 10_000_000, 0),
                    avoidTrack = r.Bool(e, place, "avoidTrack"),
                    avoidExceptions = r.Kinds(e, place, "avoidExceptions", 5),
                    ConnectStation = r.Bool(e, place, "ConnectStation"),
                    profitPop = r.Bool(e, place, "profitPop"),
                    EkiDestroys = r.Kinds(e, place, "EkiDestroys", 5),
                    transferFroms = r.Kinds(e, place, "transferFroms", 5),
                    tokkyuFare = r.Bool(e, place, "tokkyuFare"),
                };
                // Checked after the default is applied, so a stage without a "main" track must
                // name a track for each station.
                if (d.tracks.All(t => t.id != s.track)) throw new ContentException(d.file, place + ".track", $"no track \"{s.track}\"");
                if (line.stations.Any(o => o.key == s.key)) throw new ContentException(d.file, place + ".key", $"station \"{s.key}\" appears twice");
                if (s.ConnectStation && line.stations.Any(o => o.ConnectStation))
                    throw new ContentException(d.file, place + ".ConnectStation", "a stage has one connecting station: one train waits there at a time");
                // Only earlier stations are in the list, so the later of a close pair is reported.
                // On one track, x 2.0 and 3.2 are 1.2 apart and fail, while 2.0 and 3.5 pass.
                foreach (var o in line.stations)
                    if (o.track == s.track && MathF.Abs(o.x - s.x) < MinStationSpacing)
                        throw new ContentException(d.file, place + ".x", $"closer than {MinStationSpacing.ToString(CultureInfo.InvariantCulture)} to \"{o.key}\" on the same track");
                // Added only after the checks; sooner, the station would be compared with itself
                // and fail as a duplicate.
                line.stations.Add(s);
                i++;
            }
        }

        if (extra.TryGetValue("connections", out var connections))
        {
            r.Array(connections, "connections");
            var i = 0;
            foreach (var e in connections.EnumerateArray())
            {
                var place = $"connections[{i}]";
                r.Object(e, place);
                r.OnlyFields(e, place, ConnectionFields);
                var c = new ConnectionDesc
                {
                    track = r.Text(e, place, "track"),
                    x = r.Number(e, place, "x", -9.6f, 9.6f),
                    to = r.Text(e, place, "to"),
                    movement = r.Vector(e, place, "movement"),
                    kinds = r.Kinds(e, place, "kinds", 4),
                };
                var from = d.tracks.FirstOrDefault(t => t.id == c.track) ?? throw new ContentException(d.file, place + ".track", $"no track \"{c.track}\"");
                var to = d.tracks.FirstOrDefault(t => t.id == c.to) ?? throw new ContentException(d.file, place + ".to", $"no track \"{c.to}\"");
                // Needed ahead of the movement check: a track joined to itself has no height
                // difference, and a negative y would pass there.
                if (from == to) throw new ContentException(d.file, place + ".to", "a connection leads to another track");
                if (c.kinds.Count == 0) throw new ContentException(d.file, place + ".kinds", "no kind takes this connection");
                // The joining ends on reaching the main line's height, so the climb must head for it.
                if (c.movement.Y == 0 || (to.y > from.y) != (c.movement.Y > 0))
                    throw new ContentException(d.file, place + ".movement", "its y must lead towards the main line");
                // Derived, not read: "honsenY" in the JSON is refused as unknown. It can differ
                // from the to.y compared above, because RunningY prefers the spawn height of a
                // kind on that track.
                c.honsenY = RunningY(d, c.to);
                line.connections.Add(c);
                i++;
            }
        }

        if (extra.TryGetValue("transfer", out var transfer))
        {
            r.Object(transfer, "transfer");
            r.OnlyFields(transfer, "transfer", TransferFields);
            line.transfer = new TransferDesc
            {
                connectedTypes = r.Kinds(transfer, "transfer", "connectedTypes", 4),
                connectingTypes = r.Kinds(transfer, "transfer", "connectingTypes", 4),
                addedLongAvoidType = r.Int(transfer, "transfer", "addedLongAvoidType", 0, 4, 0),
            };
        }
        return line;
    }

    /// <summary>Typed reads of a JSON element that fail with the file and place.</summary>
    sealed class Reader(string file)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)"
        /// inside ?? and switch expressions.
        /// </summary>
        ContentException Fail(string place, string problem) => new(file, place, problem);

        /// <summary>
        /// Must come before OnlyFields and the field reads, as JsonElement's property calls throw
        /// their own exception on a non-object.
        /// </summary>
        public void Object(JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(place, "expected an object");
        }

        public void Array(JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(place, "expected an array");
        }

        public void OnlyFields(JsonElement e, string place, string[] known)
        {
            // Names are compared with exact case. System.Array is written out because the Reader's
            // own Array method takes the short name.
            foreach (var p in e.EnumerateObject())
                if (System.Array.IndexOf(known, p.Name) < 0) throw Fail($"{place}.{p.Name}", "unknown field; known: " + string.Join(", ", known));
        }

        public string Text(JsonElement e, string place, string name)
            => OptionalText(e, place, name) ?? throw Fail($"{place}.{name}", "missing");

        /// <summary>
        /// Gives null only for an absent field; an explicit JSON null or an empty string fails.
        /// </summary>
        public string? OptionalText(JsonElement e, string place, string name)
        {
            if (!e.TryGetProperty(name, out var v)) return null;
            if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } s) throw Fail($"{place}.{name}", "expected a non-empty text");
            return s;
        }

        public float Number(JsonElement e, string place, string name, float min, float max)
        {
            if (!e.TryGetProperty(name, out var v)) throw Fail($"{place}.{name}", "missing");
            // The kind test comes first because TryGetSingle throws on a non-number. The finite
            // test catches numbers too large for a float, which can parse as infinity.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f)) throw Fail($"{place}.{name}", "expected a number");
            if (f < min || f > max) throw Fail($"{place}.{name}", $"must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
            return f;
        }

        public int Int(JsonElement e, string place, string name, int min, int max, int fallback)
        {
            // The fallback is returned without a range check, so callers must pass one that suits
            // them.
            if (!e.TryGetProperty(name, out var v)) return fallback;
            // A fraction such as 2.5, or a number beyond the int range, fails here.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw Fail($"{place}.{name}", "expected a whole number");
            if (n < min || n > max) throw Fail($"{place}.{name}", $"must be from {min} to {max}");
            return n;
        }

        public bool Bool(JsonElement e, string place, string name)
        {
            if (!e.TryGetProperty(name, out var v)) return false;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail($"{place}.{name}", "expected true or false"),
            };
        }

        public Vector2 Vector(JsonElement e, string place, string name)
        {
            if (!e.TryGetProperty(name, out var v)) throw Fail($"{place}.{name}", "missing");
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Fail($"{place}.{name}", "expected [x, y]");
            var xy = new float[2];
            for (var i = 0; i < 2; i++)
            {
                // Each component is checked alone, so a bad y is reported as, for example,
                // connections[0].movement[1].
                var c = v[i];
                if (c.ValueKind != JsonValueKind.Number || !c.TryGetSingle(out xy[i]) || !float.IsFinite(xy[i])) throw Fail($"{place}.{name}[{i}]", "expected a number");
            }
            return new Vector2(xy[0], xy[1]);
        }

        /// <summary>A list of distinct kind tags from 1 to max.</summary>
        public List<int> Kinds(JsonElement e, string place, string name, int max)
        {
            var list = new List<int>();
            // An absent field equals an empty array; a caller that needs an entry must check the
            // count, as the connections do.
            if (!e.TryGetProperty(name, out var v)) return list;
            if (v.ValueKind != JsonValueKind.Array) throw Fail($"{place}.{name}", "expected an array of kinds");
            var i = 0;
            foreach (var k in v.EnumerateArray())
            {
                var at = $"{place}.{name}[{i}]";
                // With max 5, [1, 3, 3] fails at index 2 as a repeat and [1, 6] at index 1 as out
                // of range. Accepted tags keep their order in the file.
                if (k.ValueKind != JsonValueKind.Number || !k.TryGetInt32(out var n) || n < 1 || n > max) throw Fail(at, $"expected a kind from 1 to {max}");
                if (list.Contains(n)) throw Fail(at, $"kind {n} appears twice");
                list.Add(n);
                i++;
            }
            return list;
        }
    }
}
