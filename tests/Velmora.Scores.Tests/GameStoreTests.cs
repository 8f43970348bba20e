/*
 * Runs HttpCloudStore against the scores service in its test host, and against endpoints that fail
 * in chosen ways. Save and Find turn the store's callbacks into tasks, handing back the error as a
 * value, so a test can look at a failure without catching it. The hosts are shared by the tests of
 * the class and keep their records between them, which is why a test that counts records needs a
 * track of its own.
 */
using System.Net;
using System.Net.Sockets;
using Velmora.Game.Platform;

namespace Velmora.Scores.Tests;

/// <summary>The game's network store against the real service.</summary>
public sealed class GameStoreTests(Hosts hosts) : IClassFixture<Hosts>
{
    /// <summary>
    /// Limits the wait for a callback, so a store that never answers fails the test instead of
    /// hanging it.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The handler leads straight into the test server, so the localhost address is never looked up
    /// or connected to.
    /// </summary>
    static HttpCloudStore Store(ServiceHost host, string key = ServiceHost.Key) =>
        new(new Uri("http://localhost/"), key, host.Server.CreateHandler());

    /// <summary>
    /// Returns null on success. Running out of Wait throws here instead, so it can't be mistaken
    /// for a TimeoutException that the store itself reports. Continuations run asynchronously to
    /// keep the test's next steps out of the store's callback.
    /// </summary>
    static async Task<Exception?> Save(HttpCloudStore s, CloudObject o)
    {
        var done = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        s.SaveAsync(o, e => done.SetResult(e));
        return await done.Task.WaitAsync(Wait);
    }

    static async Task<(IReadOnlyList<CloudObject>? Found, Exception? Error)> Find(HttpCloudStore s, CloudQuery q)
    {
        var done = new TaskCompletionSource<(IReadOnlyList<CloudObject>?, Exception?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        s.FindAsync(q, (f, e) => done.SetResult((f, e)));
        return await done.Task.WaitAsync(Wait);
    }

    /// <summary>
    /// The score is a number while the date parts are strings; the Japanese language name shows
    /// whether text outside ASCII survives the round trip.
    /// </summary>
    static CloudObject Record(HttpCloudStore s, string name, int score, string track, string player = "p")
    {
        var r = s.Create("Velmora2");
        r["name"] = name;
        r["score"] = score;
        r["year"] = "2026";
        r["month"] = "12";
        r["day"] = "3";
        r["track"] = track;
        r["playerID"] = player;
        r["OS"] = "Linux";
        r["language"] = "日本語";
        return r;
    }

    [Theory]
    [MemberData(nameof(Hosts.Storages), MemberType = typeof(Hosts))]
    public async Task Saved_records_come_back_as_the_leaderboard_asks_and_a_resend_is_stored_once(string storage)
    {
        using var store = Store(hosts[storage]);
        // A random track keeps this test's records apart from others on the same host, as the
        // query below filters by it.
        var track = "E" + Random.Shared.Next(100, 99_999);
        var low = Record(store, "Ann", 300, track);
        Assert.Null(await Save(store, low));
        Assert.Null(await Save(store, Record(store, "Bob", 800, track)));
        Assert.NotNull(low.Id);
        // The answer to the first send was lost, say; the outbox sends it again.
        Assert.Null(await Save(store, low));

        var (found, error) = await Find(store, store.Query("Velmora2").OrderByDescending("score")
            .WhereEqualTo("month", "12").WhereEqualTo("track", track).Limit(500));
        Assert.Null(error);
        Assert.NotNull(found);
        // Ann was sent twice but appears once, and 800 comes before 300 although it was saved
        // later.
        Assert.Equal(["Bob", "Ann"], found.Select(f => f.GetString("name")));
        Assert.Equal(800, found[0].GetInt("score"));
        Assert.Equal("3", found[0].GetString("day"));
        Assert.Equal("日本語", found[0].GetString("language"));
        Assert.Equal(low.Id, found[1].Id);
    }

    public static TheoryData<string> Failures => new() { "wrong key", "malformed record", "unsupported query", "nobody listening", "no answer in time", "an answer too large" };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failures_reach_the_handler_and_only_a_refusal_for_good_says_so(string failure)
    {
        var host = hosts["sqlite"];
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var silent = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        // The port was just released, so a connection to it should be turned down at once, unlike
        // the silent listener, which lets the client wait.
        var closedPort = FreePort();

        using var store = failure switch
        {
            "wrong key" => Store(host, "wrong"),
            "nobody listening" => new HttpCloudStore(new Uri($"http://127.0.0.1:{closedPort}/"), "k"),
            // Accepts the connection and never answers.
            "no answer in time" => new HttpCloudStore(silent, "k", TimeSpan.FromMilliseconds(300)),
            "an answer too large" => new HttpCloudStore(new Uri("http://localhost/"), "k", new HugeAnswer()),
            _ => Store(host),
        };
        // A name of 10,000 characters is what makes the service refuse the record.
        var record = Record(store, failure == "malformed record" ? new string('n', 10_000) : "Ann", 1, "E07");

        Exception? error;
        // These two cases fail on a query, the rest on a save. The unsupported query filters by
        // name and gives no order.
        if (failure is "unsupported query" or "an answer too large")
            error = (await Find(store, failure == "an answer too large"
                ? store.Query("Velmora2").OrderByDescending("score").WhereEqualTo("track", "E07")
                : store.Query("Velmora2").WhereEqualTo("name", "Ann"))).Error;
        else
            error = await Save(store, record);

        Assert.NotNull(error);
        // Only the malformed record counts as refused for good. A wrong key gives an ordinary
        // error, like a lost connection or a timeout.
        Assert.Equal(failure == "malformed record", error is CloudRefusedException);
        // The store's own limit of 300 ms runs out long before Wait does, so the error comes
        // through the callback.
        if (failure == "no answer in time") Assert.IsType<TimeoutException>(error);
    }

    // A well-formed answer far past what any leaderboard needs.
    sealed class HugeAnswer : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var one = """{"id":"x","name":"Ann","score":1,"year":"2026","month":"7","day":"5","track":"E07","playerID":"p","OS":"o","language":"l"},""";
            // Each copy is 123 characters, so the body comes to about 7.4 million. The copies end
            // in a comma, and the closing empty object keeps the JSON valid.
            var body = "{\"results\":[" + string.Concat(Enumerable.Repeat(one, 60_000)) + "{}]}";
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") });
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; the listener closes on return, leaving nobody
    /// listening there.
    /// </summary>
    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
