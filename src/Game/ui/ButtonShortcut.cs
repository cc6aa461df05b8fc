using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;

namespace Vornak.UI;

/// <summary>
/// Clicks the button of its object when the shortcut action is pressed. On a switch or toggle the release
/// clicks again, so the switch stays changed only while the key is held.
/// </summary>
/// <remarks>
/// A button that is not interactable ignores the key, press and release alike: the release only undoes a
/// press that clicked. Keys typed into a text field being edited are not shortcuts.
/// </remarks>
public sealed class ButtonShortcut : Component
{
    public InputAction? shortcut;

    /// <summary>Wired from code by <see cref="InitFromCode"/>: subscribed for the object's lifetime.</summary>
    public bool codeSetup;

    public Button? button;

    private InputAction? subscribedTo;
    private bool pressClicked;

    protected override void Awake() => button = button.OrNull() ?? GetComponent<Button>();

    protected override void Start() => button = button.OrNull() ?? GetComponent<Button>();

    protected override void OnEnable()
    {
        if (!codeSetup) Subscribe();
    }

    protected override void OnDisable()
    {
        if (!codeSetup) Unsubscribe();
        pressClicked = false;
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Takes the button and subscribes the shortcut until the object is destroyed.</summary>
    public void InitFromCode()
    {
        button = GetComponent<Button>();
        Subscribe();
        codeSetup = true;
    }

    private void Subscribe()
    {
        if (shortcut is null || ReferenceEquals(subscribedTo, shortcut)) return;
        Unsubscribe();
        shortcut.performed += OnPressed;
        shortcut.canceled += OnReleased;
        subscribedTo = shortcut;
    }

    private void Unsubscribe()
    {
        if (subscribedTo is null) return;
        subscribedTo.performed -= OnPressed;
        subscribedTo.canceled -= OnReleased;
        subscribedTo = null;
    }

    private void OnPressed(InputCallbackContext context) => Press();

    private void OnReleased(InputCallbackContext context) => Release();

    /// <summary>The key went down: clicks the button when it is interactable.</summary>
    public void Press()
    {
        pressClicked = false;
        if (!button.IsAlive() || !button.IsInteractable()) return;
        if (World.GetSystem<UISystem>() is { HasKeyboardFocus: true }) return;
        pressClicked = true;
        button.Click();
    }

    /// <summary>The key came up: a switch or toggle whose press clicked is clicked back.</summary>
    public void Release()
    {
        if (!pressClicked) return;
        pressClicked = false;
        if (!button.IsAlive()) return;
        if (GetComponent<ButtonSwitch>() is not null || GetComponent<ButtonToggle>() is not null) button.Click();
    }
}
