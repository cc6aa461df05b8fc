/*
 * Checks the camera matrices against positions worked out by hand and against the engine camera's
 * own screen projection. Ndc is the shared step: it takes a point to clip space, requires it to be
 * in front of the camera and divides by w. DefaultCamera serves the tests of axes, depth and
 * winding, while the others build their own matrices.
 */
namespace Vornak.Engine.Raylib.Tests;

public class GlSpaceTests
{
    /// <summary>
    /// Dividing by a negative w would mirror a point from behind onto the screen and look valid, so
    /// w is checked first.
    /// </summary>
    private static Vector3 Ndc(in Matrix4x4 vp, Vector3 p)
    {
        var c = GlSpace.ToClip(vp, p);
        Assert.True(c.w > 0f, $"{p} is behind the camera");
        return new Vector3(c.x / c.w, c.y / c.w, c.z / c.w);
    }

    /// <summary>
    /// With a 90 degree field and an aspect of 1, the view is as wide to each side as it is deep,
    /// so x on screen is x / z: (5, 0, 10) lands at 0.5.
    /// </summary>
    private static readonly Matrix4x4 DefaultCamera =
        GlSpace.Perspective(90f, 1f, 1f, 100f) * GlSpace.View(Vector3.Zero, Quaternion.Identity);

    // camera at the origin with identity rotation: engine +Z is straight ahead, +X right, +Y up
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 0f)]
    [InlineData(5f, 0f, 10f, 0.5f, 0f)]
    [InlineData(-10f, 0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 10f, 0f, 1f)]
    [InlineData(2f, -4f, 4f, 0.5f, -1f)]
    public void Default_camera_maps_engine_axes_to_the_screen(float x, float y, float z, float nx, float ny)
    {
        var n = Ndc(DefaultCamera, new Vector3(x, y, z));
        Assert.Equal(nx, n.x, 4);
        Assert.Equal(ny, n.y, 4);
    }

    [Fact]
    public void Depth_grows_with_distance_ahead_and_behind_is_clipped()
    {
        Assert.Equal(-1f, Ndc(DefaultCamera, new Vector3(0, 0, 1)).z, 4);
        Assert.Equal(1f, Ndc(DefaultCamera, new Vector3(0, 0, 100)).z, 4);
        Assert.True(Ndc(DefaultCamera, new Vector3(0, 0, 5)).z < Ndc(DefaultCamera, new Vector3(0, 0, 50)).z);
        // Uses ToClip directly, because Ndc fails on a point behind the camera.
        Assert.True(GlSpace.ToClip(DefaultCamera, new Vector3(0, 0, -5)).w < 0f);
    }

    [Fact]
    public void A_turned_camera_agrees_with_the_engine_camera_projection()
    {
        var world = new World();
        RenderWorld.Of(world).ScreenWidth = 160;
        RenderWorld.Of(world).ScreenHeight = 90;
        var go = new GameObject("cam", world);
        go.Transform.SetPositionAndRotation(new Vector3(3, 4, -6), Quaternion.Euler(25f, -40f, 0f));
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        var vp = GlSpace.ViewProjection(cam, cam.Aspect);
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(-2, 1, 3), new Vector3(1, -1, 0.5f) })
        {
            var n = Ndc(vp, p);
            var s = cam.WorldToScreenPoint(p);
            // Takes -1..1 to 0..160 pixels, the screen width set above. Neither axis is flipped,
            // so the engine's screen y grows upwards.
            Assert.Equal(s.x, (n.x + 1f) * 0.5f * 160f, 2);
            Assert.Equal(s.y, (n.y + 1f) * 0.5f * 90f, 2);
        }
    }

    [Fact]
    public void The_view_mirror_flips_winding_so_engine_front_faces_are_gl_back_faces()
    {
        // a clockwise triangle facing the camera (normal -Z) in engine space
        Vector3 a = new(0, 0, 5), b = new(0, 1, 5), c = new(1, 0, 5);
        Vector3 pa = Ndc(DefaultCamera, a), pb = Ndc(DefaultCamera, b), pc = Ndc(DefaultCamera, c);
        // This is twice the signed area, negative for clockwise. Here a, b and c land at (0, 0),
        // (0, 0.2) and (0.2, 0), which gives -0.04.
        float signedArea = (pb.x - pa.x) * (pc.y - pa.y) - (pc.x - pa.x) * (pb.y - pa.y);
        Assert.True(signedArea < 0f, "clockwise on screen, which OpenGL counts as a back face");
    }

    [Fact]
    public void Matrices_go_to_rlgl_with_translation_in_m14_and_to_attributes_column_major()
    {
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Identity, Vector3.One);
        var rl = GlSpace.ToRl(m);
        Assert.Equal(1f, rl.M14);
        Assert.Equal(3f, rl.M34);
        var cols = new float[16];
        GlSpace.WriteColumnMajor(m, cols);
        // Column-major order puts the fourth column at 12 to 15: the translation, then 1.
        Assert.Equal(new[] { 1f, 2f, 3f, 1f }, cols[12..16]);
    }
}
