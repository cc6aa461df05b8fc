/*
 * Runs the round trip between the play scene and the replay scene, once from the win screen and
 * once from the menu bar. Both tests put one map in the runtime list, load the play scene, wait
 * for PlayReady, click a button and follow the active scene and the replay mode there and back.
 * Roll drives the block in the first test; in the second the stored solution does.
 */
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using static Vornak.Maps.PersistentInfos;

namespace Vornak.Tests.Replays;

/// <summary>The ways from the play scene into the replay scene and back: the win screen's watch button and the menu bar's solution.</summary>
public class WatchFromPlayTests
{
    /// <summary>
    /// False while the scene or its block doesn't exist yet, so it can be polled from the moment of
    /// loading. It also waits until nothing freezes the block or the clock and no immortality is
    /// left.
    /// </summary>
    private static bool PlayReady(WatchWorld w) =>
        w.Active == PLAY_SCENE && w.run.scene?.gameManager.Block is { } p && p.freeze.Count == 0 && p.immortal.Count == 0 && !w.Clock.freezeTime;

    /// <summary>
    /// Asks for a move and waits until the block is still with no queued moves, so a second roll
    /// can't overlap the first. The block is read again on each check.
    /// </summary>
    private static void Roll(WatchWorld w, Vector3 dir)
    {
        w.run.scene!.gameManager.Block!.MoveAction(dir);
        Assert.True(w.RunUntil(() => w.run.scene.gameManager.Block is { moving: false } b && !b.HasMovesToPlay(), 5));
    }

    [Fact]
    public void Watching_the_last_run_from_the_win_screen_plays_it_and_brings_the_win_screen_back()
    {
        using var w = new WatchWorld();
        var map = w.Line("a");
        w.A.persistentInfos.playMode = PlayMode.OFFICIAL;
        w.A.runtimeMapList.maps = new[] { map };
        w.world.Scenes.LoadSceneImmediately(PLAY_SCENE);
        Assert.True(w.RunUntil(() => PlayReady(w), 10));
        // the player's "up" rolls along +X: two rolls onto the end
        Roll(w, Vector3.Forward);
        // The default line runs from the start at 0 to the end at 3, which two rolls cover;
        // another ground count would need other rolls.
        Roll(w, Vector3.Forward);
        var win = w.run.scene!.menus!.winScreen;
        Assert.True(w.RunUntil(() => win.IsShowing, 10), "no win screen");

        win.watchReplay!.Click();
        Assert.True(w.RunUntil(() => w.Active == REPLAY_SCENE, 1));
        Assert.Equal(ReplayMode.OUR_LAST, w.Infos.replayMode);
        var watched = Assert.Single(w.run.runtimeReplayList.replays);
        Assert.True(watched.completed);
        Assert.Equal(2, watched.moves);

        Assert.True(w.RunUntil(() => w.Active == PLAY_SCENE, 20), "the replay scene never went back");
        // Taken again from the run, because returning loads the play scene anew and the earlier
        // win screen belongs to the scene that was left.
        var back = w.run.scene!.menus!.winScreen;
        Assert.True(w.RunUntil(() => back.LastMap is not null, 10), "the win screen did not come back");
        Assert.Same(map, back.LastMap);
        Assert.True(back.IsShowing);
        Assert.Equal(ReplayMode.NONE, w.Infos.replayMode);
        Assert.Equal(new[] { 1 }, w.analytics.Currents("playing_replay"));
    }

    [Fact]
    public void The_menu_bars_solution_plays_the_maps_solution_and_goes_back_to_play_it()
    {
        using var w = new WatchWorld();
        var map = w.Line("a");
        // Replay moves are world directions, so this is Right along +X where the player's roll is
        // Forward. They come at 0.3 s and 0.8 s, with a duration of 1.3 s.
        map.solution = WatchWorld.Moves(null, true, 0.3f, 0.5f, Vector3.Right, Vector3.Right);
        w.A.persistentInfos.playMode = PlayMode.COMMUNITY;
        w.A.runtimeMapList.maps = new[] { map };
        w.world.Scenes.LoadSceneImmediately(PLAY_SCENE);
        Assert.True(w.RunUntil(() => PlayReady(w), 10));

        var solution = w.run.scene!.menus!.bar.solution!;
        Assert.True(solution.GameObject.ActiveSelf);
        solution.Click();
        Assert.True(w.RunUntil(() => w.Active == REPLAY_SCENE, 1));
        Assert.Equal(ReplayMode.SOLUTION, w.Infos.replayMode);
        // the replay scene's own bar offers the way back to play
        Assert.True(w.replayScene!.canvas.GetComponentsInChildren<Vornak.UI.InGameMenu>(true).Single().play!.GameObject.ActiveSelf);

        // Added once the replay scene is open, and nothing was rolled in play, so only the
        // solution's own run can set the flag.
        bool completed = false;
        w.A.levelCompleted.AddListener(() => completed = true);
        Assert.True(w.RunUntil(() => w.Active == PLAY_SCENE, 20), "the replay scene never went back");
        Assert.True(completed, "the solution did not reach the end");
        Assert.True(w.RunUntil(() => PlayReady(w), 10));
        Assert.Equal(ReplayMode.NONE, w.Infos.replayMode);
        // The same map object must come back, ready to be played.
        Assert.Same(map, w.run.scene!.gameManager.map);
    }
}
