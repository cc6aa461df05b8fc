/*
 * Exercises map publishing, pricing and official copies against the service, with a test verifier
 * that reads the outcome of a run from the replay text itself. The helpers build a solution, items
 * and a map, and commit the map as its owner; a test then publishes or changes it and compares the
 * raw stored record with what other players can read. Published, ValidatedMoves and Price are set
 * by the service, so the tests watch how they follow from each write. The price formula is also
 * tested alone, on MapPrice, without a store.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Backend.Rules;

namespace Vornak.Backend.Tests;

/// <summary>Publishing after the service's own re-play of the solution, and the price the service sets on every map write.</summary>
public sealed class PublishingTests
{
    /// <summary>A solution record whose run, as the test verifier plays it, completes or not in <paramref name="moves"/> moves; <paramref name="claimed"/> is what the record says.</summary>
    static JsonObject Solution(bool completes, int moves, int claimed) => new()
    {
        ["ReplayString"] = $$"""{"completed":{{(completes ? "true" : "false")}},"moves":{{moves}}}""",
        ["Completed"] = true,
        ["Duration"] = 4.5,
        ["Moves"] = claimed,
    };

    static JsonObject Item(int tile, params int[] variants)
    {
        var item = new JsonObject { ["TileIndex"] = tile, ["Pos"] = "{\"x\":0,\"y\":0,\"z\":0}", ["Rot"] = "{\"x\":0,\"y\":0,\"z\":0,\"w\":1}" };
        // Without variants the key is left out altogether rather than sent as an empty array.
        if (variants.Length > 0)
            item["Variants"] = new JsonArray([.. variants.Select(v => (JsonNode)v)]);
        return item;
    }

    /// <summary>
    /// Create names only the collection, so the id comes from the commit's reply; the returned path
    /// has four segments, users, uid, maps and id. A null solution leaves the field out.
    /// </summary>
    static async Task<string[]> MapWith(IServiceHost h, Player p, JsonObject? solution, params JsonObject[] items)
    {
        var fields = new JsonObject { ["Name"] = "Published one", ["Items"] = new JsonArray([.. items]), ["Pvp"] = false };
        if (solution is not null)
            fields["Solution"] = solution;
        return (await h.Commit(p, WriteOp.Create(["users", p.Uid, "maps"], fields))).Created[0];
    }

    static PublishMapRequest Publish(string[] map, int state = 2) => new() { MapPath = map, Published = state };

    /// <summary>
    /// Two nulls carry meaning: Completes is null for a map without a solution, and Refusal is null
    /// where publishing must succeed.
    /// </summary>
    public static IEnumerable<object?[]> PublishCases() => new (string Name, bool? Completes, bool ByOther, int State, ErrorCode? Refusal)[]
    {
        ("a solution that completes", true, false, 2, null),
        ("a solution that completes, for PvP", true, false, 1, null),
        ("a solution that does not complete", false, false, 2, ErrorCode.FAILED_PRECONDITION),
        ("no solution", null, false, 2, ErrorCode.FAILED_PRECONDITION),
        ("another player publishing it", true, true, 2, ErrorCode.PERMISSION_DENIED),
        ("a state that does not exist", true, false, 3, ErrorCode.INVALID_ARGUMENT),
    }.Select(c => new object?[] { c.Name, c.Completes, c.ByOther, c.State, c.Refusal });

    [Theory]
    [OnSqlite(nameof(PublishCases))]
    [OnPostgres(nameof(PublishCases))]
    public async Task A_map_is_published_only_when_the_service_s_replay_of_its_solution_completes(StoreKind store, string name, bool? completes, bool byOther, int state, ErrorCode? refusal)
    {
        var h = await Harness.Shared(store);
        var owner = await h.NewPlayer();
        var other = await h.NewPlayer();
        var map = await MapWith(h, owner, completes is null ? null : Solution(completes.Value, 12, 12), Item(0));
        // Refusal gives null for a call that goes through, so this one comparison covers both the
        // accepted and the refused cases.
        Assert.True(refusal == await h.Refusal<PublishMapReply>("publishMap", byOther ? other : owner, Publish(map, state)), name);
        var stored = (await h.Raw(string.Join('/', map)))!.Data;
        if (refusal is null)
        {
            Assert.Equal(state, Values.AsLong(stored["Published"]));
            Assert.Equal(12, Values.AsLong(stored["ValidatedMoves"]));
            // now others read it
            Assert.Equal("Published one", Values.AsString((await h.Fields(other, map))!["Name"]));
        }
        else
        {
            // A refused publication leaves the map a draft: no state, no validated moves, and no
            // access for another player, even where that player's own request was the one refused.
            Assert.Equal(0, Values.AsLong(stored["Published"]));
            Assert.Null(stored["ValidatedMoves"]);
            Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<DocumentSnapshot>("get", other, new GetRequest { Path = map }));
        }
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_change_of_the_items_or_the_solution_withdraws_the_map_until_it_is_checked_again(StoreKind store)
    {
        var h = await Harness.Shared(store);
        var owner = await h.NewPlayer();
        var map = await MapWith(h, owner, Solution(true, 8, 8), Item(0));
        await h.Call<PublishMapReply>("publishMap", owner, Publish(map));
        // Kept as text to compare with the value after the layout change.
        var updated = Values.AsString((await h.Raw(string.Join('/', map)))!.Data["MapUpdateTime"]?.ToJsonString());

        // a new name is no new layout
        await h.Commit(owner, WriteOp.Update(map, new FieldUpdate("Renamed", "Name")));
        Assert.Equal(2, Values.AsLong((await h.Raw(string.Join('/', map)))!.Data["Published"]));

        // The clock moves first, so that a fresh MapUpdateTime must differ from the old one; with
        // no time passed, the two could be equal even if the field was rewritten.
        h.Clock.Advance(TimeSpan.FromMinutes(1));
        await h.Commit(owner, WriteOp.Update(map, new FieldUpdate(new JsonArray(Item(0), Item(1)), "Items")));
        var after = (await h.Raw(string.Join('/', map)))!.Data;
        // The update touched only Items, yet Published fell from 2 to 0 and the validated moves
        // went, since they described a run on the old layout.
        Assert.Equal(0, Values.AsLong(after["Published"]));
        Assert.Null(after["ValidatedMoves"]);
        Assert.NotEqual(updated, Values.AsString(after["MapUpdateTime"]?.ToJsonString()));

        // a solution that no longer completes the new layout keeps it a draft
        await h.Commit(owner, WriteOp.Update(map, new FieldUpdate(Solution(false, 8, 8), "Solution")));
        Assert.Equal(ErrorCode.FAILED_PRECONDITION, await h.Refusal<PublishMapReply>("publishMap", owner, Publish(map)));
        // A new solution does not publish the map by itself; the owner has to call publishMap
        // again. The reply's 9 moves come from this solution and no longer from the first one's 8.
        await h.Commit(owner, WriteOp.Update(map, new FieldUpdate(Solution(true, 9, 9), "Solution")));
        Assert.Equal(9, (await h.Call<PublishMapReply>("publishMap", owner, Publish(map))).Moves);

        // the owner withdraws it, and others no longer read it
        var other = await h.NewPlayer();
        Assert.Equal("Renamed", Values.AsString((await h.Fields(other, map))!["Name"]));
        // State 0 is the way back to a draft. The read by the same player just before proves that
        // it is this call that closes the map.
        await h.Call<PublishMapReply>("publishMap", owner, Publish(map, 0));
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<DocumentSnapshot>("get", other, new GetRequest { Path = map }));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Stars_count_against_the_moves_the_service_s_run_showed_not_those_the_solution_claims(StoreKind store)
    {
        var h = await Harness.Shared(store);
        var owner = await h.NewPlayer();
        var player = await h.NewPlayer();
        // the record claims 100 moves, so every run would be a 3-star run; the re-play shows 20
        var map = await MapWith(h, owner, Solution(true, 20, 100), Item(0));
        await h.Call<PublishMapReply>("publishMap", owner, Publish(map));
        // The run takes 50 moves. Held against the 20 of the re-play it earns 1 star; held against
        // the claimed 100 it would earn 3.
        var run = new CompleteMapRequest { Mode = PlayMode.COMMUNITY, MapPath = map, Replay = """{"completed":true,"moves":50}""" };
        Assert.Equal(1, (await h.Call<CompleteMapReply>("completeMap", player, run)).Stars);
        Assert.Equal(20, Values.AsLong((await h.Fields(player, map))!["heuristics"]!["h_moves"]));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task The_service_prices_every_map_and_holds_it_to_its_owner_s_coins(StoreKind store)
    {
        // tile 0 costs 1, tile 1 costs 4 with a channel of three values: a new player's 50 coins buy 12 of those at value 0
        await using var h = await Harness.OpenAsync(store, o => o.TileCosts = [new TileCost(1, []), new TileCost(4, [3])]);
        var owner = await h.NewPlayer();
        var map = await MapWith(h, owner, null, Item(0), Item(1, 2));
        // A tile costs its base times (value + 1) for each channel: tile 0 adds 1, and tile 1 at
        // value 2 adds 4 * 3 = 12. The same sum is copied to h_price for the searches.
        Assert.Equal(1 + 12, Values.AsLong((await h.Raw(string.Join('/', map)))!.Data["Price"]));
        Assert.Equal(13, Values.AsLong((await h.Raw(string.Join('/', map)))!.Data["heuristics"]!["h_price"]));

        // Five tiles at 12 coins make 60, more than the 50 a new player has. Each is built anew
        // because a JSON node can sit in only one array.
        var dear = new JsonArray([.. Enumerable.Range(0, 5).Select(_ => (JsonNode)Item(1, 2))]);
        var refusal = await Assert.ThrowsAsync<ServiceException>(() => h.Commit(owner, WriteOp.Update(map, new FieldUpdate(dear, "Items"))));
        Assert.Equal(ErrorCode.FAILED_PRECONDITION, refusal.Code);
        Assert.Contains("60 coins", refusal.Message);
        // The refused write changed nothing, so the old price of 13 is still there.
        Assert.Equal(13, Values.AsLong((await h.Raw(string.Join('/', map)))!.Data["Price"]));

        // a map that became dearer than the owner's coins may still be made cheaper
        await h.Patch(string.Join('/', map), d => d["Price"] = 500);
        // The same 60 coins refused above now pass: still over the owner's 50, but below the
        // stored 500.
        await h.Commit(owner, WriteOp.Update(map, new FieldUpdate(dear, "Items")));
        Assert.Equal(60, Values.AsLong((await h.Raw(string.Join('/', map)))!.Data["Price"]));
        // Price cannot be written by a client, not even by the map's owner.
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<CommitReply>("commit", owner, new CommitRequest { Writes = [WriteOp.Update(map, new FieldUpdate(0, "Price"))] }));
    }

    /// <summary>
    /// Expected prices are written as products over the catalogue in the test below, where tile 2
    /// costs 7 and has channels of 2 and 3 values. Values -5 and 99 are clamped to 0 and 2, giving
    /// 7 * 1 * 3; a third value has no channel and is ignored. A null price means the sum must be
    /// refused.
    /// </summary>
    public static IEnumerable<object?[]> Prices() => new (string Name, JsonObject[] Items, long? Price)[]
    {
        ("nothing", [], 0),
        ("a tile without variants", [Item(0)], 1),
        ("one value per channel", [Item(2, 1, 2)], 7 * 2 * 3),
        ("values clamped into their channels", [Item(2, -5, 99)], 7 * 1 * 3),
        ("values past the channels", [Item(2, 0, 0, 1000)], 7),
        ("a tile the catalogue does not have", [Item(9), Item(-1)], 0),
        ("a price past 64 bits", [Item(3, 0), Item(3, 0)], null),
    }.Select(c => new object?[] { c.Name, new JsonArray([.. c.Items]), c.Price });

    [Theory]
    [MemberData(nameof(Prices))]
    public void Prices_follow_the_catalogue_in_checked_arithmetic(string name, JsonArray items, long? price)
    {
        // The last tile costs 2^62, which fits a long, but two of them make 2^63, one more than
        // the largest long. Unchecked arithmetic would wrap to a negative price.
        TileCost[] catalogue = [new(1, []), new(3, []), new(7, [2, 3]), new(long.MaxValue / 2 + 1, [1])];
        if (price is null)
            Assert.Equal(ErrorCode.INVALID_ARGUMENT, Assert.Throws<ServiceException>(() => MapPrice.Of(items, catalogue)).Code);
        else
            Assert.True(price == MapPrice.Of(items, catalogue), name);
    }

    /// <summary>
    /// One fault per case: an item that is no object, an index given as text, variants that are no
    /// array, and a fraction as a variant. The catalogue is null, so the form alone must cause the
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("[{\"TileIndex\":\"0\"}]")]
    [InlineData("[{\"TileIndex\":0,\"Variants\":\"1\"}]")]
    [InlineData("[{\"TileIndex\":0,\"Variants\":[0.5]}]")]
    public void Items_of_the_wrong_form_have_no_price(string items) =>
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, Assert.Throws<ServiceException>(() => MapPrice.Of(JsonNode.Parse(items), null)).Code);

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Official_copies_are_an_administrator_s(StoreKind store)
    {
        var h = await Harness.Shared(store);
        var owner = await h.NewPlayer();
        var admin = await h.NewAdmin();
        var map = await MapWith(h, owner, null, Item(0));
        // The copy lives beside the map, under the same player, with the map's id plus a suffix.
        string[] copy = [.. map[..3], map[3] + "-OfficialLock"];
        var fields = new JsonObject { ["Name"] = "Official", ["Items"] = new JsonArray(Item(0)), ["Pvp"] = false };
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<CommitReply>("commit", owner, new CommitRequest { Writes = [WriteOp.Set(copy, fields)] }));
        await h.Commit(admin, WriteOp.Set(copy, fields));
        var stored = (await h.Raw(string.Join('/', copy)))!.Data;
        // None of these three fields was sent. Owner is the player in the path, not the
        // administrator who wrote the copy, and Path holds the last segment only.
        Assert.Equal((1, owner.Uid, copy[3]), (Values.AsLong(stored["Official"]), Values.AsString(stored["Owner"]), Values.AsString(stored["Path"])));
        // The map that was copied stays an ordinary one.
        Assert.Equal(0, Values.AsLong((await h.Raw(string.Join('/', map)))!.Data["Official"]));
        // the player whose map it copies neither changes, publishes nor deletes it
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<CommitReply>("commit", owner, new CommitRequest { Writes = [WriteOp.Update(copy, new FieldUpdate("Mine", "Name"))] }));
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<PublishMapReply>("publishMap", owner, Publish(copy)));
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<CommitReply>("commit", owner, new CommitRequest { Writes = [WriteOp.Remove(copy)] }));
        await h.Commit(admin, WriteOp.Remove(copy));
        Assert.Null(await h.Raw(string.Join('/', copy)));
    }
}
