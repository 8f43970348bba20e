namespace Velmora.Scores;

/// <summary>The "Scores" section of the configuration (appsettings, environment Scores__..., command line --Scores:...).</summary>
public sealed class ScoresOptions
{
    public const string KeyHeader = "X-Velmora-Key";
    public const string DefaultUrl = "http://127.0.0.1:5170";

    /// <summary>Application keys accepted in <see cref="KeyHeader"/>; several, so a key can be rotated.</summary>
    public List<string> ApiKeys { get; set; } = [];

    /// <summary>A single key, for the environment or the command line.</summary>
    public string? ApiKey { get; set; }

    /// <summary>The SQLite file; empty means scores.db in the per-user data folder.</summary>
    public string? SqlitePath { get; set; }

    public int MaxBodyBytes { get; set; } = 16 * 1024;

    public RateLimitOptions RateLimit { get; set; } = new();

    /// <summary>
    /// Addresses of the load balancers in front of the service. Only a request from one of these
    /// has its client taken from X-Forwarded-For; anyone else could write that header.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    public IEnumerable<string> AllKeys() =>
        ApiKeys.Append(ApiKey ?? "").Where(k => !string.IsNullOrWhiteSpace(k)).Select(k => k.Trim());

    public string ResolvedSqlitePath() => string.IsNullOrWhiteSpace(SqlitePath)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "velmora-scores", "scores.db")
        : SqlitePath;
}

public sealed class RateLimitOptions
{
    /// <summary>Requests each client may make per second, sustained.</summary>
    public int PermitsPerSecond { get; set; } = 10;

    /// <summary>Requests a client may make at once after being quiet.</summary>
    public int Burst { get; set; } = 40;
}
