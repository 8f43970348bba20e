/*
 * Feeds damaged copies of the shipped content files to their loaders and accepts two outcomes: a
 * normal load, or a ContentException whose message starts with the path and whose Place is filled
 * in. Each theory row names a file and a loader kind; the test reads the shipped text, damages it
 * afresh 400 times, writes each result to a temporary folder and loads it from there. JSON files
 * are mostly damaged as trees, through Places and Palette, and sometimes as plain text, while CSV
 * tables are damaged only as text. The shipped files are only read.
 */
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// Mangled content files, many of them: each loader either takes the file or refuses it with a
/// message naming the file and the place. Any other exception would end the game in a stack trace.
/// </summary>
public sealed class ContentFuzzTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("velmora-fuzz-").FullName;
    static readonly string Source = GameBoot.FindContent();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Factories rather than ready nodes, because a JsonNode can have only one parent and a shared
    /// one could not be put into a second tree. The numbers include values that parse as JSON but
    /// overflow narrower types: 1e39 is beyond float (about 3.4e38) and 3000000000 is beyond int
    /// (2147483647).
    /// </summary>
    static readonly Func<JsonNode?>[] Palette =
    {
        () => null, () => "text", () => "", () => 0, () => -1, () => 1.5, () => 1e39, () => -1e39, () => 3000000000L,
        () => true, () => new JsonArray(), () => new JsonArray(null, 1, "x"), () => new JsonObject(), () => new JsonObject { ["kind"] = null },
        () => new string('w', 5000),
    };

    /// <summary>Every node of the tree with the way to replace or remove it.</summary>
    static List<(Action<JsonNode?> replace, Action remove)> Places(JsonNode root)
    {
        var places = new List<(Action<JsonNode?>, Action)>();
        void Walk(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var key in o.Select(p => p.Key).ToArray())
                    {
                        var k = key;
                        places.Add((v => o[k] = v, () => o.Remove(k)));
                        Walk(o[k]);
                    }
                    break;
                case JsonArray a:
                    for (var i = 0; i < a.Count; i++)
                    {
                        // The closures run after the loop has ended, and a for variable is shared
                        // by all its rounds, so without this copy each action would see the final
                        // i, which equals a.Count.
                        var at = i;
                        places.Add((v => { if (at < a.Count) a[at] = v; }, () => { if (at < a.Count) a.RemoveAt(at); }));
                        Walk(a[at]);
                    }
                    break;
            }
        }
        Walk(root);
        return places;
    }

    /// <summary>
    /// One call in four damages the raw text, which can break the syntax itself. Of the rest, one
    /// in twenty swaps the whole document for a palette value, and the others get one to three
    /// edits in the tree, so they stay valid JSON with wrong content.
    /// </summary>
    static string MutateJson(string text, Random random)
    {
        if (random.Next(4) == 0) return MutateText(text, random, "{}[]\",:-.0123456789enull\r\n ");
        // A JSON null is a null reference here, not a node, so its text has to be supplied by
        // hand.
        if (random.Next(20) == 0) return Palette[random.Next(Palette.Length)]()?.ToJsonString() ?? "null";
        var root = JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            // Collected again for each edit, since the one before may have cut off a whole branch
            // or added new nodes.
            var places = Places(root);
            if (places.Count == 0) break;
            var (replace, remove) = places[random.Next(places.Count)];
            if (random.Next(5) == 0) remove();
            else replace(Palette[random.Next(Palette.Length)]());
        }
        return root.ToJsonString();
    }

    static string MutateText(string text, Random random, string alphabet)
    {
        var sb = new StringBuilder(text);
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            // The position may equal the length: an insert then appends, a removal takes nothing,
            // and the overwrite has to check for it. With 100 characters, at 90 and a drawn count
            // of 25, the removal is cut to 10.
            var at = random.Next(sb.Length + 1);
            switch (random.Next(4))
            {
                case 0: sb.Remove(at, Math.Min(sb.Length - at, random.Next(1, 40))); break;
                case 1: sb.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                case 2: sb.Length = at; break;
                default: if (at < sb.Length) sb[at] = alphabet[random.Next(alphabet.Length)]; break;
            }
        }
        return sb.ToString();
    }

    static void LoadStage(string path)
    {
        var d = StageDescription.Load(path);
        LineDescription.Parse(d);
        DayDescription.Of(d);
    }

    static void LoadTable(string path)
    {
        using var reader = new StreamReader(path);
        StringTable.Parse(Path.GetFileNameWithoutExtension(path), reader, path);
    }

    public static TheoryData<string, string> Files => new()
    {
        { "lines.json", "catalogue" },
        { "stages/KeioInokashira.json", "stage" },
        { "stages/Keio.json", "stage" },
        { "stages/OdakyuOdawara.json", "stage" },
        { "strings/Type.csv", "table" },
        { "strings/Station.csv", "table" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void No_mangled_file_gives_anything_but_a_clean_message(string file, string loader)
    {
        var original = File.ReadAllText(Path.Combine(Source, file));
        var path = Path.Combine(dir, Path.GetFileName(file));
        Action<string> load = loader switch
        {
            "catalogue" => p => DataBase.Load(p),
            "stage" => LoadStage,
            _ => LoadTable,
        };
        // The seed depends only on the length of the file name, so a failing trial number gives
        // the same input on the next run. For lines.json it is 10 * 7919 + 13 = 79203.
        var random = new Random(file.Length * 7919 + 13);
        var refused = 0;
        for (var trial = 0; trial < 400; trial++)
        {
            var text = loader == "table" ? MutateText(original, random, "\",\r\n x0") : MutateJson(original, random);
            File.WriteAllText(path, text);
            try
            {
                load(path);
            }
            catch (ContentException e)
            {
                refused++;
                Assert.StartsWith(path + ": ", e.Message, StringComparison.Ordinal);
                Assert.False(string.IsNullOrWhiteSpace(e.Place), e.Message);
            }
            catch (Exception e)
            {
                Assert.Fail($"trial {trial}: {e.GetType().Name}: {e.Message}\ninput: {(text.Length > 400 ? text[..400] + "..." : text)}");
            }
        }
        // The mutations reach the checks: most mangled files are refused.
        Assert.InRange(refused, 100, 400);
    }
}
