using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Velmora.Engine;

namespace Velmora.Game.Platform;

/// <summary>
/// The default cloud data store: an SQLite file "cloud.db" in the folder given, created with its
/// schema on first use. One row per object and one row per field, each field value kept in its own
/// SQLite type with a kind code beside it, so filters compare like with like and numbers order numerically.
/// </summary>
/// <remarks>
/// All work runs on pool threads and is serialised on one connection, so concurrent saves and
/// queries from any thread are safe. Handlers are called on those pool threads.
/// </remarks>
public sealed partial class SqliteCloudStore : ICloudStore, IDisposable
{
    public const string FileName = "cloud.db";

    private const long SchemaVersion = 2;

    // Kind codes: numbers are 2..4 so one range test matches any of them.
    private const long KindText = 1;
    private const long KindInt = 2;
    private const long KindLong = 3;
    private const long KindDouble = 4;
    private const long KindBool = 5;

    private readonly object gate = new();
    private readonly string folder;
    private SqliteConnection? connection;
    private bool disposed;

    /// <param name="folder">Where cloud.db lives; created when first needed, not here, so a bad folder
    /// surfaces through the first handler rather than in the constructor.</param>
    public SqliteCloudStore(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        this.folder = folder;
        DatabasePath = Path.Combine(folder, FileName);
    }

    public string DatabasePath { get; }

    public CloudObject Create(string className) => new(className);

    public CloudQuery Query(string className) => new(className);

    public void SaveAsync(CloudObject obj, Action<Exception?> done)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(done);

        // Snapshot on the caller's thread: the caller may go on editing the object meanwhile.
        var fields = obj.Fields.ToArray();
        string className = obj.ClassName;
        string? id = obj.Id;

        Task.Run(() =>
        {
            Exception? error = null;
            try
            {
                var (newId, createdAt) = Run(c => Save(c, className, id, fields));
                obj.Id = newId;
                obj.CreatedAt = createdAt;
            }
            catch (Exception e)
            {
                error = e;
            }
            // Outside the try: a throwing handler must not be called a second time with its own exception.
            done(error);
        });
    }

    public void FindAsync(CloudQuery query, Action<IReadOnlyList<CloudObject>?, Exception?> done)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(done);

        // Snapshot, so the caller may change or reuse the query at once.
        var snapshot = new QuerySnapshot(query.ClassName, query.Filters.ToArray(), query.DescendingField, query.MaxResults);

        Task.Run(() =>
        {
            IReadOnlyList<CloudObject>? found = null;
            Exception? error = null;
            try
            {
                found = Run(c => Find(c, snapshot));
            }
            catch (Exception e)
            {
                error = e;
            }
            done(found, error);
        });
    }

    /// <summary>Closes the file. Operations still queued then fail with <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            connection?.Dispose();
            connection = null;
        }
    }

    private T Run<T>(Func<SqliteConnection, T> work)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var c = connection ??= Open();
            try
            {
                return work(c);
            }
            catch (SqliteException e)
            {
                // Start from a fresh connection next time, e.g. after the file was repaired or replaced.
                connection = null;
                c.Dispose();
                if (IsCorrupt(e)) MoveAside(e);
                throw;
            }
        }
    }

    private SqliteConnection Open()
    {
        Directory.CreateDirectory(folder);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose.
            Pooling = false,
        }.ToString();
        for (var attempt = 0; ; attempt++)
        {
            var c = new SqliteConnection(cs);
            try
            {
                c.Open();
                EnsureSchema(c);
                return c;
            }
            catch (SqliteException e) when (attempt == 0 && IsCorrupt(e))
            {
                c.Dispose();
                MoveAside(e);
            }
            catch
            {
                c.Dispose();
                throw;
            }
        }
    }

    // Not a database, or a damaged one: nothing in it can be trusted or read back.
    private static bool IsCorrupt(SqliteException e) => e.SqliteErrorCode is 11 or 26;

    /// <summary>Where the last corrupt file was moved; null when none was.</summary>
    public string? MovedAsidePath { get; private set; }

    // Keeps the damaged file for whoever wants to look at it, and lets a fresh one be made.
    private void MoveAside(SqliteException why)
    {
        var aside = DatabasePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)
            + "-" + Guid.NewGuid().ToString("N")[..8];
        SqliteConnection.ClearAllPools();
        File.Move(DatabasePath, aside);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(DatabasePath + suffix)) File.Move(DatabasePath + suffix, aside + suffix);
        MovedAsidePath = aside;
        Log.Warn($"the score database {DatabasePath} was unreadable ({why.Message}); it was moved to {aside} and a new one made");
    }

    private static void EnsureSchema(SqliteConnection c)
    {
        long version = Convert.ToInt64(Scalar(c, null, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        if (version == SchemaVersion)
            return;
        if (version > SchemaVersion || version < 0)
            throw new InvalidDataException($"{FileName} has schema version {version}; this build knows versions up to {SchemaVersion}.");

        using var tx = c.BeginTransaction();
        // "value" has no declared type on purpose: any type name would give it an affinity that
        // converts values (NUMERIC would turn the text "2026" into the number 2026).
        Execute(c, tx, """
            CREATE TABLE IF NOT EXISTS objects (
                seq        INTEGER PRIMARY KEY,
                id         TEXT    NOT NULL UNIQUE,
                class      TEXT    NOT NULL,
                created_at INTEGER NOT NULL
            );
            CREATE INDEX IF NOT EXISTS objects_by_class ON objects (class);
            CREATE TABLE IF NOT EXISTS fields (
                object_seq INTEGER NOT NULL,
                name       TEXT    NOT NULL,
                kind       INTEGER NOT NULL,
                value              NOT NULL,
                PRIMARY KEY (object_seq, name)
            ) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS fields_by_value ON fields (name, value, kind);
            CREATE TABLE IF NOT EXISTS outbox (
                id        TEXT    PRIMARY KEY,
                class     TEXT    NOT NULL,
                fields    TEXT    NOT NULL,
                queued_at INTEGER NOT NULL,
                refused   TEXT
            );
            """);
        Execute(c, tx, $"PRAGMA user_version = {SchemaVersion};");
        tx.Commit();
    }

    private static (string Id, DateTimeOffset CreatedAt) Save(
        SqliteConnection c, string className, string? existingId, KeyValuePair<string, object>[] fields)
    {
        using var tx = c.BeginTransaction();
        long seq;
        string id;
        DateTimeOffset createdAt;

        if (existingId is null)
        {
            id = Guid.NewGuid().ToString("N");
            // Millisecond precision, so what is stored is exactly what the object reports.
            createdAt = DateTimeOffset.FromUnixTimeMilliseconds(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            using var insert = Command(c, tx,
                "INSERT INTO objects (id, class, created_at) VALUES ($id, $class, $created) RETURNING seq;");
            insert.Parameters.AddWithValue("$id", id);
            insert.Parameters.AddWithValue("$class", className);
            insert.Parameters.AddWithValue("$created", createdAt.ToUnixTimeMilliseconds());
            seq = (long)insert.ExecuteScalar()!;
        }
        else
        {
            id = existingId;
            using var find = Command(c, tx, "SELECT seq, created_at FROM objects WHERE id = $id AND class = $class;");
            find.Parameters.AddWithValue("$id", id);
            find.Parameters.AddWithValue("$class", className);
            bool had;
            seq = 0;
            createdAt = default;
            using (var r = find.ExecuteReader())
            {
                had = r.Read();
                if (had)
                {
                    seq = r.GetInt64(0);
                    createdAt = DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1));
                }
            }
            if (!had)
            {
                // An id chosen by the sender: the first save adds it, a resend replaces it.
                createdAt = DateTimeOffset.FromUnixTimeMilliseconds(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                using var add = Command(c, tx,
                    "INSERT INTO objects (id, class, created_at) VALUES ($id, $class, $created) RETURNING seq;");
                add.Parameters.AddWithValue("$id", id);
                add.Parameters.AddWithValue("$class", className);
                add.Parameters.AddWithValue("$created", createdAt.ToUnixTimeMilliseconds());
                seq = (long)add.ExecuteScalar()!;
            }
            using var clear = Command(c, tx, "DELETE FROM fields WHERE object_seq = $seq;");
            clear.Parameters.AddWithValue("$seq", seq);
            clear.ExecuteNonQuery();
        }

        using var put = Command(c, tx,
            "INSERT INTO fields (object_seq, name, kind, value) VALUES ($seq, $name, $kind, $value);");
        var pSeq = put.Parameters.Add("$seq", SqliteType.Integer);
        var pName = put.Parameters.Add("$name", SqliteType.Text);
        var pKind = put.Parameters.Add("$kind", SqliteType.Integer);
        var pValue = put.Parameters.Add("$value", SqliteType.Blob);
        pSeq.Value = seq;
        foreach (var (name, value) in fields)
        {
            var (kind, stored) = Encode(value);
            pName.Value = name;
            pKind.Value = kind;
            pValue.SqliteType = stored is string ? SqliteType.Text : stored is double ? SqliteType.Real : SqliteType.Integer;
            pValue.Value = stored;
            put.ExecuteNonQuery();
        }

        tx.Commit();
        return (id, createdAt);
    }

    private static List<CloudObject> Find(SqliteConnection c, QuerySnapshot q)
    {
        // One read snapshot for both statements; deferred, as a read needs no write lock.
        using var tx = c.BeginTransaction(deferred: true);
        using var cmd = Command(c, tx, "");
        var sql = new StringBuilder("SELECT o.seq, o.id, o.created_at FROM objects AS o");

        // Only generated aliases and parameter names go into the text; every name and value is a parameter.
        for (int i = 0; i < q.Filters.Length; i++)
        {
            var (name, value) = q.Filters[i];
            var (kind, stored) = Encode(value);
            var (lo, hi) = kind is >= KindInt and <= KindDouble ? (KindInt, KindDouble) : (kind, kind);
            sql.Append(CultureInfo.InvariantCulture,
                $" JOIN fields AS f{i} ON f{i}.object_seq = o.seq AND f{i}.name = $n{i} AND f{i}.value = $v{i} AND f{i}.kind BETWEEN $lo{i} AND $hi{i}");
            cmd.Parameters.AddWithValue($"$n{i}", name);
            cmd.Parameters.AddWithValue($"$v{i}", stored);
            cmd.Parameters.AddWithValue($"$lo{i}", lo);
            cmd.Parameters.AddWithValue($"$hi{i}", hi);
        }
        if (q.DescendingField is not null)
        {
            sql.Append(" LEFT JOIN fields AS s ON s.object_seq = o.seq AND s.name = $sort");
            cmd.Parameters.AddWithValue("$sort", q.DescendingField);
        }
        sql.Append(" WHERE o.class = $class ORDER BY ");
        cmd.Parameters.AddWithValue("$class", q.ClassName);
        if (q.DescendingField is not null)
        {
            sql.Append("CASE WHEN s.kind BETWEEN 2 AND 4 THEN 0 WHEN s.kind = 1 THEN 1 WHEN s.kind = 5 THEN 2 ELSE 3 END, s.value DESC, ");
        }
        sql.Append("o.seq LIMIT $limit;");
        cmd.Parameters.AddWithValue("$limit", q.Limit);
        cmd.CommandText = sql.ToString();

        var found = new List<CloudObject>();
        var bySeq = new Dictionary<long, CloudObject>();
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                var obj = new CloudObject(q.ClassName)
                {
                    Id = r.GetString(1),
                    CreatedAt = DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)),
                };
                bySeq.Add(r.GetInt64(0), obj);
                found.Add(obj);
            }
        }
        if (found.Count == 0)
            return found;

        using var load = Command(c, tx,
            "SELECT object_seq, name, kind, value FROM fields WHERE object_seq IN (SELECT value FROM json_each($seqs));");
        load.Parameters.AddWithValue("$seqs", "[" + string.Join(",", bySeq.Keys) + "]");
        using (var r = load.ExecuteReader())
        {
            while (r.Read())
                bySeq[r.GetInt64(0)].SetLoaded(r.GetString(1), Decode(r, r.GetInt64(2), 3));
        }
        tx.Commit();
        return found;
    }

    private static (long Kind, object Stored) Encode(object value) => value switch
    {
        string s => (KindText, s),
        int i => (KindInt, (long)i),
        long l => (KindLong, l),
        double d => (KindDouble, d),
        bool b => (KindBool, b ? 1L : 0L),
        _ => throw new ArgumentException($"Unsupported field value type {value.GetType().Name}."),
    };

    private static object Decode(SqliteDataReader r, long kind, int column) => kind switch
    {
        KindText => r.GetString(column),
        KindInt => checked((int)r.GetInt64(column)),
        KindLong => r.GetInt64(column),
        KindDouble => r.GetDouble(column),
        KindBool => r.GetInt64(column) != 0,
        _ => throw new InvalidDataException($"Unknown field kind {kind} in {FileName}."),
    };

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    private static void Execute(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        using var cmd = Command(c, tx, sql);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        using var cmd = Command(c, tx, sql);
        return cmd.ExecuteScalar();
    }

    private sealed record QuerySnapshot(
        string ClassName, KeyValuePair<string, object>[] Filters, string? DescendingField, int Limit);
}
