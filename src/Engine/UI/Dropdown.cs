/*
 * Builds a dropdown's list from scratch at each opening and destroys it at each closing, so option
 * and colour changes reach the list at the next opening. A left click toggles between Show and
 * Hide; Show creates a separate root object holding a canvas, a blocker and a scrolling panel with
 * one button per option. A row's click goes through Pick, which sets Value and then closes the
 * list, while a click on the blocker calls Hide directly. Both value setters meet in Set, which
 * clamps the index and refreshes the caption before listeners hear of a change.
 */
namespace Vornak.Engine.UI;

/// <summary>
/// A caption showing one of a list of options; a click opens the list over every other UI (in a canvas of
/// its own, behind which a transparent blocker catches clicks outside). Picking an item or clicking
/// outside closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>One choice: a text and an optional picture.</summary>
    public sealed class OptionData
    {
        public string text;
        public Sprite? image;

        public OptionData(string text, Sprite? image = null)
        {
            // Null becomes an empty string here, but the field stays writable, so the caption code
            // checks for null again.
            this.text = text ?? "";
            this.image = image;
        }
    }

    /// <summary>
    /// Added to the root canvas's order: a root at 5 puts the list at 30005, above canvases with
    /// lower orders.
    /// </summary>
    private const int LIST_SORTING_OFFSET = 30000;
    /// <summary>
    /// Index into options, never negative; 0 also stands for an empty list. It can lie past the end
    /// after options is shortened directly.
    /// </summary>
    private int value;
    private GameObject? list;
    private Canvas? listCanvas;
    private CanvasScaler? listScaler;
    /// <summary>
    /// Found by Show and kept after closing; LateUpdate reads it only while the list is open.
    /// </summary>
    private Canvas? rootCanvas;

    public Text? captionText;
    public Image? captionImage;
    public readonly List<OptionData> options = new();
    public UIEvent<int> onValueChanged = new();

    /// <summary>Row height of the open list, canvas units.</summary>
    public float itemHeight = 36f;

    /// <summary>The open list scrolls beyond this height.</summary>
    public float maxListHeight = 260f;

    public Color listColor = new(0.97f, 0.97f, 0.98f, 1f);
    public Color itemHighlightColor = new(0.82f, 0.89f, 1f, 1f);
    public Color itemTextColor = new(0.1f, 0.1f, 0.12f, 1f);
    public Color checkColor = new(0.2f, 0.45f, 0.95f, 1f);

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => list.IsAlive();

    /// <summary>The open list's root object (its own canvas), for tests and styling.</summary>
    public GameObject? ListObject => IsExpanded ? list : null;

    private void Set(int v, bool notify)
    {
        // Out-of-range input is clamped, not rejected: with 3 options, 7 becomes 2 and -1 becomes
        // 0. The empty case comes first because Math.Clamp throws when its maximum, here -1, is
        // below its minimum.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // An unchanged index raises no event, but the caption is still redrawn because the option
        // behind that index may have changed.
        if (v == value) { RefreshShownValue(); return; }
        value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>Shows the chosen option in the caption (call after changing <see cref="options"/>).</summary>
    public void RefreshShownValue()
    {
        // If options has shrunk below the index, the caption goes blank and its picture is
        // disabled; the index itself is left alone.
        var o = value < options.Count ? options[value] : null;
        if (captionText.IsAlive()) captionText.Value = o?.text ?? "";
        if (captionImage.IsAlive())
        {
            captionImage.sprite = o?.image;
            captionImage.Enabled = o?.image is not null;
        }
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        // The index is not touched, so filling an empty dropdown shows its first option without
        // raising onValueChanged.
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> data)
    {
        options.AddRange(data);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Written to the field directly, so clearing raises no onValueChanged.
        value = 0;
        RefreshShownValue();
    }

    protected internal override void Start()
    {
        base.Start();
        RefreshShownValue();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerButton.LEFT || !IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list below the caption (above when there is no room below).</summary>
    public void Show()
    {
        // Show can be called from code as well as by a click, so it repeats the state checks. With
        // no options, or no canvas above this object, nothing opens.
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || options.Count == 0) return;
        rootCanvas = RootCanvas();
        if (rootCanvas is null) return;
        var ui = World.GetOrAddSystem<UISystem>();

        list = new GameObject("Dropdown List", World);
        listCanvas = list.AddComponent<Canvas>();
        listCanvas.SortingOrder = rootCanvas.SortingOrder + LIST_SORTING_OFFSET;
        // same units as the caption's canvas, so the list lines up with it
        listScaler = list.AddComponent<CanvasScaler>();
        listScaler.uiScaleMode = ScaleMode.CONSTANT_PIXEL_SIZE;
        listScaler.scaleFactor = rootCanvas.ScaleFactor;

        var blocker = Child(list.Transform, "Blocker");
        blocker.Stretch();
        // Fully transparent, but the image gives pointer hits a surface to land on.
        blocker.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        blocker.GameObject.AddComponent<DropdownBlocker>().dropdown = this;

        Rect caption = GameObject.GetOrAddComponent<RectTransform>().DisplayRect;
        float contentHeight = options.Count * itemHeight;
        float height = MathF.Min(contentHeight, maxListHeight);
        float below = caption.y;
        float above = rootCanvas.PixelRect.height - caption.YMax;
        // The y axis points up, so caption.y is the room below and the canvas height minus YMax is
        // the room above. Below wins if the list fits there or has at least as much room. With a
        // canvas 1080 high, a caption from 100 to 140 and a list of 260, below is 100 and above is
        // 940, so it opens upward. If the chosen side is too short the list shrinks to it, but not
        // under one row.
        bool down = below >= height || below >= above;
        if (!down && above < height) height = MathF.Max(itemHeight, above);
        else if (down && below < height) height = MathF.Max(itemHeight, below);

        var panel = Child(list.Transform, "Panel");
        // Both anchors sit at the canvas's lower left corner, so the position is in plain canvas
        // units. The pivot is the panel's top edge when opening down and its bottom edge when
        // opening up, so that edge meets the caption.
        panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
        panel.Pivot = new Vector2(0, down ? 1 : 0);
        panel.SizeDelta = new Vector2(caption.width, height);
        panel.AnchoredPosition = new Vector2(caption.x, down ? caption.y : caption.YMax);
        panel.GameObject.AddComponent<Image>().Color = listColor;
        panel.GameObject.AddComponent<RectMask2D>();
        var scroll = panel.GameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.scrollSensitivity = itemHeight;

        var content = Child(panel.Transform, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Full height of all rows, which may exceed the panel's; the zero width adds nothing to
        // the stretched anchors.
        content.SizeDelta = new Vector2(0, contentHeight);
        content.AnchoredPosition = Vector2.Zero;
        scroll.content = content;

        int fontSize = captionText.OrNull()?.fontSize ?? 22;
        for (int i = 0; i < options.Count; i++) BuildItem(content.Transform, i, fontSize);

        // bring the chosen item into view
        ui.Layout();
        // Runs after the layout pass, so the scroll view has sizes to work with; the test also
        // rules out dividing by zero. Position 1 is the top: 20 rows of 36 in a 260 panel leave
        // 460 to scroll, so value 5 gives 1 - 180/460, about 0.61.
        if (contentHeight > height)
            scroll.VerticalNormalizedPosition = 1f - Mathf.Clamp01((value * itemHeight) / (contentHeight - height));
    }

    private void BuildItem(Transform parent, int index, int fontSize)
    {
        var o = options[index];
        var item = Child(parent, "Item " + index);
        item.AnchorMin = new Vector2(0, 1);
        item.AnchorMax = new Vector2(1, 1);
        item.Pivot = new Vector2(0.5f, 1);
        item.SizeDelta = new Vector2(0, itemHeight);
        // Rows hang from the content's top edge, so offsets are negative: index 2 at height 36
        // sits at -72.
        item.AnchoredPosition = new Vector2(0, -index * itemHeight);
        var bg = item.GameObject.AddComponent<Image>();
        var button = item.GameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        var colors = ColorBlock.Default;
        colors.normalColor = listColor;
        colors.highlightedColor = itemHighlightColor;
        colors.pressedColor = itemHighlightColor * new Color(0.9f, 0.9f, 0.9f, 1f);
        colors.selectedColor = listColor;
        colors.fadeDuration = 0f;
        button.colors = colors;
        int picked = index;
        button.onClick.AddListener(() => Pick(picked));

        float x = 8f;
        if (index == value)
        {
            var check = Child(item.Transform, "Check");
            check.AnchorMin = check.AnchorMax = new Vector2(0, 0.5f);
            check.Pivot = new Vector2(0, 0.5f);
            check.SizeDelta = new Vector2(itemHeight * 0.3f, itemHeight * 0.3f);
            check.AnchoredPosition = new Vector2(x, 0);
            var img = check.GameObject.AddComponent<Image>();
            img.Color = checkColor;
            img.raycastTarget = false;
        }
        // Space for the check mark is reserved in every row, so labels line up whether or not a
        // row is chosen. At height 36 the next element starts at 8 + 16.2 = 24.2, and a picture
        // moves the label on to 54.8.
        x += itemHeight * 0.45f;
        if (o.image is not null)
        {
            var pic = Child(item.Transform, "Image");
            pic.AnchorMin = pic.AnchorMax = new Vector2(0, 0.5f);
            pic.Pivot = new Vector2(0, 0.5f);
            pic.SizeDelta = new Vector2(itemHeight * 0.75f, itemHeight * 0.75f);
            pic.AnchoredPosition = new Vector2(x, 0);
            var img = pic.GameObject.AddComponent<Image>();
            img.sprite = o.image;
            img.preserveAspect = true;
            img.raycastTarget = false;
            x += itemHeight * 0.85f;
        }
        var label = Child(item.Transform, "Label");
        label.Stretch(x, 0, 8, 0);
        var t = label.GameObject.AddComponent<Text>();
        t.font = captionText.OrNull()?.font;
        t.fontSize = fontSize;
        t.alignment = TextAnchor.MIDDLE_LEFT;
        t.wrap = false;
        t.overflow = Vornak.Engine.Text.TextOverflow.ELLIPSIS;
        t.Color = itemTextColor;
        // Label, picture and check mark all ignore raycasts, leaving the row's background as the
        // click target.
        t.raycastTarget = false;
        t.Value = o.text;
    }

    private static RectTransform Child(Transform parent, string name)
    {
        var go = new GameObject(name, parent.GameObject.World);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    private Canvas? RootCanvas()
    {
        // Keeps overwriting the result on the way up, so the outermost canvas wins over nested
        // ones; null if there is none.
        Canvas? found = null;
        for (Transform? t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    private void Pick(int index)
    {
        // Listeners run here while the list is still open. One that closes it or disables the
        // dropdown does no harm, as the second Hide returns early.
        Value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (!list.IsAlive()) return;
        var l = list;
        // The fields are cleared before Destroy, so IsExpanded is already false and a repeated
        // call does nothing.
        list = null;
        listCanvas = null;
        listScaler = null;
        if (!l.IsDestroyed) Destroy(l);
    }

    protected internal override void LateUpdate()
    {
        // follow the caption canvas's scale when the window changes size
        if (IsExpanded && listScaler is not null && rootCanvas is not null) listScaler.scaleFactor = rootCanvas.ScaleFactor;
    }

    protected internal override void OnDisable()
    {
        // The list is a root object of its own, not a child, so it must be closed explicitly when
        // the dropdown is disabled or destroyed.
        Hide();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => Hide();
}

/// <summary>The full-screen catcher behind an open dropdown list: a click on it closes the list.</summary>
public sealed class DropdownBlocker : Component, IPointerClickHandler
{
    public Dropdown? dropdown;

    /// <summary>
    /// Does nothing if the dropdown is unset or no longer alive.
    /// </summary>
    public void OnPointerClick(PointerEventData e) => dropdown.OrNull()?.Hide();
}
