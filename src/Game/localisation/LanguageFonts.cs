using Vornak.Engine;
using Vornak.Engine.Text;
using Vornak.Engine.UI;

namespace Vornak.Localisation;

/// <summary>Turns a language's font entry (<see cref="LanguageManager.GetFont"/>) into fonts a text can draw with.</summary>
public interface ILanguageFonts
{
    /// <summary>
    /// The fonts for <paramref name="languageCode"/>, whose table entry is <paramref name="resourcePath"/>;
    /// null when none can be found, so the text keeps its own font.
    /// </summary>
    FontChain? GetFont(string languageCode, string resourcePath);
}

/// <summary>
/// Language fonts from the installed system fonts. The font families named in the font table are not
/// installed here, so each entry maps to an open-licence family covering the same script (the Noto
/// families), found through fontconfig. A chain starts with that face, then the game's Latin font, then
/// the fallbacks of the default chain, so names and numbers in other scripts still draw.
/// </summary>
public sealed class SystemLanguageFonts : ILanguageFonts, IFontFallback
{
    private readonly record struct Wanted(string Family, TextScript Script);

    // by the font table's folder name; Kufi for Changa, which is a Kufi face
    private static readonly (string folder, Wanted wanted)[] ByFolder =
    {
        ("Chakra_Petch-Thai", new Wanted("Noto Sans Thai", TextScript.THAI)),
        ("Changa-Arabic", new Wanted("Noto Kufi Arabic", TextScript.ARABIC)),
        ("Nanum_Gothic-Korean", new Wanted("Noto Sans CJK KR", TextScript.KOREAN)),
        ("ZCOOL_XiaoWei-SimplifiedChinese", new Wanted("Noto Sans CJK SC", TextScript.CHINESE_SIMPLIFIED)),
        ("Noto_Sans_TC-TraditionalChinese", new Wanted("Noto Sans CJK TC", TextScript.CHINESE_TRADITIONAL)),
        ("Zen_Maru_Gothic-Japonese", new Wanted("Noto Sans CJK JP", TextScript.JAPANESE)),
        ("Noto_Sans_Hebrew", new Wanted("Noto Sans Hebrew", TextScript.HEBREW)),
        ("Noto_Sans_Devanagari-Hindi", new Wanted("Noto Sans Devanagari", TextScript.DEVANAGARI)),
        ("Noto_Sans-Polish-Romanian", new Wanted("Noto Sans", TextScript.LATIN)),
    };

    private readonly UIFonts ui;
    private readonly Dictionary<string, FontChain?> chains = new(StringComparer.Ordinal);
    private readonly List<FontFace> fallbacks = new();
    // every place a fallback went, so releasing takes back exactly what was added
    private readonly List<(FontChain chain, FontFace face)> added = new();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <param name="ui">The UI fonts of the world whose texts these chains are for.</param>
    public SystemLanguageFonts(UIFonts ui) => this.ui = ui;

    /// <summary>The fonts of the first registered text, for the font check; the default fonts when null.</summary>
    public Func<FontChain?>? FirstTextFont { get; set; }

    /// <summary>Run after a system font was added or the added ones released, so texts lay out again (the manager's refresh).</summary>
    public Action? AfterFontAdded { get; set; }

    /// <summary>Faces added by <see cref="AddOsFonts"/>, appended to every chain made here and to the default fonts.</summary>
    public IReadOnlyList<FontFace> Fallbacks => fallbacks;

    public FontChain? GetFont(string languageCode, string resourcePath)
    {
        if (chains.TryGetValue(languageCode, out var cached)) return cached;
        FontChain? chain = null;
        if (TryMap(resourcePath, out var wanted))
        {
            var face = FindFace(wanted);
            if (face is not null) chain = Build(face);
        }
        if (chain is null && warned.Add(languageCode))
            Log.Warning("No installed font for " + languageCode + " (" + resourcePath + "): its texts keep their own font");
        chains[languageCode] = chain;
        return chain;
    }

    /// <summary>The family and script standing in for a font-table entry; false for an unknown entry.</summary>
    internal static bool TryMap(string resourcePath, out (string Family, TextScript Script) wanted)
    {
        foreach (var (folder, w) in ByFolder)
            if (resourcePath.Contains(folder, StringComparison.Ordinal)) { wanted = (w.Family, w.Script); return true; }
        wanted = default;
        return false;
    }

    private static FontFace? FindFace((string Family, TextScript Script) wanted)
    {
        int sample = SystemFonts.SampleCharacter(wanted.Script);
        var location = SystemFonts.FindForCharacter(sample, wanted.Family, SystemFonts.LanguageTag(wanted.Script));
        return location is { } l ? SystemFonts.LoadShared(l) : null;
    }

    private FontChain Build(FontFace primary)
    {
        var chain = new FontChain(primary);
        try { chain.Add(FontAssets.LoadDefault()); }
        catch (FontLoadException e) { Log.Warning(e.Message); }
        var defaults = ui.Default;
        if (defaults is not null)
            for (int i = 0; i < defaults.Count; i++)
                if (!fallbacks.Contains(defaults[i])) chain.Add(defaults[i]);
        foreach (var f in fallbacks) AddTo(chain, f);
        return chain;
    }

    /// <summary>
    /// The font check of languages marked for it: when the first text's fonts cannot draw every character of
    /// <paramref name="charsToTest"/>, finds an installed face that can and adds it as a fallback everywhere.
    /// </summary>
    public void AddOsFonts(string charsToTest)
    {
        if (string.IsNullOrEmpty(charsToTest)) return;
        var current = FirstTextFont?.Invoke() ?? ui.Default;
        if (current is not null && current.CanDraw(charsToTest)) return;
        if (SystemFonts.List().Count == 0)
        {
            Log.Error("No fonts found on the system");
            return;
        }
        int missing = FirstMissing(current, charsToTest);
        var location = missing < 0 ? null : SystemFonts.FindForCharacter(missing);
        var face = location is { } l ? SystemFonts.LoadShared(l) : null;
        if (face is null || !new FontChain(face).CanDraw(Missing(current, charsToTest)))
        {
            Log.Error("No font found with chars: " + charsToTest);
            return;
        }
        fallbacks.Add(face);
        if (current is not null) AddTo(current, face);
        if (ui.Default is { } d && !ReferenceEquals(d, current)) AddTo(d, face);
        foreach (var chain in chains.Values)
            if (chain is not null && !ReferenceEquals(chain, current)) AddTo(chain, face);
        AfterFontAdded?.Invoke();
    }

    private void AddTo(FontChain chain, FontFace face)
    {
        chain.Add(face);
        added.Add((chain, face));
    }

    /// <summary>
    /// Takes every face <see cref="AddOsFonts"/> added back out of the lists it went into (a scene's manager
    /// starts or is torn down), so a run does not keep every font it ever needed.
    /// </summary>
    public void ReleaseFallbacks()
    {
        if (added.Count == 0 && fallbacks.Count == 0) return;
        for (int i = added.Count - 1; i >= 0; i--) added[i].chain.Remove(added[i].face);
        added.Clear();
        fallbacks.Clear();
        AfterFontAdded?.Invoke();
    }

    // characters nothing draws anyway: controls, joiners and other format marks
    private static bool Drawable(System.Text.Rune r) =>
        r.Value >= 0x20 && System.Text.Rune.GetUnicodeCategory(r) is not (System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.Control);

    private static int FirstMissing(FontChain? chain, string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (Drawable(r) && (chain is null || chain.FindFaceIndex(r.Value) < 0)) return r.Value;
        return -1;
    }

    private static string Missing(FontChain? chain, string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in text.EnumerateRunes())
            if (Drawable(r) && (chain is null || chain.FindFaceIndex(r.Value) < 0)) sb.Append(r.ToString());
        return sb.ToString();
    }
}
