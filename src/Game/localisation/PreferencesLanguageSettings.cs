using Vornak.Engine;

namespace Vornak.Localisation;

/// <summary>
/// The saved language kept in the preferences store as its code (text) under
/// <see cref="LanguageManager.SELECTED_LANGUAGE_KEY"/>, written to disk at once so it survives the next start.
/// The system language comes from the application's locale (LC_ALL, LC_MESSAGES, LANG).
/// </summary>
/// <remarks>
/// A code, not the index in the language list: the list may grow or change order between versions, and an
/// index would then pick another language.
/// </remarks>
public sealed class PreferencesLanguageSettings : ILanguageSettings
{
    private readonly Preferences preferences;
    private readonly Func<string?> systemLanguage;

    /// <summary>Preference key of the saved code.</summary>
    public string Key { get; }

    /// <param name="preferences">The store the code is kept in.</param>
    /// <param name="systemLocale">The system locale ("fr_FR.UTF-8") or a bare language ("fr"), such as <c>Application.SystemLocale</c>.</param>
    /// <param name="key">Preference key; the settings variable's name by default.</param>
    public PreferencesLanguageSettings(Preferences preferences, Func<string?> systemLocale, string key = LanguageManager.SELECTED_LANGUAGE_KEY)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(systemLocale);
        this.preferences = preferences;
        systemLanguage = systemLocale;
        Key = key;
    }

    /// <summary>Settings over the preferences store and the application's system locale.</summary>
    public PreferencesLanguageSettings(Preferences preferences, Application application)
        : this(preferences, () => application.SystemLocale) { }

    public string? SavedLanguage
    {
        get
        {
            string code = preferences.GetString(Key, "");
            if (code.Length > 0) return code;
            // something else wrote the key (an index from an older build): it cannot name a language safely
            if (preferences.HasKey(Key)) Log.Warning("The saved language under \"" + Key + "\" is not a language code: ignoring it");
            return null;
        }
    }

    public void SaveLanguage(string code)
    {
        if (string.IsNullOrEmpty(code)) return;
        preferences.SetString(Key, code);
        // the choice is rare and must outlive a crash or a killed process
        preferences.Save();
    }

    public string? SystemLanguage
    {
        get
        {
            string? locale = systemLanguage();
            return string.IsNullOrWhiteSpace(locale) ? null : SystemLanguages.FromLocale(locale);
        }
    }
}
