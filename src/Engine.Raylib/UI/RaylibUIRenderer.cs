using Raylib_cs;
using Vornak.Engine.Text;
using Vornak.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Vornak.Engine.Raylib;

/// <summary>
/// Draws the UI system's draw list after the cameras: batched triangles through rlgl, one texture per
/// command, scissor clipping, colour per vertex. Glyph atlas pages become grey-and-alpha textures whose
/// alpha is the coverage, so the vertex colour shows through with the glyph's shape; a page is sent again
/// only when its version changed, and then only the rectangle written since.
/// </summary>
public sealed unsafe class RaylibUIRenderer : IOverlayRenderer, IDisposable
{
    // rlgl's default batch holds 8192 quads; stay well inside one buffer per begin/end
    private const int CHUNK_VERTICES = 6 * 1000;
    private const int GL_TEXTURE_MAG_FILTER = 0x2800, GL_TEXTURE_MIN_FILTER = 0x2801, GL_LINEAR = 0x2601;
    private const int GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803, GL_CLAMP_TO_EDGE = 0x812F;

    private sealed class PageGpu
    {
        public uint id;
        public int version = -1;
        public int width, height;
    }

    private readonly World world;
    private readonly RaylibRenderer? renderer;
    private readonly Dictionary<AtlasPage, PageGpu> pages = new(ReferenceEqualityComparer.Instance);
    private byte[] staging = Array.Empty<byte>();
    private bool unknownTextureLogged;

    public RaylibUIRenderer(World world, RaylibRenderer? renderer)
    {
        this.world = world;
        this.renderer = renderer;
    }

    public int OverlayOrder => 0;

    /// <summary>Commands drawn last frame (for checks).</summary>
    public int LastCommandCount { get; private set; }

    public void DrawOverlay(int screenWidth, int screenHeight)
    {
        var ui = world.GetSystem<UISystem>();
        LastCommandCount = 0;
        if (ui is null) return;
        var list = ui.DrawList;
        var commands = list.Commands;
        if (commands.Count == 0) return;
        var vertices = list.Vertices;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, screenWidth, screenHeight, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // y-down screen triangles wind the other way; the UI has no back faces anyway
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        bool scissor = false;
        Rect current = default;
        for (int c = 0; c < commands.Count; c++)
        {
            var cmd = commands[c];
            if (cmd.vertexCount <= 0) continue;
            if (cmd.clipped)
            {
                if (!scissor || cmd.clip != current)
                {
                    var (x, y, w, h) = ScissorRect(cmd.clip, screenWidth, screenHeight);
                    if (w <= 0 || h <= 0) continue; // clipped away entirely
                    if (scissor) RL.EndScissorMode();
                    RL.BeginScissorMode(x, y, w, h);
                    scissor = true;
                    current = cmd.clip;
                }
            }
            else if (scissor)
            {
                RL.EndScissorMode();
                scissor = false;
            }

            uint tex = TextureId(cmd.texture, out bool flipV);
            var span = vertices.Slice(cmd.firstVertex, cmd.vertexCount);
            for (int start = 0; start < span.Length;)
            {
                int end = Math.Min(span.Length, start + CHUNK_VERTICES);
                end -= (end - start) % 3;
                if (end <= start) break;
                // at most 4 vertices sent per triangle
                Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
                Rlgl.SetTexture(tex);
                Rlgl.Begin(DrawMode.Quads);
                int i = start;
                while (i < end)
                {
                    if (i + 6 <= end && IsQuad(span, i))
                    {
                        Emit(span[i], flipV); Emit(span[i + 1], flipV); Emit(span[i + 2], flipV); Emit(span[i + 5], flipV);
                        i += 6;
                    }
                    else
                    {
                        // a lone triangle is a quad with its last corner twice
                        Emit(span[i], flipV); Emit(span[i + 1], flipV); Emit(span[i + 2], flipV); Emit(span[i + 2], flipV);
                        i += 3;
                    }
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                start = end;
            }
            LastCommandCount++;
        }
        if (scissor) RL.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
    }

    // rlgl keeps one primitive mode per draw and forgets the texture when the mode changes, so everything
    // goes out as quads, the mode raylib itself draws with: two triangles sharing a diagonal (as the draw
    // list writes quads) become one quad
    internal static bool IsQuad(ReadOnlySpan<UIVertex> v, int i)
        => Same(v[i + 3], v[i]) && Same(v[i + 4], v[i + 2]);

    private static bool Same(in UIVertex a, in UIVertex b) => a.position == b.position && a.uv == b.uv && a.color == b.color;

    private static void Emit(in UIVertex v, bool flipV)
    {
        Rlgl.Color4ub(ToByte(v.color.r), ToByte(v.color.g), ToByte(v.color.b), ToByte(v.color.a));
        Rlgl.TexCoord2f(v.uv.x, flipV ? 1f - v.uv.y : v.uv.y);
        Rlgl.Vertex2f(v.position.x, v.position.y);
    }

    /// <summary>A clip rectangle in screen pixels (y down) as whole pixels inside the screen.</summary>
    public static (int x, int y, int width, int height) ScissorRect(Rect clip, int screenWidth, int screenHeight)
    {
        int x0 = Math.Clamp((int)MathF.Floor(clip.x), 0, screenWidth);
        int y0 = Math.Clamp((int)MathF.Floor(clip.y), 0, screenHeight);
        int x1 = Math.Clamp((int)MathF.Ceiling(clip.XMax), 0, screenWidth);
        int y1 = Math.Clamp((int)MathF.Ceiling(clip.YMax), 0, screenHeight);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // atlas rows run from the top, the draw list's uv from the bottom: those pages sample with v flipped
    private uint TextureId(ITexture? texture, out bool flipV)
    {
        flipV = false;
        switch (texture)
        {
            case null:
                return Rlgl.GetTextureIdDefault();
            case AtlasPageTexture page:
                flipV = true;
                return Upload(page.Page);
            case Texture t when renderer is not null:
                uint id = renderer.TextureId(t);
                return id != 0 ? id : Rlgl.GetTextureIdDefault();
            default:
                if (!unknownTextureLogged)
                {
                    unknownTextureLogged = true;
                    Log.Warning($"The UI cannot draw a texture of type {texture.GetType().Name}; it shows white");
                }
                return Rlgl.GetTextureIdDefault();
        }
    }

    private uint Upload(AtlasPage page)
    {
        if (!pages.TryGetValue(page, out var gpu))
        {
            gpu = new PageGpu();
            pages[page] = gpu;
        }
        if (gpu.version == page.Version && gpu.id != 0) return gpu.id;
        if (gpu.id == 0 || gpu.width != page.Width || gpu.height != page.Height)
        {
            if (gpu.id != 0) Rlgl.UnloadTexture(gpu.id);
            page.TryTakeDirtyRegion(out _, out _, out _, out _);
            ExpandGrayAlpha(page, 0, 0, page.Width, page.Height, ref staging);
            fixed (byte* p = staging)
                gpu.id = Rlgl.LoadTexture(p, page.Width, page.Height, PixelFormat.UncompressedGrayAlpha, 1);
            Rlgl.TextureParameters(gpu.id, GL_TEXTURE_MAG_FILTER, GL_LINEAR);
            Rlgl.TextureParameters(gpu.id, GL_TEXTURE_MIN_FILTER, GL_LINEAR);
            Rlgl.TextureParameters(gpu.id, GL_TEXTURE_WRAP_S, GL_CLAMP_TO_EDGE);
            Rlgl.TextureParameters(gpu.id, GL_TEXTURE_WRAP_T, GL_CLAMP_TO_EDGE);
            gpu.width = page.Width;
            gpu.height = page.Height;
        }
        else if (page.TryTakeDirtyRegion(out int x, out int y, out int w, out int h))
        {
            ExpandGrayAlpha(page, x, y, w, h, ref staging);
            fixed (byte* p = staging)
                Rlgl.UpdateTexture(gpu.id, x, y, w, h, PixelFormat.UncompressedGrayAlpha, p);
        }
        gpu.version = page.Version;
        return gpu.id;
    }

    /// <summary>
    /// Copies a rectangle of a coverage page into grey-and-alpha pairs (white, coverage), tightly packed;
    /// returns the byte count. The buffer grows when it is too small.
    /// </summary>
    public static int ExpandGrayAlpha(AtlasPage page, int x, int y, int width, int height, ref byte[] buffer)
    {
        int n = width * height * 2;
        if (buffer.Length < n) buffer = new byte[n];
        var src = page.Pixels;
        int o = 0;
        for (int row = 0; row < height; row++)
        {
            int s = (y + row) * page.Width + x;
            for (int col = 0; col < width; col++)
            {
                buffer[o++] = 255;
                buffer[o++] = src[s + col];
            }
        }
        return n;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        foreach (var gpu in pages.Values)
            if (gpu.id != 0) Rlgl.UnloadTexture(gpu.id);
        pages.Clear();
    }
}
