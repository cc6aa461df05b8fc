/*
 * Takes shared links from the game through the client to a test service and compares the game's
 * own record with what the service stored. One test plants a published map, makes a link as its
 * author, then lets another account read the link, win the map and collect coins. The other makes
 * links through the game's backend and then asks for limits. Answers reach the game only while its
 * world is being run, so a step sends a request with a callback and then waits before asserting.
 * Later steps build on the state left by earlier ones, so their order matters.
 */
using System.Text.Json.Nodes;
using Vornak.App;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Backend.Storage;
using Vornak.Cloud;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Tests.Flow;

namespace Vornak.Tests.Cloud;

public class LinkServiceTests
{
    /// <summary>
    /// Blocks a synchronous test on a call made straight to the service. GetAwaiter().GetResult()
    /// rethrows the task's own exception instead of wrapping it in an AggregateException, so a
    /// failure stays readable.
    /// </summary>
    private static T Wait<T>(Task<T> task) => task.ConfigureAwait(false).GetAwaiter().GetResult();

    [Fact]
    public void ALinkChallengeWonInPlayIsPaidItsCoinsByTheServiceAfterItReplaysTheRun()
    {
        using var f = new FlowWorld();
        var map = f.Line("shared", solutionMoves: 2);
        // The verifier lets the service re-play the submitted run by the game's rules, and the
        // payment asserted below depends on that re-play.
        using var service = new TestService(new GameReplayVerifier());
        // another player's published map, and their link to it, as the service keeps them
        var author = Wait(service.service.RegisterDeviceAsync());
        const string id = "AbCdEfGhIjKlMnOpQrSt";
        // ClientFields holds just what a client may send, so the values the service keeps for
        // itself are added by hand.
        var fields = MapDocument.ClientFields(map);
        fields["Owner"] = author.Uid;
        fields["Path"] = id;
        fields["Published"] = 2;
        // what publishing keeps once the service's re-play of the solution completed the map
        fields["ValidatedMoves"] = 2;
        var now = DateTimeOffset.UtcNow;
        Wait(service.store.WriteAsync(async s =>
        {
            await s.PutAsync(new StoredDocument { Path = $"users/{author.Uid}/maps/{id}", Data = fields, Created = now, Updated = now });
            return 0;
        }));
        // The link is made with the author's token while the game signs in with its own account
        // further down, so maker and user are different players.
        var caller = Wait(service.service.AuthenticateAsync(author.AccessToken));
        var code = Values.AsString(Wait(service.service.CreateLinkAsync(caller, new CreateLinkRequest { MapPath = ["users", author.Uid, "maps", id] })).Link!["LinkId"])!;

        using var data = new TempFolder();
        Application.Of(f.world).PersistentDataPath = data.path;
        var client = new VornakClient(new TestTransport(service.transport), new EngineDispatcher(MainThreadDispatcher.Of(f.world)),
            CloudConnection.CredentialFile(data.path, new CloudEndpoint(null, false)));
        var backend = OnlineSetup.Install(f.world, new CloudEndpoint(null, false), f.run.services, client);
        try
        {
            // Usage and unlocks are kept per player, so the sign-in has to finish before the link
            // is looked up.
            Assert.True(RealTime.Until(f.host, () => backend.IsUserLoaded), "never signed in");
            DeepLink? link = null;
            backend.GetDeepLink(code, l => link = l);
            Assert.True(RealTime.Until(f.host, () => link is not null), "the link was never read");
            // The request named no coin amount; the 2 comes from the map's ValidatedMoves of 2.
            Assert.Equal((DeepLink.Error.NONE, 2), (backend.CanUse(link!), link!.Content.Coin));

            // The local map takes the owner and id of the stored one, so that the finished run
            // refers to the document the link points at. Mode, link and map list are all set
            // before Open starts the level.
            map.owner = author.Uid;
            map.path = id;
            f.A.persistentInfos.playMode = PersistentInfos.PlayMode.LINK_CHALLENGE;
            f.A.persistentInfos.playingLink = link;
            f.A.runtimeMapList.maps = new[] { map };
            f.Open();
            // The map was built with a two-move solution, so the second move completes it.
            f.Move(Vector3.Forward);
            f.Move(Vector3.Forward);

            // the service counts the use and pays the link's coins with the run it played itself
            Assert.True(RealTime.Until(f.host, () => Values.AsLong(service.Doc("deeplinks/" + code)!["CurrentUsage"]) == 1), "the link was never used");
            var use = Assert.Single(service.All("_linkuses"));
            Assert.Equal(2, Values.AsLong(use.Data["Coins"]));
            // The total is read from the service rather than written as a number, and the local
            // record must then arrive at that same value.
            long paid = Values.AsLong(service.Doc("users/" + backend.UserId)!["Coins"])!.Value;
            Assert.True(RealTime.Until(f.host, () => backend.LocalUser!.Coins == paid), "the record never took the service's count");
            Assert.True(backend.LocalUser!.HasUnlocked(User.GetIdForDeepLink(code)));
            Assert.DoesNotContain(backend.LocalUser.UnlockedItems, i => i.StartsWith("Link:", StringComparison.Ordinal) && i != "Link:" + code);

            // the same player's second try is the service's "already used"
            DeepLink? again = null;
            // A new lookup rather than the link already held, so the answer takes the recorded use
            // into account.
            backend.GetDeepLink(code, l => again = l);
            Assert.True(RealTime.Until(f.host, () => again is not null));
            Assert.Equal(DeepLink.Error.USER_ALREADY_USED_IT, backend.CanUse(again!));
        }
        finally
        {
            // Runs even when an assertion fails, and before the using variables above dispose the
            // service and the world.
            EngineObject.DestroyImmediate(backend.GameObject);
        }
    }

    [Fact]
    public void ALinkMadeInTheGameGetsTheServicesCodeAndTheCheckedMovesAsItsCoinsAndAForgedAdminRequestNone()
    {
        using var install = new Install();
        using var m = new MapRun(install);
        var map = m.Saved("Shared", published: true, on: install);
        // Saved only marks the map as published, so the checked moves are set here; the link's
        // coins are expected to equal this 9.
        install.service.Patch($"users/{map.owner}/maps/{map.path}", d => d["ValidatedMoves"] = 9);
        DeepLink Ask() => new() { Content = new LinkContent { Message = "hi", Coin = 9, UserRef = map.owner!, MapRef = map.path! } };

        DeepLink? made = null;
        m.B.CreateDeepLink(Ask(), l => made = l);
        m.run.Until(() => made is not null, "the link is made");
        Assert.Matches("^[A-Za-z0-9]{3}$", made!.LinkId);
        Assert.Equal(("vornakgame://sharemap/" + made.LinkId, 9, m.run.Uid), (made.FullLink, made.Content.Coin, (string?)made.OriginUser));
        Assert.Equal(made.LinkId, Values.AsString(install.service.Doc("deeplinks/" + made.LinkId)!["LinkId"]));

        // a record that only says it is an administrator's asks for limits the service does not grant
        m.run.User!.Admin = true;
        var limited = Ask();
        limited.HasUsageLimit = true;
        limited.UsageLimit = 1000;
        DeepLink? refused = null;
        m.B.CreateDeepLink(limited, l => refused = l);
        // the service's functions here are not the counted client's: wait for the refusal itself
        m.run.Until(() => m.run.log.Entries.Any(e => e.Message.StartsWith("Error creating deeplink", StringComparison.Ordinal)), "the refusal is logged");
        // Gives a late callback the chance to run; without it the null check could pass merely
        // because nothing had arrived yet.
        m.run.Settle();
        Assert.Null(refused);
        Assert.Single(install.service.All("deeplinks"));
    }
}
