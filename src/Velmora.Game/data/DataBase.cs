/*
 * Reads the line catalogue from JSON and finds a line's index by its scene. Load checks the
 * entries strictly and in file order, and turns a breach it finds into a ContentException that
 * names the path and the place. GameBoot.Start puts the result in Instance, which holds an empty
 * catalogue until then, and afterwards uses IndexOfScene to tie each stage to its line.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Game.GameData;

/// <summary>The read-only line catalogue; a line's number is its index here.</summary>
public sealed class DataBase
{
    public Data[] data = Array.Empty<Data>();

    /// <summary>The catalogue of the running game, loaded once at start.</summary>
    public static DataBase Instance { get; set; } = new();

    /// <summary>
    /// Load compares an entry's names with this list by sequence, so a missing, extra, repeated or
    /// reordered field is refused. A new field must be added here, in Data and in Load's
    /// initializer.
    /// </summary>
    static readonly string[] Fields = { "Scene", "red", "green", "blue", "sline", "aline", "bline", "Local", "Junkyu", "Kyuko", "Tokkyu" };

    /// <summary>
    /// Gives -1 when no line has the scene, which GameBoot.Start tests before indexing data. The
    /// match is case-sensitive.
    /// </summary>
    public int IndexOfScene(string scene) => Array.FindIndex(data, d => d.Scene == scene);

    public static DataBase Load(string path)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(ContentFile.Read(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new ContentException(path, $"line {e.LineNumber + 1}", e.Message); }
        // The elements are readable only until the document is disposed, so the values are copied
        // into Data objects inside this block.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("data", out var arr) || arr.ValueKind != JsonValueKind.Array)
                throw new ContentException(path, "top level", "expected an object with an array \"data\"");
            var list = new List<Data>();
            var i = 0;
            foreach (var e in arr.EnumerateArray())
            {
                var place = $"data[{i}]";
                if (e.ValueKind != JsonValueKind.Object) throw new ContentException(path, place, "expected an object");
                var names = e.EnumerateObject().Select(p => p.Name).ToArray();
                if (!names.SequenceEqual(Fields))
                    throw new ContentException(path, place, "fields must be, in this order: " + string.Join(", ", Fields));
                // A value of the wrong JSON kind (a colour as text, say) fails like one out of range.
                byte Byte(string f) => e.GetProperty(f) is { ValueKind: JsonValueKind.Number } n && n.TryGetByte(out var b) ? b : throw new ContentException(path, $"{place}.{f}", "expected 0 to 255");
                int Int(string f) => e.GetProperty(f) is { ValueKind: JsonValueKind.Number } n && n.TryGetInt32(out var v) ? v : throw new ContentException(path, $"{place}.{f}", "expected a 32-bit integer");
                string Str(string f) => e.GetProperty(f).ValueKind == JsonValueKind.String && e.GetProperty(f).GetString() is { Length: > 0 } s
                    ? s : throw new ContentException(path, $"{place}.{f}", "expected a non-empty text");
                list.Add(new Data
                {
                    Scene = Str("Scene"), red = Byte("red"), green = Byte("green"), blue = Byte("blue"),
                    sline = Int("sline"), aline = Int("aline"), bline = Int("bline"),
                    Local = Str("Local"), Junkyu = Str("Junkyu"), Kyuko = Str("Kyuko"), Tokkyu = Str("Tokkyu"),
                });
                i++;
            }
            // Scenes must be unique because IndexOfScene stops at the first match. The last
            // occurrence is reported: scenes A, B, A name data[2].
            var dup = list.GroupBy(d => d.Scene).FirstOrDefault(g => g.Count() > 1);
            if (dup != null) throw new ContentException(path, $"data[{list.FindLastIndex(d => d.Scene == dup.Key)}].Scene", $"scene \"{dup.Key}\" appears twice");
            if (list.Count == 0) throw new ContentException(path, "data", "the catalogue is empty");
            return new DataBase { data = list.ToArray() };
        }
    }
}
