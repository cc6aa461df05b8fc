using Vornak.Engine;

namespace Vornak.Localisation;

/// <summary>
/// The scene side of <see cref="LanguageChoice"/>: starts the world's language manager when a scene is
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

    /// <summary>The manager to drive; the world's one unless set.</summary>
    public LanguageManager? manager;

    private LanguageManager? listening;

    public LanguageManager Manager => manager ?? LanguageChoice.Of(World).Manager;

    protected override void Awake()
    {
        var m = Manager;
        var context = LanguageChoice.Of(World);
        // a later scene must not swap the settings under a running choice
        if (settings is not null && m.LanguageData is null) m.Settings = settings;
        if (m.FontFallback is null && ReferenceEquals(m, context.Manager) && context.Fonts is IFontFallback f)
            m.FontFallback = f;
        m.LanguageChanged += OnLanguageChanged;
        listening = m;
        // fonts added for the last scene go; the current language gets what it needs again below
        m.FontFallback?.ReleaseFallbacks();
        m.Start(steamLanguages);
        string? start = context.StartLanguage;
        if (!context.startLanguageApplied && !string.IsNullOrEmpty(start))
        {
            context.startLanguageApplied = true;
            if (LanguageManager.NormaliseCode(start) != m.CurrentLanguage) m.SelectLanguageWithoutSaving(start);
        }
        m.CheckFonts();
        Mirror();
    }

    protected override void OnDestroy()
    {
        if (listening is null) return;
        listening.LanguageChanged -= OnLanguageChanged;
        listening.FontFallback?.ReleaseFallbacks();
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
