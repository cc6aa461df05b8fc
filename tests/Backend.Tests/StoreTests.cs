/*
 * Puts the document stores through concurrent writes, tree deletes and commits. The direct tests
 * open a store of their own, initialize it before the first read or write, and dispose it at the
 * end. The commit tests take a shared harness instead, so each makes a new player and writes under
 * that player's paths. The tests of refused values run on SQLite only, the others on both kinds of
 * store.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Tests;

/// <summary>Transactions, trees, write markers and batches, on both stores.</summary>
public sealed class StoreTests
{
    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Concurrent_increments_are_neither_lost_nor_doubled(StoreKind store)
    {
        await using var s = TestStores.Open(store, out _);
        await s.InitializeAsync([]);
        await s.WriteAsync(async t => { await t.PutAsync(new StoredDocument { Path = "c/x", Data = new JsonObject { ["n"] = 0 } }); return 0; });
        // Each transaction reads n and writes back n + i, up to 32 at a time. One that worked from
        // a stale read would lose an addend, and one applied twice would add it again.
        await Parallel.ForEachAsync(Enumerable.Range(0, 200), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
            await s.WriteAsync(async t =>
            {
                var d = (await t.GetAsync("c/x"))!;
                d.Data["n"] = Values.AddIncrement(d.Data["n"], JsonValue.Create(i));
                await t.PutAsync(d);
                return 0;
            }, ct));
        var final = await s.ReadAsync(t => t.GetAsync("c/x"));
        // The addends 0 to 199 make 19900, and a lost or doubled one changes the sum, except for i
        // = 0.
        Assert.Equal(Enumerable.Range(0, 200).Sum(), Values.AsLong(final!.Data["n"]));
    }

    // the burst comes right after the store is made, while it is still opening its first read connections
    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_burst_of_readers_and_writers_on_a_fresh_store_never_fails_and_loses_nothing(StoreKind store)
    {
        // Each round opens a new store, because only a fresh one is still opening its connections
        // when the burst arrives.
        var rounds = store == StoreKind.SQLITE ? 40 : 2;
        var text = new string('x', 2000);
        for (var round = 0; round < rounds; round++)
        {
            await using var s = TestStores.Open(store, out _);
            await s.InitializeAsync([]);
            await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Task.Run(async () =>
            {
                var path = "c/d" + i;
                // Only this task writes this path, so the read must find nothing, however the
                // other tasks are timed.
                Assert.Null(await s.ReadAsync(t => t.GetAsync(path)));
                await s.WriteAsync(async t => { await t.PutAsync(new StoredDocument { Path = path, Data = new JsonObject { ["n"] = i, ["t"] = text } }); return 0; });
                // The neighbour may not have written yet, so null is allowed, but a document that
                // is there must carry its own number. The last task, 199, wraps round to d0.
                var other = await s.ReadAsync(t => t.GetAsync("c/d" + (i + 1) % 200));
                Assert.True(other is null || Values.AsLong(other.Data["n"]) == (i + 1) % 200);
            })));
            for (var i = 0; i < 200; i++)
            {
                var d = (await s.ReadAsync(t => t.GetAsync("c/d" + i)))!;
                Assert.Equal(i, Values.AsLong(d.Data["n"]));
                Assert.Equal(text, Values.AsString(d.Data["t"]));
            }
        }
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_tree_goes_with_its_document_and_nothing_beside_it(StoreKind store)
    {
        await using var s = TestStores.Open(store, out _);
        await s.InitializeAsync([]);
        // users/ab and users/a0 share the prefix users/a without being under it. The character 0
        // comes right after the slash in ASCII, so users/a0 also catches a range that ends one
        // step too far.
        string[] paths = ["users/a", "users/a/maps/m", "users/a/maps/m/replays/r", "users/ab", "users/ab/maps/m", "users/a0"];
        await s.WriteAsync(async t => { foreach (var p in paths) await t.PutAsync(new StoredDocument { Path = p, Data = [] }); return 0; });
        // The three are the document itself, its map and the replay below that map.
        Assert.Equal(3, await s.WriteAsync(t => t.DeleteTreeAsync("users/a")));
        foreach (var p in new[] { "users/ab", "users/ab/maps/m", "users/a0" })
            Assert.NotNull(await s.ReadAsync(t => t.GetAsync(p)));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Markers_and_a_failing_batch(StoreKind store)
    {
        var h = await Harness.Shared(store);
        var p = await h.NewPlayer();
        string[] stats = ["users", p.Uid, "infos", "stats"];
        await h.Commit(p, WriteOp.Set(stats, new JsonObject { ["Stats"] = new JsonObject { ["m1"] = new JsonObject { ["Vote"] = 1, ["Scores"] = new JsonArray() } } }));
        // One update mixes markers with a plain value: Vote goes from 1 to 1 + 2 = 3, When is
        // filled in by the server, Scores disappears, and m2.with.dots is made new.
        await h.Commit(p, WriteOp.Update(stats,
            new FieldUpdate(Values.Increment(2), "Stats", "m1", "Vote"),
            new FieldUpdate(Values.ServerTimestamp(), "Stats", "m1", "When"),
            new FieldUpdate(Values.Delete(), "Stats", "m1", "Scores"),
            new FieldUpdate(JsonValue.Create(5), "Stats", "m2.with.dots", "Vote")));
        var f = (await h.Fields(p, stats))!["Stats"]!;
        Assert.Equal(3, Values.AsLong(f["m1"]!["Vote"]));
        // Server time is compared exactly with the harness's clock, which holds only while nothing
        // moves that clock between the commit and this line.
        Assert.True(Values.TryGetTimestamp(f["m1"]!["When"], out var when) && when == h.Clock.GetUtcNow());
        Assert.Null(f["m1"]!["Scores"]);
        // a dot inside a segment is a key, never a path step
        Assert.Equal(5, Values.AsLong(f["m2.with.dots"]!["Vote"]));

        // the second write is refused, so the first is not kept either
        var before = (await h.Raw(string.Join('/', stats)))!.Data.ToJsonString();
        var code = await h.Refusal<CommitReply>("commit", p, new CommitRequest
        {
            Writes = [WriteOp.Update(stats, new FieldUpdate(JsonValue.Create(9), "Stats", "m1", "Vote")), WriteOp.Update(p.UserPath, new FieldUpdate(JsonValue.Create(1), "Coins"))],
        });
        Assert.Equal(ErrorCode.PERMISSION_DENIED, code);
        // Comparing the whole text catches any trace of the first write, such as a Vote of 9 where
        // 3 stood.
        Assert.Equal(before, (await h.Raw(string.Join('/', stats)))!.Data.ToJsonString());
    }

    /// <summary>
    /// Each row is a JSON text and the reason it is bad. OnSqlite puts the store kind in front,
    /// which gives the test its three arguments, and the reason becomes the message when the
    /// assertion fails.
    /// </summary>
    public static IEnumerable<object?[]> BadValues() => new[]
    {
        ("{\"$time\":\"yesterday\"}", "a malformed timestamp"),
        ("{\"$evil\":1}", "a reserved key"),
        ("[{\"$increment\":1}]", "a marker in an array"),
        ("{\"a\":{\"$serverTime\":false}}", "a half marker"),
    }.Select(c => new object?[] { c.Item1, c.Item2 });

    [Theory]
    [OnSqlite(nameof(BadValues))]
    public async Task Values_the_store_cannot_hold_are_refused(StoreKind store, string value, string why)
    {
        var h = await Harness.Shared(store);
        var p = await h.NewPlayer();
        var code = await h.Refusal<CommitReply>("commit", p, new CommitRequest
        {
            Writes = [WriteOp.Update(["users", p.Uid, "infos", "stats"], new FieldUpdate(JsonNode.Parse(value), "Stats", "x"))],
        });
        Assert.True(code == ErrorCode.INVALID_ARGUMENT, why);
    }

    [Fact]
    public async Task A_deep_nesting_is_refused_before_the_store()
    {
        var h = await Harness.Shared(StoreKind.SQLITE);
        var p = await h.NewPlayer();
        JsonNode deep = JsonValue.Create(1);
        // Thirty wrappings and the object that holds Stats put the number 1 inside 31 nested
        // objects.
        for (var i = 0; i < 30; i++)
            deep = new JsonObject { ["d"] = deep };
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, await h.Refusal<CommitReply>("commit", p,
            new CommitRequest { Writes = [WriteOp.Set(["users", p.Uid, "infos", "stats"], new JsonObject { ["Stats"] = deep })] }));
    }
}
