/*
 * Checks how map tiles react to a block arriving, staying or leaving: breakable ground, the end
 * tile, a deadly zone and the effects attached to tiles. The tests lay a row of ground, add the
 * tile under test, spawn a block on cell 0 and roll it, so the usual path is lying on cells 1 and
 * 2, then standing on 3. Stub effects count the calls they receive. Raising cleanMap resets the
 * breakable tiles between attempts.
 */
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Tests.Play;

public class SimpleTileTests
{
    /// <summary>
    /// Sets up a breakable tile through two variants on the same object. Channel 0 picks the mode,
    /// where 0 breaks on a timer and 1 breaks when the block leaves. Channel 1 picks the delay by
    /// index, so index 1 gives 2 seconds.
    /// </summary>
    private static BreakableGround Breakable(PlayWorld w, float x, int mode, int duration)
    {
        var b = w.Tile<BreakableGround>(x, 0, 0);
        b.onCleanMap = w.cleanMap;
        var m = b.GameObject.AddComponent<TileVariant>();
        m.numberOfVariants = 2;
        m.variantChannel = 0;
        m.SetVariant(mode);
        var d = b.GameObject.AddComponent<TileVariant>();
        d.numberOfVariants = 5;
        d.variantChannel = 1;
        d.SetVariant(duration);
        return b;
    }

    [Fact]
    public void TimerModeBreaksAfterTheDelayEvenWhenTheBlockHasLeft()
    {
        var w = new PlayWorld(0.3f);
        w.GroundRow(0, 4);
        var b = Breakable(w, 1, mode: 0, duration: 1);
        var vfx = b.GameObject.AddComponent<BreakVfxStub>();
        var p = w.SpawnOn(0, 0, 0);

        w.Roll(Vector3.Right); // lies on 1 and 2
        w.Roll(Vector3.Right); // stands on 3
        Assert.False(b.broken);
        Assert.Equal(1, vfx.starts);
        Assert.Equal(2f, vfx.lastDuration);
        Assert.False(vfx.lastOnMove);

        // The countdown began when the block first lay on the tile and is not cancelled by
        // leaving, so just over 2 seconds is enough.
        w.host.RunFor(2.1);
        Assert.True(b.broken);
        Assert.False(b.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(1, vfx.continues);
        Assert.False(p.dead);

        w.cleanMap.Raise();
        Assert.False(b.broken);
        Assert.True(b.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void TimerModeTileBreaksUnderTheBlockWhichThenFalls()
    {
        var w = new PlayWorld();
        // The row starts at cell 1, which leaves the breakable tile as the only support under the
        // block.
        w.GroundRow(1, 2);
        Breakable(w, 0, mode: 0, duration: 0);
        var p = w.SpawnOn(0, 0, 0);
        // Spawning on the tile counts as an arrival and starts the timer without any move.
        w.host.RunFor(1.2);
        Assert.True(p.dead);
    }

    [Fact]
    public void LeaveModeBreaksWhenTheBlockLeavesAndStartsBreakingOncePerReset()
    {
        var w = new PlayWorld(0.3f);
        w.GroundRow(0, 4);
        var b = Breakable(w, 3, mode: 1, duration: 0);
        var vfx = b.GameObject.AddComponent<BreakVfxStub>();
        var p = w.SpawnOn(0, 0, 0);
        w.Roll(Vector3.Right); // lies on 1 and 2
        w.Roll(Vector3.Right); // stands on 3
        Assert.False(b.broken);
        Assert.True(vfx.lastOnMove);
        // Rolling back off cell 3 is the leave that breaks the tile. The block lands on plain
        // ground, so it survives.
        w.Roll(Vector3.Left); // lies on 1 and 2 again
        Assert.True(b.broken);
        Assert.False(p.dead);

        w.cleanMap.Raise();
        w.Roll(Vector3.Right);
        w.Roll(Vector3.Left);
        // One start for each visit, with a reset between them. Had both the arrival and the leave
        // started the tile, this would be 4.
        Assert.Equal(2, vfx.starts);
    }

    [Fact]
    public void RefusedMoveOnALeaveModeTileBreaksItUnderTheBlock()
    {
        var w = new PlayWorld(0.3f);
        w.GroundRow(1, 2);
        Breakable(w, 0, mode: 1, duration: 0);
        w.Ground(1, 1, 0, "Wall");
        var p = w.SpawnOn(0, 0, 0);
        Assert.False(p.dead);

        // The wall refuses the roll, yet the attempt is enough to break the tile. The block tilts
        // back onto a cell that no longer holds it.
        w.Roll(Vector3.Right);

        Assert.True(p.dead);
        Assert.True(p.IsFalling());
    }

    [Fact]
    public void EndTileCompletesOnlyForAStandingUnfrozenBlock()
    {
        var w = new PlayWorld(0.3f);
        w.GroundRow(0, 4);
        var end = w.Tile<EndPos>(3, 0, 0);
        end.levelCompleted = w.assets.levelCompleted;
        int completions = 0;
        w.assets.levelCompleted.AddListener(() => completions++);
        var p = w.SpawnOn(0, 0, 0);

        w.Roll(Vector3.Right); // lies on 1 and 2
        Assert.Equal(0, completions);
        w.Roll(Vector3.Right); // stands on the end tile
        Assert.Equal(1, completions);
        // Zero tolerance, because the end tile snaps the block to the exact grid pose.
        PlayWorld.AssertNear(new Vector3(3f, 1.5f, 0f), p.Transform.Position, 0f);

        // a lying block over the end tile, then a frozen standing one, do nothing
        var lying = new PlayWorld(0.3f);
        lying.GroundRow(0, 4);
        var end2 = lying.Tile<EndPos>(1, 0, 0);
        end2.levelCompleted = lying.assets.levelCompleted;
        int c2 = 0;
        lying.assets.levelCompleted.AddListener(() => c2++);
        var q = lying.SpawnOn(0, 0, 0);
        lying.Roll(Vector3.Right);
        Assert.Equal(0, c2);

        var f = new PlayWorld(0.3f);
        f.Ground(0, 0, 0);
        var end3 = f.Tile<EndPos>(0, 0, 0);
        end3.levelCompleted = f.assets.levelCompleted;
        int c3 = 0;
        f.assets.levelCompleted.AddListener(() => c3++);
        var r = PlayerTemplates.SpawnBlock(f.blockTemplate, PlayerTemplates.StandingOn(Vector3.Zero));
        // Frozen straight after the spawn, before the test runs any frame, so the end tile only
        // ever meets a frozen block.
        r.freeze.Add(f.loop);
        f.host.RunFrames(5);
        Assert.Equal(0, c3);
    }

    [Fact]
    public void TheEndTileSnapsTheBlockOntoTheGridBeforeItReports()
    {
        var w = new PlayWorld(0.3f);
        var end = w.Tile<EndPos>(2, 0, 1);
        end.levelCompleted = w.assets.levelCompleted;
        var p = PlayerTemplates.SpawnBlock(w.blockTemplate, PlayerTemplates.StandingOn(new Vector3(2f, 0f, 1f)));
        // Keeps the end tile from completing during the setup frames, so the only report comes
        // from the direct call below.
        p.freeze.Add(w.loop);
        w.host.RunFrames(3);
        // off the grid as a carried or pushed block can be; nothing else runs before the end tile's call
        p.Transform.SetPositionAndRotation(new Vector3(2.15f, 1.56f, 0.9f), Quaternion.Euler(2f, 0f, -3f));
        p.freeze.Clear();
        Vector3 at = default;
        Quaternion turned = default;
        // Copies the pose inside the listener. Reading it after the call could not tell a snap
        // made before the report from one made after it.
        w.assets.levelCompleted.AddListener(() => { at = p.Transform.Position; turned = p.Transform.Rotation; });

        end.OnPlayerOver(p);

        Assert.True(new Vector3(2f, 1.5f, 1f).Equals(at), $"reported at {at}");
        Assert.Equal(0f, Quaternion.Angle(Quaternion.Identity, turned), 3);
    }

    [Fact]
    public void DeadlyZoneKillsAHalfByDamage()
    {
        var w = new PlayWorld(0.3f, effects: true);
        w.GroundRow(0, 2);
        var zone = new GameObject("Zone", w.world);
        zone.Transform.Position = new Vector3(1f, 1f, 0f);
        zone.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
        var kill = zone.AddComponent<KillOnCollision>();
        var vfx = zone.AddComponent<TileVfxStub>();
        // The test never sets this itself: adding KillOnCollision made the box a trigger, so the
        // zone detects the half instead of blocking it.
        Assert.True(zone.GetComponent<BoxCollider>()!.IsTrigger);
        // A half is a single cube, so its centre rests at y 1 and one roll takes it from cell 0
        // into the zone on cell 1.
        var half = PlayerPool.Spawn(w.halfTemplate, new Vector3(0f, 1f, 0f), Quaternion.Identity, null).GetComponent<Player>()!;
        int deaths = 0;
        w.assets.playerDied.AddListener(() => deaths++);

        w.Roll(Vector3.Right);

        Assert.True(half.dead);
        Assert.Equal(1, deaths);
        Assert.Equal(1, vfx.startUsing);
        var fx = (EffectsStub)half.playerEffects!;
        // The effects are told that damage caused the death, not a fall, although both end in the
        // same dead state.
        Assert.True(fx.lastFromDamage);
        Assert.False(fx.lastFalling);
    }

    [Fact]
    public void TileEffectsHearArrivalsAndLeaves()
    {
        var w = new PlayWorld(0.3f);
        w.GroundRow(0, 4);
        var tile = w.Tile<InteractiveTile>(1, 0, 0);
        var vfx = tile.GameObject.AddComponent<TileVfxStub>();
        var child = new GameObject("Inactive", w.world);
        child.Transform.SetParent(tile.Transform, false);
        var inner = child.AddComponent<TileVfxStub>();
        // The child is switched off after its effect is added, to show that arrivals and leaves
        // also reach effects on inactive children.
        child.SetActive(false);
        w.SpawnOn(0, 0, 0);

        w.Roll(Vector3.Right); // lies on 1 and 2
        Assert.Equal(1, vfx.over);
        Assert.Equal(1, inner.over);
        w.Roll(Vector3.Right); // stands on 3
        Assert.Equal(1, vfx.leaving);
        Assert.Equal(1, inner.leaving);
    }
}
