using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Replays;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Content;

/// <summary>
/// The replay scene (build index 3): the map, a block that plays recordings and no keys of its own, the
/// level manager in test mode, and the replay player with who played, when, how it ended, the place in the
/// list, the speed selector and next and previous.
/// </summary>
public static class ReplayScene
{
    public const string NAME = "Replay";

    /// <summary>Registers the scene under its build index; <paramref name="built"/> hears of each build.</summary>
    public static void Register(World world, PlayRun run, Action<WatchScene<ReplayUI>>? built = null)
        => WatchStage.Register(world, PersistentInfos.REPLAY_SCENE, NAME, w => Build(w, run), built);

    public static WatchScene<ReplayUI> Build(World world, PlayRun run)
    {
        var a = run.assets;
        var stage = WatchStage.Build(world, run);
        var canvas = stage.canvas;
        // the way out, as the play scene has it: back to play, the menu or the editor, as the mode says
        if (run.inGameMenus) PlayMenus.Bar(world, run, canvas.Transform);

        var card = WatchStage.Card(canvas.Transform, "Replay", new Vector2(1f, 1f), new Vector2(440f, 136f));
        stage.Covered((Theme.M + 136f) / 720f);
        var userName = WatchStage.Label(card, "Player", Theme.HEADING, TextAnchor.MIDDLE_LEFT, Theme.TextColor, new Vector2(16f, -12f), new Vector2(270f, 40f));
        var date = WatchStage.Label(card, "Date", Theme.SMALL, TextAnchor.MIDDLE_LEFT, Theme.TextMuted, new Vector2(16f, -54f), new Vector2(408f, 28f));
        var completed = WatchStage.Translated(WatchStage.Label(card, "Completed", Theme.BODY, TextAnchor.MIDDLE_LEFT, Theme.TextColor, new Vector2(16f, -90f), new Vector2(260f, 32f)));
        var index = WatchStage.Translated(WatchStage.Label(card, "Index", Theme.SMALL, TextAnchor.MIDDLE_RIGHT, Theme.TextMuted, new Vector2(-16f, -14f), new Vector2(150f, 30f), right: true));

        WatchStage.Controls(canvas.Transform, out var speed, out var previous, out var next);

        var gm = stage.LevelManager();
        var go = new GameObject("ReplayUI", world);
        go.SetActive(false);
        var ui = go.AddComponent<ReplayUI>();
        ui.replays = run.runtimeReplayList;
        ui.runtimeMapList = a.runtimeMapList;
        ui.infos = a.persistentInfos;
        ui.gameManager = gm;
        ui.onLevelCompleted = a.levelCompleted;
        ui.onPlayerDied = a.playerDied;
        ui.speedControl = speed;
        ui.next = next;
        ui.previous = previous;
        ui.replayUserName = userName;
        ui.replayDate = date;
        ui.replayCompleted = completed;
        ui.replayIndex = index;
        ui.completedColor = Theme.Success;
        ui.failedColor = Theme.Danger;
        ui.services = run.services;
        go.SetActive(true);
        PlayersPanel(canvas.Transform, run, a.playerMoved, ui);

        return stage.Scene(gm, ui);
    }

    public const float PANEL_WIDTH = 260f, PANEL_HEIGHT = 320f, TOGGLE_WIDTH = 44f;

    /// <summary>The side panel of the players whose attempts are in the list, sliding in from the right edge.</summary>
    private static PlayersNamesReplayList PlayersPanel(Transform canvas, PlayRun run, GameEvent respawned, ReplayUI ui)
    {
        var panel = Theme.Card(canvas, "Players", new Vector2(PANEL_WIDTH, PANEL_HEIGHT), new Color(Theme.Surface.r, Theme.Surface.g, Theme.Surface.b, 0.85f));
        var rt = panel.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1f, 0.5f);
        rt.AnchoredPosition = new Vector2(PANEL_WIDTH - TOGGLE_WIDTH, -20f);
        var toggle = Theme.Button(panel.Transform, "Toggle", "", new Vector2(TOGGLE_WIDTH, PANEL_HEIGHT), Theme.ButtonStyle.GHOST, icon: Theme.Chevron(Theme.Direction.RIGHT));
        var trt = toggle.GameObject.GetOrAddComponent<RectTransform>();
        trt.AnchorMin = trt.AnchorMax = trt.Pivot = new Vector2(0f, 0.5f);
        trt.AnchoredPosition = Vector2.Zero;
        var arrow = toggle.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
        var list = Theme.Fill("Names", panel.Transform, TOGGLE_WIDTH + 8, 12, 12, 12);
        Theme.Column(list.GameObject, 6, TextAnchor.UPPER_CENTER).childControlWidth = false;

        var template = Theme.Button(panel.Transform, "Player", "", new Vector2(PANEL_WIDTH - TOGGLE_WIDTH - 20, 40), Theme.ButtonStyle.SECONDARY, Theme.SMALL, translate: false);
        template.GameObject.SetActive(false);
        var refs = template.GameObject.AddComponent<PlayerReplayButtonUIRefs>();
        refs.button = template;
        // another player's nickname: shown as it is
        refs.playerName = template.GetComponentInChildren<Text>(true);

        var c = panel.GameObject.AddComponent<PlayersNamesReplayList>();
        c.togglePanelButton = toggle;
        c.arrow = arrow;
        c.openedArrow = Theme.Chevron(Theme.Direction.RIGHT);
        c.closedArrow = Theme.Chevron(Theme.Direction.LEFT);
        c.panel = rt;
        c.playerNameButtonPrefab = template.GameObject;
        c.playersNamesList = list.Transform;
        c.runtimeReplayList = run.runtimeReplayList;
        c.onPlayerRespawn = respawned;
        c.currentPlayerColor = Theme.Gold;
        c.offPlayersColor = Theme.TextColor;
        c.replayUI = ui.Refreh;
        return c;
    }
}

/// <summary>
/// The tutorial scene (build index 4): the replay scene's stage with the tutorial player, showing the
/// tile's translated name and icon and each replay's translated title and comment.
/// </summary>
public static class TutorialScene
{
    public const string NAME = "Tutorial";

    public static void Register(World world, PlayRun run, Action<WatchScene<TutorialReplayUI>>? built = null)
        => WatchStage.Register(world, PersistentInfos.TUTORIAL_SCENE, NAME, w => Build(w, run), built);

    public static WatchScene<TutorialReplayUI> Build(World world, PlayRun run)
    {
        var a = run.assets;
        var stage = WatchStage.Build(world, run);
        var canvas = stage.canvas;

        var card = WatchStage.Card(canvas.Transform, "Tutorial", new Vector2(0.5f, 1f), new Vector2(920f, 178f));
        stage.Covered((Theme.M + 178f) / 720f);
        var iconRt = UIFactory.Element("Icon", card, new Vector2(76f, 76f));
        WatchStage.TopLeft(iconRt, new Vector2(18f, -18f));
        var icon = iconRt.GameObject.AddComponent<Image>();
        icon.raycastTarget = false;
        MirrorInRightToLeft.Place(iconRt);
        var tileName = WatchStage.Translated(WatchStage.Label(card, "TileName", Theme.HEADING, TextAnchor.MIDDLE_LEFT, Theme.TextColor, new Vector2(112f, -14f), new Vector2(600f, 42f)));
        var index = WatchStage.Translated(WatchStage.Label(card, "Index", Theme.SMALL, TextAnchor.MIDDLE_RIGHT, Theme.TextMuted, new Vector2(-18f, -18f), new Vector2(170f, 30f), right: true));
        var title = WatchStage.Translated(WatchStage.Label(card, "Title", Theme.BODY, TextAnchor.MIDDLE_LEFT, Theme.Gold, new Vector2(112f, -60f), new Vector2(790f, 34f)));
        var commentText = WatchStage.Label(card, "Comment", Theme.SMALL + 1, TextAnchor.UPPER_LEFT, Theme.TextColor, new Vector2(112f, -100f), new Vector2(790f, 66f));
        commentText.wrap = true;
        var comment = WatchStage.Translated(commentText);

        WatchStage.Controls(canvas.Transform, out var speed, out var previous, out var next);
        var skip = Theme.Button(canvas.Transform, "Skip", "Skip all", new Vector2(180f, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.SECONDARY, Theme.BODY);
        var skipRt = skip.GameObject.GetOrAddComponent<RectTransform>();
        skipRt.AnchorMin = skipRt.AnchorMax = new Vector2(1f, 0f);
        skipRt.AnchoredPosition = new Vector2(-120f, WatchStage.BAR_Y);
        MirrorInRightToLeft.Place(skip);

        var gm = stage.LevelManager();
        var go = new GameObject("TutorialReplayUI", world);
        // at creation it puts the play state in the tutorial mode: its fields must be in first
        go.SetActive(false);
        var ui = go.AddComponent<TutorialReplayUI>();
        ui.runtimeTutorialReplayList = a.runtimeTutorial;
        ui.infos = a.persistentInfos;
        ui.gameManager = gm;
        ui.speedControl = speed;
        ui.next = next;
        ui.previous = previous;
        ui.skip = skip;
        ui.replayIndexText = index;
        ui.tileName = tileName;
        ui.tileIcon = icon;
        ui.title = title;
        ui.comment = comment;
        ui.icons = name => TileIcons.Get(world, name);
        ui.services = run.services;
        go.SetActive(true);

        return stage.Scene(gm, ui);
    }
}

/// <summary>The parts of a built replay or tutorial scene, <typeparamref name="TPlayer"/> being its player.</summary>
public sealed class WatchScene<TPlayer> where TPlayer : Component
{
    public required GameManager gameManager;
    public required TPlayer player;
    public required MapSerializer mapSerializer;
    public required CameraFocus cameraFocus;
    public required Canvas canvas;
}

/// <summary>What the replay and tutorial scenes share: the map, the camera rig, the canvas, its message strip and controls.</summary>
internal sealed class WatchStage
{
    /// <summary>Speeds of the selector; a button's index is its time scale, 0 pausing.</summary>
    public const int SPEEDS = 5;
    /// <summary>Height of the controls' middle above the bottom of the canvas.</summary>
    public const float BAR_Y = Theme.M + Theme.BAR_HEIGHT * 0.5f;

    public required World world;
    public required PlayRun run;
    public required MapSerializer serializer;
    public required CameraFocus rig;
    public required Camera playerCamera;
    public required Canvas canvas;

    public static WatchStage Build(World world, PlayRun run)
    {
        PlayScene.Prepare(world, run);
        // no new-tile tutorials while watching: the block is not the player's
        var (serializer, rig, playerCamera) = PlayScene.Stage(world, run, tutorials: null);
        var canvas = Theme.Canvas(world, "Watch Canvas");
        var toast = MessageWidgets.BuildToast(canvas.Transform);
        // above the controls at the bottom
        toast.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, BAR_Y + Theme.BAR_HEIGHT);
        if (run.services.toast is null || run.services.toast is Component { IsDestroyed: true }) run.services.toast = toast;
        rig.coveredBottom = (Theme.M + Theme.BAR_HEIGHT) / 720f;
        return new WatchStage { world = world, run = run, serializer = serializer, rig = rig, playerCamera = playerCamera, canvas = canvas };
    }

    public static void Register<TPlayer>(World world, int buildIndex, string name, Func<World, WatchScene<TPlayer>> build, Action<WatchScene<TPlayer>>? built)
        where TPlayer : Component
        => world.Scenes.Register(buildIndex, name, w =>
        {
            var scene = build(w);
            built?.Invoke(scene);
        });

    public WatchScene<TPlayer> Scene<TPlayer>(GameManager gm, TPlayer player) where TPlayer : Component
        => new() { gameManager = gm, player = player, mapSerializer = serializer, cameraFocus = rig, canvas = canvas };

    /// <summary>The level manager in test mode, on the block without keys.</summary>
    public GameManager LevelManager()
    {
        var gm = PlayScene.LevelManager(world, run, serializer, rig, playerCamera);
        gm.testMode = true;
        gm.playerTemplate = run.WatchedBlockTemplate;
        return gm;
    }

    /// <summary>The map is framed between a card at the top, <paramref name="top"/> of the height, and the controls.</summary>
    public void Covered(float top) => rig.coveredTop = top;

    /// <summary>
    /// A card at the <paramref name="corner"/> of the canvas, a margin in; its children are placed from its
    /// top-left corner, and the whole card is mirrored in a right-to-left language.
    /// </summary>
    public static Transform Card(Transform canvas, string name, Vector2 corner, Vector2 size)
    {
        var card = Theme.Card(canvas, name, size);
        card.raycastTarget = false;
        var rt = card.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = corner;
        rt.AnchoredPosition = new Vector2(corner.x < 0.5f ? Theme.M : corner.x > 0.5f ? -Theme.M : 0f, -Theme.M);
        MirrorInRightToLeft.Place(card);
        return card.Transform;
    }

    public static void TopLeft(RectTransform rt, Vector2 offset, bool right = false)
    {
        var corner = right ? new Vector2(1f, 1f) : new Vector2(0f, 1f);
        rt.AnchorMin = rt.AnchorMax = corner;
        rt.Pivot = corner;
        rt.AnchoredPosition = offset;
    }

    /// <summary>A text of the card filled at run time; in a right-to-left language it keeps to the other side.</summary>
    public static Text Label(Transform parent, string name, int size, TextAnchor alignment, Color color, Vector2 offset, Vector2 box, bool right = false)
    {
        var t = Theme.Label(parent, name, "", size, box, alignment, color, translate: false, wrap: false);
        TopLeft(t.RectTransform, offset, right);
        MirrorInRightToLeft.Place(t);
        return t;
    }

    /// <summary>Gives a text its translation component; texts filled at run time are translated when they are set.</summary>
    public static LanguageTMPText Translated(Text text)
    {
        var l = text.GameObject.AddComponent<LanguageTMPText>();
        l.text = text;
        return l;
    }

    /// <summary>The bar at the bottom: previous, the speed selector (pause, 1× to 4×) and next.</summary>
    public static Transform Controls(Transform canvas, out RadioButtonsWithButtons speed, out Button previous, out Button next)
    {
        var bar = Theme.Panel(canvas, "Controls", new Color(Theme.Surface.r, Theme.Surface.g, Theme.Surface.b, 0.5f), new Vector2(740f, Theme.BAR_HEIGHT));
        var rt = bar.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0f, BAR_Y);
        previous = Step(bar.Transform, "Previous", new Vector2(-300f, 0f), back: true);
        next = Step(bar.Transform, "Next", new Vector2(300f, 0f), back: false);

        var group = UIFactory.Element("Speed", bar.Transform, new Vector2(380f, 60f));
        group.GameObject.SetActive(false);
        var buttons = new Button[SPEEDS];
        for (int i = 0; i < SPEEDS; i++)
        {
            var b = Theme.Button(group.Transform, i == 0 ? "Pause" : "Speed" + i, i == 0 ? "" : i + "×", new Vector2(66f, 52f),
                Theme.ButtonStyle.SECONDARY, Theme.BODY, translate: false);
            b.GameObject.GetOrAddComponent<RectTransform>().AnchoredPosition = new Vector2((i - (SPEEDS - 1) * 0.5f) * 74f, 0f);
            if (i == 0) PauseMark(b.Transform);
            buttons[i] = b;
        }
        speed = group.GameObject.AddComponent<RadioButtonsWithButtons>();
        speed.buttons = buttons;
        speed.selectedColor = Theme.Accent;
        speed.notSelectedColor = Theme.Secondary;
        // normal speed until the player picks another
        speed.currentSelection = 1;
        group.GameObject.SetActive(true);
        return bar.Transform;
    }

    // the media player's skip sign, a chevron and a bar: "next" alone reads as "next level" in some languages
    private static Button Step(Transform bar, string name, Vector2 position, bool back)
    {
        var b = Theme.IconButton(bar, name, Theme.Chevron(back ? Theme.Direction.LEFT : Theme.Direction.RIGHT), 52f, Theme.ButtonStyle.PRIMARY);
        var rt = b.GameObject.GetOrAddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(96f, 52f);
        rt.AnchoredPosition = position;
        var stop = Theme.Panel(b.Transform, "Bar", Theme.TextOnAccent, new Vector2(5f, 24f), rounded: false);
        stop.RectTransform.AnchoredPosition = new Vector2(back ? -17f : 17f, 0f);
        return b;
    }

    // two bars: the sign reads the same in every language and needs no glyph of a font
    private static void PauseMark(Transform button)
    {
        foreach (float x in new[] { -7f, 7f })
        {
            var bar = Theme.Panel(button, "Bar", Theme.TextColor, new Vector2(8f, 24f), rounded: false);
            bar.RectTransform.AnchoredPosition = new Vector2(x, 0f);
        }
    }
}
