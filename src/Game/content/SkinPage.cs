using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Play;
using Vornak.Presentation;
using Vornak.UI;

namespace Vornak.Content;

/// <summary>
/// The skin page: the skins' buttons on the right, the previewed skin on the block model turning in a render
/// texture on the left, and the button that makes it the player's. The preview rig stands far below the scene
/// on a layer of its own, so only its camera sees it.
/// </summary>
public static class SkinPage
{
    public const string NAME = "skins";
    public const int BUILD_INDEX = 103;
    public const string TITLE = "Skins";
    /// <summary>The label of the button that makes the previewed skin the player's.</summary>
    public const string SELECT = "Use";
    public const int PREVIEW_LAYER = GameLayers.FRONT_OF_UI;
    public static readonly Vector3 PreviewPlace = new(0f, -500f, 0f);

    private static readonly Color Background = new(0.11f, 0.14f, 0.22f);
    private static readonly Color CardColor = new(0.2f, 0.24f, 0.34f);
    private static readonly Color UsedCardColor = new(0.22f, 0.42f, 0.3f);

    /// <summary>The page as a scene of its own (build index <see cref="BUILD_INDEX"/>, "--scene skins"), until the menu holds it.</summary>
    public static void Register(World world, GameAssets a, PlayServices? services, InputAction? click = null)
        => world.Scenes.Register(BUILD_INDEX, NAME, w =>
        {
            PlayScene.SceneLooks(w);
            new GameObject("Language", w).AddComponent<LanguageChoiceComponent>();
            var cam = new GameObject("Main Camera", w) { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SOLID_COLOR;
            cam.BackgroundColor = Background;
            cam.CullingMask = ~(1 << PREVIEW_LAYER);
            var canvas = UIFactory.CreateCanvas(w, "Skins Canvas");
            Build(w, canvas.Transform, a, services, click);
        });

    /// <summary>
    /// Builds the page under <paramref name="parent"/> and its preview rig in the world; <paramref name="standalone"/>
    /// gives it a background and a title of its own (the menu's page has its heading).
    /// </summary>
    public static StorePage Build(World world, Transform parent, GameAssets a, PlayServices? services, InputAction? click = null, bool standalone = true)
    {
        var root = UIFactory.Element("Skin page", parent, Vector2.Zero);
        root.Stretch();
        if (standalone)
        {
            var bg = root.GameObject.AddComponent<Image>();
            bg.Color = Background;
            var title = UIFactory.CreateText(root.Transform, TITLE, 40, TextAnchor.MIDDLE_LEFT, Color.White, new Vector2(600, 60));
            Pin(title.RectTransform, new Vector2(0f, 1f), new Vector2(40f, -20f), new Vector2(0f, 1f));
            title.GameObject.AddComponent<LanguageTMPText>().SetDynamicText(TITLE);
        }

        var (rig, texture) = PreviewRig(world, a);
        var frame = UIFactory.CreatePanel(root.Transform, "Preview frame", CardColor, new Vector2(500, 500));
        Pin(frame.RectTransform, new Vector2(0f, 0.5f), new Vector2(40f, -10f), new Vector2(0f, 0.5f));
        var view = UIFactory.Element("Preview", frame.Transform, Vector2.Zero);
        view.Stretch(10, 10, 10, 10);
        var raw = view.GameObject.AddComponent<RawImage>();
        raw.texture = texture;
        raw.raycastTarget = false;

        var select = UIFactory.CreateButton(root.Transform, SELECT, new Vector2(220, 60), 28);
        select.GameObject.Name = "Select";
        Pin(select.GetComponent<RectTransform>()!, new Vector2(0f, 0f), new Vector2(180f, 40f), new Vector2(0f, 0f));
        select.GetComponentInChildren<Text>(true)!.GameObject.AddComponent<LanguageTMPText>().SetDynamicText(SELECT);

        var grid = UIFactory.Element("Buttons", root.Transform, new Vector2(680, 600));
        Pin(grid, new Vector2(1f, 0.5f), new Vector2(-40f, -20f), new Vector2(1f, 0.5f));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(155, 280);
        layout.spacing = new Vector2(14, 14);

        // right to left the page turns round as a whole: the cards come first, filling their rows from the
        // right, the preview after them
        foreach (var part in new Component[] { frame, select, grid }) MirrorInRightToLeft.Place(part);

        var page = root.GameObject.AddComponent<StorePage>();
        page.allSkins = a.skins;
        page.storeButtonPrefab = ButtonTemplate(world, click);
        page.storeButtonsParent = grid.Transform;
        page.cameraPreview = rig;
        page.selectShowing = select;
        if (services is not null) page.logEvent = (name, parameters) => services.Log(name, parameters);
        // the preview draws only while the page shows (the page itself switches it from now on)
        rig.GameObject.SetActive(page.IsActiveAndEnabled);
        // the skins are looked at closely: the finest quality while the preview shows, the chosen one after
        rig.GameObject.AddComponent<TemporaryUltraQuality>().qualityLevel = a.selectedQuality;
        return page;
    }

    private static void Pin(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
    }

    /// <summary>One skin's card: its picture, its title, its state, a highlight while previewed.</summary>
    private static SkinStoreButton ButtonTemplate(World world, InputAction? click)
    {
        var go = GameObject.CreateTemplate("Skin button", world);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(155, 280);
        var image = go.AddComponent<Image>();
        image.sprite = UIFactory.RoundedSprite;
        image.type = ImageType.SLICED;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;

        // a frame round the card, its inside clear
        var highlight = UIFactory.CreatePanel(go.Transform, "Showing", new Color(1f, 0.85f, 0.3f, 0f), Vector2.Zero);
        highlight.sprite = Outline();
        highlight.RectTransform.Stretch(-5, -5, -5, -5);
        highlight.raycastTarget = false;

        var picture = UIFactory.Element("Picture", go.Transform, new Vector2(96, 160));
        picture.AnchoredPosition = new Vector2(0f, 40f);
        var preview = picture.GameObject.AddComponent<Image>();
        preview.raycastTarget = false;
        preview.preserveAspect = true;

        var name = UIFactory.CreateText(go.Transform, "", 24, TextAnchor.MIDDLE_CENTER, Color.White, new Vector2(150, 34));
        name.RectTransform.AnchoredPosition = new Vector2(0f, -68f);
        var title = name.GameObject.AddComponent<LanguageTMPText>();
        var state = UIFactory.CreateText(go.Transform, "", 18, TextAnchor.MIDDLE_CENTER, new Color(0.85f, 0.9f, 1f), new Vector2(150, 28));
        state.RectTransform.AnchoredPosition = new Vector2(0f, -108f);
        var status = state.GameObject.AddComponent<LanguageTMPText>();

        var swaps = go.AddComponent<ButtonSpritesSwaps>();
        swaps.mouseClick = click;
        var s = go.AddComponent<SkinStoreButton>();
        s.button = button;
        s.statusText = status;
        s.title = title;
        s.playerPreview = preview;
        s.spriteSwaps = swaps;
        s.showingImage = highlight;
        s.availableSprite = new[] { Card(CardColor), Card(CardColor * 1.25f) };
        s.usedSprite = new[] { Card(UsedCardColor), Card(UsedCardColor * 1.25f) };
        return s;
    }

    // the rounded shape's border alone, 5 pixels wide, for sliced frames
    private static Sprite Outline()
    {
        const int SIZE = 32, BORDER = 12;
        var tex = new Texture2D(SIZE, SIZE, "Skin frame") { WrapMode = TextureWrapMode.CLAMP };
        float c = SIZE * 0.5f, radius = 10f;
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                float dx = MathF.Max(MathF.Abs(x + 0.5f - c) - (c - radius), 0f);
                float dy = MathF.Max(MathF.Abs(y + 0.5f - c) - (c - radius), 0f);
                float d = MathF.Sqrt(dx * dx + dy * dy) - radius;
                float outside = Mathf.Clamp01(0.5f - d), inside = Mathf.Clamp01(0.5f - (d + 5f));
                tex.SetPixel(x, y, new Color(1, 1, 1, outside - inside));
            }
        tex.Apply();
        return new Sprite("Skin frame", tex, new Rect(0, 0, SIZE, SIZE), new Vector4(BORDER, BORDER, BORDER, BORDER));
    }

    // a card's sprite: the rounded shape, tinted
    private static Sprite Card(Color c)
    {
        var src = UIFactory.RoundedSprite;
        var tex = new Texture2D((int)src.rect.width, (int)src.rect.height, "Skin card") { WrapMode = TextureWrapMode.CLAMP };
        var from = (Texture2D)src.texture!;
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
            {
                var p = from.GetPixel(x, y);
                tex.SetPixel(x, y, new Color(c.r, c.g, c.b, p.a));
            }
        tex.Apply();
        return new Sprite("Skin card", tex, src.rect, src.border);
    }

    /// <summary>The camera, light and turning block model of the preview, rendered into a texture.</summary>
    private static (Transform rig, RenderTexture texture) PreviewRig(World world, GameAssets a)
    {
        var rig = new GameObject("Skin preview", world);
        rig.Transform.Position = PreviewPlace;
        var texture = new RenderTexture(480, 480, 24, "Skin preview");
        var camGo = new GameObject("Preview camera", world);
        camGo.Transform.SetParent(rig.Transform, false);
        camGo.Transform.LocalPosition = new Vector3(0f, 1.9f, -4.6f);
        camGo.Transform.LookAt(PreviewPlace + new Vector3(0f, 0.9f, 0f));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.TargetTexture = texture;
        cam.CullingMask = 1 << PREVIEW_LAYER;
        cam.ClearFlags = CameraClearFlags.SOLID_COLOR;
        cam.BackgroundColor = new Color(0.16f, 0.2f, 0.3f);
        cam.Depth = -10f;

        var stand = new GameObject("Stand", world) { Layer = PREVIEW_LAYER };
        stand.Transform.SetParent(rig.Transform, false);
        stand.Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);
        stand.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.BevelledBox(new Vector3(1.6f, 0.2f, 1.6f), 0.05f);
        stand.AddComponent<MeshRenderer>().SharedMaterial = TileLooks.ColorMaterial(world, TileLooks.GroundColor);
        stand.AddComponent<Turntable>();

        var block = new GameObject("Block", world) { Layer = PREVIEW_LAYER };
        block.Transform.SetParent(stand.Transform, false);
        block.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        block.AddComponent<CreateSkinPreview>();
        BlockModels.Add(block, isHalf: false, a);
        return (rig.Transform, texture);
    }
}

/// <summary>Turns its object round the vertical at a steady pace, on the scaled clock.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 40f;

    protected override void Update() => Transform.Rotation = Quaternion.Euler(0f, 20f + Time.Now * degreesPerSecond, 0f);
}
