using Vornak.Engine;

namespace Vornak.UI;

/// <summary>
/// The menu's pages by name: how to open each one (through the page routers) and where "back" leads from
/// it. The page shown is read from what is visible, so routers switched by any button keep it right.
/// Popups sit above the pages: back closes the top one.
/// </summary>
public sealed class MenuPages : Component
{
    public sealed class Page
    {
        public required string name;
        /// <summary>Shown while the page is open.</summary>
        public required Transform root;
        /// <summary>Makes the page the one shown; for a popup, shows it over the page below.</summary>
        public required Action open;
        /// <summary>The page back leads to; none for a page without a way back.</summary>
        public string? parent;
        /// <summary>Replaces the way back: true when it did something.</summary>
        public Func<bool>? back;
        public bool popup;
        /// <summary>What the keyboard moves through besides the page itself (the menu's bars); none for popups.</summary>
        public Transform[] shared = Array.Empty<Transform>();
    }

    private readonly List<Page> pages = new();

    /// <summary>The pages in the order they were added; later pages lie over earlier ones.</summary>
    public IReadOnlyList<Page> All => pages;

    /// <summary>The world's page table (the menu scene's), or null.</summary>
    public static MenuPages? Of(World world) => world.Services.Get<MenuPages>();

    protected override void Awake() => World.Services.Set(this);

    protected override void OnDestroy() => World.Services.Remove(this);

    public Page Add(Page page)
    {
        pages.RemoveAll(p => p.name == page.name);
        pages.Add(page);
        return page;
    }

    public Page? Find(string name) => pages.Find(p => p.name == name);

    /// <summary>The names of every page, for the command line's list.</summary>
    public IEnumerable<string> Names => pages.Select(p => p.name);

    /// <summary>Opens the page by name; false when there is none.</summary>
    public bool Open(string name)
    {
        var page = Find(name);
        if (page is null) return false;
        if (page.popup && page.parent is not null && !IsShowing(Find(page.parent)))
        {
            // a popup opens over its page
            Open(page.parent);
        }
        page.open();
        return true;
    }

    private static bool IsShowing(Page? p) => p is not null && p.root.IsAlive() && p.root.GameObject.ActiveInHierarchy;

    /// <summary>The top page shown: the last open popup, else the deepest open page.</summary>
    public Page? Current
    {
        get
        {
            for (int i = pages.Count - 1; i >= 0; i--)
                if (pages[i].popup && IsShowing(pages[i])) return pages[i];
            for (int i = pages.Count - 1; i >= 0; i--)
                if (!pages[i].popup && IsShowing(pages[i])) return pages[i];
            return null;
        }
    }

    /// <summary>One step back from the current page: a popup closes, a page opens its parent. False when there is nowhere to go.</summary>
    public bool Back()
    {
        var page = Current;
        if (page is null) return false;
        if (page.back is not null) return page.back();
        if (page.popup)
        {
            page.root.GameObject.SetActive(false);
            return true;
        }
        if (page.parent is null) return false;
        return Open(page.parent);
    }
}
