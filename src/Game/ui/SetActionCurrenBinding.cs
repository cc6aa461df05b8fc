using Vornak.Engine;
using Vornak.Engine.Input;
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
        text.Value = KeyNameRemap.DirtyRemapping(action.Bindings.Count == 0 ? "" : action.GetBindingDisplayString(0));
    }
}
