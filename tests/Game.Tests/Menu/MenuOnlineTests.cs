/*
 * Runs the menu and the play scene against the game's own backend client and an in-process test
 * service, so that what a page shows can be checked against the documents the service stores.
 * OnlineMenuWorld builds the service, the client and the scenes on top. The tests start an action
 * and then wait in Until, which keeps the host running while the answer is on its way. Callback
 * answers follow one convention: null before the answer, an empty string for success, other text
 * for a refusal.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Vornak.App;
using Vornak.Backend.Client;
using Vornak.Backend.Storage;
using Vornak.Cloud;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Maps;
using Vornak.Tests.Cloud;
using Vornak.Tests.Flow;
using Vornak.UI;

namespace Vornak.Tests.Menu;

using Map = Vornak.Maps.Map;

/// <summary>
/// The menu and the play scene over the embedded service, as the launcher puts them together: the
/// backend component, the pages over it and the official series from the game's assets.
/// </summary>
internal sealed class OnlineMenuWorld : IDisposable
{
    public readonly FlowWorld flow = new(menus: true);
    public readonly TestService service;
    public readonly TempFolder data = new();
    public readonly FirebaseUtils backend;
    public readonly MenuScene.Setup setup;
    public readonly TestTransport transport;

    /// <summary>
    /// Set when this world made the service itself; Dispose leaves a shared one to whoever passed
    /// it in.
    /// </summary>
    private readonly bool ownsService;

    /// <param name="shared">A service another install uses too; this install's own when null.</param>
    public OnlineMenuWorld(bool officialFromAssets = true, TestService? shared = null)
    {
        // Maps each official path to that map's stored text. The maps and officialMaps arrays of a
        // series are read by the same index, so they must stay in the same order. The service gets
        // this table so that it knows the levels the game shows.
        var officialMaps = new Dictionary<string, string>();
        if (officialFromAssets)
        {
            Assert.True(flow.run.LoadMapsFromFolder(GameAssets.MapsFolder, out string problem), problem);
            foreach (var serie in flow.run.officialSeries)
                for (int i = 0; i < serie.maps.Length; i++) officialMaps[serie.maps[i].path!] = serie.officialMaps[i];
        }
        ownsService = shared is null;
        service = shared ?? new TestService(new GameReplayVerifier(), officialMaps);
        // Data and credentials live in this world's own temporary folder, so two worlds on a
        // shared service act as separate installs.
        Application.Of(flow.world).PersistentDataPath = data.path;
        transport = new TestTransport(service.transport);
        // The dispatcher brings the client's callbacks to the world's main thread, so waiting
        // without running frames would not let them through.
        var client = new VornakClient(transport, new EngineDispatcher(MainThreadDispatcher.Of(flow.world)),
            CloudConnection.CredentialFile(data.path, new CloudEndpoint(null, false)));
        backend = OnlineSetup.Install(flow.world, new CloudEndpoint(null, false), flow.run.services, client);
        setup = MenuLaunch.Install(flow.world, flow.run, backend);
    }

    public World World => flow.world;
    public HeadlessHost Host => flow.host;
    public MenuScene.Refs Scene => setup.scene!;
    public string? Page => Scene.pages.Current?.name;

    /// <summary>
    /// Runs the host until the condition holds, for up to the given real seconds, as the service
    /// answers in its own time and not in game frames. A timeout fails the test and names what was
    /// awaited.
    /// </summary>
    public void Until(Func<bool> condition, string what, double seconds = 30) =>
        Assert.True(RealTime.Until(Host, condition, seconds), "Timed out waiting until " + what);

    public void OpenMenu()
    {
        World.Scenes.LoadSceneImmediately(PersistentInfos.MENU_SCENE);
        Host.RunFrames(3);
    }

    public Button Shown(string name) =>
        Scene.canvas.GetComponentsInChildren<Button>(false).First(b => b.GameObject.Name == name);

    /// <summary>Plays the map's stored solution in the live play scene: each move once the block is idle, not before its recorded time.</summary>
    public void PlaySolution(Map map)
    {
        var solution = map.solution ?? throw new InvalidOperationException(map.name + " has no solution");
        Until(flow.Ready, "the block is ready");
        foreach (var e in solution.replayEvents)
        {
            // The block must be there, at rest, with nothing queued and no freeze, and the clock
            // must have reached the recorded time. A move due at 1.5 waits for that time even if
            // the block is idle at 1.2, and goes out later if the block is still moving at 1.5.
            Until(() => flow.Block is { } b && !b.moving && !b.HasMovesToPlay() && b.freeze.Count == 0 && flow.Clock.Elapsed >= e.time, "the block is idle for the next move");
            var p = flow.Block!;
            if (e.action) p.SwapHalf();
            else p.moves.Enqueue(e.move);
        }
    }

    public void Dispose()
    {
        // The backend goes first, while the world and the service it talks to still exist; it may
        // already be gone, hence the check. The folder goes last, after its users.
        if (backend.IsAlive()) EngineObject.DestroyImmediate(backend.GameObject);
        flow.Dispose();
        if (ownsService) service.Dispose();
        data.Dispose();
    }
}

public class MenuOnlineTests
{
    [Fact]
    public void FromTheFirstStartThroughTheNicknameAndTheFirstOfficialLevelToTheNextOneOpen()
    {
        using var w = new OnlineMenuWorld();
        w.OpenMenu();
        // the first start: a device account, and the nickname page until a nickname is reserved
        w.Until(() => w.backend.IsUserLoaded && w.Page == MenuScene.NICKNAME, "the nickname page shows");
        w.Scene.menu.nickname!.Text = "Zoë";
        w.Shown("Next").Click();
        w.Until(() => w.Page == MenuScene.HOME, "the menu shows");
        Assert.Equal("Zoë", w.service.Doc("users/" + w.backend.UserId)!["Nickname"]!.GetValue<string>());

        w.Shown("Play").Click();
        w.Host.RunFrames(2);
        w.Shown("Official levels").Click();
        w.Host.RunFrames(2);
        Assert.Equal(MenuScene.OFFICIALS, w.Page);
        var first = w.flow.run.officialSeries[0];
        var cards = w.Scene.officials.levelsParent!.Transform;
        // UIOfficialLevelRefs tells the card of an open level from that of a locked one: at the
        // start the first card has it and the second does not.
        Assert.NotNull(cards.GetChild(0).GameObject.GetComponent<UIOfficialLevelRefs>());
        Assert.Null(cards.GetChild(1).GameObject.GetComponent<UIOfficialLevelRefs>());
        cards.GetChild(0).GameObject.GetComponent<UIOfficialLevelRefs>()!.button!.Click();
        // The scene index alone isn't enough: the run's scene may not be filled yet, so the loaded
        // map is checked as well.
        w.Until(() => w.World.Scenes.ActiveIndex == PersistentInfos.PLAY_SCENE && w.flow.run.scene?.gameManager.map == first.maps[0], "level 1 is loaded");

        w.PlaySolution(first.maps[0]);
        var menus = w.flow.Scene.menus!;
        w.Until(() => menus.winScreen.IsShowing && !menus.anim.Animating, "the win screen shows");
        Assert.Equal(3, menus.anim.stars!.ShownScore);
        Assert.Equal(30, menus.anim.ShownEarnings);
        // paid by the service once it played the run itself
        w.Until(() => w.service.Doc("users/" + w.backend.UserId)!["Coins"]!.GetValue<long>() == 80, "the service pays the coins");
        w.Until(() => w.backend.LocalUser!.Coins == 80, "the record takes the service's balance");

        menus.winScreen.menu!.Click();
        // setup.scene can be null while the scenes change, so the pattern guards the look at the
        // page.
        w.Until(() => w.World.Scenes.ActiveIndex == PersistentInfos.MENU_SCENE && w.setup.scene is { } s && s.pages.Current?.name == MenuScene.HOME, "back in the menu");
        w.Scene.pages.Open(MenuScene.OFFICIALS);
        w.Host.RunFrames(3);
        // The menu scene was loaded anew, so the cards must be looked up again; the earlier
        // Transform belongs to the scene that was left.
        cards = w.Scene.officials.levelsParent!.Transform;
        var level1 = cards.GetChild(0).GameObject.GetComponent<UIOfficialLevelRefs>()!;
        Assert.Equal(3, level1.stars!.ShownScore);
        // Finishing level 1 opens level 2 and no more: the third card still lacks the component.
        Assert.NotNull(cards.GetChild(1).GameObject.GetComponent<UIOfficialLevelRefs>());
        Assert.Null(cards.GetChild(2).GameObject.GetComponent<UIOfficialLevelRefs>());
        Assert.Equal("80", w.Scene.userBar.userCoins!.Value);
    }

    [Fact]
    public void DeletingAnAccountWithAWrongPasswordDeletesNothing()
    {
        using var w = new OnlineMenuWorld(officialFromAssets: false);
        // This account exists on the service beside the one the install signs in with by itself.
        var account = w.service.AddEmailAccount("ada@example.org", "right horse battery");
        w.OpenMenu();
        w.Until(() => w.backend.IsUserLoaded, "signed in");
        var pages = new CloudMenuBackend(w.backend);
        string? answer = null;
        pages.DeleteAccount("ada@example.org", "wrong", a => answer = a);
        w.Until(() => answer is not null, "the deletion answers");
        Assert.NotEqual("", answer);
        Assert.NotNull(w.service.Doc("users/" + account.Uid));
        // the account still signs in with its own password
        Assert.Equal(account.Uid, w.service.SignIn("ada@example.org", "right horse battery").Uid);

        // through the login form: one generic message, and still nothing deleted
        w.Scene.pages.Open(MenuScene.PROFILE);
        w.Host.RunFrames(2);
        var login = w.Scene.login;
        // Turns the login form to deletion before its page opens; the click on deleteUser then
        // sends the request, and Busy clears once it is answered.
        login.DeleteUserFormActivate();
        w.Scene.pages.Open(MenuScene.LOGIN);
        login.email!.Text = "ada@example.org";
        login.pwd!.Text = "wrong";
        login.deleteUser!.Click();
        w.Until(() => !login.Busy, "the form answers");
        Assert.Equal(Vornak.Localisation.LanguageChoice.GetTranslationDynamic(LoginUI.DELETE_FAILED), login.errorMessage!.Value);
        Assert.NotNull(w.service.Doc("users/" + account.Uid));
    }

    [Fact]
    public void TheRightPasswordDeletesTheTypedAccountAndTheInstallGetsAnAccountAgain()
    {
        using var w = new OnlineMenuWorld(officialFromAssets: false);
        var account = w.service.AddEmailAccount("ada@example.org", "right horse battery");
        w.OpenMenu();
        w.Until(() => w.backend.IsUserLoaded, "signed in");
        // Kept to show that the typed account is deleted and not the one this install was signed
        // in with.
        string device = w.backend.UserId!;
        var pages = new CloudMenuBackend(w.backend);
        string? answer = null;
        pages.DeleteAccount("ada@example.org", "right horse battery", a => answer = a);
        w.Until(() => answer is not null, "the deletion answers");
        Assert.Equal("", answer);
        Assert.Null(w.service.Doc("users/" + account.Uid));
        Assert.NotNull(w.service.Doc("users/" + device));
        // The install may be without a user id for a moment, so the wait asks for a loaded user
        // whose id is not the deleted one.
        w.Until(() => w.backend.IsUserLoaded && w.backend.UserId is not null && w.backend.UserId != account.Uid, "the install is signed in again");
    }

    /// <summary>
    /// SHA-256 gives 64 hex digits and the path keeps the first 32, in lower case. It must match
    /// the service's own spelling exactly, or the vote would still be refused as not played.
    /// </summary>
    private static string PlayedPath(string uid, string mapPath) =>
        // the service's mark that a player has played a map (its votes need one)
        "_played/" + uid + "-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(mapPath)))[..32];

    /// <summary>
    /// Writes straight to the store, past the client, so a test can set up documents the signed-in
    /// player doesn't own. It blocks until the write is done; the 0 only gives WriteAsync a result
    /// to return.
    /// </summary>
    private static void Put(TestService s, string path, JsonObject data) =>
        s.store.WriteAsync(async x =>
        {
            await x.PutAsync(new StoredDocument { Path = path, Data = data, Created = DateTimeOffset.UtcNow, Updated = DateTimeOffset.UtcNow });
            return 0;
        }).GetAwaiter().GetResult();

    [Fact]
    public void AVoteGoesThroughTheServicesVoteFunctionAndCountsOnce()
    {
        using var w = new OnlineMenuWorld(officialFromAssets: false);
        var other = w.service.AddEmailAccount("zoe@example.org", "another horse battery");
        const string id = "abcdefghij0123456789";
        string mapPath = $"users/{other.Uid}/maps/{id}";
        Put(w.service, mapPath, new JsonObject { ["Name"] = "theirs", ["Owner"] = other.Uid, ["Path"] = id, ["Published"] = 1 });
        w.OpenMenu();
        w.Until(() => w.backend.IsUserLoaded, "signed in");
        var map = w.flow.Line("theirs", path: id, solutionMoves: 2);
        map.owner = other.Uid;
        var pages = new CloudMenuBackend(w.backend);
        Assert.True(pages.CanVote(map));

        // not played yet: the service says no and nothing is counted
        string? first = null;
        pages.Vote(map, MapVoteChoice.UP, a => first = a);
        w.Until(() => first is not null, "the vote answers");
        Assert.NotEqual("", first);
        Assert.Null(w.service.Doc(mapPath)!["VoteUp"]);

        // This mark is all that changes between the refused vote and the accepted one.
        Put(w.service, PlayedPath(w.backend.UserId!, mapPath), new JsonObject { ["Uid"] = w.backend.UserId, ["Map"] = mapPath });
        string? second = null, third = null;
        pages.Vote(map, MapVoteChoice.UP, a => second = a);
        w.Until(() => second is not null, "the vote answers");
        Assert.Equal("", second);
        Assert.Equal(MapVoteChoice.UP, pages.GetVote(map));
        pages.Vote(map, MapVoteChoice.DOWN, a => third = a);
        w.Until(() => third is not null, "the second vote answers");
        // A second vote is refused even in the other direction, so VoteUp stays at 1 and VoteDown
        // is not created.
        Assert.NotEqual("", third);
        Assert.Equal(1, w.service.Doc(mapPath)!["VoteUp"]!.GetValue<long>());
        Assert.Null(w.service.Doc(mapPath)!["VoteDown"]);
        // an official map has no place for votes on the service: no buttons
        Assert.False(pages.CanVote(w.flow.Line("official", path: "official/s1/01")));
    }
}
