using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Game.Platform;

/// <summary>
/// The outbox: records waiting to be accepted by the cloud data store, kept in the same file so a
/// record written here survives the game quitting, crashing or losing its connection.
/// </summary>
public sealed partial class SqliteCloudStore
{
    /// <summary>Keeps the object under its id (it must have one) until <see cref="RemoveFromOutbox"/>.</summary>
    public void AddToOutbox(CloudObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var id = obj.Id ?? throw new ArgumentException("An outbox record needs its id.", nameof(obj));
        var json = Encode(obj);
        Run(c =>
        {
            using var cmd = Command(c, null,
                "INSERT INTO outbox (id, class, fields, queued_at) VALUES ($id, $class, $fields, $at) ON CONFLICT (id) DO NOTHING;");
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$class", obj.ClassName);
            cmd.Parameters.AddWithValue("$fields", json);
            cmd.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            return cmd.ExecuteNonQuery();
        });
    }

    public void RemoveFromOutbox(string id) => Run(c =>
    {
        using var cmd = Command(c, null, "DELETE FROM outbox WHERE id = $id;");
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteNonQuery();
    });

    /// <summary>Keeps a record the store refused for good, with the reason, and stops offering it.</summary>
    public void MarkRefused(string id, string reason) => Run(c =>
    {
        using var cmd = Command(c, null, "UPDATE outbox SET refused = $why WHERE id = $id;");
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$why", reason);
        return cmd.ExecuteNonQuery();
    });

    /// <summary>The records still to send, oldest first; refused ones are left out.</summary>
    public IReadOnlyList<CloudObject> ReadOutbox() => Run(c =>
    {
        using var cmd = Command(c, null, "SELECT id, class, fields FROM outbox WHERE refused IS NULL ORDER BY queued_at, id;");
        var found = new List<CloudObject>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            try
            {
                var obj = new CloudObject(r.GetString(1)) { Id = r.GetString(0) };
                foreach (var (name, value) in DecodeFields(r.GetString(2))) obj[name] = value;
                found.Add(obj);
            }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidDataException)
            {
                Velmora.Engine.Log.Warn($"outbox record {r.GetString(0)} in {DatabasePath} is unreadable and stays there: {e.Message}");
            }
        }
        return found;
    });

    /// <summary>Drops every waiting record (tests start from a clean state).</summary>
    internal void ClearOutbox() => Run(c =>
    {
        using var cmd = Command(c, null, "DELETE FROM outbox;");
        return cmd.ExecuteNonQuery();
    });

    // [name, kind, value] triples, so an int comes back an int and a text a text.
    static string Encode(CloudObject obj)
    {
        var a = new JsonArray();
        foreach (var (name, value) in obj.Fields)
        {
            var (kind, v) = value switch
            {
                string s => ("s", (JsonNode?)JsonValue.Create(s)),
                int i => ("i", JsonValue.Create(i)),
                long l => ("l", JsonValue.Create(l)),
                double d => ("d", JsonValue.Create(d.ToString("R", CultureInfo.InvariantCulture))),
                bool b => ("b", JsonValue.Create(b)),
                _ => throw new ArgumentException($"Unsupported field value type {value.GetType().Name}."),
            };
            a.Add(new JsonArray(name, kind, v));
        }
        return a.ToJsonString();
    }

    static IEnumerable<(string, object)> DecodeFields(string json)
    {
        foreach (var item in JsonNode.Parse(json)?.AsArray() ?? throw new InvalidDataException("no field list"))
        {
            var t = item?.AsArray() ?? throw new InvalidDataException("a field is not a list");
            var name = t[0]!.GetValue<string>();
            object value = t[1]!.GetValue<string>() switch
            {
                "s" => t[2]!.GetValue<string>(),
                "i" => t[2]!.GetValue<int>(),
                "l" => t[2]!.GetValue<long>(),
                "d" => double.Parse(t[2]!.GetValue<string>(), CultureInfo.InvariantCulture),
                "b" => t[2]!.GetValue<bool>(),
                var k => throw new InvalidDataException($"unknown field kind {k}"),
            };
            yield return (name, value);
        }
    }
}
