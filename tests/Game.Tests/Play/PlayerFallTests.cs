/*
 * Checks what happens when the ground under a two-cube block is missing: the block dies, gets a
 * fall impulse for each cube over the void, and tips over the edge it lost. The tests build a
 * PlayWorld, lay tiles, spawn a block on cell 0, then roll it, disable tiles or set its pose by
 * hand. Deaths are counted through playerDied listeners added before the act. Fall impulses are
 * compared as a difference from a value read beforehand, so earlier ones do not count.
 */
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Tests.Play;

public class PlayerFallTests
{
    private static int CountDeaths(PlayWorld w)
    {
        int n = 0;
        w.assets.playerDied.AddListener(() => n++);
        return n;
    }

    [Fact]
    public void StandingBlockRollingOffTheEdgeFallsAndDiesOnce()
    {
        var w = new PlayWorld();
        w.Ground(0, 0, 0);
        var p = w.SpawnOn(0, 0, 0);
        int deaths = 0;
        w.assets.playerDied.AddListener(() => deaths++);
        using var cap = Log.Capture();
        int before = p.fallImpulses;

        // The only tile is cell 0, so the block lands lying over cells 1 and 2 with both cubes
        // unsupported. That is where the two impulses come from.
        w.Roll(Vector3.Right);
        w.host.RunFor(0.5);

        Assert.True(p.dead);
        Assert.Equal(1, deaths);
        Assert.True(p.IsFalling());
        // one fall test after the roll: one fall per cube over the void, none after the death
        Assert.Equal(2, p.fallImpulses - before);
        // and one log line that says where and how
        var line = Assert.Single(cap.Entries, e => e.Message.StartsWith("Dead at ", StringComparison.Ordinal));
        Assert.EndsWith(", falling", line.Message);
    }

    [Fact]
    public void ABlockThatRollsOffTheEdgeTipsOnOverItThenDropsThroughTheMap()
    {
        var w = new PlayWorld(0.35f);
        w.Ground(0, 0, 0);
        w.Ground(2, -2, 0, "Below"); // a tile under the drop, which the block must not land on
        var p = w.SpawnOn(0, 0, 0);
        // A negative time means "not dead yet". The loop below stops at the first frame where the
        // listener has stored a real time, so the pose is checked at the moment of death.
        float diedAt = -1f;
        w.assets.playerDied.AddListener(() => diedAt = w.world.Time.Now);
        p.moves.Enqueue(Vector3.Right);
        Assert.True(w.host.RunUntil(() => diedAt >= 0f, 200), "no fall");
        // landed lying along +x, fully over the void
        PlayWorld.AssertNear(Vector3.Right, p.Transform.Up, 1e-3f);
        Assert.True(p.collider!.Enabled, "the block lets go of the map while it still tips");

        w.host.RunFor(0.25);
        // still turning the way it rolled (the far end going down), and not shot away
        Assert.True(p.Transform.Up.y < -0.3f, $"up {p.Transform.Up}: the block did not tip on");
        Assert.InRange(p.Transform.Position.y, -0.5f, 1f);

        // The lower tile sits at y -2, so ending below -4 with the collider off shows that the
        // block went through it instead of landing.
        w.host.RunFor(1.5);
        Assert.False(p.collider!.Enabled);
        Assert.True(p.Transform.Position.y < -4f, $"the block stopped at {p.Transform.Position}");
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)] // the near cube (cell 1) over the void
    [InlineData(false, true, 1)] // the far cube (cell 2) over the void
    [InlineData(true, true, 2)]  // both: one fall per cube, one death
    public void LyingBlockFallsOncePerCubeOverTheVoidAndTipsOverThatEdge(bool nearGone, bool farGone, int falls)
    {
        var w = new PlayWorld();
        w.GroundRow(0, 2);
        var p = w.SpawnOn(0, 0, 0);
        w.Roll(Vector3.Right); // lying along x over cells 1 and 2
        Assert.False(p.dead);
        int deaths = 0;
        w.assets.playerDied.AddListener(() => deaths++);
        // The cube centres lie half a unit either side of the position along Up. Lying after one
        // roll, the position is x 1.5 and Up is +x, so the near cube is at 1.5 - 0.5 = 1.
        Vector3 near = p.Transform.Position - 0.5f * p.Transform.Up;
        Assert.Equal(1f, near.x, 3);
        int before = p.fallImpulses;
        foreach (var c in w.world.FindObjectsOfType<BoxCollider>())
        {
            float x = c.Transform.Position.x;
            if (c.GameObject.Name == "Ground" && ((nearGone && MathF.Abs(x - 1f) < 0.01f) || (farGone && MathF.Abs(x - 2f) < 0.01f))) c.Enabled = false;
        }
        // The block makes no move after its tiles go, so the running frames alone have to find the
        // missing ground.
        w.host.RunFrames(3);

        Assert.Equal(falls, p.fallImpulses - before);
        Assert.Equal(falls > 0, p.dead);
        Assert.Equal(falls > 0 ? 1 : 0, deaths);
        // Only a single lost cube leaves an edge to tip over. With 0 the block stays put, and with
        // 2 neither end is held.
        if (falls != 1) return;
        // the cube that lost its ground goes down first: the block tips over the edge between the cells
        w.host.RunFor(0.4);
        Vector3 a = p.Transform.Position - 0.5f * p.Transform.Up, b = p.Transform.Position + 0.5f * p.Transform.Up;
        // Picks the end whose x is closer to the removed cell. With nearGone the cell is x 1, so
        // an end near 1 wins over one near 2, whichever way Up points.
        Vector3 gone = MathF.Abs(a.x - (nearGone ? 1f : 2f)) < MathF.Abs(b.x - (nearGone ? 1f : 2f)) ? a : b;
        Vector3 kept = gone.Equals(a) ? b : a;
        Assert.True(gone.y < kept.y - 0.25f, $"the cube over the void at {gone}, the other at {kept}");
    }

    [Fact]
    public void BothCubesOverTheVoidGiveTwoFallsButOneDeath()
    {
        var w = new PlayWorld();
        w.Ground(0, 0, 0);
        var p = w.SpawnOn(0, 0, 0);
        int deaths = 0;
        w.assets.playerDied.AddListener(() => deaths++);
        // lying along x over two empty cells
        p.Transform.SetPositionAndRotation(new Vector3(1.5f, 1f, 0f), Quaternion.Euler(0f, 0f, -90f));
        // The pose was written directly, without a roll, so the standing state has to be worked
        // out again before the fall test relies on it.
        p.UpdateStanding();
        using var cap = Log.Capture();
        int before = p.fallImpulses;

        p.FallIfNeeded(Vector3.Right);

        Assert.Equal(2, p.fallImpulses - before);
        Assert.Equal(1, deaths);
        Assert.Single(cap.Entries, e => e.Message.StartsWith("Dead at ", StringComparison.Ordinal));
        Assert.True(p.IsFalling());
    }

    [Fact]
    public void ImmortalBlockNeitherFallsNorDiesButSuicideStillKills()
    {
        var w = new PlayWorld();
        w.Ground(0, 0, 0);
        var p = w.SpawnOn(0, 0, 0);
        int deaths = 0;
        w.assets.playerDied.AddListener(() => deaths++);
        p.immortal.Add(w.loop);
        using var cap = Log.Capture();

        p.Die(false, true);
        // Five cells away from the only tile, where a mortal block would fall.
        p.Transform.Position += new Vector3(5f, 0f, 0f);
        p.FallIfNeeded(Vector3.Zero);
        Assert.False(p.dead);
        Assert.Empty(cap.Entries);
        Assert.Equal(0, deaths);

        // Suicide empties the immortal set as well as killing, so the protection does not survive
        // into the next life.
        p.OnSuicide();
        Assert.True(p.dead);
        Assert.Empty(p.immortal);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void RespawnBringsADeadBlockBackAndRestartsTheClockAndTheAttempt()
    {
        var w = new PlayWorld(effects: true);
        w.Ground(0, 0, 0);
        var p = w.SpawnOn(0, 0, 0);
        int respawns = w.recorder.newReplays;
        w.Roll(Vector3.Right);
        Assert.True(p.dead);
        // Lets the fall run for a while, so Respawn has real motion and a changed pose to undo.
        w.host.RunFrames(30);

        var start = PlayerTemplates.StandingOn(Vector3.Zero);
        p.Respawn(start);
        Assert.False(p.dead);
        Assert.True(p.standing);
        Assert.False(p.IsFalling());
        Assert.True(start.Equals(p.Transform.Position));
        // lvlTime holds the moment the clock was restarted, not the seconds elapsed. No frame runs
        // after Respawn, so it must equal the current time exactly.
        Assert.Equal(w.world.Time.Now, LevelClock.Of(w.world).lvlTime);
        Assert.Equal(respawns + 1, w.recorder.newReplays);
        Assert.Contains("CleanDeath", ((EffectsStub)p.playerEffects!).calls);

        // Any velocity or fall state left over from the death would carry the block off its start
        // within these frames.
        w.host.RunFrames(20);
        Assert.False(p.dead);
        PlayWorld.AssertNear(start, p.Transform.Position);
    }
}
