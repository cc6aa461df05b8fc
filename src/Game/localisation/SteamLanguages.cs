using System.Text.Json;
using Vornak.Engine;

namespace Vornak.Localisation;

/// <summary>One language of the language list.</summary>
public sealed class SteamLanguage
{
    /// <summary>Tag in <see cref="used_in"/> marking a language whose characters must be checked against the installed fonts.</summary>
    public const string FONT_CHECK_TAG = "googlePlay";

    /// <summary>English name, such as "Simplified Chinese".</summary>
    public string name = "";
    /// <summary>The language's name written in that language; also the sample the font check draws.</summary>
    public string local_name = "";
    /// <summary>The language code, such as "english", "schinese", "koreana"; the table is "LangTxtRefs/" + this.</summary>
    public string english_name = "";
    public string iso_code = "";
    /// <summary>Platform tags.</summary>
    public List<string> used_in = new();

    public SteamLanguage() { }

    public SteamLanguage(string name, string localName, string code, string isoCode, params string[] usedIn)
    {
        this.name = name;
        local_name = localName;
        english_name = code;
        iso_code = isoCode;
        used_in = new List<string>(usedIn);
    }

    /// <summary>True when the language's text needs a font check (its <see cref="used_in"/> holds "googlePlay").</summary>
    public bool NeedsFontCheck => used_in.Contains(FONT_CHECK_TAG);
}

/// <summary>The language list: {"languages": [{"name", "local_name", "english_name", "iso_code", "used_in"}, ...]}.</summary>
public sealed class SteamLanguages
{
    /// <summary>Resource name of the authored list.</summary>
    public const string RESOURCE = "languages";

    public List<SteamLanguage> languages = new();

    /// <summary>The list used when the authored one is missing or broken.</summary>
    public static SteamLanguages BuiltInDefault() => new()
    {
        languages =
        {
            new SteamLanguage("English", "English", "english", "en", "steam"),
            new SteamLanguage("French", "Français", "french", "fr", "steam"),
            new SteamLanguage("German", "Deutsch", "german", "de", "steam"),
            new SteamLanguage("Italian", "Italiano", "italian", "it", "steam"),
            new SteamLanguage("Spanish", "Español", "spanish", "es", "steam"),
        },
    };

    /// <summary>Index of the language with code <paramref name="code"/>, or -1.</summary>
    public int IndexOf(string code)
    {
        for (int i = 0; i < languages.Count; i++)
            if (string.Equals(languages[i].english_name, code, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Parses the list; entries without a code are skipped with a warning, codes are lower-cased.</summary>
    public static bool TryParse(string json, out SteamLanguages list, out string? error)
    {
        list = new SteamLanguages();
        error = null;
        if (string.IsNullOrWhiteSpace(json)) { error = "the file is empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(json, LanguageData.ReadOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("languages", out var items) || items.ValueKind != JsonValueKind.Array)
            {
                error = "no \"languages\" array";
                return false;
            }
            int index = 0;
            foreach (var item in items.EnumerateArray())
            {
                string? why = null;
                string code = "", name = "", localName = "", iso = "";
                if (item.ValueKind == JsonValueKind.Object)
                {
                    LanguageData.TryGetText(item, "english_name", out code, ref why);
                    code = LanguageManager.NormaliseCode(code);
                    LanguageData.TryGetText(item, "name", out name, ref why);
                    LanguageData.TryGetText(item, "local_name", out localName, ref why);
                    LanguageData.TryGetText(item, "iso_code", out iso, ref why);
                }
                if (why is not null)
                {
                    Log.Warning("Skipping language " + index + " of the language list: " + why);
                }
                else if (code.Length == 0)
                {
                    Log.Warning("Skipping language " + index + " of the language list: it has no \"english_name\"");
                }
                else if (list.IndexOf(code) >= 0)
                {
                    Log.Warning("Skipping language " + index + " of the language list: \"" + code + "\" is listed twice");
                }
                else
                {
                    var lang = new SteamLanguage { name = name, local_name = localName, english_name = code, iso_code = iso };
                    if (item.TryGetProperty("used_in", out var tags) && tags.ValueKind == JsonValueKind.Array)
                        foreach (var tag in tags.EnumerateArray())
                            if (tag.ValueKind == JsonValueKind.String && TryGetString(tag, out string t)) lang.used_in.Add(t);
                    list.languages.Add(lang);
                }
                index++;
            }
            if (list.languages.Count == 0) { error = "the list holds no language"; return false; }
            return true;
        }
        catch (Exception e) when (LanguageData.IsReadFault(e))
        {
            error = e.Message;
            list = new SteamLanguages();
            return false;
        }
    }

    // a tag that is not valid text names no platform
    private static bool TryGetString(JsonElement e, out string value)
    {
        try { value = e.GetString() ?? ""; return true; }
        catch (InvalidOperationException) { value = ""; return false; }
    }

    /// <summary>The parsed list, or the built-in defaults with a warning when <paramref name="json"/> is missing or broken.</summary>
    public static SteamLanguages ParseOrDefault(string? json)
    {
        if (json is null)
        {
            Log.Warning("Language list is missing: using the built-in languages");
            return BuiltInDefault();
        }
        if (TryParse(json, out var list, out string? error)) return list;
        Log.Warning("Language list could not be parsed (" + error + "): using the built-in languages");
        return BuiltInDefault();
    }

}
