/*
 * Checks vertex animation textures, in which a mesh's vertex positions are baked frame by frame
 * into float pixels that a shader plays back. Bake calls a delegate with frame, vertex and rest
 * position, writes the result into the texture and widens the mesh bounds to fit. CreateMaterial
 * then carries the layout and playback settings, and FrameAt works out from that material and a
 * time which frame is showing. The last test ties the shader clock to the world's scaled time.
 */
namespace Vornak.Engine.Tests.Rendering;

public class VertexAnimationTests
{
    [Fact]
    public void Bake_stores_each_frame_row_by_row_and_grows_the_bounds()
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        int n = mesh.VertexCount;
        // Frame f moves the box down by f units. Frame 3 therefore takes the lowest point from
        // -0.5 to -3.5, and frame 0 keeps the highest at 0.5.
        var tex = VertexAnimation.Bake(mesh, 4, (f, v, rest) => rest + new Vector3(0f, -f, 0f));
        Assert.Equal(TextureFormat.RGBA_FLOAT, tex.Format);
        Assert.Equal((n, 4), (tex.Width, tex.Height));
        // With one row per frame, x is the vertex and y the frame, and the green channel holds the
        // position's y.
        var p = tex.GetPixel(3, 2);
        Assert.Equal(mesh.Vertices[3].y - 2f, p.g, 5);
        Assert.Equal(-3.5f, mesh.Bounds.Min.y, 5);
        Assert.Equal(0.5f, mesh.Bounds.Max.y, 5);
    }

    [Fact]
    public void Long_meshes_take_several_rows_per_frame()
    {
        // Ten vertices too many for one row means two rows per frame, so 3 frames need a height of
        // 6.
        var mesh = new Mesh { Vertices = new Vector3[VertexAnimation.MAX_WIDTH + 10] };
        var tex = VertexAnimation.Bake(mesh, 3, (f, v, rest) => new Vector3(v, f, 0f));
        Assert.Equal((VertexAnimation.MAX_WIDTH, 6), (tex.Width, tex.Height));
        // vertex MAX_WIDTH + 5 of frame 2: second row of the frame's two
        var p = tex.GetPixel(5, 2 * 2 + 1);
        Assert.Equal((VertexAnimation.MAX_WIDTH + 5f, 2f), (p.r, p.g));
        var mat = VertexAnimation.CreateMaterial(tex, 3, mesh.VertexCount);
        Assert.Equal(2f, mat.GetFloat(VertexAnimation.RowsPerFrameId));
    }

    public static TheoryData<string, float, float> Frames => new()
    {
        // name, now, expected frame; 30 frames, started at t = 10 from frame 1 at speed 29/30
        { "held on the display frame", 0f, 1f },
        { "the start frame when it starts", 10f, 1f },
        { "24 frames a second times the speed", 10.5f, 1f + 12f * 29f / 30f },
        { "held on the last frame after the end", 20f, 29f },
        { "looping wraps over the frames", 10f + 35f / 24f, 5f },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void FrameAt_follows_the_shader_rule(string name, float now, float expected)
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        var mat = VertexAnimation.CreateMaterial(VertexAnimation.Bake(mesh, 30, (f, v, r) => r), 30, mesh.VertexCount);
        // The row's name chooses the setup here, so renaming a row in Frames can change what it
        // tests.
        if (name != "held on the display frame")
        {
            float speed = name.StartsWith("looping") ? 1f : 29f / 30f;
            float start = name.StartsWith("looping") ? 0f : 1f;
            mat.SetFloat(VertexAnimation.AutoPlayId, 1f);
            mat.SetFloat(VertexAnimation.SpeedId, speed);
            // Playback begins partway in by dating frame 0 earlier. At 24 * 29/30 = 23.2 frames a
            // second, starting on frame 1 means going back 1/23.2 s, so time 10 gives frame 1 and
            // 10.5 gives 12.6.
            mat.SetFloat(VertexAnimation.TimeAtFirstFrameId, 10f - start / (24f * speed));
            if (name.StartsWith("looping")) mat.SetFloat(VertexAnimation.LoopId, 1f);
        }
        Assert.Equal(expected, VertexAnimation.FrameAt(mat, now), 3);
    }

    [Fact]
    public void The_vat_shader_never_merges_into_static_chunks()
    {
        Assert.False(Shader.Find(VertexAnimation.SHADER).AllowsStaticBatching);
    }

    [Fact]
    public void Shaders_read_the_worlds_scaled_clock()
    {
        var host = new HeadlessHost(frameTime: 0.1);
        host.World.Time.Scale = 0.5f;
        // Ten frames of 0.1 s at half speed add up to 0.5 s of world time.
        host.RunFrames(10);
        Assert.Equal(0.5f, RenderWorld.Of(host.World).ShaderTime, 4);
        Assert.Equal(host.World.Time.Now, RenderWorld.Of(host.World).ShaderTime);
    }
}
