/*
 * Plays short maps to the end, or feeds results straight into the win screen, and checks what is
 * shown, paid, saved as a vote and started next. Won and CommunityWon prepare the map list and
 * play mode, open the level flow and call Complete, which rolls to the goal and waits until the
 * animation is over. The tests then read the screen, its animation and the voting part through
 * Menus. Tests that need exact numbers call SetWinScreen themselves with a map, a run, the
 * earnings and the previous best.
 */
using System.Globalization;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.Tests.Menu;

using Map = Vornak.Maps.Map;

/// <summary>The play scene's win screen: what a completion shows, its buttons and the vote.</summary>
public class WinScreenTests
{
    /// <summary>
    /// The menus exist once the flow has opened the play scene, so this may be called only after
    /// flow.Open.
    /// </summary>
    private static PlayMenus.Refs Menus(MenuWorld m) => m.flow.Scene.menus!;

    /// <summary>
    /// With two rolls both go forward, which solves the lines used here; another count alternates
    /// forward and back. The two waits must keep this order: before the screen shows, the animation
    /// may not have begun, and waiting for its end could return too early.
    /// </summary>
    private static void Complete(MenuWorld m, int rolls = 2)
    {
        for (int i = 0; i < rolls; i++) m.flow.Move(i % 2 == 0 || rolls == 2 ? Vector3.Forward : Vector3.Back);
        Assert.True(m.Host.RunUntil(() => Menus(m).winScreen.IsShowing, 300), "no win screen");
        Assert.True(m.Host.RunUntil(() => !Menus(m).anim.Animating, 1200), "the animation never ended");
    }

    /// <summary>
    /// Without a map of its own, a test gets a line solved in two moves. The before callback runs
    /// once the map list is set and before the scene opens, so it can store scores for maps[0]. A
    /// second map follows so that the next button has somewhere to go.
    /// </summary>
    private static MenuWorld Won(Map? map = null, Action<MenuWorld>? before = null)
    {
        var m = new MenuWorld();
        m.backend.nickname = "Ada";
        map ??= m.flow.Line("a", path: "official/x/01", solutionMoves: 2);
        // a slow solution: a run of as many moves is at least as good
        map.solution!.duration = 100f;
        m.flow.A.runtimeMapList.maps = new[] { map, m.flow.Line("next", path: "official/x/02", solutionMoves: 2) };
        m.flow.A.persistentInfos.playMode = PersistentInfos.PlayMode.OFFICIAL;
        before?.Invoke(m);
        m.flow.Open();
        Complete(m);
        return m;
    }

    [Fact]
    public void AFirstCompletionShowsThreeStarsTheCommentTheEarningsAndNoPreviousBest()
    {
        using var m = Won();
        var menus = Menus(m);
        Assert.Equal(3, menus.anim.stars!.ShownScore);
        Assert.All(menus.anim.stars.starsOn!, s => Assert.Equal(1f, s.Color.a, 2));
        Assert.Equal(LanguageChoice.GetTranslationDynamic("Incredible !"), menus.anim.commentSucess!.Value);
        // Three stars pay 30 coins, and the same amount must show in the animation, in its text
        // and in a single AddCoins call.
        Assert.Equal(30, menus.anim.ShownEarnings);
        Assert.Equal("+30", menus.anim.earningsTotal!.Value);
        Assert.Equal("-", menus.winScreen.playerPreviousMoves!.Value);
        Assert.Equal("-", menus.winScreen.playerPreviousTime!.Value);
        Assert.Equal("2", menus.winScreen.playerMoves!.Value);
        // the run ties the solution: the festive best-score sequence played
        Assert.True(menus.anim.isBestScore);
        Assert.Equal(new[] { "AddCoins 30" }, m.backend.calls.Where(c => c.StartsWith("AddCoins", StringComparison.Ordinal)));
        // the map's name comes from the menu bar, as typed
        Assert.Equal("a", menus.anim.mapTitle!.Value);
    }

    [Fact]
    public void AWorseRunThanThePreviousBestComparesWithItAndPaysNothing()
    {
        // The stored best has the same two moves but only 0.5 seconds, so the new run is slower
        // and no best score. The map was already completed with three stars, so there is nothing
        // left to pay.
        using var m = Won(before: w => w.backend.Score(w.flow.A.runtimeMapList.maps[0], 3, moves: 2, duration: 0.5f));
        var menus = Menus(m);
        Assert.Equal(0, menus.anim.ShownEarnings);
        Assert.False(menus.anim.isBestScore);
        Assert.Equal("2", menus.winScreen.playerPreviousMoves!.Value);
        // the reference is the better of the stored solution and the previous best
        Assert.Equal(0.5f.ToString("F2", CultureInfo.InvariantCulture), menus.winScreen.solutionTime!.Value);
        // With moves equal at two, the shorter time decides: 0.5 seconds beats the solution's 100.
        Assert.Equal(0.5f, menus.winScreen.Reference!.Duration);
    }

    [Theory]
    [InlineData("english", "1.50")]
    [InlineData("french", "1,50")]
    [InlineData("german", "1,50")]
    public void TimesAreWrittenInTheCultureOfTheGamesLanguage(string language, string shown)
    {
        using var m = new MenuWorld();
        m.flow.A.runtimeMapList.maps = new[] { m.flow.Line("a", path: "official/x/01") };
        m.flow.Open();
        LanguageChoice.Of(m.World).Manager.SelectLanguageWithoutSaving(language);
        var map = m.flow.A.runtimeMapList.maps[0];
        // The solution, the run and the previous best all last 1.5 seconds, so one expected string
        // serves the three time fields. Their moves differ, 4, 6 and 5, which leaves the solution
        // as the reference.
        map.solution = new Replay { moves = 4, duration = 1.5f, completed = true };
        Menus(m).winScreen.SetWinScreen(map, new Replay { moves = 6, duration = 1.5f, score = 2, completed = true }, 10,
            new MapScore { Moves = 5, Duration = 1.5f, Succeded = true, Score = 2 });
        Assert.Equal(shown, Menus(m).winScreen.solutionTime!.Value);
        Assert.Equal(shown, Menus(m).winScreen.playerTime!.Value);
        Assert.Equal(shown, Menus(m).winScreen.playerPreviousTime!.Value);
        LanguageChoice.Of(m.World).Manager.SelectLanguageWithoutSaving("english");
    }

    [Fact]
    public void AMapWithoutASolutionComparesWithTheRunItselfAndNeverFails()
    {
        using var m = new MenuWorld();
        var map = m.flow.Line("a", path: "official/x/01");
        m.flow.A.runtimeMapList.maps = new[] { map };
        m.flow.Open();
        var ui = Menus(m).winScreen;
        // The map has no solution and there is no previous best, so the run becomes its own
        // reference: its 7 moves fill the solution column and it counts as a best score.
        ui.SetWinScreen(map, new Replay { moves = 7, duration = 3f, score = 3, completed = true }, 30, null);
        Assert.Equal("7", ui.solutionMoves!.Value);
        Assert.True(Menus(m).anim.isBestScore);
        // nor does a missing run
        ui.SetWinScreen(map, null, 0, null);
        Assert.Equal("-", ui.playerMoves!.Value);
    }

    [Fact]
    public void PlayAgainAndNextHideTheScreenAndDriveTheLevelFlow()
    {
        using var m = Won();
        var ui = Menus(m).winScreen;
        ui.playAgain!.Click();
        Assert.False(ui.IsShowing);
        // The screen hides at the click, but the map needs time to be set up again. The index is
        // read after that wait and must still be 0.
        Assert.True(m.Host.RunUntil(m.flow.Ready, 600), "the map never came back");
        Assert.Equal(0, m.flow.A.runtimeMapList.index);

        // The next button is on the win screen, so the map has to be won a second time first.
        Complete(m);
        ui.next!.Click();
        Assert.True(m.Host.RunUntil(() => m.flow.Gm.map == m.flow.A.runtimeMapList.maps[1] && m.flow.Ready(), 900), "the next map never stood");
    }

    [Fact]
    public void WatchReplayStaysWhenTheReplaySceneIsNotInThisBuild()
    {
        using var m = Won();
        var ui = Menus(m).winScreen;
        ui.watchReplay!.Click();
        m.Frames();
        Assert.True(ui.IsShowing);
        // The mode must not change when the load is refused, or the play scene would go on as if a
        // replay were being watched.
        Assert.Equal(PersistentInfos.ReplayMode.NONE, m.flow.A.persistentInfos.replayMode);
        Assert.Equal(PersistentInfos.PLAY_SCENE, m.World.Scenes.ActiveIndex);
        // the share button says the same until the link pages exist
        ui.shareMap!.Click();
        m.Frames();
        Assert.True(ui.IsShowing);
    }

    [Fact]
    public void TheShareButtonOpensTheLinkPageOncePerPressForTheLastMapWon()
    {
        using var m = Won();
        var ui = Menus(m).winScreen;
        var shared = new List<Map>();
        ui.createLinkPage = shared.Add;
        var second = m.flow.A.runtimeMapList.maps[1];
        // The screen is set a second time without leaving it. One press must then give one call
        // with the newer map; handlers piling up, or one still holding the first map, would show
        // in the list.
        ui.SetWinScreen(second, new Replay { moves = 2, score = 3 }, 0, null);
        ui.shareMap!.Click();
        Assert.Equal(new[] { second }, shared);
    }

    /// <summary>
    /// Wins a map owned by someone else in community mode, the situation in which voting is
    /// offered. The setUp callback changes the backend before the scene opens, so the voting part
    /// sees that state when the win screen comes up.
    /// </summary>
    private static MenuWorld CommunityWon(Action<FakeMenuBackend>? setUp = null)
    {
        var m = new MenuWorld();
        m.backend.nickname = "Ada";
        setUp?.Invoke(m.backend);
        var map = m.flow.Line("theirs", path: "abcdefghij0123456789", solutionMoves: 2);
        map.owner = "someone";
        m.flow.A.runtimeMapList.maps = new[] { map };
        m.flow.A.persistentInfos.playMode = PersistentInfos.PlayMode.COMMUNITY;
        m.flow.Open();
        Complete(m);
        return m;
    }

    [Fact]
    public void AVoteIsSentOnceAndItsMarkerReplacesTheButtons()
    {
        using var m = CommunityWon();
        var voting = Menus(m).voting;
        Assert.True(voting.voteUp!.GameObject.ActiveSelf);
        Assert.True(voting.voteDown!.GameObject.ActiveSelf);

        voting.voteUp.Click();
        Assert.False(voting.voteUp.GameObject.ActiveSelf);
        Assert.True(voting.votedUp!.ActiveSelf);
        Assert.False(voting.votedDown!.ActiveSelf);
        // the marker stays and nothing more is sent, whatever is pressed
        voting.Vote(MapVoteChoice.DOWN);
        voting.Vote(MapVoteChoice.UP);
        Assert.Single(m.backend.calls, c => c.StartsWith("Vote", StringComparison.Ordinal));
        Assert.Equal(MapVoteChoice.UP, m.backend.votes["abcdefghij0123456789"]);
    }

    [Fact]
    public void APressWhileTheServiceAnswersSendsNothingMore()
    {
        // While hold is set the backend keeps its answer back, so the first vote is still pending
        // when the next two calls come. Release delivers the answer, and only the down vote was
        // sent.
        using var m = CommunityWon(b => b.hold = true);
        var voting = Menus(m).voting;
        voting.voteDown!.Click();
        voting.Vote(MapVoteChoice.DOWN);
        voting.Vote(MapVoteChoice.UP);
        Assert.Single(m.backend.calls, c => c.StartsWith("Vote", StringComparison.Ordinal));
        m.backend.Release();
        Assert.True(voting.votedDown!.ActiveSelf);
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("signed out")]
    [InlineData("own map")]
    public void TheVoteButtonsHideWithoutASignedInPlayerOrOnOnesOwnMap(string why)
    {
        // Each case breaks one condition and leaves the others alone. In the last one the player's
        // uid is made equal to the map's owner.
        using var m = CommunityWon(b =>
        {
            if (why == "offline") b.online = false;
            if (why == "signed out") b.connected = false;
            if (why == "own map") b.uid = "someone";
        });
        var voting = Menus(m).voting;
        Assert.False(voting.voteUp!.GameObject.ActiveSelf);
        Assert.False(voting.voteDown!.GameObject.ActiveSelf);
        // Hidden buttons alone wouldn't prove the rule, so Vote is also called directly and must
        // send nothing.
        voting.Vote(MapVoteChoice.UP);
        Assert.DoesNotContain(m.backend.calls, c => c.StartsWith("Vote", StringComparison.Ordinal));
    }

    [Fact]
    public void AMapAlreadyVotedDownShowsOnlyItsMarker()
    {
        // Votes are stored under the map's path, so this one is found when the map is won, and the
        // down marker shows without any press.
        using var m = CommunityWon(b => b.votes["abcdefghij0123456789"] = MapVoteChoice.DOWN);
        var voting = Menus(m).voting;
        Assert.False(voting.voteUp!.GameObject.ActiveSelf);
        Assert.False(voting.votedUp!.ActiveSelf);
        Assert.True(voting.votedDown!.ActiveSelf);
    }
}
