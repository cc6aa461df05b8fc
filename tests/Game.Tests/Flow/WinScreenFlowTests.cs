/*
 * Drives the level flow through wins, deaths and restarts, with fakes recording what reaches the
 * win screen and the toast. The win tests start from WithWinScreen, which installs the fake before
 * the scene opens, then use Win to solve the map and wait for the screen. The restart tests use
 * Opened and DieAndWaitForTheRespawn to stop at the moment when the block is alive again but still
 * frozen. The freeze and immortal lists hold their owners, so the tests can tell the level flow's
 * hold from another's.
 */
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.UI;

namespace Vornak.Tests.Flow;

using Map = Vornak.Maps.Map;

/// <summary>
/// Keeps the calls in order, so tests can count win screens and compare the first with a restored
/// one.
/// </summary>
internal sealed class FakeWinScreen : IWinScreen
{
    public readonly List<(Map map, Replay? replay, int reward, MapScore? best)> shown = new();
    public void SetWinScreen(Map map, Replay? winningReplay, int reward, MapScore? best) => shown.Add((map, winningReplay, reward, best));
}

internal sealed class FakeToast : IToast
{
    public readonly List<string> texts = new();
    public void Show(string text) => texts.Add(text);
}

/// <summary>An owner of the block's lists other than the level flow, as a tile is.</summary>
internal sealed class OtherOwner : Component
{
}

/// <summary>The level flow around the win screen, and its restarts.</summary>
public class WinScreenFlowTests
{
    /// <summary>
    /// Returns the world unopened, so a test can still change maps, scenes or services before
    /// calling Open. The caller must dispose it. Without arguments the list is one map with a
    /// two-move solution, which Solve matches for three stars.
    /// </summary>
    private static (FlowWorld f, FakeWinScreen win) WithWinScreen(params Map[] maps)
    {
        var f = new FlowWorld();
        var win = new FakeWinScreen();
        f.run.services.winScreen = win;
        f.A.persistentInfos.playMode = PersistentInfos.PlayMode.OFFICIAL;
        f.A.runtimeMapList.maps = maps.Length > 0 ? maps : new[] { f.Line("a", path: "maps/a", solutionMoves: 2) };
        return (f, win);
    }

    // standing at 0, two rolls along +X onto the end tile at 3
    private static void Solve(FlowWorld f)
    {
        f.Move(Vector3.Forward);
        f.Move(Vector3.Forward);
    }

    /// <summary>
    /// Counts from the screens already shown, so it can be called again after a restart or on the
    /// next map.
    /// </summary>
    private static void Win(FlowWorld f, FakeWinScreen win)
    {
        int before = win.shown.Count;
        Solve(f);
        Assert.True(f.host.RunUntil(() => win.shown.Count > before, 300), "no win screen");
    }

    [Fact]
    public void GivingUpWhileACompletionIsStoredChangesNothing()
    {
        var (f, win) = WithWinScreen();
        using var _ = f;
        f.Open();
        var map = f.A.runtimeMapList.maps[0];
        Solve(f);
        // Completing is true between reaching the end and leaving the map, which is when giving up
        // must be refused.
        Assert.True(f.host.RunUntil(() => f.Gm.Completing, 60), "no completion");

        // R in the second after reaching the end, and again with the win screen up
        f.Block!.OnSuicide();
        Assert.False(f.Block!.dead);
        Assert.True(f.host.RunUntil(() => win.shown.Count > 0, 300), "no win screen");
        f.Block!.OnSuicide();
        // Leaves time for a wrongly accepted restart to show itself before the state is checked.
        f.host.RunFor(2);

        Assert.False(f.Block!.dead);
        var stored = Assert.Single(f.account.stats[map]);
        Assert.True(stored.Succeded);
        Assert.Equal(3, stored.Score);
        // One entry of 30, the first three-star completion, shows that the reward was paid a
        // single time.
        Assert.Equal(new[] { 30 }, f.account.coinIncrements);
        var shown = Assert.Single(win.shown);
        Assert.Same(map, shown.map);
        Assert.True(shown.replay is { completed: true, moves: 2 });
        Assert.Equal(30, shown.reward);
        // the block waits for a button, held by the level flow alone
        Assert.Contains(f.Gm, f.Block!.freeze);
        Assert.Contains(f.Gm, f.Block!.immortal);
    }

    [Fact]
    public void PlayAgainRestartsTheSameMapAndHandsTheBlockBackUnheld()
    {
        var (f, win) = WithWinScreen(FlowLine("a"), FlowLine("b"));
        using var _ = f;
        f.Open();
        Win(f, win);
        f.Gm.RestartLevel();
        f.Gm.RestartLevel(); // a second press while the first restart runs
        // Ready turns true only once control is back, so the second RestartLevel must neither
        // stall the first restart nor start another one.
        Assert.True(f.host.RunUntil(f.Ready, 400), "the block was not handed back");

        Assert.Equal(0, f.A.runtimeMapList.index);
        Assert.Same(f.A.runtimeMapList.maps[0], f.Gm.map);
        // The block is back upright on the start tile, with its centre 1.5 units above the tile's
        // position.
        Assert.Equal(f.A.startPosition.Value!.Transform.Position + 1.5f * Vector3.Up, f.Block!.Transform.Position);
        Assert.False(f.Gm.Completing || f.Gm.Restarting);
        // the win was stored once; nothing else was
        Assert.Single(f.account.stats[f.A.runtimeMapList.maps[0]]);
        // Winning again proves that the block can really move and that the flow accepts a second
        // completion.
        Win(f, win);
        Assert.Equal(2, win.shown.Count);
    }

    /// <summary>
    /// WithWinScreen takes its maps before its own world exists, so each one is made in a
    /// short-lived world. The Map goes on being used after that world is disposed.
    /// </summary>
    private static Map FlowLine(string name)
    {
        using var f = new FlowWorld();
        return f.Line(name, path: "maps/" + name, solutionMoves: 2);
    }

    [Fact]
    public void NextGoesOnToTheFollowingMapAndTheLastMapLeadsToTheMenu()
    {
        var (f, win) = WithWinScreen(FlowLine("a"), FlowLine("b"));
        using var _ = f;
        int menuLoads = 0;
        // Registers a counting scene at the menu's index, so the test sees the load without a real
        // menu.
        f.world.Scenes.Register(PersistentInfos.MENU_SCENE, "Menu", _ => menuLoads++);
        f.Open();
        Win(f, win);

        f.Gm.NextLevel();
        // Waits for the new map and for control, because the next Win rolls at once.
        Assert.True(f.host.RunUntil(() => f.Gm.map == f.A.runtimeMapList.maps[1] && f.Ready(), 600), "map b never became playable");
        Assert.Equal(1, f.A.runtimeMapList.index);
        Assert.False(f.Gm.Completing);
        Assert.Equal(0, menuLoads);

        Win(f, win);
        f.Gm.NextLevel();
        f.host.RunFrames(3);
        Assert.Equal(1, menuLoads);
        Assert.Contains("load_menu_scene", f.analytics.events);
    }

    [Fact]
    public void WatchLastReplayOpensTheReplaySceneOnTheWinAndComingBackRestoresTheWinScreen()
    {
        var (f, win) = WithWinScreen();
        using var _ = f;
        int replayLoads = 0;
        f.world.Scenes.Register(PersistentInfos.REPLAY_SCENE, "Replay", _ => replayLoads++);
        f.Open();
        Win(f, win);
        // Kept by reference: the replay scene and the restored win screen must both be given this
        // same object.
        var winning = win.shown[0].replay!;

        f.Gm.WatchLastReplay();
        f.host.RunFrames(3);

        Assert.Equal(1, replayLoads);
        Assert.Equal(PersistentInfos.ReplayMode.OUR_LAST, f.A.persistentInfos.replayMode);
        Assert.Same(winning, Assert.Single(f.run.runtimeReplayList.replays));
        Assert.Equal(0, f.run.runtimeReplayList.index);

        // back in the play scene from the replay: the same map under the win screen, nothing paid again
        f.world.Scenes.LoadSceneImmediately(PersistentInfos.PLAY_SCENE);
        // Nothing is solved this time. The second win screen comes from the OUR_LAST mode left by
        // WatchLastReplay, which the flow sets back to NONE.
        Assert.True(f.host.RunUntil(() => win.shown.Count == 2, 600), "the win screen was not restored");
        Assert.Equal(PersistentInfos.ReplayMode.NONE, f.A.persistentInfos.replayMode);
        var restored = win.shown[1];
        Assert.Same(f.A.runtimeMapList.maps[0], restored.map);
        Assert.Same(winning, restored.replay);
        // The reward was already paid on the first screen, so the restored one shows 0 while the
        // best score stays at 3 stars.
        Assert.Equal(0, restored.reward);
        Assert.Equal(3, restored.best!.Score);
        Assert.Equal(new[] { 30 }, f.account.coinIncrements);
    }

    [Fact]
    public void AMapWithoutASolutionScoresThreeStarsAndSaysSo()
    {
        var (f, win) = WithWinScreen();
        using var _ = f;
        var toast = new FakeToast();
        f.run.services.toast = toast;
        // Replaces the default map with one that is given no solution moves, so there is no ratio
        // to score by.
        var map = f.Line("a", path: "maps/a");
        f.A.runtimeMapList.maps = new[] { map };
        f.Open();
        // four rolls where two would do: a solution would give two stars
        f.Move(Vector3.Forward);
        // Rolling forward and back returns the block to the start, so Win still solves the map,
        // now with four moves in all. Against a two-move solution that would be 2/4 = 0.5, or two
        // stars.
        f.Move(Vector3.Back);
        Win(f, win);

        Assert.Equal(3, Assert.Single(f.account.stats[map], s => s.Succeded).Score);
        Assert.Contains(LanguageChoiceText("Initial solution"), toast.texts);
        Assert.Equal(30, win.shown[0].reward);
    }

    /// <summary>
    /// Looks the text up the way it is translated for display, so the check does not depend on the
    /// current language being English.
    /// </summary>
    private static string LanguageChoiceText(string english) => Vornak.Localisation.LanguageChoice.GetTranslationDynamic(english);
}

/// <summary>Deaths and restarts: one restart at a time, and only the level flow's own holds released.</summary>
public class RestartFlowTests
{
    private static FlowWorld Opened()
    {
        var f = new FlowWorld();
        f.A.runtimeMapList.maps = new[] { f.Line("a", path: "maps/a") };
        f.Open();
        return f;
    }

    /// <summary>
    /// Rolls once first, so the block dies away from its starting pose. It returns while the level
    /// flow still holds the new life in freeze, before control is handed back.
    /// </summary>
    private static void DieAndWaitForTheRespawn(FlowWorld f)
    {
        f.Move(Vector3.Forward);
        f.Block!.OnSuicide();
        Assert.True(f.host.RunUntil(() => f.Block is { dead: false } b && b.freeze.Contains(f.Gm), 600), "no respawn");
    }

    [Fact]
    public void GivingUpDuringARestartIsRefusedAndTheBlockIsNeverHandedBackDead()
    {
        using var f = Opened();
        DieAndWaitForTheRespawn(f);

        // Giving up is refused while the restart holds the block, but the Die call that follows
        // does kill it.
        f.Block!.OnSuicide();
        Assert.False(f.Block!.dead);

        // crushed in the second before control returns: the restart goes round again
        f.Block!.Die(false, true);
        bool handedBackDead = false;
        Assert.True(f.host.RunUntil(() =>
        {
            // The condition doubles as a probe: at each poll it notes a block that is dead yet
            // held by nobody, a state the final checks alone would miss.
            if (f.Block is { } b && b.freeze.Count == 0 && b.dead) handedBackDead = true;
            return f.Ready();
        }, 900), "the block was never handed back");
        Assert.False(handedBackDead);
        Assert.False(f.Block!.dead);
        Assert.False(f.Gm.Restarting);
        f.Move(Vector3.Forward);
        // One roll from upright lays the block down, which shows that input works again.
        Assert.False(f.Block!.standing);
    }

    [Fact]
    public void ARestartReleasesOnlyItsOwnHold()
    {
        using var f = Opened();
        // A second owner, as a tile would be, whose entries the restart must leave alone.
        var other = new GameObject("Tile", f.world).AddComponent<OtherOwner>();
        DieAndWaitForTheRespawn(f);
        f.Block!.freeze.Add(other);
        f.Block!.immortal.Add(other);

        // Waits on Restarting and not on Ready, since the other owner keeps the block frozen after
        // the restart has ended.
        Assert.True(f.host.RunUntil(() => !f.Gm.Restarting, 300), "the restart never ended");

        Assert.DoesNotContain(f.Gm, f.Block!.freeze);
        Assert.Equal(new Component[] { other }, f.Block!.freeze);
        Assert.Equal(new Component[] { other }, f.Block!.immortal);
    }
}
