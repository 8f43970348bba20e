using System.Globalization;

namespace Velmora.Game.Scenes.Stage;

/// <summary>
/// The opening band names where a line's trains come from and where they go. Trains always run
/// left to right, so "From" must name a station left of the one "To" names; the captions are
/// data far from the stations, and a reversed pair was shipped once.
/// </summary>
public static class BandDirection
{
    /// <summary>Throws ContentException naming the string tables when a band points the wrong way or names no station of the stage.</summary>
    public static void Check(StageDescription d, int line, string stringsDir)
    {
        if (!Localization.Tables.TryGetValue("From", out var fromTable) || !Localization.Tables.TryGetValue("To", out var toTable)
            || !Localization.Tables.TryGetValue("Station", out var stationTable))
            return;
        var n = line.ToString(CultureInfo.InvariantCulture);
        var stations = LineDescription.Of(d).stations;
        foreach (var locale in Localization.Locales)
        {
            var from = fromTable.Get("From" + n, locale.code);
            var to = toTable.Get("To" + n, locale.code);
            if (from == null || to == null) continue;
            float? At(string name)
            {
                foreach (var s in stations)
                    if (stationTable.Get(d.scene + "." + s.key, locale.code) == name) return s.x;
                return null;
            }
            var file = Path.Combine(stringsDir, "From.csv");
            var place = $"From{n} and To{n} ({locale.code})";
            var fx = At(from) ?? throw new ContentException(file, place, $"\"{from}\" is no station of {d.scene} ({d.file})");
            var tx = At(to) ?? throw new ContentException(Path.Combine(stringsDir, "To.csv"), place, $"\"{to}\" is no station of {d.scene} ({d.file})");
            if (fx >= tx)
                throw new ContentException(file, place, string.Create(CultureInfo.InvariantCulture,
                    $"the band reads \"{from} → {to}\" but {d.scene}'s trains run from \"{to}\" (x {tx}) towards \"{from}\" (x {fx})"));
        }
    }
}
