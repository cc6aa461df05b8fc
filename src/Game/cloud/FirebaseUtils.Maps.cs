using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Replays;

namespace Vornak.Cloud;

// Maps, their replay batches, votes and the statistics' entries of maps.
public sealed partial class FirebaseUtils : IMapBackend, IReplayBatchBackend
{
    /// <summary>Replay batches fetched at most, newest first.</summary>
    public const int REPLAYS_LIMIT = 30;

    /// <summary>The tile catalogue that maps read from the service are built on; none leaves them unread.</summary>
    public TileList? tiles;

    private ICloudFunctions? cloudFunctions;

    /// <summary>The service's functions beyond documents, on the client; without a client each call is refused at once.</summary>
    public ICloudFunctions Functions
    {
        get
        {
            if (cloudFunctions is not null) return cloudFunctions;
            Action<Action> post = a => MainThreadDispatcher.Of(World).Post(a);
            // before the launcher hands over the client nothing is kept, so the real one is used once it is there
            if (client is null) return new MissingCloudFunctions(post);
            return cloudFunctions = new ClientFunctions(client, post);
        }
        set => cloudFunctions = value;
    }

    [GeneratedRegex("^[A-Za-z0-9]{20}(-OfficialLock)?$")]
    private static partial Regex MapIdPattern();

    [GeneratedRegex("^[A-Za-z0-9]{1,128}$")]
    private static partial Regex UserIdPattern();

    /// <summary>A map id the service made (20 letters and digits), or an official copy's.</summary>
    public static bool IsMapId(string? id) => id is not null && MapIdPattern().IsMatch(id);

    /// <summary>"users"/owner/"maps"/id of a saved map whose owner and id have the service's forms, else null.</summary>
    public static string[]? MapDocPath(Map map) =>
        map.owner is { } o && UserIdPattern().IsMatch(o) && IsMapId(map.path) ? ["users", o, "maps", map.path!] : null;

    private string[] OwnMaps() => ["users", UserId!];

    #region Writes

    /// <summary>
    /// Saves the map: a map without a path is created (the service makes its id), a saved one is written
    /// whole. Only the client's fields leave the game. <paramref name="done"/> gets the outcome; on success
    /// the map carries its owner and id, and the service's clean-up has run before <paramref name="onCleaned"/>.
    /// </summary>
    public void WriteMap(Map map, bool mapChanged, Action? onCleaned = null, Action<Result<string[]>>? done = null)
    {
        if (!IsUserConnected())
        {
            Log.Error("You must be logged in to save maps");
            done?.Invoke(Result<string[]>.Failure(Vornak.Backend.ErrorCode.UNAUTHENTICATED, "You must be logged in to save maps"));
            return;
        }
        bool isNew = string.IsNullOrWhiteSpace(map.path);
        string evt = isNew ? "created_new_map" : "saved_editor_map";
        int cost = map.GetCost();
        analytics.LogEvent(evt, ("mapId", map.path ?? ""), ("mapCost", cost.ToString(CultureInfo.InvariantCulture)));
        if (mapChanged)
        {
            // what the service derives is shown at once; its own count comes with the next read
            map.price = cost;
            if (!map.validated) map.solution = null;
        }
        CommitMap(map, r =>
        {
            if (!r.Ok)
            {
                done?.Invoke(r);
                return;
            }
            if (isNew) map.creationTime = DateTime.Now;
            if (mapChanged) map.mapUpdateTime = DateTime.Now;
            CleanMap(map, onCleaned);
            done?.Invoke(r);
        });
    }

    /// <summary>
    /// Writes the map's client fields: a map without a path is created (the service makes its id), a saved
    /// one is written whole. On success the map carries its owner and id; nothing of it changes on a failure.
    /// </summary>
    internal void CommitMap(Map map, Action<Result<string[]>> done)
    {
        if (!IsUserConnected())
        {
            done(Result<string[]>.Failure(Vornak.Backend.ErrorCode.UNAUTHENTICATED, "You must be logged in to save maps"));
            return;
        }
        string uid = UserId!;
        bool isNew = string.IsNullOrWhiteSpace(map.path);
        var path = isNew ? null : MapDocPath(map);
        if (!isNew && path is null)
        {
            Log.Error("Error writing documents: the map's owner or id is not one the service made");
            done(Result<string[]>.Failure(Vornak.Backend.ErrorCode.INVALID_ARGUMENT, "The map's owner or id is not valid"));
            return;
        }
        var fields = MapDocument.ClientFields(map);
        var op = isNew ? WriteOp.Create(["users", uid, "maps"], fields) : WriteOp.Set(path!, fields);
        client!.Commit([op], Live<CommitReply>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error writing documents: " + r.Message);
                done(Result<string[]>.Failure(r.Code, r.Message));
                return;
            }
            var written = isNew ? (r.Value!.Created is [{ Length: 4 } created, ..] ? created : null) : path;
            if (written is null)
            {
                Log.Error("Error writing documents: the service named no new map");
                done(Result<string[]>.Failure(Vornak.Backend.ErrorCode.BAD_ANSWER, "The service named no new map"));
                return;
            }
            map.owner = written[1];
            map.path = written[3];
            if (string.IsNullOrEmpty(map.ownerName)) map.ownerName = LocalUser?.Nickname ?? "";
            Log.Info("Added map at users/" + uid + "/maps/" + map.path);
            done(Result<string[]>.Success(written));
        }));
    }

    /// <summary>
    /// Field updates of a saved map, each field named by its segments. Only the client's fields are sent
    /// (the rest is the service's and is left out, logged); the clean-up runs after a successful write.
    /// </summary>
    public void UpdateMap(Map map, IReadOnlyList<FieldUpdate> updates, Action? onCleaned = null, Action<Result<bool>>? done = null)
    {
        var path = MapDocPath(map);
        var send = new List<FieldUpdate>();
        foreach (var u in updates)
        {
            if (u.Field is [var f] && Array.IndexOf(MapDocument.CLIENT_FIELDS, f) >= 0) send.Add(u);
            else Log.Warning($"Not sent to the service: it keeps \"{string.Join('.', u.Field ?? [])}\" of a map");
        }
        if (!IsUserConnected() || path is null || send.Count == 0)
        {
            string why = !IsUserConnected() ? "You must be logged in to save maps" : path is null ? "The map has no place on the service" : "Nothing to update";
            Log.Error("Error updating map: " + why);
            done?.Invoke(Result<bool>.Failure(IsUserConnected() ? Vornak.Backend.ErrorCode.INVALID_ARGUMENT : Vornak.Backend.ErrorCode.UNAUTHENTICATED, why));
            return;
        }
        client!.Commit([WriteOp.Update(path, [.. send])], Live<CommitReply>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error updating map: " + r.Message);
                done?.Invoke(Result<bool>.Failure(r.Code, r.Message));
                return;
            }
            Log.Info("Updated map at users/" + map.owner + "/maps/" + map.path);
            CleanMap(map, onCleaned);
            done?.Invoke(Result<bool>.Success(true));
        }));
    }

    /// <summary>The level flow's update of one field ("Solution" after the editor's validation run).</summary>
    public void UpdateMap(Map map, string field, object? value)
    {
        var node = MapDocument.ValueToDocument(value);
        if (node is null && value is not null)
        {
            Log.Error($"Error updating map: \"{field}\" has no document form");
            return;
        }
        UpdateMap(map, [new FieldUpdate(node ?? Values.Delete(), field)]);
    }

    /// <summary>Sends the named client fields of the map as they are now.</summary>
    public void UpdateMapFields(Map map, IReadOnlyList<string> fields, Action? onCleaned = null, Action<Result<bool>>? done = null)
    {
        var updates = new List<FieldUpdate>();
        foreach (var f in fields)
            if (MapDocument.TryClientField(map, f, out var value)) updates.Add(new FieldUpdate(value, f));
        UpdateMap(map, updates, onCleaned, done);
    }

    /// <summary>Asks the service to publish the map (or withdraw it with <see cref="PublishState.NOT_PUBLISHED"/>); it re-plays the solution first.</summary>
    public void PublishMap(Map map, PublishState state, Action<Result<bool>>? done = null)
    {
        var path = MapDocPath(map);
        if (!IsUserConnected() || path is null)
        {
            Log.Error("Error publishing map: " + (path is null ? "the map has no place on the service" : "You must be logged in to save maps"));
            done?.Invoke(Result<bool>.Failure(Vornak.Backend.ErrorCode.INVALID_ARGUMENT, "The map can't be published"));
            return;
        }
        Functions.PublishMap(path, (int)state, Live<bool>(r =>
        {
            if (r.Ok) map.published = state;
            else Log.Error("Error publishing map: " + r.Message);
            done?.Invoke(r);
        }));
    }

    /// <summary>Writes an administrator's official copy at the map's id with "-OfficialLock" (the given map's path changes).</summary>
    public void SaveAsOfficialMap(Map map)
    {
        Log.Info("Save Official copy");
        if (!IsUserConnected() || map.path is null || map.path.EndsWith(MapDocument.OFFICIAL_SUFFIX, StringComparison.Ordinal)) return;
        map.path += MapDocument.OFFICIAL_SUFFIX;
        var path = MapDocPath(map);
        if (path is null)
        {
            Log.Error("Error writing documents: the map has no place on the service");
            return;
        }
        client!.Commit([WriteOp.Set(path, MapDocument.ClientFields(map))], Live<CommitReply>(r =>
        {
            if (!r.Ok) Log.Error("Error writing documents: " + r.Message);
            else Log.Info("Copied map at users/" + UserId + "/maps/" + map.path);
        }));
    }

    /// <summary>Deletes the map; the service deletes its replay batches with it.</summary>
    public void DeleteMap(Map m, Action<Result<bool>>? done = null)
    {
        var path = MapDocPath(m);
        if (!IsUserConnected() || path is null)
        {
            Log.Error("Error writing documents: the map can't be deleted");
            done?.Invoke(Result<bool>.Failure(Vornak.Backend.ErrorCode.INVALID_ARGUMENT, "The map can't be deleted"));
            return;
        }
        client!.Commit([WriteOp.Remove(path)], Live<CommitReply>(r =>
        {
            if (!r.Ok) Log.Error("Error writing documents: " + r.Message);
            else Log.Info("Deleted map at users/" + UserId + "/maps/" + m.path);
            done?.Invoke(r.Ok ? Result<bool>.Success(true) : Result<bool>.Failure(r.Code, r.Message));
        }));
    }

    internal void CleanMapAfterWrite(Map map) => CleanMap(map, null);

    /// <summary>The service's clean-up after a write; <paramref name="onCleaned"/> runs once it succeeded.</summary>
    private void CleanMap(Map map, Action? onCleaned)
    {
        if (MapDocPath(map) is not { } path) return;
        Functions.CleanMap(path, Live<bool>(r =>
        {
            if (!r.Ok) Log.Error("Error cleaning map: " + r.Message);
            else onCleaned?.Invoke();
        }));
    }

    #endregion

    #region Reads

    /// <summary>Whether the player has a map published for player-versus-player; no call back on a failure.</summary>
    public void DoesUserHaveAPvpMap(Action<bool> callback)
    {
        if (!IsUserConnected()) return;
        var q = new DocumentQuery { Parent = OwnMaps(), Collection = "maps", Where = [new QueryFilter(QueryOp.EQ, (int)PublishState.PUBLISHED_PVP, "Published")] };
        client!.Count(q, Current<long>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error getting documents: " + r.Message);
                return;
            }
            Log.Info("HasPVPMaps:" + r.Value);
            callback(r.Value > 0);
        }));
    }

    /// <summary>The player's maps, newest first.</summary>
    public void GetUserMaps(Action<Map[]> callback)
    {
        if (!IsUserConnected())
        {
            Log.Error("You must be logged in to get your maps");
            return;
        }
        QueryMaps(OwnMapsQuery(), "Got the maps:", callback);
    }

    /// <summary>The public maps of every player through <paramref name="filter"/> (its conditions, orders and cursors), at most <paramref name="limit"/>.</summary>
    /// <param name="failed">Gets the service's message when the search fails.</param>
    public void GetPublicMaps(Action<Map[]> callback, Func<DocumentQuery, DocumentQuery>? filter, int limit, Action<string>? failed = null)
    {
        if (!IsUserConnected())
        {
            Log.Error("You must be logged in to see the public maps");
            failed?.Invoke(FlattenError("You must be logged in to see the public maps"));
            return;
        }
        var q = new DocumentQuery { Collection = "maps", AllDescendants = true };
        if (filter is not null) q = filter(q);
        q.Limit = limit;
        QueryMaps(q, "Got the public maps:", callback, failed);
    }

    private void QueryMaps(DocumentQuery q, string told, Action<Map[]> callback, Action<string>? failed = null)
    {
        client!.Query(q, Current<IReadOnlyList<DocumentSnapshot>>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error getting documents: " + r.Message);
                failed?.Invoke(FlattenError(r));
                return;
            }
            callback(ReadMaps(r.Value!, told));
        }));
    }

    /// <summary>The query of the player's maps, newest first.</summary>
    private DocumentQuery OwnMapsQuery() => new() { Parent = OwnMaps(), Collection = "maps", OrderBy = [new QueryOrder(true, "CreationTime")] };

    /// <summary>The maps of an answer that can be read, their count logged after <paramref name="told"/>.</summary>
    private Map[] ReadMaps(IReadOnlyList<DocumentSnapshot> docs, string told)
    {
        var maps = new List<Map>();
        foreach (var doc in docs)
        {
            if (ReadMap(doc) is { } m) maps.Add(m);
        }
        Log.Info(told + maps.Count);
        return maps.ToArray();
    }

    /// <summary>A map of a snapshot, or null (logged) when it can't be read.</summary>
    private Map? ReadMap(DocumentSnapshot doc)
    {
        if (!doc.Exists || doc.Fields is null) return null;
        if (tiles is null)
        {
            Log.Error("Error getting documents: no tile catalogue to build maps on");
            return null;
        }
        if (MapDocument.TryFromDocument(doc.Path, doc.Fields, tiles, out var m, out string error)) return m;
        // one bad document must not hide the others
        Log.Warning("A map document can't be read (" + string.Join('/', doc.Path) + "): " + error);
        return null;
    }

    /// <summary>The maps that are not the signed-in player's, in their order.</summary>
    public Map[] ExcludeUserMaps(Map[] maps)
    {
        string? uid = UserId;
        return maps.Where(m => m.owner != uid).ToArray();
    }

    #endregion

    #region Replay batches

    /// <summary>The query with "UpdatedTime" ≥ the later of the map's last reward check and last change.</summary>
    public static DocumentQuery FilterNewReplays(Map m, DocumentQuery query)
    {
        DateTimeOffset bound = DateTimeOffset.MinValue;
        foreach (var t in new[] { m.pendingCheckTime, m.mapUpdateTime })
        {
            DateTimeOffset? when = t switch
            {
                DateTime d => new DateTimeOffset(d.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(d, DateTimeKind.Local) : d),
                DateTimeOffset o => o,
                _ => null,
            };
            if (when is { } w && w > bound) bound = w;
        }
        // the service's times start at the epoch; an earlier bound has no timestamp form
        if (bound < DateTimeOffset.UnixEpoch) bound = DateTimeOffset.UnixEpoch;
        query.Where.Add(new QueryFilter(QueryOp.GE, Values.Timestamp(bound), "UpdatedTime"));
        return query;
    }

    private static DocumentQuery ReplaysOf(string[] mapPath) => new() { Parent = mapPath, Collection = "replays" };

    /// <summary>The newest batches of the map since its last check or change (at most 30), readable ones only, newest first.</summary>
    /// <param name="failed">Gets the service's message when the read fails.</param>
    public void GetReplays(Map m, Action<FirebaseReplayList[]> callback, Action<string>? failed = null)
    {
        if (!IsUserConnected())
        {
            Log.Error("You must be logged in to get replays");
            failed?.Invoke(FlattenError("You must be logged in to get replays"));
            return;
        }
        if (MapDocPath(m) is not { } path)
        {
            callback(Array.Empty<FirebaseReplayList>());
            return;
        }
        var q = FilterNewReplays(m, ReplaysOf(path));
        q.OrderBy.Add(new QueryOrder(true, "UpdatedTime"));
        q.Limit = REPLAYS_LIMIT;
        client!.Query(q, Current<IReadOnlyList<DocumentSnapshot>>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error getting documents: " + r.Message);
                failed?.Invoke(FlattenError(r));
                return;
            }
            var batches = new List<FirebaseReplayList>();
            foreach (var doc in r.Value!)
            {
                if (doc.Fields is not { } fields || !fields.ContainsKey(nameof(FirebaseReplayList.Replays))) continue;
                if (!FirebaseReplayList.TryFromDocument(fields, out var batch, out string error))
                {
                    Log.Warning("A replay batch can't be read: " + error);
                    continue;
                }
                batch.RestoreReplays(m);
                batches.Add(batch);
            }
            callback(batches.ToArray());
        }));
    }

    /// <summary>How many batches arrived since the map's last check or change.</summary>
    /// <param name="failed">Runs when the count fails.</param>
    public void CountReplays(Map m, Action<int> callback, Action? failed = null)
    {
        if (!IsUserConnected() || MapDocPath(m) is not { } path)
        {
            failed?.Invoke();
            return;
        }
        client!.Count(FilterNewReplays(m, ReplaysOf(path)), Current<long>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error getting documents: " + r.Message);
                failed?.Invoke();
            }
            else callback((int)Math.Min(r.Value, int.MaxValue));
        }));
    }

    void IReplayBatchBackend.SaveReplays(ReplayBatch batch, Map map) => SaveReplays(map, FirebaseReplayList.From(batch));

    /// <summary>
    /// Sends the attempts under the map, in as many batches as the service's bounds need; the attempts in
    /// memory get their map, player and dates first. <paramref name="done"/> gets the number of batches stored.
    /// </summary>
    public void SaveReplays(Map m, FirebaseReplayList firebaseReplays, Action<int>? done = null)
    {
        if (!IsUserConnected())
        {
            Log.Error("You must be logged in to save replays");
            return;
        }
        var path = m.owner is null or "" ? null : MapDocPath(m);
        firebaseReplays.UserPlaying = LocalUser?.Nickname ?? "";
        firebaseReplays.UpdatedTime = DateTime.Now;
        firebaseReplays.RestoreReplays(m);
        if (path is null)
        {
            // an official map has no document to keep batches under
            Log.Info("The map has no place on the service: its replays stay here");
            return;
        }
        var chunks = firebaseReplays.ToChunks(out int dropped);
        if (dropped > 0) Log.Warning(dropped + " attempts are too long to be sent and stay here");
        int stored = 0, answered = 0;
        foreach (var chunk in chunks)
        {
            int count = chunk.Count;
            Functions.SaveReplays(path, chunk, Live<string[]>(r =>
            {
                answered++;
                if (!r.Ok) Log.Error("Error writing documents: " + r.Message);
                else
                {
                    stored++;
                    Log.Info("Added " + count + " replays at " + string.Join('/', r.Value ?? path));
                }
                if (answered == chunks.Count) done?.Invoke(stored);
            }));
        }
        if (chunks.Count == 0) done?.Invoke(0);
    }

    #endregion

    #region Dates

    /// <summary>A service time as the local short time, followed by the local short date when it is not today.</summary>
    public static string FormatDate(object? date, DateTime? now = null)
    {
        DateTime local = date switch
        {
            DateTimeOffset o => o.LocalDateTime,
            DateTime d => d.Kind == DateTimeKind.Utc ? d.ToLocalTime() : d,
            JsonNode n when Values.TryGetTimestamp(n, out var t) => t.LocalDateTime,
            _ => now ?? DateTime.Now,
        };
        return FirebaseReplayList.ShortDate(local, (now ?? DateTime.Now).Date);
    }

    #endregion
}
