/*
 * Plays whole levels in a headless run and checks what the level flow does around them: spawning,
 * scoring, paying coins, changing maps, dying and respawning. Each flow test fills the runtime map
 * list, opens the play scene, rolls the block with Move, and then runs frames until the next state
 * is reached. Results are read from the fake account and analytics, which record what they are
 * sent, and from the level clock. The map list must be filled before Open, and the maps are built
 * after the FlowWorld because Line takes its tiles from that world's assets. The folder tests fill
 * the same list from files instead.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Tests.Flow;

public class LevelFlowTests
{
    // standing at 0, two rolls along +X: lying over 1 and 2, then standing on the end at 3
    private static void Solve(FlowWorld f)
    {
        // Move returns only when the roll has ended, so the second roll starts from a block at
        // rest.
        f.Move(Vector3.Forward);
        f.Move(Vector3.Forward);
    }

    [Fact]
    public void OpeningRespawnsTheBlockStandingOnTheStartAndRollsAwayFromTheCamera()
    {
        using var f = new FlowWorld();
        f.A.runtimeMapList.maps = new[] { f.Line("a") };
        f.Open();
        var start = f.A.startPosition.Value!.Transform.Position;
        // The block's position is its centre, which is 1.5 above the start tile's position while
        // it stands.
        Assert.Equal(start + 1.5f * Vector3.Up, f.Block!.Transform.Position);
        f.Move(Vector3.Forward);
        Assert.False(f.Block!.standing);
        Assert.Equal(start.x + 1.5f, f.Block.Transform.Position.x, 3);
    }

    [Fact]
    public void TurningTheCameraRigTurnsTheMoveOffset()
    {
        using var f = new FlowWorld();
        f.A.runtimeMapList.maps = new[] { f.Line("a") };
        f.Open();
        // moveOffset is a rotation from the player's directions to the world's. The results are
        // compared by distance, since rotated vectors are rarely exact.
        var before = f.Block!.moveOffset * Vector3.Forward;
        Assert.True(Vector3.Distance(before, Vector3.Right) < 1e-3f, $"forward starts along +X, was {before}");
        f.Scene.cameraFocus.RotateRightCameraAction(1);
        // No frame runs in between: the rig's action updates the block's offset at once.
        var after = f.Block.moveOffset * Vector3.Forward;
        Assert.True(Vector3.Distance(after, Vector3.Back) < 1e-3f, $"a quarter turn more gives -Z, was {after}");
        f.Scene.cameraFocus.RotateRightCameraAction(-1);
        Assert.True(Vector3.Distance(f.Block.moveOffset * Vector3.Forward, Vector3.Right) < 1e-3f);
    }

    [Fact]
    public void CompletionStoresTheAttemptScoresAndGoesOnToTheNextMapWrappingAround()
    {
        using var f = new FlowWorld();
        var a = f.Line("a", path: "maps/a", solutionMoves: 2);
        // With 5 ground cells the end is at 6, which takes four rolls: lying on 1 and 2, standing
        // on 3, lying on 4 and 5, standing on 6.
        var b = f.Line("b", ground: 5, path: "maps/b", solutionMoves: 2);
        f.A.persistentInfos.playMode = PersistentInfos.PlayMode.OFFICIAL;
        f.A.runtimeMapList.maps = new[] { a, b };
        f.Open();
        Solve(f);
        // The index alone is not enough: Ready also waits until the new block is unfrozen and the
        // clock runs, so that the moves below are accepted.
        Assert.True(f.host.RunUntil(() => f.A.runtimeMapList.index == 1 && f.Ready(), 2000), "never went on to map b");
        Assert.Same(b, f.Gm.map);
        var stored = Assert.Single(f.account.stats[a]);
        Assert.True(stored.Succeded);
        // Two moves against a solution of 2 is a ratio of 1, which gives 3 stars and 30 coins.
        Assert.Equal(3, stored.Score);
        Assert.Equal(2, stored.Moves);
        Assert.Equal(new[] { 30 }, f.account.coinIncrements);
        Assert.Contains("official_map_completed", f.analytics.events);

        // b's solution has 2 moves: a run of 4 is a ratio of 0.5, 2 stars, 25 coins the first time
        for (int i = 0; i < 4; i++) f.Move(Vector3.Forward);
        Assert.True(f.host.RunUntil(() => f.A.runtimeMapList.index == 0 && f.Ready(), 3000), "the list did not wrap around");
        Assert.Same(a, f.Gm.map);
        Assert.Equal(2, f.account.stats[b][0].Score);
        Assert.Equal(new[] { 30, 25 }, f.account.coinIncrements);
    }

    [Fact]
    public void TheLevelClockStandsStillDuringAMapChange()
    {
        using var f = new FlowWorld();
        f.A.runtimeMapList.maps = new[] { f.Line("a", path: "a"), f.Line("b", path: "b") };
        f.Open();
        Solve(f);
        Assert.True(f.host.RunUntil(() => f.Clock.freezeTime, 2000), "no map change");
        // Read on the first frozen frame seen and checked after the loop: the clock is already
        // back at 0 when the change is noticed.
        float elapsedAtStart = f.Clock.Elapsed;
        int frames = 0;
        // The limit of 1000 keeps a freeze that never ends from hanging the test.
        while (f.Clock.freezeTime && frames++ < 1000)
        {
            f.host.RunFrame();
            // This also runs after the frame that lifts the freeze, so the clock must still read 0
            // there.
            Assert.Equal(0f, f.Clock.Elapsed, 4);
        }
        Assert.Equal(0f, elapsedAtStart, 4);
        Assert.True(frames > 30, "the change lasted only " + frames + " frames");
    }

    [Fact]
    public void DeathStoresAFailedAttemptAndRestartsOnTheStartUnfrozenOneSecondLater()
    {
        using var f = new FlowWorld();
        var a = f.Line("a", path: "a");
        f.A.runtimeMapList.maps = new[] { a };
        f.Open();
        // One move is needed first, because a death without any stores no attempt. It also leaves
        // the block lying, so standing later proves the respawn.
        f.Move(Vector3.Forward);
        int deaths = 0;
        f.A.playerDied.AddListener(() => deaths++);
        f.Block!.OnSuicide();
        // No frame has run since OnSuicide: the event is raised and the attempt stored within that
        // call.
        Assert.Equal(1, deaths);
        var failed = Assert.Single(f.account.stats[a]);
        Assert.False(failed.Succeded);
        Assert.Equal(0, failed.Score);
        Assert.Equal(1, failed.Moves);

        // Stops while the respawned block is still frozen; waiting for Ready would miss the second
        // in which moves are dropped.
        Assert.True(f.host.RunUntil(() => f.Block is { dead: false } b && b.standing && b.freeze.Count > 0, 600), "no respawn");
        float respawnedAt = f.world.Time.Now;
        Assert.Equal(f.A.startPosition.Value!.Transform.Position + 1.5f * Vector3.Up, f.Block!.Transform.Position);
        // moves are dropped until one second after the respawn
        f.Block.MoveAction(Vector3.Forward);
        Assert.False(f.Block.HasMovesToPlay());
        Assert.True(f.host.RunUntil(() => f.Block!.freeze.Count == 0, 200));
        Assert.InRange(f.world.Time.Now - respawnedAt, 0.95f, 1.1f);
        // The freeze holds only the block. The level clock keeps running, so it has counted about
        // one second by now.
        Assert.True(f.Clock.Elapsed > 0.9f, "the clock restarts at the respawn");
    }

    [Fact]
    public void DyingWithoutMovingStoresNothing()
    {
        using var f = new FlowWorld();
        var a = f.Line("a", path: "a");
        f.A.runtimeMapList.maps = new[] { a };
        f.Open();
        f.Block!.OnSuicide();
        // Three seconds cover the respawn and the one-second freeze after it, so the block must be
        // ready again.
        f.host.RunFor(3);
        Assert.False(f.account.stats.ContainsKey(a));
        Assert.True(f.Ready());
    }

    [Fact]
    public void WithoutAWinScreenOrAUserACompletionStillGoesOnAndPaysNothing()
    {
        using var f = new FlowWorld();
        // Cleared before Open, so the whole level is played without a user.
        f.run.services.account = null;
        var a = f.Line("a", path: "a");
        f.A.persistentInfos.playMode = PersistentInfos.PlayMode.COMMUNITY;
        f.A.runtimeMapList.maps = new[] { a, f.Line("b", path: "b") };
        f.Open();
        Solve(f);
        Assert.True(f.host.RunUntil(() => f.A.runtimeMapList.index == 1 && f.Ready(), 2000));
        Assert.Empty(f.account.coinIncrements);
        // The completion event depends on a user as well, even though the flow goes on to the next
        // map.
        Assert.DoesNotContain("community_map_completed", f.analytics.events);
    }
}

public class MapFolderTests
{
    [Fact]
    public void TheShippedMapsMakeTheRuntimeListAndABadFileIsLeftOut()
    {
        using var cap = Log.Capture();
        string dir = Path.Combine(Path.GetTempPath(), "vornak-maps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var f = new FlowWorld();
            // b.json is written before a.json, yet "first" is expected to lead: the list follows
            // the file names, not the order of writing.
            File.WriteAllText(Path.Combine(dir, "b.json"), f.Line("second").ToText());
            File.WriteAllText(Path.Combine(dir, "a.json"), f.Line("first").ToText());
            File.WriteAllText(Path.Combine(dir, "c.json"), "{ not a map");
            Assert.True(f.run.LoadMapsFromFolder(dir));
            Assert.Equal(new[] { "first", "second" }, f.A.runtimeMapList.maps.Select(m => m.name));
            // A bad file is logged by name and skipped, and the load still returns true for the
            // other two.
            Assert.Contains(cap.Messages(LogLevel.ERROR), m => m.Contains("c.json"));
            Assert.False(f.run.LoadMapsFromFolder(Path.Combine(dir, "missing")));
            // A failed load leaves the earlier list in place instead of emptying it.
            Assert.Equal(2, f.A.runtimeMapList.maps.Length);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheShippedOfficialSeriesLoadAndTheFirstMapOpens()
    {
        using var f = new FlowWorld();
        Assert.True(f.run.LoadMapsFromFolder(GameAssets.MapsFolder), "the shipped maps did not load");
        Assert.True(f.A.runtimeMapList.maps.Length > 1);
        f.Open();
        // The run opens on index 0, so the first map of the loaded list must be the one in play.
        Assert.Same(f.A.runtimeMapList.maps[0], f.Gm.map);
    }
}
