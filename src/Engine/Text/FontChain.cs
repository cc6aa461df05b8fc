namespace Vornak.Engine.Text;

/// <summary>
/// An ordered list of faces used for one text: each character is drawn by the first face that has
/// a glyph for it; characters no face has are drawn by the first face (its "missing glyph" box).
/// </summary>
public sealed class FontChain
{
    private readonly List<FontFace> faces = new();

    public FontChain(params FontFace[] faces)
    {
        foreach (var f in faces) Add(f);
    }

    /// <summary>Bumped whenever the list changes, so cached layouts know to shape again.</summary>
    public int Version { get; private set; }
    public int Count => faces.Count;
    public FontFace this[int index] => faces[index];
    /// <summary>The first face: its metrics set the line height.</summary>
    public FontFace Primary => faces.Count > 0 ? faces[0] : throw new InvalidOperationException("The font chain is empty.");

    public void Add(FontFace face)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (faces.Contains(face)) return;
        faces.Add(face);
        Version++;
    }

    public void Insert(int index, FontFace face)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (faces.Contains(face)) return;
        faces.Insert(index, face);
        Version++;
    }

    public bool Remove(FontFace face)
    {
        if (!faces.Remove(face)) return false;
        Version++;
        return true;
    }

    /// <summary>Index of the first face with a glyph for the codepoint, or -1 when none has one.</summary>
    public int FindFaceIndex(int codepoint)
    {
        for (int i = 0; i < faces.Count; i++)
            if (faces[i].HasCharacter(codepoint)) return i;
        return -1;
    }

    /// <summary>The first face with a glyph for the codepoint, or null.</summary>
    public FontFace? FindFace(int codepoint)
    {
        int i = FindFaceIndex(codepoint);
        return i < 0 ? null : faces[i];
    }

    /// <summary>True when some face of the chain can draw every character of the text.</summary>
    public bool CanDraw(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = TextUnicode.ReadCodepoint(text, i, out int units);
            i += units - 1;
            if (cp < 0x20 || TextUnicode.IsDefaultIgnorable(cp)) continue;
            if (FindFaceIndex(cp) < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// The shipped font followed by installed system fonts for the scripts it lacks (Arabic, Hebrew,
    /// Thai, Devanagari, Chinese, Japanese, Korean), as far as they are installed.
    /// <paramref name="preferred"/> scripts are looked up first, so e.g. Japanese text gets Japanese
    /// glyph shapes for the characters it shares with Chinese.
    /// </summary>
    public static FontChain CreateDefault(params TextScript[] preferred)
    {
        var chain = new FontChain(FontAssets.LoadDefault());
        foreach (var script in preferred)
        {
            var face = SystemFonts.LoadForScript(script);
            if (face != null) chain.Add(face);
        }
        foreach (var script in SystemFonts.FallbackScripts)
        {
            // a face already in the chain may cover the script (DejaVu has Arabic and Hebrew)
            if (chain.FindFaceIndex(SystemFonts.SampleCharacter(script)) >= 0) continue;
            var face = SystemFonts.LoadForScript(script);
            if (face != null) chain.Add(face);
        }
        return chain;
    }
}
