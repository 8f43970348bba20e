using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Scenes.Stage;

/// <summary>
/// Checks of a stage description against the rest of the content, made at start once the
/// catalogue and the string tables are loaded: station names in every language, the kinds the
/// catalogue gives the line, and the screen room the line's tracks and labels need.
/// </summary>
public static class StageChecks
{
    /// <summary>World units per canvas unit: the camera shows 10.8 units over the canvas's 720.</summary>
    const float WorldPerCanvas = 10.8f / 720f;

    /// <summary>How far a line's drawing reaches below and above a track's running height:
    /// the labels under a train standing on an avoid track, and a station's labels and fares.</summary>
    public const float BelowTrack = 0.85f, AboveTrack = 2.0f;

    /// <summary>Closest two neighbours that both show two fare pools may stand: the right pool of
    /// one reaches towards the left pool of the other, and late in the day they hold five digits.</summary>
    public const float TwoPoolSpacing = 1.5f;

    /// <summary>Least clear room between two neighbours' names on one track, in world units.</summary>
    public const float NameGap = 0.15f;

    // A station's name as LineBuilder draws it: 26 canvas units high, shrunk to fit a 196-unit
    // box, on a world canvas of 0.01 world units per canvas unit.
    const float NameSize = 26, NameBox = 196, NameScale = 0.01f;

    static readonly string[] KindFields = { "", "Local", "Junkyu", "Kyuko", "Tokkyu" };

    static string KindName(Data data, int kind) => kind switch
    {
        1 => data.Local,
        2 => data.Junkyu,
        3 => data.Kyuko,
        _ => data.Tokkyu,
    };

    public static void Check(StageDescription d, Data data, IReadOnlyDictionary<string, StringTable> tables)
    {
        CheckKinds(d, data);
        CheckStationNames(d, tables);
        CheckPoolSpacing(d);
        CheckNameRoom(d, tables);
        CheckLineTexts(d, tables);
        CheckRoom(d);
    }

    static void CheckPoolSpacing(StageDescription d)
    {
        var stations = LineDescription.Of(d).stations;
        foreach (var group in stations.GroupBy(s => s.track))
        {
            var row = group.OrderBy(s => s.x).ToList();
            for (var i = 1; i < row.Count; i++)
                if (row[i - 1].tokkyuFare && row[i].tokkyuFare && row[i].x - row[i - 1].x < TwoPoolSpacing)
                    throw new ContentException(d.file, $"stations[{stations.IndexOf(row[i])}].x", string.Create(CultureInfo.InvariantCulture,
                        $"\"{row[i].key}\" and \"{row[i - 1].key}\" both show two fare pools and stand closer than {TwoPoolSpacing}: their figures run into each other"));
        }
    }

    /// <summary>
    /// Neighbouring names on one track stay apart in every language. Held only against the font's
    /// real widths: the estimate used without one is too rough to judge content by.
    /// </summary>
    static void CheckNameRoom(StageDescription d, IReadOnlyDictionary<string, StringTable> tables)
    {
        if (TextMeasure.Measurer == null || !tables.TryGetValue("Station", out var names)) return;
        var stations = LineDescription.Of(d).stations;
        foreach (var locale in Localization.Locales)
            foreach (var group in stations.GroupBy(s => s.track))
            {
                var row = group.OrderBy(s => s.x).ToList();
                float Half(StationDesc s) => MathF.Min(TextMeasure.Width(names.Get(d.scene + "." + s.key, locale.code) ?? "", NameSize), NameBox) * NameScale / 2;
                for (var i = 1; i < row.Count; i++)
                {
                    var room = row[i].x - row[i - 1].x - Half(row[i - 1]) - Half(row[i]);
                    if (room < NameGap)
                        throw new ContentException(d.file, $"stations[{stations.IndexOf(row[i])}].x", string.Create(CultureInfo.InvariantCulture,
                            $"the {locale.name} names of \"{row[i - 1].key}\" and \"{row[i].key}\" leave {room:0.###} between them, less than {NameGap}"));
                }
            }
    }

    /// <summary>Every line of the catalogue has a stage: its panel would load a scene that is not there.</summary>
    public static void CheckCatalogue(DataBase catalogue, IReadOnlyDictionary<string, StageDescription> stages, string stageDir)
    {
        for (var i = 0; i < catalogue.data.Length; i++)
            if (!stages.ContainsKey(catalogue.data[i].Scene))
                throw new ContentException(stageDir, $"data[{i}]", $"the catalogue's line \"{catalogue.data[i].Scene}\" has no stage description");
    }

    /// <summary>
    /// The texts the band, the header, the ticker and the result name the line by, in every
    /// language: a missing one shows its key on screen.
    /// </summary>
    static void CheckLineTexts(StageDescription d, IReadOnlyDictionary<string, StringTable> tables)
    {
        var n = DataBase.Instance.IndexOfScene(d.scene).ToString(CultureInfo.InvariantCulture);
        var day = DayDescription.Of(d);
        var needed = new (string table, string key)[]
        {
            ("LineName", "Line" + n), ("From", "From" + n), ("To", "To" + n), ("Arriving", "Arriving" + n), ("Guide", day.guide ?? n + "Stops"),
        };
        foreach (var (table, key) in needed)
        {
            tables.TryGetValue(table, out var t);
            foreach (var locale in Localization.Locales)
                if (t?.Get(key, locale.code) is not { Length: > 0 })
                    throw new ContentException(d.file, "scene", $"the {table} table has no {locale.name} text for \"{key}\"");
        }
    }

    /// <summary>Every kind the catalogue gives the line has a control (and so a template), and no other.</summary>
    static void CheckKinds(StageDescription d, Data data)
    {
        for (var kind = 1; kind <= 4; kind++)
        {
            var name = KindName(data, kind);
            var has = d.kinds.Any(k => k.kind == kind);
            if (name != "None" && !has)
                throw new ContentException(d.file, "kinds", $"the catalogue gives the line {KindFields[kind]} \"{name}\", but the stage has no kind {kind}");
            if (name == "None" && has)
                throw new ContentException(d.file, $"kinds[{d.kinds.FindIndex(k => k.kind == kind)}].kind", $"the catalogue gives the line no {KindFields[kind]} kind");
        }
    }

    static void CheckStationNames(StageDescription d, IReadOnlyDictionary<string, StringTable> tables)
    {
        tables.TryGetValue("Station", out var stations);
        var line = LineDescription.Of(d);
        for (var i = 0; i < line.stations.Count; i++)
        {
            var key = d.scene + "." + line.stations[i].key;
            foreach (var locale in Localization.Locales)
                if (stations?.Get(key, locale.code) is not { Length: > 0 })
                    throw new ContentException(d.file, $"stations[{i}].key", $"the Station table has no {locale.name} name for \"{key}\"");
        }
    }

    /// <summary>A screen rectangle in canvas units (origin lower left), as world units.</summary>
    static (float minX, float minY, float maxX, float maxY) World(float x0, float y0, float x1, float y1)
        => ((x0 - Canvas.ReferenceWidth / 2) * WorldPerCanvas, (y0 - Canvas.ReferenceHeight / 2) * WorldPerCanvas,
            (x1 - Canvas.ReferenceWidth / 2) * WorldPerCanvas, (y1 - Canvas.ReferenceHeight / 2) * WorldPerCanvas);

    /// <summary>
    /// The screen parts that stand over the line: the header, the dispatch row, and on stages
    /// that have them the pushes and the terminal panel. The figures are those of TopBar,
    /// DispatchControls, PushControls and TerminalPanel.
    /// </summary>
    public static List<(string name, (float minX, float minY, float maxX, float maxY) rect)> Panels(StageDescription d)
    {
        var day = DayDescription.Of(d);
        var list = new List<(string, (float, float, float, float))>
        {
            ("the header", World(0, Canvas.ReferenceHeight - 68, Canvas.ReferenceWidth, Canvas.ReferenceHeight)),
            ("the dispatch controls", World(0, 0, Canvas.ReferenceWidth, 78 + 0.8f * 55)),
        };
        if (day.pushes > 0 || day.pushFireSeconds > 0) list.Add(("the push controls", World(1280 - 140 - 130, 190 - 48, 1280 - 140 + 130, 190 + 48)));
        if (day.terminal != null) list.Add(("the terminal panel", World(1280 - 150 - 140, 300 - 28, 1280 - 150 + 140, 300 + 28)));
        return list;
    }

    /// <summary>Each track's trains, stations and their labels stay clear of the screen's panels.</summary>
    static void CheckRoom(StageDescription d)
    {
        var panels = Panels(d);
        for (var i = 0; i < d.tracks.Count; i++)
        {
            var t = d.tracks[i];
            var y = LineDescription.RunningY(d, t.id);
            foreach (var (name, r) in panels)
            {
                var overlapX = t.fromX < r.maxX && t.toX > r.minX;
                var overlapY = y - BelowTrack < r.maxY && y + AboveTrack > r.minY;
                if (overlapX && overlapY)
                    throw new ContentException(d.file, $"tracks[{i}]", string.Create(CultureInfo.InvariantCulture,
                        $"the line at height {y:0.##} and its labels (from {y - BelowTrack:0.##} to {y + AboveTrack:0.##}) run under {name} (from {r.minY:0.##} to {r.maxY:0.##})"));
            }
        }
    }
}
