/*
 * Drives the joining of two accounts through the service's named calls and checks both the replies
 * and the stored documents. The flow has a fixed order: each side gets a token for its role, the
 * source sends both in requestMerge, the destination finds a mergeRequest in its notifications,
 * and answerMerge with that request's id moves or refuses. The source then learns the outcome from
 * its own queue and, once merged, can call mergeRedirect. Every test opens its own harness, so
 * advancing the clock or counting requests in the whole store does not disturb another test.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Tests;

/// <summary>Joining two accounts: tokens, the destination's approval, and what the merge moves.</summary>
public sealed class MergeTests
{
    /// <summary>
    /// The token belongs to the calling player and to the role given. Asking again for the same
    /// role replaces the earlier token, so tests fetch one just before using it unless its age or
    /// reuse is the point.
    /// </summary>
    static async Task<string> Token(IServiceHost h, Player p, string role) =>
        (await h.Call<MergeTokenReply>("createMergeToken", p, new MergeTokenRequest { Role = role })).Token;

    /// <summary>
    /// With zero seconds the call answers at once with what is queued. Leaving the id null
    /// acknowledges nothing, so the same entries can be read again.
    /// </summary>
    static Task<NotificationsReply> Notes(IServiceHost h, Player p, string? after = null) =>
        h.Call<NotificationsReply>("waitNotifications", p, new WaitNotificationsRequest { AfterId = after, WaitSeconds = 0 });

    /// <summary>
    /// Both arguments are plain strings, so swapping them still compiles: the destination comes
    /// first. The device name carries a control character on purpose, and the approved merge
    /// expects it gone from what the destination is shown.
    /// </summary>
    static MergeRequest Ask(string destination, string source) => new() { DestinationToken = destination, SourceToken = source, DeviceName = "laptop\u0007-of-b" };

    /// <summary>
    /// Reads the stored document rather than a reply, so it sees what was really written. The user
    /// document must exist; a field that yields no number counts as zero.
    /// </summary>
    static async Task<long> Balance(IServiceHost h, string uid, string field) => Values.AsLong((await h.Raw("users/" + uid))!.Data[field]) ?? 0;

    /// <summary>
    /// Builds a source account with something of each kind to move, merges it, then repeats the
    /// paid runs to show that the payment records moved along with the data.
    /// </summary>
    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task An_approved_merge_moves_maps_and_statistics_and_makes_no_coins(StoreKind store)
    {
        await using var h = await Harness.OpenAsync(store);
        var a = await h.NewPlayer();
        var b = await h.NewPlayer();
        var visitor = await h.NewPlayer();
        await h.Call<NicknameReply>("setNickname", a, new NicknameRequest { Nickname = "Ana" });
        await h.Call<NicknameReply>("setNickname", b, new NicknameRequest { Nickname = "Bob" });
        // b earned 30 coins above the starting grant, and has a published map someone played and voted on
        await h.Patch("users/" + b.Uid, u => u["Coins"] = 80);
        var map = await h.NewMap(b, "Bob's map", published: 2);
        // This replay is stored beneath the map document, so moving the map alone would leave it
        // behind; the query under the new path checks for it.
        await h.Call<SaveReplaysReply>("saveReplays", visitor, new SaveReplaysRequest
        {
            MapPath = map,
            Replays = [new JsonObject { ["ReplayString"] = "{}", ["Completed"] = true, ["Duration"] = 4.0, ["Moves"] = 7, ["Score"] = 3 }],
        });
        // This paid run is repeated later against the map's new path, where it must earn nothing,
        // so the visitor's record has to survive the change of owner.
        await h.Call<CompleteMapReply>("completeMap", visitor, new CompleteMapRequest { Mode = PlayMode.COMMUNITY, MapPath = map, Replay = """{"completed":true,"moves":7}""" });
        // Only b plays this level before the merge. When a plays it afterwards, a previous score
        // can therefore come only from b's run.
        await h.Call<CompleteMapReply>("completeMap", b, new CompleteMapRequest { Mode = PlayMode.OFFICIAL, OfficialPath = "official/s1/01", Replay = """{"completed":true,"moves":10}""" });
        // The two accounts overlap on the first level, with one score each (30 and 10 moves),
        // while only b has the second. That covers both joining two lists and copying an entry the
        // destination lacks.
        await h.Commit(a, WriteOp.Set(["users", a.Uid, "infos", "stats"], new JsonObject { ["Stats"] = new JsonObject { ["official/s1/01"] = new JsonObject { ["Scores"] = new JsonArray(new JsonObject { ["Moves"] = 30 }), ["Vote"] = 0 } } }));
        await h.Commit(b, WriteOp.Set(["users", b.Uid, "infos", "stats"], new JsonObject
        {
            ["Stats"] = new JsonObject
            {
                ["official/s1/01"] = new JsonObject { ["Scores"] = new JsonArray(new JsonObject { ["Moves"] = 10 }), ["Vote"] = 0 },
                ["official/s1/02"] = new JsonObject { ["Scores"] = new JsonArray(), ["Vote"] = 1 },
            }
        }));
        // Taken after the runs above, since completing maps can pay coins. The later check uses
        // the difference from this sum, not fixed balances.
        var coinsBefore = await Balance(h, a.Uid, "Coins") + await Balance(h, b.Uid, "Coins");

        // The source is the caller here, holding a token that a made for it. A successful reply
        // means only that the request is waiting, and its id is what the answer must quote.
        var asked = await h.Call<MergeResult>("requestMerge", b, Ask(await Token(h, a, "destination"), await Token(h, b, "source")));
        Assert.True(asked.Ok);
        var request = Assert.Single((await Notes(h, a)).Notifications);
        // The destination decides from these fields, so they must name the asking account. The
        // device name arrives as "laptop-of-b", without its control character.
        Assert.Equal(("mergeRequest", asked.RequestId, "Bob", "laptop-of-b"),
            (request.Kind, Values.AsString(request.Fields["RequestId"]), Values.AsString(request.Fields["SourceNickname"]), Values.AsString(request.Fields["SourceDevice"])));
        // nothing moves before the approval
        Assert.NotNull(await h.Raw(string.Join('/', map)));

        // The reads that follow do not wait or poll, so the whole move must be finished by the
        // time this call returns.
        Assert.True((await h.Call<MergeResult>("answerMerge", a, new AnswerMergeRequest { RequestId = asked.RequestId, Approve = true })).Ok);

        // A map path is the array users, owner, maps, id. The id at index 3 is kept and only the
        // owner changes, so users/b/maps/X becomes users/a/maps/X.
        var moved = $"users/{a.Uid}/maps/{map[3]}";
        Assert.Null(await h.Raw(string.Join('/', map)));
        var mapDoc = (await h.Raw(moved))!.Data;
        // The document repeats its owner inside itself, so moving it is not enough: the id, the
        // name and the lower-case name under heuristics must all be rewritten.
        Assert.Equal((a.Uid, "Ana", "ana"), (Values.AsString(mapDoc["Owner"]), Values.AsString(mapDoc["OwnerName"]), Values.AsString(mapDoc["heuristics"]!["h_ownerName"])));
        Assert.Single(await h.Service.Store.ReadAsync(s => s.QueryAsync(new StoreQuery { Collection = "replays", Parent = moved + "/replays" })));
        var stats = (await h.Fields(a, "users", a.Uid, "infos", "stats"))!["Stats"]!;
        // One score from a and one from b make two; a merge that overwrote the destination's entry
        // would leave one.
        Assert.Equal(2, stats["official/s1/01"]!["Scores"]!.AsArray().Count);
        Assert.Equal(1, Values.AsLong(stats["official/s1/02"]!["Vote"]));

        // the coins b earned move, its starting grant does not: the total only goes down
        Assert.Equal(0, await Balance(h, b.Uid, "Coins"));
        // The grant is 50, as 80 coins are 30 above it. With balances of 50 and 80, the sum would
        // go from 130 to 80, all of it with a. Without the deduction, merging fresh accounts would
        // gather grants.
        Assert.Equal(coinsBefore - 50, await Balance(h, a.Uid, "Coins") + await Balance(h, b.Uid, "Coins"));
        // runs already paid are not paid again: b's official level, the visitor's completion of the moved map
        var again = await h.Call<CompleteMapReply>("completeMap", a, new CompleteMapRequest { Mode = PlayMode.OFFICIAL, OfficialPath = "official/s1/01", Replay = """{"completed":true,"moves":10}""" });
        // Ten moves earn the same score of 3 that b had reached, so there is no improvement to pay
        // for, although a never ran this level itself.
        Assert.Equal((0, 3), (again.Coins, again.PreviousScore));
        var replay = await h.Call<CompleteMapReply>("completeMap", visitor, new CompleteMapRequest { Mode = PlayMode.COMMUNITY, MapPath = ["users", a.Uid, "maps", map[3]], Replay = """{"completed":true,"moves":7}""" });
        Assert.Equal(0, replay.Coins);
        // the visitor who played it may still vote on it where it went
        await h.Call<OkReply>("voteForMap", visitor, new VoteRequest { MapPath = ["users", a.Uid, "maps", map[3]], Vote = 1 });

        // b hears of it and follows with a single-use token; its record never names an address
        Assert.Equal("mergeDone", (await Notes(h, b)).Notifications[^1].Kind);
        Assert.Equal(Merges.MERGED_MARK, Values.AsString((await h.Raw("users/" + b.Uid))!.Data["MergedToEmail"]));
        // The merged account's session can still make this call. The token is then used with no
        // signed-in player, and the session it opens is a's, not b's.
        var redirect = await h.Call<TokenReply>("mergeRedirect", b, new EmptyRequest());
        Assert.Equal(a.Uid, (await h.Call<SessionReply>("signInWithToken", null, new TokenRequest { Token = redirect.Token })).Uid);
    }

    /// <summary>
    /// A link stores where its map lives and who made it, so both must follow the merge, together
    /// with the record of who has already been paid through it.
    /// </summary>
    [Fact]
    public async Task Links_to_moved_maps_follow_them_and_pay_no_one_twice()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        var a = await h.NewPlayer();
        var b = await h.NewPlayer();
        var visitor = await h.NewPlayer();
        var map = await h.NewMap(b, "Linked", published: 2, d =>
        {
            d["Solution"] = new JsonObject { ["Moves"] = 12 };
            d[Publishing.VALIDATED_MOVES] = 12;
        });
        var code = Values.AsString((await h.Call<LinkReply>("createLink", b, new CreateLinkRequest { MapPath = map, Message = "try it" })).Link!["LinkId"])!;
        // The path and the code vary separately, so the identical 12-move run can be sent to the
        // old place with the old link and to the new place with a new one.
        CompleteMapRequest Run(string[] on, string link) => new() { Mode = PlayMode.COMMUNITY, MapPath = on, LinkCode = link, Replay = """{"completed":true,"moves":12}""" };
        // This first payment is the baseline: without it, the zero at the end would prove nothing
        // about paying twice.
        Assert.Equal(12, (await h.Call<CompleteMapReply>("completeMap", visitor, Run(map, code))).LinkCoins);

        var asked = await h.Call<MergeResult>("requestMerge", b, Ask(await Token(h, a, "destination"), await Token(h, b, "source")));
        await h.Call<MergeResult>("answerMerge", a, new AnswerMergeRequest { RequestId = asked.RequestId, Approve = true });

        string[] moved = ["users", a.Uid, "maps", map[3]];
        // A new player asks, because the visitor has used this code and gets a different answer
        // below.
        var link = (await h.Call<LinkReply>("getLink", await h.NewPlayer(), new GetLinkRequest { Code = code })).Link!;
        Assert.Equal((a.Uid, a.Uid), (Values.AsString(link["Content"]!["UserRef"]), Values.AsString(link["OriginUser"])));
        // The use made before the merge is still remembered for the unchanged code.
        Assert.Equal("USER_ALREADY_USED_IT", Values.AsString((await h.Call<LinkReply>("getLink", visitor, new GetLinkRequest { Code = code })).Link!["UsableError"]));
        // a fresh link to the same map where it went pays the visitor nothing more
        var other = Values.AsString((await h.Call<LinkReply>("createLink", await h.NewPlayer(), new CreateLinkRequest { MapPath = moved, Message = "again" })).Link!["LinkId"])!;
        // The visitor has never used this code, so the zero must come from what is remembered
        // about the map. The null error shows that the run is accepted and simply pays nothing.
        var again = await h.Call<CompleteMapReply>("completeMap", visitor, Run(moved, other));
        Assert.Equal((0, (string?)null), (again.LinkCoins, again.LinkError));
    }

    [Fact]
    public async Task A_refused_merge_moves_nothing_and_tells_the_source()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        var a = await h.NewPlayer();
        var b = await h.NewPlayer();
        var map = await h.NewMap(b, "Stays");
        var asked = await h.Call<MergeResult>("requestMerge", b, Ask(await Token(h, a, "destination"), await Token(h, b, "source")));
        await h.Call<MergeResult>("answerMerge", a, new AnswerMergeRequest { RequestId = asked.RequestId, Approve = false });
        Assert.Equal("mergeRefused", Assert.Single((await Notes(h, b)).Notifications).Kind);
        Assert.NotNull(await h.Raw(string.Join('/', map)));
        // A redirect exists only for a merged account, so a refusal must leave b without a way
        // into a's account.
        Assert.Equal(ErrorCode.NOT_FOUND, await h.Refusal<TokenReply>("mergeRedirect", b, new EmptyRequest()));
        // the request is answered once
        Assert.Equal(ErrorCode.NOT_FOUND, await h.Refusal<MergeResult>("answerMerge", a, new AnswerMergeRequest { RequestId = asked.RequestId, Approve = true }));
    }

    /// <summary>
    /// The text picks the setup in the switch and must match a label exactly. The last entry has no
    /// label and is reached through the default branch.
    /// </summary>
    [Theory]
    [InlineData("another player's source token", ErrorCode.PERMISSION_DENIED)]
    [InlineData("a destination token as the source", ErrorCode.PERMISSION_DENIED)]
    [InlineData("a source token as the destination", ErrorCode.PERMISSION_DENIED)]
    [InlineData("an expired destination token", ErrorCode.PERMISSION_DENIED)]
    [InlineData("an expired source token", ErrorCode.PERMISSION_DENIED)]
    [InlineData("a used source token", ErrorCode.PERMISSION_DENIED)]
    [InlineData("a used destination token", ErrorCode.PERMISSION_DENIED)]
    [InlineData("a token replaced by a newer one", ErrorCode.PERMISSION_DENIED)]
    [InlineData("the source's own destination token", ErrorCode.INVALID_ARGUMENT)]
    [InlineData("a source token of another session", ErrorCode.PERMISSION_DENIED)]
    public async Task Merges_with_a_wrong_token_are_refused(string name, ErrorCode refusal)
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        var a = await h.NewPlayer();
        var b = await h.NewPlayer();
        var c = await h.NewPlayer();
        MergeRequest request;
        switch (name)
        {
            case "another player's source token":
                // Both tokens are valid with the right roles, but the source token is c's while b
                // sends the request.
                request = Ask(await Token(h, a, "destination"), await Token(h, c, "source"));
                break;
            case "a destination token as the source":
                request = Ask(await Token(h, a, "destination"), await Token(h, b, "destination"));
                break;
            case "a source token as the destination":
                request = Ask(await Token(h, a, "source"), await Token(h, b, "source"));
                break;
            case "an expired destination token":
                var old = await Token(h, a, "destination");
                h.Clock.Advance(TimeSpan.FromMinutes(2.5));
                // The source token is made after the clock moves, so the destination token is the
                // only stale one and the refusal can have no other cause.
                request = Ask(old, await Token(h, b, "source"));
                break;
            case "an expired source token":
                var own = await Token(h, b, "source");
                h.Clock.Advance(TimeSpan.FromMinutes(2.5));
                // The mirror case: here the destination token is made after the advance and stays
                // fresh.
                request = Ask(await Token(h, a, "destination"), own);
                break;
            case "a used source token":
                var source = await Token(h, b, "source");
                // This request succeeds and uses up the source token. The next one pairs it with a
                // fresh token from a, leaving reuse as the only fault.
                await h.Call<MergeResult>("requestMerge", b, Ask(await Token(h, c, "destination"), source));
                request = Ask(await Token(h, a, "destination"), source);
                break;
            case "a used destination token":
                var destination = await Token(h, a, "destination");
                // The successful request by c leaves a pending request and a notification for a,
                // which the counts below must allow for.
                await h.Call<MergeResult>("requestMerge", c, Ask(destination, await Token(h, c, "source")));
                request = Ask(destination, await Token(h, b, "source"));
                break;
            case "a token replaced by a newer one":
                var first = await Token(h, a, "destination");
                // The result is dropped on purpose: issuing a second token is what makes the first
                // one invalid.
                await Token(h, a, "destination");
                request = Ask(first, await Token(h, b, "source"));
                break;
            case "the source's own destination token":
                // Each token is good by itself and b owns both. The pair is what is wrong, hence
                // INVALID_ARGUMENT instead of PERMISSION_DENIED.
                request = Ask(await Token(h, b, "destination"), await Token(h, b, "source"));
                break;
            default:
                // a source token asked for in another session of the same account (an e-mail account signed in twice)
                var reg = await h.Call<SessionReply>("register", null, new EmailCredentials { Email = "two@example.com", Password = "pass-two" });
                var other = await h.Call<SessionReply>("signIn", null, new EmailCredentials { Email = "two@example.com", Password = "pass-two" });
                // Rebinding b makes the request come from the first session while the source token
                // belongs to the second. The account is the same, so only the session differs.
                b = Player.Of(reg);
                request = Ask(await Token(h, a, "destination"), await Token(h, Player.Of(other), "source"));
                break;
        }
        // Counted after the setup, because some cases already made a real request: the used
        // destination token leaves one request and one notification. Comparing before and after
        // shows that the refused call added neither.
        var pending = await h.Service.Store.ReadAsync(s => s.CountAsync(new StoreQuery { Collection = Internal.MERGE_REQUESTS }));
        var asked = (await Notes(h, a)).Notifications.Count;
        Assert.Equal(refusal, await h.Refusal<MergeResult>("requestMerge", b, request));
        Assert.Equal(pending, await h.Service.Store.ReadAsync(s => s.CountAsync(new StoreQuery { Collection = Internal.MERGE_REQUESTS })));
        Assert.Equal(asked, (await Notes(h, a)).Notifications.Count);
    }

    [Fact]
    public async Task Only_the_destination_answers_and_only_in_time()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        var a = await h.NewPlayer();
        var b = await h.NewPlayer();
        var map = await h.NewMap(b, "Stays");
        var asked = await h.Call<MergeResult>("requestMerge", b, Ask(await Token(h, a, "destination"), await Token(h, b, "source")));
        // the source cannot approve its own request, nor can anyone else
        Assert.Equal(ErrorCode.NOT_FOUND, await h.Refusal<MergeResult>("answerMerge", b, new AnswerMergeRequest { RequestId = asked.RequestId, Approve = true }));
        // Outsiders get NOT_FOUND, as if there were no request. Their attempts do not use it up
        // either: a's late answer below still finds it and fails for a different reason.
        Assert.Equal(ErrorCode.NOT_FOUND, await h.Refusal<MergeResult>("answerMerge", await h.NewPlayer(), new AnswerMergeRequest { RequestId = asked.RequestId, Approve = true }));
        // Six minutes is past the time allowed for an answer. The tokens were spent when the
        // request was made, so their own expiry plays no part.
        h.Clock.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal(ErrorCode.FAILED_PRECONDITION, await h.Refusal<MergeResult>("answerMerge", a, new AnswerMergeRequest { RequestId = asked.RequestId, Approve = true }));
        Assert.NotNull(await h.Raw(string.Join('/', map)));
        Assert.Null((await h.Raw("users/" + b.Uid))!.Data["MergedToEmail"]);
        // the source stops waiting for an answer that will not come
        Assert.Equal("mergeRefused", Assert.Single((await Notes(h, b)).Notifications).Kind);
    }

    [Fact]
    public async Task A_merged_account_makes_no_more_tokens_and_is_not_merged_twice()
    {
        await using var h = await Harness.OpenAsync(StoreKind.SQLITE);
        var a = await h.NewPlayer();
        var b = await h.NewPlayer();
        var c = await h.NewPlayer();
        // b asks two destinations; the first approval wins, the second finds b already merged
        var toA = await h.Call<MergeResult>("requestMerge", b, Ask(await Token(h, a, "destination"), await Token(h, b, "source")));
        // Both requests must exist before either is approved, since a merged account gets no more
        // tokens. Each needs its own source token because the first is already used.
        var toC = await h.Call<MergeResult>("requestMerge", b, Ask(await Token(h, c, "destination"), await Token(h, b, "source")));
        await h.Call<MergeResult>("answerMerge", a, new AnswerMergeRequest { RequestId = toA.RequestId, Approve = true });
        // The failed approval also closes the request, which is why the same call gives
        // FAILED_PRECONDITION first and NOT_FOUND the second time.
        Assert.Equal(ErrorCode.FAILED_PRECONDITION, await h.Refusal<MergeResult>("answerMerge", c, new AnswerMergeRequest { RequestId = toC.RequestId, Approve = true }));
        Assert.Equal(ErrorCode.NOT_FOUND, await h.Refusal<MergeResult>("answerMerge", c, new AnswerMergeRequest { RequestId = toC.RequestId, Approve = true }));
        Assert.Equal(ErrorCode.FAILED_PRECONDITION, await h.Refusal<MergeTokenReply>("createMergeToken", b, new MergeTokenRequest { Role = "source" }));
        Assert.Equal(a.Uid, Values.AsString((await h.Raw("_accounts/" + b.Uid))!.Data["MergedInto"]));
    }
}
