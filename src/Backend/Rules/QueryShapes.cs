/*
 * Turns a client's query into a store query only if it matches an entry of a fixed table. Plan
 * works out the target from the collection and parent path, checks who may list it, finds a
 * fitting shape, then builds filters, orders, cursors and limit from the shape's own field
 * references, with Convert typing the client's values. Indexes reads the same table, so a shape
 * added there becomes both allowed and indexed.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Rules;

/// <summary>
/// OWN_MAPS and MAP_REPLAYS read beneath one parent path, while ALL_MAPS spans the maps of every
/// user and so has no single owner to check.
/// </summary>
public enum QueryTarget { OWN_MAPS, ALL_MAPS, MAP_REPLAYS }

/// <summary>One allowed query: its collection, the filters it must have (with the operators each may use), the order fields in sequence, and whether it may carry cursors.</summary>
public sealed record QueryShape(string Name, QueryTarget Target, (FieldRef Field, QueryOp[] Ops)[] Filters, FieldRef[] Orders, bool Cursors = false);

/// <summary>
/// The queries the game makes, and no others. Each gets an index, so no allowed query scans a
/// collection; a query of another shape is refused before it reaches the store.
/// </summary>
public static class QueryShapes
{
    /// <summary>
    /// Serves as both default and ceiling: a query without a limit gets 100, one asking for 500
    /// gets 100, and one asking for 20 keeps 20.
    /// </summary>
    public const int MAX_LIMIT = 100;

    static FieldRef H(string name, FieldType type = FieldType.NUMBER) => FieldRef.Data(type, "heuristics", name);

    /// <summary>
    /// Plan treats a value above 0 as visible to other players.
    /// </summary>
    public static readonly FieldRef PUBLISHED = FieldRef.Data(FieldType.NUMBER, "Published");
    public static readonly FieldRef CREATION_TIME = FieldRef.Data(FieldType.TIMESTAMP, "CreationTime");
    public static readonly FieldRef UPDATED_TIME = FieldRef.Data(FieldType.TIMESTAMP, "UpdatedTime");

    static readonly QueryOp[] Range = [QueryOp.GE, QueryOp.LE];

    /// <summary>
    /// Must stay below the static fields that BuildShapes reads: static initializers run in textual
    /// order, so a field declared later would still be null here.
    /// </summary>
    public static readonly IReadOnlyList<QueryShape> ALL = BuildShapes();

    static List<QueryShape> BuildShapes()
    {
        var shapes = new List<QueryShape>
        {
            new("mapsByName", QueryTarget.ALL_MAPS, [], [H("h_name", FieldType.STRING), H("h_ownerName", FieldType.STRING)], Cursors: true),
            new("mapsByAuthor", QueryTarget.ALL_MAPS, [], [H("h_ownerName", FieldType.STRING), H("h_name", FieldType.STRING)], Cursors: true),
            new("mapsNewest", QueryTarget.ALL_MAPS, [], [H("h_creationTime")], Cursors: true),
            new("mapsByPvpPrice", QueryTarget.ALL_MAPS, [], [H("h_pvpPrice")], Cursors: true),
            new("mapsByPvp", QueryTarget.ALL_MAPS, [], [H("h_pvp")], Cursors: true),
            new("mapsByPath", QueryTarget.ALL_MAPS, [(FieldRef.Data(FieldType.STRING, "Path"), [QueryOp.EQ])], []),
            new("mapsByTitle", QueryTarget.ALL_MAPS, [], [FieldRef.Data(FieldType.STRING, "Name")]),
            new("ownMaps", QueryTarget.OWN_MAPS, [], []),
            new("ownMapsNewest", QueryTarget.OWN_MAPS, [], [CREATION_TIME]),
            new("ownMapsPublished", QueryTarget.OWN_MAPS, [(PUBLISHED, [QueryOp.EQ])], []),
            new("replaysSince", QueryTarget.MAP_REPLAYS, [(UPDATED_TIME, [QueryOp.GE])], [UPDATED_TIME]),
            new("replaysSinceCount", QueryTarget.MAP_REPLAYS, [(UPDATED_TIME, [QueryOp.GE])], []),
        };
        // Range lists the operators allowed on one filter, and Fits wants exactly as many filters
        // as the shape has, so such a query carries either GE or LE, not both.
        foreach (var name in new[] { "h_popular", "h_difficulty", "h_moves", "h_price", "h_size" })
            shapes.Add(new("mapsBy" + name, QueryTarget.ALL_MAPS, [(H(name), Range)], [H(name)], Cursors: true));
        return shapes;
    }

    /// <summary>The indexes the shapes need, plus those of the service's own look-ups.</summary>
    public static IReadOnlyList<IndexSpec> Indexes()
    {
        var list = new List<IndexSpec>();
        var seen = new HashSet<string>();
        foreach (var s in ALL)
        {
            // Equality fields come first, then the sort fields, then the range fields, so that
            // matching entries lie together in sorted order. A field used twice is kept once:
            // replaysSince filters and sorts by UpdatedTime but yields a single index field.
            var fields = s.Filters.Where(f => f.Ops.Contains(QueryOp.EQ)).Select(f => f.Field)
                .Concat(s.Orders)
                .Concat(s.Filters.Where(f => !f.Ops.Contains(QueryOp.EQ)).Select(f => f.Field))
                .DistinctBy(f => f.Key).ToArray();
            // A shape with neither filters nor orders, such as ownMaps, has nothing to index.
            if (fields.Length == 0)
                continue;
            var byParent = s.Target != QueryTarget.ALL_MAPS;
            var coll = s.Target == QueryTarget.MAP_REPLAYS ? "replays" : "maps";
            // Shapes with equal scope and fields share one index, named after the first:
            // replaysSinceCount adds none because replaysSince already produced the same key.
            var key = coll + byParent + string.Join(",", fields.Select(f => f.Key));
            if (seen.Add(key))
                list.Add(new IndexSpec(s.Name, coll, byParent, fields));
        }
        return list;
    }

    /// <summary>Finds the shape of a client query and turns it into a store query, or refuses it.</summary>
    public static (QueryShape Shape, StoreQuery Query, string? OwnerUid) Plan(Caller caller, DocumentQuery q, bool count)
    {
        var uid = caller.RequireUid();
        if (string.IsNullOrEmpty(q.Collection) || !DocPath.IsClientSegment(q.Collection))
            throw ServiceException.Invalid("The query names no valid collection.");
        QueryTarget target;
        string? parent = null, owner = null;
        var p = q.Parent;
        if (q.AllDescendants)
        {
            // A query over all descendants must leave its parent null or empty, since the target
            // covers all users.
            if (q.Collection != "maps" || p is { Length: > 0 })
                throw ServiceException.Denied("Collection-group queries are allowed only over \"maps\".");
            target = QueryTarget.ALL_MAPS;
        }
        else if (q.Collection == "maps" && p is { Length: 2 } && p[0] == "users")
        {
            owner = DocPath.FromClient(p).Segments[1];
            target = QueryTarget.OWN_MAPS;
            parent = $"users/{owner}/maps";
        }
        else if (q.Collection == "replays" && p is { Length: 4 } && p[0] == "users" && p[2] == "maps")
        {
            var path = DocPath.FromClient(p);
            owner = path.Segments[1];
            target = QueryTarget.MAP_REPLAYS;
            parent = path.Text + "/replays";
        }
        else
        {
            throw ServiceException.Denied("This collection cannot be queried.");
        }
        // Applies to targets with an owner; for ALL_MAPS the owner is null and visibility is
        // narrowed by the AnyOf filter below.
        if (owner is not null && owner != uid && !caller.Admin)
            throw ServiceException.Denied("Only the owner can list this collection.");

        var shape = ALL.FirstOrDefault(s => s.Target == target && Fits(s, q))
            ?? throw ServiceException.Denied("This query shape is not allowed.");

        var filters = new List<StoreFilter>();
        foreach (var f in q.Where)
        {
            // First cannot fail here, because Fits has already paired each client filter with one
            // of the shape's. For the same reason the operator is EQ, GE or LE, which lets the
            // default arm below stand for LE.
            var spec = shape.Filters.First(s => SameField(s.Field, f.Field));
            filters.Add(new StoreFilter(spec.Field, f.Op switch { QueryOp.EQ => FilterOp.EQ, QueryOp.GE => FilterOp.GE, _ => FilterOp.LE },
                Convert(spec.Field, f.Value)));
        }
        List<StoreFilter>? anyOf = null;
        // Players other than admins get maps that are published or lie under their own path.
        // Dropping this would expose other users' unpublished maps, in counts as well as in lists.
        if (target == QueryTarget.ALL_MAPS && !caller.Admin)
            anyOf = [new StoreFilter(PUBLISHED, FilterOp.GT, 0L), new StoreFilter(FieldRef.ParentPath, FilterOp.EQ, $"users/{uid}/maps")];
        // Orders pair with the shape by position, which Fits has verified; the direction is the
        // client's choice.
        var orders = q.OrderBy.Select((o, i) => new StoreOrder(shape.Orders[i], o.Descending)).ToList();
        // A cursor may cover just the leading orders: mapsByName accepts one or two values and
        // refuses three. Each value is converted to the type of the order field at its position.
        // An empty list counts as no cursor.
        object[]? Cursor(List<JsonNode?>? values)
        {
            if (values is null || values.Count == 0)
                return null;
            if (!shape.Cursors || values.Count > orders.Count)
                throw ServiceException.Denied("This query cannot carry that cursor.");
            return values.Select((v, i) => Convert(orders[i].Field, v)).ToArray();
        }
        // Stays null for a count, so the total is not cut off at MAX_LIMIT.
        int? limit = null;
        if (!count)
        {
            if (q.Limit is <= 0)
                throw ServiceException.Invalid("The limit must be positive.");
            limit = Math.Min(q.Limit ?? MAX_LIMIT, MAX_LIMIT);
        }
        var query = new StoreQuery
        {
            Collection = target == QueryTarget.MAP_REPLAYS ? "replays" : "maps",
            Parent = parent,
            Filters = filters,
            AnyOf = anyOf,
            Orders = orders,
            StartAt = Cursor(q.StartAt),
            EndAt = Cursor(q.EndAt),
            Limit = limit,
        };
        return (shape, query, owner);
    }

    static bool SameField(FieldRef spec, string[]? field) => field is not null && spec.Segments.SequenceEqual(field);

    /// <summary>
    /// Orders must match in sequence, whereas filters may come in any sequence. The used set stops
    /// two client filters from claiming the same shape filter, so with equal counts each one is
    /// matched exactly once.
    /// </summary>
    static bool Fits(QueryShape s, DocumentQuery q)
    {
        if (q.Where.Count != s.Filters.Length || q.OrderBy.Count != s.Orders.Length)
            return false;
        for (var i = 0; i < s.Orders.Length; i++)
            if (!SameField(s.Orders[i], q.OrderBy[i].Field))
                return false;
        var used = new HashSet<int>();
        foreach (var f in q.Where)
        {
            var i = Array.FindIndex(s.Filters, x => SameField(x.Field, f.Field) && x.Ops.Contains(f.Op));
            if (i < 0 || !used.Add(i))
                return false;
        }
        return true;
    }

    /// <summary>A client value as the store's value of the field's type; another type is refused.</summary>
    public static object Convert(FieldRef field, JsonNode? value)
    {
        switch (field.Type)
        {
            case FieldType.NUMBER:
                // Whole numbers are tried first because a double cannot hold every integer beyond
                // 2^53. NaN and infinities are refused.
                if (Values.AsLong(value) is long l)
                    return l;
                if (Values.AsDouble(value) is double d && double.IsFinite(d))
                    return d;
                break;
            case FieldType.STRING:
                if (Values.AsString(value) is string s && s.Length <= 1024)
                    return s;
                break;
            case FieldType.TIMESTAMP:
                if (Values.TryGetTimestamp(value, out var t))
                    return t;
                break;
        }
        // Reached when no case accepted the value, including a string longer than 1024 characters.
        throw ServiceException.Invalid($"The value for \"{string.Join('.', field.Segments)}\" has the wrong type.");
    }
}
