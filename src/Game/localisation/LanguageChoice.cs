namespace Vornak.Localisation;

/// <summary>
/// The game's localisation entry point: key derivation and the lookups of the run's <see cref="Manager"/>.
/// Its state is shared by every scene.
/// </summary>
public static class LanguageChoice
{
    /// <summary>Keys keep at most this many characters.</summary>
    public const int MAX_KEY_LENGTH = 30;

    private static ITextResources? resources;
    private static LanguageManager? manager;
    private static ILanguageFonts? fonts;

    /// <summary>Text resources of the game; the assets folder unless set.</summary>
    public static ITextResources Resources
    {
        get => resources ??= AssetTextResources.FromAssets();
        set => resources = value;
    }

    /// <summary>The run's language manager, created on first use over <see cref="Resources"/>.</summary>
    public static LanguageManager Manager
    {
        get => manager ??= new LanguageManager(Resources);
        set => manager = value;
    }

    /// <summary>
    /// Fonts per language for translated texts; installed system fonts unless set. The system fonts also
    /// serve as the manager's font check when it has none.
    /// </summary>
    public static ILanguageFonts Fonts
    {
        get => fonts ??= CreateSystemFonts();
        set => fonts = value;
    }

    private static SystemLanguageFonts CreateSystemFonts() => new(Vornak.Engine.UI.UIFonts.Of(Vornak.Engine.World.Current))
    {
        FirstTextFont = () =>
        {
            var texts = Manager.RegisteredTexts;
            return texts.Count > 0 && texts[0] is LanguageTMPText t ? t.text?.EffectiveFont : null;
        },
        AfterFontAdded = () => Manager.Refresh(),
    };

    /// <summary>
    /// The key of an English text: newlines dropped, spaces to "_", "," "." ":" "'" dropped, lower-cased
    /// culture-invariantly, "#" "-" ">" "&lt;" dropped, then cut to 30 characters.
    /// </summary>
    public static string GetKey(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        string key = text.Replace("\n", "").Replace("\r", "")
            .Replace(" ", "_")
            .Replace(",", "").Replace(".", "").Replace(":", "").Replace("'", "")
            // invariant: a Turkish locale would turn "I" into a dotless "ı" and break every key
            .ToLowerInvariant()
            .Replace("#", "").Replace("-", "").Replace(">", "").Replace("<", "");
        if (key.Length <= MAX_KEY_LENGTH) return key;
        int cut = MAX_KEY_LENGTH;
        // never leave half of a surrogate pair at the end
        if (char.IsHighSurrogate(key[cut - 1])) cut--;
        return key.Substring(0, cut);
    }

    /// <inheritdoc cref="LanguageManager.GetTranslation"/>
    public static string GetTranslation(string key) => Manager.GetTranslation(key);

    /// <inheritdoc cref="LanguageManager.GetTranslationDynamic(string)"/>
    public static string GetTranslationDynamic(string engValue) => Manager.GetTranslationDynamic(engValue);

    /// <inheritdoc cref="LanguageManager.GetTranslationDynamic(string, Func{string, string})"/>
    public static string GetTranslationDynamic(string engValue, Func<string, string>? replaceValue) =>
        Manager.GetTranslationDynamic(engValue, replaceValue);

    /// <inheritdoc cref="LanguageManager.Translate(string, string)"/>
    public static string Translate(string engValue, string value) => Manager.Translate(engValue, value);

    /// <inheritdoc cref="LanguageManager.Translate(string, string, string)"/>
    public static string Translate(string engValue, string x, string y) => Manager.Translate(engValue, x, y);

    /// <inheritdoc cref="LanguageManager.GetJSONString"/>
    public static string GetJSONString(string engValue) => Manager.GetJSONString(engValue);

    /// <inheritdoc cref="LanguageManager.SelectLanguage(string)"/>
    public static bool SelectLanguage(string language) => Manager.SelectLanguage(language);

    /// <inheritdoc cref="LanguageManager.Refresh"/>
    public static void Refresh() => Manager.Refresh();

    /// <inheritdoc cref="LanguageManager.AddOsFonts"/>
    public static void AddOsFonts(string charsToTest) => Manager.AddOsFonts(charsToTest);

    /// <inheritdoc cref="SystemLanguages.GetSystemLaguage"/>
    public static string GetSystemLaguage(int number) => SystemLanguages.GetSystemLaguage(number);
}
