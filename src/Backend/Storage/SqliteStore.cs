/*
 * Keeps documents as rows of a single docs table, with their fields as JSON text that queries
 * reach through json_extract. ReadAsync borrows a connection from the idle stack, or opens one,
 * and gives it back afterwards; WriteAsync waits for the write lock and uses the one writer
 * connection. Both hand the caller's work a Session bound to that connection and transaction, and
 * Session turns store queries into SQL through the shared Builder. InitializeAsync has to run
 * before documents are used, since it creates the table.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Vornak.Backend.Documents;

namespace Vornak.Backend.Storage;

/// <summary>
/// The store in one SQLite file, in WAL mode. Writes go through one connection, one transaction at a
/// time (BEGIN IMMEDIATE), so they are serialisable; reads use their own pooled connections and see the
/// last committed state. The store keeps its own idle read connections: the driver's pool, under a burst
/// of opens and closes, has handed one connection to two readers at once.
/// </summary>
public sealed class SqliteStore : IDocumentStore
{
    readonly string connectionString;
    /// <summary>
    /// Guards the writer connection during set-up, writes and disposal. It is not reentrant: work
    /// running inside WriteAsync must use its session and not call WriteAsync on the same store, or
    /// it waits for itself.
    /// </summary>
    readonly SemaphoreSlim writeLock = new(1, 1);
    readonly SqliteConnection writer;
    /// <summary>
    /// Shared by concurrent sessions, which works because it has no fields; the parameter list is
    /// created anew in each Build.
    /// </summary>
    readonly Builder builder = new();
    /// <summary>
    /// Also serves as the lock object for its own access.
    /// </summary>
    readonly Stack<SqliteConnection> idleReaders = new();
    volatile bool disposed;

    /// <summary>Read connections kept open between reads; a burst beyond this opens more and closes them after.</summary>
    const int IDLE_READERS = 32;

    public SqliteStore(string file)
    {
        // SQLite creates a missing database file but not a missing folder.
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // With the driver's pooling off, Dispose really closes a connection, which GiveBack and
        // DisposeAsync rely on.
        connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, DefaultTimeout = 30 }.ToString();
        writer = Open();
        // WAL mode is recorded in the database file, so setting it once on the writer also covers
        // the readers opened later.
        Execute(writer, "PRAGMA journal_mode=WAL;");
    }

    public string File => new SqliteConnectionStringBuilder(connectionString).DataSource;

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        try
        {
            c.Open();
            // These settings belong to a connection, not to the file, so they run on each open.
            // With WAL, synchronous=NORMAL may lose the latest commits on a power cut but does not
            // corrupt the database.
            Execute(c, "PRAGMA busy_timeout=10000; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=OFF;");
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    static void Execute(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Can be run again on an existing file, but an index whose name already exists keeps its old
    /// columns; changed fields need a new index name.
    /// </summary>
    public async Task InitializeAsync(IReadOnlyList<IndexSpec> indexes, CancellationToken ct = default)
    {
        await writeLock.WaitAsync(ct);
        try
        {
            Execute(writer, """
                CREATE TABLE IF NOT EXISTS docs (
                    path TEXT NOT NULL PRIMARY KEY,
                    parent TEXT NOT NULL,
                    coll TEXT NOT NULL,
                    data TEXT NOT NULL,
                    meta TEXT NOT NULL,
                    created TEXT NOT NULL,
                    updated TEXT NOT NULL);
                CREATE INDEX IF NOT EXISTS ix_docs_parent ON docs(parent, path);
                CREATE INDEX IF NOT EXISTS ix_docs_coll ON docs(coll, path);
                """);
            // For "sessions_uid" the columns are coll, json_extract(data, '$."Uid"'), path. SQLite
            // uses an expression index only when the query spells the expression the same way, so
            // both get it from Builder.Expression.
            foreach (var index in indexes)
                Execute(writer, $"CREATE INDEX IF NOT EXISTS ix_{index.Name} ON docs({builder.IndexColumns(index)});");
            Execute(writer, "ANALYZE;");
        }
        finally
        {
            writeLock.Release();
        }
    }

    /// <summary>
    /// The deferred transaction takes its snapshot at the first SELECT, so several reads in one
    /// work see the same state. It is never committed, so anything written through this session is
    /// rolled back. The token is checked only before the work starts.
    /// </summary>
    public async Task<T> ReadAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ct.ThrowIfCancellationRequested();
        var c = TakeReader();
        var clean = false;
        try
        {
            T result;
            using (var tx = c.BeginTransaction(deferred: true))
                result = await work(new Session(c, tx, builder));
            // Set only after the using block has ended the transaction, so a failure there also
            // keeps the connection off the idle stack.
            clean = true;
            return result;
        }
        finally
        {
            GiveBack(c, clean);
        }
    }

    SqliteConnection TakeReader()
    {
        lock (idleReaders)
        {
            if (idleReaders.TryPop(out var c))
                return c;
        }
        // Opened outside the lock, so slow file access does not hold up other readers.
        return Open();
    }

    // a connection whose read failed may still hold a transaction or a statement: it is closed, not kept
    void GiveBack(SqliteConnection c, bool clean)
    {
        if (clean)
        {
            lock (idleReaders)
            {
                // The flag is tested under the same lock that DisposeAsync drains the stack with.
                // A reader returned late is therefore either drained there or closed here, not
                // left on the stack.
                if (!disposed && idleReaders.Count < IDLE_READERS)
                {
                    idleReaders.Push(c);
                    return;
                }
            }
        }
        c.Dispose();
    }

    public async Task<T> WriteAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        await writeLock.WaitAsync(ct);
        try
        {
            // An immediate transaction takes SQLite's write lock before the work reads, so what it
            // reads cannot be changed by another writer before the commit. If the work throws,
            // disposing the transaction rolls it back, and that happens before writeLock is
            // released. The work runs once; there is no retry here.
            using var tx = writer.BeginTransaction(deferred: false);
            var result = await work(new Session(writer, tx, builder));
            tx.Commit();
            return result;
        }
        finally
        {
            writeLock.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed)
            return;
        // Lets a running write finish before its connection is closed. Readers still in use are
        // not waited for; GiveBack closes them when they return.
        await writeLock.WaitAsync();
        disposed = true;
        try
        {
            // Copies the WAL into the main file and cuts it to zero length.
            Execute(writer, "PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteException)
        {
            // the data is in the WAL either way
        }
        lock (idleReaders)
        {
            while (idleReaders.TryPop(out var c))
                c.Dispose();
        }
        writer.Dispose();
        writeLock.Release();
    }

    /// <summary>
    /// Serves both reads and writes, and is usable only while the work it was made for runs. Its
    /// methods do their work synchronously and return finished tasks.
    /// </summary>
    sealed class Session(SqliteConnection c, SqliteTransaction tx, Builder builder) : IStoreSession
    {
        SqliteCommand Command(string sql)
        {
            var cmd = c.CreateCommand();
            // The driver refuses a command without the transaction while one is open on the
            // connection.
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            return cmd;
        }

        public Task<StoredDocument?> GetAsync(string path)
        {
            using var cmd = Command("SELECT path, data, meta, created, updated FROM docs WHERE path = @p");
            cmd.Parameters.AddWithValue("@p", path);
            using var r = cmd.ExecuteReader();
            return Task.FromResult(r.Read() ? ReadDoc(r) : null);
        }

        public Task PutAsync(StoredDocument doc)
        {
            // On conflict parent and coll are left alone, since both derive from the path and so
            // cannot differ. For "a/b/c/d" they are "a/b/c" and "c".
            using var cmd = Command("""
                INSERT INTO docs(path, parent, coll, data, meta, created, updated) VALUES(@path, @parent, @coll, @data, @meta, @created, @updated)
                ON CONFLICT(path) DO UPDATE SET data = excluded.data, meta = excluded.meta, created = excluded.created, updated = excluded.updated
                """);
            cmd.Parameters.AddWithValue("@path", doc.Path);
            cmd.Parameters.AddWithValue("@parent", doc.Parent);
            cmd.Parameters.AddWithValue("@coll", doc.Collection);
            cmd.Parameters.AddWithValue("@data", doc.Data.ToJsonString());
            cmd.Parameters.AddWithValue("@meta", doc.Meta.ToJsonString());
            cmd.Parameters.AddWithValue("@created", Values.FormatTime(doc.Created));
            cmd.Parameters.AddWithValue("@updated", Values.FormatTime(doc.Updated));
            cmd.ExecuteNonQuery();
            return Task.CompletedTask;
        }

        public Task<bool> DeleteAsync(string path)
        {
            using var cmd = Command("DELETE FROM docs WHERE path = @p");
            cmd.Parameters.AddWithValue("@p", path);
            return Task.FromResult(cmd.ExecuteNonQuery() > 0);
        }

        /// <summary>
        /// Returns the number of rows removed, the document itself included. For "users/u1" the
        /// range runs from "users/u1/" up to but excluding "users/u10", so "users/u1/x" goes while
        /// "users/u10" and "users/u12" stay.
        /// </summary>
        public Task<int> DeleteTreeAsync(string path)
        {
            // '0' is the character after '/', so the range holds exactly the paths below
            using var cmd = Command("DELETE FROM docs WHERE path = @p OR (path >= @lo AND path < @hi)");
            cmd.Parameters.AddWithValue("@p", path);
            cmd.Parameters.AddWithValue("@lo", path + "/");
            cmd.Parameters.AddWithValue("@hi", path + "0");
            return Task.FromResult(cmd.ExecuteNonQuery());
        }

        public Task<IReadOnlyList<StoredDocument>> QueryAsync(StoreQuery query)
        {
            // The column order must match the positions ReadDoc reads.
            var (sql, ps) = builder.Build(query, false, "path, data, meta, created, updated");
            using var cmd = Command(sql);
            Bind(cmd, ps);
            using var r = cmd.ExecuteReader();
            var list = new List<StoredDocument>();
            while (r.Read())
                list.Add(ReadDoc(r));
            return Task.FromResult<IReadOnlyList<StoredDocument>>(list);
        }

        public Task<long> CountAsync(StoreQuery query)
        {
            // Build ignores the column list when counting, and leaves out the query's Limit too,
            // so the count covers all matches.
            var (sql, ps) = builder.Build(query, true, "");
            using var cmd = Command(sql);
            Bind(cmd, ps);
            return Task.FromResult(Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture));
        }

        static void Bind(SqliteCommand cmd, List<(string Name, object Value, FieldType Type)> ps)
        {
            // The type is not needed, as the driver binds by the value's own .NET type: a long as
            // INTEGER, a double as REAL, a string as TEXT.
            foreach (var (name, value, _) in ps)
                cmd.Parameters.AddWithValue("@" + name, value);
        }

        /// <summary>
        /// The JSON is handed over as text, so rows whose fields nobody asks for are not parsed.
        /// </summary>
        static StoredDocument ReadDoc(SqliteDataReader r)
        {
            Values.TryParseTime(r.GetString(3), out var created);
            Values.TryParseTime(r.GetString(4), out var updated);
            return new StoredDocument
            {
                Path = r.GetString(0),
                DataText = r.GetString(1),
                MetaText = r.GetString(2),
                Created = created,
                Updated = updated,
            };
        }
    }

    sealed class Builder : SqlQueryBuilder
    {
        static string JsonPath(FieldRef f)
        {
            // The names go into the SQL text itself, as the index expression demands, so they are
            // checked first. A field "Uid" gives '$."Uid"'; a timestamp gets one more segment,
            // because its time sits under a key inside an object.
            CheckNames(f);
            var segs = f.Type == FieldType.TIMESTAMP ? [.. f.Segments, Values.TIME_KEY] : f.Segments;
            return "'$" + string.Concat(segs.Select(s => ".\"" + s + "\"")) + "'";
        }

        static string Column(FieldRef f) => f.Source == FieldSource.META ? "meta" : "data";

        /// <summary>
        /// A missing field yields NULL, which satisfies no comparison, so filters drop documents
        /// without it.
        /// </summary>
        public override string Expression(FieldRef field) =>
            field.Source == FieldSource.PARENT ? "parent" : $"json_extract({Column(field)}, {JsonPath(field)})";

        public override string Parameter(List<(string Name, object Value, FieldType Type)> parameters, FieldRef field, object value)
        {
            // Numbering by list length matches how the base class names its own parameters, so
            // names do not clash: the collection or parent takes p0 and the first filter p1. Times
            // are turned into text because they are compared with text in the JSON.
            var name = "p" + parameters.Count;
            parameters.Add((name, value is DateTimeOffset t ? Values.FormatTime(t) : value, field.Type));
            return "@" + name;
        }
    }
}
