using System.Diagnostics.CodeAnalysis;
using Vornak.Engine;

namespace Vornak.UI;

/// <summary>
/// Shows one page of an ordered list and hides the others; optionally driven by a selection group, whose
/// choice i shows page i.
/// </summary>
public sealed class PagesRouter : Component
{
    /// <summary>The pages in order.</summary>
    public Transform[] pages = Array.Empty<Transform>();

    public bool useRadioButtonsToUpdate;

    /// <summary>The group that drives the router; used only with <see cref="useRadioButtonsToUpdate"/>.</summary>
    public RadioButtonsWithButtons? radioButtons;

    protected override void Awake()
    {
        if (useRadioButtonsToUpdate && radioButtons.IsAlive())
        {
            radioButtons.onSelected.AddListener(Show);
            Show(radioButtons.currentSelection);
        }
        else if (pages.Length > 0) Show(0);
    }

    protected override void OnDestroy()
    {
        if (useRadioButtonsToUpdate && radioButtons.IsAlive()) radioButtons.onSelected.RemoveListener(Show);
    }

    /// <summary>Shows <paramref name="page"/> and hides every other page; a page not in the list hides them all.</summary>
    public void ActivatePage(Transform? page) => ActivatePage(page.IsAlive() ? Array.IndexOf(pages, page) : -1);

    /// <summary>Shows the page at <paramref name="index"/> and hides the others; an index outside the list hides them all.</summary>
    public void ActivatePage(int index)
    {
        if (Driven && index >= 0 && index < pages.Length && radioButtons.currentSelection != index)
        {
            // the group's selection event shows the page
            radioButtons.Select(index);
            return;
        }
        Show(index);
    }

    /// <summary>Index of the page shown, or -1.</summary>
    public int CurrentPage
    {
        get
        {
            for (int i = 0; i < pages.Length; i++)
                if (pages[i].IsAlive() && pages[i].GameObject.ActiveSelf) return i;
            return -1;
        }
    }

    [MemberNotNullWhen(true, nameof(radioButtons))]
    private bool Driven => useRadioButtonsToUpdate && radioButtons.IsAlive();

    private void Show(int index)
    {
        for (int i = 0; i < pages.Length; i++)
            if (pages[i].IsAlive()) pages[i].GameObject.SetActive(i == index);
    }
}
