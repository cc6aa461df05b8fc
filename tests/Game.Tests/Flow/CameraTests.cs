using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Tests.Flow;

using Map = Vornak.Maps.Map;

public class CameraTests
{
    /// <summary>A square of ground around the start, room to roll every way.</summary>
    private static Map Square(FlowWorld f, int radius = 4)
    {
        var m = new Map { name = "square" };
        for (int x = -radius; x <= radius; x++)
            for (int z = -radius; z <= radius; z++)
                m.Add(f.A.Tile(x == 0 && z == 0 ? Tiles.START : Tiles.GROUND), new Vector3(x, 0, z), null);
        m.Add(f.A.Tile(Tiles.END), new Vector3(radius + 2, 0, radius + 2), null);
        return m;
    }

    private static FlowWorld OpenSquare()
    {
        var f = new FlowWorld();
        f.A.runtimeMapList.maps = new[] { Square(f) };
        f.Open();
        return f;
    }

    // where on the screen of a camera pose a point of the map shows (x right, y up)
    private static Vector2 OnScreen(Vector3 camPos, Quaternion camRot, Vector3 world)
    {
        Vector3 q = Quaternion.Inverse(camRot) * (world - camPos);
        return new Vector2(q.x / q.z, q.y / q.z);
    }

    // the cell under the block, on the tiles' top: the block's height changes as it rolls
    private static Vector3 Footprint(Player p) => new(p.Transform.Position.x, 0.5f, p.Transform.Position.z);

    // lets the rig's tweens end and the axis settle on the block
    private static void Settle(FlowWorld f) => f.host.RunFor(2.0);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void UpRollsTheBlockUpTheScreenAtEveryHeightAndYaw(int height)
    {
        using var f = OpenSquare();
        var rig = f.Scene.cameraFocus;
        while (rig.heightLevel != height) rig.RotateUpwardCameraAction(Math.Sign(height - rig.heightLevel));
        for (int turn = 0; turn < 4; turn++)
        {
            Settle(f);
            var cam = f.Scene.playerCamera.Transform;
            Assert.True(cam.Up.y > 0.05f, $"height {height}, turn {turn}: the camera is upside down (up {cam.Up})");
            (Vector3 dir, float dx, float dy)[] moves =
            {
                (Vector3.Forward, 0f, 1f), (Vector3.Back, 0f, -1f), (Vector3.Right, 1f, 0f), (Vector3.Left, -1f, 0f),
            };
            foreach (var (dir, dx, dy) in moves)
            {
                // one pose for both points: the rig follows the block meanwhile
                Vector3 camPos = cam.Position;
                Quaternion camRot = cam.Rotation;
                Vector2 before = OnScreen(camPos, camRot, Footprint(f.Block!));
                f.Move(dir);
                Vector2 d = OnScreen(camPos, camRot, Footprint(f.Block!)) - before;
                float along = dx != 0f ? d.x * dx : d.y * dy;
                float across = dx != 0f ? d.y : d.x;
                Assert.True(along > 0.02f && along > 2f * MathF.Abs(across),
                    $"height {height}, turn {turn}, move {dir}: went {d} on screen");
                f.Move(-dir);
            }
            rig.RotateRightCameraAction(1);
        }
    }

    [Fact]
    public void EveryHeightLooksDownWithoutTippingOver()
    {
        using var f = OpenSquare();
        var rig = f.Scene.cameraFocus;
        float last = -1f;
        for (int level = 0; level <= 2; level++)
        {
            while (rig.heightLevel != level) rig.RotateUpwardCameraAction(Math.Sign(level - rig.heightLevel));
            Assert.True(rig.targetRotation.x > last, $"level {level} is not higher than the one below");
            Assert.True(rig.targetRotation.x is > 0f and < 90f, $"level {level} pitches {rig.targetRotation.x}");
            last = rig.targetRotation.x;
        }
    }
}
