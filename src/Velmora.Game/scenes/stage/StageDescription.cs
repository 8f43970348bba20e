using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine;

namespace Velmora.Game.Scenes.Stage;

/// <summary>A track the trains of some controls run on, drawn across the screen.</summary>
public sealed class TrackDesc
{
    public string id { get; set; } = "main";
    public float y { get; set; } = 0.65f;
    public float fromX { get; set; } = -9.6f;
    public float toX { get; set; } = 9.6f;
}

/// <summary>A kind the stage offers: its dispatch control and its train template.</summary>
public sealed class KindDesc
{
    public int kind { get; set; }
    public float speed { get; set; } = 1.5f;
    public float waitingTime { get; set; } = 3f;
    public float xStart { get; set; }
    public float yStart { get; set; }
    public int minCars { get; set; } = 1;
    public int maxCars { get; set; } = 10;
    public int cars { get; set; } = 3;
    public bool expressFee { get; set; }
    public string track { get; set; } = "main";
    /// <summary>The amount a train of this kind pays in (standard mode), as integer text.</summary>
    public string delivery { get; set; } = "0";
    /// <summary><see cref="delivery"/> as a number, read once when the description is checked.</summary>
    [JsonIgnore] public int deliveryAmount { get; set; }
}

/// <summary>What a line scene is built from: content/stages/&lt;Scene&gt;.json.</summary>
public sealed class StageDescription
{
    public string scene { get; set; } = "";
    public int finishHour { get; set; } = 24;
    /// <summary>A high-speed line: the scene gets a "Shinkansen" object, which picks its own music.</summary>
    public bool highSpeed { get; set; }
    public List<TrackDesc> tracks { get; set; } = new();
    public List<KindDesc> kinds { get; set; } = new();
    /// <summary>The rest of the line (stations, connections, transfer types) is read by the line builder.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? extra { get; set; }

    [JsonIgnore] public string file = "";

    static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    public static StageDescription Load(string path)
    {
        StageDescription? d;
        try { d = JsonSerializer.Deserialize<StageDescription>(ContentFile.Read(path), Options); }
        catch (JsonException e) { throw new ContentException(path, $"line {(e.LineNumber ?? 0) + 1}", e.Message); }
        if (d == null) throw new ContentException(path, "top level", "empty description");
        d.file = path;
        d.Validate();
        return d;
    }

    void Validate()
    {
        // The reader takes a JSON null for any of these; the rest of the game counts on them.
        if (string.IsNullOrEmpty(scene)) throw new ContentException(file, "scene", "missing scene name");
        if (finishHour is < 7 or > 30) throw new ContentException(file, "finishHour", "must be from 7 to 30");
        if (tracks == null || tracks.Count == 0) throw new ContentException(file, "tracks", "a stage needs at least one track");
        if (kinds == null || kinds.Count == 0) throw new ContentException(file, "kinds", "a stage needs at least one kind");
        for (var i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (t == null) throw new ContentException(file, $"tracks[{i}]", "expected a track, not null");
            if (string.IsNullOrEmpty(t.id)) throw new ContentException(file, $"tracks[{i}].id", "expected a non-empty text");
            if (!float.IsFinite(t.y) || !float.IsFinite(t.fromX) || !float.IsFinite(t.toX)) throw new ContentException(file, $"tracks[{i}]", "expected finite numbers");
        }
        for (var i = 0; i < kinds.Count; i++)
        {
            var k = kinds[i];
            var place = $"kinds[{i}]";
            if (k == null) throw new ContentException(file, place, "expected a kind, not null");
            if (k.track == null) throw new ContentException(file, place + ".track", "expected a non-empty text");
            if (k.delivery == null) throw new ContentException(file, place + ".delivery", "must be integer text");
            if (!float.IsFinite(k.speed) || !float.IsFinite(k.waitingTime) || !float.IsFinite(k.xStart) || !float.IsFinite(k.yStart))
                throw new ContentException(file, place, "expected finite numbers");
            if (k.kind is < 1 or > 4) throw new ContentException(file, place + ".kind", "must be 1 to 4");
            if (kinds.Take(i).Any(o => o.kind == k.kind)) throw new ContentException(file, place + ".kind", $"kind {k.kind} appears twice");
            if (k.minCars < 1 || k.maxCars < k.minCars || k.cars < k.minCars || k.cars > k.maxCars)
                throw new ContentException(file, place, "cars must satisfy 1 <= minCars <= cars <= maxCars");
            if (tracks.All(t => t.id != k.track)) throw new ContentException(file, place + ".track", $"no track \"{k.track}\"");
            if (k.speed <= 0) throw new ContentException(file, place + ".speed", "must be positive");
            if (k.waitingTime < 0) throw new ContentException(file, place + ".waitingTime", "must not be negative");
            if (!int.TryParse(k.delivery, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
                throw new ContentException(file, place + ".delivery", $"must be a whole number as text (digits, an optional leading minus), not \"{k.delivery}\"");
            k.deliveryAmount = amount;
        }
    }
}
