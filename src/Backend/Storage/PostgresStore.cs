using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using NpgsqlTypes;
using Vornak.Backend.Documents;

namespace Vornak.Backend.Storage;

/// <summary>
/// The store on PostgreSQL: one table of JSONB documents, expression indexes on the fields that the
/// allowed queries filter and order by. A write transaction locks every document it reads (SELECT …
/// FOR UPDATE, which waits for another writer and then reads its result), so writers of one document
/// take turns and none works from a stale copy; a document it found missing is inserted only if still
/// missing, else the whole work runs again, as it does after a deadlock. Serialisable isolation would
/// give the same guarantee with predicate locks, whose false conflicts between players that share an
/// index page made a busy server fail, and retries of writers of one hot document that never end.
/// </summary>
public sealed class PostgresStore : IDocumentStore
{
    const int MAX_ATTEMPTS = 30;

    readonly NpgsqlDataSource source;
    readonly Builder builder = new();

    public PostgresStore(string connectionString)
    {
        // the service sends a few fixed shapes of statement over and over: each connection prepares them once
        // instead of having the database parse and plan every search again
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        if (settings.MaxAutoPrepare == 0)
            settings.MaxAutoPrepare = 64;
        // the service keeps no state in a session (no SET, no LISTEN; the start's advisory lock is let go), so a
        // pooled connection need not be reset, which cost every request a round of resetting commands
        settings.NoResetOnClose = true;
        // a prepared search keeps one plan: the database otherwise plans each search again for its values, and
        // every plan of the allowed shapes is the same index scan (bench/ "explain" prints both)
        if (settings.Options?.Contains("plan_cache_mode", StringComparison.Ordinal) != true)
            settings.Options = (settings.Options + " -c plan_cache_mode=force_generic_plan").Trim();
        source = NpgsqlDataSource.Create(settings.ConnectionString);
    }

    public async Task InitializeAsync(IReadOnlyList<IndexSpec> indexes, CancellationToken ct = default)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        // several servers may start together on one database
        await Execute(c, "SELECT pg_advisory_lock(7218001)", ct);
        try
        {
            await Execute(c, """
                CREATE TABLE IF NOT EXISTS docs (
                    path text COLLATE "C" NOT NULL PRIMARY KEY,
                    parent text COLLATE "C" NOT NULL,
                    coll text COLLATE "C" NOT NULL,
                    data jsonb NOT NULL,
                    meta jsonb NOT NULL,
                    created timestamptz NOT NULL,
                    updated timestamptz NOT NULL);
                CREATE INDEX IF NOT EXISTS ix_docs_parent ON docs(parent, path);
                CREATE INDEX IF NOT EXISTS ix_docs_coll ON docs(coll, path);
                """, ct);
            foreach (var index in indexes)
                await Execute(c, $"CREATE INDEX IF NOT EXISTS ix_{index.Name.ToLowerInvariant()} ON docs ({builder.IndexColumns(index)})", ct);
            await Execute(c, "ANALYZE docs", ct);
        }
        finally
        {
            await Execute(c, "SELECT pg_advisory_unlock(7218001)", CancellationToken.None);
        }
    }

    static async Task Execute(NpgsqlConnection c, string sql, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<T> ReadAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        return await work(new Session(c, null, builder, ct));
    }

    public async Task<T> WriteAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken ct = default)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var c = await source.OpenConnectionAsync(ct);
            await using var tx = await c.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted, ct);
            try
            {
                var result = await work(new Session(c, tx, builder, ct));
                await tx.CommitAsync(ct);
                return result;
            }
            catch (Exception e) when (e is InsertedMeanwhile || e is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation })
            {
                if (attempt >= MAX_ATTEMPTS)
                    throw new ServiceException(ErrorCode.UNAVAILABLE, "The service is too busy with this record; try again.");
                await Task.Delay(Random.Shared.Next(1, 4 + attempt * 3), ct);
            }
        }
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();

    /// <summary>A document this transaction found missing was written by another one meanwhile.</summary>
    sealed class InsertedMeanwhile : Exception;

    internal static (string Sql, List<(string Name, object Value, FieldType Type)> Parameters) DebugSql(StoreQuery q) => new Builder().Build(q, false, "path");
    internal static void DebugBind(NpgsqlCommand cmd, List<(string Name, object Value, FieldType Type)> ps) => Session.Bind(cmd, ps);

    sealed class Session(NpgsqlConnection c, NpgsqlTransaction? tx, Builder builder, CancellationToken ct) : IStoreSession
    {
        readonly HashSet<string> missing = [];

        NpgsqlCommand Command(string sql) => new(sql, c, tx);

        public async Task<StoredDocument?> GetAsync(string path)
        {
            await using var cmd = Command("SELECT path, data::text, meta::text, created, updated FROM docs WHERE path = @p" + (tx is null ? "" : " FOR UPDATE"));
            cmd.Parameters.AddWithValue("p", path);
            StoredDocument? doc;
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                doc = await r.ReadAsync(ct) ? ReadDoc(r) : null;
            if (doc is null && tx is not null)
                missing.Add(path);
            return doc;
        }

        public async Task PutAsync(StoredDocument doc)
        {
            var insertOnly = missing.Remove(doc.Path);
            await using var cmd = Command("""
                INSERT INTO docs(path, parent, coll, data, meta, created, updated) VALUES(@path, @parent, @coll, @data, @meta, @created, @updated)
                """ + (insertOnly ? " ON CONFLICT(path) DO NOTHING" : " ON CONFLICT(path) DO UPDATE SET data = excluded.data, meta = excluded.meta, created = excluded.created, updated = excluded.updated"));
            cmd.Parameters.AddWithValue("path", doc.Path);
            cmd.Parameters.AddWithValue("parent", doc.Parent);
            cmd.Parameters.AddWithValue("coll", doc.Collection);
            cmd.Parameters.AddWithValue("data", NpgsqlDbType.Jsonb, doc.Data.ToJsonString());
            cmd.Parameters.AddWithValue("meta", NpgsqlDbType.Jsonb, doc.Meta.ToJsonString());
            cmd.Parameters.AddWithValue("created", doc.Created.ToUniversalTime());
            cmd.Parameters.AddWithValue("updated", doc.Updated.ToUniversalTime());
            if (await cmd.ExecuteNonQueryAsync(ct) == 0 && insertOnly)
                throw new InsertedMeanwhile();
        }

        public async Task<bool> DeleteAsync(string path)
        {
            await using var cmd = Command("DELETE FROM docs WHERE path = @p");
            cmd.Parameters.AddWithValue("p", path);
            return await cmd.ExecuteNonQueryAsync(ct) > 0;
        }

        public async Task<int> DeleteTreeAsync(string path)
        {
            await using var cmd = Command("DELETE FROM docs WHERE path = @p OR (path >= @lo AND path < @hi)");
            cmd.Parameters.AddWithValue("p", path);
            cmd.Parameters.AddWithValue("lo", path + "/");
            cmd.Parameters.AddWithValue("hi", path + "0");
            return await cmd.ExecuteNonQueryAsync(ct);
        }

        public async Task<IReadOnlyList<StoredDocument>> QueryAsync(StoreQuery query)
        {
            var (sql, ps) = builder.Build(query, false, "path, data::text, meta::text, created, updated");
            await using var cmd = Command(tx is null ? sql : sql + " FOR UPDATE");
            Bind(cmd, ps);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            var list = new List<StoredDocument>();
            while (await r.ReadAsync(ct))
                list.Add(ReadDoc(r));
            return list;
        }

        public async Task<long> CountAsync(StoreQuery query)
        {
            var (sql, ps) = builder.Build(query, true, "");
            await using var cmd = Command(sql);
            Bind(cmd, ps);
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        }

        internal static void Bind(NpgsqlCommand cmd, List<(string Name, object Value, FieldType Type)> ps)
        {
            foreach (var (name, value, type) in ps)
            {
                if (type == FieldType.NUMBER && value is not string)
                    cmd.Parameters.AddWithValue(name, NpgsqlDbType.Jsonb, JsonSerializer.Serialize(value));
                else
                    cmd.Parameters.AddWithValue(name, NpgsqlDbType.Text, value is DateTimeOffset t ? Values.FormatTime(t) : value);
            }
        }

        static StoredDocument ReadDoc(NpgsqlDataReader r) => new()
        {
            Path = r.GetString(0),
            DataText = r.GetString(1),
            MetaText = r.GetString(2),
            Created = r.GetFieldValue<DateTimeOffset>(3),
            Updated = r.GetFieldValue<DateTimeOffset>(4),
        };
    }

    sealed class Builder : SqlQueryBuilder
    {
        static string PathArray(FieldRef f)
        {
            CheckNames(f);
            var segs = f.Type == FieldType.TIMESTAMP ? [.. f.Segments, Values.TIME_KEY] : f.Segments;
            return "'{" + string.Join(',', segs.Select(s => "\"" + s + "\"")) + "}'";
        }

        static string Column(FieldRef f) => f.Source == FieldSource.META ? "meta" : "data";

        public override string Expression(FieldRef field) => field.Source == FieldSource.PARENT
            ? "parent"
            : field.Type == FieldType.NUMBER
                ? $"({Column(field)} #> {PathArray(field)})"
                : $"(({Column(field)} #>> {PathArray(field)}) COLLATE \"C\")";

        public override string Parameter(List<(string Name, object Value, FieldType Type)> parameters, FieldRef field, object value)
        {
            var name = "p" + parameters.Count;
            parameters.Add((name, value, field.Source == FieldSource.PARENT ? FieldType.STRING : field.Type));
            return "@" + name;
        }
    }
}
