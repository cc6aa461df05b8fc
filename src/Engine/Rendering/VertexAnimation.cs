namespace Vornak.Engine;

/// <summary>
/// Vertex animation baked into a float texture, played by the "vat" shader: texel (vertex, frame) holds the
/// vertex's object-space position in that frame, so a whole crumbling or wobbling model animates on the GPU
/// with no bones and no per-frame CPU work.
/// </summary>
/// <remarks>
/// Frames run at <see cref="FRAMES_PER_SECOND"/> at speed 1. While "_B_autoPlayback" is 1 the shader shows
/// frame (_Time.x − "_gameTimeAtFirstFrame") × 24 × "_playbackSpeed", wrapped over the frames when "_Loop" is 1
/// and held on the last one otherwise; while it is 0 it shows "_displayFrame". _Time.x is the world's scaled
/// clock (<see cref="RenderWorld.ShaderTime"/>), the one routines wait on. A frame between two whole frames
/// blends them. Normals come from the animated surface itself, so the model is flat-shaded.
/// A texture row holds at most <see cref="MAX_WIDTH"/> vertices; longer meshes take several rows per frame.
/// </remarks>
public static class VertexAnimation
{
    public const float FRAMES_PER_SECOND = 24f;
    public const int MAX_WIDTH = 4096;
    public const string SHADER = "vat";

    public static readonly int PositionsId = Shader.PropertyToID("_PositionTex");
    public static readonly int FrameCountId = Shader.PropertyToID("_frameCount");
    public static readonly int DisplayFrameId = Shader.PropertyToID("_displayFrame");
    public static readonly int AutoPlayId = Shader.PropertyToID("_B_autoPlayback");
    public static readonly int SpeedId = Shader.PropertyToID("_playbackSpeed");
    public static readonly int TimeAtFirstFrameId = Shader.PropertyToID("_gameTimeAtFirstFrame");
    public static readonly int LoopId = Shader.PropertyToID("_Loop");
    public static readonly int RowsPerFrameId = Shader.PropertyToID("_RowsPerFrame");

    /// <summary>
    /// Bakes <paramref name="frames"/> frames of <paramref name="mesh"/>: <paramref name="position"/> gives the
    /// object-space position of each vertex in each frame from its rest position. The mesh's bounds grow to
    /// hold every frame, so the model is never culled while a frame reaches outside its rest pose.
    /// </summary>
    public static Texture2D Bake(Mesh mesh, int frames, Func<int, int, Vector3, Vector3> position, string name = "Vertex animation")
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(position);
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), "A baked animation has at least one frame");
        int n = mesh.VertexCount;
        if (n == 0) throw new ArgumentException("The mesh has no vertices", nameof(mesh));
        int width = Math.Min(n, MAX_WIDTH);
        int rows = (n + width - 1) / width;
        var tex = new Texture2D(width, rows * frames, TextureFormat.RGBA_FLOAT, name)
        {
            WrapMode = TextureWrapMode.CLAMP,
            FilterMode = FilterMode.POINT,
        };
        var rest = mesh.Vertices;
        Vector3 min = rest[0], max = rest[0];
        for (int f = 0; f < frames; f++)
            for (int v = 0; v < n; v++)
            {
                Vector3 p = position(f, v, rest[v]);
                if (!p.IsFinite()) p = rest[v];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                tex.SetPixel(v % width, f * rows + v / width, new Color(p.x, p.y, p.z, 1f));
            }
        tex.Apply();
        var b = mesh.Bounds;
        min = Vector3.Min(min, b.Min);
        max = Vector3.Max(max, b.Max);
        mesh.Bounds = new Bounds((min + max) * 0.5f, max - min);
        return tex;
    }

    /// <summary>A "vat" material showing frame 1 of a baked texture of <paramref name="frames"/> frames.</summary>
    public static Material CreateMaterial(Texture2D positions, int frames, int vertexCount, string name = "Vertex animation")
    {
        ArgumentNullException.ThrowIfNull(positions);
        var m = new Material(Shader.Find(SHADER)) { Name = name };
        m.SetTexture(PositionsId, positions);
        m.SetFloat(FrameCountId, frames);
        m.SetFloat(RowsPerFrameId, Math.Max(1, (vertexCount + positions.Width - 1) / positions.Width));
        m.SetFloat(DisplayFrameId, Math.Min(1, frames - 1));
        m.SetFloat(AutoPlayId, 0f);
        m.SetFloat(SpeedId, 0f);
        m.SetFloat(TimeAtFirstFrameId, 0f);
        m.SetFloat(LoopId, 0f);
        return m;
    }

    /// <summary>Plays the animation over and over from now at <paramref name="speed"/>.</summary>
    public static void PlayLooping(Material m, float now, float speed = 1f)
    {
        m.SetFloat(AutoPlayId, 1f);
        m.SetFloat(LoopId, 1f);
        m.SetFloat(SpeedId, float.IsFinite(speed) ? speed : 0f);
        m.SetFloat(TimeAtFirstFrameId, now);
    }

    /// <summary>
    /// The frame the shader shows at <paramref name="now"/> (the same rule as vat.vert), for checks without a
    /// window: whole numbers are baked frames, a fraction blends two.
    /// </summary>
    public static float FrameAt(Material m, float now)
    {
        float count = Math.Max(1f, m.GetFloat(FrameCountId));
        float frame;
        if (m.GetFloat(AutoPlayId) > 0.5f)
        {
            frame = (now - m.GetFloat(TimeAtFirstFrameId)) * FRAMES_PER_SECOND * m.GetFloat(SpeedId);
            if (!float.IsFinite(frame)) frame = 0f;
            if (m.GetFloat(LoopId) > 0.5f)
            {
                frame %= count;
                if (frame < 0f) frame += count;
                return frame;
            }
        }
        else frame = m.GetFloat(DisplayFrameId);
        return Math.Clamp(frame, 0f, count - 1f);
    }
}
