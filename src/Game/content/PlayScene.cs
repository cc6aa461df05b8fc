using System.Diagnostics.CodeAnalysis;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Presentation;
using Vornak.Replays;
using Vornak.UI;

namespace Vornak.Content;

/// <summary>
/// What every load of the play scene shares for the whole run: the run's assets, the input actions, the
/// block templates, the replay lists, the services beyond the scene and the command-line choices.
/// </summary>
public sealed class PlayRun
{
    public required GameAssets assets;
    public required InputActionAsset controls;
    public required PlayerAssets playerAssets;
    public required GameObject blockTemplate;
    public required GameObject halfTemplate;
    /// <summary>The batch of attempts on the current map.</summary>
    public ReplayList mapReplays = new("mapReplays");
    /// <summary>The replay scene's playlist.</summary>
    public ReplayList runtimeReplayList = new("runtimeReplayList");
    public PlayServices services = new();
    /// <summary>The player's touch input choice: 1 = joystick, anything else = arrow buttons.</summary>
    public IntVariable inputMethod = new("inputMethod");
    /// <summary>"--save-last-replay": the replay of each completion is written there.</summary>
    public string? saveLastReplayFolder;
    /// <summary>The scene built last, for tools and tests.</summary>
    public PlayScene.Refs? scene;
    /// <summary>The play scene has its menu bar and win screen; the headless checks play without them.</summary>
    public bool inGameMenus = true;
    /// <summary>A tile kind met for the first time opens its tutorial; staged pictures go without.</summary>
    public bool newTileTutorials = true;

    private GameObject? watchedBlockTemplate;

    /// <summary>
    /// The block of the replay and tutorial scenes: the play block without the player's keys, which would
    /// roll, swap or give up a block that is playing a recording. Made on first use, kept for the run.
    /// </summary>
    public GameObject WatchedBlockTemplate
    {
        get
        {
            if (watchedBlockTemplate.IsAlive()) return watchedBlockTemplate!;
            float moveDuration = blockTemplate.GetComponent<Player>()?.moveDuration ?? PlayerTemplates.MOVE_DURATION;
            var (block, half) = PlayerTemplates.Create(blockTemplate.World, playerAssets.WithControls(null), moveDuration);
            BlockModels.Add(block, isHalf: false, assets);
            BlockModels.Add(half, isHalf: true, assets);
            BlockModels.AddActiveHalfMark(half, Vector3.One);
            return watchedBlockTemplate = block;
        }
    }

    /// <summary>The run's shared play assets in <paramref name="world"/>; the catalogue is built unless given.</summary>
    public static PlayRun Create(World world, GameAssets? assets = null, float moveDuration = PlayerTemplates.MOVE_DURATION)
    {
        assets ??= GameAssets.Create(world);
        TileTutorials.AttachShipped(assets.tiles);
        var controls = Bindings.CreateControls();
        var pa = assets.ToPlayerAssets();
        pa.controls = controls;
        pa.cameraFocus = new GameObjectVariable("cameraFocus");
        var (block, half) = PlayerTemplates.Create(world, pa, moveDuration);
        BlockModels.Add(block, isHalf: false, assets);
        BlockModels.Add(half, isHalf: true, assets);
        BlockModels.AddActiveHalfMark(half, Vector3.One);
        var sounds = SoundBank.Of(world);
        GameSounds.AddToBlock(block, pa, assets.cleanMap, sounds);
        GameSounds.AddToBlock(half, pa, assets.cleanMap, sounds);
        GameSounds.AddToTiles(assets.tiles, sounds);
        var run = new PlayRun
        {
            assets = assets,
            controls = controls,
            playerAssets = pa,
            blockTemplate = block,
            halfTemplate = half,
        };
        InputSystem.Of(world)?.AddAsset(controls);
        return run;
    }

    /// <summary>The official series read by the last <see cref="LoadMapsFromFolder"/>, each with its title and message.</summary>
    public MapList[] officialSeries = Array.Empty<MapList>();

    /// <summary>
    /// "--map": the maps of <paramref name="path"/>, a map file or a folder of them, become the runtime map
    /// list; false, with what is wrong in <paramref name="problem"/>, when none can be played.
    /// </summary>
    public bool LoadMaps(string path, out string problem) =>
        Directory.Exists(path) ? LoadMapsFromFolder(path, out problem) : LoadMapFile(path, out problem);

    /// <summary>Makes one map file the whole runtime map list; false (list unchanged) when it can't be read.</summary>
    public bool LoadMapFile(string file) => Logged(LoadMapFile(file, out string problem), problem);

    /// <summary>Makes one map file the whole runtime map list; false (list unchanged), with the reason, when it can't be played.</summary>
    public bool LoadMapFile(string file, out string problem)
    {
        if (!TryReadMap(file, out var map, out problem)) return false;
        assets.runtimeMapList.maps = new[] { map };
        assets.runtimeMapList.index = 0;
        return true;
    }

    // a map the level flow can play: read, parsed, with a start tile to stand the block on
    private bool TryReadMap(string file, [NotNullWhen(true)] out Map? map, out string problem)
    {
        map = null;
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = $"There is no map file or folder {file}";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // a file that is there but refuses to be read (rights, a loop of links, a device)
            problem = $"Map file {file} can't be read: {e.Message}";
            return false;
        }
        if (!Map.TryFromText(text, assets.tiles, out map, out string error))
        {
            problem = $"Map file {file} can't be played: {error}";
            return false;
        }
        if (!Array.Exists(map.items, i => i.tileIndex == Tiles.START))
        {
            problem = $"Map file {file} can't be played: it has no start tile";
            map = null;
            return false;
        }
        if (string.IsNullOrEmpty(map.name)) map.name = Path.GetFileNameWithoutExtension(file);
        problem = "";
        return true;
    }

    /// <summary>
    /// Makes the maps of <paramref name="folder"/> the runtime map list, starting at its first map: the
    /// official series in the order of "official/series.json" when the folder has one (the list then takes
    /// the first series' title and message, and <see cref="officialSeries"/> holds each series), else every
    /// file of the folder by ordinal name order. A file that can't be read is reported and left out; false
    /// when no map could be read, and the list is then left as it was.
    /// </summary>
    public bool LoadMapsFromFolder(string folder) => Logged(LoadMapsFromFolder(folder, out string problem), problem);

    private static bool Logged(bool loaded, string problem)
    {
        if (!loaded) Log.Error(problem);
        return loaded;
    }

    /// <summary>
    /// <see cref="LoadMapsFromFolder(string)"/>, with the reason in <paramref name="problem"/> when no map can
    /// be played; the maps left out are logged.
    /// </summary>
    public bool LoadMapsFromFolder(string folder, out string problem)
    {
        var problems = new List<string>();
        string seriesPath = OfficialSeries.ListPath(folder);
        if (File.Exists(seriesPath))
        {
            var series = OfficialSeries.Read(seriesPath, assets.tiles, problems, out string why);
            foreach (var p in problems) Log.Error(p + "; the map is left out");
            if (series is null)
            {
                Log.Error(why);
                problems.Add(why);
            }
            else
            {
                var all = new List<Map>();
                foreach (var s in series) all.AddRange(s.list.maps);
                if (all.Count > 0)
                {
                    var lists = new MapList[series.Count];
                    for (int i = 0; i < lists.Length; i++) lists[i] = series[i].list;
                    officialSeries = lists;
                    assets.runtimeMapList.maps = all.ToArray();
                    assets.runtimeMapList.index = 0;
                    assets.runtimeMapList.title = lists[0].title;
                    assets.runtimeMapList.message = lists[0].message;
                    problem = "";
                    return true;
                }
            }
        }

        var files = new List<string>();
        try
        {
            var top = Directory.GetFiles(folder);
            Array.Sort(top, StringComparer.Ordinal);
            files.AddRange(top);
        }
        catch (Exception e) when (e is DirectoryNotFoundException)
        {
            problem = $"There is no map file or folder {folder}";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = $"Map folder {folder} can't be read: {e.Message}";
            return false;
        }

        var maps = new List<Map>();
        foreach (var file in files)
        {
            if (!TryReadMap(file, out var map, out string why))
            {
                Log.Error(why + "; the map is left out");
                problems.Add(why);
                continue;
            }
            maps.Add(map);
        }
        if (maps.Count == 0)
        {
            problem = $"No playable map in {folder}" + (problems.Count == 0 ? " (it holds no file)" : ": " + string.Join("; ", problems.Take(3)));
            return false;
        }
        problem = "";
        assets.runtimeMapList.maps = maps.ToArray();
        assets.runtimeMapList.index = 0;
        return true;
    }
}

/// <summary>
/// The play scene (build index 1): the map builder, the block, the level flow, the recorder, the two
/// cameras and the on-screen control panel.
/// </summary>
public static class PlayScene
{
    public const string NAME = "Play";

    /// <summary>The parts of a built play scene.</summary>
    public sealed class Refs
    {
        public required GameManager gameManager;
        public required ReplayManager replayManager;
        public required MapSerializer mapSerializer;
        public required CameraFocus cameraFocus;
        public required CameraControllerVornak flyingCamera;
        public required Camera playerCamera;
        public required PhoneControls phoneControls;
        public required Canvas canvas;
        /// <summary>The menu bar and the win screen; none when the run plays without them.</summary>
        public PlayMenus.Refs? menus;
    }

    /// <summary>Registers the play scene under its build index.</summary>
    public static void Register(World world, PlayRun run)
        => world.Scenes.Register(PersistentInfos.PLAY_SCENE, NAME, w => Build(w, run));

    public static Refs Build(World world, PlayRun run)
    {
        var a = run.assets;
        Prepare(world, run);

        var recorderGo = new GameObject("ReplayManager", world);
        var recorder = recorderGo.AddComponent<ReplayManager>();
        recorder.saveReplayFile = true;
        recorder.mapReplays = run.mapReplays;
        recorder.positionRelativeTo = a.startPosition;
        recorder.services = run.services;

        var (serializer, rig, playerCamera) = Stage(world, run, run.newTileTutorials ? new NewTileTutorials(world, a.tiles, run.services) : null);
        var flying = FreeCamera(world, run, playerCamera);
        var (canvas, phone) = Panel(world, run, rig);
        if (phone.panel.IsAlive()) FreeCameraControls(world, run, phone.panel.Transform, flying);
        // messages for the player: "Initial solution", the free camera's saved views, alerts; a strip the
        // run was given stays, the last scene's went with it
        var toast = MessageWidgets.BuildToast(canvas.Transform);
        if (run.services.toast is null || run.services.toast is Component { IsDestroyed: true }) run.services.toast = toast;
        MessageWidgets.BuildCarousel(canvas.Transform);
        rig.camJoystick = phone.camJoystick;

        var gm = LevelManager(world, run, serializer, rig, playerCamera);
        gm.nextMap = run.controls.FindAction(Bindings.GAME_MAP + "/" + Bindings.NEXT_MAP);
        gm.flyingCamera = flying;
        gm.saveLastReplayFolder = run.saveLastReplayFolder;

        PlayMenus.Refs? menus = null;
        if (run.inGameMenus)
        {
            menus = PlayMenus.Build(world, run, gm);
            // a win screen the run was given stays; the last scene's went with it
            if (run.services.winScreen is null || run.services.winScreen is Component { IsDestroyed: true }) run.services.winScreen = menus.winScreen;
        }

        // the music player is the menu's, but a run may start in play
        GameSounds.AddMusic(world, bank => bank.PlayTracks, Environment.TickCount);
        GameSounds.AddSettings(world, a, run.controls);
        GameSounds.AddInterface(canvas.GameObject, SoundBank.Of(world));
        if (menus is not null) GameSounds.AddInterface(menus.canvas.GameObject, SoundBank.Of(world));

        var refs = new Refs
        {
            gameManager = gm,
            replayManager = recorder,
            mapSerializer = serializer,
            cameraFocus = rig,
            flyingCamera = flying,
            playerCamera = playerCamera,
            phoneControls = phone,
            canvas = canvas,
            menus = menus,
        };
        run.scene = refs;
        return refs;
    }

    /// <summary>What every scene showing a map starts with: input sampling, the sky and sun, and the saved language.</summary>
    internal static void Prepare(World world, PlayRun run)
    {
        world.GetOrAddSystem<InputPump>();
        if (run.controls.System is null) InputSystem.Of(world)?.AddAsset(run.controls);
        SceneLooks(world);
        // the saved, system or command-line language, before anything shows a text
        new GameObject("Language", world).AddComponent<LanguageChoiceComponent>();
    }

    /// <summary>The map builder and the camera rig that follows the block and frames each map from its start.</summary>
    internal static (MapSerializer serializer, CameraFocus rig, Camera playerCamera) Stage(World world, PlayRun run, INewTileTutorialHost? tutorials)
    {
        var a = run.assets;
        var serializer = a.CreateMapBuilder(world, run.playerAssets.activePlayer, tutorials);
        var (rig, playerCamera) = CameraRig(world, run);
        // each map is framed from its start, so the end tile shows
        rig.maps = serializer;
        rig.startPosition = a.startPosition;
        rig.onCleanMap = a.cleanMap;
        return (serializer, rig, playerCamera);
    }

    /// <summary>
    /// What the effects of a scene showing a map share: the player's skin restored, pooled effects cleared at
    /// each restart, the glow of goals, teleports and button channels, and the camera that blasts shake.
    /// </summary>
    private static void SceneEffects(World world, PlayRun run, Camera playerCamera)
    {
        var a = run.assets;
        run.services.skins = a.skins;
        var go = new GameObject("Effects", world);
        go.AddComponent<SkinChoice>().allSkins = a.skins;
        if (!a.tileEffects) return;
        go.AddComponent<DespawnOnCleanManager>().onClean = a.cleanMap;
        var buttons = go.AddComponent<ButtonsMaterialsStates>();
        buttons.buttons = a.buttonChannels;
        buttons.mats = new MaterialList("Channel materials", a.effects.channelMats);
        buttons.colors = new ColorList("Channel colours", EffectTemplates.ChannelColors);
        buttons.offEmissive = 0.3f;
        buttons.onEmissive = 1.1f;
        Pulse(go, a.effects.endMark, EffectTemplates.EndGlow, 1.6f);
        Pulse(go, a.effects.teleportRing, EffectTemplates.TeleportGlow, 2.2f);
        // the tilt above the camera: the rig moves the camera itself to zoom
        if (playerCamera.Transform.Parent is { } tilt) a.effects.shakeTarget.Value = tilt.GameObject;
    }

    private static void Pulse(GameObject go, Material mat, Color glow, float cycle)
    {
        var pulse = go.AddComponent<GlobalMaterialAnimation>();
        pulse.mats = new[] { mat };
        pulse.initialColor = glow;
        pulse.cycleDuration = cycle;
        pulse.curveMultiplier = 1.4f;
        pulse.curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    }

    /// <summary>
    /// The scene's level manager on the run's lists, events and block; created last, once the scene's other parts
    /// stand, with the effects the scene's map and block share.
    /// </summary>
    internal static GameManager LevelManager(World world, PlayRun run, MapSerializer serializer, CameraFocus rig, Camera playerCamera)
    {
        SceneEffects(world, run, playerCamera);
        var a = run.assets;
        var gm = new GameObject("GameManager", world).AddComponent<GameManager>();
        gm.runtimeMapList = a.runtimeMapList;
        gm.runtimeReplayList = run.runtimeReplayList;
        gm.persistentInfos = a.persistentInfos;
        gm.mapSerializer = serializer;
        gm.player = run.playerAssets.activePlayer;
        gm.playerTemplate = run.blockTemplate;
        gm.playerCameraFocus = rig;
        gm.playerCamera = playerCamera.GameObject;
        gm.levelCompleted = a.levelCompleted;
        gm.playerDied = a.playerDied;
        gm.cleanMap = a.cleanMap;
        gm.mapLoaded = a.mapLoaded;
        gm.startPosition = a.startPosition;
        gm.services = run.services;
        return gm;
    }

    /// <summary>Sky, ambient light and sun of the game's scenes.</summary>
    internal static RenderSettings SceneLooks(World world)
    {
        var settings = RenderSettings.Of(world);
        settings.Skybox = new Material(Shader.Find("sky")) { Name = "Sky" };
        settings.AmbientLight = new Color(0.42f, 0.45f, 0.55f);
        var sun = new GameObject("Sun", world);
        sun.Transform.Rotation = Quaternion.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.85f);
        light.Intensity = 1.1f;
        settings.Sun = light;
        return settings;
    }

    // rig (follows the block; pitch and yaw) → axis 7.5 units behind → tilt → camera
    internal static (CameraFocus rig, Camera camera) CameraRig(World world, PlayRun run)
    {
        var rigGo = new GameObject("CameraFocus", world);
        var axis = new GameObject("CameraAxis", world);
        axis.Transform.SetParent(rigGo.Transform, false);
        axis.Transform.LocalPosition = new Vector3(0f, 0f, -CameraFocus.DISTANCE);
        var tilt = new GameObject("SmallRotation", world);
        tilt.Transform.SetParent(axis.Transform, false);
        var camGo = new GameObject("Player Camera", world) { Tag = Camera.MAIN_CAMERA_TAG };
        camGo.Transform.SetParent(tilt.Transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;

        var rig = rigGo.AddComponent<CameraFocus>();
        var game = run.controls.FindActionMap(Bindings.GAME_MAP) ?? throw new InvalidOperationException("The controls have no " + Bindings.GAME_MAP + " map");
        rig.rotateCameraLeft = game.FindAction(Bindings.ROTATE_CAMERA_LEFT);
        rig.rotateCameraRight = game.FindAction(Bindings.ROTATE_CAMERA_RIGHT);
        rig.rotateCameraUp = game.FindAction(Bindings.ROTATE_CAMERA_UP);
        rig.rotateCameraDown = game.FindAction(Bindings.ROTATE_CAMERA_DOWN);
        rig.player = run.playerAssets.activePlayer;
        rig.onPlayerMove = run.playerAssets.playerMoved;
        rig.cameraTransform = camGo.Transform;
        rig.cameraAxis = axis.Transform;
        rig.smallRotation = tilt.Transform;
        if (run.playerAssets.cameraFocus is { } focus) focus.Value = rigGo;
        return (rig, cam);
    }

    internal static CameraControllerVornak FreeCamera(World world, PlayRun run, Camera playerCamera)
    {
        var go = new GameObject("FlyingCamera", world);
        var visible = new GameObject("Free Camera", world) { Tag = Camera.MAIN_CAMERA_TAG };
        visible.Transform.SetParent(go.Transform, false);
        visible.AddComponent<Camera>().FieldOfView = 50f;
        visible.SetActive(false);
        var pivot = new GameObject("Pivot", world);

        var free = go.AddComponent<CameraControllerVornak>();
        free.controls = run.controls;
        free.playerCamera = playerCamera.Transform;
        free.player = run.playerAssets.activePlayer;
        free.pivot = pivot.Transform;
        free.services = run.services;
        // mouse deltas come in pixels: slower than a stick's unit range
        free.rotationSpeed = 0.25f;
        free.moveSpeed = 2f;
        free.zoomSpeed = 60f;
        // a held zoom button: about six units a second at that speed
        free.buttonZoom = 0.1f;
        free.touchInput = ControlSettings.Of(world).forceTouchControls;
        return free;
    }

    private static (Canvas canvas, PhoneControls phone) Panel(World world, PlayRun run, CameraFocus rig)
    {
        var canvasGo = new GameObject("Canvas", world);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<RectTransform>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);

        var root = Rect(world, "PhoneControls", canvasGo.Transform, Vector2.Zero, Vector2.Zero);
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        var platform = root.GameObject.AddComponent<PlatformActivation>();
        // the desktop plays with keys and mouse unless the touch panel is asked for
        platform.desktop = false;

        var panel = Rect(world, "Panel", root.Transform, Vector2.Zero, Vector2.Zero);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;

        // arrows, bottom right; the area around them catches near misses
        var area = Rect(world, "Arrows", panel.Transform, new Vector2(-170f, 170f), new Vector2(300f, 300f), anchor: new Vector2(1f, 0f));
        var catchImage = area.GameObject.AddComponent<Image>();
        catchImage.Color = new Color(1f, 1f, 1f, 0.05f);
        var up = ButtonAt(world, area.Transform, "Up", new Vector2(0f, 90f), "↑");
        var down = ButtonAt(world, area.Transform, "Down", new Vector2(0f, -90f), "↓");
        var left = ButtonAt(world, area.Transform, "Left", new Vector2(-90f, 0f), "←");
        var right = ButtonAt(world, area.Transform, "Right", new Vector2(90f, 0f), "→");
        var missed = area.GameObject.AddComponent<CatchMissedButtons>();
        missed.buttonUp = up;
        missed.buttonDown = down;
        missed.buttonLeft = left;
        missed.buttonRight = right;

        // the joystick takes the same corner when the player chose it
        var stickArea = Rect(world, "MoveJoystick", panel.Transform, new Vector2(-170f, 170f), new Vector2(300f, 300f), anchor: new Vector2(1f, 0f));
        stickArea.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.05f);
        var moveStick = Joystick(world, stickArea);

        // camera buttons, bottom left
        var cams = Rect(world, "Camera", panel.Transform, new Vector2(170f, 130f), new Vector2(260f, 200f), anchor: new Vector2(0f, 0f));
        var camLeft = ButtonAt(world, cams.Transform, "CamLeft", new Vector2(-80f, 0f), "⟲");
        var camRight = ButtonAt(world, cams.Transform, "CamRight", new Vector2(80f, 0f), "⟳");
        var camUp = ButtonAt(world, cams.Transform, "CamUp", new Vector2(0f, 60f), "⇑");
        var camDown = ButtonAt(world, cams.Transform, "CamDown", new Vector2(0f, -60f), "⇓");

        var swap = ButtonAt(world, panel.Transform, "Swap", new Vector2(-120f, -60f), "⇄", anchor: new Vector2(1f, 1f));
        var kill = ButtonAt(world, panel.Transform, "Kill", new Vector2(-220f, -60f), "✖", anchor: new Vector2(1f, 1f));

        var phone = root.GameObject.AddComponent<PhoneControls>();
        phone.player = run.playerAssets.activePlayer;
        phone.cameraFocus = rig;
        phone.moveJoystick = moveStick;
        phone.up = up;
        phone.down = down;
        phone.left = left;
        phone.right = right;
        phone.inputMethod = run.inputMethod;
        phone.camLeft = camLeft;
        phone.camRight = camRight;
        phone.camUp = camUp;
        phone.camDown = camDown;
        phone.swap = swap;
        phone.swapImage = swap.GetComponent<Image>();
        phone.kill = kill;
        phone.panel = panel.GameObject;
        return (canvas, phone);
    }

    // the free camera's part of the panel: orbit joystick on the left, pan joystick on the right, zoom at the top left
    private static void FreeCameraControls(World world, PlayRun run, Transform panel, CameraControllerVornak free)
    {
        var orbit = Rect(world, "OrbitJoystick", panel, new Vector2(130f, 130f), new Vector2(200f, 200f), anchor: new Vector2(0f, 0.5f));
        orbit.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        free.rotateCamera = Joystick(world, orbit, "⟳");
        var pan = Rect(world, "PanJoystick", panel, new Vector2(-130f, 130f), new Vector2(200f, 200f), anchor: new Vector2(1f, 0.5f));
        pan.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        free.moveCamera = Joystick(world, pan, "✥");

        var click = run.controls.FindAction(Bindings.UI_MAP + "/Click");
        free.zoomIn = ZoomButton(world, panel, "ZoomIn", new Vector2(60f, -60f), "+", click);
        free.zoomOut = ZoomButton(world, panel, "ZoomOut", new Vector2(150f, -60f), "−", click);
    }

    private static ButtonSpritesSwaps ZoomButton(World world, Transform parent, string name, Vector2 pos, string label, InputAction? click)
    {
        var button = ButtonAt(world, parent, name, pos, label, anchor: new Vector2(0f, 1f));
        var swaps = button.GameObject.AddComponent<ButtonSpritesSwaps>();
        swaps.mouseClick = click;
        return swaps;
    }

    private static RectTransform Rect(World world, string name, Transform parent, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var go = new GameObject(name, world);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        if (anchor.HasValue)
        {
            rt.AnchorMin = anchor.Value;
            rt.AnchorMax = anchor.Value;
        }
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    private static Button ButtonAt(World world, Transform parent, string name, Vector2 pos, string label, Vector2? anchor = null)
    {
        var rt = Rect(world, name, parent, pos, new Vector2(80f, 80f), anchor);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = new Color(0.15f, 0.17f, 0.22f, 0.75f);
        var button = rt.GameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var textRt = Rect(world, "Label", rt.Transform, Vector2.Zero, Vector2.Zero);
        textRt.AnchorMin = Vector2.Zero;
        textRt.AnchorMax = Vector2.One;
        var text = textRt.GameObject.AddComponent<Text>();
        text.raycastTarget = false;
        text.fontSize = 40;
        text.alignment = TextAnchor.MIDDLE_CENTER;
        text.Value = label;
        return button;
    }

    private static void Round(Image image)
    {
        image.sprite = UIFactory.RoundedSprite;
        image.type = ImageType.SLICED;
    }

    private static JoystickControl Joystick(World world, RectTransform area, string? mark = null)
    {
        var bg = Rect(world, "Base", area.Transform, Vector2.Zero, new Vector2(180f, 180f));
        var bgImage = bg.GameObject.AddComponent<Image>();
        bgImage.raycastTarget = false;
        Round(bgImage);
        var knob = Rect(world, "Knob", area.Transform, Vector2.Zero, new Vector2(80f, 80f));
        var knobImage = knob.GameObject.AddComponent<Image>();
        knobImage.raycastTarget = false;
        Round(knobImage);
        if (mark is not null)
        {
            // which joystick is which: the knob carries its sign
            var label = Rect(world, "Mark", knob.Transform, Vector2.Zero, new Vector2(80f, 80f)).GameObject.AddComponent<Text>();
            label.raycastTarget = false;
            label.fontSize = 40;
            label.alignment = TextAnchor.MIDDLE_CENTER;
            label.Color = new Color(0.15f, 0.17f, 0.22f, 0.9f);
            label.Value = mark;
        }
        var arrows = new Image?[4];
        Vector2[] at = { new(0f, 110f), new(-110f, 0f), new(0f, -110f), new(110f, 0f) };
        for (int i = 0; i < 4; i++)
        {
            var arrow = Rect(world, "Arrow" + i, area.Transform, at[i], new Vector2(30f, 30f));
            var arrowImage = arrow.GameObject.AddComponent<Image>();
            arrowImage.raycastTarget = false;
            Round(arrowImage);
            arrows[i] = arrowImage;
        }
        var stick = area.GameObject.AddComponent<JoystickControl>();
        stick.joystickBg = bgImage;
        stick.joystick = knobImage;
        stick.arrows = arrows;
        return stick;
    }
}

/// <summary>Samples the input system once per frame, before anything reads it.</summary>
public sealed class InputPump : WorldSystem
{
    public override int Order => -1000;

    protected override void FrameStart() => InputSystem.Of(World)?.Update(World.Time.UnscaledNow);
}

/// <summary>Keeps a mark flat on top of its rolling parent, whichever face is up.</summary>
public sealed class StayOnTop : Component
{
    public float height = 0.5f;

    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        Vector3 want = parent.Position + new Vector3(0f, height, 0f);
        // only on a change, so a still block's mark stays batched
        if (Transform.Position != want) Transform.Position = want;
        if (Transform.Rotation != Quaternion.Identity) Transform.Rotation = Quaternion.Identity;
    }
}
