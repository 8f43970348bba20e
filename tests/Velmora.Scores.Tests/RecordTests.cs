/*
 * Drives the score service over HTTP and runs its cases against each storage that Hosts.Storages
 * lists. Record builds a body the service accepts, and the tests vary parts of it; Put sends
 * records and Board reads them back, through clients made by the shared hosts. Records outlive the
 * test that wrote them, so the tests keep apart by random tracks and fresh ids, or compare the
 * store before and after a request. Refused requests come from two tables, BadRecords and
 * BadQueries, and must give both their status and a problem+json body.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Scores.Tests;

/// <summary>
/// xUnit builds one Hosts for the whole class and hands it to the new instance made for each test.
/// It runs the tests of one class one after another, and the before-and-after count of stored
/// records further down relies on that.
/// </summary>
public sealed class RecordTests(Hosts hosts) : IClassFixture<Hosts>
{
    /// <summary>
    /// The defaults form a valid record, so a test that changes one argument knows what caused a
    /// different answer. Score is a JSON number while year, month and day are strings, and the
    /// service refuses the types swapped. Year, OS and language have no parameter; the bad cases
    /// alter them afterwards through Also.
    /// </summary>
    static JsonObject Record(string name = "Ann", int score = 900, string track = "E07", string month = "7",
        string day = "5", string player = "p-1") => new()
        {
            ["name"] = name, ["score"] = score, ["year"] = "2026", ["month"] = month, ["day"] = day,
            ["track"] = track, ["playerID"] = player, ["OS"] = "Linux 6.1", ["language"] = "English",
        };

    /// <summary>
    /// The client chooses the id. The "N" format gives 32 hex digits without hyphens, which can go
    /// into the path unescaped.
    /// </summary>
    static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// The id goes into the path as it stands, so callers must pass one that needs no URL escaping.
    /// </summary>
    static Task<HttpResponseMessage> Put(HttpClient c, string id, JsonNode body) =>
        c.PutAsync($"/v1/classes/Velmora2/{id}", new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));

    /// <summary>
    /// Checks for 200 before reading, so a refused query fails on its status and not on a missing
    /// "results" property. The list keeps the order of the response, which the ranking checks
    /// compare directly.
    /// </summary>
    static async Task<List<JsonElement>> Board(HttpClient c, string query)
    {
        var r = await c.GetAsync("/v1/classes/Velmora2?" + query);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("results").EnumerateArray().ToList();
    }

    [Theory]
    [MemberData(nameof(Hosts.Storages), MemberType = typeof(Hosts))]
    public async Task Records_come_back_filtered_by_month_and_track_highest_first(string storage)
    {
        var host = hosts[storage];
        using var c = host.Keyed();
        // A track of this test alone, so other tests' records do not show.
        var track = "E" + Random.Shared.Next(1000, 99_999);
        // The other track has the wanted one as its prefix, such as E1234 and E12341. A filter
        // that matched prefixes would let the 9000-point row through, to the top of the list.
        var other = track + "1";
        // The rows are sent out of score order, so the expected ranking cannot come from insertion
        // order alone. The two ends of the 32-bit range show that sorting and storage hold at the
        // limits, and the two rows of 500 test how ties are broken.
        var rows = new (string Name, int Score, string Track, string Month)[]
        {
            ("low", -20, track, "7"), ("zero", 0, track, "7"), ("first tie", 500, track, "7"),
            ("other month", 9000, track, "8"), ("other track", 9000, other, "7"),
            ("second tie", 500, track, "7"), ("top", int.MaxValue, track, "7"), ("bottom", int.MinValue, track, "7"),
            // Text is text, whatever it looks like.
            ("Ro'); DROP TABLE scores;--", 100, track, "7"), ("ベルモラ 🚃", 200, track, "7"),
        };
        // Each Put is awaited before the next, because order of arrival decides the tie: "first
        // tie" must be stored before "second tie". Sending them in parallel would make the
        // expected order a matter of chance.
        foreach (var (name, score, t, m) in rows)
            Assert.Equal(HttpStatusCode.Created, (await Put(c, NewId(), Record(name, score, t, m))).StatusCode);

        // Eight of the ten rows match, since the month drops one and the track another. The limit
        // of 500 is the highest accepted; 501 is among the bad queries.
        var found = await Board(c, $"month=7&track={track}&limit=500");
        Assert.Equal(
            ["top", "first tie", "second tie", "ベルモラ 🚃", "Ro'); DROP TABLE scores;--", "zero", "low", "bottom"],
            found.Select(f => f.GetProperty("name").GetString()));
        var top = found[0];
        Assert.Equal(int.MaxValue, top.GetProperty("score").GetInt32());
        // GetString throws on a JSON number, so this also checks that year, month and day come
        // back as text, as they were sent.
        foreach (var (field, value) in new[] { ("year", "2026"), ("month", "7"), ("day", "5"), ("track", track),
                     ("playerID", "p-1"), ("OS", "Linux 6.1"), ("language", "English") })
            Assert.Equal(value, top.GetProperty(field).GetString());

        // The limit must cut after sorting: the three rows kept are int.MaxValue and the two of
        // 500, not the first three stored.
        Assert.Equal(["top", "first tie", "second tie"], (await Board(c, $"month=7&track={track}&limit=3")).Select(f => f.GetProperty("name").GetString()));
        Assert.Equal(["other month"], (await Board(c, $"month=8&track={track}")).Select(f => f.GetProperty("name").GetString()));
        // Without a month, both months of the track count: ten rows less the one on the other
        // track leaves 9.
        Assert.Equal(9, (await Board(c, $"track={track}")).Count);
    }

    /// <summary>
    /// A client may repeat a PUT, for instance after losing the reply. The same id with the same
    /// content is answered 200 in place of 201, while the same id with different content is a
    /// conflict and changes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hosts.Storages), MemberType = typeof(Hosts))]
    public async Task A_resend_under_the_same_id_is_stored_once_and_another_record_cannot_take_the_id(string storage)
    {
        var host = hosts[storage];
        using var c = host.Keyed();
        var track = "E" + Random.Shared.Next(1000, 99_999);
        var id = NewId();

        var first = await Put(c, id, Record(score: 700, track: track));
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        // Kept to compare with the resend. An equal createdAt shows that the second answer
        // describes the stored record and not a new write.
        var created = (await first.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("createdAt").GetDateTimeOffset();

        var again = await Put(c, id, Record(score: 700, track: track));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(created, (await again.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("createdAt").GetDateTimeOffset());

        // Only the score differs, and it is higher, so a rule that kept the better score would be
        // caught here as well.
        var other = await Put(c, id, Record(score: 999_999, track: track));
        Assert.Equal(HttpStatusCode.Conflict, other.StatusCode);
        Assert.Equal("application/problem+json", other.Content.Headers.ContentType?.MediaType);

        // One row shows that neither later request added a record, and its score of 700 shows that
        // the refused one did not overwrite it.
        var stored = Assert.Single(await Board(c, "track=" + track));
        Assert.Equal(700, stored.GetProperty("score").GetInt32());
        Assert.Equal(id, stored.GetProperty("id").GetString());
    }

    /// <summary>
    /// Pairs each storage with each key of Bad. Only the name travels as test data, because the
    /// bodies are delegates, which xUnit cannot serialize; the test looks the rest up by name. A
    /// name used twice in Bad would silently keep the later case, since its index initializer
    /// overwrites.
    /// </summary>
    public static TheoryData<string, string> BadRecords()
    {
        var d = new TheoryData<string, string>();
        foreach (var storage in Hosts.Storages)
            foreach (var name in Bad.Keys)
                d.Add(storage, name);
        return d;
    }

    /// <summary>
    /// The quote would end a string literal if the text were pasted into a statement. It serves as
    /// field values and, escaped, as a month in a query.
    /// </summary>
    const string Sql = "1'; DROP TABLE scores; --";

    // What is sent: a key header (null for none), the body, its content type, and the status expected.
    static readonly Dictionary<string, (string? Key, Func<string> Body, string Type, HttpStatusCode Status)> Bad = new()
    {
        ["missing key"] = (null, () => Record().ToJsonString(), "application/json", HttpStatusCode.Unauthorized),
        ["wrong key"] = ("not-the-key", () => Record().ToJsonString(), "application/json", HttpStatusCode.Forbidden),
        ["score as text"] = (ServiceHost.Key, () => With("score", "900"), "application/json", HttpStatusCode.BadRequest),
        ["score with a fraction"] = (ServiceHost.Key, () => With("score", 1.5), "application/json", HttpStatusCode.BadRequest),
        ["score beyond 32 bits"] = (ServiceHost.Key, () => With("score", 2147483648L), "application/json", HttpStatusCode.BadRequest),
        ["name as a number"] = (ServiceHost.Key, () => With("name", 5), "application/json", HttpStatusCode.BadRequest),
        ["month as a number"] = (ServiceHost.Key, () => With("month", 7), "application/json", HttpStatusCode.BadRequest),
        ["null field"] = (ServiceHost.Key, () => With("OS", null), "application/json", HttpStatusCode.BadRequest),
        ["oversized body"] = (ServiceHost.Key, () => With("OS", new string('x', 100_000)), "application/json", HttpStatusCode.RequestEntityTooLarge),
        ["track without E"] = (ServiceHost.Key, () => With("track", "07"), "application/json", HttpStatusCode.BadRequest),
        ["track with one digit"] = (ServiceHost.Key, () => With("track", "E7"), "application/json", HttpStatusCode.BadRequest),
        ["track with letters"] = (ServiceHost.Key, () => With("track", "E0x"), "application/json", HttpStatusCode.BadRequest),
        ["month 13"] = (ServiceHost.Key, () => With("month", "13"), "application/json", HttpStatusCode.BadRequest),
        ["month 0"] = (ServiceHost.Key, () => With("month", "0"), "application/json", HttpStatusCode.BadRequest),
        ["month with a leading zero"] = (ServiceHost.Key, () => With("month", "07"), "application/json", HttpStatusCode.BadRequest),
        ["day 32"] = (ServiceHost.Key, () => With("day", "32"), "application/json", HttpStatusCode.BadRequest),
        ["SQL in every text field"] = (ServiceHost.Key, () => Record(Sql, 1, Sql, Sql, Sql, Sql).Also(r => { r["year"] = Sql; r["OS"] = Sql; r["language"] = Sql; }).ToJsonString(), "application/json", HttpStatusCode.BadRequest),
        ["10,000-character name"] = (ServiceHost.Key, () => With("name", new string('n', 10_000)), "application/json", HttpStatusCode.BadRequest),
        ["control character in a name"] = (ServiceHost.Key, () => With("name", "a\u0000b"), "application/json", HttpStatusCode.BadRequest),
        ["unknown field"] = (ServiceHost.Key, () => Record().Also(r => r["admin"] = true).ToJsonString(), "application/json", HttpStatusCode.BadRequest),
        ["missing field"] = (ServiceHost.Key, () => Record().Also(r => r.Remove("language")).ToJsonString(), "application/json", HttpStatusCode.BadRequest),
        ["field twice"] = (ServiceHost.Key, () => Record().ToJsonString().Replace("\"score\":900", "\"score\":900,\"score\":1"), "application/json", HttpStatusCode.BadRequest),
        ["not JSON"] = (ServiceHost.Key, () => "{\"name\":", "application/json", HttpStatusCode.BadRequest),
        ["an array"] = (ServiceHost.Key, () => "[" + Record().ToJsonString() + "]", "application/json", HttpStatusCode.BadRequest),
        ["not sent as JSON"] = (ServiceHost.Key, () => Record().ToJsonString(), "text/plain", HttpStatusCode.UnsupportedMediaType),
    };

    /// <summary>
    /// Changes one field of a valid record, so the refusal can be put down to that field. A null
    /// value is written as a JSON null, which is a different case from removing the field. The
    /// number 2147483648 is one more than an int can hold.
    /// </summary>
    static string With(string field, JsonNode? value) => Record().Also(r => r[field] = value).ToJsonString();

    [Theory]
    [MemberData(nameof(BadRecords))]
    public async Task A_bad_record_gets_its_4xx_with_a_problem_body_and_nothing_is_stored(string storage, string bad)
    {
        var host = hosts[storage];
        var (key, body, type, status) = Bad[bad];
        // Counts the whole store, because records of earlier tests may be in it and an empty store
        // cannot be expected.
        var before = (await host.All()).Count;
        var id = NewId();

        // A plain client is used in place of a keyed one, so that the case alone decides whether a
        // key is sent and which.
        using var c = host.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Put, $"/v1/classes/Velmora2/{id}")
        {
            Content = new StringContent(body(), Encoding.UTF8, type),
        };
        // A null key sends no header at all and expects 401, whereas a wrong key is sent and
        // expects 403.
        if (key != null) request.Headers.Add("X-Velmora-Key", key);
        var r = await c.SendAsync(request);

        Assert.Equal(status, r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        var problem = await r.Content.ReadFromJsonAsync<JsonElement>();
        // The status inside the problem body must agree with that of the response.
        Assert.Equal((int)status, problem.GetProperty("status").GetInt32());
        // The equal count rules out a row added under some other id, and the search rules out one
        // under this id.
        var all = await host.All();
        Assert.Equal(before, all.Count);
        Assert.DoesNotContain(all, f => f.GetProperty("id").GetString() == id);
    }

    /// <summary>
    /// Limits 0 and 501 lie just outside the accepted range of 1 to 500. A repeated track, an
    /// unknown parameter and even the right key given in the query string are refused as well. The
    /// SQL text is escaped so that it arrives whole as the value of month.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> BadQueries()
    {
        var d = new TheoryData<string, string, HttpStatusCode>();
        foreach (var storage in Hosts.Storages)
        {
            foreach (var (q, s) in new[]
                     {
                         ("limit=0", HttpStatusCode.BadRequest), ("limit=501", HttpStatusCode.BadRequest),
                         ("limit=ten", HttpStatusCode.BadRequest), ("limit=-1", HttpStatusCode.BadRequest),
                         ("month=13", HttpStatusCode.BadRequest), ("month=" + Uri.EscapeDataString(Sql), HttpStatusCode.BadRequest),
                         ("track=E7", HttpStatusCode.BadRequest), ("track=E07&track=E08", HttpStatusCode.BadRequest),
                         ("order=name", HttpStatusCode.BadRequest), ("key=" + ServiceHost.Key, HttpStatusCode.BadRequest),
                     })
                d.Add(storage, q, s);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task A_bad_query_gets_its_4xx_with_a_problem_body(string storage, string query, HttpStatusCode status)
    {
        // The client carries the key, so the refusal must come from the query.
        using var c = hosts[storage].Keyed();
        var r = await c.GetAsync("/v1/classes/Velmora2?" + query);
        Assert.Equal(status, r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
    }

    [Theory]
    [MemberData(nameof(Hosts.Storages), MemberType = typeof(Hosts))]
    public async Task Queries_need_the_key_and_other_paths_answer_with_problems(string storage)
    {
        using var plain = hosts[storage].CreateClient();
        var noKey = await plain.GetAsync("/v1/classes/Velmora2?month=7");
        Assert.Equal(HttpStatusCode.Unauthorized, noKey.StatusCode);
        // A refusal must not carry any of the board with it, so the body is searched as plain
        // text.
        Assert.DoesNotContain("results", await noKey.Content.ReadAsStringAsync());

        using var c = hosts[storage].Keyed();
        foreach (var (method, path, status) in new[]
                 {
                     (HttpMethod.Get, "/v1/classes/Other", HttpStatusCode.NotFound),
                     (HttpMethod.Delete, "/v1/classes/Velmora2/" + NewId(), HttpStatusCode.MethodNotAllowed),
                     (HttpMethod.Put, "/v1/classes/Velmora2/short", HttpStatusCode.BadRequest),
                 })
        {
            // Each request gets the same valid body, so for the PUT the id "short" is what is left
            // to refuse. A new message is made each time because HttpClient will not send one
            // twice.
            using var request = new HttpRequestMessage(method, path)
            {
                Content = new StringContent(Record().ToJsonString(), Encoding.UTF8, "application/json"),
            };
            var r = await c.SendAsync(request);
            Assert.Equal(status, r.StatusCode);
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        }
    }

    /// <summary>
    /// Sent without a key. The reported storage must be the one the theory asked for; otherwise the
    /// other tests could run twice on one storage and still pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hosts.Storages), MemberType = typeof(Hosts))]
    public async Task Health_names_the_storage(string storage)
    {
        using var c = hosts[storage].CreateClient();
        var health = await c.GetFromJsonAsync<JsonElement>("/health");
        Assert.Equal("ok", health.GetProperty("status").GetString());
        Assert.Equal(storage, health.GetProperty("storage").GetString());
    }

    /// <summary>
    /// Whenever this runs without a connection string it fails, and the message names the variable
    /// to set.
    /// </summary>
    [PostgresFact]
    public void PostgreSQL_is_configured() =>
        Assert.True(ServiceHost.PostgresConnection != null, $"CI must set {ServiceHost.PostgresVariable}; the PostgreSQL tests did not run.");
}

static class JsonObjectExtensions
{
    /// <summary>
    /// Changes the object in place and returns that same object, so a change fits inside an
    /// expression. Record makes a new object for each call, which keeps one case from altering
    /// another.
    /// </summary>
    public static JsonObject Also(this JsonObject o, Action<JsonObject> change)
    {
        change(o);
        return o;
    }
}
