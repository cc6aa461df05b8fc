using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;

namespace Vornak.UI;

/// <summary>
/// Keyboard use of the menu: Tab and Shift+Tab move through the controls of the page shown in reading order
/// (right to left in a right-to-left language), the arrows move to the nearest control that way, Enter
/// presses the selected button or starts editing the selected field, and Escape goes back (the page table's
/// <see cref="MenuPages.Back"/>). A ring marks the control the keyboard selected; moving the mouse hides it.
/// </summary>
/// <remarks>
/// The keys are read from the UI's keyboard state before the UI hands them to a field being edited: while a
/// field takes the keyboard only Tab moves on (Enter and Escape belong to the field).
/// </remarks>
public sealed class MenuNavigation : Component
{
    /// <summary>The pages whose current one is the scope of the keys; the world's table when unset.</summary>
    public MenuPages? pages;
    /// <summary>Roots to move through when there is no page table (a scene without pages).</summary>
    public Transform[] roots = Array.Empty<Transform>();
    /// <summary>The ring drawn around the selected control; a child of the canvas, anchored at its bottom left.</summary>
    public RectTransform? focusRing;
    public float ringMargin = 6f;

    private bool keyboardMode;
    private Vector2 lastPointer;
    private MenuPages.Page? lastPage;
    private readonly List<Selectable> scratch = new();

    /// <summary>The world's navigation, or null.</summary>
    public static MenuNavigation? Of(World world) => world.Services.Get<MenuNavigation>();

    private UISystem? UI => World.GetSystem<UISystem>();

    /// <summary>The control selected now, when it is one of the scope's.</summary>
    public Selectable? Selected
    {
        get
        {
            var go = UI?.CurrentSelected;
            return go is null ? null : go.GetComponent<Selectable>();
        }
    }

    protected override void Awake()
    {
        World.Services.Set(this);
        World.GetOrAddSystem<MenuNavigationSystem>();
    }

    protected override void OnDestroy() => World.Services.Remove(this);

    private MenuPages? Pages => pages ?? MenuPages.Of(World);

    /// <summary>The controls the keys move through now, in reading order.</summary>
    public IReadOnlyList<Selectable> Controls()
    {
        scratch.Clear();
        var page = Pages?.Current;
        if (page is not null)
        {
            Collect(page.root, scratch);
            if (!page.popup) foreach (var s in page.shared) Collect(s, scratch);
        }
        else
        {
            foreach (var r in roots) Collect(r, scratch);
        }
        bool rtl = LanguageCulture.IsRightToLeft(World);
        var ordered = scratch.Distinct().ToList();
        ordered.Sort((a, b) => ReadingOrder(a, b, rtl));
        return ordered;
    }

    private static void Collect(Transform? root, List<Selectable> into)
    {
        if (!root.IsAlive() || !root.GameObject.ActiveInHierarchy) return;
        foreach (var s in root.GameObject.GetComponentsInChildren<Selectable>(false))
            if (Usable(s)) into.Add(s);
    }

    /// <summary>Shown, enabled, interactable and not faded out by a canvas group.</summary>
    public static bool Usable(Selectable s)
    {
        if (!s.IsActiveAndEnabled || !s.IsInteractable()) return false;
        var rt = s.GetComponent<RectTransform>();
        if (rt is null || rt.DisplayRect.width <= 0f || rt.DisplayRect.height <= 0f) return false;
        float alpha = 1f;
        for (Transform? t = s.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null) continue;
            alpha *= g.alpha;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return alpha > 0.05f;
    }

    private static Rect RectOf(Selectable s) => s.GetComponent<RectTransform>()?.DisplayRect ?? default;

    private static int ReadingOrder(Selectable a, Selectable b, bool rtl)
    {
        Rect ra = RectOf(a), rb = RectOf(b);
        float tolerance = MathF.Min(ra.height, rb.height) * 0.5f;
        float dy = ra.Center.y - rb.Center.y;
        // canvas y grows upwards: the higher row comes first
        if (MathF.Abs(dy) > tolerance) return dy > 0 ? -1 : 1;
        int byX = ra.Center.x.CompareTo(rb.Center.x);
        return rtl ? -byX : byX;
    }

    internal void HandleKeys(UISystem ui)
    {
        var k = ui.Keyboard;
        if (ui.Pointer.position != lastPointer)
        {
            lastPointer = ui.Pointer.position;
            keyboardMode = false;
        }
        var page = Pages?.Current;
        if (!ReferenceEquals(page, lastPage))
        {
            lastPage = page;
            // a new page after a key press: its first control takes the keyboard
            if (keyboardMode) SelectFirst();
        }
        if (k.pressed.Count == 0) return;
        bool editing = ui.HasKeyboardFocus;
        if (k.Pressed(UIKey.TAB))
        {
            Step(k.shift ? -1 : 1);
            return;
        }
        if (editing) return;
        if (k.Pressed(UIKey.ESCAPE))
        {
            keyboardMode = true;
            Pages?.Back();
            return;
        }
        if (k.Pressed(UIKey.ENTER))
        {
            keyboardMode = true;
            Press();
            return;
        }
        if (k.Pressed(UIKey.UP)) Move(new Vector2(0, 1));
        else if (k.Pressed(UIKey.DOWN)) Move(new Vector2(0, -1));
        else if (k.Pressed(UIKey.LEFT)) Move(new Vector2(-1, 0));
        else if (k.Pressed(UIKey.RIGHT)) Move(new Vector2(1, 0));
    }

    /// <summary>Selects the first control of the scope.</summary>
    public void SelectFirst()
    {
        var controls = Controls();
        Select(controls.Count > 0 ? controls[0] : null);
    }

    /// <summary>Moves the selection by <paramref name="direction"/> in reading order, wrapping round.</summary>
    public void Step(int direction)
    {
        keyboardMode = true;
        var controls = Controls();
        if (controls.Count == 0) return;
        int at = Selected is { } s ? IndexOf(controls, s) : -1;
        int next = at < 0 ? (direction > 0 ? 0 : controls.Count - 1) : ((at + direction) % controls.Count + controls.Count) % controls.Count;
        Select(controls[next]);
    }

    private static int IndexOf(IReadOnlyList<Selectable> list, Selectable s)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], s)) return i;
        return -1;
    }

    /// <summary>Moves to the nearest control in the direction (canvas units, y up); stays when there is none.</summary>
    public void Move(Vector2 direction)
    {
        keyboardMode = true;
        var controls = Controls();
        if (controls.Count == 0) return;
        var current = Selected;
        if (current is null || IndexOf(controls, current) < 0)
        {
            Select(controls[0]);
            return;
        }
        Vector2 from = RectOf(current).Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in controls)
        {
            if (ReferenceEquals(c, current)) continue;
            Vector2 v = RectOf(c).Center - from;
            float along = Vector2.Dot(v, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.x * direction.y - v.y * direction.x);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best is not null) Select(best);
    }

    /// <summary>Presses the selected control: a button clicks, a field starts editing. Nothing selected selects the first.</summary>
    public void Press()
    {
        var s = Selected;
        if (s is null || !Usable(s))
        {
            SelectFirst();
            return;
        }
        switch (s)
        {
            case InputField field:
                field.ActivateInputField();
                break;
            case Button button:
                button.Click();
                break;
            case Toggle toggle:
                toggle.IsOn = !toggle.IsOn;
                break;
        }
    }

    private void Select(Selectable? s) => UI?.SetSelectedGameObject(s?.GameObject);

    protected override void LateUpdate()
    {
        if (!focusRing.IsAlive()) return;
        var s = Selected;
        bool show = keyboardMode && s is not null && Usable(s);
        if (focusRing.GameObject.ActiveSelf != show) focusRing.GameObject.SetActive(show);
        if (!show) return;
        Rect r = RectOf(s!);
        focusRing.AnchorMin = focusRing.AnchorMax = Vector2.Zero;
        focusRing.Pivot = Vector2.Zero;
        focusRing.AnchoredPosition = new Vector2(r.x - ringMargin, r.y - ringMargin);
        focusRing.SizeDelta = new Vector2(r.width + 2 * ringMargin, r.height + 2 * ringMargin);
        focusRing.Transform.SetAsLastSibling();
    }
}

/// <summary>Hands the frame's keys to the world's menu navigation just before the UI reads them.</summary>
public sealed class MenuNavigationSystem : WorldSystem
{
    public override int Order => 995;

    protected override void FrameStart()
    {
        var nav = MenuNavigation.Of(World);
        var ui = World.GetSystem<UISystem>();
        if (nav is null || ui is null || !nav.IsActiveAndEnabled) return;
        nav.HandleKeys(ui);
    }
}
