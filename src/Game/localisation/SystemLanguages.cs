using System.Globalization;

namespace Vornak.Localisation;

/// <summary>Maps the platform's system language to a language code of the list.</summary>
public static class SystemLanguages
{
    // indexed by the platform's system-language number: 6 Chinese, 40 simplified, 41 traditional, 42 unknown
    private static readonly string[] ByNumber =
    {
        "afrikaans", "arabic", "basque", "belarusian", "bulgarian", "catalan", "schinese", "czech", "danish", "dutch",
        "english", "estonian", "faroese", "finnish", "french", "german", "greek", "hebrew", "hungarian", "icelandic",
        "indonesian", "italian", "japanese", "koreana", "latvian", "lithuanian", "norwegian", "polish", "portuguese", "romanian",
        "russian", "serbocroatian", "slovak", "slovenian", "spanish", "swedish", "thai", "turkish", "ukrainian", "vietnamese",
        "schinese", "tchinese", "english", "english",
    };

    // two-letter ISO names to codes; Chinese is handled apart for its two scripts
    private static readonly Dictionary<string, string> ByIso = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "afrikaans",
        ["ar"] = "arabic",
        ["eu"] = "basque",
        ["be"] = "belarusian",
        ["bg"] = "bulgarian",
        ["ca"] = "catalan",
        ["cs"] = "czech",
        ["da"] = "danish",
        ["nl"] = "dutch",
        ["en"] = "english",
        ["et"] = "estonian",
        ["fo"] = "faroese",
        ["fi"] = "finnish",
        ["fr"] = "french",
        ["de"] = "german",
        ["el"] = "greek",
        ["he"] = "hebrew",
        ["hu"] = "hungarian",
        ["is"] = "icelandic",
        ["id"] = "indonesian",
        ["it"] = "italian",
        ["ja"] = "japanese",
        ["ko"] = "koreana",
        ["lv"] = "latvian",
        ["lt"] = "lithuanian",
        ["nb"] = "norwegian",
        ["nn"] = "norwegian",
        ["no"] = "norwegian",
        ["pl"] = "polish",
        ["pt"] = "portuguese",
        ["ro"] = "romanian",
        ["ru"] = "russian",
        ["sr"] = "serbocroatian",
        ["hr"] = "serbocroatian",
        ["bs"] = "serbocroatian",
        ["sk"] = "slovak",
        ["sl"] = "slovenian",
        ["es"] = "spanish",
        ["sv"] = "swedish",
        ["th"] = "thai",
        ["tr"] = "turkish",
        ["uk"] = "ukrainian",
        ["vi"] = "vietnamese",
        ["hi"] = "hindi",
        ["fa"] = "persian",
        ["bn"] = "bengali",
    };

    /// <summary>The code of the platform's system-language number; numbers outside the table give "english".</summary>
    public static string GetSystemLaguage(int number) =>
        number >= 0 && number < ByNumber.Length ? ByNumber[number] : LanguageManager.ENGLISH;

    /// <summary>The code of a two- or three-letter ISO language name ("fr", "pt"); "english" when unknown. "zh" gives "schinese".</summary>
    public static string FromIso(string? iso)
    {
        string code = (iso ?? "").Trim();
        if (code.Equals("zh", StringComparison.OrdinalIgnoreCase)) return "schinese";
        return ByIso.TryGetValue(code, out var found) ? found : LanguageManager.ENGLISH;
    }

    /// <summary>
    /// The code of a POSIX locale such as "pt_BR.UTF-8" or "zh_TW.UTF-8" (Taiwan, Hong Kong and Macao give
    /// "tchinese"); "english" for "C", "POSIX", an empty or an unknown locale.
    /// </summary>
    public static string FromLocale(string? locale)
    {
        string l = (locale ?? "").Trim();
        int end = l.IndexOfAny(new[] { '_', '.', '@', '-' });
        string language = end >= 0 ? l[..end] : l;
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            string rest = end >= 0 ? l[(end + 1)..] : "";
            bool traditional = rest.StartsWith("TW", StringComparison.OrdinalIgnoreCase)
                || rest.StartsWith("HK", StringComparison.OrdinalIgnoreCase)
                || rest.StartsWith("MO", StringComparison.OrdinalIgnoreCase)
                || rest.Contains("hant", StringComparison.OrdinalIgnoreCase);
            return traditional ? "tchinese" : "schinese";
        }
        return FromIso(language);
    }

    /// <summary>The code of a .NET culture, such as "german" for de-AT; "english" for an unknown or invariant culture.</summary>
    public static string FromCulture(CultureInfo culture)
    {
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            string name = c.Name;
            if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            {
                bool traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                    || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                    || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
                    || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
                return traditional ? "tchinese" : "schinese";
            }
            if (ByIso.TryGetValue(c.TwoLetterISOLanguageName, out var code)) return code;
            if (ReferenceEquals(c, c.Parent)) break;
        }
        return LanguageManager.ENGLISH;
    }
}
