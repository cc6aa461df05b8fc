using Vornak.App;
using Vornak.Backend.Documents;
using Vornak.Cloud;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Replays;
using Vornak.Tests.Cloud;

namespace Vornak.Tests.EndToEnd;

using Map = Vornak.Maps.Map;

/// <summary>Runs only against a server that .ci/checks/e2e.sh started (its address in VORNAK_E2E_SERVER).</summary>
public sealed class EndToEndFactAttribute : FactAttribute
{
    public const string SERVER_VARIABLE = "VORNAK_E2E_SERVER";

    public EndToEndFactAttribute(string? waitsOn = null)
    {
        if (waitsOn is not null) Skip = "waits on the service: " + waitsOn;
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(SERVER_VARIABLE)))
            Skip = "needs a Vornak.Server on PostgreSQL: run .ci/checks/e2e.sh";
    }
}

/// <summary>One install of the game: its own data folder, its backend component over HTTP, as "--data-dir DIR --server URL" starts it.</summary>
internal sealed class HttpInstall : IDisposable
{
    public readonly TempFolder folder;
    public readonly HeadlessHost host = new();
    public readonly FirebaseUtils backend;
    public readonly GameAssets assets;
    /// <summary>With the whole game: the play scene's run, under the menu and the editor as the launcher puts them together.</summary>
    public readonly PlayRun? run;
    public readonly MenuScene.Setup? menu;
    /// <summary>The keyboard and mouse of the whole game.</summary>
    public readonly FakeInputDevice device = new();
    private readonly bool ownsFolder;

    /// <param name="on">The data folder of an earlier start of the same install; a new one when null.</param>
    /// <param name="game">The menu, play and editor scenes over the backend component; the component alone otherwise.</param>
    public HttpInstall(TempFolder? on = null, bool game = false)
    {
        ownsFolder = on is null;
        folder = on ?? new TempFolder();
        var world = host.World;
        GameSetup.Prepare(world, folder.path);
        string url = Environment.GetEnvironmentVariable(EndToEndFactAttribute.SERVER_VARIABLE)!;
        Assert.True(OnlineSetup.TryEndpoint(url, null, out var endpoint, out string? error), error);
        if (game)
        {
            GameLayers.Register();
            world.Services.GetOrAdd(() => new InputSystem(device));
            world.GetOrAddSystem<InputPump>();
            run = PlayRun.Create(world);
            PlayScene.Register(world, run);
        }
        assets = run?.assets ?? GameAssets.Create(world);
        backend = OnlineSetup.Install(world, endpoint, run?.services ?? new PlayServices(), tiles: assets.tiles, batches: run?.mapReplays);
        if (run is not null)
        {
            EditorScene.Register(world, run, new CloudMapStore(backend));
            menu = MenuLaunch.Install(world, run, backend);
        }
        Until(() => backend.IsUserLoaded, "the install signs in");
    }

    public void Until(Func<bool> condition, string what, double seconds = 30) =>
        Assert.True(RealTime.Until(host, condition, seconds), "timed out waiting until " + what);

    public T Call<T>(Action<Action<T>> call, string what) where T : class
    {
        T? answer = null;
        call(x => answer = x);
        Until(() => answer is not null, what);
        return answer!;
    }

    /// <summary>Start, <paramref name="ground"/> cells, end, along x: two cells are crossed in two rolls.</summary>
    public Map Line(string name, int ground = 1)
    {
        var m = new Map { name = name };
        m.Add(assets.Tile(Tiles.START), Vector3.Zero, null);
        for (int x = 1; x <= ground; x++) m.Add(assets.Tile(Tiles.GROUND), new Vector3(x, 0, 0), null);
        m.Add(assets.Tile(Tiles.END), new Vector3(ground + 1, 0, 0), null);
        return m;
    }

    /// <summary>Waits for a map write's answer.</summary>
    public Backend.Client.Result<string[]> Write(Map map)
    {
        Backend.Client.Result<string[]>? answer = null;
        backend.WriteMap(map, true, done: r => answer = r);
        Until(() => answer is not null, "the map write is answered");
        return answer!.Value;
    }

    /// <summary>Waits for the service's answer to a publication.</summary>
    public Backend.Client.Result<bool> Publish(Map map, PublishState state)
    {
        Backend.Client.Result<bool>? answer = null;
        backend.PublishMap(map, state, r => answer = r);
        Until(() => answer is not null, "the publication is answered");
        return answer!.Value;
    }

    public void Dispose()
    {
        if (backend.IsAlive()) EngineObject.DestroyImmediate(backend.GameObject);
        if (ownsFolder) folder.Dispose();
    }
}

[Trait("Category", "EndToEnd")]
public class TwoInstallsTests
{
    private static Func<DocumentQuery, DocumentQuery> ByPath(string path) => q =>
    {
        q.Where.Add(new QueryFilter(QueryOp.EQ, path, "Path"));
        return q;
    };

    [EndToEndFact]
    public void TwoInstallsSignInKeepTheirNamesAndSeeOnlyWhatTheServiceLetsThemSee()
    {
        using var ann = new HttpInstall();
        using var bob = new HttpInstall();
        Assert.NotEqual(ann.backend.UserId, bob.backend.UserId);
        string tag = Guid.NewGuid().ToString("N")[..8];
        Assert.Equal("", ann.Call<string>(d => ann.backend.SetNickname("Ann" + tag, d), "ann's nickname"));
        Assert.Equal("", bob.Call<string>(d => bob.backend.SetNickname("Bob" + tag, d), "bob's nickname"));
        // a nickname is one player's
        Assert.NotEqual("", bob.Call<string>(d => bob.backend.SetNickname("ann" + tag, d), "bob asks for ann's nickname"));

        // ann's map gets the service's id; until it is published nobody else finds it
        var map = ann.Line("Across " + tag);
        var saved = ann.Write(map);
        Assert.True(saved.Ok, saved.Message);
        Assert.True(FirebaseUtils.IsMapId(map.path));
        var mine = ann.Call<Map[]>(d => ann.backend.GetUserMaps(d), "ann's maps");
        Assert.Contains(mine, m => m.path == map.path && m.ownerName == "Ann" + tag);
        Assert.Empty(bob.Call<Map[]>(d => bob.backend.GetPublicMaps(d, ByPath(map.path!), 30), "bob searches"));
        Assert.Single(ann.Call<Map[]>(d => ann.backend.GetPublicMaps(d, ByPath(map.path!), 30), "ann searches"));

        // a vote on a map not published, or not played, is refused by the service
        Assert.NotEqual("", bob.Call<string>(d => bob.backend.VoteForMap(map, (int)MapVote.Up, d), "bob votes"));
        // nor can bob change it
        var forged = bob.Line("mine now");
        forged.owner = map.owner;
        forged.path = map.path;
        Assert.False(bob.Write(forged).Ok);
        Assert.Equal("Across " + tag, ann.Call<Map[]>(d => ann.backend.GetUserMaps(d), "ann's maps again").Single(m => m.path == map.path).name);

        // another start of the same install comes back to the same account
        string annId = ann.backend.UserId!;
        EngineObject.DestroyImmediate(ann.backend.GameObject);
        using var again = new HttpInstall(ann.folder);
        Assert.Equal(annId, again.backend.UserId);
    }

    [EndToEndFact]
    public void PublishSearchPlaySendReplaysAndVote()
    {
        using var ann = new HttpInstall();
        using var bob = new HttpInstall();
        string tag = Guid.NewGuid().ToString("N")[..8];
        Assert.Equal("", ann.Call<string>(d => ann.backend.SetNickname("Pub" + tag, d), "ann's nickname"));
        Assert.Equal("", bob.Call<string>(d => bob.backend.SetNickname("Play" + tag, d), "bob's nickname"));

        // ann's map with the solution her play scene recorded; the server re-plays it before it publishes
        var map = Solutions.Solved(ann.Line("Published " + tag, ground: 2), "UU");
        Assert.True(ann.Write(map).Ok);
        var published = ann.Publish(map, PublishState.PUBLISHED_COMMUNITY);
        Assert.True(published.Ok, published.Message);
        // a solution that falls off the start is no solution, whatever its record claims
        var falls = ann.Line("Falls " + tag, ground: 2);
        falls.solution = Solutions.Recorded(falls, "D", completes: false);
        falls.solution.completed = true;
        falls.validated = true;
        Assert.True(ann.Write(falls).Ok);
        Assert.Equal(Backend.ErrorCode.FAILED_PRECONDITION, ann.Publish(falls, PublishState.PUBLISHED_COMMUNITY).Code);

        // bob finds it, plays it and is paid for the run the server re-played
        var found = Assert.Single(bob.Call<Map[]>(d => bob.backend.GetPublicMaps(d, ByPath(map.path!), 30), "bob searches"));
        Assert.Equal((PublishState.PUBLISHED_COMMUNITY, "Pub" + tag), (found.published, found.ownerName));
        var run = Solutions.Recorded(found, "UU");
        var reward = bob.Call<Backend.Functions.CompleteMapReply>(d => bob.backend.ClaimReward(found, run, 0, 0, done: d), "bob's reward");
        Assert.True(reward.Completed);
        Assert.True(reward.Coins > 0);

        // his attempts go to ann as one batch, which only she reads
        var fell = Solutions.Recorded(found, "D", completes: false);
        var batch = new FirebaseReplayList { Replays = [fell, run], NumberOfAttempts = 2, Completed = true, SuccessMoves = run.moves, SuccessTime = run.duration };
        int? stored = null;
        bob.backend.SaveReplays(found, batch, n => stored = n);
        bob.Until(() => stored is not null, "the batch is stored");
        Assert.Equal(1, stored);
        var batches = ann.Call<FirebaseReplayList[]>(d => ann.backend.GetReplays(map, d), "ann's replays");
        var received = Assert.Single(batches);
        Assert.Equal((2, "Play" + tag), (received.Replays.Length, received.UserPlaying));
        Assert.Equal(new[] { false, true }, received.Replays.Select(r => r.completed));

        Assert.Equal("", bob.Call<string>(d => bob.backend.VoteForMap(found, (int)MapVote.Up, d), "bob votes"));
        Assert.NotEqual("", bob.Call<string>(d => bob.backend.VoteForMap(found, (int)MapVote.Up, d), "bob votes again"));

        // ann sees what the service counted
        var mine = ann.Call<Map[]>(d => ann.backend.GetUserMaps(d), "ann's maps").Single(m => m.path == map.path);
        Assert.Equal((1, 1), (mine.voteUp, Convert.ToInt32(mine.timesSucceded)));

        // a changed layout is a draft again until its solution is checked once more
        map.Add(ann.assets.Tile(Tiles.GROUND), new Vector3(0, 0, 1), null);
        Assert.True(ann.Write(map).Ok);
        Assert.Empty(bob.Call<Map[]>(d => bob.backend.GetPublicMaps(d, ByPath(map.path!), 30), "bob searches again"));
    }

    [EndToEndFact]
    public void ShareAndUseALinkChallenge()
    {
        using var ann = new HttpInstall();
        using var bob = new HttpInstall();
        string tag = Guid.NewGuid().ToString("N")[..8];
        Assert.Equal("", ann.Call<string>(d => ann.backend.SetNickname("Share" + tag, d), "ann's nickname"));
        var map = Solutions.Solved(ann.Line("Challenge " + tag, ground: 2), "UU");
        Assert.True(ann.Write(map).Ok);
        var published = ann.Publish(map, PublishState.PUBLISHED_COMMUNITY);
        Assert.True(published.Ok, published.Message);

        // ann shares it: the server makes the code, and the coins are the moves of its own run of the solution
        var ask = new DeepLink { Content = new LinkContent { Message = "Beat this " + tag, Coin = 2, UserRef = map.owner!, MapRef = map.path! } };
        var made = ann.Call<DeepLink>(d => ann.backend.CreateDeepLink(ask, d), "ann's link is made");
        Assert.Equal(("vornakgame://sharemap/" + made.LinkId, "Share" + tag, 2), (made.FullLink, made.OriginUserName, made.Content.Coin));

        // bob pastes the web address; the code in it finds the link, which the server says he may use
        var code = DeepLink.CodeFrom(DeepLink.WebLink(bob.backend.settings, made.LinkId), bob.backend.settings);
        DeepLink? read = null;
        bob.backend.GetDeepLink(code, l => read = l ?? new DeepLink());
        bob.Until(() => read is not null, "bob's lookup is answered");
        Assert.Equal((made.LinkId, "Beat this " + tag), (read!.LinkId, read.Content.Message));
        Assert.Equal(DeepLink.Error.NONE, bob.backend.CanUse(read));

        // his run on the link's map pays the run's reward and the link's coins, once
        var found = Assert.Single(bob.Call<Map[]>(d => bob.backend.GetPublicMaps(d, ByPath(read.Content.MapRef), 30), "bob opens the link's map"));
        var run = Solutions.Recorded(found, "UU");
        var reward = bob.Call<Backend.Functions.CompleteMapReply>(d => bob.backend.ClaimReward(found, run, 0, 0, read, d), "bob's reward");
        Assert.Equal((true, 2, (string?)null), (reward.Completed, reward.LinkCoins, reward.LinkError));
        Assert.Equal(50 + reward.Coins + 2, reward.TotalCoins);
        bob.Until(() => bob.backend.LocalUser!.Coins == reward.TotalCoins, "bob's record takes the server's count");
        Assert.True(bob.backend.LocalUser!.HasUnlocked(User.GetIdForDeepLink(made.LinkId)));

        DeepLink? again = null;
        bob.backend.GetDeepLink(code, l => again = l ?? new DeepLink());
        bob.Until(() => again is not null, "bob's second lookup is answered");
        Assert.Equal(DeepLink.Error.USER_ALREADY_USED_IT, bob.backend.CanUse(again!));
        var twice = bob.Call<Backend.Functions.CompleteMapReply>(d => bob.backend.ClaimReward(found, run, 0, 0, again, d), "bob's second reward");
        Assert.Equal((0, "USER_ALREADY_USED_IT"), (twice.LinkCoins, twice.LinkError));
    }

    [EndToEndFact]
    public void LinkTheTwoAccountsByQrCode()
    {
        using var ann = new HttpInstall();
        using var bob = new HttpInstall();
        string annId = ann.backend.UserId!, bobId = bob.backend.UserId!;
        var (annPanel, bobPanel) = (LinkPanel(ann), LinkPanel(bob));
        var map = bob.Line("Bob's " + Guid.NewGuid().ToString("N")[..8]);
        Assert.True(bob.Write(map).Ok);

        // ann shows her code; bob drops a screenshot of it on his window
        annPanel.NewToken();
        ann.Until(() => annPanel.MergeAccountToken is not null, "ann shows her code");
        string shot = Path.Combine(bob.folder.path, "ann-code.png");
        File.WriteAllBytes(shot, Png.Encode(QrCodes.Encode(annPanel.MergeAccountToken!, 256, 256), 256, 256));
        bobPanel.ScanQRCode();
        string dropHere = bobPanel.status!.Value;
        Application.Of(bob.host.World).DropFiles([shot]);
        // the panel's answer, whichever it is: waiting for ann, or why not
        bob.Until(() => bobPanel.status.Value != dropHere, "bob's scan is answered");
        Assert.Equal(LanguageChoice.GetTranslationDynamic(LinkAccounts.WAITING), bobPanel.status.Value);
        Assert.True(bobPanel.WaitingForApproval);

        // ann is asked over the notification stream, and approves
        ann.Until(() => annPanel.OwnConfirm is { IsShowing: true }, "ann is asked");
        Assert.Contains(LinkAccounts.DeviceName(), annPanel.OwnConfirm!.information!.Value);
        annPanel.OwnConfirm.ok!.onClick.Invoke();

        // bob hears of it, follows the service's single-use token and finds his map there
        bob.Until(() => bob.backend.UserId == annId && bob.backend.IsUserLoaded, "bob signs in to ann's account", 60);
        Assert.NotEqual(bobId, bob.backend.UserId);
        Assert.Contains(ann.Call<Map[]>(d => ann.backend.GetUserMaps(d), "ann's maps"), m => m.path == map.path);
    }

    private static LinkAccounts LinkPanel(HttpInstall install)
    {
        var go = new GameObject("Link Accounts", install.host.World);
        go.SetActive(false);
        var panel = go.AddComponent<LinkAccounts>();
        panel.backend = install.backend;
        panel.status = new GameObject("status", install.host.World).AddComponent<Text>();
        go.AddComponent<PushNotifications>().backend = install.backend;
        go.SetActive(true);
        return panel;
    }
}
