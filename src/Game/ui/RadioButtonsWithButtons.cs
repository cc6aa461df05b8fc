using Vornak.Engine;
using Vornak.Engine.UI;

namespace Vornak.UI;

/// <summary>
/// A selection group: one of several buttons is the choice, marked by colours or sprites, optionally kept
/// in an int variable across scenes and runs, and reported through <see cref="onSelected"/>.
/// </summary>
/// <remarks>
/// Set up when the object first becomes active (build it inactive, set the fields, then activate it). The
/// set-up selection is raised before components that subscribe in their own start; those select the first
/// value themselves.
/// </remarks>
public sealed class RadioButtonsWithButtons : Component
{
    /// <summary>The choices in order; a button's index is its choice number.</summary>
    public Button[] buttons = Array.Empty<Button>();

    public bool useColors = true;
    public Color selectedColor = new(0.55f, 0.8f, 1f);
    public Color notSelectedColor = Color.White;

    public bool useSprites;
    public Sprite? offSprite;
    public Sprite? onSprite;

    /// <summary>Where the choice is kept; optional.</summary>
    public IntVariable? persistence;

    /// <summary>The image of each button, made at set-up when <see cref="useSprites"/>.</summary>
    public Image?[] buttonsImages = Array.Empty<Image?>();

    public int currentSelection;

    /// <summary>Raised with the choice on every selection.</summary>
    public UIEvent<int> onSelected = new();

    // a button is hooked once however often the group is set up again
    private readonly HashSet<Button> hooked = new(ReferenceEqualityComparer.Instance);

    protected override void Awake() => SetUp();

    /// <summary>Collects the active buttons of the group's object and children again, then sets the group up again.</summary>
    public void Refresh()
    {
        buttons = GetComponentsInChildren<Button>(false);
        SetUp();
    }

    private void SetUp()
    {
        if (useSprites) buttonsImages = new Image?[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (!b.IsAlive()) continue;
            if (hooked.Add(b))
            {
                // the index is looked up at click time: a refresh may reorder the list or drop the button
                b.onClick.AddListener(() =>
                {
                    int index = Array.IndexOf(buttons, b);
                    if (index >= 0) Select(index);
                });
            }
            if (useSprites) buttonsImages[i] = (b.targetGraphic as Image).OrNull() ?? b.GetComponent<Image>();
        }
        if (persistence is not null) currentSelection = persistence.Value;
        Select(currentSelection);
    }

    /// <summary>Makes <paramref name="selected"/> the choice: stores it, marks the buttons and raises <see cref="onSelected"/>.</summary>
    public void Select(int selected)
    {
        currentSelection = selected;
        if (persistence is not null) persistence.Value = selected;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (!b.IsAlive()) continue;
            bool on = i == selected;
            if (useColors)
            {
                var colors = b.colors;
                colors.normalColor = on ? selectedColor : notSelectedColor;
                colors.selectedColor = colors.normalColor;
                b.colors = colors;
                // re-applies the state tint with the new colours
                b.Interactable = b.Interactable;
            }
            if (useSprites)
            {
                var s = on ? onSprite : offSprite;
                if (b.transition == Transition.SPRITE_SWAP) b.SetRestSprite(s);
                else if (i < buttonsImages.Length && buttonsImages[i].OrNull() is { } img) img.sprite = s;
            }
        }
        onSelected.Invoke(currentSelection);
    }

    /// <summary>Shows the first <paramref name="n"/> buttons and hides the rest.</summary>
    public void EnableFirst(int n)
    {
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i].IsAlive()) buttons[i].GameObject.SetActive(i < n);
    }

    public int GetNumberOfButtons() => buttons.Length;
}
