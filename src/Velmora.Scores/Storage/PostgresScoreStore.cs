using System.Data.Common;
using Npgsql;

namespace Velmora.Scores.Storage;

/// <summary>The shared store: PostgreSQL, for many players and for several service instances at once.</summary>
public sealed class PostgresScoreStore(string connectionString) : SqlScoreStore, IDisposable
{
    // Any fixed number; every instance of the service takes the same lock while it migrates.
    const long MigrationLock = 0x56656c6d6f7261;

    readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    // Leaderboard reads get a pool of their own, a quarter of the writers' size: under a burst of
    // submissions every writer connection waits on a commit, and a read queued behind them would too.
    readonly NpgsqlDataSource readSource = NpgsqlDataSource.Create(ReadConnectionString(connectionString));

    static string ReadConnectionString(string cs)
    {
        var b = new NpgsqlConnectionStringBuilder(cs);
        b.ApplicationName = (string.IsNullOrEmpty(b.ApplicationName) ? "velmora-scores" : b.ApplicationName) + " reads";
        b.MaxPoolSize = Math.Max(4, b.MaxPoolSize / 4);
        b.MinPoolSize = Math.Min(b.MinPoolSize, b.MaxPoolSize);
        return b.ConnectionString;
    }

    public override string Kind => "postgresql";

    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE scores (
            seq        BIGINT  GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            id         TEXT    NOT NULL UNIQUE,
            name       TEXT    NOT NULL,
            score      INTEGER NOT NULL,
            year       TEXT    NOT NULL,
            month      TEXT    NOT NULL,
            day        TEXT    NOT NULL,
            track      TEXT    NOT NULL,
            player_id  TEXT    NOT NULL,
            os         TEXT    NOT NULL,
            language   TEXT    NOT NULL,
            created_at BIGINT  NOT NULL
        );
        CREATE INDEX scores_board ON scores (track, month, score DESC, seq);
        """,
    ];

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    protected override async Task<DbConnection> OpenForReadAsync(CancellationToken ct) => await readSource.OpenConnectionAsync(ct);

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection c, CancellationToken ct)
    {
        var tx = await c.BeginTransactionAsync(ct);
        await using var cmd = Command(c, tx, "SELECT pg_advisory_xact_lock(@key)");
        cmd.Parameters.Add(new NpgsqlParameter("key", MigrationLock));
        await cmd.ExecuteNonQueryAsync(ct);
        return tx;
    }

    public void Dispose()
    {
        source.Dispose();
        readSource.Dispose();
    }
}
