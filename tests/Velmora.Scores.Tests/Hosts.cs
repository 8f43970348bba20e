using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

// The PostgreSQL tests share one database; they must not run beside each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Velmora.Scores.Tests;

/// <summary>The service in the test host, on a storage of its own.</summary>
public sealed class ServiceHost : WebApplicationFactory<Program>
{
    public const string Key = "test-key-5b1f";
    public const string PostgresVariable = "VELMORA_TEST_POSTGRES";

    readonly Dictionary<string, string?> settings;
    readonly string? folder;

    public string Storage { get; }

    ServiceHost(string storage, Dictionary<string, string?> settings, string? folder)
    {
        Storage = storage;
        this.settings = settings;
        this.folder = folder;
    }

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    /// <summary>
    /// A fresh, empty storage of the given kind, or with <paramref name="reuse"/> the storage that host used;
    /// <paramref name="extra"/> overrides settings.
    /// </summary>
    public static ServiceHost Start(string storage, Dictionary<string, string?>? extra = null, ServiceHost? reuse = null)
    {
        var s = new Dictionary<string, string?>
        {
            ["Scores:ApiKey"] = Key,
            ["Scores:RateLimit:PermitsPerSecond"] = "100000",
            ["Scores:RateLimit:Burst"] = "100000",
        };
        string? folder = null;
        if (storage == "postgresql")
        {
            var cs = PostgresConnection ?? throw new InvalidOperationException($"{PostgresVariable} is not set");
            if (reuse == null) DropTables(cs);
            s["ConnectionStrings:Postgres"] = cs;
        }
        else
        {
            folder = Path.Combine(Path.GetTempPath(), "velmora-scores-" + Guid.NewGuid().ToString("N"));
            s["Scores:SqlitePath"] = reuse?.SqlitePath ?? Path.Combine(folder, "scores.db");
            if (reuse != null) folder = null;
        }
        foreach (var (k, v) in extra ?? []) s[k] = v;
        return new ServiceHost(storage, s, folder);
    }

    public string? SqlitePath => settings.GetValueOrDefault("Scores:SqlitePath");

    public static void DropTables(string cs)
    {
        using var c = new NpgsqlConnection(cs);
        c.Open();
        using var cmd = new NpgsqlCommand("DROP TABLE IF EXISTS scores; DROP TABLE IF EXISTS schema_version;", c);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Header a test sends to say which address its request comes from; the test server has none.</summary>
    public const string PeerHeader = "X-Test-Peer";

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (k, v) in settings) builder.UseSetting(k, v);
        builder.ConfigureServices(s => s.AddSingleton<IStartupFilter, PeerFromHeader>());
    }

    sealed class PeerFromHeader : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use((ctx, go) =>
            {
                if (ctx.Request.Headers.TryGetValue(PeerHeader, out var peer))
                    ctx.Connection.RemoteIpAddress = System.Net.IPAddress.Parse(peer.ToString());
                return go(ctx);
            });
            next(app);
        };
    }

    /// <summary>A client that sends the application key.</summary>
    public HttpClient Keyed()
    {
        var c = CreateClient();
        c.DefaultRequestHeaders.Add("X-Velmora-Key", Key);
        return c;
    }

    /// <summary>Every stored record, highest score first.</summary>
    public async Task<List<JsonElement>> All()
    {
        using var c = Keyed();
        var answer = await c.GetFromJsonAsync<JsonElement>("/v1/classes/Velmora2?limit=500");
        return answer.GetProperty("results").EnumerateArray().ToList();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (disposing && folder != null && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}

/// <summary>One host per storage for a test class; PostgreSQL only when a database is given.</summary>
public sealed class Hosts : IDisposable
{
    readonly Dictionary<string, ServiceHost> started = new();

    public static TheoryData<string> Storages
    {
        get
        {
            var d = new TheoryData<string> { "sqlite" };
            if (ServiceHost.PostgresConnection != null) d.Add("postgresql");
            return d;
        }
    }

    public ServiceHost this[string storage]
    {
        get
        {
            if (!started.TryGetValue(storage, out var h))
                started[storage] = h = ServiceHost.Start(storage);
            return h;
        }
    }

    public void Dispose()
    {
        foreach (var h in started.Values) h.Dispose();
    }
}

/// <summary>Skipped, with the reason shown, when no PostgreSQL database is given outside CI.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (ServiceHost.PostgresConnection == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = $"PostgreSQL tests not run: set {ServiceHost.PostgresVariable} to a connection string (.ci/run does).";
    }
}
