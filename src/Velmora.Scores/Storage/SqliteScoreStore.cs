using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Velmora.Scores.Storage;

/// <summary>
/// The embedded store: one SQLite file, in WAL mode so readers never wait for the writer. SQLite
/// has one writer at a time and each commit waits for the disk, so one writer task takes every
/// record waiting at that moment and commits them together: each still answered only once it is on disk.
/// </summary>
public sealed class SqliteScoreStore : SqlScoreStore, IDisposable
{
    const int MaxBatch = 512;

    readonly string connectionString;
    readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task writer;

    sealed record Pending(string Id, ScoreRecord Record, TaskCompletionSource<(CreateOutcome, StoredRecord)> Done);

    public SqliteScoreStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 30,
        }.ToString();
        writer = Task.Run(WriteLoop);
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
            // Each commit empties every other connection's page cache; mapped pages make the
            // next leaderboard read cheap anyway.
            await Exec(c, null, "PRAGMA mmap_size = 268435456", ct);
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

    public override Task<(CreateOutcome Outcome, StoredRecord Stored)> CreateAsync(string id, ScoreRecord record, CancellationToken ct)
    {
        var done = new TaskCompletionSource<(CreateOutcome, StoredRecord)>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!queue.Writer.TryWrite(new Pending(id, record, done)))
            done.SetException(new ObjectDisposedException(nameof(SqliteScoreStore)));
        return done.Task;
    }

    async Task WriteLoop()
    {
        var batch = new List<Pending>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var p)) batch.Add(p);
            try
            {
                await Commit(batch);
            }
            catch
            {
                // One bad record must not sink the others: each alone, each with its own answer.
                foreach (var p in batch)
                {
                    try { await Commit([p]); }
                    catch (Exception e) { p.Done.TrySetException(e); }
                }
            }
        }
    }

    async Task Commit(List<Pending> batch)
    {
        var results = new (CreateOutcome, StoredRecord)[batch.Count];
        await using (var c = await OpenAsync(CancellationToken.None))
        await using (var tx = ((SqliteConnection)c).BeginTransaction(deferred: false))
        {
            for (var i = 0; i < batch.Count; i++)
                results[i] = await CreateOn(c, tx, batch[i].Id, batch[i].Record, CancellationToken.None);
            await tx.CommitAsync();
        }
        // Answered only after the commit: a record reported stored is on disk.
        for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        writer.Wait(TimeSpan.FromSeconds(10));
        SqliteConnection.ClearAllPools();
    }
}
