using System.Diagnostics.CodeAnalysis;
using HarfBuzzSharp;

namespace Vornak.Engine.Text;

/// <summary>A font file, or a file that is not a font, could not be loaded.</summary>
public sealed class FontLoadException : Exception
{
    public string Path { get; }
    public FontLoadException(string path, string message, Exception? inner = null) : base(message, inner) { Path = path; }
}

/// <summary>
/// One face of a font file (.ttf, .otf, or one entry of a .ttc/.otc collection), ready for shaping
/// and rasterizing. Metrics are given in ems (font units divided by units per em), so they scale
/// to any pixel size. Faces are read-only after loading and may be shared by any number of chains.
/// </summary>
public sealed class FontFace : IDisposable
{
    private static int nextId;

    private readonly Blob blob;
    private readonly Face face;
    private readonly Font hbFont;
    /// <summary>Unique per loaded face; keys glyphs in atlases.</summary>
    internal int Id { get; }
    private bool disposed;
    // shared faces live for the process; disposing one would pull it from under every chain using it
    private bool shared;

    /// <summary>The native font; using a disposed face is an error, not a crash.</summary>
    internal Font HbFont => disposed ? throw new ObjectDisposedException(nameof(FontFace), $"Font face {FamilyName} ({Path}) was disposed.") : hbFont;

    /// <summary>Full path of the file the face came from.</summary>
    public string Path { get; }
    /// <summary>Index of the face inside its file (0 for a plain .ttf/.otf).</summary>
    public int FaceIndex { get; }
    /// <summary>Family name from the font's name table, or the file name when it has none.</summary>
    public string FamilyName { get; }
    /// <summary>Style name from the font's name table ("Regular", "Bold", ...), may be empty.</summary>
    public string StyleName { get; }
    public int UnitsPerEm { get; }
    public int GlyphCount { get; }
    /// <summary>Distance from the baseline to the top of the line, in ems (positive).</summary>
    public float Ascender { get; }
    /// <summary>Distance from the baseline to the bottom of the line, in ems (negative).</summary>
    public float Descender { get; }
    /// <summary>Extra space between lines recommended by the font, in ems.</summary>
    public float LineGap { get; }
    /// <summary>Ascender - Descender + LineGap, in ems.</summary>
    public float LineHeight => Ascender - Descender + LineGap;

    private FontFace(string path, int faceIndex, Blob blob, Face face, Font font)
    {
        Path = path;
        FaceIndex = faceIndex;
        this.blob = blob;
        this.face = face;
        hbFont = font;
        Id = Interlocked.Increment(ref nextId);
        UnitsPerEm = Math.Max(1, face.UnitsPerEm);
        GlyphCount = face.GlyphCount;
        float upem = UnitsPerEm;
        if (font.TryGetHorizontalFontExtents(out var extents) && extents.Ascender != 0)
        {
            Ascender = extents.Ascender / upem;
            Descender = extents.Descender / upem;
            LineGap = extents.LineGap / upem;
        }
        else
        {
            // no usable hhea/OS2 metrics: the usual proportions keep lines apart
            Ascender = 0.8f;
            Descender = -0.2f;
            LineGap = 0f;
        }
        string family = ReadName(1);
        FamilyName = family.Length > 0 ? family : System.IO.Path.GetFileNameWithoutExtension(path);
        StyleName = ReadName(2);
    }

    /// <summary>Loads face <paramref name="faceIndex"/> of a font file.</summary>
    /// <exception cref="FontLoadException">The file is missing, unreadable, not a font, or has no such face.</exception>
    public static FontFace Load(string path, int faceIndex = 0)
    {
        if (TryLoad(path, faceIndex, out var face, out string error)) return face;
        throw new FontLoadException(path ?? "", error);
    }

    /// <summary>Loads a face without throwing; on failure <paramref name="error"/> says why.</summary>
    public static bool TryLoad(string path, int faceIndex, [NotNullWhen(true)] out FontFace? face, out string error)
    {
        face = null;
        if (string.IsNullOrWhiteSpace(path)) { error = "No font file given."; return false; }
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) { error = $"Font path '{path}' is not valid: {e.Message}"; return false; }
        if (!File.Exists(full)) { error = $"Font file '{full}' does not exist."; return false; }
        if (faceIndex < 0) { error = $"Face index {faceIndex} of font file '{full}' is negative."; return false; }

        Blob? blob = null;
        Face? hbFace = null;
        try
        {
            // check we can read it ourselves first: HarfBuzz reports an unreadable file as an empty one
            using (File.OpenRead(full)) { }
            blob = Blob.FromFile(full);
            if (blob.Length == 0) { error = $"Font file '{full}' is empty."; blob.Dispose(); return false; }
            int count = blob.FaceCount;
            if (count == 0) { error = $"File '{full}' is not a font file or is damaged (no font face found)."; blob.Dispose(); return false; }
            if (faceIndex >= count)
            {
                error = $"Font file '{full}' has {count} face(s); face index {faceIndex} does not exist.";
                blob.Dispose();
                return false;
            }
            blob.MakeImmutable();
            hbFace = new Face(blob, faceIndex);
            if (hbFace.GlyphCount == 0)
            {
                error = $"Font file '{full}' face {faceIndex} is damaged (it has no glyphs).";
                hbFace.Dispose();
                blob.Dispose();
                return false;
            }
            hbFace.MakeImmutable();
            var font = new Font(hbFace);
            face = new FontFace(full, faceIndex, blob, hbFace, font);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            hbFace?.Dispose();
            blob?.Dispose();
            error = $"Font file '{full}' could not be read: {e.Message}";
            return false;
        }
    }

    /// <summary>Number of faces in a font file: 1 for .ttf/.otf, more for collections, 0 when it is not a font.</summary>
    public static int GetFaceCount(string path)
    {
        try
        {
            if (!File.Exists(path)) return 0;
            using var blob = Blob.FromFile(System.IO.Path.GetFullPath(path));
            return blob.FaceCount;
        }
        catch (Exception) { return 0; }
    }

    /// <summary>True when the font maps this codepoint to a glyph of its own.</summary>
    public bool HasCharacter(int codepoint) => codepoint >= 0 && HbFont.TryGetNominalGlyph((uint)codepoint, out uint glyph) && glyph != 0;

    /// <summary>The glyph the font's character map gives for a codepoint.</summary>
    public bool TryGetGlyph(int codepoint, out uint glyph)
    {
        glyph = 0;
        return codepoint >= 0 && HbFont.TryGetNominalGlyph((uint)codepoint, out glyph) && glyph != 0;
    }

    /// <summary>Horizontal advance of a glyph, in ems.</summary>
    public float GetAdvance(uint glyph) => HbFont.GetHorizontalGlyphAdvance(glyph) / (float)UnitsPerEm;

    private string ReadName(uint nameId)
    {
        try
        {
            uint size = 0;
            uint length = HarfBuzzNative.hb_ot_name_get_utf16(face.Handle, nameId, IntPtr.Zero, ref size, null);
            if (length == 0) return "";
            var buffer = new ushort[length + 1];
            size = (uint)buffer.Length;
            HarfBuzzNative.hb_ot_name_get_utf16(face.Handle, nameId, IntPtr.Zero, ref size, buffer);
            var chars = new char[size];
            for (int i = 0; i < chars.Length; i++) chars[i] = (char)buffer[i];
            return new string(chars);
        }
        catch (Exception) { return ""; }
    }

    public override string ToString() => FaceIndex == 0 ? $"{FamilyName} {StyleName} ({Path})" : $"{FamilyName} {StyleName} ({Path} #{FaceIndex})";

    /// <summary>Marks a face as shared for the whole process: <see cref="Dispose"/> then leaves it alone.</summary>
    internal void MarkShared() => shared = true;

    /// <summary>Frees the native font. Faces handed out by <see cref="SystemFonts"/> and
    /// <see cref="FontAssets"/> are shared: disposing them does nothing.</summary>
    public void Dispose()
    {
        if (disposed || shared) return;
        disposed = true;
        hbFont.Dispose();
        face.Dispose();
        blob.Dispose();
    }
}
