/*
 * Builds the widgets laid over play in code and wires them to the components that drive them.
 * Build makes one canvas, then the menu bar, the settings button with its popup, and the win
 * screen, and returns the parts the caller needs in a Refs. The order matters, as the win screen
 * borrows the bar's map name and author labels. The bar, the popup and the win screen are each put
 * together on an inactive root, so enable-time code finds its references filled in.
 * ActionMapsOffWhileShown, placed on the popup, suspends input action maps for as long as the
 * popup is active.
 */
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Play;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Content;

/// <summary>
/// The play scene's menu bar (the way back to the menu, the map's solution, its name and author), the
/// settings over play and the win screen, in the theme of the menu.
/// </summary>
public static partial class PlayMenus
{
    /// <summary>The parts the play scene keeps.</summary>
    public sealed class Refs
    {
        /// <summary>
        /// Its mapName and mapOwnerName labels are also held by the win screen, so destroying the
        /// bar would take those texts from it.
        /// </summary>
        public required InGameMenu bar;
        public required WinScreenUI winScreen;
        /// <summary>
        /// Sits on the same object as winScreen, which holds a reference to it.
        /// </summary>
        public required WinScreenAnim anim;
        public required VotingInterface voting;
        public required Canvas canvas;
        public required Button settings;
        /// <summary>
        /// Inactive after Build; the settings button activates it, and its Back button or the
        /// settings page's close callback deactivates it.
        /// </summary>
        public required GameObject settingsPopup;
    }

    /// <summary>
    /// Call it once the run's assets, controls and replay list exist: their references are read
    /// here and handed to the components, not looked up again later.
    /// </summary>
    public static Refs Build(World world, PlayRun run, GameManager gm)
    {
        // above the control panel and its messages
        var canvas = Theme.Canvas(world, "Menus Canvas", sortingOrder: 10);
        // Comes before WinScreen, which reads the bar's label references while it is being built.
        var bar = Bar(world, run, canvas.Transform);
        // at the far corner, clear of the bar's buttons and the map's name
        var settings = Theme.Button(canvas.Transform, "Settings", "Settings", new Vector2(150, 52), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        // Offsets count from the anchor with y upwards, so at the top right corner both are
        // negative to move the button inwards.
        Place(settings, new Vector2(1f, 1f), new Vector2(-Theme.M, -Theme.M - 4));
        MirrorInRightToLeft.Place(settings);
        var popup = SettingsPopup(world, run, canvas.Transform);
        // Only shows the popup; turning the game's keys off follows from the popup's
        // ActionMapsOffWhileShown being enabled.
        settings.onClick.AddListener(() => popup.SetActive(true));
        var (win, anim, voting) = WinScreen(world, run, canvas.Transform, gm, bar);
        return new Refs { bar = bar, winScreen = win, anim = anim, voting = voting, canvas = canvas, settings = settings, settingsPopup = popup };
    }

    private static void Place(Component c, Vector2 anchor, Vector2 position) => Theme.Place(c, anchor, position);

    /// <summary>The menu bar at the top left of <paramref name="canvas"/>; the replay scene has it too.</summary>
    public static InGameMenu Bar(World world, PlayRun run, Transform canvas)
    {
        var bar = Theme.Element("Menu Bar", canvas, new Vector2(0f, 1f), new Vector2(Theme.M, -Theme.M), new Vector2(760, 60));
        MirrorInRightToLeft.Place(bar);
        // Kept inactive until the InGameMenu below has its references: adding the component to an
        // active object would enable it with empty fields.
        bar.GameObject.SetActive(false);
        var buttons = Theme.Element("Buttons", bar.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(420, 56));
        MirrorInRightToLeft.Place(buttons);
        Theme.Row(buttons.GameObject, Theme.S, TextAnchor.MIDDLE_LEFT);
        var menu = Theme.Button(buttons.Transform, "Menu", "Menu", new Vector2(130, 52), Theme.ButtonStyle.SECONDARY, Theme.SMALL, icon: Theme.BurgerSprite);
        var solution = Theme.Button(buttons.Transform, "Solution", "Solution", new Vector2(140, 52), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        var editor = Theme.Button(buttons.Transform, "Editor", "Editor", new Vector2(130, 52), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        var play = Theme.Button(buttons.Transform, "Play", "Play", new Vector2(130, 52), Theme.ButtonStyle.PRIMARY, Theme.SMALL);

        // Starts 300 from the bar's left edge and is 440 wide, so it ends at 740, inside the bar's
        // 760.
        var names = Theme.Element("Map", bar.Transform, new Vector2(0f, 0.5f), new Vector2(300, 0), new Vector2(440, 56));
        MirrorInRightToLeft.Place(names);
        // The name and the author are data of the map, not interface text, so both labels start
        // empty and are left untranslated.
        var name = Theme.Label(names.Transform, "Map Name", "", Theme.BODY, new Vector2(440, 30), TextAnchor.MIDDLE_LEFT, translate: false, wrap: false);
        Place(name, new Vector2(0f, 1f), Vector2.Zero);
        var owner = Theme.Label(names.Transform, "Map Owner", "", Theme.SMALL - 2, new Vector2(440, 24), TextAnchor.MIDDLE_LEFT, Theme.TextMuted, translate: false, wrap: false);
        Place(owner, new Vector2(0f, 0f), Vector2.Zero);

        var menuBar = bar.GameObject.AddComponent<InGameMenu>();
        menuBar.menu = menu;
        menuBar.solution = solution;
        menuBar.editor = editor;
        menuBar.play = play;
        // These four come from the run, so the bar works on the same replay list, map list and
        // load event as the rest of play. The voting box gets the same runtimeMapList and
        // mapLoaded.
        menuBar.infos = run.assets.persistentInfos;
        menuBar.runtimeReplays = run.runtimeReplayList;
        menuBar.runtimeMaps = run.assets.runtimeMapList;
        menuBar.onMapLoaded = run.assets.mapLoaded;
        menuBar.mapName = name;
        menuBar.mapOwnerName = owner;
        // Enables InGameMenu now that its fields are set. Anything added to the set-up belongs
        // above this line.
        bar.GameObject.SetActive(true);
        return menuBar;
    }

    /// <summary>The settings over play, behind a veil; the game's keys are off while it shows.</summary>
    private static GameObject SettingsPopup(World world, PlayRun run, Transform canvas)
    {
        var root = Theme.Fill("Settings Popup", canvas);
        // Must be off before ActionMapsOffWhileShown is added below; on an active root that
        // component would disable the game's keys although no settings are showing.
        root.GameObject.SetActive(false);
        Theme.Scrim(root.Transform);
        var card = Theme.Card(root.Transform, "Card", new Vector2(Theme.PAGE_WIDTH + 2 * Theme.L, 680));
        Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var title = Theme.Label(card.Transform, "Title", "Settings", Theme.TITLE, new Vector2(600, 56));
        Place(title, new Vector2(0.5f, 1f), new Vector2(0, -Theme.M));
        var close = Theme.Button(card.Transform, "Close", "Back", new Vector2(150, 48), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        Place(close, new Vector2(0f, 1f), new Vector2(Theme.L, -Theme.M - 4));
        MirrorInRightToLeft.Place(close);
        close.onClick.AddListener(() => root.GameObject.SetActive(false));
        // Anchored to the card's bottom edge and raised by Theme.L. Its 560 out of the card's 680
        // leave 120, less that margin, for the title and the Back button.
        var body = Theme.Element("Body", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, Theme.L), new Vector2(Theme.PAGE_WIDTH, 560));
        // The page gets the same closing action as the Back button, so either way out deactivates
        // the root and thereby gives the keys back.
        SettingsPage.Build(world, body.Transform, run.assets, run.controls, () => root.GameObject.SetActive(false), null);
        var keysOff = root.GameObject.AddComponent<ActionMapsOffWhileShown>();
        // Play and the flying camera are covered by separate maps, so both are listed. A lookup
        // that gives null does no harm, since SwitchOff skips null entries.
        keysOff.maps = new[] { run.controls.FindActionMap(Bindings.GAME_MAP), run.controls.FindActionMap(Bindings.FLYING_CAMERA_MAP) };
        return root.GameObject;
    }

    /// <summary>
    /// Lays out the veil, the top card with the result and the bottom card with the scores and
    /// buttons, then passes the widgets to VotingInterface, WinScreenAnim and WinScreenUI. A new
    /// widget that has to move or react must be handed over in those blocks as well. The bar must
    /// already be built, since its labels are used here.
    /// </summary>
    private static (WinScreenUI, WinScreenAnim, VotingInterface) WinScreen(World world, PlayRun run, Transform canvas, GameManager gm, InGameMenu bar)
    {
        var root = Theme.Fill("Win Screen", canvas);
        root.GameObject.SetActive(false);

        // the veil: dark while the result shows, lighter once the scores come
        var veil = Theme.Fill("Overlay", root.Transform);
        // One group over both panels, so a single alpha fades the dark and the light layer
        // together; each panel is also handed to the animation by itself.
        var overlayGroup = veil.GameObject.AddComponent<CanvasGroup>();
        overlayGroup.alpha = 0.85f;
        var black = UIFactory.CreatePanel(veil.Transform, "Black Overlay", new Color(0.02f, 0.03f, 0.07f, 1f), Vector2.Zero, rounded: false);
        black.RectTransform.Stretch();
        // Takes the pointer over the whole screen so that clicks don't reach what lies beneath.
        // The light panel on top of it is no raycast target and lets them through to this one.
        black.raycastTarget = true;
        var light = UIFactory.CreatePanel(veil.Transform, "Light", Theme.BackgroundTop, Vector2.Zero, rounded: false);
        light.sprite = Theme.GradientSprite;
        light.RectTransform.Stretch();
        light.raycastTarget = false;

        var top = Theme.Card(root.Transform, "Top", new Vector2(660, 270));
        Place(top, new Vector2(0.5f, 0.5f), new Vector2(0, 112));
        var congratulation = Theme.Label(top.Transform, "Congratulation", "Congratulations!", Theme.TITLE, new Vector2(600, 56));
        Place(congratulation, new Vector2(0.5f, 1f), new Vector2(0, -18));
        // Placed exactly where the congratulation is, as commentBest is over comment. They are
        // alternatives that would overlap if shown together, and WinScreenAnim receives both of
        // each pair.
        var bestScore = Theme.Label(top.Transform, "Best Score", "New best score!", Theme.TITLE, new Vector2(520, 56), color: Theme.Gold);
        Place(bestScore, new Vector2(0.5f, 1f), new Vector2(0, -18));
        var comment = Theme.Label(top.Transform, "Comment", "", Theme.BODY, new Vector2(600, 34), color: Theme.TextMuted);
        Place(comment, new Vector2(0.5f, 1f), new Vector2(0, -76));
        var commentBest = Theme.Label(top.Transform, "Comment Best", "Incredible !", Theme.BODY, new Vector2(600, 34), color: Theme.TextMuted);
        Place(commentBest, new Vector2(0.5f, 1f), new Vector2(0, -76));
        var stars = Theme.StarWidget(top.Transform, "Stars", 76f, frames: true, previous: true, spacing: 14f);
        Place(stars, new Vector2(0.5f, 0.5f), new Vector2(0, -14));
        // the mark of a best run, in the card's corner
        var starBest = Theme.Icon(top.Transform, "Star Best Score", Theme.StarSprite, Theme.Gold, 40);
        Place(starBest, new Vector2(1f, 1f), new Vector2(-18, -18));
        MirrorInRightToLeft.Place(starBest);
        // Entries 0 to 2 are the right wing and 3 to 5 the left, each from the inside out. The
        // assignment to the animation's six wing fields relies on this order.
        var wings = new Image[6];
        // Each step shrinks the star by 4 and moves it 30 outwards and 8 down: the sizes are 22,
        // 18 and 14, and the last pair stands at x 280 and -280, y -46.
        for (int i = 0; i < 3; i++)
        {
            wings[i] = Theme.Icon(top.Transform, "Wing R" + (i + 1), Theme.StarSprite, Theme.Gold, 22 - i * 4);
            Place(wings[i], new Vector2(0.5f, 1f), new Vector2(220 + i * 30, -30 - i * 8));
            wings[3 + i] = Theme.Icon(top.Transform, "Wing L" + (i + 1), Theme.StarSprite, Theme.Gold, 22 - i * 4);
            Place(wings[3 + i], new Vector2(0.5f, 1f), new Vector2(-220 - i * 30, -30 - i * 8));
        }

        var earnings = Theme.Element("Earnings", top.Transform, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(300, 48));
        // Lets the coin and its count fade as one. They occupy the same strip at the card's bottom
        // as the map title and author below, so the two sets are not meant to be read at once.
        var earningsGroup = earnings.GameObject.AddComponent<CanvasGroup>();
        Theme.Row(earnings.GameObject, Theme.S);
        Theme.Icon(earnings.Transform, "Coin", Theme.CoinSprite, Theme.Gold, 38);
        var earningsText = Theme.Label(earnings.Transform, "Earnings Score", "", Theme.HEADING, new Vector2(130, 44), TextAnchor.MIDDLE_LEFT, Theme.Gold, translate: false, wrap: false);

        var mapTitle = Theme.Label(top.Transform, "Map Title", "", Theme.BODY, new Vector2(600, 32), translate: false, wrap: false);
        Place(mapTitle, new Vector2(0.5f, 0f), new Vector2(0, 42));
        var mapOwner = Theme.Label(top.Transform, "Map Owner", "", Theme.SMALL, new Vector2(600, 26), color: Theme.TextMuted, translate: false, wrap: false);
        Place(mapOwner, new Vector2(0.5f, 0f), new Vector2(0, 16));

        var bottom = Theme.Card(root.Transform, "Bottom", new Vector2(820, 236));
        // With a height of 236 around y -138 the card's upper edge is at -20, where the top card,
        // 270 high around y 112, ends at -23. Changing one card's height means moving the other.
        Place(bottom, new Vector2(0.5f, 0.5f), new Vector2(0, -138));
        // Its height of 96 is taken up by the three rows: heads from 0 to 26, moves from 30 to 62,
        // time from 64 to 96, measured downwards.
        var table = Theme.Element("Results", bottom.Transform, new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(760, 96));
        var heads = Theme.Element("Heads", table.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(760, 26));
        var moves = Theme.Element("Moves", table.Transform, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(760, 32));
        var time = Theme.Element("Time", table.Transform, new Vector2(0.5f, 1f), new Vector2(0, -64), new Vector2(760, 32));
        var movesGroup = moves.GameObject.AddComponent<CanvasGroup>();
        var timeGroup = time.GameObject.AddComponent<CanvasGroup>();
        // four columns: what, this run, the previous best, the result to beat
        float[] columns = { -270, -40, 130, 300 };
        string[] headTexts = { "", "You", "Previous", "Best" };
        // Starts at 1 because the first column has no heading; the coins earned take that place in
        // the heads row.
        for (int c = 1; c < 4; c++) Cell(heads.Transform, "Head " + c, headTexts[c], columns[c], Theme.TextMuted, translate: true);
        // the coins of the run, once the count above has gone
        var earned = Theme.Element("Earned", heads.Transform, new Vector2(0.5f, 0.5f), new Vector2(columns[0], 0), new Vector2(200, 30));
        var earnedGroup = earned.GameObject.AddComponent<CanvasGroup>();
        Theme.Row(earned.GameObject, Theme.XS);
        Theme.Icon(earned.Transform, "Coin", Theme.CoinSprite, Theme.Gold, 24);
        var earnedText = Theme.Label(earned.Transform, "Earned Score", "", Theme.BODY - 2, new Vector2(90, 30), TextAnchor.MIDDLE_LEFT, Theme.Gold, translate: false, wrap: false);
        // Captions are 220 wide rather than 150: centred on -270 they begin at -380, the table's
        // left edge, and end at -160, short of the player's column, which begins at -115.
        Cell(moves.Transform, "Label", "Moves", columns[0], Theme.TextMuted, translate: true, width: 220);
        // The value cells start empty and are kept for WinScreenUI to fill. At 150 wide they span
        // -115 to 35, 55 to 205 and 225 to 375, so 20 stays free between neighbours.
        var playerMoves = Cell(moves.Transform, "Player", "", columns[1], Theme.TextColor);
        var previousMoves = Cell(moves.Transform, "Previous", "", columns[2], Theme.TextColor);
        var solutionMoves = Cell(moves.Transform, "Best", "", columns[3], Theme.Gold);
        Cell(time.Transform, "Label", "Time", columns[0], Theme.TextMuted, translate: true, width: 220);
        var playerTime = Cell(time.Transform, "Player", "", columns[1], Theme.TextColor);
        var previousTime = Cell(time.Transform, "Previous", "", columns[2], Theme.TextColor);
        var solutionTime = Cell(time.Transform, "Best", "", columns[3], Theme.Gold);

        var buttonsRow = Theme.Element("Buttons", bottom.Transform, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(780, 56));
        // Fades the whole row, the Next button included, since its holder is a child of the row.
        var buttonsGroup = buttonsRow.GameObject.AddComponent<CanvasGroup>();
        Theme.Row(buttonsRow.GameObject, Theme.S);
        var again = Theme.Button(buttonsRow.Transform, "Play again", "Play again", new Vector2(150, 54), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        var watch = Theme.Button(buttonsRow.Transform, "Watch replay", "Watch replay", new Vector2(150, 54), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        var share = Theme.Button(buttonsRow.Transform, "Share", "Share", new Vector2(110, 54), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        var menu = Theme.Button(buttonsRow.Transform, "Menu", "Menu", new Vector2(110, 54), Theme.ButtonStyle.GHOST, Theme.SMALL);
        // The holder is what the row lays out, while its own group gives Next a separate fade. The
        // five widths add up to 720, leaving 60 of the row's 780 for the four gaps.
        var nextHolder = UIFactory.Element("Next Holder", buttonsRow.Transform, new Vector2(200, 54));
        var nextGroup = nextHolder.GameObject.AddComponent<CanvasGroup>();
        var next = Theme.Button(nextHolder.Transform, "Next", "Next", new Vector2(200, 54), Theme.ButtonStyle.PRIMARY, Theme.BODY);
        Place(next, new Vector2(0.5f, 0.5f), Vector2.Zero);

        // the vote, beside the results
        var voteBox = Theme.Element("Vote", bottom.Transform, new Vector2(1f, 1f), new Vector2(-14, -14), new Vector2(120, 44));
        MirrorInRightToLeft.Place(voteBox);
        Theme.Row(voteBox.GameObject, Theme.S, TextAnchor.MIDDLE_RIGHT);
        var up = Theme.IconButton(voteBox.Transform, "Vote Up", Theme.Chevron(Theme.Direction.UP), 44f, Theme.ButtonStyle.SECONDARY);
        var down = Theme.IconButton(voteBox.Transform, "Vote Down", Theme.Chevron(Theme.Direction.DOWN), 44f, Theme.ButtonStyle.SECONDARY);
        // The markers share the row with the two buttons and are handed over as objects, so that
        // VotingInterface can switch them on and off whole.
        var votedUp = Marker(voteBox.Transform, "Voted Up", Theme.Chevron(Theme.Direction.UP), Theme.Success);
        var votedDown = Marker(voteBox.Transform, "Voted Down", Theme.Chevron(Theme.Direction.DOWN), Theme.Danger);
        var voteMessage = Theme.Label(bottom.Transform, "Vote Message", "", Theme.CAPTION, new Vector2(300, 22), TextAnchor.MIDDLE_RIGHT, Theme.TextMuted, translate: false, wrap: false);
        // Belongs to the card and not to the vote row, whose layout would otherwise place it. The
        // row ends 58 below the card's top (14 + 44), and this starts at 60.
        Place(voteMessage, new Vector2(1f, 1f), new Vector2(-14, -60));
        var voting = voteBox.GameObject.AddComponent<VotingInterface>();
        voting.runtimeMapList = run.assets.runtimeMapList;
        voting.mapLoaded = run.assets.mapLoaded;
        voting.voteUp = up;
        voting.voteDown = down;
        voting.votedUp = votedUp;
        voting.votedDown = votedDown;
        voting.message = voteMessage;

        // The root is still inactive here, so neither this component nor WinScreenUI is enabled
        // before the last of its references is set.
        var anim = root.GameObject.AddComponent<WinScreenAnim>();
        anim.congratulation = congratulation;
        anim.bestScore = bestScore;
        anim.starBestScore = starBest;
        anim.commentSucess = comment;
        anim.commentBest = commentBest;
        anim.mapTitle = mapTitle;
        anim.mapOwner = mapOwner;
        (anim.wingR1, anim.wingR2, anim.wingR3, anim.wingL1, anim.wingL2, anim.wingL3) = (wings[0], wings[1], wings[2], wings[3], wings[4], wings[5]);
        // Coins are shown in two places: this count with earningsCanvasGroup in the top card, and
        // earningsTotal with earnings2CanvasGroup in the heads of the score table. Swapping the
        // groups would fade the wrong one.
        anim.earningsScore = earningsText;
        anim.stars = stars;
        anim.top = top;
        anim.bottom = bottom;
        anim.blackOverlay = black;
        anim.overlayCanvas = overlayGroup;
        anim.overlay = light;
        anim.earningsCanvasGroup = earningsGroup;
        anim.earnings2CanvasGroup = earnedGroup;
        anim.earningsTotal = earnedText;
        anim.movesCanvas = movesGroup;
        anim.timeCanvas = timeGroup;
        anim.buttonsCanvas = buttonsGroup;
        anim.nextButton = nextGroup;

        // Shares the root with the animation, so hiding that object stops both.
        var ui = root.GameObject.AddComponent<WinScreenUI>();
        ui.winScreenAnim = anim;
        ui.solutionMoves = solutionMoves;
        ui.solutionTime = solutionTime;
        ui.playerMoves = playerMoves;
        ui.playerPreviousMoves = previousMoves;
        ui.playerTime = playerTime;
        ui.playerPreviousTime = previousTime;
        ui.playAgain = again;
        ui.next = next;
        ui.watchReplay = watch;
        ui.shareMap = share;
        // Parented to the canvas and not to the win root, so it is shown and hidden apart from the
        // result. One card is built here and reused for each share.
        var link = ShareCard(canvas);
        // Activates the page before giving it the map, so its enable-time code has run by the time
        // SetLink fills it in.
        ui.createLinkPage = m =>
        {
            link.GameObject.SetActive(true);
            link.SetLink(m);
        };
        ui.menu = menu;
        ui.gameManager = gm;
        // These are the bar's own label objects, not copies: the win screen and the bar refer to
        // the same texts for the current map.
        ui.currentMapNameText = bar.mapName;
        ui.currentMapOwnerText = bar.mapOwnerName;
        ui.votingInterface = voting;
        // active for the buttons' set-up: the screen hides itself once wired
        root.GameObject.SetActive(true);
        return (ui, anim, voting);
    }

    /// <summary>
    /// Makes one table cell, centred in height and at x from the row's middle. Translation is off
    /// by default because most cells hold figures; headings and captions ask for it. The text is
    /// returned so that the caller can keep it for later filling.
    /// </summary>
    private static Text Cell(Transform row, string name, string english, float x, Color color, bool translate = false, float width = 150)
    {
        var t = Theme.Label(row, name, english, Theme.BODY - 2, new Vector2(width, 30), TextAnchor.MIDDLE_CENTER, color, translate, wrap: false);
        Place(t, new Vector2(0.5f, 0.5f), new Vector2(x, 0));
        MirrorInRightToLeft.Place(t);
        return t;
    }

    /// <summary>
    /// Returns the object and not the icon, because the voting box needs something it can activate.
    /// At 40 it is slightly smaller than the 44 vote buttons.
    /// </summary>
    private static GameObject Marker(Transform parent, string name, Sprite icon, Color color)
    {
        var m = Theme.Icon(parent, name, icon, color, 40);
        return m.GameObject;
    }
}

/// <summary>Switches action maps off while its object shows and back on (those that were on) once hidden.</summary>
public sealed class ActionMapsOffWhileShown : Component
{
    /// <summary>
    /// Set by the owner after adding the component, ideally while the object is inactive. Null
    /// entries are allowed, and the array is read again at each SwitchOff.
    /// </summary>
    public Engine.Input.InputActionMap?[] maps = Array.Empty<Engine.Input.InputActionMap?>();
    /// <summary>
    /// Holds just the maps this component disabled itself, so hiding never turns on one that was
    /// off throughout.
    /// </summary>
    private readonly List<Engine.Input.InputActionMap> switchedOff = new();

    protected override void OnEnable() => SwitchOff();

    /// <summary>
    /// Runs on enabling and again at each update. With the game map on and the camera map off, only
    /// the game map is disabled and remembered. If something enables the camera map while the
    /// object shows, the next update disables and remembers it too, so it comes back on at hiding.
    /// </summary>
    private void SwitchOff()
    {
        foreach (var m in maps)
        {
            // A map already off is left out of the list, which is what keeps it off afterwards.
            if (m is null || !m.Enabled) continue;
            m.Disable();
            // A map re-enabled while the object shows gets here a second time; the check keeps it
            // in the list once.
            if (!switchedOff.Contains(m)) switchedOff.Add(m);
        }
    }

    // a finished rebinding turns its map back on: it stays off while the settings show
    protected override void Update() => SwitchOff();

    /// <summary>
    /// Also runs when a parent is deactivated, so the keys return however the popup disappears.
    /// </summary>
    protected override void OnDisable()
    {
        foreach (var m in switchedOff) m.Enable();
        // Without this, a later hide would enable maps remembered from an earlier showing, even if
        // they had been off this time.
        switchedOff.Clear();
    }
}
