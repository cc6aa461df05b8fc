/*
 * Checks how a camera maps between world and screen points, which pixel area it covers, which
 * camera counts as the main one and how cameras sort. MakeCamera gives each test a 200 by 100
 * screen, so the aspect is 2 and the centre is (100, 50), and the expected numbers follow from
 * that. Screen x runs to the right and y upward from the bottom-left corner, and z is the distance
 * along the view.
 */
namespace Vornak.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The screen size belongs to the RenderWorld of the given world, not to the camera, so cameras
    /// made in one world share it. The orthographic half height of 5 is set in both modes and
    /// matters only when ortho is true.
    /// </summary>
    private static Camera MakeCamera(World world, Vector3 position, Quaternion rotation, float fov = 90f, bool ortho = false)
    {
        var rw = RenderWorld.Of(world);
        rw.ScreenWidth = 200;
        rw.ScreenHeight = 100;
        var go = new GameObject("cam", world);
        go.Transform.SetPositionAndRotation(position, rotation);
        var c = go.AddComponent<Camera>();
        c.FieldOfView = fov;
        c.Orthographic = ortho;
        c.OrthographicSize = 5f;
        return c;
    }

    /// <summary>
    /// Compares by the length of the difference, since projection and rotation leave small rounding
    /// errors that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True((expected - actual).Magnitude < tol, $"expected {expected}, got {actual}");

    // 200x100 screen, 90° vertical field of view: at distance 10 the view is 20 high and 40 wide
    [Theory]
    [InlineData(0f, 0f, 10f, 100f, 50f)]
    [InlineData(20f, 0f, 10f, 200f, 50f)]   // right edge
    [InlineData(-20f, 10f, 10f, 0f, 100f)]  // top-left corner
    [InlineData(5f, -5f, 5f, 150f, 0f)]     // bottom edge, closer
    public void World_to_screen_known_values(float x, float y, float z, float sx, float sy)
    {
        var cam = MakeCamera(new World(), Vector3.Zero, Quaternion.Identity);
        // For the last row, distance 5 gives a half height of 5 * tan 45° = 5 and a half width of
        // 10. So x is 100 + 5 / 10 * 100 = 150 and y is 50 - 5 / 5 * 50 = 0.
        Near(new Vector3(sx, sy, z), cam.WorldToScreenPoint(new Vector3(x, y, z)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_ray_passes_through_the_world_point_it_came_from(bool ortho)
    {
        var cam = MakeCamera(new World(), new Vector3(1, 5, -4), Quaternion.Euler(30f, 20f, 0f), 60f, ortho);
        var target = new Vector3(2.5f, 0.5f, 3f);
        Vector3 screen = cam.WorldToScreenPoint(target);
        Assert.True(screen.z > 0f);
        Ray ray = cam.ScreenPointToRay(screen);
        // Projects the target onto the ray. The point at that length is the nearest one on the
        // ray, so it meets the target only if the ray truly passes through it.
        float along = Vector3.Dot(target - ray.origin, ray.Direction);
        Near(target, ray.GetPoint(along));
        Near(target, cam.ScreenToWorldPoint(screen));
    }

    [Fact]
    public void Ray_through_the_centre_follows_the_camera_forward_from_the_near_plane()
    {
        var cam = MakeCamera(new World(), new Vector3(0, 2, 0), Quaternion.Euler(0f, 90f, 0f));
        Ray r = cam.ScreenPointToRay(new Vector2(100, 50));
        // A yaw of 90° turns forward from +z to +x, so the ray starts at the near plane's distance
        // along x.
        Near(Vector3.Right, r.Direction);
        Near(new Vector3(cam.NearClipPlane, 2, 0), r.origin);
    }

    [Fact]
    public void Orthographic_known_values()
    {
        // The point lies halfway to the right and top edges: 100 + 5 / 10 * 100 = 150 and 50 + 2.5
        // / 5 * 50 = 75.
        var cam = MakeCamera(new World(), Vector3.Zero, Quaternion.Identity, ortho: true);
        // half height 5, aspect 2: the view spans x -10..10, y -5..5 at any distance
        Near(new Vector3(150, 75, 3), cam.WorldToScreenPoint(new Vector3(5, 2.5f, 3)));
        Near(new Vector3(150, 75, 40), cam.WorldToScreenPoint(new Vector3(5, 2.5f, 40)));
    }

    [Fact]
    public void Viewport_rect_and_render_target_set_the_pixel_area()
    {
        var cam = MakeCamera(new World(), Vector3.Zero, Quaternion.Identity);
        // The right half of the screen covers x 100 to 200, so a point straight ahead lands at its
        // middle, 150.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new Rect(100, 0, 100, 100), cam.PixelRect);
        Near(new Vector3(150, 50, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        cam.Rect = new Rect(0, 0, 1, 1);
        // The texture's size replaces the screen's: 64 / 32 gives the aspect of 2. The full rect
        // is restored first, or only half the width would count.
        cam.TargetTexture = new RenderTexture(64, 32);
        Assert.Equal(64, cam.PixelWidth);
        Assert.Equal(2f, cam.Aspect);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_main()
    {
        var world = new World();
        var other = MakeCamera(world, Vector3.Zero, Quaternion.Identity);
        Assert.Null(Camera.Main);
        var main = MakeCamera(world, Vector3.Zero, Quaternion.Identity);
        main.GameObject.Tag = Camera.MAIN_CAMERA_TAG;
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.NotNull(other);
    }

    [Fact]
    public void Cameras_sort_by_depth()
    {
        var world = new World();
        var a = MakeCamera(world, Vector3.Zero, Quaternion.Identity); a.Depth = 5;
        var b = MakeCamera(world, Vector3.Zero, Quaternion.Identity); b.Depth = -1;
        var c = MakeCamera(world, Vector3.Zero, Quaternion.Identity); c.Depth = 5;
        var list = new List<Camera>();
        RenderWorld.Of(world).GetCamerasByDepth(list);
        // The lowest depth comes first, and a and c, equal at 5, keep the order in which they were
        // made.
        Assert.Equal(new[] { b, a, c }, list);
    }
}
