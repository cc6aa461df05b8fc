using Vornak.Engine;

namespace Vornak.Localisation;

/// <summary>The text to show for a translated text, and whether it came from a table.</summary>
public readonly record struct ResolvedText(string Text, bool Translated);

/// <summary>
/// The localisation state of the run: the language list, the current and English tables, the registered
/// texts and the font table. Main thread only. <see cref="LanguageChoice"/> holds the game's instance.
/// </summary>
public sealed class LanguageManager
{
    public const string ENGLISH = "english";

    /// <summary>Preference key of the saved language code (named after the settings variable).</summary>
    public const string SELECTED_LANGUAGE_KEY = "selectedLanguage";

    /// <summary>Font resource per language code, for scripts the default font cannot draw.</summary>
    public static readonly IReadOnlyDictionary<string, string> DefaultFonts = BuildDefaultFonts();

    private readonly ITextResources resources;
    private readonly List<ILocalisedText> registered = new();
    private LanguageData? defaultLanguageData;
    private string[] supportedLanguages = { "english", "french", "german", "italian", "spanish" };

    /// <summary>Where the saved language is read and kept. Swap in the preferences store once it is up.</summary>
    public ILanguageSettings Settings { get; set; }

    /// <summary>Font check for scripts that need one; none means the check is skipped.</summary>
    public IFontFallback? FontFallback { get; set; }

    /// <summary>The parsed language list (built-in defaults until <see cref="Start"/>, or when the list is broken).</summary>
    public SteamLanguages SteamLanguagesData { get; private set; } = SteamLanguages.BuiltInDefault();

    /// <summary>Codes that may be selected, in list order.</summary>
    public IReadOnlyList<string> SupportedLanguages => supportedLanguages;

    /// <summary>The current table, or null before start.</summary>
    public LanguageData? LanguageData { get; private set; }

    /// <summary>Code of the current table.</summary>
    public string CurrentLanguage { get; private set; } = ENGLISH;

    /// <summary>Index of the current language in <see cref="SupportedLanguages"/>.</summary>
    public int SelectedLanguage { get; private set; }

    /// <summary>Language code to font resource path.</summary>
    public Dictionary<string, string> LangToFont { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Raised after a language change, once the texts are refreshed, with the new code. The backend stores the
    /// code in the signed-in user's record and logs "language_changed" from here.
    /// </summary>
    public event Action<string>? LanguageChanged;

    public LanguageManager(ITextResources resources, ILanguageSettings? settings = null)
    {
        this.resources = resources;
        Settings = settings ?? new InMemoryLanguageSettings();
        foreach (var (code, font) in DefaultFonts) LangToFont.TryAdd(code, font);
    }

    /// <summary>The English table, loaded on first use and kept.</summary>
    public LanguageData DefaultLanguageData => defaultLanguageData ??= new LanguageData(ENGLISH, resources);

    /// <summary>The texts registered for refresh, in registration order.</summary>
    public IReadOnlyList<ILocalisedText> RegisteredTexts => registered;

    /// <summary>
    /// Start-up: reads the language list (<paramref name="languageListJson"/>, else the "languages" resource), then,
    /// unless a table is already loaded, selects the saved language, else the system language, else English.
    /// </summary>
    public void Start(string? languageListJson = null)
    {
        SteamLanguagesData = SteamLanguages.ParseOrDefault(languageListJson ?? LoadResource(SteamLanguages.RESOURCE));
        if (LanguageData is not null) return;

        LanguageData = DefaultLanguageData;
        CurrentLanguage = ENGLISH;
        var codes = new List<string>();
        foreach (var lang in SteamLanguagesData.languages) codes.Add(lang.english_name);
        if (!codes.Contains(ENGLISH))
        {
            // English is the fallback of every lookup: it must stay selectable
            Log.Warning("The language list has no \"english\": adding it first");
            codes.Insert(0, ENGLISH);
            SteamLanguagesData.languages.Insert(0, new SteamLanguage("English", "English", ENGLISH, "en", "steam"));
        }
        supportedLanguages = codes.ToArray();
        SelectedLanguage = Array.IndexOf(supportedLanguages, ENGLISH);

        string? saved = NormaliseCode(Settings.SavedLanguage);
        if (saved.Length > 0)
        {
            if (Array.IndexOf(supportedLanguages, saved) >= 0) { SelectLanguage(saved); return; }
            Log.Warning("Saved language \"" + saved + "\" is no longer offered: using the system language");
        }
        string system = NormaliseCode(Settings.SystemLanguage);
        SelectLanguage(Array.IndexOf(supportedLanguages, system) >= 0 ? system : ENGLISH, persist: false);
    }

    /// <summary>Selects a language by code; returns true when it became the current one.</summary>
    public bool SelectLanguage(string language) => SelectLanguage(language, persist: true);

    /// <summary>Selects a language for this run only (a command-line choice): the saved language stays.</summary>
    public bool SelectLanguageWithoutSaving(string language) => SelectLanguage(language, persist: false);

    private bool SelectLanguage(string? language, bool persist)
    {
        string code = NormaliseCode(language);
        int index = Array.IndexOf(supportedLanguages, code);
        if (index < 0)
        {
            if (code.Length > 0) Log.Error("Language not supported: " + language);
            return false;
        }
        if (code == CurrentLanguage && LanguageData is not null)
        {
            Log.Info("Language already selected: " + code);
            return false;
        }
        Log.Info("Changing language to: " + code);

        var table = code == ENGLISH ? DefaultLanguageData : new LanguageData(code, resources);
        if (!table.Loaded && code != ENGLISH)
        {
            // LanguageData has warned; the current table stays so the screen keeps a whole language
            Log.Warning("Keeping " + CurrentLanguage + ": the table for " + code + " could not be loaded");
            return false;
        }

        SelectedLanguage = index;
        LanguageData = table;
        CurrentLanguage = code;
        if (persist) Settings.SaveLanguage(code);
        Refresh();

        CheckFonts();

        LanguageChanged?.Invoke(code);
        return true;
    }

    /// <summary>The font check of the current language, when the language list marks it for one.</summary>
    public void CheckFonts()
    {
        int index = SelectedLanguage;
        var entry = index >= 0 && index < SteamLanguagesData.languages.Count ? SteamLanguagesData.languages[index] : null;
        if (LanguageData is not null && entry is not null && entry.english_name == CurrentLanguage && entry.NeedsFontCheck)
            AddOsFonts(entry.local_name);
    }

    /// <summary>Steps through the list by <paramref name="direction"/>, wrapping at both ends.</summary>
    public bool ChangeLanguage(int direction)
    {
        if (supportedLanguages.Length == 0) return false;
        int i = Array.IndexOf(supportedLanguages, CurrentLanguage) + direction;
        if (i < 0) i = supportedLanguages.Length - 1;
        else if (i >= supportedLanguages.Length) i = 0;
        return SelectLanguage(supportedLanguages[i]);
    }

    public bool NextLanguage() => ChangeLanguage(1);
    public bool PreviousLanguage() => ChangeLanguage(-1);
    public bool ChangeLanguageToEnglish() => SelectLanguage("English");
    public bool ChangeLanguageToFrench() => SelectLanguage("French");

    /// <summary>
    /// The current language's value for <paramref name="key"/>, else the English one; throws
    /// <see cref="MissingTranslationException"/> (naming the English table) when neither has it.
    /// </summary>
    public string GetTranslation(string key)
    {
        var english = DefaultLanguageData;
        if (LanguageData is not null && LanguageData.TryGetTranslation(key, out var value)) return value;
        return english.GetTranslation(key);
    }

    /// <summary>
    /// Translates an English text built or chosen at run time. Without an English entry, logs the line to add to
    /// the English file and returns the English text.
    /// </summary>
    public string GetTranslationDynamic(string engValue)
    {
        engValue ??= "";
        string key = LanguageChoice.GetKey(engValue);
        if (DefaultLanguageData.HasTranslation(key)) return GetTranslation(key);
        Log.Error(EntryLine(key, engValue));
        return engValue;
    }

    /// <summary>
    /// <see cref="GetTranslationDynamic(string)"/> followed by <paramref name="replaceValue"/>, which also runs on the
    /// untranslated fallback, so "[[value]]" never reaches the screen.
    /// </summary>
    public string GetTranslationDynamic(string engValue, Func<string, string>? replaceValue)
    {
        string text = GetTranslationDynamic(engValue);
        return replaceValue is null ? text : replaceValue(text);
    }

    /// <summary>The translation of <paramref name="engValue"/> with "[[value]]" replaced by <paramref name="value"/>.</summary>
    public string Translate(string engValue, string value) => Placeholders.Replace(GetTranslationDynamic(engValue), value);

    /// <summary>The translation of <paramref name="engValue"/> with "[[x]]" and "[[y]]" replaced.</summary>
    public string Translate(string engValue, string x, string y) => Placeholders.Replace(GetTranslationDynamic(engValue), x, y);

    /// <summary>
    /// The line to add to the English file for a new text, with a trailing comma and newline; empty (and a log)
    /// when the English table already holds its key.
    /// </summary>
    public string GetJSONString(string engValue)
    {
        engValue ??= "";
        string key = LanguageChoice.GetKey(engValue);
        var english = DefaultLanguageData;
        if (english.TryGetTranslation(key, out var existing))
        {
            Log.Info("Already translated ??" + key + " -> " + existing);
            return "";
        }
        return EntryLine(key, engValue) + ",\n";
    }

    /// <summary>
    /// What a translated text shows: the translation of <paramref name="key"/>, passed through
    /// <paramref name="replaceValue"/>. When no table has the key, logs the line to add and falls back to
    /// <paramref name="engValue"/> (still passed through <paramref name="replaceValue"/>) or, without one, keeps
    /// <paramref name="currentText"/>.
    /// </summary>
    public ResolvedText ResolveText(string key, string? engValue, Func<string, string>? replaceValue, string currentText, object? context = null)
    {
        try
        {
            string text = GetTranslation(key ?? "");
            if (replaceValue is not null) text = replaceValue(text);
            // the font's stand-in for a glyph it lacks
            if (text.Contains('□')) Log.Error("? in " + text, context);
            return new ResolvedText(text, true);
        }
        catch (MissingTranslationException e)
        {
            Log.Warning(e.Message, context);
            if (!string.IsNullOrEmpty(engValue))
            {
                // a stale scene key while the source text itself is known: show its translation
                string ownKey = LanguageChoice.GetKey(engValue);
                if (ownKey != key && DefaultLanguageData.HasTranslation(ownKey))
                {
                    string known = GetTranslation(ownKey);
                    return new ResolvedText(replaceValue is null ? known : replaceValue(known), true);
                }
                string line = GetJSONString(engValue);
                if (line.Length > 0) Log.Error(line, context);
                return new ResolvedText(replaceValue is null ? engValue : replaceValue(engValue), false);
            }
            string current = currentText ?? "";
            string own = GetJSONString(current);
            if (own.Length > 0) Log.Error(own, context);
            return new ResolvedText(current, false);
        }
    }

    /// <summary>Font resource path for the current language, ".asset" removed; null when the text's own font serves.</summary>
    public string? GetFont()
    {
        if (!LangToFont.TryGetValue(CurrentLanguage, out var path)) return null;
        return path.EndsWith(".asset", StringComparison.Ordinal) ? path[..^".asset".Length] : path;
    }

    /// <summary>Adds <paramref name="text"/> to the refresh list once.</summary>
    public void Register(ILocalisedText text)
    {
        if (text is not null && !registered.Contains(text)) registered.Add(text);
    }

    public void Unregister(ILocalisedText text) => registered.Remove(text);

    /// <summary>Refreshes every registered text in registration order.</summary>
    public void Refresh()
    {
        // a text may leave or join the list while refreshing
        var snapshot = registered.ToArray();
        foreach (var text in snapshot)
        {
            // one that left meanwhile is gone from the screen
            if (!registered.Contains(text)) continue;
            try { text.Refresh(); }
            catch (Exception e) { Log.Error("Text refresh failed: " + e.Message, text); }
        }
    }

    /// <summary>Asks the font fallback to cover <paramref name="charsToTest"/>; nothing when none is set.</summary>
    public void AddOsFonts(string charsToTest)
    {
        if (FontFallback is null || string.IsNullOrEmpty(charsToTest)) return;
        FontFallback.AddOsFonts(charsToTest);
    }

    /// <summary>The codes of the authored language list (the built-in ones when it is missing or broken), without starting.</summary>
    public IReadOnlyList<string> ListedLanguages()
    {
        var list = SteamLanguages.ParseOrDefault(LoadResource(SteamLanguages.RESOURCE));
        var codes = new List<string>();
        foreach (var lang in list.languages) codes.Add(lang.english_name);
        return codes;
    }

    /// <summary>Lower-cases a language code culture-invariantly and trims it; "English" and "english" are one code.</summary>
    public static string NormaliseCode(string? code) => (code ?? "").Trim().ToLowerInvariant();

    // written without escaping, as the table tools expect
    internal static string EntryLine(string key, string engValue) => "{\"key\":\"" + key + "\",\"value\":\"" + engValue + "\"}";

    private string? LoadResource(string path)
    {
        try { return resources.Load(path); }
        catch (Exception e)
        {
            Log.Warning("Could not read " + path + ": " + e.Message);
            return null;
        }
    }

    private static Dictionary<string, string> BuildDefaultFonts()
    {
        var fonts = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["thai"] = "Fonts/Chakra_Petch-Thai/ChakraPetch-Regular SDF.asset",
            ["arabic"] = "Fonts/Changa-Arabic/Changa-Regular SDF.asset",
            ["koreana"] = "Fonts/Nanum_Gothic-Korean/NanumGothic-Regular SDF.asset",
            ["schinese"] = "Fonts/ZCOOL_XiaoWei-SimplifiedChinese/ZCOOLXiaoWei-Regular SDF.asset",
            ["tchinese"] = "Fonts/Noto_Sans_TC-TraditionalChinese/NotoSansTC-Regular SDF.asset",
            ["japanese"] = "Fonts/Zen_Maru_Gothic-Japonese/ZenMaruGothic-Regular SDF.asset",
            // scripts added with the longer language list
            ["hebrew"] = "Fonts/Noto_Sans_Hebrew/NotoSansHebrew-Regular SDF.asset",
            ["hindi"] = "Fonts/Noto_Sans_Devanagari-Hindi/NotoSansDevanagari-Regular SDF.asset",
        };
        const string notoSans = "Fonts/Noto_Sans-Polish-Romanian/NotoSans-Regular SDF.asset";
        foreach (string code in new[] { "vietnamese", "greek", "polish", "romanian", "ukrainian", "russian", "turkish", "bulgarian", "czech", "french", "hungarian" })
            fonts[code] = notoSans;
        return fonts;
    }
}
