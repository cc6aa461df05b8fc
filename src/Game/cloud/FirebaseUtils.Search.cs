using System.Text.Json.Nodes;
using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.Cloud;

// The community search and the map lists' reads, each answered once, failures included.
public sealed partial class FirebaseUtils
{
    /// <summary>Maps the service returns for one query at most.</summary>
    public const int QUERY_LIMIT = 100;
    /// <summary>The greatest character: a name range up to the prefix followed by it holds every name that starts with the prefix.</summary>
    public const string NAME_RANGE_END = "\U0010FFFF";

    /// <summary>
    /// The query of a community search: its filter, orders and cursors. The name searches are prefix
    /// ranges; a next page starts at the last map of the page before, whose ties it asks for again.
    /// </summary>
    public static DocumentQuery CommunityQuery(MapSearch search, MapCursor? after, int limit)
    {
        var q = new DocumentQuery { Collection = "maps", AllDescendants = true };
        string field = CommunityMapsFilter.Fields[Math.Clamp(search.Mode, 0, CommunityMapsFilter.MODE_COUNT - 1)];
        switch (search.Mode)
        {
            case CommunityMapsFilter.MAP_NAME:
            case CommunityMapsFilter.USER_NAME:
                string other = search.Mode == CommunityMapsFilter.MAP_NAME ? "h_ownerName" : "h_name";
                q.OrderBy.Add(new QueryOrder(false, "heuristics", field));
                q.OrderBy.Add(new QueryOrder(false, "heuristics", other));
                // the typed text is only ever a value of the query
                q.StartAt = [JsonValue.Create(search.Text)];
                q.EndAt = [JsonValue.Create(search.Text + NAME_RANGE_END)];
                break;
            case CommunityMapsFilter.CREATION_TIME:
                q.OrderBy.Add(new QueryOrder(true, "heuristics", field));
                break;
            default:
                var bound = search.Mode is CommunityMapsFilter.MOVES or CommunityMapsFilter.PRICE or CommunityMapsFilter.SIZE
                    ? JsonValue.Create((long)search.Value) : JsonValue.Create(search.Value);
                q.Where.Add(new QueryFilter(search.Ascending ? QueryOp.GE : QueryOp.LE, bound, "heuristics", field));
                q.OrderBy.Add(new QueryOrder(!search.Ascending, "heuristics", field));
                break;
        }
        if (after is not null) q.StartAt = [.. after.Last.Select(v => (v as JsonNode)?.DeepClone())];
        q.Limit = Math.Min(QUERY_LIMIT, limit + (after?.Tied ?? 0));
        return q;
    }

    /// <summary>The order values of a found document, as the query orders it.</summary>
    private static JsonNode?[] OrderValues(DocumentQuery q, DocumentSnapshot doc)
    {
        var values = new JsonNode?[q.OrderBy.Count];
        for (int i = 0; i < values.Length; i++)
        {
            JsonNode? node = doc.Fields;
            foreach (var s in q.OrderBy[i].Field ?? []) node = node is JsonObject o && o.TryGetPropertyValue(s, out var v) ? v : null;
            values[i] = node;
        }
        return values;
    }

    private static bool SameValues(JsonNode?[] a, JsonNode?[] b)
    {
        for (int i = 0; i < a.Length; i++)
            if (!JsonNode.DeepEquals(a[i], b[i])) return false;
        return true;
    }

    /// <summary>
    /// Runs a community search: published maps only (the service also shows the caller their own drafts),
    /// names that really start with the typed text, then the cursor of the next page when this one is full.
    /// </summary>
    public void SearchPublicMaps(MapSearch search, MapCursor? after, int limit, Action<Result<MapSearchPage>> done)
    {
        if (!IsUserConnected() || client is null)
        {
            done(Result<MapSearchPage>.Failure(ErrorCode.UNAUTHENTICATED, "You must be logged in to see the public maps"));
            return;
        }
        var q = CommunityQuery(search, after, limit);
        int skip = after?.Tied ?? 0;
        client.Query(q, Answered<IReadOnlyList<DocumentSnapshot>>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error getting documents: " + r.Message);
                done(Result<MapSearchPage>.Failure(r.Code, r.Message));
                return;
            }
            var docs = r.Value!;
            bool names = search.Mode is CommunityMapsFilter.MAP_NAME or CommunityMapsFilter.USER_NAME;
            var maps = new List<Map>();
            for (int i = skip; i < docs.Count; i++)
            {
                var doc = docs[i];
                if (doc.Fields is not { } f || Values.AsLong(f["Published"]) is not > 0) continue;
                if (names && (OrderValues(q, doc)[0] is not JsonValue v || !v.TryGetValue(out string? name) || !name.StartsWith(search.Text, StringComparison.Ordinal))) continue;
                if (ReadMap(doc) is { } m) maps.Add(m);
            }
            MapCursor? next = null;
            if (docs.Count > 0 && docs.Count == q.Limit)
            {
                var last = OrderValues(q, docs[^1]);
                int tied = docs.Count(d => SameValues(OrderValues(q, d), last));
                // a page of ties only can't move on: the service takes no more than its limit
                if (tied + limit <= QUERY_LIMIT) next = new MapCursor([.. last.Select(n => (object?)n?.DeepClone())], tied);
                else Log.Warning("The search has more maps of the same value than one page holds");
            }
            Log.Info("Got the public maps:" + maps.Count);
            done(Result<MapSearchPage>.Success(new MapSearchPage(maps.ToArray(), next)));
        }));
    }

    /// <summary>The player's maps, newest first; the outcome is always called back.</summary>
    public void GetOwnMaps(Action<Result<Map[]>> done) => ListMaps(IsUserConnected() ? OwnMapsQuery() : null, "Got the maps:", done);

    /// <summary>Every player's maps by name (an administrator's list; the service refuses anyone else the drafts).</summary>
    public void GetAllMapsByName(int limit, Action<Result<Map[]>> done) => ListMaps(IsUserConnected()
        ? new DocumentQuery { Collection = "maps", AllDescendants = true, OrderBy = [new QueryOrder(false, "Name")], Limit = Math.Min(limit, QUERY_LIMIT) }
        : null, "Got the public maps:", done);

    private void ListMaps(DocumentQuery? q, string told, Action<Result<Map[]>> done)
    {
        if (q is null || client is null)
        {
            done(Result<Map[]>.Failure(ErrorCode.UNAUTHENTICATED, "You must be logged in to get your maps"));
            return;
        }
        client.Query(q, Answered<IReadOnlyList<DocumentSnapshot>>(r =>
        {
            if (!r.Ok)
            {
                Log.Error("Error getting documents: " + r.Message);
                done(Result<Map[]>.Failure(r.Code, r.Message));
                return;
            }
            done(Result<Map[]>.Success(ReadMaps(r.Value!, told)));
        }));
    }

    /// <summary>As <see cref="Current{T}"/>, but an answer for a previous account still arrives, as a failure, so no page waits for it.</summary>
    private Action<Result<T>> Answered<T>(Action<Result<T>> done)
    {
        long asked = generation;
        return r =>
        {
            if (released) return;
            done(asked == generation ? r : Result<T>.Failure(ErrorCode.CANCELLED, "The account changed meanwhile"));
        };
    }
}
