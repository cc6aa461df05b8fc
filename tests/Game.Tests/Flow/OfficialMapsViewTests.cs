/*
 * Runs the maps of the assets folder in a full FlowWorld and checks what the player sees and can
 * still do. Maps supplies the paths to the camera theory, and Open loads the folder again, selects
 * one map by its path and lets the scene settle before handing the world over. The camera tests
 * project tile positions into the viewport, while the ferry test scripts a restart followed by
 * timed rolls.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Play;

namespace Vornak.Tests.Flow;

/// <summary>The official maps as a new player meets them: where to go is on screen, and a restart leaves the map fair.</summary>
public class OfficialMapsViewTests
{
    /// <summary>
    /// Loads the folder in a world of its own just to read the paths; as an iterator it disposes
    /// that world when the enumeration ends. A null path is yielded as "", which does not equal
    /// null in Open's search, so such a map cannot be found by it.
    /// </summary>
    public static IEnumerable<object[]> Maps()
    {
        using var f = new FlowWorld();
        Assert.True(f.run.LoadMapsFromFolder(GameAssets.MapsFolder));
        for (int i = 0; i < f.A.runtimeMapList.maps.Length; i++) yield return new object[] { f.A.runtimeMapList.maps[i].path ?? "" };
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it. FindIndex gives -1 for an unknown
    /// path, so the index is checked before the scene opens.
    /// </summary>
    private static FlowWorld Open(string path)
    {
        var f = new FlowWorld();
        Assert.True(f.run.LoadMapsFromFolder(GameAssets.MapsFolder));
        f.A.runtimeMapList.index = Array.FindIndex(f.A.runtimeMapList.maps, m => m.path == path);
        Assert.True(f.A.runtimeMapList.index >= 0, path);
        f.Open();
        // the rig settles on the block
        f.host.RunFor(2.0);
        return f;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void TheEndTileIsOnScreenFromTheStart(string path)
    {
        using var f = Open(path);
        var cam = f.Scene.playerCamera;
        var end = f.Scene.mapSerializer.mapParent.GetComponentInChildren<EndPos>()!;
        Vector3 v = cam.WorldToViewportPoint(end.Transform.Position + new Vector3(0f, 0.5f, 0f));
        // Viewport x and y run from 0 to 1 across the screen. z is the distance in front of the
        // camera and needs its own check, because a point behind it can also project into that
        // range.
        Assert.True(v.z > 0f && v.x is > 0f and < 1f && v.y is > 0f and < 1f, $"{path}: the end tile shows at {v}");
    }

    [Fact]
    public void ASmallMapKeepsTheAuthoredDistanceAndALargeOneIsSeenWhole()
    {
        using (var f = Open("official/s1/01"))
            Assert.Equal(CameraFocus.DISTANCE, f.Scene.cameraFocus.distance);
        using (var f = Open("official/s4/08"))
        {
            Assert.True(f.Scene.cameraFocus.distance > CameraFocus.DISTANCE);
            var cam = f.Scene.playerCamera;
            var parent = f.Scene.mapSerializer.mapParent;
            for (int i = 0; i < parent.ChildCount; i++)
            {
                Vector3 v = cam.WorldToViewportPoint(parent.GetChild(i).Position + new Vector3(0f, 0.5f, 0f));
                Assert.True(v.z > 0f && v.x is > 0f and < 1f && v.y is > 0f and < 1f, $"tile {i} shows at {v}");
            }
        }
    }

    [Fact]
    public void TheFerryCanStillBeCaughtWhenControlReturnsAfterARestart()
    {
        using var f = Open("official/s3/07");
        f.Block!.OnSuicide();
        // Waits for the death to show first; otherwise the next wait could pass at once on the
        // state from before the restart.
        Assert.True(f.host.RunUntil(() => f.Block is { dead: true } || !f.Ready(), 60));
        Assert.True(f.host.RunUntil(f.Ready, 2000), "control never came back");
        bool completed = false;
        f.A.levelCompleted.AddListener(() => completed = true);
        // the ferry is still on its way when control returns: onto the near cells, then aboard as it arrives
        var ferry = f.world.FindObjectsOfType<MovingTile>().Single();
        float left = Vector3.Distance(ferry.Transform.Position, ferry.endOfPath!.Position);
        Assert.True(left > 0.5f, $"the ferry is {left} from the near side as control returns");
        // Each letter is one roll and each dot one second of waiting, so the block makes three
        // rolls, waits two seconds for the ferry, then makes two more.
        foreach (char c in "DRD..DD")
        {
            if (c == '.') { f.host.RunFor(1.0); continue; }
            f.Move(c switch { 'D' => Vector3.Back, 'R' => Vector3.Right, 'L' => Vector3.Left, _ => Vector3.Forward });
            Assert.False(f.Block is { dead: true }, $"the block died at key {c}, {f.Clock.Elapsed:0.00} s on the level clock, at {f.Block?.Transform.Position}");
        }
        Assert.True(f.host.RunUntil(() => completed, 120), "the map was not completed");
    }
}
