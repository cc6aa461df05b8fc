namespace Vornak.Engine.Text;

/// <summary>
/// The result of laying out one text: glyph quads to draw, the lines, and the sizes a layout system
/// needs. It belongs to the <see cref="TextGenerator"/> that made it and is overwritten by that
/// generator's next <see cref="TextGenerator.Generate"/> call (its buffers are reused).
/// </summary>
public sealed class TextLayout
{
    internal GlyphQuad[] quads = new GlyphQuad[64];
    internal int quadCount;
    internal TextLine[] lines = new TextLine[8];
    internal int lineCount;

    internal TextLayout(GlyphAtlas atlas) { Atlas = atlas; }

    /// <summary>The atlas whose pages the quads refer to.</summary>
    public GlyphAtlas Atlas { get; }
    /// <summary>Glyphs to draw, in visual order line by line.</summary>
    public ReadOnlySpan<GlyphQuad> Quads => quads.AsSpan(0, quadCount);
    /// <summary>The lines drawn, top to bottom.</summary>
    public ReadOnlySpan<TextLine> Lines => lines.AsSpan(0, lineCount);
    /// <summary>The em size used (the chosen one with best fit).</summary>
    public int FontSize { get; internal set; }
    /// <summary>Distance between baselines in pixels.</summary>
    public float LineHeight { get; internal set; }
    /// <summary>Width of the widest line with only the text's own line breaks, at <see cref="FontSize"/>.</summary>
    public float PreferredWidth { get; internal set; }
    /// <summary>Height of all lines as wrapped (before any truncation), at <see cref="FontSize"/>.</summary>
    public float PreferredHeight { get; internal set; }
    /// <summary>Width of the widest line drawn.</summary>
    public float Width { get; internal set; }
    /// <summary>Height of the lines drawn.</summary>
    public float Height { get; internal set; }
    /// <summary>True when lines or characters were dropped to fit the rectangle.</summary>
    public bool Truncated { get; internal set; }

    internal void Reset()
    {
        quadCount = 0;
        lineCount = 0;
        Truncated = false;
        Width = Height = PreferredWidth = PreferredHeight = LineHeight = 0f;
    }

    internal void AddQuad(in GlyphQuad quad)
    {
        if (quadCount == quads.Length) Array.Resize(ref quads, quads.Length * 2);
        quads[quadCount++] = quad;
    }

    internal void AddLine(in TextLine line)
    {
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[lineCount++] = line;
    }
}
