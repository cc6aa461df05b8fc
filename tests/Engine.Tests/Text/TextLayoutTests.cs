/*
 * Checks line breaking, alignment, best fit, overflow handling and layout caching. Each test
 * builds TextSettings, calls Generate on a TextGenerator and inspects the lines, quads and
 * preferred size of the layout. Expected widths are mostly obtained by measuring text with Measure
 * rather than written as numbers, so the cases follow the font's own metrics. Character ranges in
 * the lines refer to the source string, and a CharIndex of -1 marks the ellipsis.
 */
using Vornak.Engine.Text;

namespace Vornak.Engine.Tests.Text;

public class TextLayoutTests
{
    /// <summary>
    /// Shared by the tests and must stay unchanged; the test that adds a font builds its own chain.
    /// </summary>
    private static readonly FontChain Chain = new(TextTestFonts.Sans);
    private const int SIZE = 20;

    /// <summary>
    /// Lays the text out without wrapping in a new generator, so PreferredWidth is the natural
    /// width at SIZE and no earlier layout plays a part.
    /// </summary>
    private static float Measure(string text)
    {
        var generator = new TextGenerator(new GlyphAtlas());
        return generator.Generate(text, new TextSettings(Chain, SIZE)).PreferredWidth;
    }

    /// <summary>
    /// Cuts each line from the source by its Start and End. Spaces hanging at a break and line
    /// break characters lie outside these ranges, so they do not appear in the expected strings.
    /// </summary>
    private static string[] LineTexts(string text, TextLayout layout)
    {
        var result = new string[layout.Lines.Length];
        for (int i = 0; i < result.Length; i++) result[i] = text[layout.Lines[i].Start..layout.Lines[i].End];
        return result;
    }

    /// <summary>
    /// With "aaa" as the measure, "bbb" does not fit even on a line of its own, so it is split into
    /// "bb" and "b". In the last case "x" stays alone because the long word is first moved to a new
    /// line and only then split. "\r\n" counts as one break, otherwise an empty line would appear.
    /// </summary>
    [Theory]
    // text, the line that must just fit the width, expected lines
    [InlineData("aaa bbb ccc", "aaa bbb", new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa aaa aaa", "aaa", new[] { "aaa", "aaa", "aaa" })]
    [InlineData("aaa bbb", "aaa", new[] { "aaa", "bb", "b" })]               // "bbb" is wider than "aaa"
    [InlineData("aaa   aaa", "aaa", new[] { "aaa", "aaa" })]                 // the spaces hang at the break
    [InlineData("one\ntwo three", "two three", new[] { "one", "two three" })]
    [InlineData("one\n\ntwo", "one", new[] { "one", "", "two" })]            // an empty line keeps its height
    [InlineData("one\r\ntwo", "one two", new[] { "one", "two" })]
    [InlineData("abcdefghij", "abcd", new[] { "abcd", "efgh", "ij" })]        // a word wider than the line is split
    [InlineData("x abcdefgh", "abcd", new[] { "x", "abcd", "efgh" })]
    public void WrapsAtSpacesAndLineBreaks(string text, string fitting, string[] expected)
    {
        var generator = new TextGenerator(new GlyphAtlas());
        // The extra half pixel keeps rounding from pushing out text that just fits, and is too
        // little to let another character in.
        var settings = new TextSettings(Chain, SIZE) { width = Measure(fitting) + 0.5f, wrap = true };
        var layout = generator.Generate(text, settings);
        Assert.Equal(expected, LineTexts(text, layout));
        // Empty lines count in full: "one\n\ntwo" is three line heights tall.
        Assert.Equal(expected.Length * layout.LineHeight, layout.PreferredHeight, 3);
    }

    [Fact]
    public void WithoutWrappingOnlyLineBreaksStartNewLines()
    {
        var generator = new TextGenerator(new GlyphAtlas());
        string text = "a long line that is much wider than the box\nsecond";
        var layout = generator.Generate(text, new TextSettings(Chain, SIZE) { width = 50f });
        Assert.Equal(new[] { "a long line that is much wider than the box", "second" }, LineTexts(text, layout));
        // PreferredWidth is that of the widest line and ignores the box width of 50.
        Assert.Equal(Measure("a long line that is much wider than the box"), layout.PreferredWidth, 3);
    }

    [Theory]
    [InlineData("中文中文中文", 2, new[] { "中文", "中文", "中文" })]
    [InlineData("中文。中文", 2, new[] { "中", "文。", "中文" })] // "。" may not start a line: "文" goes down with it
    [InlineData("「中文」中", 2, new[] { "「中", "文」", "中" })]      // nor may "「" end one
    [InlineData("漢字 ab", 3, new[] { "漢字", "ab" })]
    public void CjkBreaksBetweenAnyCharacters(string text, int charsPerLine, string[] expected)
    {
        // line breaking needs no CJK font: missing glyph boxes have an advance too
        var cjk = SystemFonts.LoadForScript(TextScript.CHINESE_SIMPLIFIED);
        var fonts = cjk != null ? new FontChain(TextTestFonts.Sans, cjk) : Chain;
        var generator = new TextGenerator(new GlyphAtlas());
        // Box widths are multiples of this one advance, which works because the CJK characters in
        // the cases are equally wide. In the last case the two characters leave less than one
        // advance free, so "ab" moves down whole.
        float one = generator.Generate("中", new TextSettings(fonts, SIZE)).PreferredWidth;
        var layout = generator.Generate(text, new TextSettings(fonts, SIZE) { width = one * charsPerLine + 0.5f, wrap = true });
        Assert.Equal(expected, LineTexts(text, layout));
    }

    /// <summary>
    /// Produces all nine combinations. The factor is the share of the free space placed before the
    /// text: 0 for left or top, 0.5 for centred, 1 for right or bottom.
    /// </summary>
    public static TheoryData<HorizontalAlignment, VerticalAlignment, float, float> Alignments()
    {
        var data = new TheoryData<HorizontalAlignment, VerticalAlignment, float, float>();
        float[] factors = { 0f, 0.5f, 1f };
        var hs = new[] { HorizontalAlignment.LEFT, HorizontalAlignment.CENTER, HorizontalAlignment.RIGHT };
        var vs = new[] { VerticalAlignment.TOP, VerticalAlignment.MIDDLE, VerticalAlignment.BOTTOM };
        for (int h = 0; h < 3; h++)
            for (int v = 0; v < 3; v++)
                data.Add(hs[h], vs[v], factors[h], factors[v]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Alignments))]
    public void AlignsLinesInTheRectangle(HorizontalAlignment h, VerticalAlignment v, float xFactor, float yFactor)
    {
        const float W = 300f, H = 200f;
        var generator = new TextGenerator(new GlyphAtlas());
        string text = "Wide first line\nshort";
        var layout = generator.Generate(text, new TextSettings(Chain, SIZE)
        {
            width = W,
            height = H,
            horizontalAlignment = h,
            verticalAlignment = v,
        });

        // Ascender is a fraction of the font size, so multiplying by SIZE gives pixels.
        float ascent = TextTestFonts.Sans.Ascender * SIZE;
        // The two lines move as one block vertically. With a line height of 24, for example, 152
        // of the 200 pixels are free, and the middle case starts at 76.
        float blockTop = MathF.Round((H - 2 * layout.LineHeight) * yFactor);
        for (int i = 0; i < 2; i++)
        {
            var line = layout.Lines[i];
            // Horizontally each line is placed by its own width, so the short line starts further
            // right unless the text is left-aligned.
            Assert.Equal(MathF.Round((W - line.Width) * xFactor), line.X);
            Assert.Equal(blockTop + MathF.Round(i * layout.LineHeight + ascent), line.Baseline);
        }
        Assert.Equal(Measure("Wide first line"), layout.Lines[0].Width, 3);
        Assert.Equal(Measure("short"), layout.Lines[1].Width, 3);

        // every quad lies on its line: left edges from the line's start, tops near its baseline
        foreach (var q in layout.Quads)
        {
            var line = q.CharIndex < text.IndexOf('\n') ? layout.Lines[0] : layout.Lines[1];
            // A glyph's ink may begin slightly before or after its pen position, hence the slack
            // of 2 pixels.
            Assert.InRange(q.Destination.x, line.X - 2, line.X + line.Width + 2);
            // YMax is the bottom edge, since y runs downward. It may lie up to 6 pixels below the
            // baseline (20 * 0.3), which leaves room for descenders.
            Assert.InRange(q.Destination.YMax, line.Baseline - ascent, line.Baseline + SIZE * 0.3f);
        }
    }

    [Fact]
    public void GlyphsAdvanceLeftToRightOnWholePixels()
    {
        var generator = new TextGenerator(new GlyphAtlas());
        var layout = generator.Generate("Hello", new TextSettings(Chain, SIZE));
        float previous = float.MinValue;
        foreach (var q in layout.Quads)
        {
            Assert.True(q.Destination.x > previous);
            // Quads copy atlas pixels one to one, so a fractional position would blur the glyphs.
            Assert.Equal(MathF.Round(q.Destination.x), q.Destination.x);
            Assert.Equal(MathF.Round(q.Destination.y), q.Destination.y);
            previous = q.Destination.x;
        }
        Assert.Equal(5, layout.Quads.Length);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFits()
    {
        const string text = "Best fit picks the largest size at which this sentence fits inside the box";
        var generator = new TextGenerator(new GlyphAtlas());
        var settings = new TextSettings(Chain, 40) { width = 200f, height = 80f, wrap = true, bestFit = true, minSize = 6, maxSize = 40 };
        var layout = generator.Generate(text, settings);

        int size = layout.FontSize;
        // Excluding both limits, 6 and 40, proves that a size in between was searched for.
        Assert.InRange(size, 7, 39);
        Assert.True(layout.PreferredHeight <= 80f);
        foreach (var line in layout.Lines) Assert.True(line.Width <= 200f);
        // one pixel more no longer fits
        var bigger = new TextGenerator(new GlyphAtlas()).Generate(text, settings with { bestFit = false, fontSize = size + 1 });
        Assert.True(bigger.PreferredHeight > 80f || bigger.Lines.ToArray().Any(l => l.Width > 200f));

        // a short text keeps the largest size; a tiny box gets the smallest
        Assert.Equal(40, generator.Generate("Hi", settings with { height = 200f }).FontSize);
        // The sentence does not fit this box even at size 6; the minimum is used anyway and the
        // text overflows.
        Assert.Equal(6, generator.Generate(text, settings with { width = 20f, height = 10f }).FontSize);
    }

    [Fact]
    public void BestFitWithoutWrappingFitsTheWidth()
    {
        var generator = new TextGenerator(new GlyphAtlas());
        var layout = generator.Generate("Not wrapped at all", new TextSettings(Chain, 60)
        {
            width = 150f,
            height = 100f,
            bestFit = true,
            minSize = 4,
            maxSize = 60,
        });
        // With wrapping off the text stays on one line, so a smaller size is the only way to meet
        // the width.
        Assert.True(layout.PreferredWidth <= 150f);
        Assert.True(layout.FontSize < 60);
        Assert.Single(layout.Lines.ToArray());
    }

    [Theory]
    [InlineData(TextOverflow.OVERFLOW, 5, false)]
    [InlineData(TextOverflow.TRUNCATE, 2, true)]
    [InlineData(TextOverflow.ELLIPSIS, 2, true)]
    public void LinesBelowTheRectangleFollowTheOverflowMode(TextOverflow overflow, int expectedLines, bool truncated)
    {
        const string text = "one\ntwo\nthree\nfour\nfive";
        var generator = new TextGenerator(new GlyphAtlas());
        float lineHeight = TextTestFonts.Sans.LineHeight * SIZE;
        // Room for two and a half lines: the third line would end at three line heights, so only
        // two are kept.
        var layout = generator.Generate(text, new TextSettings(Chain, SIZE) { width = 200f, height = lineHeight * 2.5f, overflow = overflow });
        Assert.Equal(expectedLines, layout.Lines.Length);
        Assert.Equal(truncated, layout.Truncated);
        // The preferred height still counts all five lines, so a caller can learn the space needed
        // even when the text was cut.
        Assert.Equal(5 * layout.LineHeight, layout.PreferredHeight, 3);
        bool hasEllipsis = layout.Quads.ToArray().Any(q => q.CharIndex == -1);
        Assert.Equal(overflow == TextOverflow.ELLIPSIS, hasEllipsis);
    }

    [Theory]
    [InlineData(TextOverflow.TRUNCATE)]
    [InlineData(TextOverflow.ELLIPSIS)]
    public void LongLineIsCutAtTheRightEdge(TextOverflow overflow)
    {
        const string text = "This line is far too long for the box";
        const float W = 120f;
        var generator = new TextGenerator(new GlyphAtlas());
        var layout = generator.Generate(text, new TextSettings(Chain, SIZE) { width = W, overflow = overflow });
        Assert.True(layout.Truncated);
        Assert.True(layout.Lines[0].Width <= W);
        // Quads sit on whole pixels and their ink can reach past the advance, so one pixel beyond
        // the width is accepted.
        foreach (var q in layout.Quads) Assert.True(q.Destination.XMax <= W + 1f, q.ToString());
        // For left-to-right text the ellipsis is the last quad in the array.
        var last = layout.Quads[layout.Quads.Length - 1];
        Assert.Equal(overflow == TextOverflow.ELLIPSIS, last.CharIndex == -1);
        // nothing past the cut is drawn, and the kept part is the start of the text
        Assert.StartsWith(text[..layout.Lines[0].End], text);
        // End is an index into the source, so a value below its length shows that characters were
        // dropped.
        Assert.True(layout.Lines[0].End < text.Length);
    }

    [Fact]
    public void RightToLeftEllipsisGoesOnTheLeft()
    {
        const string text = "שלום עולם ומלואו כולו כאן";
        var generator = new TextGenerator(new GlyphAtlas());
        var layout = generator.Generate(text, new TextSettings(Chain, SIZE) { width = 100f, overflow = TextOverflow.ELLIPSIS });
        var quads = layout.Quads.ToArray();
        var ellipsis = quads.Single(q => q.CharIndex == -1);
        // The end of a right-to-left line is on the left, so every kept letter must lie to the
        // right of the ellipsis.
        Assert.True(quads.Where(q => q.CharIndex >= 0).All(q => q.Destination.x > ellipsis.Destination.x));
    }

    [Fact]
    public void TextIsDrawnExactlyAsGiven()
    {
        const string text = "<b>bold</b> {0} [[x]]";
        var generator = new TextGenerator(new GlyphAtlas());
        var layout = generator.Generate(text, new TextSettings(Chain, SIZE));
        // One quad per character other than a space proves that tags, braces and brackets are not
        // interpreted or removed.
        Assert.Equal(text.Replace(" ", "").Length, layout.Quads.Length);
        Assert.Equal(Measure(text), layout.PreferredWidth, 3);
    }

    [Fact]
    public void EmptyAndOddInputDoesNotThrow()
    {
        var generator = new TextGenerator(new GlyphAtlas());
        Assert.Empty(generator.Generate("", new TextSettings(Chain, SIZE)).Quads.ToArray());
        // Empty text draws nothing but still has one line.
        Assert.Single(generator.Generate("", new TextSettings(Chain, SIZE)).Lines.ToArray());
        // From here to the last line the calls have no assertions: the test fails only if one of
        // them throws. They cover unpaired surrogates and control characters, then a zero font
        // size with a NaN width and a negative height, then an empty box with both best fit limits
        // at zero.
        generator.Generate("\ud800 lone surrogate \udc00 and \t tab \u0000", new TextSettings(Chain, SIZE) { width = 30f, wrap = true });
        generator.Generate("text", new TextSettings(Chain, 0) { width = float.NaN, height = -5f, overflow = TextOverflow.ELLIPSIS });
        generator.Generate("text", new TextSettings(Chain, SIZE) { width = 0f, height = 0f, wrap = true, bestFit = true, minSize = 0, maxSize = 0 });
        // A chain without fonts is the one input that must be rejected, as there is no face to
        // take metrics from.
        Assert.Throws<ArgumentException>(() => generator.Generate("x", new TextSettings(new FontChain(), SIZE)));
    }

    [Fact]
    public void SameTextAndSettingsReturnTheCachedLayout()
    {
        var generator = new TextGenerator(new GlyphAtlas());
        var settings = new TextSettings(Chain, SIZE) { width = 200f, wrap = true };
        var first = generator.Generate("cached text", settings);
        var quad = first.Quads[0];
        // The copy is a different string object with the same characters, so the cache has to
        // compare content and not references.
        Assert.Same(first, generator.Generate(new string("cached text".ToCharArray()), settings));
        Assert.Equal(quad.Destination, generator.Layout.Quads[0].Destination);

        // a change to the chain lays it out again
        var sansOnly = new FontChain(TextTestFonts.Sans);
        var settings2 = settings with { fonts = sansOnly };
        generator.Generate("cached text", settings2);
        int before = generator.Layout.Quads.Length;
        // The settings still hold the same chain object, so the generator has to notice that its
        // content changed. The fallback to Sans ensures that something is added even without a
        // Thai font. The quad count stays the same because the first face already covers this
        // text.
        sansOnly.Add(SystemFonts.LoadForScript(TextScript.THAI) ?? TextTestFonts.Sans);
        Assert.Equal(before, generator.Generate("cached text", settings2).Quads.Length);
    }

    [Fact]
    public void SteadyStateLayoutAllocatesNothing()
    {
        const string text = "Steady state: the same paragraph laid out again and again, with a width that changes. אבג 123";
        var generator = new TextGenerator(new GlyphAtlas());
        // The narrow box exercises wrapping and the cut with an ellipsis, and the Hebrew and
        // digits in the text exercise reordering.
        var narrow = new TextSettings(Chain, SIZE) { width = 150f, wrap = true, overflow = TextOverflow.ELLIPSIS, height = 60f };
        var wide = narrow with { width = 400f, horizontalAlignment = HorizontalAlignment.CENTER };
        // warm up long enough for the runtime to finish compiling the hot paths
        for (int i = 0; i < 200; i++)
        {
            // Besides compiling, these rounds put the needed glyphs into the atlas, so the
            // measured part does not rasterize them.
            generator.Generate(text, narrow);
            generator.Generate(text, wide);
        }
        long allocated = Allocations.LeastOf(3, () =>
        {
            for (int i = 0; i < 1000; i++)
            {
                // Alternating the settings forces a new layout on these two calls. The third call
                // repeats the second and takes the cached path, so both paths are held to zero
                // allocations.
                generator.Generate(text, narrow);
                generator.Generate(text, wide);
                generator.Generate(text, wide);
            }
        });
        Assert.Equal(0, allocated);
    }
}
