/*
 * Builds a static picture of the UI toolkit on one canvas: a title, a panel of widgets on the left
 * and a scrolling list of script samples on the right. Build is the entry point; it lays the
 * background, then hands the canvas transform to BuildWidgets and BuildScripts, which don't depend
 * on each other. Both place their outer box with Pin and leave the inside to layout groups and
 * preferred heights, so the order of creation is the order on screen. The pictures the widgets
 * need are painted in code by Square, Checker and Frames. After Build only listeners and
 * components act: the button and slider callbacks, the sprite animation and FocusOnStart.
 */
using Vornak.Engine;
using Vornak.Engine.UI;

namespace Vornak.Content;
/// <summary>
/// A development scene with one of every widget kind beside texts in the scripts the game is translated
/// into, to look at the UI toolkit and its text in one picture ("--scene ui-gallery").
/// </summary>
public static class UiGallery
{
    public const string NAME = "ui-gallery";

    /// <summary>Development scenes sit far after the game's own build indexes.</summary>
    public const int BUILD_INDEX = 100;

    /// <summary>Sample lines per script: name, text.</summary>
    public static readonly (string script, string sample)[] Samples =
    {
        ("Latin", "The quick brown fox jumps over the lazy dog — Zoë, façade"),
        ("Greek", "Ξεσκεπάζω την ψυχοφθόρα βδελυγμία"),
        ("Cyrillic", "Съешь же ещё этих мягких французских булок"),
        ("Arabic", "نص حكيم له سر قاطع وذو شأن عظيم"),
        ("Hebrew", "דג סקרן שט בים מאוכזב ולפתע מצא חברה"),
        ("Chinese", "我能吞下玻璃而不伤身体。"),
        ("Japanese", "いろはにほへと　ちりぬるを　ガラスを食べられます"),
        ("Korean", "키스의 고유조건은 입술끼리 만나야 하고"),
    };

    /// <summary>
    /// The two boxes hang from opposite top corners: 30 + 620 units from the left and 580 + 30 from
    /// the right. A canvas narrower than 1260 units makes them overlap.
    /// </summary>
    public static void Build(World world)
    {
        var canvas = UIFactory.CreateCanvas(world, "Gallery Canvas");
        var root = canvas.Transform;

        var bg = UIFactory.CreatePanel(root, "Background", new Color(0.16f, 0.18f, 0.23f, 1f), Vector2.Zero, rounded: false);
        bg.RectTransform.Stretch();
        // The background spans the whole canvas, so it must not take pointer hits itself.
        bg.raycastTarget = false;

        var title = UIFactory.CreateText(root, "UI gallery", 34, TextAnchor.MIDDLE_LEFT, Color.White, new Vector2(800, 50));
        // Negative y goes down from the top edge: the title covers 12 to 62, which leaves 10 units
        // before the boxes that start at 72.
        Pin(title.RectTransform, new Vector2(0, 1), new Vector2(30, -12), new Vector2(0, 1));

        BuildWidgets(root);
        BuildScripts(root);
    }

    // places an element by a corner anchor
    private static void Pin(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        // With both anchors on one point the element keeps its own size when the parent is
        // resized. The position is then the offset from that point to the pivot: anchor and pivot
        // (1, 1) with (-30, -72) puts the top right corner 30 left of and 72 below the parent's.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
    }

    /// <summary>
    /// The width is given as 0 because the panel's vertical group sets it: 620 less 2 × 18 of
    /// padding leaves 584. Children are stretched to the row's height but not spread in width, so
    /// their widths plus the spacing must fit into 584.
    /// </summary>
    private static RectTransform Row(Transform parent, string name, float height, float spacing = 12f)
    {
        var rt = UIFactory.Element(name, parent, new Vector2(0, height));
        var h = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = spacing;
        h.childControlHeight = true;
        h.childForceExpandHeight = true;
        h.childForceExpandWidth = false;
        h.childAlignment = TextAnchor.MIDDLE_LEFT;
        return rt;
    }

    /// <summary>
    /// Rows stack in the order they are created. Their heights add up to 344, with 7 gaps of 14 and
    /// 36 of padding to 478 of the panel's 620, so about 140 units are left for another row.
    /// </summary>
    private static void BuildWidgets(Transform root)
    {
        var panel = UIFactory.CreatePanel(root, "Widgets", new Color(0.93f, 0.94f, 0.96f, 1f), new Vector2(620, 620));
        Pin(panel.RectTransform, new Vector2(0, 1), new Vector2(30, -72), new Vector2(0, 1));
        var v = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(18, 18, 18, 18);
        v.spacing = 14;
        v.childControlWidth = true;
        v.childForceExpandHeight = false;
        var p = panel.Transform;

        // buttons: colour tint, sprite swap, disabled, a label in another script
        var buttons = Row(p, "Buttons", 48);
        var play = UIFactory.CreateButton(buttons.Transform, "Play", new Vector2(130, 48));
        // A child of the panel, not of the row, so it becomes a line of its own under the buttons.
        var status = UIFactory.CreateText(p, "Nothing clicked yet", 18, TextAnchor.MIDDLE_LEFT, UIFactory.TextColor, new Vector2(0, 22));
        play.onClick.AddListener(() => status.Value = "Play clicked");
        var swap = UIFactory.CreateButton(buttons.Transform, "Sprite swap", new Vector2(150, 48));
        swap.transition = Transition.SPRITE_SWAP;
        if (swap.targetGraphic is Image swapImage) swapImage.Color = new Color(0.3f, 0.65f, 0.45f, 1f);
        swap.spriteState = new SpriteState { highlightedSprite = Square(), pressedSprite = Square() };
        var off = UIFactory.CreateButton(buttons.Transform, "Disabled", new Vector2(120, 48));
        off.Interactable = false;
        UIFactory.CreateButton(buttons.Transform, "Играть", new Vector2(120, 48));

        // toggles: a group of three and a lone checkbox
        var toggles = Row(p, "Toggles", 30, 16);
        var group = toggles.GameObject.AddComponent<ToggleGroup>();
        // Switched on after it has joined the group; "Sound" below gets no group and so stays
        // independent of these three.
        UIFactory.CreateToggle(toggles.Transform, "Easy", new Vector2(100, 30), group).IsOn = true;
        UIFactory.CreateToggle(toggles.Transform, "Normal", new Vector2(110, 30), group);
        UIFactory.CreateToggle(toggles.Transform, "Hard", new Vector2(100, 30), group);
        UIFactory.CreateToggle(toggles.Transform, "Sound", new Vector2(120, 30)).IsOn = true;

        // slider with its value
        var sliderRow = Row(p, "Slider", 30);
        var slider = UIFactory.CreateSlider(sliderRow.Transform, new Vector2(420, 30), 0, 100, 65);
        slider.wholeNumbers = true;
        // The listener only runs on a change, so this text repeats the slider's starting value by
        // hand; change both together.
        var value = UIFactory.CreateText(sliderRow.Transform, "65", 20, TextAnchor.MIDDLE_LEFT, UIFactory.TextColor, new Vector2(80, 30));
        slider.onValueChanged.AddListener(x => value.Value = ((int)x).ToString(System.Globalization.CultureInfo.InvariantCulture));

        // input fields: plain with a placeholder, password, integer, e-mail
        var fieldsA = Row(p, "Fields", 42);
        var name = UIFactory.CreateInputField(fieldsA.Transform, "Your nickname", new Vector2(180, 42));
        name.characterLimit = 20;
        var nick = UIFactory.CreateInputField(fieldsA.Transform, "Nickname", new Vector2(186, 42));
        nick.GameObject.Name = "Focused field";
        nick.Text = "Zoë Ωmega";
        // Focus leaves the text unselected, so a caret shows instead of a highlighted name.
        nick.onFocusSelectAll = false;
        nick.GameObject.AddComponent<FocusOnStart>().field = nick;
        var pwd = UIFactory.CreateInputField(fieldsA.Transform, "Password", new Vector2(180, 42));
        pwd.ContentType = ContentType.PASSWORD;
        pwd.Text = "hunter2";
        var fieldsB = Row(p, "Fields 2", 42);
        var number = UIFactory.CreateInputField(fieldsB.Transform, "Moves", new Vector2(140, 42));
        number.ContentType = ContentType.INTEGER_NUMBER;
        number.Text = "-42";
        // The tightest row: 140 + 12 + 430 = 582 of the 584 units available.
        var mail = UIFactory.CreateInputField(fieldsB.Transform, "name@example.org", new Vector2(430, 42));
        mail.ContentType = ContentType.EMAIL_ADDRESS;
        mail.Text = "zoe@example.org";

        // dropdown of languages, each in its own script
        var dropRow = Row(p, "Dropdown", 42);
        UIFactory.CreateDropdown(dropRow.Transform, new[] { "English", "Ελληνικά", "Русский", "العربية", "עברית", "中文", "日本語", "한국어" }, new Vector2(260, 42));
        var sprites = UIFactory.CreateDropdown(dropRow.Transform, new[] { "Square", "Rounded" }, new Vector2(200, 42));
        // Images go to options by index, in the order of the names passed above. They arrive after
        // the dropdown was made, hence the refresh at the end.
        sprites.options[0].image = Square();
        sprites.options[1].image = UIFactory.RoundedSprite;
        sprites.captionImage = null;
        sprites.RefreshShownValue();

        // images: radial and bar fills, a raw texture, an animation, a faded group
        var images = Row(p, "Images", 88, 18);
        var radial = UIFactory.CreatePanel(images.Transform, "Radial", UIFactory.AccentColor, new Vector2(88, 88), rounded: false);
        radial.type = ImageType.FILLED;
        radial.fillMethod = FillMethod.RADIAL_360;
        // 0.7 of a full turn is 252 degrees; the bar's 0.45 below is 39.6 of its 88 units.
        radial.FillAmount = 0.7f;
        var bar = UIFactory.CreatePanel(images.Transform, "Bar", new Color(0.95f, 0.6f, 0.2f, 1f), new Vector2(88, 88));
        bar.type = ImageType.FILLED;
        bar.fillMethod = FillMethod.VERTICAL;
        bar.FillAmount = 0.45f;
        var raw = UIFactory.Element("Raw", images.Transform, new Vector2(88, 88)).GameObject.AddComponent<RawImage>();
        raw.texture = Checker();
        var anim = UIFactory.CreatePanel(images.Transform, "Animation", Color.White, new Vector2(88, 88), rounded: false);
        var sa = anim.GameObject.AddComponent<SpriteAnimation>();
        sa.frames = Frames();
        // Four frames at this rate make one round a second.
        sa.framesPerSecond = 4;
        sa.image = anim;
        var faded = UIFactory.CreatePanel(images.Transform, "Faded group", new Color(0.4f, 0.3f, 0.7f, 1f), new Vector2(150, 88));
        var cg = faded.GameObject.AddComponent<CanvasGroup>();
        // The alpha fades the panel and the text inside it together. The text's "45%" is a plain
        // literal and must follow this value.
        cg.Alpha = 0.45f;
        cg.interactable = false;
        var inside = UIFactory.CreateText(faded.Transform, "Canvas group 45%", 16, TextAnchor.MIDDLE_CENTER, Color.White);
        inside.RectTransform.Stretch(4, 4, 4, 4);
    }

    private static void BuildScripts(Transform root)
    {
        var scroll = UIFactory.CreateScrollView(root, new Vector2(580, 620), out var content, 6f);
        Pin(scroll.GameObject.GetOrAddComponent<RectTransform>(), new Vector2(1, 1), new Vector2(-30, -72), new Vector2(1, 1));
        foreach (var (script, sample) in Samples)
        {
            var label = UIFactory.CreateText(content.Transform, script, 15, TextAnchor.LOWER_LEFT, new Color(0.4f, 0.42f, 0.48f, 1f));
            // The label gets a suffix because the sample's own object bears the bare script name.
            label.GameObject.Name = script + " label";
            label.GameObject.AddComponent<LayoutElement>().preferredHeight = 20;
            var t = UIFactory.CreateText(content.Transform, sample, 26, TextAnchor.MIDDLE_LEFT);
            t.GameObject.Name = script;
            // A sample stays on one line and ends in an ellipsis if too long, which keeps it
            // within its fixed height.
            t.wrap = false;
            t.overflow = Vornak.Engine.Text.TextOverflow.ELLIPSIS;
            t.GameObject.AddComponent<LayoutElement>().preferredHeight = 40;
        }
        var para = UIFactory.CreateText(content.Transform,
            "A longer paragraph wraps inside the scroll view and makes the list taller than its window, so the wheel and a drag move it. "
            + "Mixed direction: the word שלום and the word مرحبا sit inside a left-to-right line.", 20, TextAnchor.UPPER_LEFT);
        para.GameObject.Name = "Paragraph";
        // The preferred heights add up to 8 × (20 + 40) + 130 = 610, just under the view's 620, so
        // the list overflows only through the gaps between its lines. Smaller heights or fewer
        // samples can make the paragraph's words about scrolling untrue.
        para.GameObject.AddComponent<LayoutElement>().preferredHeight = 130;
    }

    // one for every world: its pixels never change
    private static readonly Lazy<Sprite> LazySquare = new(() => Sprite.Create("square", Texture2D.Solid(8, 8, Color.White, "ui-square")));

    /// <summary>
    /// The sprite is made on the first call, and Lazy runs its factory once even when several
    /// threads ask.
    /// </summary>
    private static Sprite Square() => LazySquare.Value;

    private static Texture2D Checker()
    {
        // Point filtering keeps the squares sharp when 8 pixels are stretched over 88 units. A
        // pixel is light where x + y is even: (0, 0) is light, (1, 0) dark.
        var tex = new Texture2D(8, 8, "ui-checker") { FilterMode = FilterMode.POINT };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel(x, y, ((x + y) & 1) == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.25f, 0.3f, 0.4f));
        tex.Apply();
        return tex;
    }

    private static Sprite[] Frames()
    {
        // four frames side by side in one strip: a dot going round
        var tex = new Texture2D(64, 16, "ui-frames") { FilterMode = FilterMode.POINT };
        var frames = new Sprite[4];
        for (int f = 0; f < 4; f++)
        {
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                {
                    // The dot fills one quarter of the frame: left then right at high y, then
                    // right and left at low y, so successive frames go round and the last leads
                    // back to the first.
                    bool dot = (f == 0 && x < 8 && y >= 8) || (f == 1 && x >= 8 && y >= 8) || (f == 2 && x >= 8 && y < 8) || (f == 3 && x < 8 && y < 8);
                    tex.SetPixel(f * 16 + x, y, dot ? new Color(0.9f, 0.3f, 0.35f) : new Color(0.98f, 0.9f, 0.8f));
                }
            // All four sprites share the one texture, each with its own 16-pixel window: frame 2
            // covers columns 32 to 47, the same offset SetPixel used.
            frames[f] = new Sprite("frame " + f, tex, new Rect(f * 16, 0, 16, 16));
        }
        tex.Apply();
        return frames;
    }

    /// <summary>Starts editing one field, so the picture shows a caret.</summary>
    public sealed class FocusOnStart : Component
    {
        public InputField? field;

        /// <summary>
        /// Done in Start because the field is assigned only after AddComponent has returned; an
        /// unset field is skipped.
        /// </summary>
        protected override void Start() => field.OrNull()?.ActivateInputField();
    }
}
