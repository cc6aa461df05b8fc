namespace Vornak.Engine.Text;

/// <summary>Where a glyph sits in an atlas and how to place it.</summary>
public readonly struct AtlasGlyph
{
    /// <summary>Atlas page index, or -1 for a glyph with no pixels (a space).</summary>
    public int Page { get; }
    /// <summary>Left edge of the glyph's pixels inside the page.</summary>
    public int X { get; }
    /// <summary>Top edge of the glyph's pixels inside the page (top row first).</summary>
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Horizontal offset from the pen position to the bitmap's left edge.</summary>
    public int Left { get; }
    /// <summary>Vertical offset from the baseline to the bitmap's top edge, y down (negative above the baseline).</summary>
    public int Top { get; }

    internal AtlasGlyph(int page, int x, int y, int width, int height, int left, int top)
    {
        Page = page; X = x; Y = y; Width = width; Height = height; Left = left; Top = top;
    }

    public bool IsEmpty => Page < 0;
    internal static readonly AtlasGlyph Empty = new(-1, 0, 0, 0, 0, 0, 0);
}

/// <summary>
/// One 8-bit alpha page of an atlas (row-major, top row first). <see cref="Version"/> goes up each
/// time glyphs are written, so a renderer re-uploads only pages that changed, and
/// <see cref="TryTakeDirtyRegion"/> narrows that to the rectangle touched since the last upload.
/// </summary>
public sealed class AtlasPage
{
    private int dirtyMinX = int.MaxValue, dirtyMinY = int.MaxValue, dirtyMaxX, dirtyMaxY;

    internal AtlasPage(int index, int width, int height)
    {
        Index = index;
        Width = width;
        Height = height;
        Pixels = new byte[width * height];
    }

    public int Index { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Coverage, one byte per pixel, <see cref="Width"/> bytes per row.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>The rectangle written since the last call, if any; clears it.</summary>
    public bool TryTakeDirtyRegion(out int x, out int y, out int width, out int height)
    {
        if (dirtyMaxX <= dirtyMinX || dirtyMaxY <= dirtyMinY)
        {
            x = y = width = height = 0;
            return false;
        }
        x = dirtyMinX; y = dirtyMinY; width = dirtyMaxX - dirtyMinX; height = dirtyMaxY - dirtyMinY;
        dirtyMinX = dirtyMinY = int.MaxValue;
        dirtyMaxX = dirtyMaxY = 0;
        return true;
    }

    internal void Write(int x, int y, int w, int h, ReadOnlySpan<byte> source)
    {
        for (int row = 0; row < h; row++)
            source.Slice(row * w, w).CopyTo(Pixels.AsSpan((y + row) * Width + x, w));
        dirtyMinX = Math.Min(dirtyMinX, x);
        dirtyMinY = Math.Min(dirtyMinY, y);
        dirtyMaxX = Math.Max(dirtyMaxX, x + w);
        dirtyMaxY = Math.Max(dirtyMaxY, y + h);
        Version++;
    }

    internal void Clear()
    {
        Array.Clear(Pixels);
        dirtyMinX = dirtyMinY = 0;
        dirtyMaxX = Width;
        dirtyMaxY = Height;
        Version++;
    }
}

/// <summary>
/// Glyph bitmaps rasterized on demand and packed into alpha pages by shelves. A glyph is keyed by
/// face, glyph id and pixel size, so shaped forms without a codepoint (Arabic joining forms,
/// ligatures) are stored like any other. Asking again for a stored glyph only looks it up: the
/// pages are not touched. Not thread-safe: one per world (<c>UIFonts.Of(world).Atlas</c>), used by its thread.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    private readonly struct GlyphKey : IEquatable<GlyphKey>
    {
        private readonly int face;
        private readonly uint glyph;
        private readonly int size;
        public GlyphKey(int face, uint glyph, int size) { this.face = face; this.glyph = glyph; this.size = size; }
        public bool Equals(GlyphKey o) => face == o.face && glyph == o.glyph && size == o.size;
        public override bool Equals(object? obj) => obj is GlyphKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(face, glyph, size);
    }

    private sealed class Shelf
    {
        public int Y, Height, X;
    }

    private readonly Dictionary<GlyphKey, AtlasGlyph> glyphs = new();
    private readonly List<AtlasPage> pages = new();
    private readonly List<List<Shelf>> shelves = new();
    private readonly List<int> pageUsedHeight = new();
    private readonly GlyphRasterizer rasterizer = new();
    private bool oversizeLogged;

    /// <param name="pageWidth">Width of each page in pixels.</param>
    /// <param name="pageHeight">Height of each page in pixels.</param>
    /// <param name="padding">Empty pixels kept around each glyph so filtering never bleeds.</param>
    public GlyphAtlas(int pageWidth = 1024, int pageHeight = 1024, int padding = 1)
    {
        if (pageWidth < 16 || pageHeight < 16) throw new ArgumentOutOfRangeException(nameof(pageWidth), "Atlas pages must be at least 16x16.");
        PageWidth = pageWidth;
        PageHeight = pageHeight;
        Padding = Math.Max(0, padding);
    }

    public int PageWidth { get; }
    public int PageHeight { get; }
    public int Padding { get; }
    public IReadOnlyList<AtlasPage> Pages => pages;
    /// <summary>Number of glyphs stored (empty ones included).</summary>
    public int GlyphCount => glyphs.Count;
    /// <summary>Glyphs rasterized since the atlas was made; stays put while text only reuses glyphs.</summary>
    public int RasterizedCount { get; private set; }
    /// <summary>Bumped by <see cref="Clear"/>: every earlier <see cref="AtlasGlyph"/> is then stale.</summary>
    public int Generation { get; private set; }

    /// <summary>True when the glyph is already stored.</summary>
    public bool Contains(FontFace face, uint glyph, int pixelSize) => glyphs.ContainsKey(new GlyphKey(face.Id, glyph, pixelSize));

    /// <summary>The stored glyph, rasterizing and packing it first when it is new.</summary>
    public AtlasGlyph GetGlyph(FontFace face, uint glyph, int pixelSize)
    {
        var key = new GlyphKey(face.Id, glyph, pixelSize);
        if (glyphs.TryGetValue(key, out var entry)) return entry;
        entry = Add(face, glyph, pixelSize);
        glyphs.Add(key, entry);
        return entry;
    }

    /// <summary>Stores the nominal glyphs of every character in <paramref name="characters"/>, each from
    /// the first face of the chain that has it, e.g. to build a language's atlas at load time.</summary>
    public void Prepare(FontChain fonts, ReadOnlySpan<char> characters, int pixelSize)
    {
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = TextUnicode.ReadCodepoint(characters, i, out int units);
            i += units - 1;
            int faceIndex = fonts.FindFaceIndex(cp);
            if (faceIndex < 0) continue;
            var face = fonts[faceIndex];
            if (face.TryGetGlyph(cp, out uint glyph)) GetGlyph(face, glyph, pixelSize);
        }
    }

    /// <summary>Drops every glyph and blanks the pages (kept allocated); bumps <see cref="Generation"/>.</summary>
    public void Clear()
    {
        glyphs.Clear();
        foreach (var page in pages) page.Clear();
        for (int i = 0; i < shelves.Count; i++)
        {
            shelves[i].Clear();
            pageUsedHeight[i] = 0;
        }
        Generation++;
    }

    private AtlasGlyph Add(FontFace face, uint glyph, int pixelSize)
    {
        if (pixelSize <= 0) return AtlasGlyph.Empty;
        var bitmap = rasterizer.Rasterize(face, glyph, pixelSize);
        RasterizedCount++;
        if (bitmap.IsEmpty) return AtlasGlyph.Empty;
        int w = bitmap.Width, h = bitmap.Height;
        if (w + 2 * Padding > PageWidth || h + 2 * Padding > PageHeight)
        {
            if (!oversizeLogged)
            {
                oversizeLogged = true;
                Log.Warning($"Glyph {glyph} of {face.FamilyName} at {pixelSize}px ({w}x{h}) is larger than an atlas page ({PageWidth}x{PageHeight}); it is not drawn");
            }
            return AtlasGlyph.Empty;
        }
        Allocate(w, h, out int page, out int x, out int y);
        pages[page].Write(x, y, w, h, rasterizer.Coverage);
        return new AtlasGlyph(page, x, y, w, h, bitmap.Left, bitmap.Top);
    }

    private void Allocate(int w, int h, out int page, out int x, out int y)
    {
        int cellW = w + Padding, cellH = h + Padding;
        // the newest page first: older pages are usually full
        for (page = pages.Count - 1; page >= 0; page--)
            if (TryAllocate(page, cellW, cellH, out x, out y)) return;
        pages.Add(new AtlasPage(pages.Count, PageWidth, PageHeight));
        shelves.Add(new List<Shelf>());
        pageUsedHeight.Add(0);
        page = pages.Count - 1;
        if (!TryAllocate(page, cellW, cellH, out x, out y))
            throw new InvalidOperationException("A glyph that fits a page could not be placed on an empty page.");
    }

    private bool TryAllocate(int page, int cellW, int cellH, out int x, out int y)
    {
        var list = shelves[page];
        Shelf? best = null;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            // a shelf much taller than the glyph wastes the difference on every glyph put there
            if (s.Height >= cellH && s.Height <= cellH + cellH / 3 + 2 && s.X + cellW + Padding <= PageWidth
                && (best == null || s.Height < best.Height))
                best = s;
        }
        if (best == null)
        {
            int used = pageUsedHeight[page];
            if (used + cellH + Padding <= PageHeight && cellW + Padding <= PageWidth)
            {
                best = new Shelf { Y = used, Height = cellH, X = 0 };
                list.Add(best);
                pageUsedHeight[page] = used + cellH;
            }
            else
            {
                // page nearly full: any shelf tall enough will do
                for (int i = 0; i < list.Count; i++)
                {
                    var s = list[i];
                    if (s.Height >= cellH && s.X + cellW + Padding <= PageWidth && (best == null || s.Height < best.Height)) best = s;
                }
                if (best == null) { x = y = 0; return false; }
            }
        }
        x = best.X + Padding;
        y = best.Y + Padding;
        best.X += cellW;
        return true;
    }

    public void Dispose() => rasterizer.Dispose();
}
