/*
 * Checks how glyph outlines become coverage bytes and how the results are kept on atlas pages. The
 * rasterizer tests draw an outline through a callback, then read the rasterizer's Coverage buffer,
 * using the returned bitmap for its size and position. The atlas tests fill an atlas directly with
 * GetGlyph and Prepare or indirectly through a TextGenerator. They take page versions and counters
 * before and after a call, so unchanged numbers show that stored glyphs were reused.
 */
using Vornak.Engine.Text;

namespace Vornak.Engine.Tests.Text;

public class GlyphRasterizerTests
{
    /// <summary>
    /// Adds one closed contour whose corner order sets the winding. With y pointing up, the false
    /// case goes right, up, left, and the true case goes up, right, down, so the two cancel where
    /// they overlap.
    /// </summary>
    private static void Square(IOutlineSink s, float x0, float y0, float x1, float y1, bool clockwise)
    {
        s.MoveTo(x0, y0);
        if (clockwise) { s.LineTo(x0, y1); s.LineTo(x1, y1); s.LineTo(x1, y0); }
        else { s.LineTo(x1, y0); s.LineTo(x1, y1); s.LineTo(x0, y1); }
        s.ClosePath();
    }

    /// <summary>
    /// Coverage is row by row with b.Width as the stride, and row 0 is the top of the glyph.
    /// </summary>
    private static byte At(GlyphRasterizer r, GlyphBitmap b, int x, int y) => r.Coverage[y * b.Width + x];

    /// <summary>
    /// Adds up coverage with 255 counting as one pixel, which gives the filled area in square
    /// pixels.
    /// </summary>
    private static float Sum(GlyphRasterizer r) { float sum = 0; foreach (byte c in r.Coverage) sum += c / 255f; return sum; }

    [Fact]
    public void PixelAlignedSquareIsFullyCovered()
    {
        using var r = new GlyphRasterizer();
        var b = r.RasterizeOutline(s => Square(s, 2, 2, 6, 6, clockwise: false));
        // Top is the negated upper edge, because bitmap rows run downward while outline y runs
        // upward: the square's top at y = 6 becomes -6.
        Assert.Equal((4, 4, 2, -6), (b.Width, b.Height, b.Left, b.Top));
        foreach (byte c in r.Coverage) Assert.Equal(255, c);
    }

    [Fact]
    public void HalfCoveredEdgePixelsAreHalfGrey()
    {
        using var r = new GlyphRasterizer();
        var b = r.RasterizeOutline(s => Square(s, 0.5f, 0f, 3.5f, 2f, clockwise: false));
        Assert.Equal(4, b.Width);
        for (int y = 0; y < b.Height; y++)
        {
            // The left edge at 0.5 covers half of column 0 and the right edge at 3.5 half of
            // column 3. Half of 255 is 127.5, so the range leaves room for rounding either way.
            Assert.InRange(At(r, b, 0, y), 126, 129);
            Assert.Equal(255, At(r, b, 1, y));
            Assert.Equal(255, At(r, b, 2, y));
            Assert.InRange(At(r, b, 3, y), 126, 129);
        }
    }

    [Fact]
    public void WindingRuleFillsOverlapsOnceAndCutsReversedHoles()
    {
        using var r = new GlyphRasterizer();
        // two overlapping squares wound the same way, plus a hole wound the other way
        var b = r.RasterizeOutline(s =>
        {
            Square(s, 0, 0, 6, 6, clockwise: false);
            Square(s, 3, 0, 9, 6, clockwise: false);
            // Inside the first square the winding is 1, and this reversed contour brings it to 0,
            // which leaves one empty pixel.
            Square(s, 1, 1, 2, 2, clockwise: true);
        });
        Assert.Equal(9, b.Width);
        Assert.Equal(255, At(r, b, 4, 3)); // overlap: winding 2 still reads as full
        Assert.Equal(255, At(r, b, 7, 3));
        Assert.Equal(0, At(r, b, 1, 6 - 2)); // the hole (y is flipped: outline y 1..2 is row 4)
        // The union of the squares is 9 by 6, or 54 pixels, and the hole removes one. Counting the
        // overlap twice would give a larger sum.
        Assert.Equal(9 * 6 - 1, Sum(r), 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CurvesAreFlattenedCloseToTheTrueArea(bool cubic)
    {
        using var r = new GlyphRasterizer();
        const float R = 10f, K = 0.5523f; // cubic circle constant
        var b = r.RasterizeOutline(s =>
        {
            s.MoveTo(R, 0);
            if (cubic)
            {
                s.CubicTo(R, R * K, R * K, R, 0, R);
                s.CubicTo(-R * K, R, -R, R * K, -R, 0);
                s.CubicTo(-R, -R * K, -R * K, -R, 0, -R);
                s.CubicTo(R * K, -R, R, -R * K, R, 0);
            }
            else
            {
                // eight quadratic arcs, control points on the tangents' crossing
                for (int i = 1; i <= 8; i++)
                {
                    double a0 = (i - 1) * Math.PI / 4, a1 = i * Math.PI / 4, mid = (a0 + a1) / 2;
                    // Each arc spans 45 degrees, so the tangents at its ends cross at R /
                    // cos(22.5°), about 10.82 from the centre. A control point at that distance
                    // keeps neighbouring arcs smooth where they meet.
                    float c = (float)(R / Math.Cos(Math.PI / 8));
                    s.QuadraticTo(c * (float)Math.Cos(mid), c * (float)Math.Sin(mid), R * (float)Math.Cos(a1), R * (float)Math.Sin(a1));
                }
            }
            s.ClosePath();
        });
        Assert.Equal(20, b.Width);
        // The true area is about 314 pixels, so flattening may be off by roughly 3 pixels in
        // total.
        Assert.Equal(MathF.PI * R * R, Sum(r), 0.01 * MathF.PI * R * R);
        Assert.Equal(255, At(r, b, 10, 10));
        // The nearest point of this corner pixel is about 12.7 from the centre, well outside the
        // radius of 10.
        Assert.Equal(0, At(r, b, 0, 0));
    }

    [Fact]
    public void GlyphWithoutOutlineIsEmpty()
    {
        using var r = new GlyphRasterizer();
        var sans = TextTestFonts.Sans;
        sans.TryGetGlyph(' ', out uint space);
        // A space has a glyph id but no contours, so an empty bitmap is a normal result and not a
        // failure.
        Assert.True(r.Rasterize(sans, space, 32).IsEmpty);
        sans.TryGetGlyph('H', out uint h);
        var b = r.Rasterize(sans, h, 32);
        Assert.False(b.IsEmpty);
        Assert.True(b.Top < 0); // above the baseline
        // At 32 pixels per em the expected height is about 0.73 * 32 = 23.4, and the range allows
        // for rounding out to whole pixels.
        Assert.InRange(b.Height, 20, 26); // cap height of DejaVu is ~0.73 em
    }
}

public class GlyphAtlasTests
{
    private static readonly FontChain Chain = new(TextTestFonts.Sans);

    /// <summary>
    /// Copies the numbers into a new array, so a later change to a page does not alter the
    /// snapshot. A page added later also shows, as a different length.
    /// </summary>
    private static int[] Versions(GlyphAtlas atlas) => atlas.Pages.Select(p => p.Version).ToArray();

    [Fact]
    public void TextWhoseGlyphsArePresentDoesNotTouchTheAtlas()
    {
        using var atlas = new GlyphAtlas();
        var generator = new TextGenerator(atlas);
        var settings = new TextSettings(Chain, 24);
        generator.Generate("Hello, world", settings);
        var versions = Versions(atlas);
        int glyphs = atlas.GlyphCount, rasterized = atlas.RasterizedCount;
        // Taking the dirty region also resets it. This call must come before the repeated text, or
        // the check for no dirty region below would still find the first upload.
        Assert.True(atlas.Pages[0].TryTakeDirtyRegion(out _, out _, out int w, out int h) && w > 0 && h > 0);

        // other text, same glyphs, another generator and another wrapping
        new TextGenerator(atlas).Generate("world Hello, Hello", settings with { width = 60f, wrap = true });
        // Every character here already occurs in "Hello, world", including the e and the r, so
        // nothing needs rasterizing.
        generator.Generate("low, lower", settings);
        Assert.Equal(versions, Versions(atlas));
        Assert.Equal(glyphs, atlas.GlyphCount);
        Assert.Equal(rasterized, atlas.RasterizedCount);
        Assert.False(atlas.Pages[0].TryTakeDirtyRegion(out _, out _, out _, out _));

        // a new character, or a new size, is a new glyph
        generator.Generate("Hello!", settings);
        // Only the exclamation mark is missing from the first text, hence exactly one more glyph.
        Assert.Equal(glyphs + 1, atlas.GlyphCount);
        Assert.NotEqual(versions, Versions(atlas));
        versions = Versions(atlas);
        // The H is stored at size 24, but size is part of what identifies a glyph, so 25 writes
        // new pixels.
        new TextGenerator(atlas).Generate("H", settings with { fontSize = 25 });
        Assert.NotEqual(versions, Versions(atlas));
    }

    [Fact]
    public void QuadsPointAtTheGlyphsPixels()
    {
        using var atlas = new GlyphAtlas();
        var layout = new TextGenerator(atlas).Generate("Ab", new TextSettings(Chain, 32));
        foreach (var q in layout.Quads)
        {
            var page = atlas.Pages[q.Page];
            int ink = 0;
            for (int y = (int)q.Source.y; y < q.Source.YMax; y++)
                for (int x = (int)q.Source.x; x < q.Source.XMax; x++)
                    ink += page.Pixels[y * page.Width + x];
            // Source is a rectangle in page pixels. The sum must exceed that of 20 fully covered
            // pixels, which a quad pointing at an empty area could not reach.
            Assert.True(ink > 255 * 20, q.ToString());
            // Equal sizes mean one atlas pixel lands on one screen pixel, without scaling.
            Assert.Equal(q.Source.Size, q.Destination.Size);
        }
    }

    [Fact]
    public void PackedGlyphsNeverOverlapAndSpillToNewPages()
    {
        // The pages are kept this small so that the 62 glyphs below cannot share one.
        using var atlas = new GlyphAtlas(64, 64, padding: 1);
        var face = TextTestFonts.Sans;
        var stored = new List<AtlasGlyph>();
        string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        foreach (char c in chars)
        {
            face.TryGetGlyph(c, out uint g);
            var entry = atlas.GetGlyph(face, g, 20);
            Assert.False(entry.IsEmpty);
            stored.Add(entry);
        }
        Assert.True(atlas.Pages.Count > 1);
        for (int i = 0; i < stored.Count; i++)
        {
            var a = stored[i];
            // Padding applies at the page border too. A glyph 12 wide may start at 51 at most: it
            // then ends before column 63, which stays empty.
            Assert.InRange(a.X, 1, 64 - a.Width - 1);
            Assert.InRange(a.Y, 1, 64 - a.Height - 1);
            for (int j = i + 1; j < stored.Count; j++)
            {
                var b = stored[j];
                // Glyphs on different pages may use the same coordinates.
                if (a.Page != b.Page) continue;
                // padding included: at least one empty pixel between neighbours
                bool apart = a.X + a.Width + 1 <= b.X || b.X + b.Width + 1 <= a.X || a.Y + a.Height + 1 <= b.Y || b.Y + b.Height + 1 <= a.Y;
                Assert.True(apart, $"glyph {chars[i]} overlaps {chars[j]}");
            }
        }
        // asking again returns the same place
        face.TryGetGlyph('A', out uint ga);
        Assert.Equal(stored[0].X, atlas.GetGlyph(face, ga, 20).X);
    }

    [Fact]
    public void GlyphLargerThanAPageIsSkippedWithAWarning()
    {
        using var cap = Log.Capture();
        // the capture still sees it; the test host treats console errors as a crash report
        bool wasEnabled = Log.Enabled;
        Log.Enabled = false;
        try
        {
            using var atlas = new GlyphAtlas(32, 32);
            TextTestFonts.Sans.TryGetGlyph('W', out uint w);
            Assert.True(atlas.GetGlyph(TextTestFonts.Sans, w, 200).IsEmpty);
            // A glyph that cannot fit must not leave an empty page behind.
            Assert.Empty(atlas.Pages);
            Assert.True(cap.Contains(LogLevel.WARNING, "larger than an atlas page"));
        }
        finally { Log.Enabled = wasEnabled; }
    }

    [Fact]
    public void ClearEmptiesTheAtlasAndLayoutsRefetchTheirGlyphs()
    {
        using var atlas = new GlyphAtlas();
        var generator = new TextGenerator(atlas);
        var settings = new TextSettings(Chain, 24);
        generator.Generate("Clear me", settings);
        int quads = generator.Layout.Quads.Length;
        atlas.Clear();
        Assert.Equal(0, atlas.GlyphCount);
        // Text and settings are unchanged, so a generator that only returned its cached layout
        // would pass this line. The glyph count below shows that the glyphs really were stored
        // again.
        Assert.Equal(quads, generator.Generate("Clear me", settings).Quads.Length);
        Assert.True(atlas.GlyphCount > 0);
    }

    [ScriptFontFact(TextScript.CHINESE_SIMPLIFIED)]
    public void PrepareStoresEveryCharacterOfALanguage()
    {
        // The null-forgiving operator relies on the attribute above, which skips the test when no
        // font is found for the script.
        var cjk = new FontChain(TextTestFonts.Sans, SystemFonts.LoadForScript(TextScript.CHINESE_SIMPLIFIED)!);
        using var atlas = new GlyphAtlas();
        const string chars = "中文字体测试漢語";
        atlas.Prepare(cjk, chars, 24);
        int rasterized = atlas.RasterizedCount;
        // The eight characters are all different, so each one is rasterized exactly once.
        Assert.Equal(chars.Length, rasterized);
        var versions = Versions(atlas);
        // Uses four of the prepared characters in another order, which must cost no further
        // rasterizing.
        new TextGenerator(atlas).Generate("测试中文", new TextSettings(cjk, 24));
        Assert.Equal(versions, Versions(atlas));
        Assert.Equal(rasterized, atlas.RasterizedCount);
    }
}
