using Vornak.Engine;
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

        w.Roll(Vector3.Right);

        Assert.True(p.dead);
        Assert.Equal(1, deaths);
        Assert.True(p.IsFalling());
        Assert.Contains(cap.Entries, e => e.Message.StartsWith("Dead at ", StringComparison.Ordinal));
        Assert.Contains(cap.Entries, e => e.Message == "With parent:");
    }

    [Theory]
    [InlineData(1, 1)] // the far cube over the void
    [InlineData(-1, 1)] // the near cube over the void
    public void LyingBlockFallsWhenEitherCubeHasNoGround(int keepCell, int falls)
    {
        var w = new PlayWorld();
        // a block lying along x over cells 1 and 2, ground under only one of them
        w.Ground(0, 0, 0);
        w.Ground(1, 0, 0);
        w.Ground(2, 0, 0);
        var p = w.SpawnOn(0, 0, 0);
        w.Roll(Vector3.Right);
        Assert.False(p.dead);
        using var cap = Log.Capture();
        // take one of the two cells away under the lying block
        var gone = keepCell > 0 ? new Vector3(1f, 0f, 0f) : new Vector3(2f, 0f, 0f);
        foreach (var c in w.world.FindObjectsOfType<BoxCollider>())
            if (c.GameObject.Name == "Ground" && (c.Transform.Position - gone).SqrMagnitude < 0.01f) c.Enabled = false;
        w.host.RunFrames(3);

        Assert.True(p.dead);
        Assert.Equal(falls, cap.Entries.Count(e => e.Message == "Fall"));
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
        p.UpdateStanding();
        using var cap = Log.Capture();

        p.FallIfNeeded(Vector3.Right);

        Assert.Equal(2, cap.Entries.Count(e => e.Message == "Fall"));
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
        p.Transform.Position += new Vector3(5f, 0f, 0f);
        p.FallIfNeeded(Vector3.Zero);
        Assert.False(p.dead);
        Assert.Empty(cap.Entries);
        Assert.Equal(0, deaths);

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
        w.host.RunFrames(30);

        var start = PlayerTemplates.StandingOn(Vector3.Zero);
        p.Respawn(start);
        Assert.False(p.dead);
        Assert.True(p.standing);
        Assert.False(p.IsFalling());
        Assert.True(start.Equals(p.Transform.Position));
        Assert.Equal(w.world.Time.Now, LevelClock.Of(w.world).lvlTime);
        Assert.Equal(respawns + 1, w.recorder.newReplays);
        Assert.Contains("CleanDeath", ((EffectsStub)p.playerEffects!).calls);

        w.host.RunFrames(20);
        Assert.False(p.dead);
        PlayWorld.AssertNear(start, p.Transform.Position);
    }
}
