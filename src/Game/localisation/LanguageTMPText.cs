using Vornak.Engine;
using Vornak.Engine.Text;
using UIText = Vornak.Engine.UI.Text;

namespace Vornak.Localisation;

/// <summary>
/// Keeps the text component of its object in the current language. Scene texts carry the key of their
/// English text (taken from the authored text when no key is set); texts built at run time go through
/// <see cref="SetDynamicText"/>, and <see cref="SetText"/> shows a text as given (names, numbers).
/// Also switches the text to the language's font and back to its own font.
/// </summary>
public sealed class LanguageTMPText : Component, ILocalisedText
{
    /// <summary>Translation key.</summary>
    public string key = "";

    /// <summary>English source of a run-time text; shown untranslated when no table has its key.</summary>
    public string engValue = "";

    /// <summary>The text shown; the text component of the same object unless set.</summary>
    public UIText? text;

    /// <summary>Font for languages without an entry in the font table: the text's own font when first found.</summary>
    public FontChain? originalFont;

    /// <summary>Applied to the translated text, to put values in its placeholders.</summary>
    public Func<string, string>? replaceValue;

    /// <summary>Translation on; off after <see cref="SetText"/>.</summary>
    public bool dynamic = true;

    /// <summary>The manager the text registers with; the world's one unless set.</summary>
    public LanguageManager? manager;

    /// <summary>Where the language's fonts come from; the world's system fonts unless set.</summary>
    public ILanguageFonts? fonts;

    private bool initialised;
    private LanguageManager? registeredWith;

    private LanguageManager Manager => manager ?? LanguageChoice.Of(World).Manager;

    protected override void Start()
    {
        Init();
        Invoke(nameof(Refresh), 0f);
    }

    /// <summary>Finds the text and its font and joins the manager's refresh list, once.</summary>
    public void Init()
    {
        if (initialised) return;
        initialised = true;
        if (!text.IsAlive()) text = GetComponent<UIText>();
        originalFont = text.OrNull()?.font;
        // authored scene texts carry their English text; derive the key as the editor tool would
        if (key.Length == 0 && engValue.Length == 0 && text.IsAlive() && text.Value.Length > 0) SetKey();
        registeredWith = Manager;
        registeredWith.Register(this);
    }

    /// <summary>Sets <see cref="key"/> from the text currently shown.</summary>
    public void SetKey()
    {
        if (!text.IsAlive()) text = GetComponent<UIText>();
        if (text.IsAlive()) key = LanguageChoice.GetKey(text.Value);
    }

    /// <summary>
    /// Shows the translation of the English text <paramref name="engValue"/>, passed through
    /// <paramref name="replaceValue"/>, now and after every language change.
    /// </summary>
    public void SetDynamicText(string engValue, Func<string, string>? replaceValue = null)
    {
        dynamic = true;
        this.engValue = engValue ?? "";
        this.replaceValue = replaceValue;
        key = LanguageChoice.GetKey(this.engValue);
        Refresh();
    }

    /// <summary>Shows <paramref name="translatedText"/> as given and stops translating.</summary>
    public void SetText(string translatedText)
    {
        dynamic = false;
        Init();
        if (text.IsAlive()) text.Value = translatedText ?? "";
    }

    /// <summary>Shows the current translation and the language's font.</summary>
    public void Refresh()
    {
        if (!dynamic) return;
        Init();
        if (!text.IsAlive())
        {
            Log.Warning("Translated text without a text component", this);
            return;
        }
        // nothing asked for yet (a text filled by code later): leave it alone
        if (key.Length == 0 && engValue.Length == 0) return;
        var m = Manager;
        var resolved = m.ResolveText(key, engValue, replaceValue, text.Value, this);
        text.Value = resolved.Text;
        // an untranslated text keeps the font it has
        if (resolved.Translated) ApplyFont(m, text);
    }

    private void ApplyFont(LanguageManager m, UIText shown)
    {
        string? path = m.GetFont();
        FontChain? languageFont = path is null ? null : (fonts ?? LanguageChoice.Of(World).Fonts).GetFont(m.CurrentLanguage, path);
        shown.font = languageFont ?? originalFont;
    }

    protected override void OnDestroy()
    {
        registeredWith?.Unregister(this);
        registeredWith = null;
    }
}
