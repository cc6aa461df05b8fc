/*
 * Saves, updates, publishes, votes on and deletes maps through the game's backend, and checks the
 * outcome in the service's stored documents as well as in the local map. MapRun starts a game run
 * with tiles and service functions on an Install; tests with two players give two installs one
 * TestService, so both accounts see the same data. Requests answer through callbacks, so a test
 * sets a variable to an unanswered value, sends the request and runs the game until the variable
 * changes. That variable has to be reset before it is used for another request.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Cloud;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Replays;

namespace Vornak.Tests.Cloud;

using Map = Vornak.Maps.Map;

/// <summary>A run of the game over the embedded service with a tile catalogue and the service's functions.</summary>
internal sealed class MapRun : IDisposable
{
    /// <summary>
    /// Owned by this object and ended by Dispose.
    /// </summary>
    public readonly CloudRun run;
    public readonly GameAssets assets;
    /// <summary>
    /// The functions the backend calls, public so that a test can also call them directly and pass
    /// by the backend's own preparation.
    /// </summary>
    public readonly ServiceFunctions functions;

    /// <summary>
    /// Tiles and functions have to be in place before the backend is used, and both need the run's
    /// world, so they are made in the prepare callback. Start has run that callback when it
    /// returns, which is why both locals can be taken as set.
    /// </summary>
    public MapRun(Install install, ICloudFunctions? fake = null)
    {
        ServiceFunctions? f = null;
        GameAssets? a = null;
        run = install.Start(prepare: c =>
        {
            a = GameAssets.Create(c.World);
            c.backend.tiles = a.tiles;
            f = new ServiceFunctions(c.transport, MainThreadDispatcher.Of(c.World).Post, fake);
            c.backend.Functions = f;
        });
        assets = a!;
        functions = f!;
    }

    public FirebaseUtils B => run.backend;

    /// <summary>
    /// Lays a straight row along X: start at 0, ground from 1 to ground, end at ground + 1. The
    /// default of 2 fills x = 0, 1, 2 and 3. The map has no id, owner or solution yet.
    /// </summary>
    public Map Line(string name, int ground = 2)
    {
        var m = new Map { name = name };
        m.Add(assets.Tile(Tiles.START), Vector3.Zero, null);
        for (int i = 1; i <= ground; i++) m.Add(assets.Tile(Tiles.GROUND), new Vector3(i, 0, 0), null);
        m.Add(assets.Tile(Tiles.END), new Vector3(ground + 1, 0, 0), null);
        return m;
    }

    /// <summary>Saves a new map and waits for its id.</summary>
    public Map Saved(string name, bool published = false, Install? on = null)
    {
        var m = Line(name);
        string[]? path = null;
        B.WriteMap(m, true, done: r => path = r.Value);
        run.Until(() => path is not null, "the map is saved");
        // Publishing is faked by changing the stored document, so no solution is needed. The local
        // map's published state is not touched. MapRun does not keep its Install, so the caller
        // must pass it, or this throws ArgumentNullException.
        if (published) (on ?? throw new ArgumentNullException(nameof(on))).service.Patch(string.Join('/', path!), d => d["Published"] = 2);
        return m;
    }

    /// <summary>
    /// The Install is left to the caller, who may share its service with another run.
    /// </summary>
    public void Dispose() => run.Dispose();
}

public class MapCloudTests
{
    [Fact]
    public void ANewMapGetsTheServicesIdAndOwnerAndOnlyItsClientFieldsLeaveTheGame()
    {
        using var install = new Install();
        using var r = new MapRun(install);
        var m = r.Line("first");
        // Of these three values only pvp belongs to the client; the other two are set to show that
        // they do not get through.
        m.pvp = true;
        m.published = PublishState.PUBLISHED_COMMUNITY;
        m.pendingCoins = 999;
        string[]? path = null;
        r.B.WriteMap(m, true, done: x => path = x.Value);
        r.run.Until(() => path is not null, "the map is saved");

        // The answer to the save fills in the local map's id and owner, and later calls need them
        // to address the document.
        Assert.Matches("^[A-Za-z0-9]{20}$", m.path);
        Assert.Equal(r.run.Uid, m.owner);
        var commit = r.run.transport.requests.OfType<CommitRequest>().Last();
        var sent = commit.Writes![0];
        Assert.Equal(WriteKind.CREATE, sent.Kind);
        // Both sides are sorted, so the order of fields does not matter, but a missing or an extra
        // field fails.
        Assert.Equal(MapDocument.CLIENT_FIELDS.Order(), sent.Fields!.Select(kv => kv.Key).Order());
        var doc = install.service.Doc(string.Join('/', path!))!;
        // The local map said published and 999 coins; the service stored its own zeros.
        Assert.Equal(0, doc["Published"]!.GetValue<long>());
        Assert.Equal(0, doc["PendingCoins"]!.GetValue<long>());
        Assert.Contains(r.run.transport.Events, e => e.Name == "created_new_map");

        // a second save writes the same document whole
        m.name = "renamed";
        bool saved = false;
        // The map has an id by now, so the same call writes to the existing document, and the
        // event is "saved_editor_map" instead of "created_new_map".
        r.B.WriteMap(m, true, done: x => saved = x.Ok);
        r.run.Until(() => saved, "the map is saved again");
        Assert.Equal("renamed", install.service.Doc(string.Join('/', path!))!["Name"]!.GetValue<string>());
        Assert.Contains(r.run.transport.Events, e => e.Name == "saved_editor_map");

        Map[]? mine = null;
        r.B.GetUserMaps(x => mine = x);
        r.run.Until(() => mine is not null, "the own maps arrive");
        // A single map shows that the second save did not create another one.
        var back = Assert.Single(mine!);
        Assert.Equal(m.path, back.path);
        // Tuples compare by value, so this checks tile and position of each item, in order.
        Assert.Equal(m.items.Select(i => (i.tileIndex, i.pos)), back.items.Select(i => (i.tileIndex, i.pos)));
        Assert.True(back.pvp);
    }

    [Fact]
    public void UpdatesSendOnlyClientFieldsNamedBySegmentsAndAChangedUnvalidatedMapLosesItsSolution()
    {
        using var install = new Install();
        using var r = new MapRun(install);
        var m = r.Saved("m");
        bool done = false;
        // Only "Name" is a client field. The other two are left out without an error, and the
        // update still reports success.
        r.B.UpdateMap(m, [new FieldUpdate("new name", "Name"), new FieldUpdate(2, "Published"), new FieldUpdate(5, "Stats", "x")], done: x => done = x.Ok);
        r.run.Until(() => done, "the update is written");
        var update = r.run.transport.requests.OfType<CommitRequest>().Last().Writes![0];
        var field = Assert.Single(update.Updates!);
        Assert.Equal(new[] { "Name" }, field.Field);
        Assert.Equal(0, install.service.Doc($"users/{m.owner}/maps/{m.path}")!["Published"]!.GetValue<long>());

        // The write drops this solution because validated is false. It goes from the local map as
        // well as from the stored one, so the two stay alike.
        m.solution = new Replay { moves = 3, completed = true, replayEvents = { new ReplayEvent { move = Vector3.Forward } } };
        m.validated = false;
        bool saved = false;
        r.B.WriteMap(m, true, done: x => saved = x.Ok);
        r.run.Until(() => saved, "the map is saved");
        Assert.Null(m.solution);
        Assert.Null(install.service.Doc($"users/{m.owner}/maps/{m.path}")!["Solution"]);
    }

    [Fact]
    public void DeletingAMapDeletesItsReplayBatchesOnTheService()
    {
        using var install = new Install();
        using var r = new MapRun(install);
        var m = r.Saved("m");
        // Starts at -1 because 0 would already look like an answer.
        int stored = -1;
        r.B.SaveReplays(m, new FirebaseReplayList { Replays = [Attempt(1, false), Attempt(2, true)] }, n => stored = n);
        r.run.Until(() => stored >= 0, "the batch is sent");
        // The number counts batches, not attempts: two attempts fit into one.
        Assert.Equal(1, stored);
        bool deleted = false;
        // The client asks only for the map; that its batches are gone too is checked in the
        // service's data.
        r.B.DeleteMap(m, x => deleted = x.Ok);
        r.run.Until(() => deleted, "the map is deleted");
        Assert.Null(install.service.Doc($"users/{m.owner}/maps/{m.path}"));
        Assert.Empty(install.service.All("replays"));
    }

    /// <summary>
    /// Builds a small recording with events 0.3 seconds apart, moving along X. Two events get the
    /// times 0 and 0.3. The duration is independent of those times, so tests use it to recognise an
    /// attempt after a round trip. Only a completed attempt has a score.
    /// </summary>
    internal static Replay Attempt(float duration, bool completed, int events = 2)
    {
        var r = new Replay { duration = duration, completed = completed, moves = events, score = completed ? 3 : 0 };
        for (int i = 0; i < events; i++) r.replayEvents.Add(new ReplayEvent { move = Vector3.Right, time = i * 0.3f, pos = new Vector3(i, 1.5f, 0) });
        return r;
    }

    [Fact]
    public void AnotherPlayersBatchesReachTheAuthorOldestFirstAndOnlySinceTheLastCheck()
    {
        // One service behind both installs, so the player's batches land where the author reads
        // them.
        using var service = new TestService();
        using var authorInstall = new Install(service);
        using var playerInstall = new Install(service);
        using var author = new MapRun(authorInstall);
        var m = author.Saved("shared", published: true, on: authorInstall);
        using var player = new MapRun(playerInstall);
        int stored = -1;
        player.B.SaveReplays(m, new FirebaseReplayList { Replays = [Attempt(10, false), Attempt(20, false)] }, n => stored = n);
        player.run.Until(() => stored == 1, "the first batch is sent");
        stored = -1;
        player.B.SaveReplays(m, new FirebaseReplayList { Replays = [Attempt(30, true)] }, n => stored = n);
        player.run.Until(() => stored == 1, "the second batch is sent");

        FirebaseReplayList[]? batches = null;
        author.B.GetReplays(m, x => batches = x);
        author.run.Until(() => batches is not null, "the batches arrive");
        Assert.Equal(2, batches!.Length);
        // newest first from the service; the playlist runs from the oldest
        Assert.Equal(new[] { 10f, 20f, 30f }, FirebaseReplayList.ConvertToReplays(batches).Select(x => x.duration));
        Assert.All(batches, b => Assert.Equal(player.B.LocalUser!.Nickname, b.UserPlaying));
        // The replays must point at the very map object that was passed in, not at a copy.
        Assert.All(FirebaseReplayList.ConvertToReplays(batches), x => Assert.Same(m, x.map));
        int count = -1;
        author.B.CountReplays(m, x => count = x);
        author.run.Until(() => count >= 0, "the count arrives");
        // Three attempts were sent in two batches, and it is the batches that are counted.
        Assert.Equal(2, count);

        // after the author collected, only later batches count
        m.pendingCheckTime = DateTime.Now.AddSeconds(1);
        count = -1;
        author.B.CountReplays(m, x => count = x);
        author.run.Until(() => count >= 0, "the count arrives");
        Assert.Equal(0, count);

        // the player cannot read them
        FirebaseReplayList[]? stolen = null;
        player.B.GetReplays(m, x => stolen = x);
        // Nothing is expected to arrive, so there is no answer to wait for; Settle lets any that
        // did come be delivered first.
        player.run.Settle();
        Assert.Null(stolen);
    }

    [Fact]
    public void ABatchOverTheServicesBoundsGoesInChunksItTakesAndATooLargeOneIsRefusedByTheService()
    {
        using var install = new Install();
        using var r = new MapRun(install);
        var m = r.Saved("long");
        // Two full chunks and a rest of 5, which makes the three batches expected below.
        var many = Enumerable.Range(0, FirebaseReplayList.MAX_ATTEMPTS * 2 + 5).Select(i => Attempt(i, false)).ToArray();
        int stored = -1;
        r.B.SaveReplays(m, new FirebaseReplayList { Replays = many }, n => stored = n);
        r.run.Until(() => stored >= 0, "the batches are sent");
        Assert.Equal(3, stored);
        var docs = install.service.All("replays");
        // Adding up the attempts shows that none was lost or sent twice when the list was split.
        Assert.Equal(many.Length, docs.Sum(d => d.Data["NumberOfAttempts"]!.GetValue<long>()));

        // the service itself refuses a batch over its bound, whatever a client sends
        var tooMany = new JsonArray([.. many.Take(FirebaseReplayList.MAX_ATTEMPTS + 1).Select(a => (JsonNode)FirebaseReplayList.AttemptToDocument(a)!)]);
        Backend.Client.Result<string[]>? refused = null;
        // Calls the functions directly, because the backend's SaveReplays would split the list and
        // the service would not see one that is too long.
        r.functions.SaveReplays(FirebaseUtils.MapDocPath(m)!, tooMany, x => refused = x);
        r.run.Until(() => refused is not null, "the service answers");
        Assert.False(refused!.Value.Ok);
        Assert.Equal(Backend.ErrorCode.TOO_LARGE, refused.Value.Code);
    }

    [Fact]
    public void AVoteCountsOnceAndOnlyAfterTheServiceSawThePlayerPlay()
    {
        using var service = new TestService();
        using var authorInstall = new Install(service);
        using var playerInstall = new Install(service);
        using var author = new MapRun(authorInstall);
        var m = author.Saved("voted", published: true, on: authorInstall);
        using var player = new MapRun(playerInstall);

        string? answer = null;
        player.B.VoteForMap(m, (int)MapVote.Up, x => answer = x);
        player.run.Until(() => answer is not null, "the vote is answered");
        // An empty answer means the vote was taken; anything else is the reason it was not. Here
        // the player has not yet sent a replay of this map.
        Assert.NotEqual("", answer);

        int stored = -1;
        // The stored batch is the service's evidence of play. The attempt is not completed, so
        // playing is enough and winning is not required.
        player.B.SaveReplays(m, new FirebaseReplayList { Replays = [Attempt(3, false)] }, n => stored = n);
        player.run.Until(() => stored == 1, "the batch is sent");
        answer = null;
        player.B.VoteForMap(m, (int)MapVote.Up, x => answer = x);
        player.run.Until(() => answer is not null, "the vote is answered");
        Assert.Equal("", answer);
        Assert.Equal(1, service.Doc($"users/{m.owner}/maps/{m.path}")!["VoteUp"]!.GetValue<long>());
        // The vote is kept in two places. The player's statistics may follow later than the map's
        // count, so they are waited for.
        player.run.Until(() => service.Doc($"users/{player.run.Uid}/infos/stats")?["Stats"]?[m.path!]?["Vote"]?.GetValue<long>() == 1, "the vote is in the statistics");

        answer = null;
        // The opposite vote is used so that a changed vote would show in VoteDown, which has to
        // stay 0.
        player.B.VoteForMap(m, (int)MapVote.Down, x => answer = x);
        player.run.Until(() => answer is not null, "the second vote is answered");
        Assert.NotEqual("", answer);
        Assert.Equal(0, service.Doc($"users/{m.owner}/maps/{m.path}")!["VoteDown"]!.GetValue<long>());

    }

    [Fact]
    public void AMapIsPublishedOnceTheServiceReplaysItsSolutionWithTheGamesRulesAndSeesItComplete()
    {
        using var install = new Install(new TestService(new Vornak.App.GameReplayVerifier()));
        using var r = new MapRun(install);
        // Two moves solve it, and the service is expected to find the same 2 in its own re-play.
        var solved = Solutions.Solved(r.Line("solved"), "UU");
        // rolled off the start's back edge
        var stopsShort = r.Line("falls");
        stopsShort.solution = Solutions.Recorded(stopsShort, "D", completes: false);
        // The flag keeps the save from dropping the solution, and it also claims a success that
        // the recording does not show. The service must refuse by its own re-play, whatever the
        // flag says.
        stopsShort.validated = true;
        // Both maps are saved first because publishing sends only the map's path and the wanted
        // state; the solution is read from the stored document.
        foreach (var m in new[] { solved, stopsShort })
        {
            string[]? path = null;
            r.B.WriteMap(m, true, done: x => path = x.Value);
            r.run.Until(() => path is not null, "the map is saved");
        }

        Vornak.Backend.Client.Result<bool>? answer = null;
        r.B.PublishMap(solved, PublishState.PUBLISHED_COMMUNITY, x => answer = x);
        r.run.Until(() => answer is not null, "the publication is answered");
        Assert.True(answer!.Value.Ok, answer.Value.Message);
        // The local state follows the service's answer: it changes after a success, and for the
        // refused map below it stays NOT_PUBLISHED.
        Assert.Equal(PublishState.PUBLISHED_COMMUNITY, solved.published);
        var stored = install.service.Doc($"users/{solved.owner}/maps/{solved.path}")!;
        Assert.Equal((2, 2), (stored["Published"]!.GetValue<int>(), stored["ValidatedMoves"]!.GetValue<int>()));

        // a solution that does not reach the end leaves the map a draft, and says why
        answer = null;
        r.B.PublishMap(stopsShort, PublishState.PUBLISHED_COMMUNITY, x => answer = x);
        r.run.Until(() => answer is not null, "the publication is answered");
        Assert.Equal(Vornak.Backend.ErrorCode.FAILED_PRECONDITION, answer!.Value.Code);
        Assert.Equal(PublishState.NOT_PUBLISHED, stopsShort.published);
        Assert.Equal(0, install.service.Doc($"users/{stopsShort.owner}/maps/{stopsShort.path}")!["Published"]!.GetValue<int>());
    }
}

public class CloudMapStoreTests
{
    /// <summary>
    /// The editor's store wraps the backend and turns its answers into a SaveResult, so a failed
    /// write carries an outcome that the editor can tell apart from success.
    /// </summary>
    [Fact]
    public void TheEditorsStoreCreatesThenUpdatesAndSaysWhyAWriteFailed()
    {
        using var install = new Install();
        using var r = new MapRun(install);
        var store = new CloudMapStore(r.B);
        var m = r.Line("edited");
        Vornak.Editor.SaveResult? result = null;
        store.WriteMap(m, x => result = x);
        r.run.Until(() => result is not null, "the map is written");
        Assert.True(result!.Value.Ok);
        // The map went in without an id, so a valid one here shows that the store's write created
        // the document.
        Assert.True(FirebaseUtils.IsMapId(m.path));

        m.name = "edited again";
        result = null;
        // Only field names are passed; the store takes the new value from the map itself.
        store.UpdateMap(m, ["Name"], x => result = x);
        r.run.Until(() => result is not null, "the map is updated");
        Assert.True(result!.Value.Ok);
        Assert.Equal("edited again", install.service.Doc($"users/{m.owner}/maps/{m.path}")!["Name"]!.GetValue<string>());

        // another player's map is refused with the service's reason, and the map stays as it was
        var theirs = r.Line("theirs");
        theirs.owner = "someoneElse";
        // A well-formed id, so the write is turned down for its owner and not for its path.
        theirs.path = "AAAAAAAAAAAAAAAAAAAA";
        result = null;
        store.WriteMap(theirs, x => result = x);
        r.run.Until(() => result is not null, "the write is answered");
        Assert.Equal(Vornak.Editor.SaveOutcome.REFUSED, result!.Value.outcome);
        // A save that succeeds fills in the owner, so this also checks that a refused one leaves
        // it alone.
        Assert.Equal("someoneElse", theirs.owner);
    }
}
