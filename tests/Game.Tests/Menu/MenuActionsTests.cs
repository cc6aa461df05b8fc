/*
 * Tests the nickname page, the player-versus-player search and the menu bar of the play scene
 * against a fake backend. The fake notes its calls as text and gives the answers a test sets on
 * it, so the tests can check both what was sent and that nothing was sent. Answers are set before
 * the action that asks for them, and mostly before the menu opens. The outcome is then read from
 * the page, the toast, the runtime map list and the active scene.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.Tests.Menu;

using Map = Vornak.Maps.Map;

/// <summary>The nickname page and the player-versus-player search.</summary>
public class NicknameTests
{
    [Fact]
    public void TheFirstStartOpensTheNicknamePageAndAReservedNicknameLeadsToTheMenu()
    {
        // No nickname is set on the backend, which is what makes the menu open on the nickname
        // page with its cancel button hidden.
        using var m = new MenuWorld().Open();
        Assert.Equal(MenuScene.NICKNAME, m.Page);
        Assert.False(m.Scene.menu.nicknameCancelButton!.GameObject.ActiveSelf);
        // the first nickname can't be skipped
        m.Key(UIKey.ESCAPE);
        Assert.Equal(MenuScene.NICKNAME, m.Page);

        m.Scene.menu.nickname!.Text = "Zoë Ω";
        m.Click("Next");
        Assert.Equal(new[] { "SetNickname Zoë Ω" }, m.backend.calls);
        Assert.Equal(MenuScene.HOME, m.Page);
        Assert.Equal("Zoë Ω", m.Scene.userBar.userNickname!.Value);
    }

    [Theory]
    [InlineData("", Vornak.UI.Menu.NICKNAME_EMPTY)]
    [InlineData("   ", Vornak.UI.Menu.NICKNAME_EMPTY)]
    [InlineData("\t\n", Vornak.UI.Menu.NICKNAME_EMPTY)]
    [InlineData("abcdefghijklmnopqrstu", Vornak.UI.Menu.NICKNAME_TOO_LONG)]
    public void ABlankOrOverLongNicknameIsRefusedBeforeAnyCall(string typed, string message)
    {
        // Three rows are empty or white space, tabs and line breaks included. The fourth has 21
        // letters, one over the longest accepted. The empty call list proves that the check runs
        // before the service is asked.
        using var m = new MenuWorld().Open();
        m.Scene.menu.nickname!.Text = typed;
        m.Click("Next");
        Assert.Empty(m.backend.calls);
        Assert.Equal(MenuScene.NICKNAME, m.Page);
        Assert.True(m.Scene.menu.errorMessage!.GameObject.ActiveSelf);
        Assert.Equal(LanguageChoice.GetTranslationDynamic(message), m.Scene.menu.errorMessage.Value);
    }

    [Fact]
    public void ANicknameOfTwentyLettersWithAccentsIsSent()
    {
        using var m = new MenuWorld().Open();
        // twenty characters as a reader counts them, combining marks included
        string twenty = string.Concat(Enumerable.Repeat("e\u0301", 20));
        // An "e" with a combining accent is two chars, so this text has a Length of 40 but 20
        // visible letters. A limit on Length would refuse it.
        m.Scene.menu.nickname!.Text = twenty;
        m.Click("Next");
        Assert.Equal(new[] { "SetNickname " + twenty }, m.backend.calls);
    }

    [Fact]
    public void TheServicesRefusalIsShownAsItIsAndTypingAgainHidesIt()
    {
        using var m = new MenuWorld();
        m.backend.nicknameAnswer = "<b>This nickname is already taken</b>";
        m.Open();
        m.Scene.menu.nickname!.Text = "Ada";
        m.Click("Next");
        var error = m.Scene.menu.errorMessage!;
        Assert.Equal(MenuScene.NICKNAME, m.Page);
        Assert.True(error.GameObject.ActiveSelf);
        // no markup is read: the text is what the service said
        Assert.Equal("<b>This nickname is already taken</b>", error.Value);
        // Changing the text is enough to hide the error; no new press of the button is needed.
        m.Scene.menu.nickname.Text = "Ada2";
        Assert.False(error.GameObject.ActiveSelf);
    }

    [Fact]
    public void ConfirmingTheCurrentNicknameLeavesWithoutACallAndTheBurgerOffersTheWayOut()
    {
        using var m = new MenuWorld();
        // A nickname known before the menu opens leads straight to the home page, so the nickname
        // page has to be reached through the burger menu.
        m.backend.nickname = "Ada";
        m.Open();
        m.Click("Burger");
        m.Click("Change nickname");
        Assert.Equal(MenuScene.NICKNAME, m.Page);
        Assert.True(m.Scene.menu.nicknameCancelButton!.GameObject.ActiveSelf);
        Assert.Equal("Ada", m.Scene.menu.nickname!.Text);
        m.Click("Next");
        // The field was filled with "Ada" and confirmed unchanged, so there is nothing to reserve
        // and the page just closes.
        Assert.Empty(m.backend.calls);
        Assert.Equal(MenuScene.HOME, m.Page);

        m.Click("Burger");
        m.Click("Change nickname");
        // Escape works here, unlike on the first start, because the player already has a nickname
        // to go back to.
        m.Key(UIKey.ESCAPE);
        Assert.Equal(MenuScene.HOME, m.Page);
        Assert.False(m.Scene.menu.nicknameCancelButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void ASecondPressWhileTheServiceAnswersSendsNothingMore()
    {
        using var m = new MenuWorld();
        // The backend keeps its answer back until Release, so the second press falls while the
        // first request is still open.
        m.backend.hold = true;
        m.Open();
        m.Scene.menu.nickname!.Text = "Ada";
        m.Click("Next");
        m.Click("Next");
        Assert.Single(m.backend.calls);
        m.backend.Release();
        m.Frames();
        Assert.Equal(MenuScene.HOME, m.Page);
    }
}

public class PvpSearchTests
{
    /// <summary>
    /// Opens the play page for a player with 70 special coins. The test's own set-up runs after
    /// these defaults, so it can override them, and before the menu opens.
    /// </summary>
    private static MenuWorld Opened(Action<FakeMenuBackend> setUp)
    {
        var m = new MenuWorld();
        m.backend.nickname = "Ada";
        m.backend.specialCoins = 70;
        setUp(m.backend);
        m.Open();
        // Fixes the margin at 25, which makes the lower end of the price search predictable: 70 -
        // 25 = 45.
        m.Scene.menu.pvpMargin = () => 25;
        m.Scene.pages.Open(MenuScene.PLAY);
        m.Frames();
        return m;
    }

    /// <summary>
    /// The owner decides whether the search keeps the map: "me" is treated as the player's own, and
    /// other owners as opponents.
    /// </summary>
    private static Map PvpMap(MenuWorld m, string name, string owner)
    {
        var map = m.flow.Line(name, path: "u/" + name);
        map.owner = owner;
        return map;
    }

    [Theory]
    [InlineData(false, Vornak.UI.Menu.NO_PVP_MAP)]
    [InlineData(null, "The service refused")]
    public void WithoutAPvpMapOfOnesOwnOrAnAnswerTheMenuSaysSoAndStays(bool? has, string said)
    {
        // False means the player has no such map, and null that the service gave no answer. The
        // first message is translated, while the second is the service's text and is compared as
        // it stands.
        using var m = Opened(b => b.hasPvpMap = has);
        var before = m.flow.A.runtimeMapList.maps;
        m.Click("Player vs player");
        Assert.Equal(PersistentInfos.MENU_SCENE, m.World.Scenes.ActiveIndex);
        // The question about the player's own map comes first, and a missing or negative answer
        // ends the search there, before any maps are asked for.
        Assert.Equal(new[] { "HasPvpMap" }, m.backend.calls);
        Assert.Contains(has is null ? said : LanguageChoice.GetTranslationDynamic(said), m.ToastLines());
        // Compares the array itself and not its contents, so replacing the list with an equal copy
        // would fail too.
        Assert.Same(before, m.flow.A.runtimeMapList.maps);
        Assert.False(m.Scene.menu.SearchingPvp);
    }

    [Fact]
    public void OnlyOwnMapsOrNoneOrAFailedSearchNeverLoadThePlaySceneWithAnEmptyList()
    {
        using var m = Opened(b => { });
        // Three searches in one menu: just the player's own map, no map at all, and a failed
        // answer. That each press gets through also shows that the search before it had ended.
        m.backend.pvpMaps = new[] { PvpMap(m, "mine", "me") };
        m.Click("Player vs player");
        Assert.Contains(LanguageChoice.GetTranslationDynamic(Vornak.UI.Menu.PVP_TOO_STRONG), m.ToastLines());

        m.backend.pvpMaps = Array.Empty<Map>();
        m.Click("Player vs player");
        m.backend.pvpMaps = null;
        m.Click("Player vs player");
        Assert.Contains("The service refused", m.ToastLines());

        Assert.Equal(PersistentInfos.MENU_SCENE, m.World.Scenes.ActiveIndex);
        Assert.Equal(PersistentInfos.PlayMode.NONE, m.flow.A.persistentInfos.playMode);
    }

    [Fact]
    public void FoundMapsWithoutTheOwnOnesBecomeTheListOfAPvpGame()
    {
        using var m = Opened(b => { });
        var other = PvpMap(m, "theirs", "someone");
        m.backend.pvpMaps = new[] { PvpMap(m, "mine", "me"), other };
        m.Click("Player vs player");
        m.Frames(3);
        // the price window starts the margin below the player's special coins
        Assert.Contains($"FindPvpMaps {70 - 25} {Vornak.UI.Menu.PVP_SEARCH_LIMIT}", m.backend.calls);
        // The player's own map came first in the answer and must be dropped, leaving one map at
        // index 0 for the play scene to load.
        Assert.Equal(new[] { other }, m.flow.A.runtimeMapList.maps);
        Assert.Equal(0, m.flow.A.runtimeMapList.index);
        Assert.Equal(PersistentInfos.PlayMode.PVP, m.flow.A.persistentInfos.playMode);
        Assert.Equal(PersistentInfos.PLAY_SCENE, m.World.Scenes.ActiveIndex);
    }

    [Fact]
    public void WithoutTheServiceTheSearchSaysItIsNeeded()
    {
        // Being offline is noticed before the first question, so even HasPvpMap is not called.
        using var m = Opened(b => b.online = false);
        m.Click("Player vs player");
        Assert.Empty(m.backend.calls);
        Assert.Contains(LanguageChoice.GetTranslationDynamic(Vornak.UI.Menu.SERVICE_NEEDED), m.ToastLines());
    }
}

/// <summary>The play scene's menu bar.</summary>
public class InGameMenuTests
{
    /// <summary>
    /// Opens the play scene on one map. The list and both modes are set before the scene opens,
    /// because the bar is checked as it stands after loading. Without a solution the map gets null
    /// instead of two moves.
    /// </summary>
    private static MenuWorld InPlay(PersistentInfos.PlayMode mode, PersistentInfos.ReplayMode replay = PersistentInfos.ReplayMode.NONE, bool solution = true)
    {
        var m = new MenuWorld();
        var map = m.flow.Line("Zoë's <i>map</i>", path: "u/z", solutionMoves: solution ? 2 : null);
        map.ownerName = "Zoë";
        m.flow.A.runtimeMapList.maps = new[] { map };
        m.flow.A.persistentInfos.playMode = mode;
        m.flow.A.persistentInfos.replayMode = replay;
        m.flow.Open();
        m.Frames();
        return m;
    }

    private static InGameMenu Bar(MenuWorld m) => m.flow.Scene.menus!.bar;

    /// <summary>
    /// Lists the visible buttons in a fixed order, whatever their place on screen, so the expected
    /// text is "menu,solution" and never the reverse.
    /// </summary>
    private static string Shown(InGameMenu bar) =>
        string.Join(",", new[] { ("menu", bar.menu), ("solution", bar.solution), ("editor", bar.editor), ("play", bar.play) }
            .Where(b => b.Item2!.GameObject.ActiveSelf).Select(b => b.Item1));

    [Theory]
    [InlineData(PersistentInfos.PlayMode.NONE, PersistentInfos.ReplayMode.NONE, true, "menu,solution")]
    [InlineData(PersistentInfos.PlayMode.COMMUNITY, PersistentInfos.ReplayMode.NONE, true, "menu,solution")]
    [InlineData(PersistentInfos.PlayMode.COMMUNITY, PersistentInfos.ReplayMode.NONE, false, "menu")]
    [InlineData(PersistentInfos.PlayMode.OFFICIAL, PersistentInfos.ReplayMode.NONE, true, "menu")]
    [InlineData(PersistentInfos.PlayMode.PVP, PersistentInfos.ReplayMode.NONE, true, "menu")]
    [InlineData(PersistentInfos.PlayMode.EDITOR_VALIDATION, PersistentInfos.ReplayMode.NONE, true, "editor")]
    [InlineData(PersistentInfos.PlayMode.NONE, PersistentInfos.ReplayMode.WATCH_FROM_NOTIF, true, "menu")]
    public void TheBarOffersWhatThePlayModeAllows(PersistentInfos.PlayMode mode, PersistentInfos.ReplayMode replay, bool solution, string shown)
    {
        // The solution button needs both a solution on the map and a mode that allows it. Official
        // and player-versus-player games hide it although the map has one, and so does a replay
        // watched from a notification. Validation for the editor swaps the menu button for the
        // editor button.
        using var m = InPlay(mode, replay, solution);
        Assert.Equal(shown, Shown(Bar(m)));
    }

    [Fact]
    public void TheMapsNameAndAuthorAreShownAsTyped()
    {
        using var m = InPlay(PersistentInfos.PlayMode.COMMUNITY);
        // The tags in the name are part of the text and must reach the screen unread.
        Assert.Equal("Zoë's <i>map</i>", Bar(m).mapName!.Value);
        Assert.Equal(LanguageChoice.Translate("Made by [[value]]", "Zoë"), Bar(m).mapOwnerName!.Value);
    }

    [Fact]
    public void TheSolutionButtonFillsTheReplayListOnlyWhenTheReplaySceneCanOpen()
    {
        using var m = InPlay(PersistentInfos.PlayMode.COMMUNITY);
        var infos = m.flow.A.persistentInfos;
        // No replay scene is registered yet, so this click must change nothing: a replay mode or
        // list left behind would outlast the failed load.
        Bar(m).solution!.Click();
        m.Frames();
        Assert.Equal(PersistentInfos.ReplayMode.NONE, infos.replayMode);
        Assert.Empty(m.flow.run.runtimeReplayList.replays);
        Assert.Equal(PersistentInfos.PLAY_SCENE, m.World.Scenes.ActiveIndex);

        int replayLoads = 0;
        m.World.Scenes.Register(PersistentInfos.REPLAY_SCENE, "Replay", _ => replayLoads++);
        Bar(m).solution!.Click();
        m.Frames();
        Assert.Equal(1, replayLoads);
        Assert.Equal(PersistentInfos.ReplayMode.SOLUTION, infos.replayMode);
        // The replay list has to hold the map's own solution object, not a copy, and nothing
        // besides it.
        Assert.Same(m.flow.A.runtimeMapList.maps[0].solution, Assert.Single(m.flow.run.runtimeReplayList.replays));
        Assert.Contains("load_replay_scene", m.flow.analytics.events);
    }

    [Fact]
    public void TheMenuButtonGoesBackToTheMenuScene()
    {
        using var m = InPlay(PersistentInfos.PlayMode.OFFICIAL);
        // With a nickname set, the menu scene opens on the home page and not on the nickname page.
        m.backend.nickname = "Ada";
        Bar(m).menu!.Click();
        m.Frames(4);
        Assert.Equal(PersistentInfos.MENU_SCENE, m.World.Scenes.ActiveIndex);
        Assert.Equal(MenuScene.HOME, m.Page);
        // The play mode is cleared on the way back, so the official game's mode does not carry
        // over into the menu.
        Assert.Equal(PersistentInfos.PlayMode.NONE, m.flow.A.persistentInfos.playMode);
    }
}
