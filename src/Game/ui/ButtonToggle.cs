using Vornak.Engine;
using Vornak.Engine.UI;

namespace Vornak.UI;

/// <summary>A button that flips between a default and a toggled sprite, with a hover sprite while off.</summary>
public sealed class ButtonToggle : Component, IPointerEnterHandler, IPointerExitHandler
{
    public Sprite? defaultSprite, hoverSprite, toggledSprite;

    /// <summary>Where the state is kept; optional.</summary>
    public BoolVariable? persistent;

    public Image? buttonImage;
    public Button? button;

    /// <summary>Raised with the state on every refresh.</summary>
    public UIEvent<bool> onClickEvent = new();

    public bool isToggled { get; private set; }

    protected override void Start()
    {
        buttonImage = GetComponent<Image>();
        button = GetComponent<Button>();
        button.OrNull()?.onClick.AddListener(Flip);
        if (persistent is not null) isToggled = persistent.Value;
        Refresh();
    }

    private void Flip()
    {
        isToggled = !isToggled;
        Refresh();
    }

    /// <summary>Sets the state and refreshes, so the variable is written and <see cref="onClickEvent"/> fires even for the same state.</summary>
    public void SetToggle(bool val)
    {
        isToggled = val;
        Refresh();
    }

    public void Refresh()
    {
        if (buttonImage.IsAlive()) buttonImage.sprite = isToggled ? toggledSprite : defaultSprite;
        if (persistent is not null) persistent.Value = isToggled;
        onClickEvent.Invoke(isToggled);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (!isToggled && buttonImage.IsAlive()) buttonImage.sprite = hoverSprite;
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (!isToggled && buttonImage.IsAlive()) buttonImage.sprite = defaultSprite;
    }
}
