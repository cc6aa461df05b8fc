using Vornak.Engine;
using Vornak.Engine.UI;

namespace Vornak.Localisation;

/// <summary>
/// One world's localisation: its text resources, its language manager, the fonts of its languages and the
/// language asked for at launch. Each world has its own (<see cref="LanguageChoice.Of"/>), made on first
/// use; the host may set any of it before the first scene.
/// </summary>
public sealed class LanguageContext
{
    private readonly World world;
    private ITextResources? resources;
    private LanguageManager? manager;
    private ILanguageFonts? fonts;

    internal LanguageContext(World world) => this.world = world;

    /// <summary>Text resources of the game; the assets folder unless set.</summary>
    public ITextResources Resources
    {
        get => resources ??= AssetTextResources.FromAssets();
        set => resources = value;
    }

    /// <summary>The world's language manager, created on first use over <see cref="Resources"/>.</summary>
    public LanguageManager Manager
    {
        get => manager ??= new LanguageManager(Resources);
        set => manager = value;
    }

    /// <summary>
    /// Fonts per language for translated texts; installed system fonts unless set. The system fonts also
    /// serve as the manager's font check when it has none.
    /// </summary>
    public ILanguageFonts Fonts
    {
        get => fonts ??= CreateSystemFonts();
        set => fonts = value;
    }

    /// <summary>Language asked for on the command line ("--language CODE"): selected once, at the first start, and not saved.</summary>
    public string? StartLanguage { get; set; }

    /// <summary>Whether <see cref="StartLanguage"/> was selected already.</summary>
    internal bool startLanguageApplied;

    private SystemLanguageFonts CreateSystemFonts() => new(UIFonts.Of(world))
    {
        FirstTextFont = () =>
        {
            var texts = Manager.RegisteredTexts;
            return texts.Count > 0 && texts[0] is LanguageTMPText t ? t.text.OrNull()?.EffectiveFont : null;
        },
        AfterFontAdded = () => Manager.Refresh(),
    };
}

/// <summary>
/// The game's localisation entry point: key derivation, and the lookups of a world's <see cref="LanguageContext"/>.
/// The static lookups (<see cref="Manager"/>, <see cref="GetTranslationDynamic(string)"/>...) use the world
/// running on this thread (<see cref="World.Current"/>); code that has its world uses <see cref="Of"/>.
/// </summary>
public static class LanguageChoice
{
    /// <summary>Keys keep at most this many characters.</summary>
    public const int MAX_KEY_LENGTH = 30;

    /// <summary>The localisation of <paramref name="world"/>, shared by every scene of it.</summary>
    public static LanguageContext Of(World world) => world.Services.GetOrAdd(() => new LanguageContext(world));

    /// <summary>The language manager of the world running on this thread.</summary>
    public static LanguageManager Manager => Of(World.Current).Manager;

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
