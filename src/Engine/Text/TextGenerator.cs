/*
 * Turns a string into positioned glyph quads in two stages that are cached separately. Generate
 * first has Shape cut the text into paragraphs and runs and store glyphs and advances in ems;
 * Build then picks a size, breaks lines, trims overflow and emits quads in pixels. Since shaping
 * knows no pixel size, a new width, size or alignment reruns only Build, and best fit can try
 * sizes without shaping again. The stages share arrays indexed by UTF-16 position in the whole
 * text, so Build must follow a finished Shape of the same string.
 */
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Vornak.Engine.Text;

/// <summary>
/// Lays out text: fallback runs and bidi levels, HarfBuzz shaping, line breaking, alignment,
/// overflow and best fit, then glyph quads from a <see cref="GlyphAtlas"/>. Keep one generator per
/// text element: it remembers the last result, so asking again for the same text and settings does
/// no work, and its buffers are reused so steady-state layout allocates nothing. Not thread-safe.
/// </summary>
public sealed class TextGenerator : IDisposable
{
    /// <summary>
    /// CLUSTER_START marks the first UTF-16 unit of a shaped cluster. Lines are split only at such
    /// units, because the others carry no advance of their own and cutting there would tear a
    /// ligature or a base and its mark.
    /// </summary>
    private const byte CLUSTER_START = 1, INVISIBLE = 2;
    /// <summary>
    /// Slack in pixels for width and height tests, so that a sum of float advances that lands a
    /// hair over the limit still counts as fitting.
    /// </summary>
    private const float FIT_EPSILON = 0.01f;
    private const int TAB_SPACES = 4;

    /// <summary>
    /// One glyph as HarfBuzz returned it, in ems so that it serves every font size. The cluster is
    /// an index into the whole text, not into the run.
    /// </summary>
    private struct ShapedGlyph
    {
        public uint glyph;
        public int cluster;
        public float advance, offsetX, offsetY; // ems
        public int face;
        public bool invisible;
    }

    /// <summary>
    /// A stretch of text shaped in one call. Its range is half-open, and glyphStart and glyphCount,
    /// filled in by ShapeRun, point into the shared glyph array. An odd level means right-to-left.
    /// </summary>
    private struct Run
    {
        public int start, end, face, glyphStart, glyphCount;
        public byte level;
        public Script script;
    }

    /// <summary>
    /// A half-open range between hard line breaks, without the "\n" or "\r\n" that ends it. Its
    /// level is 0 for left-to-right and 1 for right-to-left.
    /// </summary>
    private struct Paragraph
    {
        public int start, end;
        public byte level;
    }

    /// <summary>
    /// A half-open text range that leaves out trailing spaces, so the spaces at a wrap point belong
    /// to no line.
    /// </summary>
    private struct Line
    {
        public int start, end, paragraph;
        public float width; // px, trailing spaces excluded
        /// <summary>
        /// An emergency line was cut inside a word because no break point fitted, which best fit
        /// treats as a failure. An ellipsis line gets the mark appended when it is emitted, and its
        /// width does not include it.
        /// </summary>
        public bool emergency, ellipsis;
    }

    /// <summary>
    /// A piece of a line while it is being put in visual order.
    /// </summary>
    private struct Segment
    {
        public int run; // -1: the ellipsis
        public byte level;
    }

    /// <summary>
    /// Reused for each run, and owned by this generator until Dispose.
    /// </summary>
    private readonly Buffer buffer = new();
    private readonly TextLayout layout;

    // per UTF-16 unit of the text
    private int[] codepoints = new int[64];   // -1 on the low half of a surrogate pair
    private float[] advances = new float[64]; // ems, on each cluster's first unit
    private byte[] flags = new byte[64];
    private byte[] levels = new byte[64];
    /// <summary>
    /// Scratch classes that ResolveBidi rewrites step by step; its lasting result is in the levels
    /// array.
    /// </summary>
    private BidiClass[] types = new BidiClass[64];
    /// <summary>
    /// Glyphs of the runs one after another: the runs in text order, but the glyphs inside a
    /// right-to-left run in visual order, as HarfBuzz delivers them.
    /// </summary>
    private ShapedGlyph[] glyphs = new ShapedGlyph[64];
    private int glyphCount;
    private Run[] runs = new Run[8];
    private int runCount;
    private Paragraph[] paragraphs = new Paragraph[4];
    private int paragraphCount;
    private Line[] lines = new Line[8];
    private int lineCount;
    private Segment[] segments = new Segment[8];

    // what the current shaping and layout were made from
    private string? shapedText;
    private FontChain? shapedFonts;
    private int shapedFontsVersion = -1;
    private TextDirection shapedDirection;
    private string? layoutText;
    private TextSettings layoutSettings;
    private int layoutFontsVersion = -1;
    private int layoutAtlasGeneration = -1;

    // ellipsis glyph(s), per chain
    private FontChain? ellipsisFonts;
    private int ellipsisFontsVersion = -1;
    private int ellipsisFace;
    private uint ellipsisGlyph;
    private int ellipsisRepeat;
    private float ellipsisAdvance; // ems, one glyph

    /// <param name="atlas">Where glyphs are stored (a world's UI keeps one, <c>UIFonts.Of(world).Atlas</c>).</param>
    public TextGenerator(GlyphAtlas atlas)
    {
        Atlas = atlas ?? throw new ArgumentNullException(nameof(atlas));
        layout = new TextLayout(Atlas);
    }

    public GlyphAtlas Atlas { get; }

    /// <summary>The last result (empty before the first <see cref="Generate"/>).</summary>
    public TextLayout Layout => layout;

    /// <summary>
    /// Lays out <paramref name="text"/> (drawn exactly as given: no markup is read). Returns this
    /// generator's <see cref="Layout"/>, valid until the next call.
    /// </summary>
    public TextLayout Generate(string text, in TextSettings settings)
    {
        // A null text is laid out as an empty one, which still yields one empty line.
        text ??= "";
        var fonts = settings.fonts;
        if (fonts == null || fonts.Count == 0) throw new ArgumentException("Text settings need a font chain with at least one face.", nameof(settings));

        // The chain's version is compared as well as the settings, to notice a chain that changed
        // behind the same reference. The atlas generation is compared because the quads hold page
        // positions taken from the atlas.
        if (layoutText != null && string.Equals(layoutText, text, StringComparison.Ordinal) && settings.Equals(layoutSettings)
            && fonts.Version == layoutFontsVersion && Atlas.Generation == layoutAtlasGeneration)
            return layout;

        // Only the text, the chain and the direction affect shaping, so a change of size, width or
        // overflow skips this block and goes straight to Build.
        if (!(shapedText != null && string.Equals(shapedText, text, StringComparison.Ordinal) && ReferenceEquals(shapedFonts, fonts)
              && fonts.Version == shapedFontsVersion && shapedDirection == settings.direction))
        {
            shapedText = null; // a shaping that throws must not be taken for a finished one
            Shape(text, fonts, settings.direction);
            shapedText = text;
            shapedFonts = fonts;
            shapedFontsVersion = fonts.Version;
            shapedDirection = settings.direction;
        }

        // Cleared for the same reason as shapedText: if Build throws halfway, the next call must
        // not return the half-filled layout from the early exit above.
        layoutText = null;
        Build(text, settings);
        layoutText = text;
        layoutSettings = settings;
        layoutFontsVersion = fonts.Version;
        layoutAtlasGeneration = Atlas.Generation;
        return layout;
    }

    /// <summary>The first glyph shaped for the character at <paramref name="charIndex"/> (0 when none); for tests.</summary>
    internal uint ShapedGlyphAt(int charIndex)
    {
        // Only a cluster's first unit can match. If "fi" became one ligature glyph, asking for the
        // "i" gives 0.
        for (int g = 0; g < glyphCount; g++)
            if (glyphs[g].cluster == charIndex) return glyphs[g].glyph;
        return 0;
    }

    // ---------------------------------------------------------------- shaping

    private void Shape(string text, FontChain fonts, TextDirection direction)
    {
        int n = text.Length;
        EnsureCharCapacity(n);
        glyphCount = 0;
        runCount = 0;
        paragraphCount = 0;
        for (int i = 0; i < n; i++)
        {
            // Both halves of a surrogate pair keep a slot so that indexes match the string. The
            // low half gets -1, which later loops use to skip it.
            int cp = TextUnicode.ReadCodepoint(text, i, out int units);
            codepoints[i] = cp;
            advances[i] = 0f;
            flags[i] = 0;
            if (units == 2)
            {
                codepoints[i + 1] = -1;
                advances[i + 1] = 0f;
                flags[i + 1] = 0;
                i++;
            }
        }

        int start = 0;
        // Runs at least once, so empty text gives one empty paragraph. A trailing break gives one
        // too: "a\n" becomes the ranges 0 to 1 and 2 to 2, hence two lines.
        while (true)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = n;
            // "\r\n" ends a line like "\n"
            int paraEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            // Terminators lie outside the paragraph range that ResolveBidi writes, so their levels
            // are set here instead of keeping values from an earlier text.
            if (end < n) levels[end] = 0;
            if (paraEnd < end) levels[paraEnd] = 0;
            byte level = ResolveBidi(start, paraEnd, direction);
            AddParagraph(start, paraEnd, level);
            Itemize(text, fonts, start, paraEnd);
            if (end >= n) break;
            start = end + 1;
        }

        // Shaping waits until the paragraphs are itemized. The runs are passed by reference
        // because ShapeRun writes their glyph range back into the array.
        for (int r = 0; r < runCount; r++) ShapeRun(text, fonts, ref runs[r]);
    }

    private void AddParagraph(int start, int end, byte level)
    {
        if (paragraphCount == paragraphs.Length) Array.Resize(ref paragraphs, paragraphs.Length * 2);
        paragraphs[paragraphCount++] = new Paragraph { start = start, end = end, level = level };
    }

    /// <summary>
    /// A simple bidi pass over one paragraph: strong letters set the direction, European digits
    /// stay left-to-right, neutrals take the direction around them (or the paragraph's when the two
    /// sides differ). Explicit embeddings and isolates are not supported.
    /// </summary>
    private byte ResolveBidi(int s, int e, TextDirection direction)
    {
        bool anyRtl = false;
        BidiClass first = BidiClass.ON;
        for (int i = s; i < e; i++)
        {
            int cp = codepoints[i];
            // The low half of a pair copies the class of its high half, so both end up at the same
            // level and no run can begin between them.
            var t = cp < 0 ? types[i - 1] : TextUnicode.GetBidiClass(cp);
            types[i] = t;
            // Arabic numbers call for the full pass but are not strong, so they do not decide the
            // paragraph direction in the first-letter test below.
            if (t is BidiClass.R or BidiClass.AL or BidiClass.AN) anyRtl = true;
            if (first == BidiClass.ON && t is BidiClass.L or BidiClass.R or BidiClass.AL) first = t;
        }
        // With no explicit direction, the first strong letter decides; text with none, such as
        // "123", is left-to-right.
        byte para = direction switch
        {
            TextDirection.LEFT_TO_RIGHT => 0,
            TextDirection.RIGHT_TO_LEFT => 1,
            _ => first is BidiClass.R or BidiClass.AL ? (byte)1 : (byte)0,
        };
        // Plain left-to-right text needs none of the steps below. A right-to-left paragraph does
        // even without such letters, since its neutrals and Latin words get different levels.
        if (!anyRtl && para == 0)
        {
            Array.Fill(levels, (byte)0, s, e - s);
            return para;
        }
        // The direction assumed just outside both ends of the paragraph, used wherever a character
        // has no neighbour on one side.
        var sos = para == 1 ? BidiClass.R : BidiClass.L;

        // marks take the class of what they sit on
        var prev = sos;
        for (int i = s; i < e; i++)
        {
            if (types[i] == BidiClass.NSM) types[i] = prev;
            prev = types[i];
        }
        // digits after Arabic letters are Arabic numbers; Arabic letters are right-to-left
        var lastStrong = sos;
        for (int i = s; i < e; i++)
        {
            var t = types[i];
            // This must come before the separator step, which compares the classes on both sides.
            // It also has to see AL before the line below turns it into R, because digits after
            // Hebrew stay European.
            if (t == BidiClass.EN && lastStrong == BidiClass.AL) types[i] = BidiClass.AN;
            else if (t is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = t;
            if (t == BidiClass.AL) types[i] = BidiClass.R;
        }
        // separators inside numbers ("1,000", "3.5", "12:30") belong to the number
        for (int i = s + 1; i + 1 < e; i++)
        {
            // The loop leaves out the first and last unit because a separator needs a number on
            // both sides. In "3.5" the point becomes EN, while in "3. 5" it stays neutral.
            if (types[i] != BidiClass.ON) continue;
            int c = codepoints[i];
            var before = types[i - 1];
            var after = types[i + 1];
            if (before == BidiClass.EN && after == BidiClass.EN && c is ',' or '.' or ':' or '/' or '+' or '-') types[i] = BidiClass.EN;
            else if (before == BidiClass.AN && after == BidiClass.AN && c is ',' or '.' or ':' or '/') types[i] = BidiClass.AN;
        }
        // currency and percent signs next to digits go with them
        for (int i = s; i < e; i++)
        {
            if (types[i] != BidiClass.ON || !IsNumberTerminator(codepoints[i])) continue;
            int j = i;
            while (j < e && types[j] == BidiClass.ON && IsNumberTerminator(codepoints[j])) j++;
            // The whole stretch of signs is taken at once, so one digit at either end is enough:
            // both signs of "$#5" become EN. A stretch with no digit beside it stays neutral.
            if ((i > s && types[i - 1] == BidiClass.EN) || (j < e && types[j] == BidiClass.EN))
                for (int k = i; k < j; k++) types[k] = BidiClass.EN;
            // Steps to the last sign of the stretch, since the loop's own increment moves past it.
            i = j - 1;
        }
        // digits in left-to-right text are plain left-to-right
        lastStrong = sos;
        for (int i = s; i < e; i++)
        {
            var t = types[i];
            if (t is BidiClass.L or BidiClass.R) lastStrong = t;
            else if (t == BidiClass.EN && lastStrong == BidiClass.L) types[i] = BidiClass.L;
        }
        // neutrals between two equal directions take it, otherwise the paragraph's
        for (int i = s; i < e;)
        {
            if (types[i] is not (BidiClass.WS or BidiClass.ON)) { i++; continue; }
            int j = i;
            while (j < e && types[j] is BidiClass.WS or BidiClass.ON) j++;
            var before = i == s ? sos : StrongForNeutrals(types[i - 1]);
            var after = j == e ? sos : StrongForNeutrals(types[j]);
            // In a left-to-right paragraph, a space between two Hebrew words becomes R and keeps
            // them in one stretch, while a space between a Latin and a Hebrew word falls back to
            // L.
            var resolved = before == after ? before : sos;
            for (int k = i; k < j; k++) types[k] = resolved;
            i = j;
        }
        for (int i = s; i < e; i++)
        {
            var t = types[i];
            // Even levels read left-to-right and odd ones right-to-left. Numbers left inside
            // right-to-left text get 2, so Reorder moves them with the surrounding letters but
            // keeps their digits in reading order. In a right-to-left paragraph Latin words get 2
            // for the same reason.
            levels[i] = para == 0
                ? (t == BidiClass.R ? (byte)1 : t is BidiClass.EN or BidiClass.AN ? (byte)2 : (byte)0)
                : (t is BidiClass.L or BidiClass.EN or BidiClass.AN ? (byte)2 : (byte)1);
        }
        return para;
    }

    /// <summary>
    /// Digits that belong to left-to-right text are already L by now, so the numbers seen here sit
    /// in right-to-left surroundings and count as R.
    /// </summary>
    private static BidiClass StrongForNeutrals(BidiClass t) => t is BidiClass.EN or BidiClass.AN or BidiClass.R ? BidiClass.R : BidiClass.L;

    private static bool IsNumberTerminator(int cp) => cp is '#' or '$' or '%' or 0x00B0 or 0x00A2 or 0x00A3 or 0x00A5 or 0x20AC or 0x2030 or 0x2032 or 0x2033;

    /// <summary>Splits a paragraph into runs of one face, one bidi level and one script.</summary>
    private void Itemize(string text, FontChain fonts, int s, int e)
    {
        // A runFace of -1 means no run is open yet, so an empty paragraph adds no run.
        int runStart = s, runFace = -1;
        byte runLevel = 0;
        Script runScript = Script.Common;
        for (int i = s; i < e; i++)
        {
            int cp = codepoints[i];
            if (cp < 0) continue;
            int face;
            // Controls, ignorable characters and attaching marks should stay with the character
            // before them, since a run break would stop HarfBuzz from combining them.
            bool follows = i > s && (cp < 0x20 || TextUnicode.IsDefaultIgnorable(cp) || TextUnicode.AttachesToPrevious(cp));
            // Controls and ignorables keep the current face without a lookup. A visible mark keeps
            // it only if that face has the character, and otherwise searches the chain like any
            // other.
            if (follows && runFace >= 0 && (cp < 0x20 || TextUnicode.IsDefaultIgnorable(cp) || fonts[runFace].HasCharacter(cp)))
                face = runFace;
            else
            {
                face = fonts.FindFaceIndex(cp);
                // When no face has the character, a mark stays in the current run and anything
                // else uses the first face.
                if (face < 0) face = follows && runFace >= 0 ? runFace : 0;
            }
            var script = TextUnicode.GetScript(cp);
            bool realScript = script != Script.Common && script != Script.Inherited && script != Script.Unknown;
            byte level = levels[i];
            if (runFace < 0)
            {
                runFace = face; runLevel = level; runScript = realScript ? script : Script.Common; runStart = i;
                continue;
            }
            // Spaces, digits and punctuation have no script of their own and never split a run by
            // script. With one face and level, "abc где" splits into "abc " and "где".
            bool scriptBreak = realScript && runScript != Script.Common && script != runScript && !follows;
            if (face != runFace || level != runLevel || scriptBreak)
            {
                AddRun(runStart, i, runFace, runLevel, runScript);
                runFace = face; runLevel = level; runScript = realScript ? script : Script.Common; runStart = i;
            }
            else if (realScript && runScript == Script.Common) runScript = script;
        }
        if (runFace >= 0) AddRun(runStart, e, runFace, runLevel, runScript);
    }

    private void AddRun(int start, int end, int face, byte level, Script script)
    {
        if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        runs[runCount++] = new Run { start = start, end = end, face = face, level = level, script = script };
    }

    private void ShapeRun(string text, FontChain fonts, ref Run run)
    {
        var face = fonts[run.face];
        // Clearing also drops the direction and script of the previous run, which is why they are
        // set again below.
        buffer.ClearContents();
        // The whole text is passed with an offset and a length, so HarfBuzz sees the neighbouring
        // characters as context and reports clusters as positions in the full string. The
        // per-character arrays depend on that.
        buffer.AddUtf16(text.AsSpan(), run.start, run.end - run.start);
        buffer.Direction = (run.level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
        if (run.script != Script.Common) buffer.Script = run.script;
        // Fills in only what is still unset: the language, and the script of a run made of shared
        // characters alone.
        buffer.GuessSegmentProperties();
        face.HbFont.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        float upem = face.UnitsPerEm;
        run.glyphStart = glyphCount;
        run.glyphCount = infos.Length;
        if (glyphs.Length < glyphCount + infos.Length) Array.Resize(ref glyphs, Math.Max(glyphs.Length * 2, glyphCount + infos.Length));
        for (int g = 0; g < infos.Length; g++)
        {
            int cluster = (int)infos[g].Cluster;
            int cp = codepoints[cluster];
            ref var sg = ref glyphs[glyphCount++];
            sg.glyph = infos[g].Codepoint;
            sg.cluster = cluster;
            sg.face = run.face;
            // Dividing by the units per em gives size-free values: an advance of 600 in a
            // 1000-unit face is 0.6, or 12 px at size 20.
            sg.offsetX = positions[g].XOffset / upem;
            sg.offsetY = positions[g].YOffset / upem;
            sg.advance = positions[g].XAdvance / upem;
            sg.invisible = false;
            if (cp < 0x20 || cp == 0x7F)
            {
                // control characters draw nothing; a tab is a few spaces wide
                sg.invisible = true;
                sg.advance = cp == '\t' && face.TryGetGlyph(' ', out uint space) ? TAB_SPACES * face.GetAdvance(space) : 0f;
            }
            // A cluster may hold several glyphs, so their advances add up on its first unit. Its
            // other units keep the 0 set in Shape, and summing over a text range counts each
            // cluster once.
            advances[cluster] += sg.advance;
            flags[cluster] |= CLUSTER_START;
        }
    }

    // ---------------------------------------------------------------- layout

    private void Build(string text, in TextSettings settings)
    {
        layout.Reset();
        var primary = settings.fonts.Primary;
        // Negative and NaN sizes become 0, but positive infinity passes through and means
        // unbounded.
        float width = Sanitize(settings.width), height = Sanitize(settings.height);
        float spacing = settings.lineSpacing > 0f ? settings.lineSpacing : 1f;
        int size = Math.Max(1, settings.fontSize);

        if (settings.bestFit)
        {
            int min = Math.Max(1, settings.minSize);
            // A maxSize of 0 or less falls back to the font size, and the upper bound is never
            // below the lower one.
            int max = Math.Max(min, settings.maxSize > 0 ? settings.maxSize : size);
            size = min;
            // Binary search for the largest fitting size, on the premise that if a size fits,
            // smaller ones do too. From 10 to 20 it tries 15 first; if that fits, it goes on with
            // 16 to 20. If nothing fits, the minimum stays.
            int lo = min, hi = max;
            while (lo <= hi)
            {
                int mid = lo + (hi - lo) / 2;
                if (Fits(mid, width, height, settings.wrap, primary.LineHeight * spacing))
                {
                    size = mid;
                    lo = mid + 1;
                }
                else hi = mid - 1;
            }
        }

        float lineHeight = primary.LineHeight * size * spacing;
        float ascent = primary.Ascender * size;
        // Lines must be broken again even after best fit, because the search leaves behind those
        // of the last size it tried, which may not be the chosen one.
        BreakLines(size, settings.wrap ? width : float.PositiveInfinity);
        layout.FontSize = size;
        layout.LineHeight = lineHeight;
        // Taken before ApplyOverflow, so a layout system learns the height the text wants, not
        // what was left of it.
        layout.PreferredHeight = lineCount * lineHeight;
        layout.PreferredWidth = MeasureUnwrapped(size);

        int visible = lineCount;
        if (settings.overflow != TextOverflow.OVERFLOW)
            ApplyOverflow(settings, size, width, height, lineHeight, ref visible);

        float blockHeight = visible * lineHeight;
        float yOffset = 0f;
        if (float.IsFinite(height))
        {
            // The offset is negative when the block is taller than the rectangle: 120 px of lines
            // centred in 100 start at -10. With an unbounded height there is nothing to align to
            // and it stays 0.
            if (settings.verticalAlignment == VerticalAlignment.MIDDLE) yOffset = MathF.Round((height - blockHeight) * 0.5f);
            else if (settings.verticalAlignment == VerticalAlignment.BOTTOM) yOffset = MathF.Round(height - blockHeight);
        }

        float maxWidth = 0f;
        for (int l = 0; l < visible; l++)
        {
            ref var line = ref lines[l];
            // ApplyOverflow has already called PrepareEllipsis whenever a line carries the
            // ellipsis flag, so the width is ready here.
            float lineWidth = line.width + (line.ellipsis ? EllipsisWidth() * size : 0f);
            float x = 0f;
            if (float.IsFinite(width))
            {
                if (settings.horizontalAlignment == HorizontalAlignment.CENTER) x = MathF.Round((width - lineWidth) * 0.5f);
                else if (settings.horizontalAlignment == HorizontalAlignment.RIGHT) x = MathF.Round(width - lineWidth);
            }
            // Each baseline is rounded from the exact product rather than from the previous line,
            // so rounding errors do not pile up. With a line height of 18.4 and an ascent of 14.2
            // the first two are 14 and 33.
            float baseline = yOffset + MathF.Round(l * lineHeight + ascent);
            EmitLine(settings.fonts, ref line, size, x, baseline);
            bool rtl = (paragraphs[line.paragraph].level & 1) == 1;
            layout.AddLine(new TextLine(line.start, line.end, x, baseline, lineWidth, rtl));
            if (lineWidth > maxWidth) maxWidth = lineWidth;
        }
        layout.Width = maxWidth;
        layout.Height = blockHeight;
    }

    private static float Sanitize(float v) => float.IsNaN(v) || v < 0f ? 0f : v;

    private bool Fits(int size, float width, float height, bool wrap, float lineHeightEm)
    {
        // Overwrites the shared line list as a side effect.
        BreakLines(size, wrap ? width : float.PositiveInfinity);
        if (lineCount * lineHeightEm * size > height + FIT_EPSILON) return false;
        for (int l = 0; l < lineCount; l++)
        {
            // A size that forces a word apart is rejected, so best fit shrinks the text before it
            // splits words.
            if (lines[l].emergency) return false;
            // Catches long lines when wrapping is off, and a single cluster wider than the
            // rectangle, which BreakLines keeps whole.
            if (lines[l].width > width + FIT_EPSILON) return false;
        }
        return true;
    }

    private float Advance(int i, int size) => advances[i] * size;

    private float MeasureUnwrapped(int size)
    {
        float max = 0f;
        for (int p = 0; p < paragraphCount; p++)
        {
            // The width is recorded only at visible characters, so leading and inner spaces count
            // but trailing ones do not.
            float w = 0f, trimmed = 0f;
            for (int i = paragraphs[p].start; i < paragraphs[p].end; i++)
            {
                w += Advance(i, size);
                int cp = codepoints[i];
                if (cp >= 0 && !TextUnicode.IsBreakingSpace(cp)) trimmed = w;
            }
            if (trimmed > max) max = trimmed;
        }
        return max;
    }

    private void BreakLines(int size, float maxWidth)
    {
        lineCount = 0;
        for (int p = 0; p < paragraphCount; p++)
        {
            int s = paragraphs[p].start, e = paragraphs[p].end;
            if (s == e)
            {
                // An empty paragraph still takes up a line, which keeps blank lines in the text.
                AddLine(p, s, s, 0f, false);
                continue;
            }
            int lineStart = s;
            while (lineStart < e)
            {
                float w = 0f, trimmedWidth = 0f;
                int trimmedEnd = lineStart;
                // The latest break point seen on this line. The next line starts at breakAt, while
                // this one ends at breakEnd, before the spaces in between.
                int breakAt = -1, breakEnd = lineStart;
                float breakWidth = 0f;
                int i = lineStart;
                bool overflow = false;
                while (i < e)
                {
                    int cp = codepoints[i];
                    if (cp < 0) { i++; continue; }
                    // Checked before the width test, so a character that does not fit can itself
                    // be the break point.
                    if (i > lineStart && CanBreakBefore(i, lineStart))
                    {
                        breakAt = i; breakEnd = trimmedEnd; breakWidth = trimmedWidth;
                    }
                    float a = Advance(i, size);
                    // Spaces add to the running width but never overflow by themselves; they hang
                    // past the edge and are trimmed.
                    if (TextUnicode.IsBreakingSpace(cp)) w += a;
                    else
                    {
                        // Requiring a position past the line start puts at least one cluster on
                        // each line, so the loop ends even at width 0.
                        if (w + a > maxWidth + FIT_EPSILON && i > lineStart && (flags[i] & CLUSTER_START) != 0)
                        {
                            overflow = true;
                            break;
                        }
                        w += a;
                        trimmedWidth = w;
                        trimmedEnd = i + 1;
                        if (i + 1 < e && codepoints[i + 1] < 0) trimmedEnd = i + 2;
                    }
                    i++;
                }
                if (!overflow)
                {
                    AddLine(p, lineStart, trimmedEnd, trimmedWidth, false);
                    break;
                }
                // With 10 px per character and a width of 50, "aaa bbb" overflows at the second
                // "b". The break noted at index 4 gives a first line of 0 to 3, 30 px wide, and
                // the next line starts over at 4.
                if (breakAt > lineStart)
                {
                    AddLine(p, lineStart, breakEnd, breakWidth, false);
                    lineStart = breakAt;
                }
                else
                {
                    // one word is wider than the line: split it before the cluster that does not fit
                    AddLine(p, lineStart, trimmedEnd, trimmedWidth, true);
                    lineStart = i;
                }
            }
        }
    }

    private bool CanBreakBefore(int i, int lineStart)
    {
        if ((flags[i] & CLUSTER_START) == 0) return false;
        int cp = codepoints[i];
        int prevIndex = i - 1;
        // Steps over the low half of a pair to reach the code point before this one.
        if (codepoints[prevIndex] < 0) prevIndex--;
        if (prevIndex < lineStart) return false;
        int prev = codepoints[prevIndex];
        if (TextUnicode.IsBreakingSpace(cp)) return false;
        // A break comes after a run of spaces, never inside it, since the test above refuses a
        // space as the start of a line. U+200B, the zero-width space, allows a break without
        // showing a gap.
        if (TextUnicode.IsBreakingSpace(prev) || prev == 0x200B) return true;
        // CJK text has no spaces to break at, so a break is allowed next to such a character
        // unless punctuation rules or an attached mark forbid it.
        if ((TextUnicode.IsCjk(cp) || TextUnicode.IsCjk(prev)) && !TextUnicode.NoBreakBefore(cp) && !TextUnicode.NoBreakAfter(prev)
            && !TextUnicode.AttachesToPrevious(cp))
            return true;
        return false;
    }

    private void AddLine(int paragraph, int start, int end, float width, bool emergency)
    {
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[lineCount++] = new Line { paragraph = paragraph, start = start, end = end, width = width, emergency = emergency };
    }

    private void ApplyOverflow(in TextSettings settings, int size, float width, float height, float lineHeight, ref int visible)
    {
        bool ellipsis = settings.overflow == TextOverflow.ELLIPSIS;
        if (ellipsis) PrepareEllipsis(settings.fonts);
        float ellipsisWidth = ellipsis ? EllipsisWidth() * size : 0f;
        if (float.IsFinite(height) && lineHeight > 0f)
        {
            // Only whole lines are kept: a height of 50 with lines of 20 leaves 2. A height below
            // one line leaves none, and then no ellipsis is drawn.
            int fit = (int)MathF.Floor((height + FIT_EPSILON) / lineHeight);
            if (fit < visible)
            {
                visible = Math.Max(0, fit);
                layout.Truncated = true;
                if (ellipsis && visible > 0)
                {
                    ref var last = ref lines[visible - 1];
                    // The last kept line gives up room for the ellipsis even if it fitted, because
                    // the mark stands for the dropped lines below it.
                    ClipLine(ref last, size, float.IsFinite(width) ? width - ellipsisWidth : float.PositiveInfinity);
                    last.ellipsis = true;
                }
            }
        }
        if (!float.IsFinite(width)) return;
        for (int l = 0; l < visible; l++)
        {
            ref var line = ref lines[l];
            // The line marked above already allowed for its ellipsis and normally passes the next
            // test untouched.
            float extra = line.ellipsis ? ellipsisWidth : 0f;
            if (line.width + extra <= width + FIT_EPSILON) continue;
            // Without ellipsis mode the reserved width is 0, so the line is cut at the rectangle's
            // edge and gets no mark.
            ClipLine(ref line, size, width - ellipsisWidth);
            line.ellipsis = ellipsis;
            layout.Truncated = true;
        }
    }

    /// <summary>Shortens a line to the clusters that fit <paramref name="limit"/> pixels.</summary>
    private void ClipLine(ref Line line, int size, float limit)
    {
        float w = 0f, trimmedWidth = 0f;
        int trimmedEnd = line.start;
        for (int i = line.start; i < line.end; i++)
        {
            int cp = codepoints[i];
            if (cp < 0) continue;
            float a = Advance(i, size);
            // Stops only at a cluster start, so ligatures stay whole. A limit below zero, when the
            // ellipsis alone is too wide, stops at the first visible cluster and leaves the line
            // empty.
            if ((flags[i] & CLUSTER_START) != 0 && !TextUnicode.IsBreakingSpace(cp) && w + a > limit + FIT_EPSILON) break;
            w += a;
            if (!TextUnicode.IsBreakingSpace(cp))
            {
                trimmedWidth = w;
                trimmedEnd = i + 1 < line.end && codepoints[i + 1] < 0 ? i + 2 : i + 1;
            }
        }
        line.end = trimmedEnd;
        line.width = trimmedWidth;
    }

    private void PrepareEllipsis(FontChain fonts)
    {
        // The lookup is kept until the chain or its version changes, as the result is in ems and
        // holds for every size.
        if (ReferenceEquals(ellipsisFonts, fonts) && ellipsisFontsVersion == fonts.Version) return;
        ellipsisFonts = fonts;
        ellipsisFontsVersion = fonts.Version;
        int face = fonts.FindFaceIndex(0x2026);
        if (face >= 0 && fonts[face].TryGetGlyph(0x2026, out uint glyph))
        {
            ellipsisFace = face; ellipsisGlyph = glyph; ellipsisRepeat = 1;
        }
        else
        {
            // no face has "…": three full stops do the job
            face = Math.Max(0, fonts.FindFaceIndex('.'));
            fonts[face].TryGetGlyph('.', out glyph);
            ellipsisFace = face; ellipsisGlyph = glyph; ellipsisRepeat = 3;
        }
        ellipsisAdvance = fonts[ellipsisFace].GetAdvance(ellipsisGlyph);
    }

    private float EllipsisWidth() => ellipsisAdvance * ellipsisRepeat;

    private void EmitLine(FontChain fonts, ref Line line, int size, float x, float baseline)
    {
        byte paraLevel = paragraphs[line.paragraph].level;
        int count = 0;
        if (line.end > line.start)
        {
            for (int r = 0; r < runCount; r++)
            {
                ref var run = ref runs[r];
                // Runs know nothing of line breaks, so one run may serve several lines; its glyphs
                // are filtered by cluster further down.
                if (run.end <= line.start || run.start >= line.end) continue;
                if (count == segments.Length) Array.Resize(ref segments, segments.Length * 2);
                segments[count++] = new Segment { run = r, level = run.level };
            }
        }
        if (line.ellipsis)
        {
            if (count == segments.Length) Array.Resize(ref segments, segments.Length * 2);
            // Added last in reading order at the paragraph's level, so Reorder puts it at the
            // right end of a left-to-right line and at the left end of a right-to-left one.
            segments[count++] = new Segment { run = -1, level = paraLevel };
        }
        Reorder(count);

        float pen = 0f;
        for (int s = 0; s < count; s++)
        {
            int r = segments[s].run;
            if (r < 0)
            {
                var face = fonts[ellipsisFace];
                for (int k = 0; k < ellipsisRepeat; k++)
                {
                    // The pen itself stays unrounded and only the drawn position snaps to whole
                    // pixels, which keeps rounding errors from growing along the line. The index
                    // -1 tells that the quad stands for no character of the text.
                    Place(face, ellipsisGlyph, size, x + MathF.Round(pen), baseline, -1);
                    pen += ellipsisAdvance * size;
                }
                continue;
            }
            ref var run = ref runs[r];
            var runFace = fonts[run.face];
            int end = run.glyphStart + run.glyphCount;
            for (int g = run.glyphStart; g < end; g++)
            {
                ref var sg = ref glyphs[g];
                // Also skips trailing spaces, which lie past the line's end; otherwise they would
                // push a right-to-left line away from its start.
                if (sg.cluster < line.start || sg.cluster >= line.end) continue;
                // The vertical offset is subtracted because HarfBuzz counts upwards while layout
                // positions grow downwards. Invisible glyphs still move the pen below, which is
                // how a tab makes its gap.
                if (!sg.invisible)
                    Place(runFace, sg.glyph, size, x + MathF.Round(pen + sg.offsetX * size), baseline - MathF.Round(sg.offsetY * size), sg.cluster);
                pen += sg.advance * size;
            }
        }
    }

    /// <summary>Puts the line's runs in visual order: from the highest level down to the lowest odd
    /// one, every stretch of runs at that level or above is reversed.</summary>
    private void Reorder(int count)
    {
        if (count < 2) return;
        byte max = 0, minOdd = byte.MaxValue;
        for (int i = 0; i < count; i++)
        {
            byte level = segments[i].level;
            if (level > max) max = level;
            if ((level & 1) == 1 && level < minOdd) minOdd = level;
        }
        // Without an odd level there is nothing to turn round, and a lower bound above the maximum
        // makes the loop below do nothing.
        if (minOdd == byte.MaxValue) minOdd = (byte)(max + 1);
        // For levels 0, 1, 2, 1 the first pass reverses the single run at 2 and the next reverses
        // the last three, giving the order 0, 3, 2, 1. Glyphs inside a run are already in visual
        // order and are not touched.
        for (int level = max; level >= minOdd; level--)
        {
            for (int i = 0; i < count;)
            {
                if (segments[i].level < level) { i++; continue; }
                int j = i;
                while (j < count && segments[j].level >= level) j++;
                Array.Reverse(segments, i, j - i);
                i = j;
            }
        }
    }

    private void Place(FontFace face, uint glyph, int size, float originX, float baseline, int charIndex)
    {
        var entry = Atlas.GetGlyph(face, glyph, size);
        // An empty entry has nothing to draw; the caller moves the pen itself, so spacing is
        // unaffected.
        if (entry.IsEmpty) return;
        var source = new Rect(entry.X, entry.Y, entry.Width, entry.Height);
        var destination = new Rect(originX + entry.Left, baseline + entry.Top, entry.Width, entry.Height);
        layout.AddQuad(new GlyphQuad(entry.Page, source, destination, charIndex));
    }

    private void EnsureCharCapacity(int n)
    {
        // The arrays grow together and share one length, so checking one is enough. Old contents
        // are not copied, so this may run only at the start of Shape, which refills them.
        if (codepoints.Length >= n) return;
        int size = Math.Max(n, codepoints.Length * 2);
        codepoints = new int[size];
        advances = new float[size];
        flags = new byte[size];
        levels = new byte[size];
        types = new BidiClass[size];
    }

    /// <summary>
    /// Releases the native HarfBuzz buffer only; the atlas was handed in from outside and is left
    /// alone.
    /// </summary>
    public void Dispose() => buffer.Dispose();
}
