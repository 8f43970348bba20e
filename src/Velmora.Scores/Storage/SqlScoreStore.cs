/*
 * Stores and ranks score records through plain ADO.NET, leaving connections, table definitions and
 * the migration lock to derived stores. MigrateAsync has to run first, since the other calls read
 * tables it creates. Creating a record tries an insert and, if the id is taken, reads the existing
 * row to tell a resend from a conflict. Queries and the health check use the read connection, the
 * rest the ordinary one. Each public call here opens its own connection and disposes it.
 */
using System.Data.Common;

namespace Velmora.Scores.Storage;

/// <summary>
/// The score table on any ADO.NET database; the dialects differ only in how they connect, in
/// their table definitions and in how a migration keeps other instances out.
/// Every value reaches the database as a parameter; the statement texts are constants.
/// </summary>
public abstract class SqlScoreStore : IScoreStore
{
    /// <summary>
    /// The order matters twice: the insert lists its values in this order, and Read fetches columns
    /// by position.
    /// </summary>
    const string Columns = "id, name, score, year, month, day, track, player_id, os, language, created_at";

    public abstract string Kind { get; }

    /// <summary>
    /// Must return a connection that is already open; the caller disposes it.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>A connection for reading only; a store may keep these apart from its writers'.</summary>
    protected virtual Task<DbConnection> OpenForReadAsync(CancellationToken ct) => OpenAsync(ct);

    /// <summary>Statements that bring the schema from version i to i + 1, index i.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>Begins the migration's transaction and keeps other instances from migrating meanwhile.</summary>
    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection c, CancellationToken ct);

    /// <summary>
    /// The version is read only after BeginMigrationAsync has the lock, so an instance that had to
    /// wait sees the version the first one committed and runs nothing again.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginMigrationAsync(c, ct);
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        // MAX over an empty table yields one row holding NULL, which arrives as DBNull and counts
        // as version 0.
        var current = await Scalar(c, tx, "SELECT MAX(version) FROM schema_version", ct);
        var version = current is null or DBNull ? 0 : Convert.ToInt32(current, System.Globalization.CultureInfo.InvariantCulture);
        // A newer schema stops the start here; leaving without a commit rolls the transaction
        // back.
        if (version > Migrations.Count)
            throw new InvalidOperationException(
                $"The database has score schema version {version}; this build knows versions up to {Migrations.Count}.");
        // The version is also the index of the next step: from version 0 with one migration,
        // Migrations[0] runs and 1 is recorded. Existing entries must therefore keep their place,
        // and new ones go at the end.
        for (var v = version; v < Migrations.Count; v++)
            await Exec(c, tx, Migrations[v], ct);
        if (version < Migrations.Count)
        {
            // Emptying the table first keeps it at a single row.
            await Exec(c, tx, "DELETE FROM schema_version", ct);
            await using var set = Command(c, tx, "INSERT INTO schema_version (version) VALUES (@v)");
            Add(set, "@v", Migrations.Count);
            await set.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Without a transaction the insert commits by itself. A store that groups its writes overrides
    /// this and calls CreateOn with its own transaction.
    /// </summary>
    public virtual async Task<(CreateOutcome Outcome, StoredRecord Stored)> CreateAsync(string id, ScoreRecord record, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await CreateOn(c, null, id, record, ct);
    }

    /// <summary>Stores one record on an open connection, inside the transaction given, if any.</summary>
    protected static async Task<(CreateOutcome Outcome, StoredRecord Stored)> CreateOn(
        DbConnection c, DbTransaction? tx, string id, ScoreRecord r, CancellationToken ct)
    {
        // Cut to whole milliseconds, the precision of created_at, so the time answered now equals
        // the one read back later: .1234567 s becomes .123 s.
        var now = DateTimeOffset.FromUnixTimeMilliseconds(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // A taken id gives zero affected rows instead of an error, so a transaction shared with
        // other records can go on.
        await using (var insert = Command(c, tx,
            $"INSERT INTO scores ({Columns}) VALUES (@id, @name, @score, @year, @month, @day, @track, @player, @os, @language, @created) ON CONFLICT (id) DO NOTHING"))
        {
            Add(insert, "@id", id);
            Add(insert, "@name", r.Name);
            Add(insert, "@score", r.Score);
            Add(insert, "@year", r.Year);
            Add(insert, "@month", r.Month);
            Add(insert, "@day", r.Day);
            Add(insert, "@track", r.Track);
            Add(insert, "@player", r.PlayerId);
            Add(insert, "@os", r.Os);
            Add(insert, "@language", r.Language);
            Add(insert, "@created", now.ToUnixTimeMilliseconds());
            if (await insert.ExecuteNonQueryAsync(ct) == 1)
                return (CreateOutcome.Created, new StoredRecord(id, r, now));
        }

        await using var find = Command(c, tx, $"SELECT {Columns} FROM scores WHERE id = @id");
        Add(find, "@id", id);
        await using var reader = await find.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
            throw new InvalidOperationException($"Record {id} was neither inserted nor found.");
        var stored = Read(reader);
        // Record equality compares the nine fields by value. The id and creation time take no
        // part, and the answer carries the stored row with its first creation time, even on a
        // conflict.
        return (stored.Record == r ? CreateOutcome.AlreadyStored : CreateOutcome.Conflict, stored);
    }

    public async Task<IReadOnlyList<StoredRecord>> QueryAsync(string? month, string? track, int limit, CancellationToken ct)
    {
        // Which filters are present picks one of four constant texts; their values are parameters.
        var where = (month, track) switch
        {
            (null, null) => "",
            (_, null) => " WHERE month = @month",
            (null, _) => " WHERE track = @track",
            _ => " WHERE track = @track AND month = @month",
        };
        await using var c = await OpenForReadAsync(ct);
        await using var q = Command(c, null, $"SELECT {Columns} FROM scores{where} ORDER BY score DESC, seq LIMIT @limit");
        // Each parameter is added under the same condition that put its name into the statement;
        // null means no filter.
        if (month != null) Add(q, "@month", month);
        if (track != null) Add(q, "@track", track);
        Add(q, "@limit", limit);
        var found = new List<StoredRecord>();
        await using var reader = await q.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) found.Add(Read(reader));
        return found;
    }

    /// <summary>
    /// Reads schema_version rather than a bare constant, so it also throws while the schema has not
    /// been created.
    /// </summary>
    public async Task CheckAsync(CancellationToken ct)
    {
        await using var c = await OpenForReadAsync(ct);
        await Scalar(c, null, "SELECT COUNT(*) FROM schema_version", ct);
    }

    /// <summary>
    /// The positions follow Columns. The score goes through Convert because providers differ in the
    /// integer type they return: SQLite gives a long, PostgreSQL an int.
    /// </summary>
    static StoredRecord Read(DbDataReader r) => new(
        r.GetString(0),
        new ScoreRecord(r.GetString(1), Convert.ToInt32(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture),
            r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7), r.GetString(8), r.GetString(9)),
        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(10)));

    /// <summary>
    /// The transaction has to be passed on: Microsoft.Data.Sqlite refuses a command without it
    /// while one is open on the connection. The caller disposes the command.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    protected static async Task Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, sql);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Gives null when there is no row, but DBNull when the value itself is NULL; callers must
    /// expect both.
    /// </summary>
    static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, sql);
        return await cmd.ExecuteScalarAsync(ct);
    }

    static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }
}
