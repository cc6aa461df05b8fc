using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;

namespace Vornak.UI;

/// <summary>Rest, hover and pressed sprites for an image, optionally resizing it to each sprite.</summary>
public sealed class ButtonSpritesSwaps : Component, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The pointer's click action, read while hovered.</summary>
    public InputAction? mouseClick;

    /// <summary>At rest, hovered, hovered and pressed.</summary>
    public Sprite? normal, target, actif;

    public bool adaptSize;
    public Image? buttonImage;

    /// <summary>The sprite last sized for.</summary>
    public Sprite? current;

    /// <summary>On-screen width per sprite pixel; -1 until measured from a sprite at start.</summary>
    public float ratio = -1f;

    public bool hover;

    private bool missingActionLogged;

    protected override void Awake() => buttonImage = GetComponent<Image>();

    protected override void Start()
    {
        if (buttonImage.IsAlive() && buttonImage.sprite is { } s && s.rect.width > 0)
            ratio = buttonImage.RectTransform.WorldRect.width / s.rect.width;
    }

    protected override void OnEnable() => hover = false;

    public void OnPointerEnter(PointerEventData e) => hover = true;
    public void OnPointerExit(PointerEventData e) => hover = false;

    /// <summary>Sets the rest sprite, and the hover and pressed sprites both to <paramref name="target"/>.</summary>
    public void SetSprites(Sprite? normal, Sprite? target)
    {
        this.normal = normal;
        this.target = target;
        actif = target;
    }

    protected override void LateUpdate()
    {
        if (mouseClick is null && !missingActionLogged)
        {
            // once per component: the message says what to fix, every frame would flood the log
            missingActionLogged = true;
            Log.Error("You need to assign the click action here:", this);
        }
        if (!buttonImage.IsAlive()) return;
        var shown = hover ? (mouseClick is not null && mouseClick.IsPressed() ? actif : target) : normal;
        buttonImage.sprite = shown;
        if (ReferenceEquals(shown, current)) return;
        if (adaptSize && shown is not null)
        {
            var rt = buttonImage.RectTransform;
            rt.SetSizeWithCurrentAnchors(0, shown.rect.width * ratio);
            rt.SetSizeWithCurrentAnchors(1, shown.rect.height * ratio);
        }
        current = shown;
    }
}
