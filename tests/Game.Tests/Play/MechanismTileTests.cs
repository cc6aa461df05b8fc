/*
 * Exercises tiles that act on the block or on each other: buttons and the parts they drive, moving
 * tiles that carry, push or crush, teleports, and the cleanup after a map clean. The private
 * helpers wire a tile by hand, and the host then advances frames or seconds until the effect is
 * due. Many effects are delayed or spread over time, so the waiting times matter. Tiles that hold
 * the block add themselves to its freeze and immortal sets, and a clean must take them out again.
 */
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Tests.Play;

public class MechanismTileTests
{
    /// <summary>
    /// The channel list holds a single channel and variant 0 selects it, so the list has to be set
    /// before SetVariant is called. The caller keeps the channel to watch what the button does.
    /// </summary>
    private static (ButtonTrigger button, BoolVariable channel) ButtonAt(PlayWorld w, float x)
    {
        var channel = new BoolVariable("Channel 1");
        var button = w.Tile<ButtonTrigger>(x, 0, 0);
        button.onCleanMap = w.cleanMap;
        var v = button.GameObject.AddComponent<ButtonTileVariant>();
        v.channels = new BoolVariableList("Channels", channel);
        v.SetVariant(0);
        return (button, channel);
    }

    [Fact]
    public void EachArrivalOnAButtonTogglesItsChannelOnce()
    {
        var w = new PlayWorld(0.3f);
        w.GroundRow(0, 4);
        var (button, channel) = ButtonAt(w, 1);
        var vfx = button.GameObject.AddComponent<TileVfxStub>();
        w.SpawnOn(0, 0, 0);

        w.Roll(Vector3.Right); // lies over the button
        // The toggle follows the arrival by 0.2 s, so 0.3 s is enough to see it and would also
        // reveal a second one.
        w.host.RunFor(0.3);
        Assert.True(channel.Value);
        Assert.Equal(1, vfx.startUsing);

        w.Roll(Vector3.Right); // off it
        w.host.RunFor(0.3);
        Assert.True(channel.Value);

        // From standing on 3 the block lies down over 1 and 2 again; this second arrival switches
        // the channel back off.
        w.Roll(Vector3.Left); // back on it
        w.host.RunFor(0.3);
        Assert.False(channel.Value);
        Assert.Equal(2, vfx.startUsing);
    }

    [Fact]
    public void MapCleanCancelsAPendingToggleAndSwitchesTheChannelOff()
    {
        var w = new PlayWorld(0.3f);
        w.GroundRow(0, 4);
        var (_, channel) = ButtonAt(w, 1);
        // Starting from on makes both effects visible: the clean must switch the channel off, and
        // a toggle that survived would switch it on again.
        channel.Value = true;
        w.SpawnOn(0, 0, 0);
        w.Active.moves.Enqueue(Vector3.Right);
        // The position test is needed because moving is also false before the queued roll has
        // begun.
        w.host.RunUntil(() => !w.Active.moving && w.Active.Transform.Position.x > 0.5f);
        w.host.RunFrames(3); // the arrival is seen; the toggle waits 0.2 s
        w.cleanMap.Raise();
        Assert.False(channel.Value);
        // This outlasts the 0.2 s delay, so a toggle that was still pending would have fired by
        // now.
        w.host.RunFor(0.5);
        Assert.False(channel.Value);
    }

    [Fact]
    public void ButtonDrivenPartSlidesToItsMarkersAndStandsOnWhenDisabled()
    {
        var w = new PlayWorld();
        var channel = new BoolVariable("Channel 1");
        var root = new GameObject("Bridge", w.world);
        var on = new GameObject("WhenOn", w.world);
        on.Transform.SetParent(root.Transform, false);
        var off = new GameObject("WhenOff", w.world);
        off.Transform.SetParent(root.Transform, false);
        off.Transform.LocalPosition = new Vector3(0f, -1.2f, 0f);
        var part = new GameObject("Part", w.world);
        part.Transform.SetParent(root.Transform, false);
        var v = part.AddComponent<ButtonTileVariant>();
        v.channels = new BoolVariableList("Channels", channel);
        v.SetVariant(0);
        var c = part.AddComponent<ControlledByButton>();
        c.positionWhenOn = on.Transform;
        c.positionWhenOff = off.Transform;

        // The slide is over within 1.1 s, which puts the part at the lower marker because the
        // channel starts off.
        w.host.RunFor(1.1);
        PlayWorld.AssertNear(off.Transform.LocalPosition, part.Transform.LocalPosition);
        channel.Value = true;
        w.host.RunFor(0.5);
        // Halfway through, the part must be strictly between -1.2 and 0, which rules out a jump.
        Assert.InRange(part.Transform.LocalPosition.y, -1.15f, -0.05f);
        w.host.RunFor(0.6);
        PlayWorld.AssertNear(Vector3.Zero, part.Transform.LocalPosition);
        channel.Value = false;
        w.host.RunFor(0.3);
        // The channel is off and the part is on its way down, yet disabling it must put it at the
        // upper marker at once, with no frame run.
        c.Enabled = false;
        PlayWorld.AssertNear(Vector3.Zero, part.Transform.LocalPosition);
    }

    /// <summary>
    /// The part and the end marker are siblings under the root, so the path is measured in the
    /// root's space and the marker does not travel with the part.
    /// </summary>
    private static MovingTile MovingAt(PlayWorld w, Vector3 origin, Vector3 endLocal)
    {
        var root = new GameObject("Moving", w.world);
        root.Transform.Position = origin;
        var end = new GameObject("EndOfPath", w.world);
        end.Transform.SetParent(root.Transform, false);
        end.Transform.LocalPosition = endLocal;
        var part = new GameObject("MovingPart", w.world);
        part.Transform.SetParent(root.Transform, false);
        part.AddComponent<BoxCollider>();
        var m = part.AddComponent<MovingTile>();
        m.endOfPath = end.Transform;
        m.shouldParentPlayer = true;
        return m;
    }

    /// <summary>
    /// The values fit a cycle of one second at rest, one out, one at the far end and one back. 4.5
    /// s is 0.5 s into the next cycle, so z is 0. A negative time counts as before the start:
    /// wrapped to 3.5 s, -0.5 would give 1 instead of 0.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0f)]
    [InlineData(0.99f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 1f)]
    [InlineData(4.5f, 0f)]
    [InlineData(-0.5f, 0f)]
    public void MovingTileFollowsItsFourSecondCycle(float t, float expectedZ)
    {
        var w = new PlayWorld();
        var m = MovingAt(w, Vector3.Zero, new Vector3(0f, 0f, 2f));
        PlayWorld.AssertNear(new Vector3(0f, 0f, expectedZ), m.PositionAt(t));
    }

    [Theory]
    [InlineData(0.5, 0f)]
    [InlineData(1.5, 1f)]
    [InlineData(2.5, 2f)]
    [InlineData(3.25, 1.5f)]
    [InlineData(4.5, 0f)]
    public void MovingTileInPlayFollowsTheLevelClockAndRestartsAtARespawn(double t, float expectedZ)
    {
        var w = new PlayWorld();
        var m = MovingAt(w, new Vector3(4f, 0f, 0f), new Vector3(0f, 0f, 2f));
        var clock = LevelClock.Of(w.world);
        // The 1.7 s offset exposes a tile that reads world time: at t = 0.5 it would see 2.2 s and
        // stand at z = 2 instead of 0.
        w.host.RunFor(1.7); // the world has run a while before the respawn that starts the level clock
        clock.lvlTime = w.world.Time.Now;

        w.host.RunFor(t);
        // The part travels 2 units a second, so a tolerance of 0.04 allows for 0.02 s of lag.
        Assert.InRange(m.Transform.LocalPosition.z, expectedZ - 0.04f, expectedZ + 0.04f);
        // the collider the block's rays meet follows in the physics step too
        bool hit = PhysicsWorld.Of(w.world).Raycast(new Vector3(4f, 2f, m.Transform.Position.z), Vector3.Down, out var h, 3f);
        Assert.True(hit && h.Collider.GameObject == m.GameObject, "the moving part's collider is not where the part is");

        // Moving the clock's start to now stands for a respawn; one frame must bring the part home
        // from wherever it was.
        clock.lvlTime = w.world.Time.Now;
        w.host.RunFrame();
        Assert.InRange(m.Transform.LocalPosition.z, 0f, 0.001f);
    }

    [Fact]
    public void MovingTileCarriesABlockStandingOnIt()
    {
        var w = new PlayWorld();
        var m = MovingAt(w, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 2f));
        var p = w.SpawnOn(0, 0, 0);
        // The block is carried by becoming a child of the moving part.
        Assert.Same(m.Transform, p.Transform.Parent);

        w.host.RunFor(2.1); // out and at the far end
        Assert.False(p.dead);
        PlayWorld.AssertNear(new Vector3(0f, 1.5f, 2f), p.Transform.Position, 1e-3f);
        // The total of 4.1 s falls in the rest at the start of the next cycle.
        w.host.RunFor(2.0); // back home
        PlayWorld.AssertNear(new Vector3(0f, 1.5f, 0f), p.Transform.Position, 1e-3f);
        Assert.False(p.dead);
    }

    [Fact]
    public void MovingTileAlongItsForwardPushesTheBlockOneCell()
    {
        var w = new PlayWorld();
        for (int z = -2; z <= 2; z++) w.Ground(0, 0, z);
        // the moving part travels at the block's feet level from z = -2 up to z = 0 and back
        MovingAt(w, new Vector3(0f, 1f, -2f), new Vector3(0f, 0f, 2f));
        var p = w.SpawnOn(0, 0, 0);
        PlayWorld.AssertNear(new Vector3(0f, 1.5f, 0f), p.Transform.Position);

        // This covers the whole four-second cycle, so the block must stay at z = 1 after the part
        // has gone back.
        w.host.RunFor(4.2);

        Assert.False(p.dead);
        Assert.True(p.standing);
        PlayWorld.AssertNear(new Vector3(0f, 1.5f, 1f), p.Transform.Position, 1e-4f);
    }

    [Fact]
    public void FlushNeighbourNeitherPushesNorCrushes()
    {
        var w = new PlayWorld();
        w.GroundRow(0, 1);
        // The name keeps Ground from adding an InteractiveTile. The wall stands beside the block's
        // lower half, face to face without overlap.
        w.Ground(1, 1, 0, "Wall");
        var p = w.SpawnOn(0, 0, 0);
        w.host.RunFrames(30);
        Assert.False(p.dead);
        Assert.Empty(p.tileLogic!.pushingTiles);
        // Zero tolerance: contact alone must not shift the block at all.
        PlayWorld.AssertNear(new Vector3(0f, 1.5f, 0f), p.Transform.Position, 0f);
    }

    [Fact]
    public void PushingTileThatKeepsComingWhileTheBlockCannotGiveWayCrushesIt()
    {
        var w = new PlayWorld(effects: true);
        for (int cell = -1; cell <= 1; cell++) w.Ground(0, 0, cell);
        var p = w.SpawnOn(0, 0, 0);
        // a pusher coming from -z along its forward, just inside the block's reach
        var pusher = new GameObject("Pusher", w.world);
        // Unit boxes 0.95 apart overlap by 0.05, enough to count as a push but not to crush.
        pusher.Transform.Position = new Vector3(0f, 1f, -0.95f);
        pusher.AddComponent<BoxCollider>();
        w.host.RunFrames(2);
        Assert.Single(p.tileLogic!.pushingTiles);
        Assert.False(p.dead);
        // Read after the push has begun, so the wall and the pusher are placed relative to where
        // the block is now.
        float z = p.Transform.Position.z;

        // something behind the block, and the pusher driven deep into it
        var wall = new GameObject("Behind", w.world);
        wall.Transform.Position = new Vector3(0f, 1f, z + 0.95f);
        wall.AddComponent<BoxCollider>();
        // At a distance of 0.6 the overlap grows to 0.4, while the wall behind leaves the block no
        // room.
        pusher.Transform.Position = new Vector3(0f, 1f, z - 0.6f);
        w.host.RunFrame();

        Assert.True(p.dead);
        Assert.True(((EffectsStub)p.playerEffects!).lastFromDamage);
    }

    private static Teleport TeleportAt(PlayWorld w, float x, Vector3 destination)
    {
        var t = w.Tile<Teleport>(x, 0, 0);
        t.onPlayerMoved = w.assets.playerMoved;
        t.onClean = w.cleanMap;
        var d = new GameObject("Destination", w.world);
        d.Transform.SetParent(t.Transform, false);
        // Position is set in world space, so the destination argument is a world point although
        // the marker is a child of the tile.
        d.Transform.Position = destination;
        t.destination = d.Transform;
        return t;
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, 2f)]
    [InlineData(true, -1f)]
    public void TeleportKeepsTheOffsetFromTheTileCentre(bool half, float destinationHeight)
    {
        var w = new PlayWorld(effects: true);
        w.Ground(1, destinationHeight, 3);
        var tile = TeleportAt(w, 0, new Vector3(1f, destinationHeight, 3f));
        // off the cell's centre, as a block can stand after a push: the teleport snaps it before measuring
        Vector3 nudge = new(0.12f, 0.04f, -0.1f);
        // SpawnOn would run three frames and let the teleport begin before the nudge, so the block
        // is spawned directly and moved before any frame.
        Player p = half
            ? PlayerPool.Spawn(w.halfTemplate, new Vector3(0f, 1f, 0f) + nudge, Quaternion.Identity, null).GetComponent<Player>()!
            : PlayerTemplates.SpawnBlock(w.blockTemplate, PlayerTemplates.StandingOn(Vector3.Zero));
        if (!half) p.Transform.Position += nudge;
        int moved = 0;
        w.assets.playerMoved.AddListener(() => moved++);

        w.host.RunFrames(60);

        // Sixty frames leave room for both ten-frame effects. A block sent to height 2 must end at
        // 2 + 1.5 = 3.5, a half sent to -1 at -1 + 1 = 0, with no trace of the nudge.
        Assert.False(p.dead);
        // a half keeps its own height above the tile, a block its own
        PlayWorld.AssertNear(new Vector3(1f, destinationHeight + (half ? 1f : 1.5f), 3f), p.Transform.Position);
        Assert.Empty(p.freeze);
        Assert.Empty(p.immortal);
        Assert.True(moved >= 1);
        var fx = ((EffectsStub)p.playerEffects!).calls;
        Assert.Contains("TeleportStartEffect", fx);
        Assert.Contains("TeleportEndEffect", fx);
    }

    [Fact]
    public void TeleportLandingOverTheVoidFalls()
    {
        var w = new PlayWorld();
        TeleportAt(w, 0, new Vector3(0f, 0f, 3f));
        var p = w.SpawnOn(0, 0, 0);
        w.host.RunFrames(10);
        Assert.True(p.dead);
        // The position shows that the block died at the destination, not on the teleport tile.
        Assert.True(p.Transform.Position.z > 2.5f);
    }

    [Fact]
    public void MapCleanDuringATeleportLeavesNoOwnerBehind()
    {
        var w = new PlayWorld(effects: true);
        w.Ground(0, 0, 3);
        var tile = TeleportAt(w, 0, new Vector3(0f, 0f, 3f));
        var p = PlayerTemplates.SpawnBlock(w.blockTemplate, PlayerTemplates.StandingOn(Vector3.Zero));
        // The effects stub stretches the teleport over several frames, so the clean arrives while
        // the tile still holds the block.
        w.host.RunUntil(() => p.freeze.Contains(tile), 60);
        Assert.Contains(tile, p.immortal);

        w.cleanMap.Raise();

        // No frame has run since the raise, so the tile must let go within the event call itself.
        Assert.DoesNotContain(tile, p.freeze);
        Assert.DoesNotContain(tile, p.immortal);
    }

    [Fact]
    public void MapCleanDuringASplitLeavesNoOwnerBehind()
    {
        var w = new PlayWorld(effects: true);
        w.GroundRow(0, 4);
        var tile = w.Tile<SplitTile>(2, 0, 0);
        tile.onClean = w.cleanMap;
        var block = PlayerTemplates.SpawnBlock(w.blockTemplate, PlayerTemplates.StandingOn(new Vector3(2f, 0f, 0f)));
        w.host.RunUntil(() => tile.splitting, 60);
        w.host.RunFrames(2); // the halves are frozen and immortal now
        var halves = new List<Player>();
        foreach (var go in w.assets.halfPlayers) halves.Add(go.GetComponent<Player>()!);
        Assert.Equal(2, halves.Count);
        Assert.All(halves, h => Assert.Contains(tile, h.freeze));

        w.cleanMap.Raise();

        Assert.False(tile.splitting);
        Assert.DoesNotContain(tile, block.freeze);
        foreach (var h in halves)
        {
            Assert.DoesNotContain(tile, h.freeze);
            Assert.DoesNotContain(tile, h.immortal);
        }
        // the halves can die again: nothing left holds them
        halves[0].Die(false, false);
        Assert.True(halves[0].dead && halves[1].dead);
    }

    [Fact]
    public void ResetComponentSetsTheWholeListAtStartAtEachCleanAndAtTeardown()
    {
        var w = new PlayWorld();
        var list = new BoolVariableList("Channels", new BoolVariable("a", true), new BoolVariable("b", true));
        var go = new GameObject("Reset", w.world);
        var r = go.AddComponent<ResetBoolVariablesOnEvent>();
        r.onClean = w.cleanMap;
        r.listToReset = list;
        w.host.RunFrame();
        Assert.All(list.bools, b => Assert.False(b.Value));

        // Everything is false by now, so one channel is switched on to give the clean something to
        // reset.
        list.bools[0].Value = true;
        w.cleanMap.Raise();
        Assert.False(list.bools[0].Value);

        // The changed default tells the write at teardown apart from the earlier resets to false.
        r.defaultValue = true;
        EngineObject.DestroyImmediate(go);
        Assert.All(list.bools, b => Assert.True(b.Value));
        Assert.Equal(0, w.cleanMap.ListenerCount);
    }
}
