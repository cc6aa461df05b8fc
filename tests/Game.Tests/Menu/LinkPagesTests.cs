/*
 * Takes shared map links through their whole life: one player creates a link, another opens it,
 * plays the map and has the use counted. LinkInstall wraps one signed-in install with its own
 * world and menu, and several can share one TestService. Most tests use the service's own link
 * functions; where a test needs to see the requests or force a failure, SharedLinkFunctions
 * answers from memory, bound to an install through For. Answers arrive while frames run, so tests
 * act, wait with Until and then check. Maps must be published before they are shared.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using Vornak.App;
using Vornak.Backend;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Cloud;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Tests.Cloud;
using Vornak.UI;

namespace Vornak.Tests.Menu;

using Map = Vornak.Maps.Map;

/// <summary>
/// The service's link functions as one service shared by every install: a link made by one is found by
/// another; each lookup answers with the verdict the test set for the code.
/// </summary>
internal sealed class SharedLinkFunctions : ICloudFunctions
{
    /// <summary>
    /// Holds the links by code for all installs bound to this object. Entries are handed out as
    /// deep copies, so what an install does to its answer does not change the stored link.
    /// </summary>
    public readonly ConcurrentDictionary<string, JsonObject> byCode = new();
    public readonly ConcurrentQueue<string> lookups = new();
    public readonly ConcurrentQueue<LinkRequest> created = new();
    /// <summary>The next lookup fails with this message.</summary>
    public volatile string? failNext;
    /// <summary>
    /// Shared by all bound installs and raised with Interlocked, so two creations cannot get the
    /// same code.
    /// </summary>
    private int next;

    /// <summary>The functions as one install's backend calls them: answers on that install's main thread.</summary>
    public ICloudFunctions For(World world) => new Bound(this, MainThreadDispatcher.Of(world).Post);

    /// <summary>
    /// Builds a link document with sample content. The start date alone decides HasDateLimit, so an
    /// end given without a start is stored but not flagged as a limit. The verdict goes into
    /// UsableError as it is, and null means that there is no objection.
    /// </summary>
    public static JsonObject Link(string code, string mapRef, string owner, string? verdict = null, DateTimeOffset? start = null, DateTimeOffset? end = null) => new()
    {
        ["FullLink"] = code + "restOfTheId",
        ["LinkId"] = code,
        ["Content"] = new JsonObject { ["Message"] = "Beat <b>this</b>\nAnn", ["Coin"] = 4, ["UserRef"] = owner, ["MapRef"] = mapRef },
        ["Origin"] = "SHARE_MAP_BUTTON",
        ["HasDateLimit"] = start is not null,
        ["StartDate"] = start is { } s ? Values.Timestamp(s) : null,
        ["EndDate"] = end is { } e ? Values.Timestamp(e) : null,
        ["UsableError"] = verdict,
    };

    /// <summary>
    /// Joins the shared store to one install's way of posting, so each install gets its answers on
    /// its own main thread. Creating and looking up links is done here; the other functions are
    /// passed on to MissingCloudFunctions.
    /// </summary>
    private sealed class Bound(SharedLinkFunctions shared, Action<Action> post) : ICloudFunctions
    {
        private readonly MissingCloudFunctions missing = new(post);

        public void CreateLink(LinkRequest request, Action<Result<JsonObject>> done)
        {
            shared.created.Enqueue(request);
            // Codes run L01, L02 and so on, three characters at least.
            string code = "L" + Interlocked.Increment(ref shared.next).ToString("00", CultureInfo.InvariantCulture);
            // The path alternates collection and id, so the second part is the owner and the
            // fourth the map. The coin amount and usage limit of the request are not copied into
            // the link; a test that cares about them has to look in created.
            var link = Link(code, request.MapPath[3], request.MapPath[1]);
            link["Content"]!["Message"] = request.Message;
            shared.byCode[code] = link;
            post(() => done(Result<JsonObject>.Success((JsonObject)link.DeepClone())));
        }

        public void GetLink(string code, Action<Result<JsonObject>> done)
        {
            // Noted before the outcome is known, so failed lookups are counted too.
            shared.lookups.Enqueue(code);
            Result<JsonObject> r;
            // Reads and clears the failure in one step, so it hits one lookup and the next is
            // answered normally. It takes precedence even when the code exists.
            if (Interlocked.Exchange(ref shared.failNext, null) is { } failure) r = Result<JsonObject>.Failure(ErrorCode.UNAVAILABLE, failure);
            else r = shared.byCode.TryGetValue(code, out var link) ? Result<JsonObject>.Success((JsonObject)link.DeepClone()) : Result<JsonObject>.Failure(ErrorCode.NOT_FOUND, "No such link.");
            post(() => done(r));
        }

        public void SaveReplays(string[] mapPath, JsonArray attempts, Action<Result<string[]>> done) => missing.SaveReplays(mapPath, attempts, done);
        public void PublishMap(string[] mapPath, int published, Action<Result<bool>> done) => missing.PublishMap(mapPath, published, done);
        public void CleanMap(string[] mapPath, Action<Result<bool>> done) => missing.CleanMap(mapPath, done);
        public void CreateMergeToken(string role, Action<Result<MergeToken>> done) => missing.CreateMergeToken(role, done);
        public void RequestMerge(string destinationToken, string sourceToken, string deviceName, Action<Result<MergeReply>> done) => missing.RequestMerge(destinationToken, sourceToken, deviceName, done);
        public void AnswerMerge(string requestId, bool approve, Action<Result<MergeReply>> done) => missing.AnswerMerge(requestId, approve, done);
        public void WaitNotifications(string? afterId, Action<Result<IReadOnlyList<CloudNotification>>> done) => missing.WaitNotifications(afterId, done);
    }

    /// <summary>
    /// The shared object has no main thread to answer on, so its own functions throw. An install
    /// must be given the result of For instead of this object.
    /// </summary>
    public void SaveReplays(string[] mapPath, JsonArray attempts, Action<Result<string[]>> done) => throw new InvalidOperationException("bind to an install first");
    public void PublishMap(string[] mapPath, int published, Action<Result<bool>> done) => throw new InvalidOperationException("bind to an install first");
    public void CleanMap(string[] mapPath, Action<Result<bool>> done) => throw new InvalidOperationException("bind to an install first");
    public void CreateLink(LinkRequest request, Action<Result<JsonObject>> done) => throw new InvalidOperationException("bind to an install first");
    public void GetLink(string code, Action<Result<JsonObject>> done) => throw new InvalidOperationException("bind to an install first");
    public void CreateMergeToken(string role, Action<Result<MergeToken>> done) => throw new InvalidOperationException("bind to an install first");
    public void RequestMerge(string destinationToken, string sourceToken, string deviceName, Action<Result<MergeReply>> done) => throw new InvalidOperationException("bind to an install first");
    public void AnswerMerge(string requestId, bool approve, Action<Result<MergeReply>> done) => throw new InvalidOperationException("bind to an install first");
    public void WaitNotifications(string? afterId, Action<Result<IReadOnlyList<CloudNotification>>> done) => throw new InvalidOperationException("bind to an install first");
}

/// <summary>One install in the menu over a service, signed in with a nickname; its link functions the service's, or a stand-in.</summary>
internal sealed class LinkInstall : IDisposable
{
    public readonly OnlineMenuWorld w;

    /// <param name="email">Signs in with this e-mail account (its password <paramref name="password"/>) instead of the install's own.</param>
    public LinkInstall(TestService service, SharedLinkFunctions? links, string nickname, string? email = null, string password = "")
    {
        // Joins the given service, which is how two installs come to see each other's maps and
        // links.
        w = new OnlineMenuWorld(officialFromAssets: false, shared: service);
        // Replaced before the menu opens, so the pages already work with these functions. With
        // null the backend keeps the ones it came with.
        if (links is not null) w.backend.Functions = links.For(w.World);
        w.backend.tiles ??= w.flow.A.tiles;
        // The install signs in to its own account first, even when an e-mail account is to replace
        // it afterwards.
        w.Until(() => w.backend.IsUserLoaded, "the install signs in");
        if (email is not null)
        {
            string? uid = null;
            w.backend.SignIn(email, password, e => Assert.Fail("sign-in refused: " + e), id => uid = id);
            // The callback alone is not enough: the backend must have switched to the new user and
            // loaded that record, or the nickname below would be read from the old one.
            w.Until(() => uid is not null && w.backend.UserId == uid && w.backend.IsUserLoaded, "the e-mail account signs in");
        }
        // An empty answer means success. If the record already has the nickname, as on a second
        // device of the same account, the request is skipped and success assumed; otherwise null
        // marks the answer as outstanding.
        string? answer = w.backend.LocalUser!.Nickname == nickname ? "" : null;
        if (answer is null) w.backend.SetNickname(nickname, e => answer = e);
        w.Until(() => answer is not null, "the nickname is reserved");
        Assert.Equal("", answer);
        // Opened last, because a record without a nickname would lead to the nickname page and the
        // wait for home would not end.
        w.OpenMenu();
        w.Until(() => w.Page == MenuScene.HOME, "the menu shows");
    }

    public MenuScene.LinkRefs Links => w.Scene.links;

    /// <summary>A published map of this player's, saved on the service.</summary>
    public Map PublishedMap(string name)
    {
        var map = w.flow.Line(name, ground: 2);
        Result<string[]>? saved = null;
        w.backend.WriteMap(map, true, done: r => saved = r);
        w.Until(() => saved is not null, "the map is saved");
        // Carries the service's message into the test result, so a refused save is explained where
        // it happened.
        Assert.True(saved!.Value.Ok, saved.Value.Message);
        // published as the service's publishing would
        w.service.Patch(string.Join('/', FirebaseUtils.DocPathOf(map)!), d =>
        {
            // Set before Apply runs, so that the heuristics work on the document with its
            // published state already in it.
            d["Published"] = 2;
            Vornak.Backend.Rules.MapHeuristics.Apply(d);
        });
        // two rolls along the line: lying over the ground, then standing on the end
        map.solution = new Replay
        {
            moves = 2,
            completed = true,
            replayEvents = { new ReplayEvent { move = new Vector3(1, 0, 0), time = 0.1f }, new ReplayEvent { move = new Vector3(1, 0, 0), time = 0.2f } },
        };
        // The solution was attached after the save, so tests that go on to PlaySolution should
        // pass this object and not a map read back from the service.
        return map;
    }

    /// <summary>Types the text into the use-link page and opens it; waits for the service's answer.</summary>
    public void Use(string typed)
    {
        w.Scene.pages.Open(MenuScene.USE_LINK);
        // Gives the page time to open before its input is filled.
        w.Host.RunFrames(2);
        Links.useLink.input!.Text = typed;
        Links.useLink.validate!.Click();
        // A code the page refuses by itself does not make it busy, so this wait can also end at
        // once.
        w.Until(() => !Links.useLink.Busy, "the service answers the code");
        // The alert or message may need another frame or two after the answer to show.
        w.Host.RunFrames(2);
    }

    /// <summary>
    /// Looked up anew at each read, since alerts come and go. It is null when there is no carousel,
    /// when it is not showing, or when it holds no link alert.
    /// </summary>
    public DeepLinkAlertPage? Alert => MultipleAlerts.Of(w.World) is { IsShowing: true } c ? c.itemsParent!.GetComponentInChildren<DeepLinkAlertPage>() : null;

    /// <summary>
    /// Translates through this install's own world, because two installs can be running in the same
    /// test.
    /// </summary>
    public string T(string english) => LanguageChoice.Of(w.World).Manager.GetTranslationDynamic(english);

    public void Dispose() => w.Dispose();
}

public class LinkPagesTests
{
    [Fact]
    public void ALinkCreatedByOneInstallAndUsedByAnotherEndsInThePlaySceneOnThatMapAndCountsOnce()
    {
        // The verifier lets the service play a submitted run itself; the use of the link is
        // counted on the strength of that.
        using var service = new TestService(new GameReplayVerifier());
        using var ann = new LinkInstall(service, null, "Ann");
        using var bob = new LinkInstall(service, null, "Bob");
        // The tags in the name check that the text is shown as typed on both sides and is not read
        // as formatting.
        var map = ann.PublishedMap("Ann's <i>bridge</i>");

        // ann shares her map: the service stores the link, its address goes to her clipboard
        MenuScene.ShareMap(ann.w.World, map);
        ann.w.Host.RunFrames(2);
        Assert.Equal(MenuScene.CREATE_LINK, ann.w.Page);
        var create = ann.Links.createLink;
        Assert.Equal("Ann's <i>bridge</i>", create.mapName!.Value);
        Assert.EndsWith(" Ann", create.message!.Text);
        create.validate!.Click();
        // Also ends when a status text appears, so a refusal fails in the next line with its
        // reason instead of running out the wait.
        ann.w.Until(() => create.link is not null || create.status!.Value.Length > 0 && !create.Busy, "the service answers the creation");
        Assert.True(create.link is not null, create.status!.Value);
        string code = create.link!.code;
        var stored = service.Doc("deeplinks/" + code)!;
        Assert.Equal(map.path, stored["Content"]!["MapRef"]!.GetValue<string>());
        Assert.EndsWith("!\nAnn", stored["Content"]!["Message"]!.GetValue<string>());
        string clipboard = Application.Of(ann.w.World).ClipboardText;
        Assert.Contains("/vornakgame/sharemap/?code=" + code, clipboard);

        // bob pastes it: the alert shows ann's message as it is, and the map the service finds
        bob.Use(clipboard);
        var alert = bob.Alert;
        Assert.True(alert is not null, bob.Links.useLink.Message);
        Assert.Equal(stored["Content"]!["Message"]!.GetValue<string>(), alert!.message!.Value);
        // The search has answered when the map can be played or when the text is no longer the
        // loading one; the latter covers a failed search, whose text the next check reports.
        bob.w.Until(() => alert.playMap!.Interactable || alert.mapName!.Value != bob.T(DeepLinkAlertPage.LOADING_MAP), "the map search answers");
        Assert.True(alert.playMap!.Interactable, alert.mapName!.Value);
        Assert.Equal("Ann's <i>bridge</i>", alert.mapName!.Value);

        alert.playMap!.Click();
        // The scene changes before its map is loaded, so both are waited for, and the path shows
        // that it is ann's map.
        bob.w.Until(() => bob.w.World.Scenes.ActiveIndex == PersistentInfos.PLAY_SCENE && bob.w.flow.run.scene?.gameManager.map is { } m && m.path == map.path,
            "bob plays ann's map");
        var infos = bob.w.flow.A.persistentInfos;
        // The mode and the link have to survive the change of scene, since the win must later be
        // reported against this link.
        Assert.Equal(PersistentInfos.PlayMode.LINK_CHALLENGE, infos.playMode);
        Assert.Equal(code, Assert.IsType<DeepLink>(infos.playingLink).LinkId);
        // The carousel may be gone altogether after the change of scene, which counts as not
        // showing.
        Assert.False(MultipleAlerts.Of(bob.w.World)?.IsShowing ?? false);

        // bob wins it: the service counts the use once it played the run itself, and says so the next time
        bob.w.PlaySolution(map);
        bob.w.Until(() => service.Doc("deeplinks/" + code)!["CurrentUsage"]!.GetValue<long>() == 1, "the service counts the use");
        bob.w.OpenMenu();
        bob.w.Until(() => bob.w.Page == MenuScene.HOME, "bob is back in the menu");
        // The bare code this time, which has to be accepted as well as the full address. The
        // refusal shows that the service remembers bob's use.
        bob.Use(code);
        Assert.Equal(bob.T(UseLinkPage.ALREADY_USED), bob.Links.useLink.Message);
        Assert.Null(bob.Alert);
    }

    [Fact]
    public void SharingFromTheWinScreenMakesTheLinkAndAPictureOfTheResultInThePicturesFolder()
    {
        using var service = new TestService(new GameReplayVerifier());
        using var ann = new LinkInstall(service, null, "Ann");
        var map = ann.PublishedMap("Ann's map");
        var a = ann.w.flow.A;
        // A list with this one map at index 0 is what the play scene takes its map from, without
        // going through the menu pages.
        a.runtimeMapList.maps = new[] { map };
        a.runtimeMapList.index = 0;
        a.persistentInfos.playMode = PersistentInfos.PlayMode.COMMUNITY;
        Assert.True(Vornak.UI.Menu.LoadPlayScene(ann.w.World));
        ann.w.Until(() => ann.w.flow.run.scene?.gameManager.map?.path == map.path, "the map is played");
        ann.w.PlaySolution(map);
        var menus = ann.w.flow.Scene.menus!;
        // The wait covers the animation too, so the button is clicked when the win screen has
        // settled.
        ann.w.Until(() => menus.winScreen.IsShowing && !menus.anim.Animating, "the win screen shows");

        menus.winScreen.shareMap!.Click();
        ann.w.Host.RunFrames(2);
        // Inactive cards are skipped, and Single fails if the click opened more than one.
        var card = menus.canvas.GetComponentsInChildren<CreateLinkPage>(false).Single();
        Assert.Equal("Ann's map", card.mapName!.Value);
        card.validate!.Click();
        ann.w.Until(() => card.link is not null || !card.Busy && card.status!.Value.Length > 0, "the service answers");
        Assert.True(card.link is not null, card.status!.Value);
        // the card is gone from the picture, which goes into the pictures folder
        Assert.False(card.GameObject.ActiveSelf);
        var app = Application.Of(ann.w.World);
        // Checks the path requested for the picture, not a file on disk. The name is built from
        // the link's code, so pictures of different links do not overwrite each other.
        Assert.Equal(Path.Combine(app.PersistentDataPath, DeepLink.PICTURES_FOLDER, "link-" + card.link!.code + ".png"), app.PendingScreenshot);
        Assert.EndsWith("?code=" + card.link.code, app.ClipboardText);
    }

    /// <summary>
    /// The first value is both the link's code and the name of the case; the test builds the
    /// matching link from it.
    /// </summary>
    public static TheoryData<string, string> Reasons => new()
    {
        { "full", UseLinkPage.MAX_USAGE },
        { "soon", UseLinkPage.TOO_SOON },
        { "late", UseLinkPage.TOO_LATE },
        { "gone", UseLinkPage.NOT_FOUND },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void TheCodePageSaysWhyTheServiceRefusesALink(string code, string english)
    {
        using var service = new TestService();
        using var bob = new LinkInstall(service, null, "Bob");
        var now = DateTimeOffset.UtcNow;
        // For "soon" the period opens in 30 days, for the others it closed 30 days ago. This alone
        // makes the "late" case.
        var (start, end) = code == "soon" ? (now.AddDays(30), now.AddDays(60)) : (now.AddDays(-60), now.AddDays(-30));
        var link = SharedLinkFunctions.Link(code, "AAAAAAAAAAAAAAAAAAAA", "owner", start: start, end: end);
        // Without a ready verdict in the document, the service has to work out the reason from the
        // dates and counts.
        link.Remove("UsableError");
        if (code == "full")
        {
            // The dates above lie in the past, so the date limit is switched off here; otherwise
            // the link could be refused as too late before its 5 of 5 uses were looked at.
            link["HasDateLimit"] = false;
            link["HasUsageLimit"] = true;
            link["UsageLimit"] = 5;
            link["CurrentUsage"] = 5;
        }
        // Nothing is stored for "gone", so the lookup finds no document.
        if (code != "gone") service.Put("deeplinks/" + code, link);
        bob.Use("vornakgame://sharemap/" + code);
        // The placeholder takes the date that matters to the player: the start if the link is not
        // open yet, otherwise the end. Texts without a placeholder stay as they are.
        string expected = bob.T(english)
            .Replace("[[value]]", FirebaseUtils.FormatDate(code == "soon" ? start : end), StringComparison.Ordinal);
        Assert.Equal(expected, bob.Links.useLink.Message);
        Assert.Null(bob.Alert);
    }

    [Fact]
    public void ATooShortCodeAsksNothingAndAFailedReadSaysSoAndLeavesThePageUsable()
    {
        using var service = new TestService();
        var links = new SharedLinkFunctions();
        using var bob = new LinkInstall(service, links, "Bob");
        // Two letters are left once the spaces are trimmed, which is below the minimum; the empty
        // list of lookups shows that the page did not ask.
        bob.Use("  ab ");
        Assert.Equal(bob.T(UseLinkPage.TOO_SHORT), bob.Links.useLink.Message);
        Assert.Empty(links.lookups);

        // The link exists from the start, so the first refusal can only come from the failure set
        // next.
        links.byCode["abc"] = SharedLinkFunctions.Link("abc", "AAAAAAAAAAAAAAAAAAAA", "owner");
        links.failNext = "The service is busy";
        bob.Use("abc");
        Assert.Contains("The service is busy", bob.Links.useLink.Message);
        Assert.Null(bob.Alert);
        // the same code again, once the service answers
        bob.Use("abc");
        Assert.Equal("", bob.Links.useLink.Message);
        Assert.NotNull(bob.Alert);
        // its map is gone: said in the alert, and nothing to play
        bob.w.Until(() => bob.Alert!.mapName!.Value != bob.T(DeepLinkAlertPage.LOADING_MAP), "the map search answers");
        // The link itself is valid but its map reference leads to no map, so the alert opens and
        // says so, with the play button disabled.
        Assert.Equal(bob.T(DeepLinkAlertPage.MAP_MISSING), bob.Alert!.mapName!.Value);
        Assert.False(bob.Alert.playMap!.Interactable);
    }

    /// <summary>
    /// A limit of 0 stands for no usage limit and adds no count; with a limit the used number comes
    /// first, as in 3/10. The dated case leaves the end date at its default, hence year 1 in the
    /// title.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, "Link")]
    [InlineData(false, 10, 3, "Link(3/10)")]
    [InlineData(true, 5, 5, "Temporary link (ends on 0001-01-01 00:00:00Z)(5/5)")]
    public void TheAlertsTitleCountsTheUsesOfALimitedLink(bool dated, int limit, int used, string title)
    {
        var link = new LinkInfo { hasDateLimit = dated, hasUsageLimit = limit > 0, usageLimit = limit, currentUsage = used };
        // The translation is passed through unchanged and the date format is culture-free, so the
        // result does not depend on the machine's language.
        Assert.Equal(title, DeepLinkAlertPage.TitleOf(link, s => s, d => d.ToString("u", CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void AnAdministratorsCoinsAndLimitGoToTheServiceAndUnreadableOnesAreLeftOut()
    {
        using var service = new TestService();
        var links = new SharedLinkFunctions();
        using var ann = new LinkInstall(service, links, "Ann");
        var map = ann.PublishedMap("Ann's map");
        // Set before the page opens, because the page decides on opening whether the
        // administrator's inputs are shown.
        ann.w.backend.LocalUser!.Admin = true;
        MenuScene.ShareMap(ann.w.World, map);
        ann.w.Host.RunFrames(2);
        var create = ann.Links.createLink;
        Assert.True(create.adminInputs!.ActiveSelf);
        Assert.Equal("2", create.adminCoinRewards!.Text);
        create.adminCoinRewards.Text = "40";
        // Not a number: the limit has to be left out of the request, while the coins and the link
        // itself still go through.
        create.adminUsageLimit!.Text = "abc";
        create.validate!.Click();
        ann.w.Until(() => create.link is not null, "the link is made");
        // Read from the recorded request, since the returned link does not carry the coins that
        // were asked for.
        var request = Assert.Single(links.created);
        Assert.Equal(40, request.Coin);
        Assert.Null(request.UsageLimit);
        Assert.Equal("ADMIN_PAGE", request.Origin);
    }
}
