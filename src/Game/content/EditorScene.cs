/*
 * Assembles the editor world from code and joins its parts by assigning their fields. Register
 * gives the scene system a callback that runs Build and then Open, which can queue a page to be
 * shown once the parts have started. Build makes the world objects first, then the widgets through
 * the private helpers, then the core and the HUD, which stay inactive until they point at each
 * other and at the widgets. The finished references go into a Holder in the world's services,
 * where Last finds them; another Build in the same world replaces them.
 */
using Vornak.Editor;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Play;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Content;

/// <summary>
/// The editor scene (build index 2): the map builder, the block and its cameras, the target plane,
/// the editor core, the HUD with its palette, variants panel and gizmo, the tile page and the summary.
/// </summary>
public static class EditorScene
{
    /// <summary>
    /// The name under which Register files the scene, next to its build index.
    /// </summary>
    public const string NAME = "editor";

    /// <summary>
    /// Background of the bars and side panels. The alpha of 0.88 lets a little of the map show
    /// through.
    /// </summary>
    private static readonly Color Bar = new(0.08f, 0.1f, 0.15f, 0.88f);
    /// <summary>
    /// Text colour for names and values on the dark panels; Dim is its quieter partner for captions
    /// and group titles.
    /// </summary>
    private static readonly Color Light = new(0.93f, 0.95f, 1f);
    private static readonly Color Dim = new(0.65f, 0.7f, 0.8f);

    /// <summary>The parts of a built editor scene.</summary>
    public sealed class Refs
    {
        /// <summary>
        /// Because the members are required, the compiler rejects the initializer at the end of
        /// Build if one is left out, so a new member here also needs a line there.
        /// </summary>
        public required MapCreationVornak core;
        public required EditorUI hud;
        public required KerrowVariantsInterface variants;
        public required TileSelectionMenu palette;
        public required CreateTileChoicePage tilePage;
        public required MapSummaryPage summary;
        public required ActivateClosestArrows arrows;
        public required ActivateRotation rotation;
        public required RenderTextureRaycaster gizmoPicker;
        public required Canvas canvas;
        public required Camera playerCamera;
        public required Alert confirm;
        public required Button saveButton, validateButton, replayValidateButton, newButton, menuButton, undo, redo, summaryButton, planeMode, up, down;
        public required ButtonToggle erase, lockTiles, test;
        public required RadioButtonsWithButtons modes;
        public required InputField nameField;
        public required Button editName;
    }

    /// <summary>Registers the editor scene under its build index; <paramref name="store"/> is where maps are saved.</summary>
    public static void Register(World world, PlayRun run, IEditorMapStore? store, string? page = null)
        => world.Scenes.Register(PersistentInfos.EDITOR_SCENE, NAME, w => Open(Build(w, run, store), page));

    /// <summary>The pages a launch may open the editor on: "summary" or "tiles".</summary>
    public static readonly string[] PAGES = { "summary", "tiles" };

    /// <summary>
    /// Returns the same refs whether or not a page is asked for, so it can wrap Build inside the
    /// scene callback. Null leaves the plain editor; "summary" toggles the summary, and another
    /// string shows the tile page. PAGES is not consulted here.
    /// </summary>
    private static Refs Open(Refs refs, string? page)
    {
        if (page is null) return refs;
        // after the core and the pages have started
        var opener = new GameObject("OpenPage", refs.core.World).AddComponent<OpenAtStart>();
        // The action is assigned after AddComponent has returned, which works because Start runs
        // later than that. Both actions only capture refs, so nothing on the pages is touched
        // until Start calls them.
        opener.open = page == "summary" ? refs.summary.ToggleSummary : () => refs.tilePage.Show(true);
        return refs;
    }

    /// <summary>
    /// Postpones one action to its own Start. Calling the page straight from Open would reach it
    /// before its own Start had run.
    /// </summary>
    private sealed class OpenAtStart : Component
    {
        /// <summary>
        /// May stay null, in which case Start does nothing.
        /// </summary>
        public Action? open;

        protected override void Start() => open?.Invoke();
    }

    /// <summary>The scene built last in each world, for tools and tests.</summary>
    public static Refs? Last(World world) => world.Services.Get<Holder>()?.refs;

    /// <summary>
    /// A private wrapper used as the key in the world's services, so code outside this class cannot
    /// ask for it by type or collide with it. It is a class with a settable field so that a rebuild
    /// can swap the refs in place.
    /// </summary>
    private sealed class Holder { public Refs? refs; }

    /// <summary>
    /// Needs a run whose assets, player assets, controls and services are already filled, since
    /// they are read straight away. The store may be null and is passed to the core as it is. The
    /// order matters: later steps take objects made by earlier ones, and the core and HUD are woken
    /// last.
    /// </summary>
    public static Refs Build(World world, PlayRun run, IEditorMapStore? store)
    {
        var a = run.assets;
        // Get-or-add keeps a second Build in the same world from adding a second pump.
        world.GetOrAddSystem<InputPump>();
        // Controls that already belong to an input system are left alone, so building another
        // scene of the same run does not add them twice. If the world has no input system, the
        // null check skips the step.
        if (run.controls.System is null) InputSystem.Of(world)?.AddAsset(run.controls);
        PlayScene.SceneLooks(world);
        new GameObject("Language", world).AddComponent<LanguageChoiceComponent>();

        // One serializer serves both the camera rig and the core, so the two work with the same
        // map builder. It is made before the rig because rig.maps needs it.
        var serializer = a.CreateMapBuilder(world, run.playerAssets.activePlayer);
        var (rig, playerCamera) = PlayScene.CameraRig(world, run);
        rig.maps = serializer;
        rig.startPosition = a.startPosition;
        rig.onCleanMap = a.cleanMap;
        var flying = PlayScene.FreeCamera(world, run, playerCamera);
        // the showcase and gizmo are drawn by their own camera only
        int frontOfUI = LayerMask.NameToLayer("FrontOfUI");
        // A layer is an index and a culling mask is a set of bits. Were the layer number 8, 1 << 8
        // would be 256, and and-ing with its complement clears that bit while the camera's other
        // layers stay as they were.
        playerCamera.CullingMask &= ~(1 << frontOfUI);
        // Passing true includes inactive children, so a camera that is switched off at this moment
        // also loses the layer and does not show the gizmo when it is turned on later.
        foreach (var c in flying.GameObject.GetComponentsInChildren<Camera>(true)) c.CullingMask &= ~(1 << frontOfUI);

        // the target plane: its collider on "EditorRaycast" takes the pointer's ray
        var planePos = new GameObject("RaycastPlanePosition", world);
        var plane = new GameObject("RaycastPlane", world) { Layer = LayerMask.NameToLayer("EditorRaycast") };
        // The plane hangs under its own holder, and the HUD gets both: moving the holder carries
        // the plane along with its 0.5 offset intact, while the plane can be switched on and off
        // by itself.
        plane.Transform.SetParent(planePos.Transform, false);
        plane.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var planeCollider = plane.AddComponent<BoxCollider>();
        // With a thickness of 0.02 around a centre 0.5 above the holder, the top face lies at
        // 0.51. The 200 by 200 area reaches well past the visible grid, so the pointer still hits
        // beyond its edge.
        planeCollider.Size = new Vector3(200f, 0.02f, 200f);
        // As a trigger the slab does not act as a floor: a solid collider would hold up a block
        // that falls through this height.
        planeCollider.IsTrigger = true;
        // Being a child of the plane, the grid moves with it and disappears with it, so the lines
        // shown match the height the ray hits.
        var grid = new GameObject("Grid", world) { Layer = plane.Layer };
        grid.Transform.SetParent(plane.Transform, false);
        grid.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(41f, 41f, 41, 41);
        grid.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("unlit")) { Name = "Editor plane", Color = new Color(0.55f, 0.8f, 1f, 0.12f), Transparent = true };

        var canvas = UIFactory.CreateCanvas(world, "Editor Canvas");
        canvas.GameObject.GetOrAddComponent<RectTransform>();
        var ct = canvas.Transform;
        var toast = MessageWidgets.BuildToast(ct);
        // A toast from an earlier scene is kept while it is alive. The second test is needed
        // because a destroyed component is still a non-null reference, and keeping it would send
        // messages to a dead widget.
        if (run.services.toast is null || run.services.toast is Component { IsDestroyed: true }) run.services.toast = toast;

        // top bar: name, cost, validation, files
        var top = Panel(ct, "TopBar", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -32f), new Vector2(0f, 64f));
        var nameLabel = Label(top.Transform, "MapName", "", 26, new Vector2(20f, 0f), new Vector2(330f, 44f), new Vector2(0f, 0.5f), TextAnchor.MIDDLE_LEFT);
        var editName = SmallButton(top.Transform, "EditName", "✎", new Vector2(355f, 0f), new Vector2(44f, 44f), new Vector2(0f, 0.5f));
        // The field spans 12 to 352 and so lies over the name label, which spans 20 to 350. The
        // two take turns in the same place, and the edit button beside them starts at 355.
        var nameField = UIFactory.CreateInputField(top.Transform, "Name of the map", new Vector2(340f, 44f), 22);
        nameField.GameObject.Name = "NameField";
        Place(nameField.GameObject.GetComponent<RectTransform>()!, new Vector2(12f, 0f), new Vector2(0f, 0.5f));
        var costLabel = Label(top.Transform, "Cost", "0 / 0", 24, new Vector2(410f, 0f), new Vector2(150f, 44f), new Vector2(0f, 0.5f), TextAnchor.MIDDLE_CENTER);
        var validation = ValidationIcon(top.Transform);

        // Negative positions count from the right edge to the button's right side. Save covers
        // -570 to -470, and Validate, 120 wide at -340, starts at -460, which leaves a gap of 10.
        // Changing a width means shifting the buttons to its left.
        var save = SmallButton(top.Transform, "Save", "SAVE", new Vector2(-470f, 0f), new Vector2(100f, 44f), new Vector2(1f, 0.5f));
        var validate = SmallButton(top.Transform, "Validate", "VALIDATE", new Vector2(-340f, 0f), new Vector2(120f, 44f), new Vector2(1f, 0.5f));
        var replayValidate = SmallButton(top.Transform, "ReplayValidate", "REPLAY", new Vector2(-230f, 0f), new Vector2(100f, 44f), new Vector2(1f, 0.5f));
        var newMap = SmallButton(top.Transform, "New", "NEW", new Vector2(-130f, 0f), new Vector2(90f, 44f), new Vector2(1f, 0.5f));
        var menu = SmallButton(top.Transform, "Menu", "MENU", new Vector2(-20f, 0f), new Vector2(100f, 44f), new Vector2(1f, 0.5f));

        // bottom bar: tools
        var bottom = Panel(ct, "ToolBar", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 32f), new Vector2(0f, 64f));
        var erase = Toggle(bottom.Transform, "Erase", "⌫ Erase", new Vector2(10f, 0f));
        var lockTiles = Toggle(bottom.Transform, "Lock", "Lock", new Vector2(130f, 0f));
        var undo = SmallButton(bottom.Transform, "Undo", "↶", new Vector2(250f, 0f), new Vector2(56f, 44f), new Vector2(0f, 0.5f));
        var redo = SmallButton(bottom.Transform, "Redo", "↷", new Vector2(312f, 0f), new Vector2(56f, 44f), new Vector2(0f, 0.5f));
        var planeMode = SmallButton(bottom.Transform, "PlaneMode", "▦ Plane", new Vector2(378f, 0f), new Vector2(110f, 44f), new Vector2(0f, 0.5f));
        // The three height widgets share a parent so that the HUD can show or hide them as one
        // through heighControl. Inside it they are placed from the centre, 60 units to either side
        // of the number.
        var heightGroup = UIFactory.Element("HeightControl", bottom.Transform, new Vector2(170f, 44f));
        Place(heightGroup, new Vector2(498f, 0f), new Vector2(0f, 0.5f));
        var down = SmallButton(heightGroup.Transform, "Down", "−", new Vector2(-60f, 0f), new Vector2(44f, 44f), new Vector2(0.5f, 0.5f));
        var heightLabel = Label(heightGroup.Transform, "Height", "0", 24, Vector2.Zero, new Vector2(60f, 44f), new Vector2(0.5f, 0.5f), TextAnchor.MIDDLE_CENTER);
        var up = SmallButton(heightGroup.Transform, "Up", "+", new Vector2(60f, 0f), new Vector2(44f, 44f), new Vector2(0.5f, 0.5f));
        var modes = ModeSelector(bottom.Transform);
        var test = Toggle(bottom.Transform, "Test", "▶ Test", new Vector2(966f, 0f), width: 100f);
        var summaryButton = SmallButton(bottom.Transform, "SummaryButton", "Σ Summary", new Vector2(1076f, 0f), new Vector2(124f, 44f), new Vector2(0f, 0.5f));
        var pvp = PvpSwitch(bottom.Transform);

        // the palette down the left side
        var palette = Palette(world, ct, run);
        // the variants panel and the gizmo on the right
        var (variants, gizmoImage) = VariantsPanel(world, ct, run, a);

        // the showcase and its gizmo, far from the map, drawn into the gizmo picture
        var (showCase, arrows, rotation, previewCamera) = Showcase(world, frontOfUI);
        // The same texture is the preview camera's target and the picture's source, which is how
        // the 3D gizmo appears inside the flat panel. It is square like the 200 by 200 picture, so
        // the view is not stretched.
        var texture = new RenderTexture(256, 256, 24, "Gizmo");
        previewCamera.TargetTexture = texture;
        gizmoImage.texture = texture;

        // The pages and the confirm box are made after the bars and panels, and the confirm box
        // last, so as later siblings under the canvas they are drawn over what came before.
        var tilePage = TilePage(world, ct);
        var summary = SummaryPage(world, ct);
        var confirm = ConfirmBox(ct);

        // the core and the HUD
        var coreGo = new GameObject("MapCreation", world);
        // Switched off before the component is added, so its start-up code waits until the fields
        // below are set. Core and HUD refer to each other, so both must exist before either can be
        // completed.
        coreGo.SetActive(false);
        var core = coreGo.AddComponent<MapCreationVornak>();
        var hudGo = new GameObject("EditorUI", world);
        hudGo.SetActive(false);
        var hud = hudGo.AddComponent<EditorUI>();

        core.controls = run.controls;
        core.camera = playerCamera;
        core.serializer = serializer;
        core.runtimeMapList = a.runtimeMapList;
        core.groundTile = a.Tile(Tiles.GROUND);
        core.startTile = a.Tile(Tiles.START);
        core.endTile = a.Tile(Tiles.END);
        core.validationIcon = validation;
        core.cost = costLabel;
        core.funPVPSwitch = pvp;
        core.editorUI = hud;
        core.erase = erase;
        core.undo = undo;
        core.redo = redo;
        // Child 0 is the visible page or box inside each full-screen holder, not the holder
        // itself. This relies on the helpers adding that panel first; an element put before it
        // under the holder would be listed here instead.
        core.pages = new List<GameObject> { tilePage.Transform.GetChild(0).GameObject, summary.Transform.GetChild(0).GameObject, confirm.Transform.GetChild(0).GameObject };
        core.services = run.services;
        core.store = store;
        core.ghostMaterial = new Material(Shader.Find("ghost")) { Name = "Ghost", Color = new Color(0.55f, 0.8f, 1f, 0.45f), Transparent = true };
        core.modeSelection = modes;
        core.testMode = test;
        core.deactivateOnTest = new List<GameObject> { palette.GameObject, variants.GameObject, erase.GameObject, lockTiles.GameObject };
        // The same player that the map builder was created with above.
        core.player = run.playerAssets.activePlayer;
        // The core holds this camera twice: as a Camera for its view and, here, as the object that
        // carries it.
        core.playerCamera = playerCamera.GameObject;
        core.flyingCamera = flying;
        core.startPosition = a.startPosition;
        core.groundLayer = a.groundLayer;
        core.variantsInterface = variants;
        // Reads run.blockTemplate when a block is spawned, not now, so a template changed on the
        // run in the meantime is the one that gets used.
        core.spawnBlock = at => PlayerTemplates.SpawnBlock(run.blockTemplate, at);

        hud.mapCreation = core;
        hud.controls = run.controls;
        hud.mapName = nameLabel;
        hud.editMapName = editName;
        hud.newMapName = nameField;
        hud.lockCurrentTilesToggle = lockTiles;
        hud.tileList = a.tiles;
        hud.tileSelection = palette;
        hud.rotationArrows = arrows;
        hud.rotationArrowsActivation = rotation;
        hud.variantInterface = variants;
        hud.showCase = showCase;
        hud.raycastPlanePosition = planePos;
        // Despite the field's name this is the plane's whole object, with collider and grid, not a
        // renderer.
        hud.raycastPlaneRenderer = plane;
        hud.heighControl = heightGroup.GameObject;
        hud.changePlaneMode = planeMode;
        hud.up = up;
        hud.down = down;
        hud.height = heightLabel;
        hud.validateButton = validate;
        // The HUD and the core hold the same list object, so a map added by one is seen by the
        // other.
        hud.runtimeMapList = a.runtimeMapList;
        hud.replayValidateButton = replayValidate;
        hud.runtimeReplayList = run.runtimeReplayList;
        hud.persistentInfos = a.persistentInfos;
        hud.saveButton = save;
        hud.menu = menu;
        hud.newMapButton = newMap;
        hud.confirm = confirm;
        hud.services = run.services;

        // The pages were made before the HUD and core existed, on objects that are already active,
        // so these links are missing when their components are added and can be counted on from
        // Start onwards.
        tilePage.editorUI = hud;
        tilePage.camController = flying;
        summary.mapCreation = core;
        summary.camController = flying;
        // The page's close button calls the same toggle, so this button both opens and closes the
        // summary.
        summaryButton.onClick.AddListener(summary.ToggleSummary);

        // Sits on the gizmo picture itself, because a pointer position has to be turned from a
        // place on that picture into a ray from the preview camera.
        var picker = gizmoImage.GameObject.AddComponent<RenderTextureRaycaster>();
        picker.editorUI = hud;
        picker.previewCamera = previewCamera;
        // A mask with the single bit of the layer on which Showcase puts the arrows and their
        // colliders, so the map's own colliders do not answer the ray.
        picker.arrowMask = 1 << frontOfUI;
        picker.canvas = canvas;
        picker.mousePos = run.controls.FindAction(Bindings.UI_MAP + "/Point");

        // the core starts first: the HUD shows the map it opened
        coreGo.SetActive(true);
        hudGo.SetActive(true);

        var refs = new Refs
        {
            core = core,
            hud = hud,
            variants = variants,
            palette = palette,
            tilePage = tilePage,
            summary = summary,
            arrows = arrows,
            rotation = rotation,
            gizmoPicker = picker,
            canvas = canvas,
            playerCamera = playerCamera,
            confirm = confirm,
            saveButton = save,
            validateButton = validate,
            replayValidateButton = replayValidate,
            newButton = newMap,
            menuButton = menu,
            undo = undo,
            redo = redo,
            summaryButton = summaryButton,
            planeMode = planeMode,
            up = up,
            down = down,
            erase = erase,
            lockTiles = lockTiles,
            test = test,
            modes = modes,
            nameField = nameField,
            editName = editName,
        };
        // Stored only after both objects have been activated, so code that runs during their
        // activation does not yet find this build through Last.
        world.Services.GetOrAdd(() => new Holder()).refs = refs;
        return refs;
    }

    #region Parts

    /// <summary>
    /// Makes a bar whose size adds to the span between its anchors. Both callers anchor from x 0 to
    /// 1 with a width of 0, so the bar is as wide as the canvas. A height of 64 with the centre 32
    /// from the edge puts it flush with that edge.
    /// </summary>
    private static RectTransform Panel(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var img = UIFactory.CreatePanel(parent, name, Bar, size, rounded: false);
        var rt = img.RectTransform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        // Set again after the anchors, because the size delta is measured against the anchors in
        // force.
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Pins an element to one point of its parent. On the left or right edge the pivot moves to
    /// that side, so pos.x is the gap to the element's near side: Menu at -20 and 100 wide covers
    /// -120 to -20. With another anchor the pivot is left as it was, as for the height buttons
    /// anchored at 0.5.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 pos, Vector2 anchor)
    {
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = pos;
        if (anchor.x == 0f) rt.Pivot = new Vector2(0f, 0.5f);
        else if (anchor.x == 1f) rt.Pivot = new Vector2(1f, 0.5f);
    }

    /// <summary>
    /// Here size is the font size, while box is the rectangle in which the text is aligned.
    /// </summary>
    private static Text Label(Transform parent, string name, string value, int size, Vector2 pos, Vector2 box, Vector2 anchor, TextAnchor align)
    {
        var t = UIFactory.CreateText(parent, value, size, align, Light, box);
        t.GameObject.Name = name;
        Place(t.RectTransform, pos, anchor);
        return t;
    }

    /// <summary>
    /// Builds on Place, so for an anchor at the left or right edge pos.x is measured to the
    /// button's near side.
    /// </summary>
    private static Button SmallButton(Transform parent, string name, string label, Vector2 pos, Vector2 size, Vector2 anchor)
    {
        var b = UIFactory.CreateButton(parent, label, size, 20);
        b.GameObject.Name = name;
        Place(b.GameObject.GetComponent<RectTransform>()!, pos, anchor);
        return b;
    }

    /// <summary>
    /// Puts a ButtonToggle on the same object as the button and returns the toggle; the button is
    /// still reachable through its GameObject. Placed from the left edge with a fixed height of 44.
    /// </summary>
    private static ButtonToggle Toggle(Transform parent, string name, string label, Vector2 pos, float width = 110f)
    {
        var b = SmallButton(parent, name, label, pos, new Vector2(width, 44f), new Vector2(0f, 0.5f));
        var toggle = b.GameObject.AddComponent<ButtonToggle>();
        // the toggled state shows as a lit frame
        var frame = UIFactory.CreatePanel(b.Transform, "On", new Color(1f, 0.8f, 0.2f, 1f), Vector2.Zero);
        // Negative insets push the frame 3 units out on every side, so behind a 110 by 44 button
        // it measures 116 by 50.
        frame.RectTransform.Stretch(-3, -3, -3, -3);
        // Without this the frame could catch the pointer in place of the button.
        frame.raycastTarget = false;
        // Moves the frame ahead of the label among the button's children, so the label is drawn on
        // top of it.
        frame.Transform.SetAsFirstSibling();
        frame.GameObject.SetActive(false);
        // The toggle's event can outlast the frame, for example while the scene is being torn
        // down, hence the check before touching it. The frame starts hidden and follows the value
        // the event passes.
        toggle.onClickEvent.AddListener(v => { if (frame.IsAlive()) frame.GameObject.SetActive(v); });
        return toggle;
    }

    /// <summary>
    /// Stacks two texts in the same place and lets a router show one of them. The array order is
    /// the contract with the core: page 0 means validated and page 1 not validated, which is also
    /// the starting state.
    /// </summary>
    private static PagesRouter ValidationIcon(Transform parent)
    {
        var holder = UIFactory.Element("Validation", parent, new Vector2(136f, 44f));
        Place(holder, new Vector2(570f, 0f), new Vector2(0f, 0.5f));
        var yes = UIFactory.CreateText(holder.Transform, "✔ validated", 18, TextAnchor.MIDDLE_LEFT, new Color(0.45f, 0.9f, 0.5f), new Vector2(136f, 44f));
        yes.GameObject.Name = "Validated";
        var no = UIFactory.CreateText(holder.Transform, "✖ not validated", 18, TextAnchor.MIDDLE_LEFT, new Color(1f, 0.6f, 0.45f), new Vector2(136f, 44f));
        no.GameObject.Name = "NotValidated";
        var router = holder.GameObject.AddComponent<PagesRouter>();
        router.pages = new[] { yes.Transform, no.Transform };
        router.ActivatePage(1);
        return router;
    }

    /// <summary>
    /// The label is caught once and rewritten from the switch's event, so the tick follows the
    /// value reported. Until the first event it reads "PvP" without a tick.
    /// </summary>
    private static ButtonSwitch PvpSwitch(Transform parent)
    {
        var b = SmallButton(parent, "Pvp", "PvP", new Vector2(1208f, 0f), new Vector2(64f, 44f), new Vector2(0f, 0.5f));
        var sw = b.GameObject.AddComponent<ButtonSwitch>();
        var label = b.GetComponentInChildren<Text>();
        sw.onClickEvent.AddListener(v => { if (label.IsAlive()) label.Value = v ? "PvP ✔" : "PvP"; });
        return sw;
    }

    /// <summary>
    /// The order of the names sets the order of the options. Buttons 88 wide at steps of 92 start
    /// at 0, 92 and 184, so the last ends at 272 inside the 276 wide holder; a fourth would need a
    /// wider holder and a shift of Test and what follows it.
    /// </summary>
    private static RadioButtonsWithButtons ModeSelector(Transform parent)
    {
        var holder = UIFactory.Element("Modes", parent, new Vector2(276f, 44f));
        Place(holder, new Vector2(680f, 0f), new Vector2(0f, 0.5f));
        string[] names = { "Mixed", "Click", "Roll" };
        for (int i = 0; i < names.Length; i++)
        {
            var b = UIFactory.CreateButton(holder.Transform, names[i], new Vector2(88f, 44f), 20);
            b.GameObject.Name = names[i];
            var rt = b.GameObject.GetComponent<RectTransform>()!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0.5f);
            rt.Pivot = new Vector2(0f, 0.5f);
            rt.AnchoredPosition = new Vector2(i * 92f, 0f);
        }
        // The radio component is given no list of buttons, so they are already its children when
        // it is added. Refresh comes after the colours so that the first painting uses them.
        var radio = holder.GameObject.AddComponent<RadioButtonsWithButtons>();
        radio.selectedColor = new Color(0.95f, 0.6f, 0.15f);
        radio.notSelectedColor = UIFactory.AccentColor;
        radio.Refresh();
        return radio;
    }

    /// <summary>
    /// Builds the panel and the switched-off templates for a group, a hovered name and a tile
    /// button. No tile is created here: TileSelectionMenu gets the templates together with the tile
    /// list.
    /// </summary>
    private static TileSelectionMenu Palette(World world, Transform canvas, PlayRun run)
    {
        var panel = UIFactory.CreatePanel(canvas, "Palette", Bar, new Vector2(150f, 560f), rounded: false);
        var rt = panel.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0.5f);
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.AnchoredPosition = new Vector2(0f, 0f);
        var layout = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 6f;
        layout.padding = new RectOffset(8, 8, 8, 8);
        // Widths follow the panel, 150 less 8 of padding on either side, which is the 134 used in
        // the group template. Heights are not controlled, so a group keeps its own 170.
        layout.childControlWidth = true;
        layout.childControlHeight = false;
        layout.childForceExpandHeight = false;

        var groupTemplate = GameObject.CreateTemplate("TileGroup", world);
        groupTemplate.AddComponent<RectTransform>().SizeDelta = new Vector2(134f, 170f);
        var gl = groupTemplate.AddComponent<VerticalLayoutGroup>();
        gl.spacing = 2f;
        gl.childControlHeight = false;
        gl.childForceExpandHeight = false;
        var groupTitle = UIFactory.CreateText(groupTemplate.Transform, "", 18, TextAnchor.MIDDLE_LEFT, Dim, new Vector2(134f, 24f));
        groupTitle.GameObject.Name = "Title";
        var tilesParent = UIFactory.Element("Tiles", groupTemplate.Transform, new Vector2(134f, 140f));
        var grid = tilesParent.GameObject.AddComponent<GridLayoutGroup>();
        // Three cells fit in a row: 3 * 40 + 2 * 5 = 130 of the 134 available, where a fourth
        // would need 175. In the height of 140 there is also room for three rows, so a group holds
        // nine buttons before it spills over.
        grid.cellSize = new Vector2(40f, 40f);
        grid.spacing = new Vector2(5f, 5f);
        var nameTemplate = GameObject.CreateTemplate("TileName", world);
        nameTemplate.AddComponent<RectTransform>().SizeDelta = new Vector2(134f, 20f);
        // the hovered tile's name sits under its group's buttons, outside their grid
        var nameLayout = nameTemplate.AddComponent<LayoutElement>();
        nameLayout.ignoreLayout = true;
        var nameRt = nameTemplate.GetComponent<RectTransform>()!;
        // Anchored to the parent's lower left corner and hung from its own upper left one. Being
        // 20 tall and raised by 4, the name overlaps the parent by 4 and reaches 16 below it.
        nameRt.AnchorMin = nameRt.AnchorMax = new Vector2(0f, 0f);
        nameRt.Pivot = new Vector2(0f, 1f);
        nameRt.AnchoredPosition = new Vector2(0f, 4f);
        var nameText = nameTemplate.AddComponent<Text>();
        nameText.fontSize = 14;
        nameText.Color = Light;
        // The name must not catch the pointer: over a button it would end the hover that brought
        // it up.
        nameText.raycastTarget = false;
        var refs = groupTemplate.AddComponent<TileGroupUIRefs>();
        refs.tilesParent = tilesParent;
        refs.tileNameTextPrefab = nameTemplate;
        refs.iconText = groupTitle;

        var tileTemplate = GameObject.CreateTemplate("TileButton", world);
        tileTemplate.AddComponent<RectTransform>().SizeDelta = new Vector2(40f, 40f);
        var img = tileTemplate.AddComponent<Image>();
        img.sprite = UIFactory.RoundedSprite;
        img.type = ImageType.SLICED;
        img.Color = new Color(0.3f, 0.36f, 0.5f);
        var button = tileTemplate.AddComponent<Button>();
        button.targetGraphic = img;
        var letters = UIFactory.CreateText(tileTemplate.Transform, "", 16, TextAnchor.MIDDLE_CENTER, Light, new Vector2(40f, 40f));
        letters.GameObject.Name = "Letters";
        var tr = tileTemplate.AddComponent<TileUIRefs>();
        tr.button = button;
        // The same Image is both the button's face and its icon, so a change of tileIcon alters
        // the graphic that the button tints.
        tr.tileIcon = img;
        tr.tileText = letters;
        // Added to the template so that each copied button carries its own hover listener and
        // shortcut.
        tileTemplate.AddComponent<HoverListener>();
        tileTemplate.AddComponent<ButtonShortcut>();

        // A child of the canvas and not of the panel, because the panel's vertical layout would
        // otherwise stack it among the groups. The panel reaches down to -280 and the hint covers
        // -277 to -253, just inside the lower edge.
        var hint = UIFactory.CreateText(canvas, "Space: all tiles", 16, TextAnchor.MIDDLE_CENTER, Dim, new Vector2(150f, 24f));
        hint.GameObject.Name = "TilesHint";
        hint.RectTransform.AnchorMin = hint.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        hint.RectTransform.Pivot = new Vector2(0f, 0.5f);
        hint.RectTransform.AnchoredPosition = new Vector2(0f, -265f);

        var menu = panel.GameObject.AddComponent<TileSelectionMenu>();
        menu.gameTiles = run.assets.tiles;
        // The panel is itself the parent for the groups, so its layout stacks them.
        menu.tileGroupParent = rt;
        menu.tileGroupPrefab = groupTemplate;
        menu.tilePrefab = tileTemplate;
        menu.shortcuts = run.controls.FindActionMap(Bindings.EDITOR_MAP);
        return menu;
    }

    /// <summary>
    /// Fills the panel from the top down at fixed heights and returns the logic component with the
    /// gizmo picture, to which Build later gives a texture and a picker. Heights are to the middle
    /// of an element: the picture covers 15 to 215 below the top, and the price box follows at 220.
    /// </summary>
    private static (KerrowVariantsInterface panel, RawImage gizmo) VariantsPanel(World world, Transform canvas, PlayRun run, GameAssets a)
    {
        var panel = UIFactory.CreatePanel(canvas, "Variants", Bar, new Vector2(240f, 560f), rounded: false);
        var rt = panel.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 0.5f);
        rt.Pivot = new Vector2(1f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        var p = panel.Transform;

        var gizmoRt = UIFactory.Element("Gizmo", p, new Vector2(200f, 200f));
        gizmoRt.AnchorMin = gizmoRt.AnchorMax = new Vector2(0.5f, 1f);
        gizmoRt.AnchoredPosition = new Vector2(0f, -115f);
        var gizmo = gizmoRt.GameObject.AddComponent<RawImage>();
        var gizmoButton = gizmoRt.GameObject.AddComponent<Button>();
        gizmoButton.targetGraphic = gizmo;
        // The button makes the picture clickable, while no transition keeps it from tinting the
        // image on hover or press.
        gizmoButton.transition = Transition.NONE;

        var priceBg = UIFactory.CreatePanel(p, "PriceBG", new Color(0.3f, 0.75f, 0.4f), new Vector2(200f, 40f));
        Top(priceBg.RectTransform, -240f);
        var price = UIFactory.CreateText(priceBg.Transform, "1", 22, TextAnchor.MIDDLE_CENTER, Color.White, new Vector2(200f, 40f));
        price.GameObject.Name = "Price";

        var slider = UIFactory.CreateSlider(p, new Vector2(200f, 26f), 0f, 3f, 0f);
        slider.GameObject.Name = "Slider";
        Top(slider.GameObject.GetComponent<RectTransform>()!, -290f);

        // The three groups share one spot and Group leaves them switched off, so two shown
        // together would lie on top of each other.
        var channels5 = Group(p, "Channels5", 5, -335f);
        var channels3 = Group(p, "Channels3", 3, -335f);
        var timeMove = Group(p, "ChannelsTimeMove", 2, -335f, new[] { "Time", "Move" });

        var coinsTitle = UIFactory.CreateText(p, "Coins", 16, TextAnchor.MIDDLE_LEFT, Dim, new Vector2(200f, 22f));
        Top(coinsTitle.RectTransform, -380f);
        var (blueBg, blue) = BudgetBar(p, "Blue", new Color(0.25f, 0.55f, 1f), -405f);
        var specialTitle = UIFactory.CreateText(p, "Special coins", 16, TextAnchor.MIDDLE_LEFT, Dim, new Vector2(200f, 22f));
        Top(specialTitle.RectTransform, -435f);
        var (orangeBg, orange) = BudgetBar(p, "Orange", new Color(1f, 0.6f, 0.15f), -460f);

        var holder = new GameObject("VariantsLogic", world);
        // Same pattern as for the core: inactive while the fields are filled, then switched on
        // below, so its start-up code finds the sliders, groups and images in place. The object
        // has no graphic of its own.
        holder.SetActive(false);
        holder.Transform.SetParent(p, false);
        var v = holder.AddComponent<KerrowVariantsInterface>();
        v.channels5 = channels5;
        v.channels3 = channels3;
        v.channelsTimeMove = timeMove;
        v.breakingTile = a.Tile(Tiles.BREAKABLE);
        v.laserTile = a.Tile(Tiles.LASER);
        v.slider = slider;
        v.price = price;
        v.priceBG = priceBg;
        v.fillBlue = blue;
        v.bgBlue = blueBg;
        v.fillOrange = orange;
        v.bgOrange = orangeBg;
        v.increaseVariantShortcut = run.controls.FindAction(Bindings.EDITOR_MAP + "/" + Bindings.INCREASE_VARIANT);
        holder.SetActive(true);
        return (v, gizmo);
    }

    /// <summary>
    /// Pins to the middle of the parent's top edge; y is negative going down and gives the
    /// element's centre, so a 40 high box at -240 covers 220 to 260. The x is reset to 0, so a
    /// sideways shift must be applied after this call.
    /// </summary>
    private static void Top(RectTransform rt, float y)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0f, y);
    }

    /// <summary>
    /// Makes count options of equal width in a row 200 wide. If labels are given there must be at
    /// least count of them, since they are read by index; without them the options are numbered
    /// from 1.
    /// </summary>
    private static RadioButtonsWithButtons Group(Transform parent, string name, int count, float y, string[]? labels = null)
    {
        var holder = UIFactory.Element(name, parent, new Vector2(200f, 36f));
        Top(holder, y);
        // Five options give a pitch of 40 and buttons of 36, starting at 2, 42, 82, 122 and 162,
        // so the last ends at 198. Two options give buttons of 96 starting at 2 and 102.
        float w = 200f / count;
        for (int i = 0; i < count; i++)
        {
            var b = UIFactory.CreateButton(holder.Transform, labels?[i] ?? (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(w - 4f, 34f), 18);
            // Object names count from 0 while the default labels count from 1, so Option0 reads
            // "1".
            b.GameObject.Name = "Option" + i;
            var brt = b.GameObject.GetComponent<RectTransform>()!;
            brt.AnchorMin = brt.AnchorMax = new Vector2(0f, 0.5f);
            brt.Pivot = new Vector2(0f, 0.5f);
            brt.AnchoredPosition = new Vector2(i * w + 2f, 0f);
        }
        var radio = holder.GameObject.AddComponent<RadioButtonsWithButtons>();
        radio.selectedColor = new Color(0.95f, 0.6f, 0.15f);
        radio.notSelectedColor = UIFactory.AccentColor;
        radio.Refresh();
        holder.GameObject.SetActive(false);
        return radio;
    }

    /// <summary>
    /// A coloured fill inside a white bar, inset by 2, so 196 by 14 of the 200 by 18 shows colour
    /// and the rest reads as a border. The filled type lets the owner change how much is drawn
    /// without resizing the image.
    /// </summary>
    private static (Image bg, Image fill) BudgetBar(Transform parent, string name, Color color, float y)
    {
        var bg = UIFactory.CreatePanel(parent, name + "BG", Color.White, new Vector2(200f, 18f), rounded: false);
        Top(bg.RectTransform, y);
        var fill = UIFactory.CreatePanel(bg.Transform, name + "Fill", color, Vector2.Zero, rounded: false);
        fill.RectTransform.Stretch(2, 2, 2, 2);
        fill.type = ImageType.FILLED;
        fill.fillMethod = FillMethod.HORIZONTAL;
        fill.raycastTarget = false;
        return (bg, fill);
    }

    /// <summary>
    /// Builds a small stage with its own camera, the place for the shown tile and six arrows around
    /// it. The layer passed in goes on the stage's visible objects and into the camera's mask, and
    /// it must be the one Build removes from the other cameras and gives to the picker.
    /// </summary>
    private static (GameObject showCase, ActivateClosestArrows arrows, ActivateRotation rotation, Camera camera) Showcase(World world, int layer)
    {
        var root = new GameObject("Showcase Stage", world);
        root.Transform.Position = new Vector3(0f, -500f, 0f);
        var showCase = new GameObject("ShowCase", world) { Layer = layer };
        showCase.Transform.SetParent(root.Transform, false);

        var camGo = new GameObject("Preview Camera", world) { Layer = layer };
        camGo.Transform.SetParent(root.Transform, false);
        camGo.Transform.LocalPosition = new Vector3(2.6f, 2.6f, -3.4f);
        // Uses world positions, so it must follow the parenting and the local offset. The camera
        // stands about 5.0 from the middle, since the root of 2.6² + 2.6² + 3.4² is about 5.01,
        // and at 45 degrees it sees about 4.1 units of height there, enough for arrows that reach
        // 1.375 to either side.
        camGo.Transform.Rotation = Quaternion.LookRotation(root.Transform.Position - camGo.Transform.Position, Vector3.Up);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.CullingMask = 1 << layer;
        cam.ClearFlags = CameraClearFlags.SOLID_COLOR;
        cam.BackgroundColor = new Color(0.14f, 0.17f, 0.24f);
        // A depth below zero has this camera drawn ahead of those with a higher depth, so the
        // picture is ready before they are.
        cam.Depth = -10f;

        var gizmo = new GameObject("Gizmo", world) { Layer = layer };
        gizmo.Transform.SetParent(root.Transform, false);
        var arrowMesh = MeshBuilder.Box(new Vector3(0.22f, 0.22f, 0.55f));
        var normal = new Material(Shader.Find("lit")) { Name = "Arrow", Color = new Color(0.75f, 0.8f, 0.9f) };
        var selected = new Material(Shader.Find("lit")) { Name = "Arrow chosen", Color = new Color(1f, 0.65f, 0.15f) };
        Vector3[] dirs = { Vector3.Forward, Vector3.Right, Vector3.Back, Vector3.Left, Vector3.Up, Vector3.Down };
        var arrowObjects = new List<GameObject>();
        var rotation = gizmo.AddComponent<ActivateRotation>();
        // Only the chosen material is handed over. The normal one reaches the component as what
        // each arrow's renderer already wears.
        rotation.selectedMat = selected;
        foreach (var d in dirs)
        {
            // The tag is how the rotation code's colliders are told apart from others on the
            // layer.
            var arrow = new GameObject("Arrow " + d, world) { Layer = layer, Tag = ActivateRotation.ROTATION_COLLIDER_TAG };
            arrow.Transform.SetParent(gizmo.Transform, false);
            arrow.Transform.LocalPosition = d * 1.1f;
            // The mesh is longest along z, 0.55 against 0.22, so turning z along d makes the box
            // point outwards. Centred at 1.1, it covers 0.825 to 1.375 from the middle.
            arrow.Transform.LocalRotation = ActivateRotation.LookAlong(d);
            arrow.AddComponent<MeshFilter>().SharedMesh = arrowMesh;
            var mr = arrow.AddComponent<MeshRenderer>();
            mr.SharedMaterial = normal;
            var col = arrow.AddComponent<BoxCollider>();
            // Larger than the mesh by 0.065 at each side and 0.075 at each end, which makes a thin
            // arrow easier to hit.
            col.Size = new Vector3(0.35f, 0.35f, 0.7f);
            col.IsTrigger = true;
            rotation.arrows.Add(new ActivateRotation.Arrow(mr, col));
            arrowObjects.Add(arrow);
        }
        // Kept apart from the arrows it governs, so switching an arrow off does not stop this
        // component. It is inactive until its fields are set.
        var arrowsGo = new GameObject("ArrowsVisibility", world);
        arrowsGo.SetActive(false);
        arrowsGo.Transform.SetParent(gizmo.Transform, false);
        var closest = arrowsGo.AddComponent<ActivateClosestArrows>();
        // The field takes the camera's object, not its Camera component.
        closest.camera = camGo;
        closest.arrows = arrowObjects;
        // As many as dirs has entries, so the limit leaves no direction out.
        closest.numberOfActiveArrows = 6;
        arrowsGo.SetActive(true);
        return (showCase, closest, rotation, cam);
    }

    /// <summary>
    /// The component sits on the full-screen holder, which stays active, while the visible page
    /// under it is switched on and off. On the page itself, it would be disabled with the page and
    /// its Start put off until the first showing.
    /// </summary>
    private static CreateTileChoicePage TilePage(World world, Transform canvas)
    {
        var holder = UIFactory.Element("TileChoicePage", canvas, Vector2.Zero);
        holder.Stretch();
        var page = UIFactory.CreatePanel(holder.Transform, "Page", new Color(0.05f, 0.06f, 0.1f, 0.94f), Vector2.Zero, rounded: false);
        page.RectTransform.Stretch(160, 80, 160, 80);
        var title = UIFactory.CreateText(page.Transform, "All tiles (Space closes)", 26, TextAnchor.MIDDLE_CENTER, Light, new Vector2(600f, 40f));
        Top(title.RectTransform, -30f);
        var groups = UIFactory.Element("Groups", page.Transform, Vector2.Zero);
        // The larger inset of 60 clears the title, which covers 10 to 50 below the page's upper
        // edge.
        groups.Stretch(20, 20, 20, 60);
        var hl = groups.GameObject.AddComponent<HorizontalLayoutGroup>();
        hl.spacing = 16f;
        // The groups divide the row's width and take its full height, so the 280 by 460 of the
        // template is just a starting size.
        hl.childControlWidth = true;
        hl.childControlHeight = true;

        var groupTemplate = GameObject.CreateTemplate("UIGroup", world);
        groupTemplate.AddComponent<RectTransform>().SizeDelta = new Vector2(280f, 460f);
        var groupTitle = UIFactory.CreateText(groupTemplate.Transform, "", 22, TextAnchor.MIDDLE_CENTER, Dim, new Vector2(280f, 30f));
        Top(groupTitle.RectTransform, -15f);
        var scroll = UIFactory.CreateScrollView(groupTemplate.Transform, new Vector2(280f, 420f), out var content, 6f);
        // Centred 245 down and 420 tall, the list covers 35 to 455, below the 30 high title and
        // inside the template's 460.
        Top(scroll.GameObject.GetComponent<RectTransform>()!, -245f);
        var gr = groupTemplate.AddComponent<UIGroupRefs>();
        gr.title = groupTitle;
        gr.tilesParent = content.GameObject;
        gr.scrollContent = content;

        var entry = GameObject.CreateTemplate("UITile", world);
        entry.AddComponent<RectTransform>().SizeDelta = new Vector2(260f, 104f);
        // A layout that sets heights asks for a preferred height and would not take it from the
        // size delta, so the value is given in both forms.
        entry.AddComponent<LayoutElement>().preferredHeight = 104f;
        var b = UIFactory.CreateButton(entry.Transform, "", new Vector2(256f, 100f), 22);
        // the template is switched off: its label is found among inactive children
        var label = b.GetComponentInChildren<Text>(true);
        var ur = entry.AddComponent<UITileRefs>();
        ur.tileName = label;
        ur.tileSelectedButton = b;

        var pageComp = holder.GameObject.AddComponent<CreateTileChoicePage>();
        pageComp.uiGroupsParent = groups.GameObject;
        pageComp.uiGroupPrefab = groupTemplate;
        pageComp.tilePresentationPrefab = entry;
        // Hidden after the building is done; the holder and its component remain active.
        page.GameObject.SetActive(false);
        return pageComp;
    }

    /// <summary>
    /// Built like the tile page, with a component on an active holder and a hidden page as child 0,
    /// on which the core's page list relies. The rows are not made here; MapSummaryPage gets the
    /// row template and the scroll content to put them in.
    /// </summary>
    private static MapSummaryPage SummaryPage(World world, Transform canvas)
    {
        var holder = UIFactory.Element("MapSummary", canvas, Vector2.Zero);
        holder.Stretch();
        var page = UIFactory.CreatePanel(holder.Transform, "Page", new Color(0.05f, 0.06f, 0.1f, 0.94f), Vector2.Zero, rounded: false);
        page.RectTransform.Stretch(260, 80, 260, 80);
        var p = page.Transform;
        var title = UIFactory.CreateText(p, "Map summary", 28, TextAnchor.MIDDLE_CENTER, Light, new Vector2(500f, 40f));
        Top(title.RectTransform, -30f);
        var name = UIFactory.CreateInputField(p, "Name of the map", new Vector2(420f, 44f), 22);
        Top(name.GameObject.GetComponent<RectTransform>()!, -85f);
        var price = UIFactory.CreateText(p, "", 22, TextAnchor.MIDDLE_LEFT, Light, new Vector2(300f, 34f));
        price.GameObject.Name = "Price";
        Top(price.RectTransform, -135f);
        // Top has just set x to 0, so the sideways shift comes after it; in the other order it
        // would be lost. The same holds for the count and its caption.
        price.RectTransform.AnchoredPosition = new Vector2(-110f, -135f);
        var count = UIFactory.CreateText(p, "", 22, TextAnchor.MIDDLE_RIGHT, Light, new Vector2(200f, 34f));
        count.GameObject.Name = "Count";
        Top(count.RectTransform, -135f);
        count.RectTransform.AnchoredPosition = new Vector2(160f, -135f);
        // The caption's box, -30 to 90, overlaps the price's, -260 to 40, and the count's, 60 to
        // 260. Alignment keeps the texts apart: the price starts at the left, while the caption
        // ends at 90 and the count at 260.
        var countCaption = UIFactory.CreateText(p, "Tiles:", 22, TextAnchor.MIDDLE_RIGHT, Dim, new Vector2(120f, 34f));
        Top(countCaption.RectTransform, -135f);
        countCaption.RectTransform.AnchoredPosition = new Vector2(30f, -135f);
        var scroll = UIFactory.CreateScrollView(p, new Vector2(680f, 360f), out var content, 4f);
        Top(scroll.GameObject.GetComponent<RectTransform>()!, -340f);

        var row = GameObject.CreateTemplate("BlockInfo", world);
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(660f, 56f);
        row.AddComponent<LayoutElement>().preferredHeight = 56f;
        var rowBg = row.AddComponent<Image>();
        rowBg.Color = new Color(0.85f, 0.88f, 0.94f);
        var refs = row.AddComponent<UIBlockInfoRefs>();
        // Columns are placed by left edge and width: 10 to 200, 205 to 315, 320 to 410 and 415 to
        // 525. The delete button, 120 wide and 8 from the right of a 660 wide row, starts at 532,
        // so a wider column pushes into its neighbour.
        refs.tileName = RowText(row.Transform, "Name", 10f, 190f);
        refs.tileCost = RowText(row.Transform, "Cost", 205f, 110f);
        refs.tileCount = RowText(row.Transform, "Count", 320f, 90f);
        refs.tileTotalCost = RowText(row.Transform, "Total", 415f, 110f);
        var del = UIFactory.CreateButton(row.Transform, "Delete all", new Vector2(120f, 40f), 18);
        del.GameObject.Name = "DeleteAll";
        Place(del.GameObject.GetComponent<RectTransform>()!, new Vector2(-8f, 0f), new Vector2(1f, 0.5f));
        refs.deleteAllButton = del;

        var summary = holder.GameObject.AddComponent<MapSummaryPage>();
        summary.mapName = name;
        summary.mapPrice = price;
        summary.blocksCount = count;
        summary.blockInfoParent = content.GameObject;
        summary.blockInfoPrefab = row;
        summary.scrollContent = content;
        var close = UIFactory.CreateButton(p, "✖", new Vector2(44f, 44f), 22);
        close.GameObject.Name = "Close";
        var crt = close.GameObject.GetComponent<RectTransform>()!;
        crt.AnchorMin = crt.AnchorMax = new Vector2(1f, 1f);
        crt.AnchoredPosition = new Vector2(-30f, -30f);
        // The button can be pressed only while the page is open, so toggling closes it.
        close.onClick.AddListener(summary.ToggleSummary);
        page.GameObject.SetActive(false);
        return summary;
    }

    /// <summary>
    /// x is the text's left side, because Place moves the pivot to the left for an anchor at 0. The
    /// text starts empty, to be filled in the copied row.
    /// </summary>
    private static Text RowText(Transform row, string name, float x, float width)
    {
        var t = UIFactory.CreateText(row, "", 20, TextAnchor.MIDDLE_LEFT, UIFactory.TextColor, new Vector2(width, 40f));
        t.GameObject.Name = name;
        Place(t.RectTransform, new Vector2(x, 0f), new Vector2(0f, 0.5f));
        return t;
    }

    /// <summary>
    /// Title and information start empty and are reached through the Alert, while the two button
    /// captions are fixed here, so the box suits questions about leaving. Its box must remain the
    /// holder's first child for the core's page list.
    /// </summary>
    private static Alert ConfirmBox(Transform canvas)
    {
        var holder = UIFactory.Element("Confirm", canvas, Vector2.Zero);
        holder.Stretch();
        var box = UIFactory.CreatePanel(holder.Transform, "Box", new Color(0.95f, 0.96f, 1f), new Vector2(560f, 240f));
        var title = UIFactory.CreateText(box.Transform, "", 28, TextAnchor.MIDDLE_CENTER, UIFactory.TextColor, new Vector2(520f, 44f));
        Top(title.RectTransform, -40f);
        var info = UIFactory.CreateText(box.Transform, "", 22, TextAnchor.MIDDLE_CENTER, UIFactory.TextColor, new Vector2(520f, 80f));
        Top(info.RectTransform, -110f);
        var ok = UIFactory.CreateButton(box.Transform, "Leave", new Vector2(160f, 48f));
        ok.GameObject.Name = "Ok";
        var ort = ok.GameObject.GetComponent<RectTransform>()!;
        ort.AnchorMin = ort.AnchorMax = new Vector2(0.5f, 0f);
        // Measured from the box's lower edge. With centres at -100 and 100 and a width of 160, the
        // buttons cover -180 to -20 and 20 to 180, 40 apart.
        ort.AnchoredPosition = new Vector2(-100f, 45f);
        var cancel = UIFactory.CreateButton(box.Transform, "Stay", new Vector2(160f, 48f));
        cancel.GameObject.Name = "Cancel";
        var crt = cancel.GameObject.GetComponent<RectTransform>()!;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f, 0f);
        crt.AnchoredPosition = new Vector2(100f, 45f);
        var alert = holder.GameObject.AddComponent<Alert>();
        alert.title = title;
        alert.information = info;
        alert.ok = ok;
        alert.cancel = cancel;
        return alert;
    }

    #endregion
}
