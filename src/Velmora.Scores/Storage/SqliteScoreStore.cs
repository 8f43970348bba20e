using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Velmora.Scores.Storage;

/// <summary>The embedded store: one SQLite file, in WAL mode so readers never wait for the writer.</summary>
public sealed class SqliteScoreStore : SqlScoreStore, IDisposable
{
    readonly string connectionString;
    // SQLite has one writer at a time; waiting here is cheaper than its busy retries.
    readonly SemaphoreSlim writer = new(1, 1);

    public SqliteScoreStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public override string Kind => "sqlite";

    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE scores (
            seq        INTEGER PRIMARY KEY AUTOINCREMENT,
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
            created_at INTEGER NOT NULL
        );
        CREATE INDEX scores_board ON scores (track, month, score DESC, seq);
        """,
    ];

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        try
        {
            await c.OpenAsync(ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection c, CancellationToken ct)
    {
        await Exec(c, null, "PRAGMA journal_mode = WAL", ct);
        // Immediate: a second process starting on the same file waits instead of migrating twice.
        return ((SqliteConnection)c).BeginTransaction(deferred: false);
    }

    protected override async Task<IDisposable?> WriteGateAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        return new Release(writer);
    }

    public void Dispose()
    {
        writer.Dispose();
        SqliteConnection.ClearAllPools();
    }

    sealed class Release(SemaphoreSlim s) : IDisposable
    {
        public void Dispose() => s.Release();
    }
}
