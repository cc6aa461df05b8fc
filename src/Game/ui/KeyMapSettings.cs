using Vornak.Engine;
using Vornak.Engine.Input;

namespace Vornak.UI;

/// <summary>
/// The key bindings the player chose, kept in the preferences as the input system's override list:
/// "rebinds" holds the player's, "defaultRebinds" what the untouched actions had when none were saved.
/// </summary>
public sealed class KeyMapSettings : Component
{
    public const string USER_KEYS = "rebinds";
    public const string DEFAULT_KEYS = "defaultRebinds";
    public const string ESCAPE_PATH = "<Keyboard>/escape";

    /// <summary>Actions the page does not list: the pointer's.</summary>
    public static readonly string[] UNLISTED = { "Click", "Point", "Delta" };

    /// <summary>The shown names of four keys.</summary>
    public static readonly IReadOnlyDictionary<string, string> remapping = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["A"] = "Q",
        ["W"] = "Z",
        ["Q"] = "A",
        ["Z"] = "W",
    };

    public InputActionAsset? controls;
    public bool dirty;
    public InputActionMap? currentSection;

    private Preferences? Preferences => World.Services.Get<Preferences>();

    /// <summary>Applies the saved overrides, or records the untouched ones as the defaults when none are saved.</summary>
    public void LoadUserBindings()
    {
        if (controls is null) return;
        string saved = Preferences?.GetString(USER_KEYS) ?? "";
        if (string.IsNullOrEmpty(saved))
        {
            Save(DEFAULT_KEYS);
            return;
        }
        // a text that can't be read means no overrides at all, not the last ones kept
        if (!controls.LoadBindingOverridesFromJson(saved))
        {
            Log.Warning("The saved key bindings could not be read; the default keys apply");
            controls.RemoveAllBindingOverrides();
        }
    }

    /// <summary>Stores the current overrides under <paramref name="key"/>.</summary>
    public void Save(string key)
    {
        if (controls is null) return;
        Preferences?.SetString(key, controls.SaveBindingOverridesAsJson());
    }

    public void SaveRebinds() => Save(USER_KEYS);

    /// <summary>Removes every override and empties "rebinds", so the next load records the defaults again.</summary>
    public void RestoreDefaults()
    {
        if (controls is null) return;
        controls.RemoveAllBindingOverrides();
        Preferences?.SetString(USER_KEYS, "");
    }

    /// <summary>The actions of a map the page lists, in order.</summary>
    public static IEnumerable<InputAction> ListedActions(InputActionMap map)
    {
        foreach (var a in map.Actions)
            if (Array.IndexOf(UNLISTED, a.Name) < 0) yield return a;
    }

    public static string DirtyRemapping(string keyName) => remapping.TryGetValue(keyName, out var shown) ? shown : keyName;

    /// <summary>Another listed action of the same map already bound to <paramref name="path"/>, or null.</summary>
    public static InputAction? TakenBy(InputAction action, string path)
    {
        foreach (var other in ListedActions(action.ActionMap))
        {
            if (ReferenceEquals(other, action)) continue;
            foreach (var b in other.Bindings)
                if (string.Equals(b.EffectivePath, path, StringComparison.OrdinalIgnoreCase)) return other;
        }
        return null;
    }

    /// <summary>
    /// Starts listening for the action's new key or pad button; Escape cancels. <paramref name="done"/>
    /// hears the action that already had the key (or null) once the binding changed, and is not called on a cancel.
    /// </summary>
    public InputActionRebindingOperation StartRebinding(InputAction action, Action<InputAction?> done, Action? canceled = null)
    {
        var map = action.ActionMap;
        map.Disable();
        var op = action.PerformInteractiveRebinding()
            .WithControlsExcluding("<Mouse>")
            .WithCancelingThrough(ESCAPE_PATH)
            .OnMatchWaitForAnother(0.1);
        op.OnComplete(o =>
        {
            string? path = o.SelectedControlPath;
            o.Dispose();
            dirty = true;
            map.Enable();
            done(path is null ? null : TakenBy(action, path));
        });
        op.OnCancel(o =>
        {
            o.Dispose();
            map.Enable();
            canceled?.Invoke();
        });
        return op.Start();
    }
}
