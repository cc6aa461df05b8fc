namespace Vornak.Engine.Text;

public enum HorizontalAlignment { LEFT, CENTER, RIGHT }

public enum VerticalAlignment { TOP, MIDDLE, BOTTOM }

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Everything is drawn, past the rectangle if need be.</summary>
    OVERFLOW,
    /// <summary>Lines below the rectangle are dropped; without wrapping, characters past its right edge too.</summary>
    TRUNCATE,
    /// <summary>As <see cref="TRUNCATE"/>, and the last line kept ends with "…".</summary>
    ELLIPSIS,
}

/// <summary>Base direction of each paragraph.</summary>
public enum TextDirection
{
    /// <summary>From the paragraph's first strongly directional letter (left-to-right when there is none).</summary>
    AUTO,
    LEFT_TO_RIGHT,
    RIGHT_TO_LEFT,
}

/// <summary>How to lay out one text. Build with <see cref="TextSettings(FontChain, int)"/> and change what differs.</summary>
public struct TextSettings : IEquatable<TextSettings>
{
    /// <summary>Faces in fallback order; the first one's metrics set the line height.</summary>
    public FontChain fonts;
    /// <summary>Em size in pixels (the size used when <see cref="bestFit"/> is off).</summary>
    public int fontSize;
    /// <summary>Rectangle size in pixels; <see cref="float.PositiveInfinity"/> for no limit.</summary>
    public float width, height;
    public HorizontalAlignment horizontalAlignment;
    public VerticalAlignment verticalAlignment;
    /// <summary>Break lines that are wider than <see cref="width"/> at spaces (and between CJK characters).</summary>
    public bool wrap;
    public TextOverflow overflow;
    /// <summary>Use the largest size in [<see cref="minSize"/>, <see cref="maxSize"/>] at which the text fits the rectangle.</summary>
    public bool bestFit;
    public int minSize, maxSize;
    /// <summary>Line height as a multiple of the primary font's (1 when zero or less).</summary>
    public float lineSpacing;
    public TextDirection direction;

    public TextSettings(FontChain fonts, int fontSize)
    {
        this.fonts = fonts;
        this.fontSize = fontSize;
        width = float.PositiveInfinity;
        height = float.PositiveInfinity;
        horizontalAlignment = HorizontalAlignment.LEFT;
        verticalAlignment = VerticalAlignment.TOP;
        wrap = false;
        overflow = TextOverflow.OVERFLOW;
        bestFit = false;
        minSize = 1;
        maxSize = fontSize;
        lineSpacing = 1f;
        direction = TextDirection.AUTO;
    }

    public readonly bool Equals(TextSettings o) =>
        ReferenceEquals(fonts, o.fonts) && fontSize == o.fontSize && width.Equals(o.width) && height.Equals(o.height)
        && horizontalAlignment == o.horizontalAlignment && verticalAlignment == o.verticalAlignment && wrap == o.wrap
        && overflow == o.overflow && bestFit == o.bestFit && minSize == o.minSize && maxSize == o.maxSize
        && lineSpacing.Equals(o.lineSpacing) && direction == o.direction;

    public override readonly bool Equals(object? obj) => obj is TextSettings s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(fonts, fontSize, width, height, wrap, overflow, bestFit, direction);
    public static bool operator ==(TextSettings a, TextSettings b) => a.Equals(b);
    public static bool operator !=(TextSettings a, TextSettings b) => !a.Equals(b);
}

/// <summary>One glyph to draw: copy <see cref="Source"/> of atlas page <see cref="Page"/> to <see cref="Destination"/>.</summary>
public readonly struct GlyphQuad
{
    public GlyphQuad(int page, Rect source, Rect destination, int charIndex)
    {
        Page = page; Source = source; Destination = destination; CharIndex = charIndex;
    }

    /// <summary>Index into <see cref="GlyphAtlas.Pages"/>.</summary>
    public int Page { get; }
    /// <summary>Pixel rectangle in the page, top-left origin.</summary>
    public Rect Source { get; }
    /// <summary>Pixel rectangle relative to the layout rectangle's top-left corner, y down.</summary>
    public Rect Destination { get; }
    /// <summary>Index in the text of the first character this glyph draws (-1 for the ellipsis).</summary>
    public int CharIndex { get; }

    public override string ToString() => $"page {Page} {Source} -> {Destination} char {CharIndex}";
}

/// <summary>One laid-out line.</summary>
public readonly struct TextLine
{
    public TextLine(int start, int end, float x, float baseline, float width, bool rightToLeft)
    {
        Start = start; End = end; X = x; Baseline = baseline; Width = width; RightToLeft = rightToLeft;
    }

    /// <summary>Text index of the line's first character.</summary>
    public int Start { get; }
    /// <summary>Text index after the line's last drawn character (trailing spaces excluded).</summary>
    public int End { get; }
    /// <summary>Left edge of the line, relative to the rectangle.</summary>
    public float X { get; }
    /// <summary>Baseline, relative to the rectangle's top, y down.</summary>
    public float Baseline { get; }
    public float Width { get; }
    /// <summary>True when the line's paragraph runs right to left.</summary>
    public bool RightToLeft { get; }
}
