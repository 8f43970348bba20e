/*
 * Serves score records over HTTP: a PUT stores one under an id its client chose, a GET lists them
 * by month and track, and /health tells whether storage answers. Start-up settles the
 * configuration, builds the app, migrates the store and warns when no key is set, all before
 * serving. A request passes the forwarded-header step (when proxies are configured), error
 * handling and the per-client rate limit; record routes then check the application key through
 * KeyRing before their handler runs. The store and the key ring are singletons shared by the
 * requests.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;
using Velmora.Scores;
using Velmora.Scores.Storage;

var builder = WebApplication.CreateBuilder(args);
// Applied only when neither setting gives an address, since UseUrls would replace a configured
// "urls" value.
if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["http_ports"]))
    builder.WebHost.UseUrls(ScoresOptions.DefaultUrl); // loopback only unless told otherwise

builder.Services.Configure<ScoresOptions>(builder.Configuration.GetSection("Scores"));
builder.Services.AddProblemDetails();
// A non-blank Postgres connection string wins; otherwise a SQLite file is used, and its folder is
// made first because SQLite creates the file but not the folder. The factory runs when the store
// is first resolved, before app.Run, so a failure here ends start-up.
builder.Services.AddSingleton<IScoreStore>(sp =>
{
    var pg = builder.Configuration.GetConnectionString("Postgres");
    if (!string.IsNullOrWhiteSpace(pg)) return new PostgresScoreStore(pg);
    var path = sp.GetRequiredService<IOptions<ScoresOptions>>().Value.ResolvedSqlitePath();
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    return new SqliteScoreStore(path);
});
builder.Services.AddSingleton<KeyRing>();
// Kestrel's own cap, 16,384 bytes unless configured; ReadBody sets it again for each request where
// the server allows.
builder.WebHost.ConfigureKestrel((ctx, k) =>
    k.Limits.MaxRequestBodySize = ctx.Configuration.GetValue("Scores:MaxBodyBytes", 16 * 1024));

// Behind load balancers every request comes from them: the rate limit needs the client they forward.
var proxies = builder.Configuration.GetSection("Scores:TrustedProxies").Get<string[]>() ?? [];
// ToList parses the addresses now, so a malformed one stops start-up instead of failing later in a
// request; blank entries are dropped.
var proxyAddresses = proxies.Where(p => !string.IsNullOrWhiteSpace(p)).Select(p => IPAddress.TryParse(p.Trim(), out var a)
    ? a : throw new InvalidOperationException($"Scores:TrustedProxies holds \"{p}\", which is not an IP address.")).ToList();
builder.Services.Configure<ForwardedHeadersOptions>(o =>
{
    o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
    // The defaults include loopback; clearing both lists leaves only the configured addresses able
    // to forward a client.
    o.KnownIPNetworks.Clear();
    o.KnownProxies.Clear();
    foreach (var a in proxyAddresses) o.KnownProxies.Add(a);
    o.ForwardLimit = 1; // the address the nearest trusted proxy saw; the rest of the chain is the client's word
});

builder.Services.AddRateLimiter(o =>
{
    o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
    // One token bucket per client address. With a Burst of 20 and 5 permits a second, an idle
    // client can send 20 requests at once and then about 5 a second; with no queue, a request that
    // finds no token is refused at once.
    o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
    {
        var limits = ctx.RequestServices.GetRequiredService<IOptions<ScoresOptions>>().Value.RateLimit;
        // Requests that carry no remote address share a single bucket.
        var client = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        return RateLimitPartition.GetTokenBucketLimiter(client, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, limits.Burst),
            TokensPerPeriod = Math.Max(1, limits.PermitsPerSecond),
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    });
    o.OnRejected = (ctx, ct) => Problems.Write(ctx.HttpContext, StatusCodes.Status429TooManyRequests,
        "Too many requests", "This client sent too many requests; try again in a few seconds.", ct);
});

var app = builder.Build();

var store = app.Services.GetRequiredService<IScoreStore>();
// Awaited before app.Run, so no request meets a store that is not yet migrated.
await store.MigrateAsync(app.Lifetime.ApplicationStopping);
var keys = app.Services.GetRequiredService<KeyRing>();
// The path is added for SQLite only; with Postgres just the kind is logged.
Startup.Storage(app.Logger, store.Kind, store is SqliteScoreStore s ? " at " + s.Path : "");
if (keys.Empty) Startup.NoKey(app.Logger, ScoresOptions.KeyHeader);

// Has to run before the rate limiter, which reads the RemoteIpAddress this step rewrites. With no
// proxy configured the forwarded header is ignored.
if (proxyAddresses.Count > 0) app.UseForwardedHeaders();
app.UseExceptionHandler();
app.UseStatusCodePages();
app.UseRateLimiter();

// Mapped outside the record group, so it needs no key, and exempt from the limiter, so frequent
// probes spend no tokens.
app.MapGet("/health", async (IScoreStore s, ILogger<IScoreStore> log, CancellationToken ct) =>
{
    try
    {
        // A cancelled check, as when the caller hangs up, passes the catch filter and is not
        // logged as a storage failure.
        await s.CheckAsync(ct);
        return Results.Ok(new { status = "ok", storage = s.Kind });
    }
    catch (Exception e) when (e is not OperationCanceledException)
    {
        // The cause goes to the log: a database's message can name its host and user, and /health needs no key.
        Startup.Unhealthy(log, e);
        return Results.Problem(statusCode: 503, title: "Storage unavailable", detail: "The score storage cannot be reached.");
    }
}).DisableRateLimiting();

// The filter guards both record routes: a missing or empty key gives 401, an unaccepted one 403,
// and either ends the request before the handler reads a body or touches the store.
var records = app.MapGroup("/v1/classes/Velmora2").AddEndpointFilter(async (ctx, next) =>
{
    var http = ctx.HttpContext;
    var ring = http.RequestServices.GetRequiredService<KeyRing>();
    if (!http.Request.Headers.TryGetValue(ScoresOptions.KeyHeader, out var sent) || string.IsNullOrEmpty(sent))
        return Results.Problem(statusCode: 401, title: "Application key missing", detail: $"Send the application key in the {ScoresOptions.KeyHeader} header.");
    if (!ring.Accepts(sent.ToString()))
        return Results.Problem(statusCode: 403, title: "Application key refused", detail: "The application key is not one this service accepts.");
    return await next(ctx);
});

// Checks run from cheap to costly: the id, then the body's size, type and JSON, then the record's
// fields. The store is called only when all have passed.
records.MapPut("/{id}", async (string id, HttpContext http, IScoreStore s, IOptions<ScoresOptions> options, CancellationToken ct) =>
{
    if (!ScoreRecordParser.IsValidId(id))
        return Results.Problem(statusCode: 400, title: "Bad record id", detail: "A record id is 8 to 64 letters, digits, '-' or '_'.");
    var (body, problem) = await ReadBody(http, options.Value.MaxBodyBytes, ct);
    if (problem != null) return problem;
    var record = ScoreRecordParser.Parse(body, out var errors);
    if (record == null) return Results.ValidationProblem(errors, title: "Not a valid score record");

    var (outcome, stored) = await s.CreateAsync(id, record, ct);
    var answer = new { id = stored.Id, createdAt = stored.CreatedAt };
    // A repeat the store reports as AlreadyStored answers 200 with the stored id and time, so a
    // client whose first reply was lost can send again and still get its answer.
    return outcome switch
    {
        CreateOutcome.Created => Results.Created($"/v1/classes/Velmora2/{id}", answer),
        CreateOutcome.AlreadyStored => Results.Ok(answer),
        _ => Results.Problem(statusCode: 409, title: "Record id taken", detail: "Another record already has this id."),
    };
});

records.MapGet("/", async (HttpContext http, IScoreStore s, CancellationToken ct) =>
{
    var q = http.Request.Query;
    // Unknown names are refused, not ignored: "tracks=E01" would otherwise quietly return an
    // unfiltered list. The match is case-sensitive, so "Month" is refused too.
    foreach (var k in q.Keys)
        if (k is not ("month" or "track" or "limit"))
            return Results.Problem(statusCode: 400, title: "Unknown query parameter", detail: $"Only month, track and limit can be given, not \"{Trim(k)}\".");
    if (q.Any(p => p.Value.Count > 1))
        return Results.Problem(statusCode: 400, title: "Repeated query parameter", detail: "Give each parameter once.");
    // Repeats are ruled out above, so each conversion gives the one value, or null when the
    // parameter is absent.
    string? month = q["month"], track = q["track"];
    if (month != null && !ScoreRecordParser.IsValidMonth(month))
        return Results.Problem(statusCode: 400, title: "Bad month", detail: "month is 1 to 12, without a leading zero.");
    if (track != null && !ScoreRecordParser.IsValidTrack(track))
        return Results.Problem(statusCode: 400, title: "Bad track", detail: "track is E followed by two or more digits.");
    var limit = 100;
    // NumberStyles.None takes digits only, so "+5", "-1" and an empty value are refused, as are 0
    // and 501. Without the parameter the limit stays 100.
    if (q["limit"] is { Count: 1 } l && (!int.TryParse(l, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out limit) || limit is < 1 or > 500))
        return Results.Problem(statusCode: 400, title: "Bad limit", detail: "limit is 1 to 500.");

    var found = await s.QueryAsync(month, track, limit, ct);
    return Results.Ok(new RecordList(found.Select(RecordView.Of).ToList()));
});

app.Run();

// Bounds how much of a client's own text is echoed back: a name of 65 characters returns as its
// first 64 and three dots.
static string Trim(string s) => s.Length <= 64 ? s : s[..64] + "...";

// Reads at most the limit, whatever the server's own limits are (the test host has none).
static async Task<(JsonElement Body, IResult? Problem)> ReadBody(HttpContext http, int max, CancellationToken ct)
{
    var tooLarge = Results.Problem(statusCode: 413, title: "Body too large", detail: $"A score record is at most {max} bytes.");
    // A chunked body has no ContentLength; comparing null gives false, so its size is found by the
    // counting below.
    if (http.Request.ContentLength > max) return (default, tooLarge);
    if (!(http.Request.ContentType ?? "").StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        return (default, Results.Problem(statusCode: 415, title: "Not JSON", detail: "Send the record as application/json."));
    var feature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
    // The server's limit is fixed once reading has begun, and a host may not offer the feature at
    // all.
    if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = max;

    // The one spare byte tells a full body from an oversized one: with max 16,384, a length of
    // 16,385 proves the body too large without reading the rest.
    var buffer = new byte[max + 1];
    var length = 0;
    try
    {
        int n;
        // A read may return only part of the body, so reading goes on until 0 marks the end or the
        // buffer is full.
        while (length < buffer.Length && (n = await http.Request.Body.ReadAsync(buffer.AsMemory(length), ct)) > 0)
            length += n;
    }
    catch (BadHttpRequestException e) when (e.StatusCode == 413)
    {
        // The server may notice the excess first; the client gets the same 413 either way.
        return (default, tooLarge);
    }
    if (length > max) return (default, tooLarge);
    try
    {
        // An empty body or nesting deeper than four levels raises JsonException and becomes a 400.
        using var doc = JsonDocument.Parse(buffer.AsMemory(0, length), new JsonDocumentOptions { MaxDepth = 4 });
        // The clone outlives the document, which is disposed on return and takes its elements with
        // it.
        return (doc.RootElement.Clone(), null);
    }
    catch (JsonException e)
    {
        return (default, Results.Problem(statusCode: 400, title: "Not valid JSON", detail: e.Message));
    }
}

/// <summary>The service's entry point, named so tests can host it.</summary>
public partial class Program;

namespace Velmora.Scores
{
    /// <summary>The accepted application keys; compared in constant time.</summary>
    public sealed class KeyRing
    {
        /// <summary>
        /// SHA-256 hashes of the configured keys, 32 bytes each, made once in the constructor; a
        /// changed key needs a restart.
        /// </summary>
        readonly byte[][] keys;

        public KeyRing(IOptions<ScoresOptions> options)
        {
            // No key configured accepts no client: a made-up key would have to be shown to be used.
            keys = options.Value.AllKeys().Select(k => SHA256.HashData(Encoding.UTF8.GetBytes(k))).ToArray();
        }

        public bool Empty => keys.Length == 0;

        public bool Accepts(string sent)
        {
            // Hashing first makes every comparison the same length.
            var h = SHA256.HashData(Encoding.UTF8.GetBytes(sent));
            var ok = false;
            // The |= operator does not stop at a match, so every key is compared and the time
            // taken does not tell which one fitted. With no keys the result stays false.
            foreach (var k in keys) ok |= CryptographicOperations.FixedTimeEquals(h, k);
            return ok;
        }
    }

    static partial class Startup
    {
        [LoggerMessage(Level = LogLevel.Information, Message = "Score storage: {Kind}{Where}")]
        public static partial void Storage(ILogger logger, string kind, string where);

        [LoggerMessage(Level = LogLevel.Warning, Message =
            "No application key is configured, so every submission is refused. Clients send their key in the {Header} header. " +
            "Set Scores__ApiKey in the environment, pass --Scores:ApiKey=KEY on the command line, or list keys under Scores:ApiKeys in appsettings.json.")]
        public static partial void NoKey(ILogger logger, string header);

        [LoggerMessage(Level = LogLevel.Error, Message = "Health check: the score storage cannot be reached")]
        public static partial void Unhealthy(ILogger logger, Exception error);
    }

    static class Problems
    {
        public static ValueTask Write(HttpContext http, int status, string title, string detail, CancellationToken ct)
        {
            // The status is set before the body because it cannot change once the response has
            // started. The content type is passed explicitly, as WriteAsJsonAsync would otherwise
            // send application/json.
            http.Response.StatusCode = status;
            return new ValueTask(http.Response.WriteAsJsonAsync(
                new Microsoft.AspNetCore.Mvc.ProblemDetails { Status = status, Title = title, Detail = detail },
                (JsonSerializerOptions?)null, "application/problem+json", ct));
        }
    }
}
