using System.Text;
using BenchmarkDotNet.Attributes;
using Vornak.Engine.Text;

namespace Vornak.Bench;

/// <summary>
/// Text engine costs: building a CJK atlas from nothing (target: 3,500 characters in at most
/// 150 ms), and laying out a paragraph whose glyphs are already in the atlas.
/// </summary>
[MemoryDiagnoser]
public class TextBenchmarks
{
    private const int CJK_CHARACTERS = 3500;
    private const int CJK_SIZE = 32;

    private const string PARAGRAPH =
        "Roll the block across the board and stand it upright on the exit tile. Bridges open when a switch is pressed, "
        + "fragile tiles break under a standing block, and the split halves can be moved one at a time. "
        + "Ελληνικά και Кириллица share the line with English, and שלום עולם runs right to left with 123 kept in order.";

    private FontChain? cjkFonts;
    private string cjkCharacters = "";
    private FontChain latinFonts = null!;
    private GlyphAtlas paragraphAtlas = null!;
    private TextGenerator generator = null!;
    private TextSettings narrow, wide;
    private string paragraphCopy = "";
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        latinFonts = new FontChain(FontAssets.LoadDefault());
        paragraphAtlas = new GlyphAtlas();
        generator = new TextGenerator(paragraphAtlas);
        narrow = new TextSettings(latinFonts, 18) { width = 320f, wrap = true, horizontalAlignment = HorizontalAlignment.CENTER };
        wide = narrow with { width = 560f };
        paragraphCopy = PARAGRAPH + " ";
        // glyphs go into the atlas here, so the layout benchmarks measure layout alone
        generator.Generate(PARAGRAPH, narrow);
        generator.Generate(PARAGRAPH, wide);

        var cjk = SystemFonts.LoadForScript(TextScript.CHINESE_SIMPLIFIED);
        if (cjk == null)
        {
            Console.WriteLine("TextBenchmarks: no CJK font installed (fontconfig found none; install fonts-noto-cjk); BuildCjkAtlas is skipped and measures nothing.");
            return;
        }
        cjkFonts = new FontChain(cjk);
        var sb = new StringBuilder(CJK_CHARACTERS);
        for (int cp = 0x4E00; cp <= 0x9FFF && sb.Length < CJK_CHARACTERS; cp++)
            if (cjk.HasCharacter(cp)) sb.Append((char)cp);
        cjkCharacters = sb.ToString();
    }

    [Benchmark]
    public int BuildCjkAtlas()
    {
        if (cjkFonts == null) return 0;
        using var atlas = new GlyphAtlas();
        atlas.Prepare(cjkFonts, cjkCharacters, CJK_SIZE);
        return atlas.Pages.Count;
    }

    /// <summary>Line breaking, alignment and quads; shaping is reused (the width changes every call).</summary>
    [Benchmark]
    public int LayoutParagraph()
    {
        flip = !flip;
        return generator.Generate(PARAGRAPH, flip ? narrow : wide).Quads.Length;
    }

    /// <summary>Everything, shaping included (the text changes every call).</summary>
    [Benchmark]
    public int ShapeAndLayoutParagraph()
    {
        flip = !flip;
        return generator.Generate(flip ? PARAGRAPH : paragraphCopy, narrow).Quads.Length;
    }
}
