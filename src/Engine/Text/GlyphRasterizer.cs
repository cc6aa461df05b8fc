using System.Runtime.InteropServices;

namespace Vornak.Engine.Text;

/// <summary>A rasterized glyph held in the rasterizer's scratch buffer until the next call.</summary>
internal readonly struct GlyphBitmap
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Offset from the pen position on the baseline to the bitmap's top-left, y down.</summary>
    public int Left { get; }
    public int Top { get; }

    public GlyphBitmap(int width, int height, int left, int top) { Width = width; Height = height; Left = left; Top = top; }
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// Anti-aliased scanline rasterizer for glyph outlines. Curves are flattened into lines; each line
/// adds its signed area and coverage to an accumulation buffer, and a running sum per row gives
/// each pixel's winding-weighted coverage (non-zero: |sum| clamped to 1). One instance per thread;
/// its buffers are reused between glyphs.
/// </summary>
internal sealed class GlyphRasterizer : IOutlineSink, IDisposable
{
    private const byte MOVE = 0, LINE = 1, QUAD = 2, CUBIC = 3, CLOSE = 4;
    // largest flattening error in pixels; chords always cut inside a curve, so a coarse value
    // visibly thins round letters at small sizes
    private const float TOLERANCE = 0.05f;
    private const int MAX_SEGMENTS = 64;
    /// <summary>Larger glyphs are not rasterized (they could not fit an atlas page anyway).</summary>
    internal const int MAX_GLYPH_PIXELS = 2048;

    private byte[] verbs = new byte[256];
    private int verbCount;
    private float[] points = new float[1024];
    private int pointCount; // floats used
    private float scale;

    private float[] accumulation = new float[64 * 64];
    private byte[] coverage = new byte[64 * 64];
    private int stride; // accumulation row length: width + 2 so a line's right spill stays on its row
    private int width, height;
    private GCHandle self;

    public GlyphRasterizer() { self = GCHandle.Alloc(this); }

    /// <summary>The last rasterized glyph's coverage, row by row, <c>Width</c> bytes each.</summary>
    public ReadOnlySpan<byte> Coverage => coverage.AsSpan(0, width * height);

    /// <summary>Rasterizes a glyph at a pixel size (the em square's height in pixels).</summary>
    public GlyphBitmap Rasterize(FontFace face, uint glyph, float pixelSize)
    {
        verbCount = 0;
        pointCount = 0;
        scale = pixelSize / face.UnitsPerEm;
        GlyphOutlines.Draw(face, glyph, self);
        return Fill();
    }

    /// <summary>Rasterizes whatever outline was fed through the sink methods (pixel units, y up).</summary>
    internal GlyphBitmap RasterizeOutline(Action<IOutlineSink> draw)
    {
        verbCount = 0;
        pointCount = 0;
        scale = 1f;
        draw(this);
        return Fill();
    }

    private GlyphBitmap Fill()
    {
        width = height = 0;
        if (pointCount == 0) return default;
        // bounds over all points, control points included: curves stay inside their hull
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < pointCount; i += 2)
        {
            float x = points[i], y = points[i + 1];
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        int left = (int)MathF.Floor(minX), top = (int)MathF.Floor(minY);
        int w = (int)MathF.Ceiling(maxX) - left, h = (int)MathF.Ceiling(maxY) - top;
        if (w <= 0 || h <= 0 || w > MAX_GLYPH_PIXELS || h > MAX_GLYPH_PIXELS) return default;
        width = w;
        height = h;
        stride = w + 2;
        int cells = stride * h;
        if (accumulation.Length < cells) accumulation = new float[Math.Max(cells, accumulation.Length * 2)];
        Array.Clear(accumulation, 0, cells);
        if (coverage.Length < w * h) coverage = new byte[Math.Max(w * h, coverage.Length * 2)];

        Flatten(-left, -top);

        for (int y = 0; y < h; y++)
        {
            int row = y * stride, outRow = y * w;
            float sum = 0f;
            for (int x = 0; x < w; x++)
            {
                sum += accumulation[row + x];
                float a = MathF.Abs(sum);
                coverage[outRow + x] = a >= 1f ? (byte)255 : (byte)(a * 255f + 0.5f);
            }
        }
        return new GlyphBitmap(w, h, left, top);
    }

    private void Flatten(float dx, float dy)
    {
        int p = 0;
        float startX = 0, startY = 0, curX = 0, curY = 0;
        bool open = false;
        for (int v = 0; v < verbCount; v++)
        {
            switch (verbs[v])
            {
                case MOVE:
                    if (open) Line(curX, curY, startX, startY);
                    startX = curX = points[p] + dx;
                    startY = curY = points[p + 1] + dy;
                    p += 2;
                    open = true;
                    break;
                case LINE:
                    {
                        float x = points[p] + dx, y = points[p + 1] + dy;
                        p += 2;
                        Line(curX, curY, x, y);
                        curX = x; curY = y;
                        break;
                    }
                case QUAD:
                    {
                        float cx = points[p] + dx, cy = points[p + 1] + dy, x = points[p + 2] + dx, y = points[p + 3] + dy;
                        p += 4;
                        float ddx = curX - 2f * cx + x, ddy = curY - 2f * cy + y;
                        float dd = MathF.Sqrt(ddx * ddx + ddy * ddy);
                        // chord error of n equal steps is |p0 - 2p1 + p2| / (4 n^2)
                        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dd / (4f * TOLERANCE))), 1, MAX_SEGMENTS);
                        float px = curX, py = curY, step = 1f / n;
                        for (int i = 1; i <= n; i++)
                        {
                            float t = i * step, mt = 1f - t;
                            float nx = mt * mt * curX + 2f * mt * t * cx + t * t * x;
                            float ny = mt * mt * curY + 2f * mt * t * cy + t * t * y;
                            Line(px, py, nx, ny);
                            px = nx; py = ny;
                        }
                        curX = x; curY = y;
                        break;
                    }
                case CUBIC:
                    {
                        float c1x = points[p] + dx, c1y = points[p + 1] + dy, c2x = points[p + 2] + dx, c2y = points[p + 3] + dy;
                        float x = points[p + 4] + dx, y = points[p + 5] + dy;
                        p += 6;
                        float ax = curX - 2f * c1x + c2x, ay = curY - 2f * c1y + c2y;
                        float bx = c1x - 2f * c2x + x, by = c1y - 2f * c2y + y;
                        float dd = MathF.Sqrt(MathF.Max(ax * ax + ay * ay, bx * bx + by * by));
                        // second derivative is at most 6 * dd, so n steps err by at most 0.75 dd / n^2
                        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(0.75f * dd / TOLERANCE)), 1, MAX_SEGMENTS);
                        float px = curX, py = curY, step = 1f / n;
                        for (int i = 1; i <= n; i++)
                        {
                            float t = i * step, mt = 1f - t;
                            float a = mt * mt * mt, b = 3f * mt * mt * t, c = 3f * mt * t * t, d = t * t * t;
                            float nx = a * curX + b * c1x + c * c2x + d * x;
                            float ny = a * curY + b * c1y + c * c2y + d * y;
                            Line(px, py, nx, ny);
                            px = nx; py = ny;
                        }
                        curX = x; curY = y;
                        break;
                    }
                case CLOSE:
                    if (open) Line(curX, curY, startX, startY);
                    curX = startX; curY = startY;
                    open = false;
                    break;
            }
        }
        if (open) Line(curX, curY, startX, startY);
    }

    /// <summary>Adds one edge's signed area and coverage to the accumulation buffer.</summary>
    private void Line(float x0, float y0, float x1, float y1)
    {
        if (y0 == y1) return;
        float dir = 1f;
        if (y0 > y1)
        {
            dir = -1f;
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
        }
        float maxX = width;
        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        if (y0 < 0f) { x -= y0 * dxdy; y0 = 0f; }
        int yStart = (int)y0;
        int yEnd = Math.Min(height, (int)MathF.Ceiling(y1));
        float[] acc = accumulation;
        for (int y = yStart; y < yEnd; y++)
        {
            int row = y * stride;
            float dy = MathF.Min(y + 1, y1) - MathF.Max(y, y0);
            float xNext = x + dxdy * dy;
            float d = dy * dir;
            float xa = Math.Clamp(x, 0f, maxX), xb = Math.Clamp(xNext, 0f, maxX);
            if (xa > xb) (xa, xb) = (xb, xa);
            float xaFloor = MathF.Floor(xa);
            int ia = (int)xaFloor;
            float xbCeil = MathF.Ceiling(xb);
            int ib = (int)xbCeil;
            if (ib <= ia + 1)
            {
                // the edge stays inside one pixel column on this row
                float mid = 0.5f * (xa + xb) - xaFloor;
                acc[row + ia] += d - d * mid;
                acc[row + ia + 1] += d * mid;
            }
            else
            {
                float s = 1f / (xb - xa);
                float fa = xa - xaFloor;
                float a0 = 0.5f * s * (1f - fa) * (1f - fa);
                float fb = xb - xbCeil + 1f;
                float am = 0.5f * s * fb * fb;
                acc[row + ia] += d * a0;
                if (ib == ia + 2)
                {
                    acc[row + ia + 1] += d * (1f - a0 - am);
                }
                else
                {
                    float a1 = s * (1.5f - fa);
                    acc[row + ia + 1] += d * (a1 - a0);
                    for (int xi = ia + 2; xi < ib - 1; xi++) acc[row + xi] += d * s;
                    float a2 = a1 + (ib - ia - 3) * s;
                    acc[row + ib - 1] += d * (1f - a2 - am);
                }
                acc[row + ib] += d * am;
            }
            x = xNext;
        }
    }

    // outline sink: font units, y up -> pixels, y down
    private void AddVerb(byte verb)
    {
        if (verbCount == verbs.Length) Array.Resize(ref verbs, verbs.Length * 2);
        verbs[verbCount++] = verb;
    }

    private void AddPoint(float x, float y)
    {
        if (pointCount + 2 > points.Length) Array.Resize(ref points, points.Length * 2);
        points[pointCount++] = x * scale;
        points[pointCount++] = -y * scale;
    }

    public void MoveTo(float x, float y) { AddVerb(MOVE); AddPoint(x, y); }
    public void LineTo(float x, float y) { AddVerb(LINE); AddPoint(x, y); }
    public void QuadraticTo(float cx, float cy, float x, float y) { AddVerb(QUAD); AddPoint(cx, cy); AddPoint(x, y); }
    public void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y) { AddVerb(CUBIC); AddPoint(c1x, c1y); AddPoint(c2x, c2y); AddPoint(x, y); }
    public void ClosePath() => AddVerb(CLOSE);

    public void Dispose()
    {
        if (self.IsAllocated) self.Free();
    }
}
