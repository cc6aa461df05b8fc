/*
 * Checks letter joining, ligatures, mirroring and the ordering of mixed left-to-right and
 * right-to-left text. Each test lays text out through a TextGenerator, then inspects either the
 * glyph ids from ShapedGlyphAt or the positions of the quads. VisualOrder turns the quads back
 * into a string by sorting them by line and x and looking up each CharIndex in the source. Source
 * strings are in reading order and expected strings in drawn order, and an editor may itself
 * display the Hebrew literals reordered.
 */
using System.Text;
using Vornak.Engine.Text;

namespace Vornak.Engine.Tests.Text;

public class ShapingTests
{
    /// <summary>
    /// A letter that joins on both sides, so its isolated, initial, medial and final shapes all
    /// differ.
    /// </summary>
    private const string BEH = "\u0628";

    /// <summary>The drawn characters read left to right, line by line (spaces draw nothing).</summary>
    private static string VisualOrder(string text, TextLayout layout)
    {
        var quads = layout.Quads.ToArray();
        // Sorting by position keeps the result independent of the order in which the layout stores
        // its quads.
        Array.Sort(quads, (a, b) =>
        {
            int line = LineOf(layout, a).CompareTo(LineOf(layout, b));
            return line != 0 ? line : a.Destination.x.CompareTo(b.Destination.x);
        });
        var sb = new StringBuilder();
        foreach (var q in quads) sb.Append(q.CharIndex < 0 ? '…' : text[q.CharIndex]);
        return sb.ToString();
    }

    /// <summary>
    /// Line ranges include Start and exclude End. A negative CharIndex marks the ellipsis, which
    /// has no source character, and it sorts after all lines; a character outside every line gives
    /// -1 and sorts first.
    /// </summary>
    private static int LineOf(TextLayout layout, GlyphQuad q)
    {
        var lines = layout.Lines;
        for (int i = 0; i < lines.Length; i++)
            if (q.CharIndex >= lines[i].Start && q.CharIndex < lines[i].End) return i;
        return q.CharIndex < 0 ? lines.Length : -1;
    }

    private static TextLayout Lay(TextGenerator generator, string text, FontChain chain, TextDirection direction = TextDirection.AUTO)
        => generator.Generate(text, new TextSettings(chain, 24) { direction = direction });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ArabicLettersJoinAndRunRightToLeft(bool installedFont)
    {
        var face = installedFont ? SystemFonts.LoadForScript(TextScript.ARABIC) : TextTestFonts.Sans;
        if (face == null) return; // no Arabic font installed: the shipped font's case covers the shaping
        var chain = new FontChain(face);
        var generator = new TextGenerator(new GlyphAtlas());

        Lay(generator, BEH, chain);
        // ShapedGlyphAt reads the latest layout, so this value must be taken before the next Lay
        // call.
        uint isolated = generator.ShapedGlyphAt(0);
        var layout = Lay(generator, BEH + BEH + BEH, chain);
        uint initial = generator.ShapedGlyphAt(0), medial = generator.ShapedGlyphAt(1), final = generator.ShapedGlyphAt(2);

        Assert.NotEqual(0u, isolated);
        // Four entries in the set mean that no two of the shapes share a glyph.
        Assert.Equal(4, new HashSet<uint> { isolated, initial, medial, final }.Count);
        face.TryGetGlyph(0x0628, out uint nominal);
        Assert.Equal(nominal, isolated);

        // the first letter sits rightmost
        var quads = layout.Quads.ToArray();
        Assert.Equal(3, quads.Length);
        // Single also fails if a letter has no quad or more than one.
        float XOf(int charIndex) => quads.Single(q => q.CharIndex == charIndex).Destination.x;
        Assert.True(XOf(0) > XOf(1) && XOf(1) > XOf(2));
        Assert.True(layout.Lines[0].RightToLeft);
    }

    [Fact]
    public void LamAlefBecomesOneLigature()
    {
        var generator = new TextGenerator(new GlyphAtlas());
        var layout = Lay(generator, "\u0644\u0627", new FontChain(TextTestFonts.Sans));
        Assert.Equal(1, layout.Quads.Length);
        // The ligature's one quad carries the index of the first of the two letters it replaces.
        Assert.Equal(0, layout.Quads[0].CharIndex);
    }

    /// <summary>
    /// Hebrew runs come out reversed while digits and Latin words keep their inner order. In the
    /// third case the paragraph is right-to-left, so the last word is drawn leftmost, then 123,
    /// then the first word. AUTO is decided per line: in the case with a line break the first line
    /// runs left to right and the second right to left, which puts "def" to the left of the Hebrew.
    /// </summary>
    [Theory]
    // text, paragraph direction, drawn characters left to right
    [InlineData("abc אבג def", TextDirection.AUTO, "abcגבאdef")]
    [InlineData("אבג abc", TextDirection.AUTO, "abcגבא")]
    [InlineData("אבג 123 דהו", TextDirection.AUTO, "והד123גבא")]
    [InlineData("abc 123 אבג", TextDirection.LEFT_TO_RIGHT, "abc123גבא")]
    [InlineData("abc אבג 123", TextDirection.LEFT_TO_RIGHT, "abc123גבא")]
    [InlineData("אבג abc 12", TextDirection.RIGHT_TO_LEFT, "abc12גבא")]
    [InlineData("(אבג)", TextDirection.LEFT_TO_RIGHT, "(גבא)")]
    [InlineData("שלום, עולם!", TextDirection.AUTO, "!םלוע,םולש")]
    [InlineData("אבג 3.14 דה", TextDirection.AUTO, "הד3.14גבא")]
    [InlineData("abc\nאבג def", TextDirection.AUTO, "abcdefגבא")]
    [InlineData("123", TextDirection.RIGHT_TO_LEFT, "123")]
    public void MixedDirectionLinesComeOutInVisualOrder(string text, TextDirection direction, string expected)
    {
        var generator = new TextGenerator(new GlyphAtlas());
        var layout = Lay(generator, text, new FontChain(TextTestFonts.Sans), direction);
        Assert.Equal(expected, VisualOrder(text, layout));
    }

    [Fact]
    public void RightToLeftParenthesesAreMirrored()
    {
        // in a right-to-left paragraph "(" is drawn as ")" on the right side
        var sans = TextTestFonts.Sans;
        var generator = new TextGenerator(new GlyphAtlas());
        Lay(generator, "א(ב)", new FontChain(sans));
        sans.TryGetGlyph(')', out uint close);
        // Index 1 is the opening parenthesis in the source, yet its glyph is the one the font maps
        // to the closing one.
        Assert.Equal(close, generator.ShapedGlyphAt(1));
    }

    [ScriptFontFact(TextScript.HEBREW)]
    public void HebrewFromASystemFallbackKeepsVisualOrder()
    {
        var hebrew = SystemFonts.LoadForScript(TextScript.HEBREW)!;
        var serif = TextTestFonts.SystemDejaVu("DejaVuSerif.ttf");
        if (serif == null) return; // the point is a Latin face without Hebrew in front
        var chain = new FontChain(serif, hebrew);
        var generator = new TextGenerator(new GlyphAtlas());
        string text = "Go שלום now";
        // The Latin start makes the line left-to-right, so only the middle word is reversed,
        // although its glyphs come from the second face in the chain.
        Assert.Equal("Goםולשnow", VisualOrder(text, Lay(generator, text, chain)));
    }
}
