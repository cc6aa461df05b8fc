/*
 * Checks that watching a replay faster, pausing it or cutting it short doesn't alter what happens
 * in it. Watch is the shared path: it builds a fresh WatchWorld, opens one tutorial replay,
 * selects a speed, lets an optional callback interfere, and returns the first outcome with its
 * time on the level clock. Tests compare such a result with one taken at normal speed. The last
 * two tests leave a roll unfinished, by the next button or by a scene change, and look for
 * routines, rotation or time scale left behind.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using static Vornak.Maps.PersistentInfos;

namespace Vornak.Tests.Replays;

/// <summary>Speeds, pauses and cuts in the middle of a roll: the level clock and the outcome stay those of the recording.</summary>
public class ReplaySpeedTests
{
    /// <summary>
    /// In seconds of the level clock. One 60 Hz frame at 4× covers 4/60 = 0.067 s, so two frames
    /// make 0.133 s, just inside this bound.
    /// </summary>
    private const float TOLERANCE = 0.15f;

    /// <summary>The shipped tutorial replays, one row each: they cover every tile kind that changes play.</summary>
    public static IEnumerable<object[]> TutorialReplays()
    {
        // This world serves only to list the rows. They carry a tile name and an index, and each
        // test looks the replay up again in a world of its own.
        using var w = new WatchWorld();
        foreach (var tile in w.A.tiles.tiles)
            if (tile?.tutorial is { } t)
                for (int i = 0; i < t.tutorialReplays.Length; i++) yield return new object[] { tile.Name, i };
    }

    private static Replay TutorialReplay(WatchWorld w, string tile, int index)
    {
        var t = Array.Find(w.A.tiles.tiles, x => x?.Name == tile)!.tutorial!;
        var r = t.tutorialReplays[index].replay!;
        // The tutorial keeps the map beside its replays, so it has to be put on the replay before
        // the scene can play it.
        r.map = t.map;
        return r;
    }

    // the outcome and its time on the level clock when the replay is watched at speed s
    private static (bool completed, bool died, float at) Watch(string tile, int index, int speed, Action<WatchWorld>? meanwhile = null)
    {
        using var w = new WatchWorld();
        var replay = TutorialReplay(w, tile, index);
        bool completed = false, died = false;
        float at = -1f;
        // A negative time means no outcome yet, so the first outcome fixes the time and a later
        // one can't move it. The listeners are added before the scene opens, so an outcome during
        // the callback is caught too.
        Action onCompleted = () => { completed = true; if (at < 0f) at = w.Clock.Elapsed; };
        Action onDied = () => { died = true; if (at < 0f) at = w.Clock.Elapsed; };
        w.A.levelCompleted.AddListener(onCompleted);
        w.A.playerDied.AddListener(onDied);
        var ui = w.OpenReplays(ReplayMode.NONE, replay).player;
        w.host.RunFrames(1);
        ui.speedControl!.Select(speed);
        // The callback may step the host itself. It must not leave the replay paused, or the wait
        // below would run out.
        meanwhile?.Invoke(w);
        Assert.True(w.RunUntil(() => completed || died, 60 * speed), $"{tile} {index} at {speed}x: no outcome");
        w.A.levelCompleted.RemoveListener(onCompleted);
        w.A.playerDied.RemoveListener(onDied);
        return (completed, died, at);
    }

    [Theory]
    [MemberData(nameof(TutorialReplays))]
    public void A_replay_ends_the_same_at_every_speed(string tile, int index)
    {
        var normal = Watch(tile, index, 1);
        // The recorded flag is compared at normal speed only; the faster runs are then measured
        // against that run.
        using (var w = new WatchWorld()) Assert.Equal(TutorialReplay(w, tile, index).completed, normal.completed);
        foreach (int speed in new[] { 2, 4 })
        {
            var fast = Watch(tile, index, speed);
            Assert.Equal(normal.completed, fast.completed);
            Assert.Equal(normal.died, fast.died);
            // the roll's closing physics step and the tiles' next one: two frames of a 60 Hz display at 4×
            Assert.InRange(fast.at, normal.at - TOLERANCE, normal.at + TOLERANCE);
        }
    }

    [Fact]
    public void Pause_stops_the_block_and_its_clock_and_the_replay_then_ends_as_recorded()
    {
        var normal = Watch("Timed", 0, 1);
        var paused = Watch("Timed", 0, 1, w =>
        {
            var ui = w.replayScene!.player;
            w.host.RunFor(1.4);
            ui.speedControl!.Select(0);
            float clock = w.Clock.Elapsed;
            var pose = w.replayScene.gameManager.Block!.Transform.Position;
            w.host.RunFor(5);
            // Clock and pose are compared without any tolerance: five seconds of host time must
            // not advance either at all.
            Assert.Equal(clock, w.Clock.Elapsed);
            Assert.Equal(pose, w.replayScene.gameManager.Block!.Transform.Position);
            Assert.Equal(0f, w.world.Time.Scale);
            ui.speedControl.Select(1);
        });
        Assert.Equal(normal.completed, paused.completed);
        // The bound is tighter than TOLERANCE because the block moves at normal speed both before
        // and after the pause.
        Assert.InRange(paused.at, normal.at - 0.05f, normal.at + 0.05f);
    }

    [Fact]
    public void A_speed_change_in_the_middle_of_a_roll_ends_the_roll_where_it_would_have()
    {
        var normal = Watch("Moving", 0, 1);
        var changed = Watch("Moving", 0, 1, w =>
        {
            Assert.True(w.RunUntil(() => w.replayScene!.gameManager.Block is { moving: true }, 10));
            // Three frames into the roll, the rest of it has to be covered in larger steps without
            // overshooting its end.
            w.host.RunFrames(3);
            w.replayScene!.player.speedControl!.Select(4);
        });
        Assert.True(changed.completed);
        Assert.InRange(changed.at, normal.at - TOLERANCE, normal.at + TOLERANCE);
    }

    [Fact]
    public void Next_in_the_middle_of_a_roll_starts_the_next_replay_from_a_fresh_block_and_leaves_nothing_running()
    {
        using var w = new WatchWorld();
        var map = w.Line("a");
        w.A.runtimeMapList.maps = new[] { map };
        var solve = WatchWorld.Moves(map, true, 0.3f, 0.6f, Vector3.Right, Vector3.Right);
        var ui = w.OpenReplays(ReplayMode.NONE, solve, solve).player;
        var gm = w.replayScene!.gameManager;
        var counts = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            Assert.True(w.RunUntil(() => gm.Block is { moving: true }, 10), "no roll to cut");
            w.host.RunFrames(2);
            ui.next!.Click();
            // Checked before any frame runs: the click itself must end the roll.
            Assert.False(gm.Block is { moving: true }, "the cut roll still counts as moving");
            w.host.RunFrames(1);
            // nothing of the cut playback turns the new block
            Assert.Equal(Quaternion.Identity, gm.Block!.Transform.Rotation);
            counts.Add(w.world.Routines.RunningCount);
        }
        // Six cuts are made. If each left one routine behind, the last count would be five above
        // the first, so an allowance of one still exposes a leak.
        Assert.True(counts.Max() <= counts[0] + 1, "routines pile up: " + string.Join(", ", counts));
        bool completed = false;
        w.A.levelCompleted.AddListener(() => completed = true);
        Assert.True(w.RunUntil(() => completed, 20), "the replay played after the cuts does not complete");
        // Two rolls from the start end three cells along +X, standing, as they would without any
        // cuts.
        Assert.Equal(PlayerTemplates.StandingOn(w.A.startPosition.Value!.Transform.Position + new Vector3(3, 0, 0)), gm.Block!.Transform.Position);
    }

    [Fact]
    public void Leaving_the_scene_in_the_middle_of_a_roll_at_four_times_stops_everything_and_gives_back_normal_time()
    {
        using var w = new WatchWorld();
        var map = w.Line("a");
        w.A.runtimeMapList.maps = new[] { map };
        var ui = w.OpenReplays(ReplayMode.NONE, WatchWorld.Moves(map, true, 0.3f, 0.6f, Vector3.Right, Vector3.Right)).player;
        w.host.RunFrames(1);
        ui.speedControl!.Select(4);
        Assert.True(w.RunUntil(() => w.replayScene!.gameManager.Block is { moving: true }, 10));
        w.world.Scenes.LoadScene(MENU_SCENE);
        // LoadScene takes effect as frames run, unlike LoadSceneImmediately, so the active scene
        // is checked after two of them.
        w.host.RunFrames(2);
        Assert.Equal(MENU_SCENE, w.Active);
        // The speed was 4 when the scene was left; without a reset the menu would inherit it.
        Assert.Equal(1f, w.world.Time.Scale);
        Assert.Equal(0, w.world.Routines.RunningCount);
    }
}
