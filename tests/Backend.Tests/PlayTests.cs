/*
 * Runs the replay and vote functions through a harness, as named players calling named service
 * functions, and then reads back what was stored. Attempt and Batch build the requests; each test
 * first creates players and a published map, then makes calls whose order matters, since a vote is
 * accepted only after a saved batch. Results are checked in two ways: through a client's eyes with
 * Fields and Call, and directly in the store with Raw and ReadAsync for data that clients do not
 * get. Refusals are compared by error code.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;

namespace Vornak.Backend.Tests;

/// <summary>Replay batches and votes, as the service checks, stamps and counts them.</summary>
public sealed class PlayTests
{
    /// <summary>
    /// UserPlaying is filled with a wrong name on purpose, so that a test can tell the service's
    /// stamp from the client's claim. An attempt that does not complete scores 0, a completed one
    /// 2.
    /// </summary>
    static JsonObject Attempt(bool completed, double duration, int moves = 12) => new()
    {
        ["ReplayString"] = "{\"replayEvents\":[]}",
        ["Completed"] = completed,
        ["Duration"] = duration,
        ["Moves"] = moves,
        ["Score"] = completed ? 2 : 0,
        ["UserPlaying"] = "Someone Else",
    };

    /// <summary>
    /// A JsonNode can have only one parent, so each batch needs attempts freshly built by Attempt;
    /// an attempt already placed in one array cannot go into a second.
    /// </summary>
    static SaveReplaysRequest Batch(string[] map, params JsonObject[] attempts) => new() { MapPath = map, Replays = new JsonArray([.. attempts]) };

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_batch_is_stamped_and_counted_by_the_service(StoreKind store)
    {
        await using var h = await Harness.OpenAsync(store);
        var author = await h.NewPlayer();
        var player = await h.NewPlayer();
        await h.Call<NicknameReply>("setNickname", player, new NicknameRequest { Nickname = "Visitor" });
        var map = await h.NewMap(author, "Visited", published: 2);
        // Three failures and one success give 4 attempts and 10 + 20 + 5 + 30 = 65 seconds. The
        // success fields must come from the completed attempt alone: 9 moves in 30 seconds, where
        // the failed ones carry the default 12 moves.
        var saved = await h.Call<SaveReplaysReply>("saveReplays", player,
            Batch(map, Attempt(false, 10), Attempt(false, 20), Attempt(false, 5), Attempt(true, 30, 9)));

        var batch = (await h.Fields(author, saved.Path))!;
        Assert.Equal(4, Values.AsLong(batch["NumberOfAttempts"]));
        Assert.Equal(65, Values.AsDouble(batch["CumulatedTime"]));
        Assert.True(batch["Completed"]!.GetValue<bool>());
        Assert.Equal((9, 30.0), (Values.AsLong(batch["SuccessMoves"]), Values.AsDouble(batch["SuccessTime"])));
        // The name is the nickname set above, not the "Someone Else" each attempt claims; the
        // claim is also gone from the stored attempt checked below.
        Assert.Equal("Visitor", Values.AsString(batch["UserPlaying"]));
        Assert.True(Values.TryGetTimestamp(batch["UpdatedTime"], out _));
        Assert.DoesNotContain("UserPlaying", batch["Replays"]![0]!.AsObject().Select(kv => kv.Key));
        // the writer's id stays on the service
        Assert.Equal(player.Uid, Values.AsString((await h.Raw(string.Join('/', saved.Path)))!.Meta["Writer"]));

        // TimesPlayed grows by the attempts in the batch, not by one per batch. TimesSucceded
        // stays 0 although one attempt completed: saving replays does not raise it.
        var fields = (await h.Fields(author, map))!;
        Assert.Equal(4, Values.AsLong(fields["TimesPlayed"]));
        Assert.Equal(0, Values.AsLong(fields["TimesSucceded"]));

        // only the map's owner reads and counts its batches
        var since = new DocumentQuery { Parent = map, Collection = "replays", Where = [new(QueryOp.GE, Values.Timestamp(DateTimeOffset.UnixEpoch), "UpdatedTime")] };
        Assert.Equal(1, (await h.Call<CountReply>("count", author, new QueryRequest { Query = since })).Count);
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<CountReply>("count", player, new QueryRequest { Query = since }));

        // the first batch of another player queues the author's "firstReplay" notification, once
        await h.Call<SaveReplaysReply>("saveReplays", player, Batch(map, Attempt(false, 1)));
        // Read straight from the store. Single fails on two records as well as on none, so it also
        // proves that the second batch queued nothing more.
        var notes = await h.Service.Store.ReadAsync(s => s.QueryAsync(Storage.Internal.ByUid(Storage.Internal.NOTIFICATIONS, author.Uid)));
        Assert.Equal("firstReplay", Values.AsString(Assert.Single(notes).Data["Kind"]));
    }

    /// <summary>
    /// Each case takes the map's path as an argument, because the map exists only once the test
    /// runs. Why becomes the failure message. Sizes beyond a limit give TOO_LARGE, while values or
    /// forms that make no sense give INVALID_ARGUMENT.
    /// </summary>
    public static IEnumerable<object?[]> BadBatches() => new (string Why, Func<string[], SaveReplaysRequest> Batch, ErrorCode Code)[]
    {
        ("no attempt", m => Batch(m), ErrorCode.INVALID_ARGUMENT),
        ("too many attempts", m => Batch(m, [.. Enumerable.Range(0, 51).Select(_ => Attempt(false, 1))]), ErrorCode.TOO_LARGE),
        ("a replay text too long", m => Batch(m, new JsonObject { ["ReplayString"] = new string('e', 70_000), ["Completed"] = false, ["Duration"] = 1, ["Moves"] = 1 }), ErrorCode.TOO_LARGE),
        ("a negative duration", m => Batch(m, Attempt(false, -5)), ErrorCode.INVALID_ARGUMENT),
        ("a duration of days", m => Batch(m, Attempt(false, 1e9)), ErrorCode.INVALID_ARGUMENT),
        ("a score of 7 stars", m => Batch(m, new JsonObject { ["ReplayString"] = "{}", ["Completed"] = true, ["Duration"] = 1, ["Moves"] = 1, ["Score"] = 7 }), ErrorCode.INVALID_ARGUMENT),
        ("an attempt that is not a record", m => new SaveReplaysRequest { MapPath = m, Replays = new JsonArray(1, 2) }, ErrorCode.INVALID_ARGUMENT),
        ("a path that is no map", m => Batch(["users", m[1]], Attempt(false, 1)), ErrorCode.INVALID_ARGUMENT),
    }.Select(c => new object?[] { c.Why, c.Batch, c.Code });

    [Theory]
    [OnSqlite(nameof(BadBatches))]
    public async Task Batches_out_of_bounds_are_refused(StoreKind store, string why, Func<string[], SaveReplaysRequest> batch, ErrorCode code)
    {
        // The harness is shared between cases, so each case makes its own players and map, and the
        // counter read at the end can only have been touched by its own batch.
        var h = await Harness.Shared(store);
        var author = await h.NewPlayer();
        var player = await h.NewPlayer();
        var map = await h.NewMap(author, "Bounded", published: 2);
        // True with a message is used instead of Equal so that a failure names the case.
        Assert.True(code == await h.Refusal<SaveReplaysReply>("saveReplays", player, batch(map)), why);
        // A refused batch must leave no trace: the counter is still 0 after the call.
        Assert.Equal(0, Values.AsLong((await h.Fields(author, map))!["TimesPlayed"]));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task One_vote_per_player_after_playing_and_never_on_one_s_own_map(StoreKind store)
    {
        await using var h = await Harness.OpenAsync(store);
        var author = await h.NewPlayer();
        var player = await h.NewPlayer();
        var map = await h.NewMap(author, "Rated", published: 2);
        var draft = await h.NewMap(author, "Unrated");
        // The same vote that succeeds below is refused here, since this player has no batch on the
        // map yet.
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<OkReply>("voteForMap", player, new VoteRequest { MapPath = map, Vote = 1 }));
        // One failed attempt is enough to earn the vote; the map need not be completed.
        await h.Call<SaveReplaysReply>("saveReplays", player, Batch(map, Attempt(false, 3)));
        await h.Call<OkReply>("voteForMap", player, new VoteRequest { MapPath = map, Vote = 1 });
        Assert.Equal(ErrorCode.ALREADY_EXISTS, await h.Refusal<OkReply>("voteForMap", player, new VoteRequest { MapPath = map, Vote = 1 }));
        // A changed vote is refused like a repeated one, so a player's first vote stands.
        Assert.Equal(ErrorCode.ALREADY_EXISTS, await h.Refusal<OkReply>("voteForMap", player, new VoteRequest { MapPath = map, Vote = 2 }));
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<OkReply>("voteForMap", author, new VoteRequest { MapPath = map, Vote = 1 }));
        // The draft answers NOT_FOUND rather than PERMISSION_DENIED, so the reply does not tell
        // the player that it exists.
        Assert.Equal(ErrorCode.NOT_FOUND, await h.Refusal<OkReply>("voteForMap", player, new VoteRequest { MapPath = draft, Vote = 1 }));
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, await h.Refusal<OkReply>("voteForMap", player, new VoteRequest { MapPath = map, Vote = 0 }));
        var fields = (await h.Fields(author, map))!;
        // Only the one accepted vote counts; the five refused after it and the one before it
        // changed nothing.
        Assert.Equal((1, 0), (Values.AsLong(fields["VoteUp"]), Values.AsLong(fields["VoteDown"])));
        Assert.Equal(1, Values.AsDouble(fields["heuristics"]!["h_popular"]));
        // the vote record is the service's: no client reads it
        Assert.Equal(ErrorCode.PERMISSION_DENIED, await h.Refusal<DocumentSnapshot>("get", player, new GetRequest { Path = [.. map, "votes", player.Uid] }));

        // deleting the voter takes the vote, the batch and the counters back
        await h.Call<OkReply>("deleteAccount", player, new DeleteAccountRequest { RefreshToken = player.RefreshToken });
        // Read again, because the fields fetched before the deletion are a copy from that moment.
        fields = (await h.Fields(author, map))!;
        Assert.Equal(0, Values.AsLong(fields["VoteUp"]));
        var since = new DocumentQuery { Parent = map, Collection = "replays", Where = [new(QueryOp.GE, Values.Timestamp(DateTimeOffset.UnixEpoch), "UpdatedTime")] };
        // The player saved one batch on this map, so the author's count falls from 1 to 0.
        Assert.Equal(0, (await h.Call<CountReply>("count", author, new QueryRequest { Query = since })).Count);
    }
}
