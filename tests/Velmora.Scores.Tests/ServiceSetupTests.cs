/*
 * Checks what depends on how a service instance is started: its rate limit, its trusted proxies,
 * and how it treats a database that is new, shared, lost or too new. The tests start their own
 * hosts, because the settings belong to a host. Start with reuse gives a second instance on the
 * first one's database, which is how restarts and parallel starts are played out. Making a host
 * does not yet run the service; asking for a client does, so start-up errors appear at that call.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velmora.Scores.Tests;

public sealed class ServiceSetupTests
{
    const string Body = """{"name":"Ann","score":5,"year":"2026","month":"7","day":"5","track":"E07","playerID":"p","OS":"o","language":"l"}""";

    static StringContent Json() => new(Body, Encoding.UTF8, "application/json");

    [Fact]
    public async Task A_client_past_its_rate_gets_429_with_a_problem_while_health_stays_open()
    {
        using var host = ServiceHost.Start("sqlite", new()
        {
            ["Scores:RateLimit:Burst"] = "3",
            ["Scores:RateLimit:PermitsPerSecond"] = "1",
        });
        using var c = host.Keyed();
        var statuses = new List<HttpStatusCode>();
        // With a burst of 3, three reads pass and the fourth is refused; the PUT after them is
        // refused too, so reads and writes draw on one budget. One permit returns each second, so
        // the requests must follow each other without delay for these statuses to hold.
        for (var i = 0; i < 4; i++) statuses.Add((await c.GetAsync("/v1/classes/Velmora2?month=7")).StatusCode);
        var refused = await c.PutAsync("/v1/classes/Velmora2/" + Guid.NewGuid().ToString("N"), Json());

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal("application/problem+json", refused.Content.Headers.ContentType?.MediaType);
        Assert.Equal(HttpStatusCode.OK, (await c.GetAsync("/health")).StatusCode);
        // The first host's budget is spent, so a second host on the same database does the
        // reading. The empty result shows that the refused PUT stored nothing.
        Assert.Empty(await ServiceHost.Start("sqlite", reuse: host).Using(h => h.All()));
    }

    // Documentation addresses: nothing is sent to them, they only stand for who a request came from.
    public static TheoryData<string, string, bool> Proxies => new()
    {
        // trusted proxies, the peer's address, whether two forwarded clients get a limit each
        { "192.0.2.10", "192.0.2.10", true },
        { "", "192.0.2.10", false },
        { "192.0.2.10", "192.0.2.99", false },
    };

    /// <summary>
    /// With a burst of 2, the first client gets OK, OK and 429. The second client then passes if it
    /// is counted by its forwarded address, and gets 429 if both are counted as the peer that sent
    /// them. The forwarded address may count only when the peer is on the trusted list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Proxies))]
    public async Task Only_a_trusted_proxy_can_name_the_client_the_rate_limit_counts(string trusted, string peer, bool apart)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Scores:RateLimit:Burst"] = "2",
            ["Scores:RateLimit:PermitsPerSecond"] = "1",
        };
        // The row without a trusted proxy leaves the setting out altogether.
        if (trusted != "") settings["Scores:TrustedProxies:0"] = trusted;
        using var host = ServiceHost.Start("sqlite", settings);
        using var c = host.Keyed();
        // PeerHeader gives the address the request is taken to come from; X-Forwarded-For names
        // the client that this peer claims to pass on.
        async Task<HttpStatusCode> Get(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/classes/Velmora2?month=7");
            request.Headers.Add(ServiceHost.PeerHeader, peer);
            request.Headers.Add("X-Forwarded-For", client);
            return (await c.SendAsync(request)).StatusCode;
        }

        var first = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++) first.Add(await Get("198.51.100.1"));
        var second = await Get("198.51.100.2");

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], first);
        Assert.Equal(apart ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, second);
    }

    [Fact]
    public void A_trusted_proxy_that_is_not_an_address_stops_the_start()
    {
        using var host = ServiceHost.Start("sqlite", new() { ["Scores:TrustedProxies:0"] = "lb.example" });
        // ToString includes inner exceptions, so the text is found even when the host wraps the
        // error on its way out.
        var e = Assert.ThrowsAny<Exception>(() => host.CreateClient());
        Assert.Contains("lb.example", e.ToString());
    }

    [Fact]
    public async Task Health_answers_503_without_the_database_s_words_when_the_storage_is_gone()
    {
        using var host = ServiceHost.Start("sqlite");
        using var c = host.CreateClient();
        // Shows that the service was healthy first, so the later 503 comes from the lost files.
        Assert.Equal(HttpStatusCode.OK, (await c.GetAsync("/health")).StatusCode);
        // Pooled connections keep the file open. That would block the delete on Windows, and
        // elsewhere would let the service go on reading the deleted file.
        SqliteConnection.ClearAllPools();
        // Empties the whole directory, so side files of the database go too. The database must
        // therefore have a directory to itself.
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(host.SqlitePath)!)) File.Delete(f);

        var answer = await c.GetAsync("/health");
        var body = await answer.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
        Assert.DoesNotContain("schema_version", body);
        Assert.DoesNotContain("SQLite", body);
    }

    public static TheoryData<string> Storages => Hosts.Storages;

    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Records_survive_a_restart_and_the_leaderboard_query_uses_its_index(string storage)
    {
        using var first = ServiceHost.Start(storage);
        using (var c = first.Keyed())
            Assert.Equal(HttpStatusCode.Created, (await c.PutAsync("/v1/classes/Velmora2/keep-me-1", Json())).StatusCode);

        // The second start finds the schema made and must leave the data alone.
        using var second = ServiceHost.Start(storage, reuse: first);
        // This call is what starts the second instance. Single holds only if the first Start gave
        // an empty database.
        var all = await second.All();
        Assert.Equal("keep-me-1", Assert.Single(all).GetProperty("id").GetString());

        // The plan is read straight from the database, and scores_board is the index it must name.
        var plan = storage == "sqlite" ? SqlitePlan(first.SqlitePath!) : PostgresPlan();
        Assert.Contains("scores_board", plan);
    }

    [Theory]
    [MemberData(nameof(Storages))]
    public async Task Instances_starting_together_on_one_new_database_make_its_schema_once(string storage)
    {
        using var first = ServiceHost.Start(storage);
        // ToList makes the three hosts here and once; a lazy sequence would make new ones each
        // time it was walked.
        var others = Enumerable.Range(0, 3).Select(_ => ServiceHost.Start(storage, reuse: first)).ToList();
        try
        {
            var all = others.Prepend(first).ToList();
            // Each start migrates; they must wait for one another, not fail or make the schema twice.
            var clients = await Task.WhenAll(all.Select(h => Task.Run(h.Keyed)));
            // With first put in front, clients[1] belongs to others[0]. Writing through that one
            // and reading through others[2] shows that the instances share one database.
            Assert.Equal(HttpStatusCode.Created, (await clients[1].PutAsync("/v1/classes/Velmora2/together-1", Json())).StatusCode);
            Assert.Equal("together-1", Assert.Single(await others[2].All()).GetProperty("id").GetString());
            foreach (var c in clients) c.Dispose();
        }
        finally
        {
            // The others are disposed before first, whose database they use.
            foreach (var h in others) h.Dispose();
        }
        // Four starts must leave a single version row.
        Assert.Equal(1L, storage == "sqlite" ? SqliteVersionRows(first.SqlitePath!) : PostgresVersionRows());
    }

    /// <summary>
    /// COUNT(*) arrives as a boxed 64-bit integer from SQLite and PostgreSQL alike, so it must be
    /// unboxed as long; a cast to int would throw.
    /// </summary>
    static long SqliteVersionRows(string path)
    {
        using var c = new SqliteConnection("Data Source=" + path);
        c.Open();
        using var cmd = new SqliteCommand("SELECT COUNT(*) FROM schema_version", c);
        return (long)cmd.ExecuteScalar()!;
    }

    static long PostgresVersionRows()
    {
        using var c = new NpgsqlConnection(ServiceHost.PostgresConnection);
        c.Open();
        using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM schema_version", c);
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public async Task A_database_from_a_newer_build_stops_the_start_with_its_version()
    {
        using var host = ServiceHost.Start("sqlite");
        // The result does not matter: the call starts the service, which creates the
        // schema_version row that is updated next.
        _ = await host.All();
        using (var c = new SqliteConnection("Data Source=" + host.SqlitePath))
        {
            c.Open();
            using var cmd = new SqliteCommand("UPDATE schema_version SET version = 99", c);
            cmd.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();
        using var newer = ServiceHost.Start("sqlite", reuse: host);
        var e = Assert.ThrowsAny<Exception>(() => newer.CreateClient());
        Assert.Contains("version 99", e.ToString());
    }

    /// <summary>
    /// Column 3 of EXPLAIN QUERY PLAN holds the readable detail. The statement stands in for the
    /// board query, so its filter and order must be kept in step with the service for the check to
    /// mean anything.
    /// </summary>
    static string SqlitePlan(string path)
    {
        using var c = new SqliteConnection("Data Source=" + path);
        c.Open();
        using var cmd = new SqliteCommand(
            "EXPLAIN QUERY PLAN SELECT id FROM scores WHERE track = 'E07' AND month = '7' ORDER BY score DESC, seq LIMIT 500", c);
        using var r = cmd.ExecuteReader();
        var sb = new StringBuilder();
        while (r.Read()) sb.AppendLine(r.GetString(3));
        return sb.ToString();
    }

    /// <summary>
    /// The setting lasts for the session, so it must be made on the same connection that runs
    /// EXPLAIN.
    /// </summary>
    static string PostgresPlan()
    {
        using var c = new NpgsqlConnection(ServiceHost.PostgresConnection);
        c.Open();
        // On a near-empty table the planner rightly prefers a scan; ask what it would do otherwise.
        using (var off = new NpgsqlCommand("SET enable_seqscan = off", c)) off.ExecuteNonQuery();
        using var cmd = new NpgsqlCommand(
            "EXPLAIN SELECT id FROM scores WHERE track = 'E07' AND month = '7' ORDER BY score DESC, seq LIMIT 500", c);
        using var r = cmd.ExecuteReader();
        var sb = new StringBuilder();
        while (r.Read()) sb.AppendLine(r.GetString(0));
        return sb.ToString();
    }
}

static class HostExtensions
{
    /// <summary>
    /// The await keeps the host alive until f has finished; returning the task directly would
    /// dispose the host while it was still being read.
    /// </summary>
    public static async Task<T> Using<T>(this ServiceHost h, Func<ServiceHost, Task<T>> f)
    {
        using (h) return await f(h);
    }
}
