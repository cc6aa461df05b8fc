/*
 * Builds two ways of picking a tile, a bar of buttons and a full page, from the same kind of
 * catalogue: each walks the group order and matches tiles to a group by reference. Both are filled
 * in Start by cloning prefabs, whose reference components say which texts and buttons to fill. A
 * click passes on the tile's own index, through onTileSelected from the bar and straight to the
 * editor UI from the page. HoverListener turns pointer events into visual effects and reports them
 * through onHover, which the bar uses to show a tile's name in its group's label.
 */
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Play;
using Vornak.UI;

namespace Vornak.Editor;

/// <summary>One group of the tile bar.</summary>
public sealed class TileGroupUIRefs : Component
{
    public RectTransform? tilesParent;
    /// <summary>
    /// Optional: without it the group gets no label and hovering shows no name.
    /// </summary>
    public GameObject? tileNameTextPrefab;
    public Image? icon;
    /// <summary>The group's label when the icon image is missing.</summary>
    public Text? iconText;
}

/// <summary>One tile button of the tile bar.</summary>
public sealed class TileUIRefs : Component
{
    public Button? button;
    public Image? tileIcon;
    public Text? tileText;
}

/// <summary>One group of the tile choice page.</summary>
public sealed class UIGroupRefs : Component
{
    public Text? title;
    public GameObject? tilesParent;
    public RectTransform? scrollContent;
}

/// <summary>One entry of the tile choice page.</summary>
public sealed class UITileRefs : Component
{
    public Text? tileName;
    public Button? tileSelectedButton;
}

/// <summary>
/// The tile bar: one row of tile buttons per palette group, in the catalogue's group order, each tile
/// with its icon, its hover name and its keyboard shortcut.
/// </summary>
public sealed class TileSelectionMenu : Component
{
    public TileList gameTiles = null!;
    public RectTransform? tileGroupParent;
    public GameObject? tileGroupPrefab;
    public GameObject? tilePrefab;
    /// <summary>Where the tiles' shortcut actions live (the "Editor" map).</summary>
    public InputActionMap? shortcuts;
    /// <summary>
    /// Carries tile.index, not the button's position in the bar, which depends on grouping and
    /// sorting.
    /// </summary>
    public UIEvent<int> onTileSelected = new();

    protected override void Start() => Build();

    /// <summary>
    /// Can be called again to rebuild the bar, since the old groups are destroyed first. If the
    /// parent or either prefab is missing, it returns before touching what is there.
    /// </summary>
    public void Build()
    {
        if (!tileGroupParent.IsAlive() || !tileGroupPrefab.IsAlive() || !tilePrefab.IsAlive()) return;
        // Counts down because each immediate destroy shortens the child list; counting up would
        // skip every other child.
        for (int i = tileGroupParent.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(tileGroupParent.Transform.GetChild(i).GameObject);
        foreach (var group in gameTiles.uiGroupsOrder)
        {
            var groupGo = Instantiate(tileGroupPrefab, tileGroupParent.Transform);
            groupGo.Name = group.Name;
            var refs = groupGo.GetComponent<TileGroupUIRefs>();
            // A group without usable references keeps its object in the bar but gets no tiles.
            if (refs is null || !refs.tilesParent.IsAlive()) continue;
            if (refs.iconText.IsAlive()) refs.iconText.Value = group.uiName;

            var tiles = new List<Tile>();
            foreach (var t in gameTiles.tiles)
                if (t is not null && ReferenceEquals(t.uiGroup, group)) tiles.Add(t);
            // List.Sort is not stable, so tiles with equal sortingOrder may come out in any order.
            tiles.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));

            var parent = refs.tilesParent.Transform;
            // Empties the cloned group before the label and buttons go in, so children that came
            // with the prefab don't stay among them.
            for (int i = parent.ChildCount - 1; i >= 0; i--) DestroyImmediate(parent.GetChild(i).GameObject);
            Text? nameLabel = null;
            if (refs.tileNameTextPrefab.IsAlive())
            {
                var labelGo = Instantiate(refs.tileNameTextPrefab, parent);
                nameLabel = labelGo.GetComponent<Text>();
            }
            foreach (var tile in tiles)
            {
                if (nameLabel.IsAlive()) nameLabel.Value = "";
                var go = Instantiate(tilePrefab, parent);
                go.Name = tile.Name;
                var tr = go.GetComponent<TileUIRefs>();
                if (tr is null) continue;
                // At most the first two characters: "Grass" gives "Gr", "A" stays "A" and an empty
                // name gives "?".
                if (tr.tileText.IsAlive()) tr.tileText.Value = tile.Name.Length > 0 ? tile.Name[..Math.Min(2, tile.Name.Length)] : "?";
                int index = tile.index;
                tr.button.OrNull()?.onClick.AddListener(() => onTileSelected.Invoke(index));
                var label = nameLabel;
                // The listener may sit on the tile's root or on its button's object; the root is
                // tried first.
                var hover = go.GetComponent<HoverListener>() ?? tr.button.OrNull()?.GetComponent<HoverListener>();
                hover?.onHover.AddListener(on =>
                {
                    if (!label.IsAlive()) return;
                    // Translated at hover time, so a language change shows at the next hover
                    // without a rebuild.
                    label.Value = on ? LanguageChoice.GetTranslationDynamic(tile.Name) : "";
                });
                var shortcut = go.GetComponent<ButtonShortcut>() ?? tr.button.OrNull()?.GetComponent<ButtonShortcut>();
                if (shortcut is not null && shortcuts is not null && tile.shortcut.Length > 0)
                {
                    string name = "Tile " + tile.Name;
                    // Looks the action up by name first, so a rebuild reuses it instead of adding
                    // a second one; an action found this way keeps the binding it already has.
                    shortcut.shortcut = shortcuts.FindAction(name) ?? shortcuts.AddAction(name, InputActionType.BUTTON, InputValueType.FLOAT, tile.shortcut);
                    shortcut.InitFromCode();
                }
            }
        }
    }
}

/// <summary>
/// The full tile page: a scrolling list of named entries per group, opened and closed with Space; the
/// free camera stops while it is open.
/// </summary>
public sealed class CreateTileChoicePage : Component
{
    /// <summary>Height of one entry in a group's scrolling area.</summary>
    public const float ENTRY_HEIGHT = 110f;

    public GameObject? uiGroupsParent;
    public GameObject? uiGroupPrefab;
    public GameObject? tilePresentationPrefab;
    public EditorUI editorUI = null!;
    public CameraController? camController;

    /// <summary>
    /// Show switches this first child, not the component's own object, so Update can still notice
    /// Space while the page is closed.
    /// </summary>
    private GameObject? Page => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

    protected override void Start()
    {
        if (!uiGroupsParent.IsAlive() || !uiGroupPrefab.IsAlive() || !tilePresentationPrefab.IsAlive()) return;
        var list = editorUI.tileList;
        foreach (var group in list.uiGroupsOrder)
        {
            var go = Instantiate(uiGroupPrefab, uiGroupsParent.Transform);
            go.Name = group.Name;
            var refs = go.GetComponent<UIGroupRefs>();
            if (refs is null) continue;
            if (refs.title.IsAlive()) refs.title.Value = group.uiName;
            int n = 0;
            // Entries keep the catalogue's order; unlike the bar, sortingOrder plays no part here.
            foreach (var tile in list.tiles)
            {
                if (tile is null || !ReferenceEquals(tile.uiGroup, group) || !refs.tilesParent.IsAlive()) continue;
                var entry = Instantiate(tilePresentationPrefab, refs.tilesParent.Transform);
                entry.Name = tile.Name;
                var tr = entry.GetComponent<UITileRefs>();
                if (tr is null) continue;
                if (tr.tileName.IsAlive()) tr.tileName.Value = tile.Name;
                int index = tile.index;
                // Picking a tile also closes the page, which gives the camera back.
                tr.tileSelectedButton.OrNull()?.onClick.AddListener(() =>
                {
                    editorUI.SetTileIndex(index);
                    Show(false);
                });
                n++;
            }
            // Only entries with their references count towards the height: three give 3 * 110 =
            // 330.
            if (refs.scrollContent.IsAlive()) refs.scrollContent.SizeDelta = new Vector2(refs.scrollContent.SizeDelta.x, n * ENTRY_HEIGHT);
        }
    }

    protected override void Update()
    {
        var input = InputSystem.Of(World);
        if (input is null || !input.WasKeyPressedThisFrame(Key.SPACE)) return;
        // a typed space belongs to the text field
        if (World.GetSystem<UISystem>() is { HasKeyboardFocus: true }) return;
        Show(!IsShown);
    }

    public bool IsShown => Page.OrNull() is { ActiveSelf: true };

    public void Show(bool show)
    {
        Page.OrNull()?.SetActive(show);
        if (camController.IsAlive()) camController.Enabled = !show;
    }
}

/// <summary>The hover effect of the tile bar's buttons: a fade or fill, a sprite swap, an object shown while hovered.</summary>
public sealed class HoverListener : Component, IPointerEnterHandler, IPointerExitHandler
{
    public Image? hoverImage;
    public float duration = 0.15f;
    public bool fade;
    public bool fillAmount;
    public bool changeSprite;
    public Sprite? hoverSprite;
    public Sprite? normalSprite;
    public bool activateOnHover;
    public GameObject? objectToActivate;
    public UIEvent<bool> onHover = new();
    public bool hover;
    /// <summary>
    /// Set by the listeners inside objectToActivate, so the object stays open while the pointer has
    /// left this button but is over one of them.
    /// </summary>
    public bool activatedObjectHover;
    public bool stayOpenOnClick;
    /// <summary>A phone: a tap opens and a second tap closes.</summary>
    public bool mobile;

    protected override void Start()
    {
        // Derived here from mobile and activateOnHover, overwriting any value set earlier.
        stayOpenOnClick = mobile && activateOnHover;
        hoverImage = GetComponent<Image>();
        if (changeSprite && hoverImage is not null) normalSprite = hoverImage.sprite;
        if (activateOnHover && objectToActivate.IsAlive())
        {
            // Passing true includes inactive children, needed because the object may be hidden at
            // this point.
            foreach (var h in objectToActivate.GetComponentsInChildren<HoverListener>(true))
            {
                // Listening to itself would loop forever: RefreshHover raises onHover, which would
                // call RefreshHover again.
                if (ReferenceEquals(h, this)) continue;
                h.onHover.AddListener(v =>
                {
                    activatedObjectHover = v;
                    RefreshHover();
                });
            }
        }
        RefreshHover();
    }

    public void OnPointerEnter(PointerEventData e)
    {
        // In tap mode each enter flips the state, so the first opens and the second closes;
        // OnPointerExit is ignored there, or lifting the finger could close it.
        hover = stayOpenOnClick ? !hover : true;
        RefreshHover();
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (stayOpenOnClick) return;
        hover = false;
        RefreshHover();
    }

    public void RefreshHover()
    {
        bool shown = hover || activatedObjectHover;
        if (hoverImage.IsAlive())
        {
            if (fade) { var c = hoverImage.Color; c.a = shown ? 1f : 0f; hoverImage.Color = c; }
            if (fillAmount) hoverImage.FillAmount = shown ? 1f : 0f;
            if (changeSprite) hoverImage.sprite = shown ? hoverSprite : normalSprite;
        }
        if (activateOnHover && objectToActivate.IsAlive())
        {
            // Showing happens at once, but hiding goes through DelayedRefresh, so the pointer can
            // move from the button onto the opened object without closing it.
            if (shown) objectToActivate.SetActive(true);
            else Invoke(nameof(DelayedRefresh), 0f);
        }
        // Reports this listener's own hover, not the combined state, and fires on every refresh
        // even when nothing changed, so handlers must cope with repeated values.
        onHover.Invoke(hover);
    }

    public void DelayedRefresh()
    {
        // Reads both flags afresh instead of simply hiding, because an inner listener may have
        // been entered since the call was scheduled.
        if (objectToActivate.IsAlive()) objectToActivate.SetActive(hover || activatedObjectHover);
    }
}
