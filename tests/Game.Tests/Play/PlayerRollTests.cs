/*
 * Checks how queued moves turn into rolls: the poses a block passes through, how long a roll
 * takes, and when a move is refused or dropped. Most tests lay tiles, spawn a block on cell 0 and
 * feed it moves, either through the world's Roll helper or by queueing them and stepping frames.
 * Tile tops are at y 0.5, so a standing block has its centre at y 1.5 and a lying one at y 1. Some
 * tests set the pose or the moving flag by hand to reach a state without rolling.
 */
using Vornak.Engine;

namespace Vornak.Tests.Play;

public class PlayerRollTests
{
    [Fact]
    public void StandingBlockLiesDownThenStandsUp()
    {
        var w = new PlayWorld();
        w.GroundRow(0, 3);
        var p = w.SpawnOn(0, 0, 0);
        Assert.True(p.standing);

        w.Roll(Vector3.Right);
        Assert.False(p.standing);
        Assert.False(p.dead);
        // Each change between standing and lying carries the centre 1.5 cells: 0 to 1.5 lying over
        // cells 1 and 2, then to 3 standing.
        PlayWorld.AssertNear(new Vector3(1.5f, 1f, 0f), p.Transform.Position);

        w.Roll(Vector3.Right);
        Assert.True(p.standing);
        PlayWorld.AssertNear(new Vector3(3f, 1.5f, 0f), p.Transform.Position);
        Assert.Equal(2, w.recorder.events.Count);
    }

    /// <summary>
    /// Pairs of frame time and roll duration. Frames of 0.1 s cut a 0.35 s roll into 3.5 steps, so
    /// the last step must stop at 90 degrees instead of overshooting.
    /// </summary>
    public static IEnumerable<object[]> FrameTimes() => new[]
    {
        new object[] { 1.0 / 60.0, 1f }, new object[] { 1.0 / 7.0, 1f }, new object[] { 0.033, 0.35f }, new object[] { 0.1, 0.35f },
    };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void RollTurnsExactlyNinetyDegreesWhateverTheFrameTime(double frameTime, float duration)
    {
        var w = new PlayWorld(duration);
        w.host.FrameTime = frameTime;
        for (int z = 0; z <= 2; z++) w.Ground(0, 0, z);
        var p = w.SpawnOn(0, 0, 0);
        Quaternion before = p.Transform.Rotation;
        Quaternion atEvent = default;
        float startTime = 0f, endTime = 0f;
        // Captures the rotation inside the event, because the later snap to the grid would hide a
        // roll that ended a little off.
        w.assets.playerMoved.AddListener(() => { atEvent = w.Active.Transform.Rotation; endTime = w.world.Time.Now; });

        p.moves.Enqueue(Vector3.Forward);
        w.host.RunUntil(() => p.moving);
        startTime = w.world.Time.Now;
        w.Settle();

        // the rotation as the roll left it, before the tile logic snapped it to the grid
        Assert.Equal(90f, Quaternion.Angle(before, atEvent), 2);
        Vector3 up = atEvent * Vector3.Up;
        PlayWorld.AssertNear(Vector3.Forward, up, 1e-3f);
        // A roll can only end on a frame, so the upper bound grows with the frame time: 0.1 s
        // frames and a 0.35 s roll allow 0.349 to 0.6 s.
        Assert.InRange(endTime - startTime, duration - 0.001f, duration + 2 * (float)frameTime + 0.05f);
        PlayWorld.AssertNear(new Vector3(0f, 1f, 1.5f), p.Transform.Position);
    }

    [Fact]
    public void RefusedMoveTiltsBackToTheExactPoseAndIsRecorded()
    {
        var w = new PlayWorld(1f);
        w.GroundRow(0, 2);
        // The wall fills the space above cell 1 that the roll would sweep through, so the move is
        // refused although there is ground to land on.
        w.Ground(1, 1, 0, "Wall");
        var p = w.SpawnOn(0, 0, 0);
        Vector3 pos = p.Transform.Position;
        Quaternion rot = p.Transform.Rotation;
        int moved = 0;
        w.assets.playerMoved.AddListener(() => moved++);
        float maxTilt = 0f;

        p.moves.Enqueue(Vector3.Right);
        w.host.RunUntil(() => p.moving);
        float start = w.world.Time.Now;
        // Steps one frame at a time to sample the peak tilt. A frame may miss the exact 10 degree
        // peak, hence the lower bound of 9.
        while (p.moving)
        {
            maxTilt = MathF.Max(maxTilt, Quaternion.Angle(rot, p.Transform.Rotation));
            w.host.RunFrame();
        }
        float took = w.world.Time.Now - start;
        w.Settle();

        Assert.True(pos.Equals(p.Transform.Position), $"position {p.Transform.Position}");
        Assert.True(rot.Equals(p.Transform.Rotation), $"rotation {p.Transform.Rotation}");
        Assert.Equal(0, moved);
        Assert.InRange(maxTilt, 9f, 10.01f);
        Assert.InRange(took, 0.39f, 0.45f);
        // The recorder hears of a refused move too, with its direction and the unchanged position,
        // even though playerMoved was not raised.
        var e = Assert.Single(w.recorder.events);
        PlayWorld.AssertNear(Vector3.Right, e.move);
        PlayWorld.AssertNear(pos, e.pos);
    }

    [Fact]
    public void MovesAreDroppedWhileFrozenOrDisabled()
    {
        var w = new PlayWorld();
        w.GroundRow(0, 2);
        var p = w.SpawnOn(0, 0, 0);
        var owner = w.loop;

        p.freeze.Add(owner);
        // The move is discarded, not held back for later, so the queue is already empty while the
        // block is still frozen.
        p.MoveAction(Vector3.Right);
        Assert.False(p.HasMovesToPlay());
        p.freeze.Remove(owner);

        p.Enabled = false;
        p.MoveAction(Vector3.Right);
        Assert.False(p.HasMovesToPlay());
        p.Enabled = true;

        p.MoveAction(Vector3.Right);
        Assert.True(p.HasMovesToPlay());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 1f)]
    [InlineData(180f, 2f)]
    [InlineData(270f, 3f)]
    public void CameraYawTurnsTheMoveOntoAGridAxis(float yaw, float quarterTurns)
    {
        var w = new PlayWorld();
        w.Ground(0, 0, 0);
        var p = w.SpawnOn(0, 0, 0);
        p.moveOffset = Quaternion.Euler(0f, yaw, 0f);
        p.MoveAction(Vector3.Forward);
        Vector3 expected = Quaternion.Euler(0f, 90f * quarterTurns, 0f) * Vector3.Forward;
        // Rounding strips the tiny remainders a rotation leaves, because the queued move must
        // match exact 0 and 1 components and not merely come close.
        expected = new Vector3(MathF.Round(expected.x), 0f, MathF.Round(expected.z));
        Assert.True(expected.Equals(p.moves.Peek()), $"{p.moves.Peek()}");
    }

    [Fact]
    public void CleanPositionIsRefusedWhileMoving()
    {
        var w = new PlayWorld();
        w.Ground(0, 0, 0);
        var p = w.SpawnOn(0, 0, 0);
        p.Transform.Position += new Vector3(0.2f, 0.1f, 0f);
        // Fakes a roll in progress. No frame runs, so nothing else reacts to the flag before it is
        // cleared.
        p.moving = true;
        using var cap = Log.Capture();
        p.CleanPosition(false);
        Assert.Contains(cap.Entries, e => e.Message == "Should not clean position while moving. Not cleaning");
        p.moving = false;
        p.CleanPosition(false);
        PlayWorld.AssertNear(new Vector3(0f, 1.5f, 0f), p.Transform.Position, 0f);
    }

    [Fact]
    public void LyingBlockWithOneCubeOverTheVoidKeepsXAndZWhenCleaned()
    {
        var w = new PlayWorld();
        w.Ground(0, 0, 0);
        var p = w.SpawnOn(0, 0, 0);
        p.immortal.Add(w.loop); // keep the fall test out of the way
        // The cubes are over cells 0 and 1, and only cell 0 has ground. Cleaning brings y from 1.2
        // to the lying height 1, while z stays at 0.1 instead of snapping to 0.
        p.Transform.SetPositionAndRotation(new Vector3(0.5f, 1.2f, 0.1f), Quaternion.Euler(0f, 0f, -90f));
        p.CleanPosition(false);
        PlayWorld.AssertNear(new Vector3(0.5f, 1f, 0.1f), p.Transform.Position);
    }
}
