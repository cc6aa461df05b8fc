/*
 * Plays one story through two VornakClient instances that share a host's transport, so the same
 * steps can be checked over any IServiceHost. The client reports through callbacks; Await, given
 * the main dispatcher, turns each into a task, with Ok for an expected success and On where the
 * error code is examined. The steps depend on each other: the map is published before it is
 * shared, and the link is read before and after its use.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;

namespace Vornak.Backend.Tests;

/// <summary>A transport several clients share; the host disposes the real one.</summary>
public sealed class SharedTransport(IBackendTransport inner) : IBackendTransport
{
    /// <summary>
    /// Passes the caller's own token through, so two clients on one transport remain two separate
    /// players.
    /// </summary>
    public Task<TReply> CallAsync<TReply>(string call, string? accessToken, object request, CancellationToken ct) where TReply : class =>
        inner.CallAsync<TReply>(call, accessToken, request, ct);

    /// <summary>
    /// Does nothing on purpose: a client that disposes its transport must not close the one the
    /// other client and the host still use.
    /// </summary>
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>Two installs through the game's client, whatever carries the calls: a link made, read, used and paid; a replay batch; the clean-up.</summary>
public static class LinkClientScenario
{
    public static async Task Run(IServiceHost h, ThreadDispatcher main)
    {
        await using var author = new VornakClient(new SharedTransport(h.Transport), main, null);
        await using var player = new VornakClient(new SharedTransport(h.Transport), main, null);
        var authorUid = await Await.Ok<string>(main, author.SignInDevice);
        await Await.Ok<string>(main, player.SignInDevice);
        // ReplayString is what FakeVerifier plays when the solution is checked, so it has to
        // complete and agree with Moves.
        var solution = new JsonObject { ["Moves"] = 12, ["ReplayString"] = """{"completed":true,"moves":12}""" };
        var fields = new JsonObject { ["Name"] = "Shared", ["Items"] = new JsonArray(), ["Pvp"] = false, ["Solution"] = solution };
        var map = (await Await.Ok<CommitReply>(main, done => author.Commit([WriteOp.Create(["users", authorUid, "maps"], fields)], done))).Created[0];
        // Publishing has the solution checked, and the 12 moves found are what the link can later
        // pay.
        await Await.Ok<PublishMapReply>(main, done => author.PublishMap(map, 2, done));

        var link = await Await.Ok<JsonObject>(main, done => author.CreateLink(new CreateLinkRequest { MapPath = map, Message = "Try it" }, done));
        var code = Values.AsString(link["LinkId"])!;
        var read = await Await.Ok<JsonObject>(main, done => player.GetLink(code, done));
        Assert.Equal(("NONE", "Try it"), (Values.AsString(read["UsableError"]), Values.AsString(read["Content"]!["Message"])));
        // Nine letters and digits make a well-formed code that merely does not exist; the space in
        // the next one makes it malformed, hence the different error.
        Assert.Equal(ErrorCode.NOT_FOUND, (await Await.On<JsonObject>(main, done => player.GetLink("Zz9Zz9Zz9", done))).Code);
        Assert.Equal(ErrorCode.INVALID_ARGUMENT, (await Await.On<JsonObject>(main, done => player.GetLink("a b", done))).Code);

        var run = new CompleteMapRequest { Mode = PlayMode.COMMUNITY, MapPath = map, LinkCode = code, Replay = """{"completed":true,"moves":12}""" };
        var reply = await Await.Ok<CompleteMapReply>(main, done => player.CompleteMap(run, done));
        Assert.Equal((12, (string?)null), (reply.LinkCoins, reply.LinkError));
        // The verdict is given for the player who asks, so the same link that read NONE before the
        // run is now used up for them.
        Assert.Equal("USER_ALREADY_USED_IT", Values.AsString((await Await.Ok<JsonObject>(main, done => player.GetLink(code, done)))["UsableError"]));

        var attempt = new JsonObject { ["ReplayString"] = "{}", ["Completed"] = true, ["Duration"] = 4.5, ["Moves"] = 12 };
        var batch = await Await.Ok<string[]>(main, done => player.SaveReplays(map, [attempt], done));
        // The map path has four segments, so the first five are the map's replays collection and
        // what follows names the new document.
        Assert.Equal([.. map, "replays"], batch[..5]);
        // One attempt above the limit. Each entry is a clone because a JsonNode can have only one
        // parent.
        var tooMany = new JsonArray([.. Enumerable.Range(0, ReplayBatchLimits.MAX_ATTEMPTS + 1).Select(_ => attempt.DeepClone())]);
        Assert.Equal(ErrorCode.TOO_LARGE, (await Await.On<string[]>(main, done => player.SaveReplays(map, tooMany, done))).Code);

        Assert.True(await Await.Ok<bool>(main, done => author.CleanMap(map, done)));
        Assert.Equal(ErrorCode.PERMISSION_DENIED, (await Await.On<bool>(main, done => player.CleanMap(map, done))).Code);
    }
}
