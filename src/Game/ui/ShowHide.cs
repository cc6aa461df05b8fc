using Vornak.Engine;
using Vornak.Engine.UI;

namespace Vornak.UI;

/// <summary>Shows an object when the button on this object is clicked.</summary>
public sealed class SetActiveOnClick : Component
{
    public GameObject? toActivateOnClick;

    protected override void Start() => GetComponent<Button>()?.onClick.AddListener(() => toActivateOnClick.OrNull()?.SetActive(true));
}

/// <summary>Its object shown by one button and hidden by one or two others.</summary>
public sealed class ActivateWithButtons : Component
{
    public Button? show, hide, hide2;
    public bool startHidden = true;

    protected override void Start()
    {
        show.OrNull()?.onClick.AddListener(() => GameObject.SetActive(true));
        hide.OrNull()?.onClick.AddListener(() => GameObject.SetActive(false));
        hide2.OrNull()?.onClick.AddListener(() => GameObject.SetActive(false));
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(true);
        GameObject.SetActive(!startHidden);
    }
}

/// <summary>A popup shown by one button and hidden by one or two back buttons.</summary>
public sealed class PopupManager : Component
{
    public Button? activate, goBack, goBack2;
    public GameObject? popup;

    protected override void Start()
    {
        activate.OrNull()?.onClick.AddListener(() => popup.OrNull()?.SetActive(true));
        goBack.OrNull()?.onClick.AddListener(() => popup.OrNull()?.SetActive(false));
        goBack2.OrNull()?.onClick.AddListener(() => popup.OrNull()?.SetActive(false));
    }
}

/// <summary>Hides <see cref="target"/> when its own graphic is clicked: the veil around a popup, which the keyboard does not stop on.</summary>
public sealed class HideOnClick : Component, IPointerClickHandler
{
    public GameObject? target;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button == PointerButton.LEFT) target.OrNull()?.SetActive(false);
    }
}
