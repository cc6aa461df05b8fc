/*
 * Drives the menu through a headless world and checks where it ends up after button presses, key
 * presses and scene loads. Most tests build a MenuWorld, set its fake backend and the play state,
 * call Open, act through Click, Key or pages.Open, and then read Page, which names what is shown.
 * State that Open reacts to has to be in place before it runs, so those tests build the world by
 * hand instead of using the helper. Two tests skip the menu and use a bare World, to look at the
 * scene loaders and the pages router alone.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.Tests.Menu;

/// <summary>The menu's pages: the routers, the way back, the keyboard and the scene loaders.</summary>
public class MenuRoutingTests
{
    /// <summary>
    /// Runs setUp after the nickname is filled in and before the menu opens, so a test can override
    /// the name; an empty one makes the menu open on the nickname page. The caller owns the
    /// returned world and disposes of it.
    /// </summary>
    private static MenuWorld Opened(Action<FakeMenuBackend>? setUp = null)
    {
        var m = new MenuWorld();
        m.backend.nickname = "Ada";
        setUp?.Invoke(m.backend);
        return m.Open();
    }

    [Fact]
    public void TheMenuOpensOnTheHomePageAndResetsThePlayState()
    {
        using var m = new MenuWorld();
        m.backend.nickname = "Ada";
        var infos = m.flow.A.persistentInfos;
        infos.playMode = PersistentInfos.PlayMode.LINK_CHALLENGE;
        infos.replayMode = PersistentInfos.ReplayMode.OUR_LAST;
        infos.playingLink = new object();
        infos.officialLevelsSerie = 2;
        // The leftovers of an earlier game are set before this call, because opening is what
        // clears them. The chosen series is kept: it goes in as 2 and comes out as 2.
        m.Open();

        Assert.Equal(MenuScene.HOME, m.Page);
        Assert.Equal(PersistentInfos.PlayMode.NONE, infos.playMode);
        Assert.Equal(PersistentInfos.ReplayMode.NONE, infos.replayMode);
        Assert.Null(infos.playingLink);
        Assert.Equal(2, infos.officialLevelsSerie);
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void EveryPageOpensByName(string name)
    {
        using var m = Opened();
        Assert.True(m.Scene.pages.Open(name));
        m.Frames();
        Assert.Equal(name, m.Page);
    }

    /// <summary>
    /// MemberData wants one argument array per case, so each page name is wrapped alone. A name
    /// added to PageNames becomes a case without touching the test.
    /// </summary>
    public static IEnumerable<object[]> Pages() => MenuScene.PageNames.Select(n => new object[] { n });

    [Fact]
    public void ButtonsGoDownAndEscapeComesBackUpToHome()
    {
        using var m = Opened();
        m.Click("Play");
        Assert.Equal(MenuScene.PLAY, m.Page);
        m.Click("Official levels");
        Assert.Equal(MenuScene.OFFICIALS, m.Page);

        m.Key(UIKey.ESCAPE);
        Assert.Equal(MenuScene.PLAY, m.Page);
        m.Key(UIKey.ESCAPE);
        Assert.Equal(MenuScene.HOME, m.Page);
        // Home is the top of the way back, so a further Escape has to leave the page as it is.
        m.Key(UIKey.ESCAPE);
        Assert.Equal(MenuScene.HOME, m.Page);
    }

    [Fact]
    public void EscapeClosesThePopupAboveThePageFirst()
    {
        using var m = Opened();
        // The account deletion page is opened over the profile. One Escape must remove only the
        // upper one, which is why Page is read after each key press.
        m.Scene.pages.Open(MenuScene.PROFILE);
        m.Scene.pages.Open(MenuScene.DELETE_ACCOUNT);
        m.Frames();
        Assert.Equal(MenuScene.DELETE_ACCOUNT, m.Page);
        m.Key(UIKey.ESCAPE);
        Assert.Equal(MenuScene.PROFILE, m.Page);
        m.Key(UIKey.ESCAPE);
        Assert.Equal(MenuScene.HOME, m.Page);
    }

    [Fact]
    public void TheBurgerButtonTogglesItsListAndEachEntryClosesIt()
    {
        using var m = Opened();
        m.Click("Burger");
        Assert.Equal(MenuScene.BURGER, m.Page);
        m.Click("Privacy");
        Assert.Equal(MenuScene.PRIVACY, m.Page);
        // The page check alone would pass with the list still open behind the new page, so the
        // list object is checked too.
        Assert.False(m.Scene.burger.buttonList!.ActiveSelf);
        m.Key(UIKey.ESCAPE);
        Assert.Equal(MenuScene.HOME, m.Page);

        // A second press on the same button has to close the list again, which brings back the
        // page underneath.
        m.Click("Burger");
        m.Click("Burger");
        Assert.Equal(MenuScene.HOME, m.Page);
    }

    [Fact]
    public void TabWalksThePageInReadingOrderAndEnterPressesTheSelectedButton()
    {
        using var m = Opened();
        var order = m.Scene.navigation.Controls().Select(c => c.GameObject.Name).ToList();
        // the top bar first, then the page from the top down, each row from the start
        Assert.Equal("Burger", order[0]);
        Assert.True(order.IndexOf("Play") < order.IndexOf("My maps"));
        Assert.True(order.IndexOf("My maps") < order.IndexOf("Create a map"));
        Assert.True(order.IndexOf("Create a map") < order.IndexOf("Use a link"));

        // Nothing is selected at first, so the first Tab lands on index 0 and a control at index n
        // takes n + 1 presses. If Play stood at index 3, four presses would reach it.
        int steps = order.IndexOf("Play") + 1;
        for (int i = 0; i < steps; i++) m.Key(UIKey.TAB);
        Assert.Equal("Play", m.Scene.navigation.Selected!.GameObject.Name);
        // One step back and one forward must cancel out, which shows that Shift+Tab walks the same
        // order in reverse.
        m.Key(UIKey.TAB, shift: true);
        m.Key(UIKey.TAB);
        Assert.Equal("Play", m.Scene.navigation.Selected!.GameObject.Name);
        m.Key(UIKey.ENTER);
        Assert.Equal(MenuScene.PLAY, m.Page);
        // the new page's first control takes the keyboard
        Assert.NotNull(m.Scene.navigation.Selected);
        Assert.Contains(m.Scene.navigation.Selected!, m.Scene.navigation.Controls());
    }

    [Fact]
    public void ArrowsMoveToTheNearestControlThatWay()
    {
        using var m = Opened();
        // The start is selected directly, so the arrow moves don't depend on the Tab order.
        m.UI.SetSelectedGameObject(m.ButtonNamed("My maps").GameObject);
        m.Key(UIKey.RIGHT);
        Assert.Equal("Create a map", m.Scene.navigation.Selected!.GameObject.Name);
        m.Key(UIKey.DOWN);
        Assert.Equal("Skins", m.Scene.navigation.Selected!.GameObject.Name);
        // Skins lies two rows below Play, so two presses are needed. Only the end is checked, not
        // the control passed on the way.
        m.Key(UIKey.UP);
        m.Key(UIKey.UP);
        Assert.Equal("Play", m.Scene.navigation.Selected!.GameObject.Name);
    }

    [Fact]
    public void AFieldBeingEditedKeepsEnterAndEscapeButTabMovesOn()
    {
        using var m = Opened(b => b.nickname = "");
        Assert.Equal(MenuScene.NICKNAME, m.Page);
        var field = m.Scene.menu.nickname!;
        m.UI.SetSelectedGameObject(field.GameObject);
        Assert.True(field.IsFocused);
        // Were Escape passed on to the pages, it would act as the way back; the page must stay
        // because the focused field takes the key.
        m.Key(UIKey.ESCAPE);
        Assert.Equal(MenuScene.NICKNAME, m.Page);
        m.Key(UIKey.TAB);
        Assert.NotSame(field, m.Scene.navigation.Selected);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void ScenesThisBuildLacksSayNotAvailableAndLeaveTheStateAsItWas()
    {
        using var m = Opened();
        var list = m.flow.A.runtimeMapList;
        // The chained assignment keeps the very array given to the list, so Assert.Same can later
        // tell an untouched list from an equal copy.
        var before = list.maps = new[] { m.series[0].maps[0] };
        list.index = 0;
        m.Click("Create a map");

        Assert.Equal(PersistentInfos.MENU_SCENE, m.World.Scenes.ActiveIndex);
        Assert.Same(before, list.maps);
        Assert.Contains(LanguageChoice.GetTranslationDynamic(SceneLoads.NOT_AVAILABLE), m.ToastLines());
        Assert.DoesNotContain("load_editor_scene", m.flow.analytics.events);

        // the same button opens the editor once the build has one
        int editorLoads = 0;
        // Registering the scene makes it available to the running world, and the callback counts
        // its loads. The second click then succeeds without reopening the menu.
        m.World.Scenes.Register(PersistentInfos.EDITOR_SCENE, "Editor", _ => editorLoads++);
        m.Click("Create a map");
        m.Frames();
        Assert.Equal(1, editorLoads);
        var fresh = Assert.Single(list.maps);
        Assert.NotSame(before[0], fresh);
        Assert.Equal(0, fresh.ItemCount);
        Assert.Contains("load_editor_scene", m.flow.analytics.events);
    }

    [Theory]
    [InlineData(PersistentInfos.MENU_SCENE, "load_menu_scene")]
    [InlineData(PersistentInfos.PLAY_SCENE, "load_play_scene")]
    [InlineData(PersistentInfos.EDITOR_SCENE, "load_editor_scene")]
    [InlineData(PersistentInfos.REPLAY_SCENE, "load_replay_scene")]
    [InlineData(PersistentInfos.TUTORIAL_SCENE, "load_tutorial_scene")]
    public void EachLoaderLogsItsEventAndThePrototypeOneLogsNothing(int index, string expected)
    {
        var world = new World();
        var events = new List<string>();
        // The log hook is pointed at a plain list, so the events can be compared exactly and in
        // order.
        SceneLoads.Of(world).logEvent = events.Add;
        world.Scenes.Register(index, "scene", _ => { });
        // The same index is loaded by two routes and both succeed, yet one event is expected in
        // total: the first call logs it and Menu.LoadScene adds none.
        Assert.True(SceneLoads.Of(world).Load(index));
        Assert.True(Vornak.UI.Menu.LoadScene(world, index));
        Assert.Equal(new[] { expected }, events);
    }

    [Fact]
    public void ComingBackFromWatchingNewReplaysAsksForTheOwnMapsPage()
    {
        using var m = new MenuWorld();
        m.backend.nickname = "Ada";
        // This mode has to be set before Open, which reads it and resets it to NONE. The page is
        // looked at only after 0.4 seconds of running, so the switch may take some frames.
        m.flow.A.persistentInfos.replayMode = PersistentInfos.ReplayMode.WATCH_FROM_NOTIF;
        m.Open();
        Assert.Equal(PersistentInfos.ReplayMode.NONE, m.flow.A.persistentInfos.replayMode);
        m.Host.RunFor(0.4);
        Assert.Equal(MenuScene.MY_MAPS, m.Page);
    }

    [Fact]
    public void ARadioDrivenRouterShowsAPageThatIsAlreadyTheSelectionWithoutSelectingAgain()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var root = new GameObject("root", world);
        // The root stays inactive while the arrays and the radio group are wired up, so the
        // components don't become active with empty fields.
        root.SetActive(false);
        var pages = Enumerable.Range(0, 2).Select(i => { var p = new GameObject("p" + i, world); p.Transform.SetParent(root.Transform, false); return p.Transform; }).ToArray();
        var buttons = Enumerable.Range(0, 2).Select(i => { var b = new GameObject("b" + i, world); b.Transform.SetParent(root.Transform, false); return b.AddComponent<Button>(); }).ToArray();
        var radio = root.AddComponent<RadioButtonsWithButtons>();
        radio.buttons = buttons;
        var router = root.AddComponent<PagesRouter>();
        router.pages = pages;
        router.useRadioButtonsToUpdate = true;
        router.radioButtons = radio;
        root.SetActive(true);
        int selections = 0;
        radio.onSelected.AddListener(_ => selections++);
        // The listener is added after activation, so a selection made while starting up isn't
        // counted. Page 0 is then hidden by hand while button 0 remains the selection, the case
        // where selecting again would change nothing.
        pages[0].GameObject.SetActive(false);

        router.ActivatePage(pages[0]);
        Assert.Equal(0, selections);
        Assert.True(pages[0].GameObject.ActiveSelf);
        // Page 1 isn't the selection yet, so the router goes through the radio group: exactly one
        // selection, and CurrentPage follows.
        router.ActivatePage(1);
        Assert.Equal(1, selections);
        Assert.Equal(1, router.CurrentPage);
        host.RunFrame();
    }
}
