/*
 * Tests the community page and the player's own map page of the menu against a service that runs
 * inside the test. MapListWorld signs a player in, seeds documents of other players straight into
 * the service's store, and drives the pages through their own controls, while the test classes
 * read the cards, the runtime map list, the status line and the toast. Requests finish over
 * several frames, so a test opens a page, settles it, acts, settles again and then asserts. The
 * cards and the runtime map list are two views of one result, and several tests check that they
 * agree.
 */
using System.Text.Json.Nodes;
using Vornak.Backend;
using Vornak.Backend.Documents;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;
using Vornak.Cloud;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Maps;
using Vornak.Tests.Cloud;
using Vornak.UI;

namespace Vornak.Tests.Menu;

using Map = Vornak.Maps.Map;

/// <summary>The menu over the embedded service with maps of other players seeded straight into its store.</summary>
internal sealed class MapListWorld : IDisposable
{
    public readonly OnlineMenuWorld w = new(officialFromAssets: false);
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Counts the seeded maps. It numbers their ids and, where no minute is given, sets their
    /// creation time, so later seeds are newer by default.
    /// </summary>
    private int seeded;

    /// <summary>
    /// Brings the player from the first start to the home page. It waits for the loaded user as
    /// well as for the nickname page, because Me reads the user id and later seeds may need it as
    /// their owner.
    /// </summary>
    public MapListWorld(string nickname = "Mela")
    {
        w.backend.tiles = w.flow.run.assets.tiles;
        w.OpenMenu();
        w.Until(() => w.backend.IsUserLoaded && w.Page == MenuScene.NICKNAME, "the nickname page shows");
        w.Scene.menu.nickname!.Text = nickname;
        w.Scene.menu.ConfirmNickname();
        w.Until(() => w.Page == MenuScene.HOME, "the menu shows");
    }

    /// <summary>
    /// Null until the user is loaded, which the constructor has already waited for.
    /// </summary>
    public string Me => w.backend.UserId!;
    public MapListPage Community => w.Scene.community!;
    public MapListPage Own => w.Scene.myMaps!;
    public CommunityMapsFilter Filter => Community.filter!;

    /// <summary>
    /// Builds a straight row along x: the start at 0, ground from 1 to the given count, and the end
    /// right after it. The map holds two tiles more than the count, so a ground of 2 gives four
    /// tiles at x 0, 1, 2 and 3.
    /// </summary>
    public Map Line(string name, int ground)
    {
        var m = new Map { name = name };
        var a = w.flow.run.assets;
        m.Add(a.Tile(Tiles.START), Vector3.Zero, null);
        for (int i = 1; i <= ground; i++) m.Add(a.Tile(Tiles.GROUND), new Vector3(i, 0, 0), null);
        m.Add(a.Tile(Tiles.END), new Vector3(ground + 1, 0, 0), null);
        return m;
    }

    /// <summary>
    /// A map document as the service keeps one, with its search fields: <paramref name="size"/> tiles,
    /// the given votes, success ratio, moves and price, made <paramref name="minute"/> minutes after the start.
    /// </summary>
    public string Seed(string name, string owner, string ownerName, int published = 2, int votes = 0, double ratio = 0, int moves = 0,
        int price = 0, int size = 3, int? minute = null)
    {
        // The number is padded to sixteen digits, so ids have one length and their ordinal order
        // is the order of seeding.
        string id = "seed" + (seeded++).ToString("D16");
        // Start and end are two of the asked tiles, so size 3 leaves one ground tile. A size below
        // 2 would put the end on or before the start.
        var data = MapDocument.ClientFields(Line(name, size - 2));
        // The counter has already moved on here: the first map has the id number 0 but is made at
        // minute 1. An explicit minute replaces this and may repeat, which gives maps with equal
        // times.
        var created = Start.AddMinutes(minute ?? seeded);
        data["Path"] = id;
        data["Owner"] = owner;
        data["OwnerName"] = ownerName;
        data["Published"] = published;
        data["VoteUp"] = votes;
        data["VoteDown"] = 0;
        data["SuccedingRatio"] = ratio;
        data["Price"] = price;
        data["CreationTime"] = Values.Timestamp(created);
        data["MapUpdateTime"] = Values.Timestamp(created);
        MapHeuristics.Apply(data);
        // Set after the heuristics are applied, so that the move count the test asked for is the
        // one stored, not one worked out from the plain row of tiles.
        data["heuristics"]!["h_moves"] = moves;
        // The owner is in the path as well as in the data, and the two must name the same user.
        // Writing to the store directly lets a test set votes, ratio and owner without signing in
        // as that player.
        Put(w.service, new StoredDocument { Path = $"users/{owner}/maps/{id}", Data = data, Created = created, Updated = created });
        return id;
    }

    /// <summary>Stores a document as only the service could.</summary>
    public static void Put(TestService service, StoredDocument doc) =>
        service.store.WriteAsync(async s => { await s.PutAsync(doc); return 0; }).GetAwaiter().GetResult();

    /// <summary>
    /// Opens a page by its name and runs three frames. It does not wait for the page's request, so
    /// call Settle before reading cards.
    /// </summary>
    public void Open(string page)
    {
        w.Scene.pages.Open(page);
        w.Host.RunFrames(3);
    }

    /// <summary>
    /// Runs the world until the page is no longer busy. A failed request ends the wait too, so a
    /// test that cares has to check the status or the cards afterwards.
    /// </summary>
    public void Settle(MapListPage page) => w.Until(() => !page.Busy, "the page has its answer");

    /// <summary>States the search on the panel and runs it from the search button.</summary>
    public void Search(int mode, string text = "", float value = 0, bool ascending = false)
    {
        // The mode picks the input to fill. Modes below the number of text inputs index those
        // directly, and range modes index the sliders after subtracting that number: with two text
        // inputs, mode 3 would be slider 1. Text is ignored for a range and the value for a text
        // search.
        Filter.filterType!.Select(mode);
        if (mode < Filter.textInputs.Length) Filter.textInputs[mode].Text = text;
        else if (CommunityMapsFilter.IsRange(mode)) Filter.sliders[mode - Filter.textInputs.Length].Value = value;
        // The order has to be set before the click, since the click starts the search. The search
        // itself may flip it afterwards when a range comes back empty.
        Filter.order!.SetToggle(ascending);
        Community.search!.Click();
        Settle(Community);
        w.Host.RunFrames(2);
    }

    /// <summary>
    /// Reads the names as the cards display them, from top to bottom, so a replacement for a blank
    /// name shows up here while the map's own name may differ.
    /// </summary>
    public static string[] Names(MapListPage page) => page.Cards.Select(c => c.mapName!.Value).ToArray();

    public void Dispose() => w.Dispose();
}

public class MapListTests
{
    /// <summary>Six published maps of other players, with names in several scripts, and a draft of the player's that no search shows.</summary>
    private static MapListWorld Seeded()
    {
        // Votes, ratio, moves, price and size rank the maps differently, so a search sorted by the
        // wrong field gives a wrong order. With no minute stated, the six maps are made at minutes
        // 1 to 6. The map "b" has the published value 1 and the others 2, and both values count as
        // published.
        var m = new MapListWorld();
        m.Seed("ab", "zed1", "Zed", votes: 5, ratio: 0.9, moves: 12, price: 40, size: 4);
        m.Seed("abc", "olaf2", "Ólafur", votes: 1, ratio: 0.5, moves: 30, price: 10, size: 6);
        m.Seed("abé", "zoe3", "zoë", votes: 9, ratio: 0.2, moves: 7, price: 90, size: 5);
        m.Seed("b", "yaro4", "Ярослав", published: 1, votes: 3, ratio: 0.7, moves: 20, price: 25, size: 8);
        m.Seed("日本の道", "taka5", "たかし", votes: 7, ratio: 0.4, moves: 50, price: 60, size: 7);
        m.Seed("Ábaco", "zed1", "Zed", votes: 2, ratio: 1.0, moves: 3, price: 5, size: 3);
        // the service shows the player their own drafts too: the community page must not
        m.Seed("ab draft", m.Me, "Mela", published: 0, votes: 4, ratio: 0.6, moves: 10, price: 30, size: 6, minute: 100);
        return m;
    }

    /// <summary>
    /// Rows hold the mode, text, bound, order toggle and expected names. Popularity from 3 upwards
    /// gives votes 3, 5, 7, 9, and downwards 3, 2, 1; the draft's 4 votes would fall between "b"
    /// and "ab" if it leaked in. Difficulty runs against the success ratio: at 0.5 the matches have
    /// ratios 0.5, 0.4 and 0.2. Creation time with the toggle on lists the newest first.
    /// </summary>
    public static TheoryData<int, string, float, bool, string[]> Searches => new()
    {
        // a real prefix: continuations past "~" (accents, other scripts) are in, other starts are out
        { CommunityMapsFilter.MAP_NAME, "ab", 0, false, ["ab", "abc", "abé"] },
        { CommunityMapsFilter.MAP_NAME, "AB", 0, false, ["ab", "abc", "abé"] },
        { CommunityMapsFilter.MAP_NAME, "Á", 0, false, ["Ábaco"] },
        { CommunityMapsFilter.MAP_NAME, "日本", 0, false, ["日本の道"] },
        { CommunityMapsFilter.MAP_NAME, "x", 0, false, [] },
        // by author, then by map name
        { CommunityMapsFilter.USER_NAME, "z", 0, false, ["ab", "Ábaco", "abé"] },
        { CommunityMapsFilter.USER_NAME, "ÓLA", 0, false, ["abc"] },
        { CommunityMapsFilter.USER_NAME, "яро", 0, false, ["b"] },
        // ranges: from the bound on, in the order asked
        { CommunityMapsFilter.POPULARITY, "", 3, true, ["b", "ab", "日本の道", "abé"] },
        { CommunityMapsFilter.POPULARITY, "", 3, false, ["b", "Ábaco", "abc"] },
        { CommunityMapsFilter.DIFFICULTY, "", 0.5f, true, ["abc", "日本の道", "abé"] },
        { CommunityMapsFilter.MOVES, "", 12.4f, false, ["ab", "abé", "Ábaco"] },
        { CommunityMapsFilter.PRICE, "", 50, true, ["日本の道", "abé"] },
        { CommunityMapsFilter.SIZE, "", 6, true, ["abc", "日本の道", "b"] },
        { CommunityMapsFilter.CREATION_TIME, "", 0, true, ["Ábaco", "日本の道", "b", "abé", "abc", "ab"] },
    };

    /// <summary>
    /// Checks the cards and the runtime list against the same names, because playing a card relies
    /// on the list behind it. The order toggle must stay as asked, and the status text is visible
    /// just when nothing was found.
    /// </summary>
    [Theory]
    [MemberData(nameof(Searches))]
    public void EachSearchFindsThePublishedMapsInItsOrder(int mode, string text, float value, bool ascending, string[] expected)
    {
        using var m = Seeded();
        m.Open(MenuScene.COMMUNITY);
        m.Settle(m.Community);
        m.Search(mode, text, value, ascending);

        Assert.Equal(expected, MapListWorld.Names(m.Community));
        Assert.Equal(expected, m.w.flow.run.assets.runtimeMapList.maps.Select(x => x.name));
        Assert.Equal(ascending, m.Filter.order!.isToggled);
        Assert.Equal(expected.Length == 0, m.Community.status!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnEmptyRangeSearchIsRunOnceMoreTheOtherWayRoundAndSaysSo()
    {
        // The highest vote count is 9, so nothing reaches 100 going up. The retry goes down from
        // 100 and finds all six maps, with votes 9, 7, 5, 3, 2 and 1. The toggle has to end up
        // off, so that the panel matches the order on show.
        using var m = Seeded();
        m.Open(MenuScene.COMMUNITY);
        m.Settle(m.Community);
        m.Search(CommunityMapsFilter.POPULARITY, value: 100, ascending: true);

        Assert.Equal(["abé", "日本の道", "ab", "b", "Ábaco", "abc"], MapListWorld.Names(m.Community));
        Assert.False(m.Filter.order!.isToggled);
        Assert.Contains(CommunityMapsFilter.INVERTING, m.w.Scene.toast.message!.Value);

    }

    [Fact]
    public void ARangeSearchEmptyBothWaysShowsAnEmptyListAfterOneRetry()
    {
        using var m = new MapListWorld();
        m.Open(MenuScene.COMMUNITY);
        m.Settle(m.Community);
        // Opening the page may already have sent queries, so the count is taken after it settles
        // and the assertion looks at the difference.
        int before = m.w.transport.Count("query");
        m.Search(CommunityMapsFilter.PRICE, value: 50, ascending: true);

        Assert.Empty(m.Community.Cards);
        // One query for the order asked and one for the reverse. A third would mean that an empty
        // answer keeps turning the search round.
        Assert.Equal(2, m.w.transport.Count("query") - before);
        Assert.False(m.Filter.order!.isToggled);
        // The toast is split into lines to prove that the notice of the reversed order came once,
        // although both answers were empty.
        Assert.Single(m.w.Scene.toast.message!.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(MapListPage.NONE_FOUND, m.Community.status!.Value);
    }

    [Theory]
    [InlineData(CommunityMapsFilter.MAP_NAME, "t", 0, false)]
    [InlineData(CommunityMapsFilter.POPULARITY, "", 0, true)]
    [InlineData(CommunityMapsFilter.POPULARITY, "", 500, false)]
    [InlineData(CommunityMapsFilter.CREATION_TIME, "", 0, false)]
    public void NextPagesGoOnAfterTheLastCardThroughTiesUntilTheEnd(int mode, string text, float value, bool ascending)
    {
        // The four rows page by name, by popularity in both directions and by creation time. Each
        // of them must reach every map, although neighbours at a page border can have equal sort
        // values.
        using var m = new MapListWorld();
        // 75 maps: 35 of one name and author, 40 of one popularity, so pages end inside ties
        var ids = new List<string>();
        // The first 35 maps share the name "tie" and the rest are "t035" to "t074", so the text
        // "t" matches them all. The first 40 have 10 votes and the others 40 to 74. Dividing the
        // index by 3 gives three maps to each minute.
        for (int i = 0; i < 75; i++)
            ids.Add(m.Seed(i < 35 ? "tie" : "t" + i.ToString("D3"), "zed1", "Zed", votes: i < 40 ? 10 : i, minute: i / 3));
        m.Open(MenuScene.COMMUNITY);
        m.Settle(m.Community);
        m.Search(mode, text, value, ascending);
        Assert.Equal(CommunityMapsFilter.LIMIT, m.Community.Cards.Count);
        var more = m.Community.more!;
        // The limit of three clicks keeps a button that never hides from looping for ever.
        // Together with the first page, four pages have to be enough for the 75 maps.
        for (int page = 0; page < 3 && more.GameObject.ActiveSelf; page++)
        {
            more.Click();
            m.Settle(m.Community);
        }

        var shown = m.w.flow.run.assets.runtimeMapList.maps;
        Assert.Equal(75, shown.Length);
        // Both sides are sorted by id, so this compares the sets and not the order. With the count
        // of 75 above, a map skipped or shown twice at a page border makes it fail.
        Assert.Equal(ids.Order(StringComparer.Ordinal), shown.Select(x => x.path!).Order(StringComparer.Ordinal));
        Assert.False(more.GameObject.ActiveSelf);
        Assert.Equal(75, m.Community.Cards.Count);
    }

    [Fact]
    public void ACardIsTheirsByTheOwnersIdNotByANicknameAndPlaysItsMap()
    {
        // The player and the other author share the nickname "Zedka", so only the owner's id can
        // tell the two cards apart.
        using var m = new MapListWorld(nickname: "Zedka");
        m.Seed("theirs", "zed1", "Zedka");
        m.Seed("mine", m.Me, "Zedka", minute: 50);
        m.Open(MenuScene.COMMUNITY);
        m.Settle(m.Community);
        m.w.Host.RunFrames(2);

        var cards = m.Community.Cards;
        Assert.Equal(["mine", "theirs"], MapListWorld.Names(m.Community));
        Assert.Equal(MapListPage.ITS_YOURS, cards[0].owner!.Value);
        Assert.Equal("Zedka", cards[1].owner!.Value);

        // The card of the other player is second. Waiting for the map's name as well as the scene
        // proves that the click picked that card's map and not the first in the list.
        cards[1].playButton!.Click();
        m.w.Until(() => m.w.World.Scenes.ActiveIndex == PersistentInfos.PLAY_SCENE && m.w.flow.run.scene?.gameManager.map?.name == "theirs", "the map is played");
        Assert.Equal(PersistentInfos.PlayMode.COMMUNITY, m.w.flow.run.assets.persistentInfos.playMode);
    }

    [Fact]
    public void AMapWithoutANameIsCalledByItsPlaceInTheList()
    {
        // The blank name belongs to the oldest map. The page opens with the newest first, which
        // puts it in third place and makes it "Map-3"; the number is the place in the list,
        // counted from 1.
        using var m = new MapListWorld();
        m.Seed("  ", "zed1", "Zed", minute: 1);
        m.Seed("second", "zed1", "Zed", minute: 2);
        m.Seed("first", "zed1", "Zed", minute: 3);
        m.Open(MenuScene.COMMUNITY);
        m.Settle(m.Community);

        Assert.Equal(["first", "second", "Map-3"], MapListWorld.Names(m.Community));
    }

    /// <summary>
    /// Saves the maps through the backend as the player would, waiting for each one before the
    /// next, so that the saves happen in the order given. The page then lists them in reverse, the
    /// last saved first.
    /// </summary>
    private static MapListWorld WithOwnMaps(params string[] names)
    {
        var m = new MapListWorld();
        foreach (var name in names)
        {
            var map = m.Line(name, 2);
            bool saved = false;
            // The flag takes the result's Ok, so a refused save leaves it false and the wait below
            // is not satisfied by a mere answer.
            m.w.backend.WriteMap(map, true, done: r => saved = r.Ok);
            m.w.Until(() => saved, "the map is saved");
        }
        m.Open(MenuScene.MY_MAPS);
        m.Settle(m.Own);
        m.w.Host.RunFrames(2);
        return m;
    }

    [Fact]
    public void OwnCardsShowTheirStateAndADeletedMapLeavesTheListItsCardAndTheService()
    {
        using var m = WithOwnMaps("first", "second", "third");
        var list = m.w.flow.run.assets.runtimeMapList;
        Assert.Equal(["third", "second", "first"], MapListWorld.Names(m.Own));
        // Kept before the delete, because its path is needed later to look for the document once
        // the list no longer holds the map.
        var second = list.maps[1];
        Assert.Equal(0, m.Own.Cards[1].published!.CurrentPage);
        Assert.Equal("Never done !", m.Own.Cards[1].numberOfMoves!.Value);
        Assert.False(m.Own.Cards[1].owner!.GameObject.ActiveSelf);

        // The card and the list entry must be gone after two frames, without waiting for the
        // service. The document itself is awaited separately below.
        m.Own.Cards[1].deleteButton!.Click();
        m.w.Host.RunFrames(2);
        Assert.Equal(["third", "first"], MapListWorld.Names(m.Own));
        Assert.Equal(["third", "first"], list.maps.Select(x => x.name));
        Assert.Equal(2, m.Own.scrollContent!.Transform.ChildCount);
        m.w.Until(() => m.w.service.Doc($"users/{m.Me}/maps/{second.path}") is null, "the service deletes the map");

        // the cards after it still open their own map
        string? opened = null;
        m.w.World.Scenes.Register(PersistentInfos.EDITOR_SCENE, "Editor", _ => opened = list.maps[list.index].name);
        m.Own.Cards[1].editButton!.Click();
        m.w.Until(() => opened is not null, "the editor opens");
        Assert.Equal("first", opened);
    }

    [Fact]
    public void ARefusedDeleteSaysSoAndBringsTheMapBack()
    {
        using var m = WithOwnMaps("kept");
        // Must be set before the click, as it makes the next commit fail, and that commit is the
        // delete.
        m.w.transport.FailNext("commit", ErrorCode.PERMISSION_DENIED, "no");
        m.Own.Cards[0].deleteButton!.Click();
        m.w.Host.RunFrames(2);
        // The card disappears before the refusal is known. It comes back when the page reads the
        // list again, which is why the test then waits for one card instead of checking at once.
        Assert.Empty(m.Own.Cards);
        m.Settle(m.Own);
        m.w.Until(() => m.Own.Cards.Count == 1, "the list comes back from the service");
        Assert.Contains(CloudMapLists.DELETE_FAILED, m.w.Scene.toast.message!.Value);
        Assert.NotNull(m.w.service.Doc($"users/{m.Me}/maps/{m.w.flow.run.assets.runtimeMapList.maps[0].path}"));
    }

    [Fact]
    public void AFailedReadSaysSoAndTheNextSearchWorks()
    {
        using var m = Seeded();
        m.Open(MenuScene.COMMUNITY);
        m.Settle(m.Community);
        m.Search(CommunityMapsFilter.MAP_NAME, "ab");
        Assert.Equal(3, m.Community.Cards.Count);

        // Fails one query, so the search after it reaches the service again without any reset.
        m.w.transport.FailNext("query", ErrorCode.UNAVAILABLE, "down");
        m.Search(CommunityMapsFilter.MAP_NAME, "b");
        Assert.False(m.Community.Busy);
        Assert.Equal(CloudMapLists.LOAD_FAILED, m.Community.status!.Value);
        // the cards on show stay
        Assert.Equal(3, m.Community.Cards.Count);

        // The same search now succeeds: one card replaces the three kept from "ab", and the
        // failure text is hidden again.
        m.Search(CommunityMapsFilter.MAP_NAME, "b");
        Assert.Equal(["b"], MapListWorld.Names(m.Community));
        Assert.False(m.Community.status!.GameObject.ActiveSelf);
    }
}

public class OwnMapPageTests
{
    [Fact]
    public void ACommunityPageOpenedBeforeTheSignInSearchesOnceThePlayerIsIn()
    {
        using var w = new OnlineMenuWorld(officialFromAssets: false);
        w.backend.tiles = w.flow.run.assets.tiles;
        // Holding the device registration keeps the player signed out, so the page's first search
        // fails and shows the load error.
        w.transport.Hold("registerDevice");
        w.OpenMenu();
        w.Scene.pages.Open(MenuScene.COMMUNITY);
        w.Host.RunFrames(5);
        var page = w.Scene.community!;
        Assert.Equal(CloudMapLists.LOAD_FAILED, page.status!.Value);

        var data = MapDocument.ClientFields(new Map { name = "waiting" });
        data["Owner"] = "zed1";
        data["Path"] = "seed0000000000000001";
        data["OwnerName"] = "Zed";
        data["Published"] = 2;
        data["CreationTime"] = Values.Timestamp(DateTimeOffset.UnixEpoch.AddDays(1));
        MapHeuristics.Apply(data);
        // The map is stored before the registration is released, so the page's own second search
        // can find it. Nothing here presses the search button.
        MapListWorld.Put(w.service, new StoredDocument { Path = "users/zed1/maps/seed0000000000000001", Data = data, Created = DateTimeOffset.UnixEpoch, Updated = DateTimeOffset.UnixEpoch });
        w.transport.Release("registerDevice");
        w.Until(() => page.Cards.Count == 1, "the page searches again");
        Assert.Equal("waiting", page.Cards[0].mapName!.Value);
    }

    [Fact]
    public void TheOwnPageShowsTheRewardsPutAsideOnItsMapsAndSharesAMapOnTheLinkPage()
    {
        using var m = new MapListWorld();
        foreach (var name in new[] { "quiet", "rewarded" })
        {
            bool saved = false;
            m.w.backend.WriteMap(m.Line(name, 2), true, done: r => saved = r.Ok);
            m.w.Until(() => saved, "the map is saved");
        }
        // The reward is written into the stored document after saving, before the page opens,
        // because the page has to learn of it from its own read.
        var rewarded = m.w.service.All("maps").Single(d => d.Data["Name"]!.GetValue<string>() == "rewarded");
        m.w.service.Patch(rewarded.Path, d => d["PendingCoins"] = 12);
        m.Open(MenuScene.MY_MAPS);
        m.Settle(m.Own);
        m.w.Host.RunFrames(3);

        var carousel = MultipleAlerts.Of(m.w.World)!;
        Assert.True(carousel.IsShowing);
        var popup = carousel.itemsParent!.GetComponentsInChildren<MapsReplayPopup>(true).Single();
        // Just the map with coins waiting is in the popup, although both maps are on the page.
        Assert.Equal(["rewarded"], popup.Maps.Select(x => x.name));

        var card = m.Own.Cards.Single(c => c.mapName!.Value == "quiet");
        card.shareButton!.Click();
        m.w.Host.RunFrames(3);
        Assert.Equal(MenuScene.CREATE_LINK, m.w.Page);
        Assert.Equal("quiet", m.w.Scene.links.createLink.m?.name);
    }
}

public class MapChangeRightsTests
{
    /// <summary>
    /// Answers every call at once and without an error, so that the administrator claim is the one
    /// thing that varies between the rows.
    /// </summary>
    private sealed class Lists(bool admin) : IMapLists
    {
        public bool IsAdmin => admin;
        public void Search(MapSearch search, MapCursor? after, int limit, Action<MapSearchPage?, string> done) => done(new MapSearchPage([], null), "");
        public void GetOwnMaps(Action<Map[]?, string> done) => done([], "");
        public void GetAllMaps(int limit, Action<Map[]?, string> done) => done([], "");
        public void DeleteMap(Map map, Action<string> done) => done("");
        public void CreateShareLink(Map map, Action<(string address, string text)?, string> done) => done(null, "");
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void AnotherPlayersMapIsOfferedForChangeOnlyWithTheAdministratorClaim(bool admin, bool othersChangeable, bool ownChangeable)
    {
        // The other player's map carries the name "Mela", which is also this player's nickname,
        // while its owner id differs. Without the claim its edit and delete buttons must stay
        // hidden, so a check by name would fail here.
        using var m = new MapListWorld();
        m.Open(MenuScene.MY_MAPS);
        m.Settle(m.Own);
        var theirs = m.Line("theirs", 2);
        theirs.owner = "someoneelse";
        theirs.ownerName = "Mela";
        var mine = m.Line("mine", 2);
        mine.owner = m.Me;
        // Replaced after the page has settled, so the opening read still goes to the real lists
        // and cannot overwrite the two maps shown next.
        m.Own.lists = new Lists(admin);
        m.Own.ShowMapList([theirs, mine], true);

        Assert.Equal(othersChangeable, m.Own.Cards[0].editButton!.GameObject.ActiveSelf);
        Assert.Equal(othersChangeable, m.Own.Cards[0].deleteButton!.GameObject.ActiveSelf);
        Assert.Equal(ownChangeable, m.Own.Cards[1].editButton!.GameObject.ActiveSelf);
        Assert.Equal(ownChangeable, m.Own.Cards[1].deleteButton!.GameObject.ActiveSelf);
    }
}
