using System.Collections.Concurrent;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Accounts;

/// <summary>
/// Callers by the hash of their access token, for a few seconds, so a busy server does not read the
/// token's record on every call. Every write that changes or deletes a token record forgets it once the
/// write is stored (see <see cref="RevokingStore"/>), so a revoked token is refused at once on this
/// server; another server on the same database sees the revocation within <see cref="lifetime"/>.
/// </summary>
internal sealed class AccessCache(TimeProvider clock, TimeSpan lifetime)
{
    const int MAX_ENTRIES = 100_000;

    readonly record struct Entry(Caller Caller, DateTimeOffset Until);

    readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly Lock gate = new();
    long generation;

    /// <summary>Read before the token's record, and handed to <see cref="Add"/>.</summary>
    public long Generation => Interlocked.Read(ref generation);

    public Caller? Find(string hash)
    {
        if (!entries.TryGetValue(hash, out var e))
            return null;
        if (clock.GetUtcNow() < e.Until)
            return e.Caller;
        entries.TryRemove(KeyValuePair.Create(hash, e));
        return null;
    }

    /// <summary>Keeps a caller read from the store, unless a token was revoked since <paramref name="seen"/> (the record read may predate it).</summary>
    public void Add(string hash, Caller caller, DateTimeOffset expires, long seen)
    {
        if (lifetime <= TimeSpan.Zero)
            return;
        var until = clock.GetUtcNow() + lifetime;
        if (expires < until)
            until = expires;
        lock (gate)
        {
            if (generation != seen)
                return;
            if (entries.Count >= MAX_ENTRIES)
                entries.Clear();
            entries[hash] = new Entry(caller, until);
        }
    }

    /// <summary>Forgets the given tokens (every token when <paramref name="all"/>), and refuses to keep records read before.</summary>
    public void Forget(IEnumerable<string> hashes, bool all)
    {
        lock (gate)
        {
            generation++;
            if (all)
                entries.Clear();
            else
                foreach (var h in hashes)
                    entries.TryRemove(h, out _);
        }
    }
}

/// <summary>The store as the service uses it: after every write that touched a token record, the cache forgets it.</summary>
internal sealed class RevokingStore(IDocumentStore inner, AccessCache cache) : IDocumentStore
{
    const string PREFIX = Internal.ACCESS + "/";

    public Task InitializeAsync(IReadOnlyList<IndexSpec> indexes, CancellationToken ct = default) => inner.InitializeAsync(indexes, ct);

    public Task<T> ReadAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken ct = default) => inner.ReadAsync(work, ct);

    public async Task<T> WriteAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken ct = default)
    {
        var touched = new Touched();
        try
        {
            return await inner.WriteAsync(s => work(new Session(s, touched)), ct);
        }
        finally
        {
            // also when the write failed: whether it was stored is not always known
            if (touched.All || touched.Hashes.Count > 0)
                cache.Forget(touched.Hashes, touched.All);
        }
    }

    public ValueTask DisposeAsync() => inner.DisposeAsync();

    sealed class Touched
    {
        public readonly List<string> Hashes = [];
        public bool All;

        public void Path(string path)
        {
            if (path.StartsWith(PREFIX, StringComparison.Ordinal))
                lock (Hashes)
                    Hashes.Add(path[PREFIX.Length..]);
        }
    }

    sealed class Session(IStoreSession inner, Touched touched) : IStoreSession
    {
        public Task<StoredDocument?> GetAsync(string path) => inner.GetAsync(path);

        public Task PutAsync(StoredDocument doc)
        {
            touched.Path(doc.Path);
            return inner.PutAsync(doc);
        }

        public Task<bool> DeleteAsync(string path)
        {
            touched.Path(path);
            return inner.DeleteAsync(path);
        }

        public Task<int> DeleteTreeAsync(string path)
        {
            // a tree holding the token collection (or a token) takes every cached token along
            if (path.StartsWith(Internal.ACCESS, StringComparison.Ordinal) || Internal.ACCESS.StartsWith(path, StringComparison.Ordinal))
                touched.All = true;
            return inner.DeleteTreeAsync(path);
        }

        public Task<IReadOnlyList<StoredDocument>> QueryAsync(StoreQuery query) => inner.QueryAsync(query);

        public Task<long> CountAsync(StoreQuery query) => inner.CountAsync(query);
    }
}
