/*
 * Turns pointer and selection events into a visual state for a widget. The handlers set flags and
 * call ApplyState, which asks CurrentState for the state and shows it on targetGraphic as a tint
 * or a sprite. The state itself isn't stored but worked out from the flags on each read. Button
 * adds a click event on top, raised by a left click or from code.
 */
namespace Vornak.Engine.UI;

public enum Transition { NONE, COLOR_TINT, SPRITE_SWAP }
public enum SelectionState { NORMAL, HIGHLIGHTED, PRESSED, SELECTED, DISABLED }

/// <summary>Tint colours per state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    /// <summary>
    /// A plain new ColorBlock is all zeros, including the multiplier that scales each tint, so
    /// start from this value and change single fields.
    /// </summary>
    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>Sprites per state for sprite-swap transitions.</summary>
public struct SpriteState
{
    /// <summary>
    /// A state left null shows the rest sprite.
    /// </summary>
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

/// <summary>Base of interactive widgets: interactable flag, hover and press states, their transitions.</summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private Sprite? restSprite;
    /// <summary>
    /// Kept apart from restSprite because null can itself be the captured rest sprite.
    /// </summary>
    private bool restSpriteTaken;

    public Transition transition = Transition.COLOR_TINT;
    public ColorBlock colors = ColorBlock.Default;
    public SpriteState spriteState;
    public Graphic? targetGraphic;

    protected bool isPointerInside, isPointerDown, hasSelection;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyState(true); }
    }

    /// <summary>Interactable and not blocked by a canvas group above.</summary>
    public bool IsInteractable() => interactable && UISystem.GroupsAllowInteraction(GameObject);

    /// <summary>
    /// The first match wins. A selected widget under the pointer stays SELECTED, and a held one
    /// stays PRESSED after the pointer leaves, since OnPointerExit doesn't clear isPointerDown.
    /// </summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.DISABLED;
            if (isPointerDown) return SelectionState.PRESSED;
            if (hasSelection) return SelectionState.SELECTED;
            if (isPointerInside) return SelectionState.HIGHLIGHTED;
            return SelectionState.NORMAL;
        }
    }

    protected internal override void Awake()
    {
        // A live graphic assigned beforehand is kept; otherwise one on the same object is looked
        // up.
        if (!targetGraphic.IsAlive()) targetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyState(true);

    // colours or sprites set after the component was added take effect from the first frame
    protected internal override void Start() => ApplyState(true);

    protected internal override void OnDisable()
    {
        // Cleared before ApplyState, so the graphic drops its hover or pressed look at once and
        // the widget doesn't come back pressed or selected when enabled again.
        isPointerInside = isPointerDown = hasSelection = false;
        ApplyState(true);
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; ApplyState(false); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.button != PointerButton.LEFT) return;
        isPointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Releasing another button while the left one is held must not end the press.
        if (e.button != PointerButton.LEFT) return;
        isPointerDown = false;
        ApplyState(false);
    }

    public virtual void OnSelect() { hasSelection = true; ApplyState(false); }
    public virtual void OnDeselect() { hasSelection = false; ApplyState(false); }

    /// <summary>Applies the current state's tint or sprite.</summary>
    protected void ApplyState(bool instant)
    {
        // Interactable can be set before the component is on an object, and CurrentState needs
        // that object.
        if (GameObject is null) return;
        var state = CurrentState;
        switch (transition)
        {
            case Transition.COLOR_TINT when targetGraphic.IsAlive():
                Color c = state switch
                {
                    SelectionState.HIGHLIGHTED => colors.highlightedColor,
                    SelectionState.PRESSED => colors.pressedColor,
                    SelectionState.SELECTED => colors.selectedColor,
                    SelectionState.DISABLED => colors.disabledColor,
                    _ => colors.normalColor,
                };
                targetGraphic.CrossFadeColor(c * colors.colorMultiplier, instant ? 0f : colors.fadeDuration, true, true);
                break;
            case Transition.SPRITE_SWAP when targetGraphic is Image img:
                // The rest sprite is read once, before the first overwrite, because later
                // img.sprite may hold a state sprite. A sprite assigned straight to the image
                // after that is replaced the next time a state is applied; SetRestSprite makes it
                // last.
                if (!restSpriteTaken) { restSprite = img.sprite; restSpriteTaken = true; }
                img.sprite = state switch
                {
                    SelectionState.HIGHLIGHTED => spriteState.highlightedSprite ?? restSprite,
                    SelectionState.PRESSED => spriteState.pressedSprite ?? restSprite,
                    SelectionState.SELECTED => spriteState.selectedSprite ?? restSprite,
                    SelectionState.DISABLED => spriteState.disabledSprite ?? restSprite,
                    _ => restSprite,
                };
                break;
        }
    }

    /// <summary>The sprite shown at rest, for sprite-swap buttons whose rest sprite changes.</summary>
    public void SetRestSprite(Sprite? s)
    {
        restSprite = s;
        // Stops ApplyState from capturing the image's current sprite over the one just given. With
        // a transition other than SPRITE_SWAP the sprite is just remembered.
        restSpriteTaken = true;
        ApplyState(true);
    }
}

/// <summary>A clickable widget.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        // The state is checked at the moment of the click, so a widget that was disabled or
        // blocked after the press doesn't fire.
        if (e.button != PointerButton.LEFT || !IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>A click from code, as a keyboard shortcut gives; the caller checks interactability.</summary>
    public void Click() => onClick.Invoke();
}
