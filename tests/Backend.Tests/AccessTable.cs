/*
 * Tests who may read or write which document, driven by a table of cases. For each row, Run has
 * Build create a fresh set of players and maps, turns the row's target into a path, makes the call
 * as the chosen caller, and compares the refusal with the expected one. After a refused write it
 * also compares the stored data with what was there before. All calls go through IServiceHost, so
 * the rows do not depend on how the service is reached; AccessTableTests runs them on SQLite and
 * on PostgreSQL.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;

namespace Vornak.Backend.Tests;

/// <summary>
/// The caller seen from the documents under test: OWNER owns them, OTHER is another signed-in
/// player, and ANONYMOUS calls without a player.
/// </summary>
public enum Who { OWNER, OTHER, ADMIN, ANONYMOUS }
/// <summary>
/// GET goes through the "get" call; the other four are each sent as a commit with a single write.
/// </summary>
public enum Op { GET, SET, UPDATE, DELETE, CREATE }

/// <summary>
/// The access rules as one table: who × operation × document (and field) → allowed, or the refusal.
/// A refused write must leave the document as it was. The same table runs embedded and over HTTP.
/// </summary>
public static class AccessTable
{
    /// <summary>Also run served, where a query's reply copies the stored text and leaves the hidden fields out while copying.</summary>
    public static async Task OwnerFieldsStayWithTheOwner(IServiceHost h)
    {
        var author = await h.NewPlayer();
        var reader = await h.NewPlayer();
        // These maps are published, so the reader may see them, yet each carries a field meant for
        // its author alone.
        for (var i = 0; i < 3; i++)
            await h.NewMap(author, "cap" + i, published: 2, d => d["PendingCoins"] = 7);
        // Searches the maps of all players and asks for far more than the reply may hold.
        var q = new DocumentQuery { Collection = "maps", AllDescendants = true, OrderBy = [new(false, "Name")], Limit = 100_000 };
        var docs = (await h.Call<QueryReply>("query", reader, new QueryRequest { Query = q })).Documents;
        // The upper bound requires the service to cut the limit of 100,000 to 100 or fewer; the
        // lower one makes sure the next check has documents to look at.
        Assert.InRange(docs.Count, 3, 100);
        Assert.All(docs, d => Assert.False(d.Fields!.ContainsKey("PendingCoins")));
        // The same field must still reach the author, which shows that it is hidden from others
        // and not lost. Indexing mine[0] below would throw if this query came back empty.
        var mine = (await h.Call<QueryReply>("query", author, new QueryRequest { Query = new DocumentQuery { Parent = author.UserPath, Collection = "maps" } })).Documents;
        Assert.All(mine, d => Assert.Equal(7, d.Fields!["PendingCoins"]!.GetValue<int>()));
        // Reading one document takes another route than a query, so the hiding is checked there as
        // well.
        var one = await h.Call<DocumentSnapshot>("get", reader, new GetRequest { Path = mine[0].Path });
        Assert.False(one.Fields!.ContainsKey("PendingCoins"));
    }

    // target: user, stats, pub (A's published map), draft (A's unpublished map), batch, settings, link, internal, freshmap, maps (A's map collection)
    public static IEnumerable<object?[]> Cases() => new (Who, Op, string Target, string? Field, string? Value, ErrorCode? Expected)[]
    {
        (Who.OWNER, Op.GET, "user", null, null, null),
        (Who.OTHER, Op.GET, "user", null, null, ErrorCode.PERMISSION_DENIED),
        (Who.ADMIN, Op.GET, "user", null, null, ErrorCode.PERMISSION_DENIED),
        (Who.ANONYMOUS, Op.GET, "user", null, null, ErrorCode.UNAUTHENTICATED),
        (Who.OWNER, Op.UPDATE, "user", "Language", "\"french\"", null),
        (Who.OWNER, Op.UPDATE, "user", "Language", "\"klingon\"", ErrorCode.INVALID_ARGUMENT),
        (Who.OWNER, Op.UPDATE, "user", "DeviceToken", "\"device-token-1\"", null),
        (Who.OWNER, Op.UPDATE, "user", "UnlockedItems", "[\"Tuto:split\",\"SawTile:3\"]", null),
        (Who.OWNER, Op.UPDATE, "user", "UnlockedItems", "[\"Link:abc\"]", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.UPDATE, "user", "Coins", "1000", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.UPDATE, "user", "Coins", "{\"$increment\":100}", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.UPDATE, "user", "SpecialCoins", "{\"$increment\":5}", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.UPDATE, "user", "Admin", "true", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.UPDATE, "user", "Nickname", "\"Sneaky\"", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.UPDATE, "user", "MergedToEmail", "\"x@example.com\"", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.UPDATE, "user", "MergedFrom", "{\"a\":1}", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.UPDATE, "user", "MergeAccountToken", "{\"$delete\":true}", null),
        (Who.OWNER, Op.UPDATE, "user", "MergeAccountToken", "\"made-up\"", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.UPDATE, "user", "Whatever", "1", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.SET, "user", null, "{\"Language\":\"english\",\"DeviceToken\":\"\"}", null),
        (Who.OWNER, Op.SET, "user", null, "{\"Language\":\"english\",\"Coins\":50}", ErrorCode.PERMISSION_DENIED),
        (Who.OTHER, Op.UPDATE, "user", "Language", "\"french\"", ErrorCode.PERMISSION_DENIED),
        (Who.ADMIN, Op.UPDATE, "user", "Language", "\"french\"", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.DELETE, "user", null, null, ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.GET, "stats", null, null, null),
        (Who.OTHER, Op.GET, "stats", null, null, ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.SET, "stats", null, "{\"Stats\":{}}", null),
        (Who.OWNER, Op.UPDATE, "stats", "Stats/abc/Vote", "1", null),
        (Who.OWNER, Op.SET, "stats", null, "{\"Other\":1}", ErrorCode.PERMISSION_DENIED),
        (Who.OTHER, Op.UPDATE, "stats", "Stats/abc/Vote", "2", ErrorCode.PERMISSION_DENIED),
        (Who.OTHER, Op.GET, "pub", null, null, null),
        (Who.OTHER, Op.GET, "draft", null, null, ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.GET, "draft", null, null, null),
        (Who.ADMIN, Op.GET, "draft", null, null, null),
        (Who.ANONYMOUS, Op.GET, "pub", null, null, ErrorCode.UNAUTHENTICATED),
        (Who.OWNER, Op.UPDATE, "pub", "Name", "\"Renamed\"", null),
        (Who.OTHER, Op.UPDATE, "pub", "Name", "\"Mine now\"", ErrorCode.PERMISSION_DENIED),
        (Who.ADMIN, Op.UPDATE, "pub", "Name", "\"Moderated\"", null),
        (Who.OWNER, Op.UPDATE, "pub", "Published", "2", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.UPDATE, "pub", "PendingCoins", "500", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.UPDATE, "pub", "VoteUp", "{\"$increment\":1}", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.UPDATE, "pub", "TimesPlayed", "99", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.UPDATE, "pub", "heuristics/h_popular", "1000", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.UPDATE, "pub", "Owner", "\"someoneElse\"", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.UPDATE, "pub", "Path", "\"otherId\"", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.SET, "freshmap", null, "{\"Name\":\"Chosen id\"}", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.CREATE, "maps", null, "{\"Name\":\"New\",\"Items\":[]}", null),
        (Who.OWNER, Op.CREATE, "maps", null, "{\"Name\":\"New\",\"Published\":2}", ErrorCode.PERMISSION_DENIED),
        (Who.OTHER, Op.CREATE, "maps", null, "{\"Name\":\"Planted\"}", ErrorCode.PERMISSION_DENIED),
        (Who.OTHER, Op.DELETE, "pub", null, null, ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.DELETE, "draft", null, null, null),
        (Who.ADMIN, Op.DELETE, "draft", null, null, null),
        (Who.OWNER, Op.GET, "batch", null, null, null),
        (Who.OTHER, Op.GET, "batch", null, null, ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.SET, "batch", null, "{\"Replays\":[]}", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.GET, "settings", null, null, null),
        (Who.ANONYMOUS, Op.GET, "settings", null, null, ErrorCode.UNAUTHENTICATED),
        (Who.ADMIN, Op.SET, "settings", null, "{\"version\":\"beta\"}", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.GET, "link", null, null, ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.SET, "link", null, "{\"LinkId\":\"abc\"}", ErrorCode.PERMISSION_DENIED),
        (Who.OWNER, Op.GET, "internal", null, null, ErrorCode.INVALID_ARGUMENT),
    }.Select(c => new object?[] { c.Item1, c.Item2, c.Target, c.Field, c.Value, c.Expected });

    /// <summary>
    /// What one case works on; Pub and Draft are the path segments of the owner's two maps.
    /// </summary>
    public sealed record World(Player Owner, Player Other, Player Admin, string[] Pub, string[] Draft);

    /// <summary>
    /// Creates new players and maps at each call, so cases sharing one store do not meet each
    /// other's documents.
    /// </summary>
    public static async Task<World> Build(IServiceHost h)
    {
        var owner = await h.NewPlayer();
        var other = await h.NewPlayer();
        var admin = await h.NewAdmin();
        var pub = await h.NewMap(owner, "Public one", published: 2);
        var draft = await h.NewMap(owner, "Draft");
        // The stats document is written by its owner through an ordinary commit, so that reads and
        // nested updates of it have something to work on.
        await h.Commit(owner, WriteOp.Set(["users", owner.Uid, "infos", "stats"], new JsonObject { ["Stats"] = new JsonObject() }));
        return new World(owner, other, admin, pub, draft);
    }

    /// <summary>
    /// Turns a target name from the table into path segments. "maps" stops at the collection, for
    /// CREATE, while "freshmap" adds an id chosen by the caller, which Build has not created. An
    /// unknown name throws, so a misspelt row fails instead of testing another document.
    /// </summary>
    static string[] Target(World w, string target) => target switch
    {
        "user" => ["users", w.Owner.Uid],
        "stats" => ["users", w.Owner.Uid, "infos", "stats"],
        "pub" => w.Pub,
        "draft" => w.Draft,
        "batch" => [.. w.Pub, "replays", "someBatch"],
        "settings" => ["static", "appSettings"],
        "link" => ["deeplinks", "abcdefghij"],
        "internal" => ["_accounts", w.Owner.Uid],
        "freshmap" => ["users", w.Owner.Uid, "maps", "AAAAAAAAAAAAAAAAAAAA"],
        "maps" => ["users", w.Owner.Uid, "maps"],
        _ => throw new ArgumentException(target),
    };

    /// <summary>
    /// Runs one row; a null expected means that the call must be allowed.
    /// </summary>
    public static async Task Run(IServiceHost h, Who who, Op op, string target, string? field, string? value, ErrorCode? expected)
    {
        var w = await Build(h);
        // ANONYMOUS becomes a null caller.
        Player? caller = who switch { Who.OWNER => w.Owner, Who.OTHER => w.Other, Who.ADMIN => w.Admin, _ => null };
        var path = Target(w, target);
        var key = string.Join('/', path);
        // Read from the store by raw key, past the access rules, and before the call, since it
        // serves as the reference afterwards. It is null for a document that does not exist, and
        // for CREATE, whose path names a collection.
        var before = op == Op.CREATE ? null : (await h.Raw(key))?.Data.ToJsonString();
        var mapsBefore = await CountMaps(h, w.Owner);
        // Values are JSON text: "1" becomes a number and "\"french\"" a string, while
        // {"$increment":100} stays an object that asks for an operation. SET and CREATE rows must
        // give an object, or AsObject throws.
        var node = value is null ? null : JsonNode.Parse(value);
        // Refusal gives the error code, or null when the call went through. For UPDATE the field
        // is split at slashes, so "Stats/abc/Vote" addresses Vote inside abc inside Stats.
        ErrorCode? got = op switch
        {
            Op.GET => await h.Refusal<DocumentSnapshot>("get", caller, new GetRequest { Path = path }),
            Op.SET => await h.Refusal<CommitReply>("commit", caller, new CommitRequest { Writes = [WriteOp.Set(path, node!.AsObject())] }),
            Op.UPDATE => await h.Refusal<CommitReply>("commit", caller, new CommitRequest { Writes = [WriteOp.Update(path, new FieldUpdate(node, field!.Split('/')))] }),
            Op.DELETE => await h.Refusal<CommitReply>("commit", caller, new CommitRequest { Writes = [WriteOp.Remove(path)] }),
            _ => await h.Refusal<CommitReply>("commit", caller, new CommitRequest { Writes = [WriteOp.Create(path, node!.AsObject())] }),
        };
        Assert.Equal(expected, got);
        // Allowed writes are meant to change the data, and a read has nothing to undo, so only
        // refused writes are compared.
        if (expected is not null && op != Op.GET)
        {
            // Two nulls also count as equal: for "freshmap" this proves that the refused SET
            // created no document.
            Assert.Equal(before, (await h.Raw(key))?.Data.ToJsonString());
            // A refused CREATE could leave a map under an id the test does not know; the count
            // would show it.
            Assert.Equal(mapsBefore, await CountMaps(h, w.Owner));
        }
    }

    /// <summary>
    /// Asks the store directly, so the access rules cannot hide a map from the count. Parent is the
    /// path of the collection here, while the DocumentQuery above takes the user's path.
    /// </summary>
    static Task<long> CountMaps(IServiceHost h, Player owner) =>
        h.Service.Store.ReadAsync(s => s.CountAsync(new Storage.StoreQuery { Collection = "maps", Parent = $"users/{owner.Uid}/maps" }));
}

/// <summary>
/// Runs the table against the embedded service, once per row and store.
/// </summary>
public sealed class AccessTableTests
{
    /// <summary>
    /// Rows carry six values and the method takes seven; the store kind in front comes from the
    /// OnSqlite and OnPostgres attributes. The host is shared between cases, which works because
    /// each one builds its own world.
    /// </summary>
    [Theory]
    [OnSqlite(nameof(AccessTable.Cases))]
    [OnPostgres(nameof(AccessTable.Cases))]
    public async Task Access_rules_hold_embedded(StoreKind store, Who who, Op op, string target, string? field, string? value, ErrorCode? expected) =>
        await AccessTable.Run(await Harness.Shared(store), who, op, target, field, value, expected);

    /// <summary>
    /// nameof(AccessTable.Cases) yields only "Cases", without the class, so this member offers the
    /// table under that name on the test class itself.
    /// </summary>
    public static IEnumerable<object?[]> Cases() => AccessTable.Cases();
}
