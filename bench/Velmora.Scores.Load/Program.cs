/*
 * Starts the score service as a separate process on a free loopback port, with a temporary store
 * of its own, and checks it under load. Main reads the options and sets a deadline for the whole
 * run; Run creates the store, starts the service and removes both afterwards; Measure does the
 * work in between. Measure first fills the store through the service, then lets readers warm up,
 * then times submissions while the readers go on. At the end it counts rows in the database itself
 * and compares them with what was sent. The exit code is 0 for a pass, 1 for a failed check or a
 * missed deadline, and 2 for bad options.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velmora.Scores.Load;

/// <summary>
/// Load on the score service over loopback: many clients submitting at once while others read
/// the leaderboard, on a store already holding many records. Counts what was lost or doubled.
/// </summary>
public static class Program
{
    /// <summary>
    /// Given to the service through its environment and sent by each load client as a header; the
    /// two must agree.
    /// </summary>
    const string Key = "load-test-key";

    sealed class Settings
    {
        public string Storage { get; set; } = "sqlite";
        /// <summary>
        /// The environment supplies the default, and --postgres overwrites it.
        /// </summary>
        public string? Postgres { get; set; } = Environment.GetEnvironmentVariable("VELMORA_TEST_POSTGRES");
        public int Submissions { get; set; } = 10_000;
        public int Clients { get; set; } = 200;
        public int Stored { get; set; } = 100_000;
        public int Readers { get; set; } = 8;
        /// <summary>
        /// Share of submissions sent a second time: at 0.05, about 500 of 10,000. No option changes
        /// it.
        /// </summary>
        public double ResendShare { get; set; } = 0.05;
        public int MaxSeconds { get; set; } = 240;
    }

    public static async Task<int> Main(string[] args)
    {
        Settings s;
        try { s = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("velmora-load: " + e.Message);
            Console.Error.WriteLine("usage: Velmora.Scores.Load [--storage sqlite|postgresql] [--postgres CONNECTION] [--submissions N] [--clients N] [--stored N] [--readers N] [--max-seconds S]");
            return 2;
        }
        // Covers start-up and seeding as well as the measured part. Clean-up in Run does not use
        // this token, so it still happens after the deadline has passed.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(s.MaxSeconds));
        try
        {
            return await Run(s, deadline.Token);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            Console.Error.WriteLine($"velmora-load: FAIL: not done within {s.MaxSeconds} s");
            return 1;
        }
    }

    static Settings Parse(string[] args)
    {
        var s = new Settings();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the option's value. When there is none, i has not moved yet, so the
            // message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            // Reads a whole number within min and max. NumberStyles.None admits digits alone, so
            // "-5", "+5" and "1,000" are refused. The name is kept first because Next moves i past
            // it.
            int Count(int min, int max)
            {
                var name = args[i];
                var v = Next();
                return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
                    ? n : throw new ArgumentException($"{name} must be {min} to {max}, not \"{v}\"");
            }
            switch (args[i])
            {
                case "--storage":
                    s.Storage = Next();
                    if (s.Storage is not ("sqlite" or "postgresql")) throw new ArgumentException("--storage is sqlite or postgresql");
                    break;
                case "--postgres": s.Postgres = Next(); break;
                case "--submissions": s.Submissions = Count(1, 1_000_000); break;
                case "--clients": s.Clients = Count(1, 2_000); break;
                case "--stored": s.Stored = Count(0, 1_000_000); break;
                case "--readers": s.Readers = Count(0, 200); break;
                case "--max-seconds": s.MaxSeconds = Count(10, 3_600); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // Checked after the loop, so --storage and --postgres may come in either order.
        if (s.Storage == "postgresql" && string.IsNullOrWhiteSpace(s.Postgres))
            throw new ArgumentException("--storage postgresql needs --postgres or VELMORA_TEST_POSTGRES");
        return s;
    }

    static async Task<int> Run(Settings s, CancellationToken ct)
    {
        var work = Path.Combine(Path.GetTempPath(), "velmora-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        // Stays null for SQLite; the clean-up drops a database only when this is set.
        string? database = null;
        // Settings passed as environment variables, in which .NET configuration reads a double
        // underscore as a section separator: Scores__ApiKey sets Scores:ApiKey.
        var env = new Dictionary<string, string>
        {
            ["Scores__ApiKey"] = Key,
            // Every client here comes from 127.0.0.1: the per-client limit would measure itself.
            ["Scores__RateLimit__PermitsPerSecond"] = "10000000",
            ["Scores__RateLimit__Burst"] = "10000000",
            ["Logging__LogLevel__Default"] = "Warning",
        };
        string connection;
        if (s.Storage == "postgresql")
        {
            // A database of its own, dropped afterwards: the load never touches anyone's data.
            database = "velmora_load_" + Guid.NewGuid().ToString("N")[..12];
            // A database name cannot be a query parameter, so it is written into the statement. It
            // consists of a fixed prefix and 12 lower-case hex digits, which needs no quoting.
            await using (var admin = new NpgsqlConnection(s.Postgres))
            {
                await admin.OpenAsync(ct);
                await using var create = new NpgsqlCommand($"CREATE DATABASE {database}", admin);
                await create.ExecuteNonQueryAsync(ct);
            }
            connection = new NpgsqlConnectionStringBuilder(s.Postgres) { Database = database, MaxPoolSize = 100 }.ConnectionString;
            env["ConnectionStrings__Postgres"] = connection;
        }
        else
        {
            connection = Path.Combine(work, "scores.db");
            env["Scores__SqlitePath"] = connection;
        }

        var port = FreePort();
        using var service = StartService(port, env);
        try
        {
            var address = new Uri($"http://127.0.0.1:{port}/");
            await WaitHealthy(address, service, ct);
            Console.WriteLine($"service up on {address} ({s.Storage})");
            return await Measure(s, address, connection, ct);
        }
        finally
        {
            // The order matters: the service must be gone before its store is removed, or it would
            // still hold files and connections open. The calls here take CancellationToken.None
            // because the deadline may be what brought us here.
            if (!service.HasExited) { service.Kill(entireProcessTree: true); await service.WaitForExitAsync(CancellationToken.None); }
            // Disposed connections stay open in this process's pools. Clearing the pools releases
            // the SQLite file before its folder is deleted.
            SqliteConnection.ClearAllPools();
            NpgsqlConnection.ClearAllPools();
            if (database != null)
            {
                await using var admin = new NpgsqlConnection(s.Postgres);
                await admin.OpenAsync(CancellationToken.None);
                // FORCE ends sessions still connected to the database, which would otherwise make
                // the drop fail.
                await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", admin);
                await drop.ExecuteNonQueryAsync(CancellationToken.None);
            }
            Directory.Delete(work, recursive: true);
        }
    }

    static async Task<int> Measure(Settings s, Uri address, string connection, CancellationToken ct)
    {
        // One value for seeding, submitting and querying, so the readers ask for the month that
        // the seed records carry.
        var month = DateTime.Now.Month.ToString(CultureInfo.InvariantCulture);
        const int tracks = 10;

        // What is already stored: the month's records of ten lines, through the same endpoint.
        var seed = Stopwatch.StartNew();
        // Spread evenly over tracks E10 to E19: 100,000 records give 10,000 on each, far more than
        // the 500 a reader asks for. A resend share of 0 sends each record once.
        var seeded = await Submit(address, s.Stored, s.Clients, "seed", i => Track(i % tracks), month, 0, ct);
        seed.Stop();
        if (seeded.Failures > 0) { Console.Error.WriteLine($"FAIL: {seeded.Failures} seed records refused"); return 1; }
        Console.WriteLine($"stored {s.Stored} records in {seed.Elapsed.TotalSeconds:0.0} s ({s.Stored / seed.Elapsed.TotalSeconds:0} a second)");

        // The measured part: submissions from many clients, some sent twice as after a lost answer,
        // while readers ask for leaderboards the whole time.
        using var stopReaders = new CancellationTokenSource();
        var queryTimes = new ConcurrentBag<double>();
        // Each reader's first queries open its connections (and the service's read pool) and run
        // the query path cold: they come before the submissions start and are reported apart.
        const int warmUpQueries = 10;
        var warmUpTimes = new ConcurrentBag<double>();
        // Each reader signals once, after its tenth query. With no readers the event starts out
        // set and the wait below returns at once.
        using var warm = new CountdownEvent(s.Readers);
        // Goes from 0 to 1 once, when all readers are warm. The readers poll it, hence the
        // Volatile calls.
        var measuring = 0;
        // Counts warm-up queries too, so a failure there also fails the run.
        var queryFailures = 0;
        // Readers on threads of their own, so what they time is the service, not this program's busy pool.
        var readers = Enumerable.Range(0, s.Readers).Select(r =>
        {
            var t = new Thread(() =>
            {
                using var http = Client(address);
                var rng = new Random(r);
                var done = 0;
                while (!stopReaders.IsCancellationRequested && !ct.IsCancellationRequested)
                {
                    // Read before the query starts, so one that is under way when measuring begins
                    // still counts as warm-up. A reader that finishes its ten early keeps
                    // querying, so there can be more than ten warm-up times per reader.
                    var measured = Volatile.Read(ref measuring) == 1;
                    var start = Stopwatch.GetTimestamp();
                    using var request = new HttpRequestMessage(HttpMethod.Get, $"v1/classes/Velmora2?month={month}&track={Track(rng.Next(tracks))}&limit=500");
                    using var answer = http.Send(request, HttpCompletionOption.ResponseContentRead);
                    var length = answer.Content.Headers.ContentLength ?? 0;
                    (measured ? queryTimes : warmUpTimes).Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    // A leaderboard of under 1,000 bytes counts as a failure even with status OK,
                    // so quick but nearly empty answers cannot pass for good ones.
                    if (answer.StatusCode != HttpStatusCode.OK || length < 1000) Interlocked.Increment(ref queryFailures);
                    // Equality, not "at least": a further Signal on an event already at zero would
                    // throw.
                    if (++done == warmUpQueries) warm.Signal();
                }
            })
            { IsBackground = true, Name = "reader " + r };
            // Select is lazy, and the ToArray below is what runs it. It runs once, so the threads
            // started here are the same ones joined later.
            t.Start();
            return t;
        }).ToArray();

        if (!warm.Wait(TimeSpan.FromSeconds(60), ct)) { Console.Error.WriteLine("FAIL: the readers did not warm up in 60 s"); return 1; }
        Volatile.Write(ref measuring, 1);
        var clock = Stopwatch.StartNew();
        // E77 is none of the tracks the readers ask for, so the submissions add write load without
        // changing the leaderboards being read.
        var run = await Submit(address, s.Submissions, s.Clients, "load", i => "E77", month, s.ResendShare, ct);
        clock.Stop();
        stopReaders.Cancel();
        // Each reader finishes its current query before it sees the stop. Joining them makes the
        // times and the failure count final before they are read.
        foreach (var t in readers) t.Join();

        var (rows, distinct) = await Count(s.Storage, connection, "load-", ct);
        // Of 10,000 submissions, 9,999 rows with 9,998 different ids mean 2 lost and 1 doubled. A
        // record sent twice should still be one row.
        var lost = s.Submissions - distinct;
        var doubled = rows - distinct;
        var q = queryTimes.ToArray();
        var p99Query = Percentile(q, 0.99);

        Console.WriteLine();
        Console.WriteLine($"storage           {s.Storage}");
        Console.WriteLine($"submissions       {s.Submissions} from {s.Clients} concurrent clients, {run.Resends} sent twice");
        // Resends take up time here but are not counted as records.
        Console.WriteLine($"throughput        {s.Submissions / clock.Elapsed.TotalSeconds:0} records a second ({clock.Elapsed.TotalSeconds:0.00} s)");
        Console.WriteLine($"submit latency    p50 {Percentile(run.Times, 0.5):0.0} ms, p99 {Percentile(run.Times, 0.99):0.0} ms");
        Console.WriteLine($"refused           {run.Failures}");
        Console.WriteLine($"stored            {rows} rows for {distinct} ids: lost {lost}, doubled {doubled}");
        Console.WriteLine($"leaderboard reads {q.Length} by {s.Readers} readers over {s.Stored + s.Submissions} records: p50 {Percentile(q, 0.5):0.0} ms, p99 {p99Query:0.0} ms, failures {queryFailures}");
        if (!warmUpTimes.IsEmpty)
            Console.WriteLine($"warm-up reads     {warmUpTimes.Count} before the submissions, not in the figures above: p50 {Percentile(warmUpTimes.ToArray(), 0.5):0.0} ms, max {warmUpTimes.Max():0.0} ms");

        // Passes when nothing was lost, doubled or refused, no query failed, and the p99 query
        // time is under 50 ms. The time limit falls away when there are no measured queries, as
        // with --readers 0.
        var ok = lost == 0 && doubled == 0 && run.Failures == 0 && queryFailures == 0 && (q.Length == 0 || p99Query < 50);
        Console.WriteLine(ok ? "PASS" : "FAIL");
        return ok ? 0 : 1;
    }

    sealed record Outcome(double[] Times, int Failures, int Resends);

    /// <summary>
    /// Sends count records from the given number of parallel workers and waits for them all. The
    /// workers draw indexes from one shared counter, so a fast one sends more and no index is sent
    /// by two. The id depends on the prefix and index alone, such as load-00000042, which lets a
    /// resend repeat the same record.
    /// </summary>
    static async Task<Outcome> Submit(Uri address, int count, int clients, string prefix, Func<int, string> track, string month, double resendShare, CancellationToken ct)
    {
        var times = new double[count];
        var failures = 0;
        var resends = 0;
        // Starts at -1 because Increment returns the new value, so the first index drawn is 0.
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            using var http = Client(address);
            var rng = new Random(c);
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                var id = $"{prefix}-{i:D8}";
                // Index 5003 becomes player P3 with id-3 on day 20, as 5003 % 5000 is 3 and 1 +
                // 5003 % 28 is 20. The body is built once, so a resend is identical.
                var body = $$"""{"name":"P{{i % 5000}}","score":{{rng.Next(-2000, 60000)}},"year":"2026","month":"{{month}}","day":"{{1 + i % 28}}","track":"{{track(i)}}","playerID":"id-{{i % 5000}}","OS":"load","language":"English"}""";
                var t = Stopwatch.GetTimestamp();
                var status = await Put(http, id, body, ct);
                // Times the first sending alone. Each slot belongs to the one worker that drew the
                // index, so no lock is needed.
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                // The service is expected to answer 201 for a new record and 200 for one it
                // already holds; any other status is a failure. One record can therefore count
                // twice, once for each sending.
                if (status != HttpStatusCode.Created) Interlocked.Increment(ref failures);
                if (rng.NextDouble() < resendShare)
                {
                    Interlocked.Increment(ref resends);
                    if (await Put(http, id, body, ct) != HttpStatusCode.OK) Interlocked.Increment(ref failures);
                }
            }
        }, ct)));
        return new Outcome(times, failures, resends);
    }

    /// <summary>
    /// Returns the status whatever it is, as the caller expects different codes for a first sending
    /// and a repeat.
    /// </summary>
    static async Task<HttpStatusCode> Put(HttpClient http, string id, string body, CancellationToken ct)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var r = await http.PutAsync($"v1/classes/Velmora2/{id}", content, ct);
        await r.Content.ReadAsByteArrayAsync(ct);
        return r.StatusCode;
    }

    static string Track(int i) => "E" + (10 + i).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One connection per HttpClient, and one HttpClient per worker or reader, so 200 clients mean
    /// up to 200 connections at once during a submission round.
    /// </summary>
    static HttpClient Client(Uri address)
    {
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.Add("X-Velmora-Key", Key);
        return http;
    }

    // Read straight from the database, so the service's own answers are not what is being checked.
    static async Task<(long Rows, long Distinct)> Count(string storage, string connection, string prefix, CancellationToken ct)
    {
        // Rows and different ids are counted together; they differ when an id was stored more than
        // once. The prefix keeps the seed records out of the count.
        const string sql = "SELECT COUNT(*), COUNT(DISTINCT id) FROM scores WHERE id LIKE @p";
        if (storage == "sqlite")
        {
            // Read-only mode also means that a missing file is an error, where the default mode
            // would create an empty database.
            await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = connection, Mode = SqliteOpenMode.ReadOnly }.ToString());
            await c.OpenAsync(ct);
            await using var cmd = new SqliteCommand(sql, c);
            cmd.Parameters.AddWithValue("@p", prefix + "%");
            await using var r = await cmd.ExecuteReaderAsync(ct);
            await r.ReadAsync(ct);
            return (r.GetInt64(0), r.GetInt64(1));
        }
        await using var pg = new NpgsqlConnection(connection);
        await pg.OpenAsync(ct);
        await using var q = new NpgsqlCommand(sql, pg);
        q.Parameters.AddWithValue("p", prefix + "%");
        await using var pr = await q.ExecuteReaderAsync(ct);
        await pr.ReadAsync(ct);
        return (pr.GetInt64(0), pr.GetInt64(1));
    }

    /// <summary>
    /// Nearest-rank percentile, or 0 for no values. Of 200 values, 0.5 picks rank 100, which is
    /// index 99 after sorting.
    /// </summary>
    static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    static Process StartService(int port, Dictionary<string, string> env)
    {
        var dll = ServiceDll();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add($"http://127.0.0.1:{port}");
        // Added on top of the environment inherited from this process, replacing variables of the
        // same name.
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the service did not start");
        // Both streams must be read all the time, or a full pipe would block the service. The
        // lines go to standard error, which keeps the report on standard output clean. Null marks
        // the end of the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("service: " + e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("service: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    // The service built beside this program, in the same configuration.
    static string ServiceDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var config = here.Parent?.Name ?? "Release"; // bin/<config>/net10.0/
        // Climbs from this program's folder until a parent holds the service's build output, so it
        // works from any working directory.
        for (var d = here; d != null; d = d.Parent)
        {
            var dll = Path.Combine(d.FullName, "src", "Velmora.Scores", "bin", config, "net10.0", "Velmora.Scores.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException($"Velmora.Scores.dll ({config}) not found; build the solution first.");
    }

    /// <summary>
    /// Polls the health address until it answers with success, pausing 100 ms between tries, up to
    /// 300 tries.
    /// </summary>
    static async Task WaitHealthy(Uri address, Process service, CancellationToken ct)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        for (var i = 0; i < 300; i++)
        {
            // A service that died at start-up is reported at once with its exit code, without
            // using up the remaining tries.
            if (service.HasExited) throw new InvalidOperationException($"the service exited with {service.ExitCode}");
            try
            {
                if ((await http.GetAsync("health", ct)).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            await Task.Delay(100, ct);
        }
        throw new TimeoutException("the service did not become healthy in 30 s");
    }

    /// <summary>
    /// Port 0 lets the system choose an unused port. The listener is disposed on return, which
    /// frees the port for the service to bind.
    /// </summary>
    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
