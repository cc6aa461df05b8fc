/*
 * Runs document queries through the service and checks which shapes it answers, in what order, and
 * which it refuses. World builds a known set of maps with fixed names and votes, so each expected
 * list can be worked out by hand; Group and Names reduce a search to its shape and its resulting
 * names. Searches across all players' maps need a store of their own, as maps from other tests
 * would join the results. The refusals need no such data and share a harness.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;

namespace Vornak.Backend.Tests;

/// <summary>The community searches and the other allowed query shapes, on both stores.</summary>
public sealed class QueryTests
{
    /// <summary>
    /// The query covers maps under every player; the caller's shape adds filters, order and
    /// cursors, and may override what is set here.
    /// </summary>
    static DocumentQuery Group(Action<DocumentQuery> shape, int limit = 30)
    {
        var q = new DocumentQuery { Collection = "maps", AllDescendants = true, Limit = limit };
        shape(q);
        return q;
    }

    /// <summary>
    /// Keeps the order of the reply, so comparing the list also checks the sorting.
    /// </summary>
    static async Task<List<string>> Names(IServiceHost h, Player p, DocumentQuery q) =>
        [.. (await h.Call<QueryReply>("query", p, new QueryRequest { Query = q })).Documents.Select(d => d.Fields!["Name"]!.GetValue<string>())];

    /// <summary>A world of its own: an author with published maps, a draft, and a reader.</summary>
    static async Task<(Harness H, Player Author, Player Reader)> World(StoreKind store)
    {
        var h = await Harness.OpenAsync(store);
        var author = await h.NewPlayer();
        var reader = await h.NewPlayer();
        await h.Call<NicknameReply>("setNickname", author, new NicknameRequest { Nickname = "Maker" });
        var i = 0;
        foreach (var name in new[] { "ab", "abc", "b", "Abyss", "zeta" })
        {
            // Each map gets its position as popularity: ab 0, abc 10, b 20, Abyss 30 and zeta 40
            // votes. The copy is declared inside the loop so that each lambda keeps its own
            // number, whenever it runs.
            var popular = i++;
            await h.NewMap(author, name, published: 2, d => { d["VoteUp"] = popular * 10; d["SuccedingRatio"] = popular / 10.0; });
        }
        await h.NewMap(author, "abdraft");
        return (h, author, reader);
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Community_searches_find_what_the_game_asks_for(StoreKind store)
    {
        var (h, author, reader) = await World(store);
        await using var _ = h;

        // a prefix search: "ab" finds "ab", "abc" and "abyss" (names are searched in lower case), never "b", nor the author's draft
        var byName = Group(q =>
        {
            // The cursors apply to the order's fields from the left, so one value bounds h_name
            // alone. Both ends are included, and "~" sorts after every lower-case letter: "abyss"
            // lies below "ab~", while "b" lies above it.
            q.OrderBy = [new(false, "heuristics", "h_name"), new(false, "heuristics", "h_ownerName")];
            q.StartAt = [JsonValue.Create("ab")];
            q.EndAt = [JsonValue.Create("ab~")];
        });
        // Sorted by the lower-case h_name, but returned with the name as written, hence "Abyss"
        // comes last with its capital.
        Assert.Equal(["ab", "abc", "Abyss"], await Names(h, reader, byName));
        // the author sees their own draft too
        Assert.Equal(["ab", "abc", "abdraft", "Abyss"], await Names(h, author, byName));

        var byAuthor = Group(q =>
        {
            q.OrderBy = [new(false, "heuristics", "h_ownerName"), new(false, "heuristics", "h_name")];
            q.StartAt = [JsonValue.Create("mak")];
            q.EndAt = [JsonValue.Create("mak~")];
        });
        // The nickname "Maker" is matched in lower case. All five published maps are the author's;
        // the draft is missing because the reader asks.
        Assert.Equal(5, (await Names(h, reader, byAuthor)).Count);

        // a range search in both directions, and its empty result
        DocumentQuery Popular(QueryOp op, double v, bool desc) => Group(q =>
        {
            q.Where = [new(op, JsonValue.Create(v), "heuristics", "h_popular")];
            q.OrderBy = [new(desc, "heuristics", "h_popular")];
        });
        // From 25 up there are Abyss with 30 and zeta with 40. Up to 15, downwards, there are abc
        // with 10 and ab with 0.
        Assert.Equal(["Abyss", "zeta"], await Names(h, reader, Popular(QueryOp.GE, 25, false)));
        Assert.Equal(["abc", "ab"], await Names(h, reader, Popular(QueryOp.LE, 15, true)));
        Assert.Empty(await Names(h, reader, Popular(QueryOp.GE, 1000, false)));

        // the link alert's look-up by path, and the limit
        var path = (await h.Call<QueryReply>("query", reader, new QueryRequest { Query = byName })).Documents[0].Path;
        Assert.Equal(["ab"], await Names(h, reader, Group(q => q.Where = [new(QueryOp.EQ, JsonValue.Create(path[^1]), "Path")])));
        Assert.Equal(2, (await Names(h, reader, Group(q => q.OrderBy = [new(true, "heuristics", "h_creationTime")], limit: 2))).Count);
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Cursors_with_two_values_and_counts(StoreKind store)
    {
        var (h, author, reader) = await World(store);
        await using var _ = h;
        var q = Group(q =>
        {
            q.OrderBy = [new(false, "heuristics", "h_name"), new(false, "heuristics", "h_ownerName")];
            // Two values start at a pair: first h_name "abc", then, among equal names, h_ownerName
            // "maker". The start itself is included, so "abc" is found and only "ab" falls before
            // it.
            q.StartAt = [JsonValue.Create("abc"), JsonValue.Create("maker")];
        });
        Assert.Equal(["abc", "Abyss", "b", "zeta"], await Names(h, reader, q));

        // Under a single parent the author may count their own maps: 5 are published, while the
        // unfiltered list below has 6 with the draft.
        var own = new DocumentQuery { Parent = ["users", author.Uid], Collection = "maps", Where = [new(QueryOp.EQ, JsonValue.Create(2), "Published")] };
        Assert.Equal(5, (await h.Call<CountReply>("count", author, new QueryRequest { Query = own })).Count);
        var newest = new DocumentQuery { Parent = ["users", author.Uid], Collection = "maps", OrderBy = [new(true, "CreationTime")] };
        Assert.Equal(6, (await h.Call<QueryReply>("query", author, new QueryRequest { Query = newest })).Documents.Count);
    }

    /// <summary>
    /// Each query is built from another player's uid, which most cases ignore. PERMISSION_DENIED
    /// marks a shape or place that is not open to the caller; INVALID_ARGUMENT marks a bad value in
    /// the query, such as the text "x" for h_popular, in a shape the range search above uses with
    /// numbers.
    /// </summary>
    public static IEnumerable<object?[]> RefusedShapes() => new (string Why, Func<string, DocumentQuery> Query, ErrorCode Code)[]
    {
        ("group over users", _ => new DocumentQuery { Collection = "users", AllDescendants = true }, ErrorCode.PERMISSION_DENIED),
        ("group over replays", _ => new DocumentQuery { Collection = "replays", AllDescendants = true }, ErrorCode.PERMISSION_DENIED),
        ("root users", _ => new DocumentQuery { Collection = "users" }, ErrorCode.PERMISSION_DENIED),
        ("deeplinks by code", _ => new DocumentQuery { Collection = "deeplinks", Where = [new(QueryOp.EQ, JsonValue.Create("abc"), "LinkId")] }, ErrorCode.PERMISSION_DENIED),
        ("filter on a field no shape has", _ => new DocumentQuery { Collection = "maps", AllDescendants = true, Where = [new(QueryOp.EQ, JsonValue.Create(5), "PendingCoins")] }, ErrorCode.PERMISSION_DENIED),
        ("order by a hidden field", _ => new DocumentQuery { Collection = "maps", AllDescendants = true, OrderBy = [new(false, "PendingCoins")] }, ErrorCode.PERMISSION_DENIED),
        ("range filter with another order", _ => new DocumentQuery { Collection = "maps", AllDescendants = true, Where = [new(QueryOp.GE, JsonValue.Create(1), "heuristics", "h_popular")], OrderBy = [new(false, "heuristics", "h_price")] }, ErrorCode.PERMISSION_DENIED),
        ("cursor on a shape without cursors", _ => new DocumentQuery { Collection = "maps", AllDescendants = true, OrderBy = [new(false, "Name")], StartAt = [JsonValue.Create("a")] }, ErrorCode.PERMISSION_DENIED),
        ("a value of the wrong type", _ => new DocumentQuery { Collection = "maps", AllDescendants = true, Where = [new(QueryOp.GE, JsonValue.Create("x"), "heuristics", "h_popular")], OrderBy = [new(false, "heuristics", "h_popular")] }, ErrorCode.INVALID_ARGUMENT),
        ("another player's maps", other => new DocumentQuery { Parent = ["users", other], Collection = "maps" }, ErrorCode.PERMISSION_DENIED),
        ("another player's replays", other => new DocumentQuery { Parent = ["users", other, "maps", "AAAAAAAAAAAAAAAAAAAA"], Collection = "replays", Where = [new(QueryOp.GE, Values.Timestamp(DateTimeOffset.UnixEpoch), "UpdatedTime")] }, ErrorCode.PERMISSION_DENIED),
        ("a negative limit", _ => new DocumentQuery { Collection = "maps", AllDescendants = true, OrderBy = [new(false, "Name")], Limit = -1 }, ErrorCode.INVALID_ARGUMENT),
    }.Select(c => new object?[] { c.Why, c.Query, c.Code });

    [Theory]
    [OnSqlite(nameof(RefusedShapes))]
    [OnPostgres(nameof(RefusedShapes))]
    public async Task Queries_of_other_shapes_are_refused(StoreKind store, string why, Func<string, DocumentQuery> query, ErrorCode code)
    {
        var h = await Harness.Shared(store);
        var p = await h.NewPlayer();
        var other = await h.NewPlayer();
        // The asking player is never the one whose uid goes into the query, so the cases on
        // another player's data really cross accounts.
        Assert.True(code == await h.Refusal<QueryReply>("query", p, new QueryRequest { Query = query(other.Uid) }), why);
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Limits_are_capped_and_owner_fields_stay_with_the_owner(StoreKind store) =>
        await AccessTable.OwnerFieldsStayWithTheOwner(await Harness.Shared(store));
}
