using Vornak.Engine;
using Vornak.Engine.UI;

namespace Vornak.UI;

/// <summary>An animated on/off switch: a knob that slides and changes colour over a background sprite.</summary>
public sealed class ButtonSwitch : Component, IPointerEnterHandler, IPointerExitHandler
{
    public Image? bgImage;
    public RectTransform? circleTransform;
    /// <summary>Taken from the knob at set-up.</summary>
    public Image? circleImage;
    public Sprite? bgOffSprite, bgHoverOffSprite, bgOnSprite, bgHoverOnSprite;
    public Color circleOffColor = new(0.75f, 0.75f, 0.75f);
    public Color circleOnColor = Color.White;

    /// <summary>Shown only in the off state.</summary>
    public GameObject[] offStateGameObject = Array.Empty<GameObject>();
    /// <summary>Shown only in the on state.</summary>
    public GameObject[] onStateGameObject = Array.Empty<GameObject>();
    /// <summary>Faded while on.</summary>
    public Image[] offStateImages = Array.Empty<Image>();
    /// <summary>Faded while off.</summary>
    public Image[] onStateImages = Array.Empty<Image>();
    public float offFadeAmount = 0.3f;

    /// <summary>Where the state is kept; optional.</summary>
    public BoolVariable? persistent;

    /// <summary>Length of every switch animation, seconds.</summary>
    public float duration = 0.3f;

    public Vector3 onSliderPos, offSliderPos;
    public Button? button;
    public bool hover;

    /// <summary>Raised with the state on every refresh.</summary>
    public UIEvent<bool> onClickEvent = new();

    public bool isToggled { get; private set; }

    protected override void Start()
    {
        if (circleTransform.IsAlive()) circleImage = circleTransform.GetComponent<Image>();
        button = button.OrNull() ?? GetComponent<Button>();
        button.OrNull()?.onClick.AddListener(Flip);
        if (persistent is not null) isToggled = persistent.Value;
        Invoke(nameof(Refresh), 0.3f);
        if (circleTransform.IsAlive())
        {
            offSliderPos = circleTransform.Transform.LocalPosition;
            onSliderPos = new Vector3(-offSliderPos.x, offSliderPos.y, offSliderPos.z);
        }
    }

    private void Flip()
    {
        isToggled = !isToggled;
        Refresh();
    }

    /// <summary>Sets the state and refreshes, so <see cref="onClickEvent"/> fires.</summary>
    public void SetToggle(bool val)
    {
        isToggled = val;
        Refresh();
    }

    /// <summary>Animates to the state, writes it to <see cref="persistent"/> and raises <see cref="onClickEvent"/>.</summary>
    public void Refresh()
    {
        if (circleTransform.IsAlive())
        {
            circleTransform.Transform.DOKill();
            circleTransform.Transform.DOLocalMove(isToggled ? onSliderPos : offSliderPos, duration);
        }
        if (circleImage.IsAlive())
        {
            circleImage.DOKill();
            circleImage.DOColor(isToggled ? circleOnColor : circleOffColor, duration);
        }
        foreach (var go in onStateGameObject) go.OrNull()?.SetActive(isToggled);
        foreach (var go in offStateGameObject) go.OrNull()?.SetActive(!isToggled);
        foreach (var img in offStateImages)
        {
            if (!img.IsAlive()) continue;
            img.DOKill();
            img.DOFade(isToggled ? offFadeAmount : 1f, duration);
        }
        foreach (var img in onStateImages)
        {
            if (!img.IsAlive()) continue;
            img.DOKill();
            img.DOFade(isToggled ? 1f : offFadeAmount, duration);
        }
        if (persistent is not null) persistent.Value = isToggled;
        onClickEvent.Invoke(isToggled);
        RefreshSprite();
    }

    private void RefreshSprite()
    {
        if (!bgImage.IsAlive()) return;
        bgImage.sprite = isToggled ? (hover ? bgHoverOnSprite : bgOnSprite) : (hover ? bgHoverOffSprite : bgOffSprite);
    }

    public void OnPointerEnter(PointerEventData e) { hover = true; RefreshSprite(); }
    public void OnPointerExit(PointerEventData e) { hover = false; RefreshSprite(); }
}
