using Vornak.Engine;
using Vornak.Engine.Text;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Content;

/// <summary>
/// The one look of the game's pages: palette, type scale, spacing, the generated sprites, and the builders
/// of panels, cards, labels, buttons, fields and the star widget. Every page is made from these, so a
/// change here changes them all. Sizes are canvas units of the 1280×720 reference.
/// </summary>
public static class Theme
{
    #region Palette

    public static readonly Color Background = new(0.070f, 0.086f, 0.145f);
    public static readonly Color BackgroundTop = new(0.105f, 0.130f, 0.220f);
    /// <summary>Cards and panels over the background.</summary>
    public static readonly Color Surface = new(0.125f, 0.150f, 0.245f, 1f);
    public static readonly Color SurfaceRaised = new(0.175f, 0.205f, 0.320f, 1f);
    public static readonly Color SurfaceSunken = new(0.085f, 0.100f, 0.170f, 1f);
    public static readonly Color Line = new(0.30f, 0.34f, 0.48f, 1f);
    /// <summary>The block's orange: the main action of a page.</summary>
    public static readonly Color Accent = new(0.96f, 0.56f, 0.18f);
    public static readonly Color AccentHover = new(1f, 0.66f, 0.30f);
    public static readonly Color AccentPressed = new(0.80f, 0.44f, 0.12f);
    /// <summary>Secondary actions.</summary>
    public static readonly Color Secondary = new(0.23f, 0.29f, 0.45f);
    public static readonly Color SecondaryHover = new(0.30f, 0.37f, 0.56f);
    public static readonly Color SecondaryPressed = new(0.18f, 0.22f, 0.35f);
    public static readonly Color TextColor = new(0.95f, 0.96f, 0.99f);
    public static readonly Color TextMuted = new(0.66f, 0.70f, 0.81f);
    public static readonly Color TextOnAccent = new(0.10f, 0.07f, 0.04f);
    public static readonly Color Danger = new(0.88f, 0.29f, 0.31f);
    public static readonly Color DangerHover = new(0.96f, 0.40f, 0.42f);
    public static readonly Color Success = new(0.30f, 0.80f, 0.52f);
    public static readonly Color Gold = new(1f, 0.79f, 0.24f);
    public static readonly Color StarEmpty = new(0.24f, 0.28f, 0.42f);
    public static readonly Color SpecialCoin = new(0.70f, 0.50f, 1f);
    public static readonly Color Focus = new(1f, 0.85f, 0.45f);
    public static readonly Color FieldColor = new(0.09f, 0.11f, 0.18f);
    public static readonly Color ScrimColor = new(0.02f, 0.03f, 0.06f, 0.72f);

    #endregion

    #region Type scale and spacing

    public const int DISPLAY = 64, TITLE = 40, HEADING = 30, BODY = 22, SMALL = 18, CAPTION = 15;

    public const float XS = 4f, S = 8f, M = 16f, L = 24f, XL = 32f, XXL = 48f;
    public const float BUTTON_HEIGHT = 56f, FIELD_HEIGHT = 52f, BAR_HEIGHT = 76f;
    /// <summary>Widest a page's content grows on a wide window.</summary>
    public const float PAGE_WIDTH = 1040f;

    #endregion

    #region Sprites

    // made once for every world: nothing changes their pixels after they are drawn
    private static readonly Lazy<Sprite> Star = new(() => Shape("star", 64, 0, (x, y) => InPolygon(x, y, StarPoints(0.5f, 0.52f, 0.47f, 0.2f))));
    private static readonly Lazy<Sprite> Circle = new(() => Shape("circle", 64, 0, (x, y) => Sq(x - 0.5f) + Sq(y - 0.5f) <= Sq(0.47f)));
    private static readonly Lazy<Sprite> CircleRing = new(() => Shape("circle-ring", 64, 0, (x, y) => Sq(x - 0.5f) + Sq(y - 0.5f) <= Sq(0.47f) && Sq(x - 0.5f) + Sq(y - 0.5f) >= Sq(0.41f)));
    private static readonly Lazy<Sprite> Coin = new(() => Shape("coin", 64, 0, CoinAlpha));
    private static readonly Lazy<Sprite> Gem = new(() => Shape("gem", 64, 0, GemAlpha));
    private static readonly Lazy<Sprite> Padlock = new(() => Shape("lock", 64, 0, LockAlpha));
    private static readonly Lazy<Sprite> Ring = new(() => Shape("ring", 48, 18, (x, y) => RingAlpha(x, y, 48f)));
    private static readonly Lazy<Sprite> Burger = new(() => Shape("burger", 48, 0, BurgerAlpha));
    private static readonly Lazy<Sprite> GradientFill = new(() => Gradient());
    private static readonly Lazy<Sprite>[] Chevrons =
    {
        new(() => Shape("chevron-up", 48, 0, (x, y) => ChevronAlpha(x, y, 0))),
        new(() => Shape("chevron-right", 48, 0, (x, y) => ChevronAlpha(x, y, 1))),
        new(() => Shape("chevron-down", 48, 0, (x, y) => ChevronAlpha(x, y, 2))),
        new(() => Shape("chevron-left", 48, 0, (x, y) => ChevronAlpha(x, y, 3))),
    };

    public static Sprite Rounded => UIFactory.RoundedSprite;
    public static Sprite StarSprite => Star.Value;
    public static Sprite CircleSprite => Circle.Value;
    /// <summary>A circle's outline, for the frames around stars.</summary>
    public static Sprite CircleRingSprite => CircleRing.Value;
    public static Sprite CoinSprite => Coin.Value;
    public static Sprite GemSprite => Gem.Value;
    public static Sprite LockSprite => Padlock.Value;
    /// <summary>A rounded outline, for sliced focus rings and frames.</summary>
    public static Sprite RingSprite => Ring.Value;
    public static Sprite BurgerSprite => Burger.Value;
    /// <summary>White at the top to clear at the bottom, for the background's light.</summary>
    public static Sprite GradientSprite => GradientFill.Value;

    public enum Direction { UP = 0, RIGHT = 1, DOWN = 2, LEFT = 3 }

    public static Sprite Chevron(Direction d) => Chevrons[(int)d].Value;

    private static float Sq(float v) => v * v;

    /// <summary>A white sprite whose alpha is the coverage of <paramref name="alpha"/>, 4×4 samples a pixel; y runs up.</summary>
    private static Sprite Shape(string name, int size, float border, Func<float, float, float> alpha)
    {
        var tex = new Texture2D(size, size, "ui-" + name) { WrapMode = TextureWrapMode.CLAMP };
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float sum = 0f;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        sum += alpha((px + (sx + 0.5f) / 4f) / size, (py + (sy + 0.5f) / 4f) / size);
                tex.SetPixel(px, py, new Color(1, 1, 1, Mathf.Clamp01(sum / 16f)));
            }
        tex.Apply();
        return new Sprite(name, tex, new Rect(0, 0, size, size), new Vector4(border, border, border, border));
    }

    private static Sprite Shape(string name, int size, float border, Func<float, float, bool> inside) =>
        Shape(name, size, border, (x, y) => inside(x, y) ? 1f : 0f);

    private static Sprite Gradient()
    {
        var tex = new Texture2D(4, 256, "ui-gradient") { WrapMode = TextureWrapMode.CLAMP };
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 4; x++)
                tex.SetPixel(x, y, new Color(1, 1, 1, Mathf.SmoothStep(0f, 1f, y / 255f)));
        tex.Apply();
        return new Sprite("gradient", tex, new Rect(0, 0, 4, 256), Vector4.Zero);
    }

    private static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var p = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            p[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a) - 0.02f);
        }
        return p;
    }

    private static bool InPolygon(float x, float y, Vector2[] p)
    {
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            if ((p[i].y > y) != (p[j].y > y) && x < (p[j].x - p[i].x) * (y - p[i].y) / (p[j].y - p[i].y) + p[i].x)
                inside = !inside;
        }
        return inside;
    }

    private static float CoinAlpha(float x, float y)
    {
        float d = MathF.Sqrt(Sq(x - 0.5f) + Sq(y - 0.5f));
        if (d > 0.47f) return 0f;
        // an engraved ring and a raised centre
        if (d > 0.33f && d < 0.38f) return 0.55f;
        return 1f;
    }

    private static float GemAlpha(float x, float y)
    {
        var outline = new[] { new Vector2(0.5f, 0.06f), new Vector2(0.94f, 0.58f), new Vector2(0.76f, 0.86f), new Vector2(0.24f, 0.86f), new Vector2(0.06f, 0.58f) };
        if (!InPolygon(x, y, outline)) return 0f;
        // the crown catches the light
        return y > 0.58f ? 0.7f : 1f;
    }

    private static bool LockAlpha(float x, float y)
    {
        bool body = x > 0.2f && x < 0.8f && y > 0.1f && y < 0.55f;
        float d = MathF.Sqrt(Sq(x - 0.5f) + Sq(y - 0.55f));
        bool shackle = y >= 0.55f && d < 0.24f && d > 0.15f;
        bool keyhole = Sq(x - 0.5f) + Sq(y - 0.36f) < Sq(0.06f) || (MathF.Abs(x - 0.5f) < 0.025f && y > 0.2f && y < 0.36f);
        return (body || shackle) && !keyhole;
    }

    private static bool RingAlpha(float x, float y, float size)
    {
        // a rounded square outline: 3 px wide, 14 px corner radius
        float px = x * size, py = y * size, half = size / 2f, radius = 14f, width = 3f;
        float dx = MathF.Max(MathF.Abs(px - half) - (half - radius), 0f);
        float dy = MathF.Max(MathF.Abs(py - half) - (half - radius), 0f);
        float d = MathF.Sqrt(dx * dx + dy * dy) - radius;
        return d <= 0f && d > -width;
    }

    private static bool BurgerAlpha(float x, float y)
    {
        if (x < 0.14f || x > 0.86f) return false;
        foreach (float c in new[] { 0.27f, 0.5f, 0.73f })
            if (MathF.Abs(y - c) < 0.055f) return true;
        return false;
    }

    private static bool ChevronAlpha(float x, float y, int direction)
    {
        // a chevron pointing right, turned by quarter turns (each turn of the sample space turns the shape a quarter anticlockwise)
        int turns = (5 - direction) % 4;
        for (int i = 0; i < turns; i++) (x, y) = (y, 1f - x);
        float u = x - 0.36f, v = MathF.Abs(y - 0.5f);
        // two strokes meeting at (0.64, 0.5)
        float along = u + v;
        return along > 0.13f && along < 0.28f && u < 0.28f && v < 0.3f;
    }

    #endregion

    #region Builders

    /// <summary>A root canvas scaled from the 1280×720 reference, which stays whole on screen at any window size.</summary>
    public static Canvas Canvas(World world, string name, int sortingOrder = 0)
    {
        var canvas = UIFactory.CreateCanvas(world, name);
        canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 0.5f;
        canvas.GameObject.AddComponent<ExpandCanvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty element anchored at <paramref name="anchor"/> (its pivot there too); off the middle, its place mirrors right to left.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UIFactory.Element(name, parent, size);
        Place(rt, anchor, position);
        return rt;
    }

    /// <summary>
    /// Anchors and pivots a component's element at one point of its parent. An element off the middle of
    /// its parent takes the mirrored place in a right-to-left language, so the page mirrors as a whole.
    /// </summary>
    public static void Place(Component c, Vector2 anchor, Vector2 position)
    {
        var rt = c.GameObject.GetOrAddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        if (anchor.x != 0.5f || position.x != 0f) MirrorInRightToLeft.Place(rt);
    }

    /// <summary>An icon button whose arrow follows the reading order: right to left it shows <paramref name="mirrored"/>.</summary>
    public static void PointsAlongReading(Button button, Sprite mirrored)
    {
        var icon = button.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
        if (icon is null) return;
        var m = MirrorInRightToLeft.On(icon.GameObject);
        m.MirroredSprite = mirrored;
    }

    /// <summary>An element filling its parent, inset by the margins.</summary>
    public static RectTransform Fill(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rt = UIFactory.Element(name, parent, Vector2.Zero);
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    public static Image Panel(Transform parent, string name, Color color, Vector2 size, bool rounded = true)
    {
        var img = UIFactory.CreatePanel(parent, name, color, size, rounded);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A card: the raised surface with a thin outline, catching the pointer so nothing under it is pressed.</summary>
    public static Image Card(Transform parent, string name, Vector2 size, Color? color = null)
    {
        var img = UIFactory.CreatePanel(parent, name, color ?? Surface, size);
        var outline = UIFactory.CreatePanel(img.Transform, "Outline", Line, Vector2.Zero);
        outline.sprite = RingSprite;
        outline.type = ImageType.SLICED;
        outline.RectTransform.Stretch(-1, -1, -1, -1);
        outline.raycastTarget = false;
        outline.SetAlpha(0.55f);
        return img;
    }

    /// <summary>
    /// A text in the theme's colours. <paramref name="english"/> is the English source when
    /// <paramref name="translate"/>: the text then follows the language. Start-aligned texts mirror in a
    /// right-to-left language. Long texts shrink to fit their box, never below <see cref="CAPTION"/>.
    /// </summary>
    public static Text Label(Transform parent, string name, string english, int size, Vector2 box,
        TextAnchor alignment = TextAnchor.MIDDLE_CENTER, Color? color = null, bool translate = true, bool wrap = true)
    {
        // scripts with tall lines (Arabic, Thai) need room: a box too low for one line would show nothing
        if (box.y > 0f && box.y < size * 1.6f) box = new Vector2(box.x, MathF.Ceiling(size * 1.6f));
        var t = UIFactory.CreateText(parent, english, size, alignment, color ?? TextColor, box);
        t.GameObject.Name = name;
        t.wrap = wrap;
        t.bestFit = true;
        t.maxSize = size;
        t.minSize = Math.Min(size, CAPTION);
        t.overflow = TextOverflow.ELLIPSIS;
        if (alignment is not (TextAnchor.UPPER_CENTER or TextAnchor.MIDDLE_CENTER or TextAnchor.LOWER_CENTER))
            MirrorInRightToLeft.On(t.GameObject);
        // the game's own texts read in the language's direction; the players' texts (names) keep their own
        if (translate) MirrorInRightToLeft.On(t.GameObject).ReadingDirection = true;
        if (translate && english.Length > 0) Translate(t);
        return t;
    }

    /// <summary>Makes the text follow the language; a text filled by code gets its English text later.</summary>
    public static LanguageTMPText Translate(Text t)
    {
        var l = t.GetComponent<LanguageTMPText>() ?? t.GameObject.AddComponent<LanguageTMPText>();
        l.Init();
        l.Refresh();
        return l;
    }

    public enum ButtonStyle { PRIMARY, SECONDARY, GHOST, DANGER }

    /// <summary>A themed button with a translated label; an icon sprite, when given, sits before the label.</summary>
    public static Button Button(Transform parent, string name, string english, Vector2 size, ButtonStyle style = ButtonStyle.SECONDARY,
        int fontSize = BODY, Sprite? icon = null, Color? iconColor = null, bool translate = true)
    {
        var img = UIFactory.CreatePanel(parent, name, Color.White, size);
        var b = img.GameObject.AddComponent<Button>();
        b.targetGraphic = img;
        Color normal, hover, pressed, text;
        switch (style)
        {
            case ButtonStyle.PRIMARY: (normal, hover, pressed, text) = (Accent, AccentHover, AccentPressed, TextOnAccent); break;
            case ButtonStyle.DANGER: (normal, hover, pressed, text) = (Danger, DangerHover, Danger * new Color(0.8f, 0.8f, 0.8f, 1f), TextColor); break;
            case ButtonStyle.GHOST: (normal, hover, pressed, text) = (new Color(1, 1, 1, 0f), new Color(1, 1, 1, 0.08f), new Color(1, 1, 1, 0.14f), TextColor); break;
            default: (normal, hover, pressed, text) = (Secondary, SecondaryHover, SecondaryPressed, TextColor); break;
        }
        var colors = ColorBlock.Default;
        colors.normalColor = normal;
        colors.highlightedColor = hover;
        colors.pressedColor = pressed;
        colors.selectedColor = hover;
        colors.disabledColor = new Color(normal.r * 0.6f, normal.g * 0.6f, normal.b * 0.6f, 0.5f);
        b.colors = colors;
        float left = 16f;
        if (icon is not null)
        {
            float s = MathF.Min(size.y - 20f, 32f);
            var ic = UIFactory.Element("Icon", img.Transform, new Vector2(s, s));
            bool centred = english.Length == 0;
            ic.AnchorMin = ic.AnchorMax = ic.Pivot = centred ? new Vector2(0.5f, 0.5f) : new Vector2(0f, 0.5f);
            ic.AnchoredPosition = centred ? Vector2.Zero : new Vector2(16f, 0f);
            var iconImage = ic.GameObject.AddComponent<Image>();
            iconImage.sprite = icon;
            iconImage.Color = iconColor ?? text;
            iconImage.raycastTarget = false;
            if (!centred) MirrorInRightToLeft.Place(ic);
            left = 16f + s + 8f;
        }
        if (english.Length > 0)
        {
            var label = Label(img.Transform, "Label", english, fontSize, Vector2.Zero, TextAnchor.MIDDLE_CENTER, text, translate, wrap: false);
            label.RectTransform.Stretch(icon is null ? 16f : left, 2f, icon is null ? 16f : 12f, 2f);
            if (icon is not null) MirrorInRightToLeft.Place(label);
        }
        return b;
    }

    /// <summary>A square button with one sprite, for icons (back, burger, arrows).</summary>
    public static Button IconButton(Transform parent, string name, Sprite icon, float size = 52f, ButtonStyle style = ButtonStyle.GHOST)
        => Button(parent, name, "", new Vector2(size, size), style, icon: icon);

    /// <summary>A text field with a translated placeholder.</summary>
    public static InputField Field(Transform parent, string name, string placeholder, Vector2 size, ContentType type = ContentType.STANDARD)
    {
        var field = UIFactory.CreateInputField(parent, placeholder, size, BODY);
        field.GameObject.Name = name;
        var colors = ColorBlock.Default;
        colors.normalColor = FieldColor;
        colors.highlightedColor = SurfaceSunken * new Color(1.4f, 1.4f, 1.4f, 1f);
        colors.selectedColor = SurfaceSunken * new Color(1.6f, 1.6f, 1.6f, 1f);
        colors.pressedColor = colors.selectedColor;
        field.colors = colors;
        field.caretColor = Accent;
        field.selectionColor = new Color(Accent.r, Accent.g, Accent.b, 0.35f);
        field.ContentType = type;
        if (field.textComponent is { } text)
        {
            text.Color = TextColor;
            MirrorInRightToLeft.On(text.GameObject);
        }
        if (field.placeholder is Text ph)
        {
            ph.Color = TextMuted;
            MirrorInRightToLeft.On(ph.GameObject).ReadingDirection = true;
            Translate(ph);
        }
        return field;
    }

    /// <summary>
    /// The star widget: <paramref name="count"/> slots of <paramref name="size"/>, each an empty star and a
    /// lit one, with a frame and a previous-best star when asked.
    /// </summary>
    public static Stars StarWidget(Transform parent, string name, float size, int count = 3, bool frames = false, bool previous = false, float spacing = 6f)
    {
        float width = count * size + (count - 1) * spacing;
        var root = UIFactory.Element(name, parent, new Vector2(width, size));
        for (int i = 0; i < count; i++)
        {
            var slot = UIFactory.Element("Slot " + (i + 1), root.Transform, new Vector2(size, size));
            // the middle star of three stands a little higher, as on a podium
            float lift = count == 3 && i == 1 ? size * 0.12f : 0f;
            slot.AnchoredPosition = new Vector2(-width / 2f + size / 2f + i * (size + spacing), lift);
            // the first star is at the start of the line
            MirrorInRightToLeft.Place(slot);
            StarImage(slot.Transform, "Empty", StarEmpty, size);
            StarImage(slot.Transform, "Lit", Gold, size);
            if (frames || previous)
            {
                // the widget fades frames to full alpha: their colour is the whole of their look
                var frame = StarImage(slot.Transform, "Frame", Line, size * 1.22f);
                frame.sprite = CircleRingSprite;
            }
            if (previous) StarImage(slot.Transform, "Previous", new Color(Gold.r * 0.55f, Gold.g * 0.55f, Gold.b * 0.55f, 1f), size * 1.12f);
        }
        return root.GameObject.AddComponent<Stars>();
    }

    private static Image StarImage(Transform slot, string name, Color color, float size)
    {
        var rt = UIFactory.Element(name, slot, new Vector2(size, size));
        var img = rt.GameObject.AddComponent<Image>();
        img.sprite = StarSprite;
        img.Color = color;
        img.raycastTarget = false;
        img.preserveAspect = true;
        return img;
    }

    /// <summary>A small image of a sprite in a colour.</summary>
    public static Image Icon(Transform parent, string name, Sprite sprite, Color color, float size)
    {
        var rt = UIFactory.Element(name, parent, new Vector2(size, size));
        var img = rt.GameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.Color = color;
        img.raycastTarget = false;
        img.preserveAspect = true;
        return img;
    }

    /// <summary>A row laying its children out left to right (right to left in a right-to-left language).</summary>
    public static HorizontalLayoutGroup Row(GameObject go, float spacing, TextAnchor alignment = TextAnchor.MIDDLE_CENTER)
    {
        var row = go.AddComponent<HorizontalLayoutGroup>();
        row.spacing = spacing;
        row.childAlignment = alignment;
        row.childControlWidth = false;
        row.childControlHeight = false;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        MirrorInRightToLeft.On(go);
        return row;
    }

    /// <summary>
    /// A grid of <paramref name="columns"/> columns that fills its rows from the start of the reading line
    /// (from the right, right to left), as a row does.
    /// </summary>
    public static GridLayoutGroup Grid(GameObject go, Vector2 cellSize, Vector2 spacing, int columns, TextAnchor alignment = TextAnchor.UPPER_CENTER)
    {
        var grid = go.AddComponent<GridLayoutGroup>();
        grid.cellSize = cellSize;
        grid.spacing = spacing;
        grid.constraint = GridConstraint.FIXED_COLUMN_COUNT;
        grid.constraintCount = columns;
        grid.childAlignment = alignment;
        MirrorInRightToLeft.On(go);
        return grid;
    }

    /// <summary>A column laying its children out top to bottom.</summary>
    public static VerticalLayoutGroup Column(GameObject go, float spacing, TextAnchor alignment = TextAnchor.UPPER_CENTER)
    {
        var col = go.AddComponent<VerticalLayoutGroup>();
        col.spacing = spacing;
        col.childAlignment = alignment;
        col.childControlWidth = false;
        col.childControlHeight = false;
        col.childForceExpandWidth = false;
        col.childForceExpandHeight = false;
        return col;
    }

    /// <summary>The ring that marks the control the keyboard selected; a child of the canvas.</summary>
    public static RectTransform FocusRing(Transform canvas)
    {
        var rt = UIFactory.Element("Focus", canvas, Vector2.One);
        var img = rt.GameObject.AddComponent<Image>();
        img.sprite = RingSprite;
        img.type = ImageType.SLICED;
        img.Color = Focus;
        img.raycastTarget = false;
        rt.GameObject.SetActive(false);
        return rt;
    }

    /// <summary>A dark veil over the whole canvas that catches the pointer (under a popup).</summary>
    public static Image Scrim(Transform parent, string name = "Scrim")
    {
        var img = UIFactory.CreatePanel(parent, name, ScrimColor, Vector2.Zero, rounded: false);
        img.RectTransform.Stretch();
        img.raycastTarget = true;
        return img;
    }

    #endregion
}
