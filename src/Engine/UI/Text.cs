using System.Runtime.CompilerServices;
using Vornak.Engine.Text;

namespace Vornak.Engine.UI;

/// <summary>
/// The text resources of one world's UI: the glyph atlas its texts draw from and the fonts a text uses
/// when it names none. Each world has its own (<see cref="Of"/>), made on first use.
/// </summary>
public sealed class UIFonts
{
    private FontChain? fallback;
    private bool failed;

    public static UIFonts Of(World world) => world.Services.GetOrAdd(() => new UIFonts());

    /// <summary>Where every text of the world keeps its glyphs.</summary>
    public GlyphAtlas Atlas { get; } = new();

    /// <summary>The shipped font then system fonts for other scripts; null when no font could be loaded.</summary>
    public FontChain? Default
    {
        get
        {
            if (fallback is not null || failed) return fallback;
            try { fallback = FontChain.CreateDefault(); }
            catch (Exception e)
            {
                failed = true;
                Log.Error($"No font could be loaded, texts will not show: {e.Message}");
            }
            return fallback;
        }
        set { fallback = value; failed = false; }
    }
}

/// <summary>The texture of one glyph atlas page, for the renderer to upload when its version changes.</summary>
public sealed class AtlasPageTexture : ITexture
{
    // pages belong to one world's atlas; the table only keeps one texture per page alive as long as the page
    private static readonly ConditionalWeakTable<AtlasPage, AtlasPageTexture> ByPage = new();

    private AtlasPageTexture(AtlasPage page) => Page = page;

    public AtlasPage Page { get; }
    public int Width => Page.Width;
    public int Height => Page.Height;

    public static AtlasPageTexture For(AtlasPage page) => ByPage.GetValue(page, static p => new AtlasPageTexture(p));
}

/// <summary>
/// A text in a rectangle. The text is drawn exactly as given (no markup), shaped for every script,
/// and rasterised at the canvas's pixel scale so it stays sharp.
/// </summary>
public sealed class Text : Graphic
{
    private string text = "";
    private TextGenerator? drawGenerator;
    private TextGenerator? measureGenerator;

    public FontChain? font;
    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.UPPER_LEFT;
    public bool wrap = true;
    public TextOverflow overflow = TextOverflow.OVERFLOW;
    public bool bestFit;
    public int minSize = 10, maxSize = 40;
    public float lineSpacing = 1f;
    public TextDirection direction = TextDirection.AUTO;

    /// <summary>Raised when the text changes (translated labels listen).</summary>
    public event Action<Text>? TextChanged;

    public string Value
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            TextChanged?.Invoke(this);
        }
    }

    /// <summary>The layout of the last draw (canvas scale applied), for carets and hit tests.</summary>
    public TextLayout? LastLayout => drawGenerator?.Layout;

    /// <summary>Screen pixels per canvas unit at the last draw.</summary>
    public float LastScale { get; private set; } = 1f;

    public FontChain? EffectiveFont => font ?? UIFonts.Of(World).Default;

    public override Vector2 PreferredSize
    {
        get
        {
            var fonts = EffectiveFont;
            if (fonts is null || text.Length == 0) return new Vector2(0, fontSize);
            measureGenerator ??= new TextGenerator(UIFonts.Of(World).Atlas);
            var s = Settings(fonts, float.PositiveInfinity, float.PositiveInfinity, 1f);
            s.bestFit = false;
            var l = measureGenerator.Generate(text, s);
            return new Vector2(l.PreferredWidth, l.PreferredHeight);
        }
    }

    /// <summary>Height the text needs at a given width (for wrapped labels).</summary>
    public float PreferredHeightFor(float width)
    {
        var fonts = EffectiveFont;
        if (fonts is null) return 0;
        measureGenerator ??= new TextGenerator(UIFonts.Of(World).Atlas);
        var l = measureGenerator.Generate(text, Settings(fonts, width, float.PositiveInfinity, 1f));
        return l.PreferredHeight;
    }

    private TextSettings Settings(FontChain fonts, float width, float height, float scale)
    {
        var s = new TextSettings(fonts, Math.Max(1, (int)MathF.Round(fontSize * scale)))
        {
            width = width,
            height = height,
            wrap = wrap,
            overflow = overflow,
            bestFit = bestFit,
            minSize = Math.Max(1, (int)MathF.Round(minSize * scale)),
            maxSize = Math.Max(1, (int)MathF.Round(maxSize * scale)),
            lineSpacing = lineSpacing,
            direction = direction,
        };
        int a = (int)alignment;
        s.horizontalAlignment = (a % 3) switch { 0 => HorizontalAlignment.LEFT, 1 => HorizontalAlignment.CENTER, _ => HorizontalAlignment.RIGHT };
        s.verticalAlignment = (a / 3) switch { 0 => VerticalAlignment.TOP, 1 => VerticalAlignment.MIDDLE, _ => VerticalAlignment.BOTTOM };
        return s;
    }

    protected internal override void Populate(UIDrawList list, in UIDrawContext ctx)
    {
        if (text.Length == 0 || ctx.color.a <= 0f) return;
        var fonts = EffectiveFont;
        if (fonts is null) return;
        drawGenerator ??= new TextGenerator(UIFonts.Of(World).Atlas);
        float scale = ctx.scale;
        LastScale = scale;
        Rect r = ctx.rect;
        TextLayout layout;
        try { layout = drawGenerator.Generate(text, Settings(fonts, r.width * scale, r.height * scale, scale)); }
        catch (Exception e)
        {
            Log.Error($"Text on {GameObject.Name} could not be laid out: {e.Message}", this);
            return;
        }
        Vector2 topLeft = ctx.ToScreen(r.x, r.YMax);
        var pages = layout.Atlas.Pages;
        Color c = ctx.color;
        foreach (ref readonly var q in layout.Quads)
        {
            var page = pages[q.Page];
            var tex = AtlasPageTexture.For(page);
            float pw = page.Width, ph = page.Height;
            Rect d = q.Destination;
            Rect s = q.Source;
            float x0 = topLeft.x + d.x, y0 = topLeft.y + d.y, x1 = x0 + d.width, y1 = y0 + d.height;
            // uv y runs up from the texture's bottom; atlas rows run down from the top
            float u0 = s.x / pw, u1 = s.XMax / pw;
            float vTop = 1f - s.y / ph, vBottom = 1f - s.YMax / ph;
            list.AddQuad(tex,
                new UIVertex(new Vector2(x0, y1), new Vector2(u0, vBottom), c),
                new UIVertex(new Vector2(x0, y0), new Vector2(u0, vTop), c),
                new UIVertex(new Vector2(x1, y0), new Vector2(u1, vTop), c),
                new UIVertex(new Vector2(x1, y1), new Vector2(u1, vBottom), c),
                alphaOnly: true);
        }
    }

    protected internal override void OnDestroy()
    {
        drawGenerator?.Dispose();
        measureGenerator?.Dispose();
    }
}
