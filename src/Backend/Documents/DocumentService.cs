/*
 * Serves client reads, batched writes, queries and counts over an IDocumentStore. A call checks
 * the caller and the shape of its input before it touches the store, then runs one read or write
 * delegate there. Single reads and writes go through AccessRules, while queries and counts are
 * first turned into a store query by QueryShapes.Plan. A commit works out the results of its
 * writes in memory, each write seeing those before it, and stores them only once the whole batch
 * has passed.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Functions;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Documents;

/// <summary>Client reads, writes and queries of documents, each checked by <see cref="AccessRules"/>.</summary>
internal sealed class DocumentService(IDocumentStore store, AccessRules rules, BackendOptions options)
{
    /// <summary>
    /// Inclusive: 500 writes pass and 501 are refused.
    /// </summary>
    public const int MAX_WRITES = 500;

    /// <summary>
    /// The rules run after the read because they judge the stored document too. A missing document
    /// reaches them as null, so a refusal can come before the caller learns that nothing is there.
    /// </summary>
    public async Task<DocumentSnapshot> GetAsync(Caller caller, string[]? pathSegments, CancellationToken ct)
    {
        caller.RequireUid();
        var path = DocPath.FromClient(pathSegments);
        var doc = await store.ReadAsync(s => s.GetAsync(path.Text), ct);
        var fields = rules.Read(caller, path, doc);
        return Snapshot(path, doc, fields);
    }

    /// <summary>
    /// A null doc gives Exists = false with null fields and times, whatever fields holds.
    /// </summary>
    static DocumentSnapshot Snapshot(DocPath path, StoredDocument? doc, JsonObject? fields) => new()
    {
        Path = [.. path.Segments],
        Exists = doc is not null,
        // every read parses its documents anew, so the reply can take them as they are
        Fields = doc is null ? null : fields,
        CreateTime = doc is null ? null : Values.FormatTime(doc.Created),
        UpdateTime = doc is null ? null : Values.FormatTime(doc.Updated),
    };

    /// <summary>Checks the shape of every write first; then applies them all in one transaction, or none.</summary>
    public async Task<CommitReply> CommitAsync(Caller caller, List<WriteOp>? writes, CancellationToken ct)
    {
        caller.RequireUid();
        if (writes is null || writes.Count == 0)
            throw ServiceException.Invalid("The batch holds no write.");
        if (writes.Count > MAX_WRITES)
            throw ServiceException.Invalid($"A batch holds at most {MAX_WRITES} writes.");
        // Stays index-aligned with writes, one path per write, which the transaction relies on
        // when it pairs paths[i] with writes[i].
        var paths = new List<DocPath>();
        foreach (var w in writes)
        {
            if (w is null)
                throw ServiceException.Invalid("A write is empty.");
            // CREATE names a collection, so its path has an odd number of segments; the other
            // kinds name a document and need an even number. For example, users/ID/maps fits
            // CREATE and users/ID/maps/ID fits SET.
            var path = DocPath.FromClient(w.Path, document: w.Kind != WriteKind.CREATE);
            switch (w.Kind)
            {
                case WriteKind.SET:
                case WriteKind.CREATE:
                    if (w.Fields is null)
                        throw ServiceException.Invalid("A set needs its fields.");
                    Values.Check(w.Fields, markersAllowed: true);
                    break;
                case WriteKind.UPDATE:
                    if (w.Updates is null || w.Updates.Count == 0)
                        throw ServiceException.Invalid("An update needs at least one field.");
                    foreach (var u in w.Updates)
                    {
                        // Also catches a null entry in Updates: its field arrives as null and is
                        // refused, which is what makes u! on the next line hold.
                        DocumentWriter.CheckField(u?.Field);
                        // A marker may be the whole new value of a field but not sit deeper in it:
                        // {"$increment": 1} passes, {"n": {"$increment": 1}} is refused.
                        if (Values.Classify(u!.Value) == SentinelKind.NONE)
                            Values.Check(u.Value, markersAllowed: false);
                    }
                    break;
                case WriteKind.DELETE:
                    break;
                default:
                    throw ServiceException.Invalid("Unknown write kind.");
            }
            paths.Add(path);
        }

        var reply = await store.WriteAsync(async s =>
        {
            // Read once, so the writes of a batch share one time.
            var now = options.Clock.GetUtcNow();
            // seen keeps documents as they were before the batch; changes keeps the latest result
            // per path, where null means deleted. They must stay apart, since the user hook below
            // compares before with after.
            var seen = new Dictionary<string, StoredDocument?>();
            var changes = new Dictionary<string, StoredDocument?>();
            // Looks in changes first, so a later write to the same path builds on the earlier one.
            // After a DELETE it gets null from there and does not fall back to the stored
            // document.
            async Task<StoredDocument?> Load(string p)
            {
                if (changes.TryGetValue(p, out var changed))
                    return changed;
                if (!seen.TryGetValue(p, out var d))
                    seen[p] = d = await s.GetAsync(p);
                return d;
            }
            // Owners' user documents are loaded before the first write is applied, so the rules
            // judge the batch by the user data from before it. A missing user is kept as null and
            // not looked up twice. A collection path gets the placeholder id "x" because Classify
            // is given document paths.
            var users = new Dictionary<string, JsonObject?>();
            foreach (var p in paths)
                if (AccessRules.Classify(p.IsDocument ? p : p.Child("x")).Owner is string o && !users.ContainsKey(o))
                    users[o] = (await Load("users/" + o))?.Data;
            // Holds paths for CREATE writes only, in batch order: for SET, CREATE, CREATE the
            // first entry belongs to the second write.
            var created = new List<string[]>();
            for (var i = 0; i < writes.Count; i++)
            {
                var path = paths[i];
                if (writes[i].Kind == WriteKind.CREATE)
                {
                    path = path.Child(Internal.NewId());
                    created.Add([.. path.Segments]);
                }
                var existing = await Load(path.Text);
                var result = rules.Write(caller, path, writes[i], existing, now, uid => users.GetValueOrDefault(uid));
                changes[path.Text] = result;
            }
            // One store call per path, with its final state: a SET followed by a DELETE of the
            // same document only deletes.
            foreach (var (p, d) in changes)
            {
                if (d is null)
                    await s.DeleteTreeAsync(p);
                else
                    await s.PutAsync(d);
                // Load has put the path into seen before any change to it, so the hook gets the
                // data from before the batch, or null for a new user. Deleted users do not reach
                // it.
                if (d is not null && AccessRules.Classify(DocPath.Parse(p)) is (DocKind.USER, string owner))
                    await DeviceTokens.OnUserWrite(s, owner, seen.GetValueOrDefault(p)?.Data, d.Data, now);
            }
            return new CommitReply { Created = created };
        }, ct);
        return reply;
    }

    /// <summary>Computes a map's derived fields again. Every map write already does, so this is idempotent.</summary>
    public async Task<OkReply> CleanMapAsync(Caller caller, CleanMapRequest req, CancellationToken ct)
    {
        var uid = caller.RequireUid();
        var (path, owner) = AccessRules.MapPath(req.MapPath);
        // Decided from the path alone, before the store is read, so a stranger gets the same
        // refusal whether or not the map exists.
        if (owner != uid && !caller.Admin)
            throw ServiceException.Denied("Only the map's owner can change it.");
        await store.WriteAsync(async s =>
        {
            // Throwing inside the delegate leaves before anything is put.
            var doc = await s.GetAsync(path.Text) ?? throw ServiceException.NotFound("The map does not exist.");
            MapHeuristics.Apply(doc.Data);
            await s.PutAsync(doc);
            return 0;
        }, ct);
        return OkReply.Done;
    }

    public async Task<QueryReply> QueryAsync(Caller caller, DocumentQuery? q, CancellationToken ct)
    {
        var (_, query, _) = QueryShapes.Plan(caller, q ?? throw ServiceException.Invalid("The query is missing."), count: false);
        var docs = await store.ReadAsync(s => s.QueryAsync(query), ct);
        var reply = new QueryReply();
        foreach (var d in docs)
        {
            var path = DocPath.Parse(d.Path);
            var owner = AccessRules.Classify(path).Owner;
            // Only the maps collection has fields to hide; which ones depends on the caller and on
            // the owner found in the document's path.
            var hidden = query.Collection == "maps" ? AccessRules.HiddenFrom(caller, owner) : [];
            if (d.DataText is string text)
            {
                // the reply copies the stored text, less the hidden fields, instead of parsing it
                var snapshot = Snapshot(path, d, null);
                // Must follow Snapshot, whose assignment to Fields clears any stored text.
                snapshot.SetStored(text, hidden);
                reply.Documents.Add(snapshot);
            }
            else
                reply.Documents.Add(Snapshot(path, d, query.Collection == "maps" ? AccessRules.Project(caller, owner, d.Data) : d.Data));
        }
        return reply;
    }

    public async Task<CountReply> CountAsync(Caller caller, DocumentQuery? q, CancellationToken ct)
    {
        // Only a number leaves the store, so no fields need hiding here.
        var (_, query, _) = QueryShapes.Plan(caller, q ?? throw ServiceException.Invalid("The query is missing."), count: true);
        return new CountReply { Count = await store.ReadAsync(s => s.CountAsync(query), ct) };
    }
}
