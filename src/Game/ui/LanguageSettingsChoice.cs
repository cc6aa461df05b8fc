using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;

namespace Vornak.UI;

/// <summary>Which language a language button stands for: its code in the language list.</summary>
public sealed class LanguageEnglishValue : Component
{
    public string englishName = "";
}

/// <summary>
/// The language list of the settings: one button per language of the list, each showing the language's own
/// name; choosing one switches every text at once. Only codes of the supported list are ever selected.
/// </summary>
public sealed class LanguageSettingsChoice : Component
{
    public LanguageManager? languageChoice;
    public Transform? languageButtonsParent;
    /// <summary>Template of a language button: a button with a text child.</summary>
    public Button? languageButtonPrefab;
    /// <summary>The language list JSON; the manager's list when unset.</summary>
    public string? steamLanguages;
    public RadioButtonsWithButtons? radioButtons;

    private LanguageManager Manager => languageChoice ?? LanguageChoice.Of(World).Manager;

    private SteamLanguages List() =>
        steamLanguages is null ? Manager.SteamLanguagesData : SteamLanguages.ParseOrDefault(steamLanguages);

    protected override void Start()
    {
        if (!radioButtons.IsAlive()) return;
        radioButtons.Refresh();
        radioButtons.onSelected.AddListener(OnSelected);
        Manager.LanguageChanged += Mark;
        // each language's own name needs the fonts of its script
        foreach (var lang in List().languages) Manager.AddOsFonts(lang.local_name);
        Mark(Manager.CurrentLanguage);
    }

    protected override void OnDestroy()
    {
        if (radioButtons.IsAlive()) radioButtons.onSelected.RemoveListener(OnSelected);
        Manager.LanguageChanged -= Mark;
    }

    private bool marking;

    private void OnSelected(int i)
    {
        if (marking || !languageButtonsParent.IsAlive() || i < 0 || i >= languageButtonsParent.ChildCount) return;
        var value = languageButtonsParent.GetChild(i).GetComponent<LanguageEnglishValue>();
        if (value is null) return;
        // the manager refuses any code its list does not hold, before a table is looked for
        Manager.SelectLanguage(value.englishName);
    }

    // the mark follows the language in force, however it was chosen
    private void Mark(string code)
    {
        if (!radioButtons.IsAlive() || !languageButtonsParent.IsAlive()) return;
        for (int i = 0; i < languageButtonsParent.ChildCount; i++)
        {
            if (languageButtonsParent.GetChild(i).GetComponent<LanguageEnglishValue>()?.englishName != code) continue;
            marking = true;
            try { radioButtons.Select(i); }
            finally { marking = false; }
            return;
        }
    }

    /// <summary>Rebuilds the language buttons from the list, in its order: each named after the language, showing its own name.</summary>
    public void GenerateAllLanguages()
    {
        if (!languageButtonsParent.IsAlive() || languageButtonPrefab is null) return;
        for (int i = languageButtonsParent.ChildCount - 1; i >= 0; i--) DestroyImmediate(languageButtonsParent.GetChild(i).GameObject);
        foreach (var lang in List().languages)
        {
            var b = Instantiate(languageButtonPrefab, languageButtonsParent);
            b.GameObject.Name = lang.name;
            b.GameObject.SetActive(true);
            b.GameObject.GetOrAddComponent<LanguageEnglishValue>().englishName = lang.english_name;
            var label = b.GetComponentInChildren<Text>(true);
            if (label is not null) label.Value = lang.local_name;
        }
    }
}
