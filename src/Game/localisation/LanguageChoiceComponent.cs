using Vornak.Engine;

namespace Vornak.Localisation;

/// <summary>
/// The scene side of <see cref="LanguageChoice"/>: starts the run's language manager when a scene is
/// created (the first scene picks the saved or system language, later ones find the tables loaded), keeps
/// <see cref="selectedLanguage"/> on the current index, and offers the language actions to buttons.
/// </summary>
public sealed class LanguageChoiceComponent : Component
{
    /// <summary>Display only: the current language's code.</summary>
    public string debugCurrentLanguage = LanguageManager.ENGLISH;

    /// <summary>Index of the current language in the supported list; optional.</summary>
    public IntVariable? selectedLanguage;

    /// <summary>The language list's text; the "languages" resource when null.</summary>
    public string? steamLanguages;

    /// <summary>Where the chosen language is kept; the manager's own settings when null.</summary>
    public ILanguageSettings? settings;

    /// <summary>The manager to drive; the game's one unless set.</summary>
    public LanguageManager? manager;

    private LanguageManager? listening;

    /// <summary>Language asked for on the command line ("--language CODE"): selected once, at the first start, and not saved.</summary>
    public static string? StartLanguage { get; set; }

    private static bool startLanguageApplied;

    public LanguageManager Manager => manager ?? LanguageChoice.Manager;

    protected override void Awake()
    {
        var m = Manager;
        // a later scene must not swap the settings under a running choice
        if (settings is not null && m.LanguageData is null) m.Settings = settings;
        if (m.FontFallback is null && ReferenceEquals(m, LanguageChoice.Manager) && LanguageChoice.Fonts is IFontFallback f)
            m.FontFallback = f;
        m.LanguageChanged += OnLanguageChanged;
        listening = m;
        m.Start(steamLanguages);
        if (!startLanguageApplied && !string.IsNullOrEmpty(StartLanguage))
        {
            startLanguageApplied = true;
            if (LanguageManager.NormaliseCode(StartLanguage) != m.CurrentLanguage) m.SelectLanguageWithoutSaving(StartLanguage);
        }
        Mirror();
    }

    protected override void OnDestroy()
    {
        if (listening is not null) listening.LanguageChanged -= OnLanguageChanged;
        listening = null;
    }

    private void OnLanguageChanged(string code) => Mirror();

    private void Mirror()
    {
        var m = Manager;
        debugCurrentLanguage = m.CurrentLanguage;
        if (selectedLanguage is not null) selectedLanguage.Value = m.SelectedLanguage;
    }

    public void SelectLanguage(string language) => Manager.SelectLanguage(language);
    public void NextLanguage() => Manager.NextLanguage();
    public void PreviousLanguage() => Manager.PreviousLanguage();
    public void ChangeLanguageToEnglish() => Manager.ChangeLanguageToEnglish();
    public void ChangeLanguageToFrench() => Manager.ChangeLanguageToFrench();
}
