/*
 * Collects one frame's UI triangles in a growing vertex array with a list of draw commands, and
 * cuts images into such triangles. A frame starts with Clear, SetClip sets the clip for what
 * follows, and AddTriangle and AddQuad write their vertices after Begin has made room and extended
 * or opened a command. UIMesh turns plain, sliced and partly filled images into those calls,
 * mapping canvas coordinates to screen pixels through the draw context. Drawing order is the order
 * of the calls, so a command can grow only while it is the last one.
 */
namespace Vornak.Engine.UI;

/// <summary>One vertex in screen pixels (y down); uv (0,0) is the texture's bottom-left.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color color;

    public UIVertex(Vector2 position, Vector2 uv, Color color) { this.position = position; this.uv = uv; this.color = color; }
}

/// <summary>A run of triangles drawn with one texture (none: white) under one clip rectangle.</summary>
public struct UIDrawCommand
{
    public ITexture? texture;
    /// <summary>
    /// Index into the list's Vertices. There is no index buffer: the run is read as three vertices
    /// per triangle from here on.
    /// </summary>
    public int firstVertex;
    public int vertexCount;
    public bool clipped;

    /// <summary>Clip rectangle in screen pixels (y down), when <see cref="clipped"/>.</summary>
    public Rect clip;

    /// <summary>Glyph atlas textures hold coverage in alpha only.</summary>
    public bool alphaOnly;
}

/// <summary>
/// The triangles of every canvas for one frame, in drawing order, built headless by the UI system and
/// drawn by the renderer. Buffers are reused from frame to frame.
/// </summary>
public sealed class UIDrawList
{
    /// <summary>
    /// Entries from vertexCount on are leftovers of earlier frames and must not be read.
    /// </summary>
    private UIVertex[] vertices = new UIVertex[4096];
    private readonly List<UIDrawCommand> commands = new(256);
    private int vertexCount;
    private bool clipped;
    private Rect clip;

    /// <summary>
    /// A view of the current array. Growing swaps the array and the next frame overwrites it, so
    /// take the span after the last triangle was added and do not keep it.
    /// </summary>
    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, vertexCount);
    public IReadOnlyList<UIDrawCommand> Commands => commands;
    public int VertexCount => vertexCount;

    /// <summary>
    /// Keeps the grown vertex array, so a steady UI stops allocating after its largest frame.
    /// Clipping is switched off so that the last canvas of one frame does not clip the first of the
    /// next.
    /// </summary>
    public void Clear()
    {
        vertexCount = 0;
        commands.Clear();
        clipped = false;
    }

    /// <summary>
    /// Affects only triangles added afterwards, because each command stores its own copy of the
    /// clip.
    /// </summary>
    internal void SetClip(bool on, Rect screenClip)
    {
        clipped = on;
        clip = screenClip;
    }

    public void AddTriangle(ITexture? texture, in UIVertex a, in UIVertex b, in UIVertex c, bool alphaOnly = false)
    {
        Begin(texture, 3, alphaOnly);
        vertices[vertexCount++] = a;
        vertices[vertexCount++] = b;
        vertices[vertexCount++] = c;
    }

    /// <summary>A quad from corners in order bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(ITexture? texture, in UIVertex bl, in UIVertex tl, in UIVertex tr, in UIVertex br, bool alphaOnly = false)
    {
        // Two triangles that share the diagonal from bottom-left to top-right, hence six vertices
        // for four corners.
        Begin(texture, 6, alphaOnly);
        vertices[vertexCount++] = bl;
        vertices[vertexCount++] = tl;
        vertices[vertexCount++] = tr;
        vertices[vertexCount++] = bl;
        vertices[vertexCount++] = tr;
        vertices[vertexCount++] = br;
    }

    /// <summary>
    /// Must run before the vertices are written: it takes vertexCount as the start of the new run,
    /// and the caller then has to append exactly count vertices.
    /// </summary>
    private void Begin(ITexture? texture, int count, bool alphaOnly)
    {
        // One doubling is enough, since count is 3 or 6 and the array never holds fewer than 4096.
        if (vertexCount + count > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        int last = commands.Count - 1;
        if (last >= 0)
        {
            var cmd = commands[last];
            // Merging saves draw calls. Two glyph quads from one atlas page under the same clip
            // become one command of 12 vertices; the clip rectangle is compared only when clipping
            // is on.
            if (ReferenceEquals(cmd.texture, texture) && cmd.clipped == clipped && cmd.alphaOnly == alphaOnly && (!clipped || cmd.clip == clip)
                && cmd.firstVertex + cmd.vertexCount == vertexCount)
            {
                cmd.vertexCount += count;
                // The command is a struct and cmd a copy, so the new count is lost unless it is
                // stored back.
                commands[last] = cmd;
                return;
            }
        }
        commands.Add(new UIDrawCommand { texture = texture, firstVertex = vertexCount, vertexCount = count, clipped = clipped, clip = clip, alphaOnly = alphaOnly });
    }
}

/// <summary>Triangle builders for images.</summary>
internal static class UIMesh
{
    public static void Quad(UIDrawList list, ITexture? tex, Rect r, Rect uv, in UIDrawContext ctx)
    {
        // Empty pieces are dropped here, which lets Sliced and Filled pass zero-sized parts
        // without checking them.
        if (r.width <= 0 || r.height <= 0 || ctx.color.a <= 0f) return;
        Color c = ctx.color;
        list.AddQuad(tex,
            new UIVertex(ctx.ToScreen(r.x, r.y), new Vector2(uv.x, uv.y), c),
            new UIVertex(ctx.ToScreen(r.x, r.YMax), new Vector2(uv.x, uv.YMax), c),
            new UIVertex(ctx.ToScreen(r.XMax, r.YMax), new Vector2(uv.XMax, uv.YMax), c),
            new UIVertex(ctx.ToScreen(r.XMax, r.y), new Vector2(uv.XMax, uv.y), c));
    }

    public static void Sliced(UIDrawList list, ITexture? tex, Rect r, Rect uv, Sprite s, in UIDrawContext ctx, bool fillCenter)
    {
        // borders in canvas units equal sprite pixels; shrink them when the rect is too small
        float l = s.border.x, b = s.border.y, rt = s.border.z, t = s.border.w;
        // With borders of 12 + 12 and a width of 10, sx is 10/24, so both side columns become 5
        // wide and the middle one vanishes.
        float sx = l + rt > r.width && l + rt > 0 ? r.width / (l + rt) : 1f;
        float sy = b + t > r.height && b + t > 0 ? r.height / (b + t) : 1f;
        Span<float> xs = stackalloc float[] { r.x, r.x + l * sx, r.XMax - rt * sx, r.XMax };
        Span<float> ys = stackalloc float[] { r.y, r.y + b * sy, r.YMax - t * sy, r.YMax };
        // Texture coordinates per sprite pixel, 0 for an empty sprite to avoid dividing by zero.
        // The uv borders ignore sx and sy, so shrunken corners are squeezed, not cropped.
        float tw = s.rect.width > 0 ? uv.width / s.rect.width : 0, th = s.rect.height > 0 ? uv.height / s.rect.height : 0;
        Span<float> us = stackalloc float[] { uv.x, uv.x + l * tw, uv.XMax - rt * tw, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.y, uv.y + b * th, uv.YMax - t * th, uv.YMax };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // Cell (1, 1) is the middle of the 3×3 grid; skipping it leaves a frame of eight
                // pieces.
                if (i == 1 && j == 1 && !fillCenter) continue;
                Quad(list, tex, Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]), ctx);
            }
    }

    public static void Filled(UIDrawList list, ITexture? tex, Rect r, Rect uv, FillMethod method, int origin, float amount, bool clockwise, in UIDrawContext ctx)
    {
        if (amount <= 0f) return;
        switch (method)
        {
            case FillMethod.HORIZONTAL:
                {
                    // Rectangle and uv are cut by the same fraction, so the image is uncovered
                    // rather than squeezed. Origin 1 grows from the right edge, other values from
                    // the left.
                    float w = r.width * amount, uw = uv.width * amount;
                    if (origin == 1) Quad(list, tex, new Rect(r.XMax - w, r.y, w, r.height), new Rect(uv.XMax - uw, uv.y, uw, uv.height), ctx);
                    else Quad(list, tex, new Rect(r.x, r.y, w, r.height), new Rect(uv.x, uv.y, uw, uv.height), ctx);
                    return;
                }
            case FillMethod.VERTICAL:
                {
                    // The same cut along y: origin 1 grows down from the top, other values up from
                    // the bottom.
                    float h = r.height * amount, uh = uv.height * amount;
                    if (origin == 1) Quad(list, tex, new Rect(r.x, r.YMax - h, r.width, h), new Rect(uv.x, uv.YMax - uh, uv.width, uh), ctx);
                    else Quad(list, tex, new Rect(r.x, r.y, r.width, h), new Rect(uv.x, uv.y, uv.width, uh), ctx);
                    return;
                }
        }
        // A full radial fill needs no fan; one quad covers the rectangle with exact corners.
        if (amount >= 1f) { Quad(list, tex, r, uv, ctx); return; }

        // radial: a fan from the centre, clipped to the rectangle
        Vector2 centre;
        float sweep, start;
        switch (method)
        {
            case FillMethod.RADIAL_90:
                centre = origin switch { 1 => new(0, 1), 2 => new(1, 1), 3 => new(1, 0), _ => new(0, 0) };
                sweep = 90f;
                start = origin switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f };
                break;
            case FillMethod.RADIAL_180:
                centre = origin switch { 1 => new(0, 0.5f), 2 => new(0.5f, 1), 3 => new(1, 0.5f), _ => new(0.5f, 0) };
                sweep = 180f;
                start = origin switch { 1 => 90f, 2 => 0f, 3 => 270f, _ => 180f };
                break;
            default:
                centre = new(0.5f, 0.5f);
                sweep = 360f;
                start = origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
                break;
        }
        // angles in degrees, 0 = +x, counter-clockwise positive; clockwise fill goes negative
        float total = sweep * amount;
        float dir = clockwise ? -1f : 1f;
        if (method == FillMethod.RADIAL_90 || method == FillMethod.RADIAL_180)
        {
            // fans from a corner or an edge start on the side that makes the sweep stay inside
            if (clockwise) start += sweep;
        }
        // Slices of at most 5 degrees: half of a full circle is 180 degrees and gives 36
        // triangles, and a tiny amount still gives one.
        int steps = Math.Max(1, (int)MathF.Ceiling(total / 5f));
        Color c = ctx.color;
        Vector2 prev = Boundary(centre, start);
        for (int i = 1; i <= steps; i++)
        {
            float a = start + dir * total * i / steps;
            Vector2 next = Boundary(centre, a);
            list.AddTriangle(tex, V(centre, r, uv, c, ctx), V(prev, r, uv, c, ctx), V(next, r, uv, c, ctx));
            prev = next;
        }
    }

    /// <summary>
    /// Maps a point of the unit square to the same relative place in both the rectangle and the uv
    /// area, so (0.5, 0.5) is the centre of each.
    /// </summary>
    private static UIVertex V(Vector2 n, Rect r, Rect uv, Color c, in UIDrawContext ctx)
        => new(ctx.ToScreen(r.x + n.x * r.width, r.y + n.y * r.height), new Vector2(uv.x + n.x * uv.width, uv.y + n.y * uv.height), c);

    // where a ray from the centre (normalised rect coordinates) leaves the unit square
    private static Vector2 Boundary(Vector2 c, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float t = float.MaxValue;
        // Each test gives the distance to one side the ray heads for, and the nearest wins. From
        // (0.5, 0.5) at 45 degrees both are about 0.707, which lands on the corner (1, 1).
        // Near-zero components are skipped, as dividing by them would give meaningless distances.
        if (dx > 1e-6f) t = MathF.Min(t, (1 - c.x) / dx);
        if (dx < -1e-6f) t = MathF.Min(t, -c.x / dx);
        if (dy > 1e-6f) t = MathF.Min(t, (1 - c.y) / dy);
        if (dy < -1e-6f) t = MathF.Min(t, -c.y / dy);
        if (t == float.MaxValue) t = 0;
        return new Vector2(Mathf.Clamp01(c.x + dx * t), Mathf.Clamp01(c.y + dy * t));
    }
}
