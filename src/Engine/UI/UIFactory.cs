/*
 * Builds widgets as small object trees: Element makes the sized object, CreatePanel and CreateText
 * put a graphic on it, and the larger methods combine these and wire the parts into a Button,
 * Toggle, Slider, InputField, Dropdown or ScrollRect. The methods keep no state apart from one
 * rounded sprite, which is drawn on first use and shared by the rounded panels. New objects join
 * the world of their parent, so the parent must already exist there. Within a method the parts are
 * made before they are assigned to the component that drives them.
 */
namespace Vornak.Engine.UI;

/// <summary>
/// Ready-made widget hierarchies (the shapes menus and tests build again and again): panels, labels,
/// buttons, toggles, sliders, input fields, dropdowns and scroll views, in a plain light style on one
/// generated rounded sprite.
/// </summary>
public static class UIFactory
{
    // made once for every world: nothing changes its pixels after they are drawn
    private static readonly Lazy<Sprite> LazyRounded = new(() => MakeRounded(32, 10f, 12f));

    /// <summary>
    /// Shared style: dark text, the blue of buttons, checkmarks and slider fills, and the pale
    /// ground of fields. The widgets copy these when they are built.
    /// </summary>
    public static readonly Color TextColor = new(0.1f, 0.1f, 0.12f, 1f);
    public static readonly Color AccentColor = new(0.22f, 0.5f, 0.95f, 1f);
    public static readonly Color FieldColor = new(0.96f, 0.96f, 0.97f, 1f);

    /// <summary>A white rounded rectangle of 32×32 with 12-pixel borders, for sliced images.</summary>
    public static Sprite RoundedSprite => LazyRounded.Value;

    /// <summary>
    /// The border has to be at least the radius: with 12 against 10 the curves lie wholly in the
    /// corner slices, which slicing does not stretch along with the middle. The colour stays white
    /// and only alpha varies, so the shape can take a tint.
    /// </summary>
    private static Sprite MakeRounded(int size, float radius, float border)
    {
        var tex = new Texture2D(size, size, "ui-rounded") { WrapMode = TextureWrapMode.CLAMP };
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // distance outside a rounded square, antialiased over one pixel
                float dx = MathF.Max(MathF.Abs(x + 0.5f - c) - (c - radius), 0f);
                // For size 32 and radius 10, c - radius is 6. The middle pixel of an edge has
                // offsets 9.5 and 0, so d is -0.5 and alpha 1; the corner pixel has 9.5 twice, so
                // d is about 3.4 and alpha 0.
                float dy = MathF.Max(MathF.Abs(y + 0.5f - c) - (c - radius), 0f);
                float d = MathF.Sqrt(dx * dx + dy * dy) - radius;
                tex.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(0.5f - d)));
            }
        tex.Apply();
        return new Sprite("rounded", tex, new Rect(0, 0, size, size), new Vector4(border, border, border, border));
    }

    /// <summary>An empty element of a size, centred in its parent.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name, parent.GameObject.World);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A root canvas scaled from a reference resolution.</summary>
    public static Canvas CreateCanvas(World world, string name = "Canvas", float referenceWidth = 1280, float referenceHeight = 720)
    {
        // The canvas object gets no parent, which makes it the root; pass its Transform as the
        // parent of the widgets.
        var go = new GameObject(name, world);
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(referenceWidth, referenceHeight);
        return canvas;
    }

    public static Image CreatePanel(Transform parent, string name, Color color, Vector2 size, bool rounded = true)
    {
        var rt = Element(name, parent, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        // Slicing goes with the sprite, whose borders keep the corners round at different sizes.
        // Without it the image stays a plain coloured rectangle.
        if (rounded)
        {
            img.sprite = RoundedSprite;
            img.type = ImageType.SLICED;
        }
        return img;
    }

    public static Text CreateText(Transform parent, string value, int fontSize = 22, TextAnchor alignment = TextAnchor.MIDDLE_LEFT, Color? color = null, Vector2? size = null)
    {
        // Without a size the box is 200 wide and one and a half font sizes high, so 33 for the
        // default 22.
        var rt = Element("Text", parent, size ?? new Vector2(200, fontSize * 1.5f));
        var t = rt.GameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.Color = color ?? TextColor;
        // Labels sit on top of clickable graphics; left as a target, the text would be hit instead
        // of the widget's own graphic.
        t.raycastTarget = false;
        t.Value = value;
        return t;
    }

    private static Text StretchedText(Transform parent, string name, string value, int fontSize, TextAnchor alignment, Color color,
        float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var t = CreateText(parent, value, fontSize, alignment, color);
        t.GameObject.Name = name;
        // Replaces the size CreateText gave: the text now fills its parent less the margins and
        // follows its size.
        t.RectTransform.Stretch(left, bottom, right, top);
        // Widget labels stay on one line; wrapping would push a long label out of the widget's
        // height.
        t.wrap = false;
        return t;
    }

    public static Button CreateButton(Transform parent, string label, Vector2 size, int fontSize = 22)
    {
        // The panel itself is white, and the accent colour is set in the button's state colours.
        var img = CreatePanel(parent, "Button", Color.White, size);
        var b = img.GameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var colors = ColorBlock.Default;
        colors.normalColor = AccentColor;
        // The states are scaled from the accent, 12% brighter for hover and 25% darker for
        // pressed, with a factor of 1 to keep alpha. Changing AccentColor therefore restyles them
        // together.
        colors.highlightedColor = AccentColor * new Color(1.12f, 1.12f, 1.12f, 1f);
        colors.pressedColor = AccentColor * new Color(0.75f, 0.75f, 0.75f, 1f);
        colors.selectedColor = AccentColor;
        colors.disabledColor = new Color(0.6f, 0.62f, 0.66f, 0.6f);
        b.colors = colors;
        StretchedText(img.Transform, "Label", label, fontSize, TextAnchor.MIDDLE_CENTER, Color.White, 8, 0, 8, 0);
        return b;
    }

    public static Toggle CreateToggle(Transform parent, string label, Vector2 size, ToggleGroup? group = null, int fontSize = 20)
    {
        var rt = Element("Toggle", parent, size);
        // the whole row takes the click, not only the box
        rt.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        // The box follows the row up to 26: a row 40 high gets a box of 26 and a checkmark of
        // 15.6, a row 20 high gets 20 and 12.
        float box = MathF.Min(size.y, 26f);
        var bg = CreatePanel(rt.Transform, "Background", FieldColor, new Vector2(box, box));
        var brt = bg.RectTransform;
        // Both anchors and the pivot are on the left middle, so the box hugs the row's left edge
        // and stays centred in height.
        brt.AnchorMin = brt.AnchorMax = new Vector2(0, 0.5f);
        brt.Pivot = new Vector2(0, 0.5f);
        brt.AnchoredPosition = Vector2.Zero;
        var check = CreatePanel(bg.Transform, "Checkmark", AccentColor, new Vector2(box * 0.6f, box * 0.6f));
        check.raycastTarget = false;
        toggle.targetGraphic = bg;
        toggle.graphic = check;
        // Brings the checkmark in line with the toggle's starting state, since a new panel would
        // otherwise show.
        check.Enabled = toggle.IsOn;
        // The left margin is the box plus a gap of 8, so the label starts beside the box.
        StretchedText(rt.Transform, "Label", label, fontSize, TextAnchor.MIDDLE_LEFT, TextColor, box + 8, 0, 0, 0);
        toggle.Group = group;
        return toggle;
    }

    public static Slider CreateSlider(Transform parent, Vector2 size, float min = 0f, float max = 1f, float value = 0.5f)
    {
        var rt = Element("Slider", parent, size);
        // Invisible, but takes the pointer over the whole slider area; track, fill and handle are
        // all switched off as targets.
        rt.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var track = CreatePanel(rt.Transform, "Background", new Color(0.8f, 0.82f, 0.86f, 1f), Vector2.Zero);
        track.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        track.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        // The anchors span the parent's width, so 0 means no extra width, while 8 is the full
        // height of the track.
        track.RectTransform.SizeDelta = new Vector2(0, 8);
        track.raycastTarget = false;
        // Left at size zero, because the slider places it through fillRect.
        var fill = CreatePanel(track.Transform, "Fill", AccentColor, Vector2.Zero);
        fill.raycastTarget = false;
        var handle = CreatePanel(rt.Transform, "Handle", Color.White, new Vector2(size.y, 0));
        handle.raycastTarget = false;
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.targetGraphic = handle;
        slider.fillRect = fill.RectTransform;
        slider.handleRect = handle.RectTransform;
        slider.minValue = min;
        slider.maxValue = max;
        // Has to follow the rects and the limits, which decide where the value puts them. No
        // change event is raised for the starting value.
        slider.SetValueWithoutNotify(value); // also places the fill and the handle
        return slider;
    }

    public static InputField CreateInputField(Transform parent, string placeholder, Vector2 size, int fontSize = 20)
    {
        var bg = CreatePanel(parent, "InputField", Color.White, size);
        var field = bg.GameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        var colors = ColorBlock.Default;
        colors.normalColor = FieldColor;
        colors.highlightedColor = Color.White;
        colors.selectedColor = Color.White;
        colors.pressedColor = Color.White;
        field.colors = colors;
        // A separate inset area carries the mask, so long text is clipped at the padding while the
        // background is drawn whole.
        var area = Element("Text Area", bg.Transform, Vector2.Zero);
        area.Stretch(10, 4, 10, 4);
        area.GameObject.AddComponent<RectMask2D>();
        // Placeholder and text share area, font size and alignment, so typed text appears exactly
        // where the hint was.
        var ph = StretchedText(area.Transform, "Placeholder", placeholder, fontSize, TextAnchor.MIDDLE_LEFT, new Color(0.45f, 0.46f, 0.5f, 1f));
        var text = StretchedText(area.Transform, "Text", "", fontSize, TextAnchor.MIDDLE_LEFT, TextColor);
        field.textComponent = text;
        field.placeholder = ph;
        return field;
    }

    public static Dropdown CreateDropdown(Transform parent, IEnumerable<string> options, Vector2 size, int fontSize = 20)
    {
        var bg = CreatePanel(parent, "Dropdown", Color.White, size);
        var dd = bg.GameObject.AddComponent<Dropdown>();
        dd.targetGraphic = bg;
        var colors = ColorBlock.Default;
        colors.normalColor = FieldColor;
        dd.colors = colors;
        // List rows never go below 28: font size 20 gives 32, while 14 would give 22.4 and is
        // raised to 28.
        dd.itemHeight = MathF.Max(28f, fontSize * 1.6f);
        // The right margin of 34 is the arrow's width of 30 plus its offset of 4, so caption and
        // arrow do not overlap.
        dd.captionText = StretchedText(bg.Transform, "Label", "", fontSize, TextAnchor.MIDDLE_LEFT, TextColor, 10, 0, 34, 0);
        var arrow = StretchedText(bg.Transform, "Arrow", "▼", (int)(fontSize * 0.7f), TextAnchor.MIDDLE_CENTER, new Color(0.35f, 0.36f, 0.4f, 1f));
        var art = arrow.RectTransform;
        // Replaces the stretch with a strip 30 wide on the right edge, full height and moved 4
        // inwards.
        art.AnchorMin = new Vector2(1, 0);
        art.AnchorMax = new Vector2(1, 1);
        art.Pivot = new Vector2(1, 0.5f);
        art.SizeDelta = new Vector2(30, 0);
        art.AnchoredPosition = new Vector2(-4, 0);
        dd.AddOptions(options);
        return dd;
    }

    /// <summary>A vertical scroll view; children go into <paramref name="content"/>, stacked by its layout group.</summary>
    public static ScrollRect CreateScrollView(Transform parent, Vector2 size, out RectTransform content, float spacing = 8f)
    {
        var bg = CreatePanel(parent, "Scroll View", FieldColor, size);
        var scroll = bg.GameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var viewport = Element("Viewport", bg.Transform, Vector2.Zero);
        viewport.Stretch(6, 6, 6, 6);
        viewport.GameObject.AddComponent<RectMask2D>();
        content = Element("Content", viewport.Transform, Vector2.Zero);
        // Pinned to the top edge of the viewport with the pivot on top, so content grows downwards
        // and its first row stays in place when rows are added.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.padding = new RectOffset(8, 8, 8, 8);
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        // Rows keep their preferred height instead of sharing out spare room.
        layout.childForceExpandHeight = false;
        // Makes the content as high as its rows need; with the size of zero given above, there
        // would be nothing to scroll.
        content.GameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PREFERRED_SIZE;
        scroll.viewport = viewport;
        scroll.content = content;
        return scroll;
    }
}
