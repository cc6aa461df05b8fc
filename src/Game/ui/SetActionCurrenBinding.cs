using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Localisation;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>
/// The fixed display remap of key names shown to the player: "A" and "Q" swap, and so do "W" and "Z".
/// The key-binding settings show every key name through it.
/// </summary>
public static class KeyNameRemap
{
    /// <summary><paramref name="keyName"/> with the swaps applied; any other name unchanged.</summary>
    public static string DirtyRemapping(string? keyName) => keyName switch
    {
        "A" => "Q",
        "Q" => "A",
        "W" => "Z",
        "Z" => "W",
        "a" => "q",
        "q" => "a",
        "w" => "z",
        "z" => "w",
        null => "",
        _ => keyName,
    };

    /// <summary>How the input system names the keys of the number pad, before the key itself.</summary>
    public const string NUMPAD_PREFIX = "Numpad ";
    /// <summary>The translated form of a number pad key's name.</summary>
    public const string NUMPAD = "Numpad [[value]]";

    /// <summary>
    /// Puts a key's shown name on <paramref name="label"/>: a name the tables know ("Space", "Up Arrow", a pad
    /// button) follows the language, a number pad key keeps its sign inside the translated "Numpad", and
    /// letters, digits and signs stand as they are.
    /// </summary>
    public static void Show(Text label, string shownName)
    {
        var localised = label.GameObject.GetOrAddComponent<LanguageTMPText>();
        var manager = LanguageChoice.Of(label.World).Manager;
        if (IsWord(manager, shownName)) localised.SetDynamicText(shownName);
        else if (shownName.Length > NUMPAD_PREFIX.Length && shownName.StartsWith(NUMPAD_PREFIX, StringComparison.Ordinal))
        {
            string key = shownName[NUMPAD_PREFIX.Length..];
            localised.SetDynamicText(NUMPAD, t => Placeholders.Replace(t, IsWord(manager, key) ? manager.GetTranslationDynamic(key) : key));
        }
        else localised.SetText(shownName);
    }

    // one letter is never looked up: "A" is a key, not a word
    private static bool IsWord(LanguageManager manager, string name) =>
        name.Length > 1 && manager.DefaultLanguageData.HasTranslation(LanguageChoice.GetKey(name));
}

/// <summary>A label showing the current key of an action's first binding.</summary>
public sealed class SetActionCurrenBinding : Component
{
    public InputAction? action;

    protected override void Start() => Refresh();

    /// <summary>Shows the key again; the key-binding page calls it after loading or saving bindings.</summary>
    public void Refresh()
    {
        var text = GetComponent<Text>();
        if (!text.IsAlive() || action is null) return;
        KeyNameRemap.Show(text, KeyNameRemap.DirtyRemapping(action.Bindings.Count == 0 ? "" : action.GetBindingDisplayString(0)));
    }
}
