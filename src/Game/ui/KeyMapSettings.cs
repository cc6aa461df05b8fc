using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Text = Vornak.Engine.UI.Text;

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

    /// <summary>The page's parts; all optional, so the start of a scene can load the bindings alone.</summary>
    public RebindingDisplay? rebindSetting;
    public RectTransform? scrollContent;
    /// <summary>One button per action map, each named after its map.</summary>
    public RadioButtonsWithButtons? actionMapSelection;
    public Button? save, cancel, restoreDefaults;
    /// <summary>Says which action had the key just chosen; empty otherwise.</summary>
    public Text? message;
    /// <summary>Keeps its keys away from the menu while a key is awaited.</summary>
    public MenuNavigation? navigation;
    /// <summary>Where saving and cancelling lead (the page's way back); none stays.</summary>
    public Action? close;

    public const string TAKEN_MESSAGE = "Taken by another action: [[value]]";

    private readonly List<RebindingDisplay> rows = new();
    private InputActionRebindingOperation? running;
    private int runningEnded = -1;

    /// <summary>The rows shown, in order.</summary>
    public IReadOnlyList<RebindingDisplay> Rows => rows;

    /// <summary>A key is awaited (or was chosen this frame, whose key must not reach the menu).</summary>
    public bool Listening => running is { Started: true } || runningEnded == Time.FrameCount;

    private bool wired;

    protected override void Start()
    {
        if (rebindSetting is null) return;
        wired = true;
        rebindSetting.GameObject.SetActive(false);
        save.OrNull()?.onClick.AddListener(() =>
        {
            SaveRebinds();
            close?.Invoke();
        });
        cancel.OrNull()?.onClick.AddListener(CancelChanges);
        restoreDefaults.OrNull()?.onClick.AddListener(() =>
        {
            RestoreDefaults();
            Refresh();
        });
        if (actionMapSelection.IsAlive())
        {
            actionMapSelection.onSelected.AddListener(i =>
            {
                var buttons = actionMapSelection.buttons;
                if (controls is null || i < 0 || i >= buttons.Length || !buttons[i].IsAlive()) return;
                currentSection = controls.FindActionMap(buttons[i].GameObject.Name) ?? currentSection;
                Refresh();
            });
        }
        LoadUserBindings();
        ShowSection(FIRST_MAP);
    }

    // the page opens on the game's own keys
    private const string FIRST_MAP = "Game";

    protected override void OnEnable()
    {
        if (wired) ShowSection(FIRST_MAP);
    }

    protected override void OnDisable()
    {
        StopListening();
        if (dirty) RefreshActionUis();
    }

    protected override void OnDestroy() => StopListening();

    private void ShowSection(string name)
    {
        if (controls?.FindActionMap(name) is not { } map) return;
        currentSection = map;
        int index = actionMapSelection.IsAlive() ? Array.FindIndex(actionMapSelection.buttons, b => b.IsAlive() && b.GameObject.Name == name) : -1;
        if (index >= 0 && actionMapSelection!.currentSelection != index) actionMapSelection.Select(index);
        else Refresh();
    }

    /// <summary>Throws away the changes not saved: the saved keys again, then back.</summary>
    public void CancelChanges()
    {
        StopListening();
        controls?.RemoveAllBindingOverrides();
        LoadUserBindings();
        RefreshActionUis();
        Refresh();
        close?.Invoke();
    }

    /// <summary>Rebuilds the rows of <see cref="currentSection"/>.</summary>
    public void Refresh()
    {
        // unsaved choices stay until saved or cancelled: switching the listed map keeps them
        if (!dirty) LoadUserBindings();
        foreach (var r in rows)
            if (r.IsAlive()) Destroy(r.GameObject);
        rows.Clear();
        if (message.IsAlive()) message.Value = "";
        if (currentSection is null || rebindSetting is null || !scrollContent.IsAlive()) return;
        var entries = new System.Text.StringBuilder();
        foreach (var action in ListedActions(currentSection))
        {
            var row = Instantiate(rebindSetting, scrollContent.Transform);
            row.GameObject.Name = action.Name;
            row.GameObject.SetActive(true);
            row.Setup(action, this);
            rows.Add(row);
            entries.Append("{\"key\":\"").Append(Localisation.LanguageChoice.GetKey(action.Name)).Append("\",\"value\":\"").Append(action.Name).Append("\"},\n");
        }
        Log.Info(entries.ToString());
    }

    /// <summary>Every key label of the world shows its action's key again.</summary>
    public void RefreshActionUis()
    {
        foreach (var label in World.FindObjectsOfType<SetActionCurrenBinding>()) label.Refresh();
    }

    /// <summary>Listens for <paramref name="row"/>'s new key; another row's listening stops first.</summary>
    internal void Listen(RebindingDisplay row)
    {
        StopListening();
        row.ShowWaiting();
        if (message.IsAlive()) message.Value = "";
        if (navigation.IsAlive()) navigation.Enabled = false;
        running = StartRebinding(row.action!, taken =>
        {
            Ended();
            row.RebindComplete();
            if (taken is not null && message.IsAlive())
                message.Value = Localisation.LanguageChoice.Of(World).Manager.Translate(TAKEN_MESSAGE, Localisation.LanguageChoice.Of(World).Manager.GetTranslationDynamic(taken.Name));
        }, () =>
        {
            Ended();
            row.ShowIdle();
        });
    }

    private void Ended()
    {
        running = null;
        runningEnded = Time.FrameCount;
    }

    private void StopListening()
    {
        if (running is { } op)
        {
            op.Dispose();
            op.Action.ActionMap.Enable();
            running = null;
        }
        foreach (var r in rows)
            if (r.IsAlive()) r.ShowIdle();
        if (navigation.IsAlive()) navigation.Enabled = true;
    }

    // the menu gets its keys back a frame after the awaited one, which it must not see
    protected override void Update()
    {
        if (running is null && runningEnded >= 0 && runningEnded < Time.FrameCount && navigation.IsAlive() && !navigation.Enabled)
            navigation.Enabled = true;
    }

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

/// <summary>One row of the key page: the action's translated name, its key, and the button that waits for a new one.</summary>
public sealed class RebindingDisplay : Component
{
    public Text? actionName;
    public Text? bindingDisplayNameText;
    public Button? startRebindObject;
    public GameObject? waitingForInputObject;
    public InputAction? action;

    private KeyMapSettings? page;

    public static IReadOnlyDictionary<string, string> remapping => KeyMapSettings.remapping;

    public void Setup(InputAction shown, KeyMapSettings owner)
    {
        action = shown;
        page = owner;
        if (actionName.IsAlive())
        {
            var l = actionName.GetComponent<Localisation.LanguageTMPText>() ?? actionName.GameObject.AddComponent<Localisation.LanguageTMPText>();
            l.SetDynamicText(shown.Name);
        }
        ShowBinding();
        ShowIdle();
        if (startRebindObject.IsAlive()) startRebindObject.onClick.AddListener(StartRebinding);
    }

    public void StartRebinding()
    {
        if (action is null || page is null) return;
        page.Listen(this);
    }

    internal void ShowWaiting()
    {
        if (startRebindObject.IsAlive()) startRebindObject.GameObject.SetActive(false);
        if (waitingForInputObject.IsAlive()) waitingForInputObject.SetActive(true);
    }

    public void RebindComplete()
    {
        ShowBinding();
        ShowIdle();
    }

    internal void ShowIdle()
    {
        if (waitingForInputObject.IsAlive()) waitingForInputObject.SetActive(false);
        if (startRebindObject.IsAlive()) startRebindObject.GameObject.SetActive(true);
    }

    /// <summary>The key of the binding that drives the action's first control, under its shown name.</summary>
    public string BindingText()
    {
        if (action is null || action.Bindings.Count == 0) return "";
        int index = action.GetFirstControlBindingIndex();
        return DirtyRemapping(action.GetBindingDisplayString(index < 0 ? 0 : index));
    }

    private void ShowBinding()
    {
        if (bindingDisplayNameText.IsAlive()) KeyNameRemap.Show(bindingDisplayNameText, BindingText());
    }

    public static string DirtyRemapping(string keyName) => KeyMapSettings.DirtyRemapping(keyName);
}
