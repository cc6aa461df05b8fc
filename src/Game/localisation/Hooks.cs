namespace Vornak.Localisation;

/// <summary>Where the language manager reads the saved choice and the system language, and keeps the choice.</summary>
public interface ILanguageSettings
{
    /// <summary>The language code saved by an earlier run ("german"), or null when none is saved.</summary>
    string? SavedLanguage { get; }

    /// <summary>Keeps <paramref name="code"/> as the saved language, as text, for the next start.</summary>
    void SaveLanguage(string code);

    /// <summary>
    /// The system language as a code ("german"), or null when unknown; see
    /// <see cref="SystemLanguages.FromCulture"/> and <see cref="SystemLanguages.GetSystemLaguage"/>.
    /// </summary>
    string? SystemLanguage { get; }
}

/// <summary>Settings kept in memory only: nothing survives the run. The default until the preferences store is wired.</summary>
public sealed class InMemoryLanguageSettings : ILanguageSettings
{
    public string? SavedLanguage { get; set; }
    public string? SystemLanguage { get; set; }

    public InMemoryLanguageSettings(string? savedLanguage = null, string? systemLanguage = null)
    {
        SavedLanguage = savedLanguage;
        SystemLanguage = systemLanguage;
    }

    public void SaveLanguage(string code) => SavedLanguage = code;
}

/// <summary>A text that translates itself; registered with the manager and refreshed after each language change.</summary>
public interface ILocalisedText
{
    void Refresh();
}

/// <summary>Finds a system font that can draw characters the current fonts lack.</summary>
public interface IFontFallback
{
    /// <summary>Makes sure some font can draw every character of <paramref name="charsToTest"/>, adding a system font when needed.</summary>
    void AddOsFonts(string charsToTest);

    /// <summary>Takes back every font <see cref="AddOsFonts"/> added, from every font list it went into.</summary>
    void ReleaseFallbacks() { }
}
