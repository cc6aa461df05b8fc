/*
 * Puts the whole menu scene together in code and hands back references to its parts. Build makes
 * the empty page roots under an inactive root, lets one builder after another fill them, then adds
 * the routers, popups and the Menu component, registers the pages by name and finally activates
 * the root. The builders share a Parts object: each takes from it what earlier steps made and
 * leaves what later steps need, so the order of the calls matters. Three nested routers decide
 * what is visible, and RegisterPages turns each page into a named entry that sets them.
 * OpenPageAtStart opens one such entry after loading.
 */
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Presentation;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Content;

/// <summary>
/// The menu scene (build index 0): the top bar with the burger menu and the player's balances, the home
/// page, the play choices, the official levels, the nickname, login and profile pages, and the popups of the
/// burger menu. Every page is in <see cref="MenuPages"/> by name, for the keyboard's way back and for
/// "--page NAME".
/// </summary>
public static partial class MenuScene
{
    public const string NAME = "Menu";

    /// <summary>The page names, in the order the command line lists them.</summary>
    public const string HOME = "home", PLAY = "play", OFFICIALS = "officials", PROFILE = "profile", LOGIN = "login", NICKNAME = "nickname",
        BURGER = "burger", DELETE_ACCOUNT = "delete-account", PRIVACY = "privacy", CONTACT = "contact", ABOUT = "about", LINK_ACCOUNTS = "link-accounts",
        SKINS = "skins", SETTINGS = "settings", SETTINGS_LANGUAGE = "settings-language", SETTINGS_GRAPHICS = "settings-graphics",
        SETTINGS_SOUND = "settings-sound", COMMUNITY = "community", MY_MAPS = "my-maps";

    /// <summary>
    /// A name here doesn't make a page openable. RegisterPages or RegisterLinkPages has to add an
    /// entry under the same constant, and a popup that was not built gets none.
    /// </summary>
    public static readonly string[] PageNames = { HOME, PLAY, OFFICIALS, PROFILE, LOGIN, NICKNAME, BURGER, DELETE_ACCOUNT, PRIVACY, CONTACT, ABOUT, LINK_ACCOUNTS, SKINS, SETTINGS,
        USE_LINK, CREATE_LINK, LINK_ALERT, REWARDS, SETTINGS_LANGUAGE, SETTINGS_GRAPHICS, SETTINGS_SOUND, COMMUNITY, MY_MAPS };

    /// <summary>The parts of a built menu scene that tools and tests reach.</summary>
    public sealed class Refs
    {
        public required Canvas canvas;
        public required Menu menu;
        public required MenuPages pages;
        public required MenuNavigation navigation;
        public required PagesRouter loginNicknameRouter, mainRouter, subRouter;
        public required OfficialsLevelsPage officials;
        public required LoginUI login;
        public required BurgerManager burger;
        public required UserUI userBar;
        public required UserProfilePage profile;
        public required DeleteUserPage deleteUser;
        public required AboutUs about;
        public required Toast toast;
        public required SettingsPage.Refs settings;
        public required LinkRefs links;
        /// <summary>
        /// Taken over from Parts as they are, without the null suppression the other parts get, so
        /// readers have to check them.
        /// </summary>
        public MapListPage? community, myMaps;
    }

    /// <summary>What the menu is built from: the run's assets and official series, where it opens, the about page's addresses.</summary>
    public sealed class Setup
    {
        public required GameAssets assets;
        public MapList[] officialSeries = Array.Empty<MapList>();
        /// <summary>The page to open once the scene stands ("--page NAME"); the home page when null.</summary>
        public string? startPage;
        /// <summary>Where the contact page sends the player.</summary>
        public string contactAddress = "contact@vornak.example.org";
        public string websiteAddress = "https://vornak.example.org";
        public string fundAddress = "https://vornak.example.org/support";
        public string chatAddress = "https://vornak.example.org/chat";
        /// <summary>The scene built last.</summary>
        public Refs? scene;
        /// <summary>What the skin page logs its analytics through; none when unset.</summary>
        public PlayServices? services;
        /// <summary>The pointer's click action, read by the skin page's cards.</summary>
        public Engine.Input.InputAction? click;
        /// <summary>The actions the settings page rebinds; its key section lists nothing without them.</summary>
        public Engine.Input.InputActionAsset? controls;
        /// <summary>The replay scene's playlist, which the author-reward popup fills.</summary>
        public ReplayList? runtimeReplayList;
    }

    /// <summary>Registers the menu under build index 0.</summary>
    public static void Register(World world, Setup setup) => world.Scenes.Register(PersistentInfos.MENU_SCENE, NAME, w => Build(w, setup));

    /// <summary>
    /// Steps can't be moved freely: the page builders need their roots, the routers need the roots
    /// too, the settings page needs the navigation, and RegisterPages needs the settings, links and
    /// popups. The result is returned and also kept in setup.scene.
    /// </summary>
    public static Refs Build(World world, Setup setup)
    {
        var cam = new GameObject("Main Camera", world) { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SOLID_COLOR;
        cam.BackgroundColor = Theme.Background;
        // the saved, system or command-line language, before anything shows a text
        new GameObject("Language", world).AddComponent<LanguageChoiceComponent>();
        // Built for this camera and outside the canvas, so the routers don't switch it. The
        // watcher further down ties it to the home page.
        var decor = MenuDecor.Build(world, cam);

        var canvas = Theme.Canvas(world, "Menu Canvas");
        var glow = UIFactory.CreatePanel(canvas.Transform, "Glow", Theme.BackgroundTop, Vector2.Zero, rounded: false);
        glow.sprite = Theme.GradientSprite;
        glow.RectTransform.Stretch();
        // The glow covers the whole canvas, so it must let the pointer through.
        glow.raycastTarget = false;
        glow.SetAlpha(0.9f);

        // the page controllers sit on an object that is always shown, so they start whichever page opens first
        var controllers = new GameObject("Controllers", world);
        // Most of its fields are still empty at this point, and the steps below fill them one by
        // one.
        var p = new Parts { world = world, setup = setup, canvas = canvas, controllers = controllers };
        // the routers' pages, inactive while they are wired
        var pagesRoot = Theme.Fill("Pages", canvas.Transform);
        pagesRoot.GameObject.SetActive(false);
        p.menuPage = Theme.Fill("Menu Page", pagesRoot.Transform).Transform;
        p.nicknamePage = Theme.Fill("Nickname Page", pagesRoot.Transform).Transform;
        p.loginPage = Theme.Fill("Login Page", pagesRoot.Transform).Transform;

        p.topBar = TopBar(p);
        // The top bar is a child of the menu page and a sibling of this content, which is inset by
        // the bar's height. Switching sub pages therefore leaves the bar standing.
        var content = Theme.Fill("Content", p.menuPage, 0, 0, 0, Theme.BAR_HEIGHT);
        var subPages = Theme.Fill("Sub Pages", content.Transform);
        // All the roots exist before the first builder runs, since each builder looks up its own
        // root in p. A new page needs a root here, a builder call, a place in sub.pages and an
        // entry in RegisterPages.
        p.home = Theme.Fill("Home", subPages.Transform).Transform;
        p.play = Theme.Fill("Play", subPages.Transform).Transform;
        p.officialsPage = Theme.Fill("Official Levels", subPages.Transform).Transform;
        p.profilePage = Theme.Fill("Profile", subPages.Transform).Transform;
        p.skinsPage = Theme.Fill("Skins", subPages.Transform).Transform;
        p.settingsPage = Theme.Fill("Settings", subPages.Transform).Transform;
        p.useLinkPage = Theme.Fill("Use Link", subPages.Transform).Transform;
        p.createLinkPage = Theme.Fill("Create Link", subPages.Transform).Transform;
        p.communityPage = Theme.Fill("Community Maps", subPages.Transform).Transform;
        p.myMapsPage = Theme.Fill("My Maps", subPages.Transform).Transform;

        HomePage(p);
        // the backdrop shows beside the home page only: the other pages fill the screen
        var decorWatch = new GameObject("Decor Watch", world).AddComponent<ShowWhile>();
        // The watcher has an object of its own, as a component on the backdrop would stop running
        // once the backdrop was hidden and could never show it again.
        decorWatch.target = decor;
        decorWatch.condition = p.home.GameObject;
        PlayPage(p);
        OfficialsPage(p);
        NicknamePage(p);
        LoginPage(p);
        ProfilePage(p);
        SkinsPage(p);
        CommunityPage(p);
        MyMapsPage(p);

        // The outermost of three levels: it chooses between the whole menu, the nickname page and
        // the login page. Inside the menu page the main router has the sub pages as its one page,
        // and the sub router chooses among those.
        var routers = pagesRoot.GameObject.AddComponent<PagesRouter>();
        routers.pages = new[] { p.menuPage, p.nicknamePage, p.loginPage };
        p.loginNicknameRouter = routers;
        var main = content.GameObject.AddComponent<PagesRouter>();
        main.pages = new[] { subPages.Transform };
        var sub = subPages.GameObject.AddComponent<PagesRouter>();
        // A page that is opened through ShowMenu has to be in this array, or the router doesn't
        // know it and can't hide it when another one opens.
        sub.pages = new[] { p.home, p.play, p.officialsPage, p.profilePage, p.skinsPage, p.settingsPage, p.useLinkPage, p.createLinkPage, p.communityPage, p.myMapsPage };
        p.mainRouter = main;
        p.subRouter = sub;

        Popups(p);
        // The page builders ran before this router existed, so these components get it afterwards.
        // All three must have been built by now, or the build stops here with a null reference.
        p.loginUI!.pagesRouter = routers;
        p.deleteUser!.menuRouter = routers;
        p.burger!.menuRouter = routers;

        // Hangs on the canvas and not under the pages' root, so a message stays up while the page
        // below it changes.
        var toast = MessageWidgets.BuildToast(canvas.Transform);
        MessageWidgets.BuildCarousel(canvas.Transform);
        LinkPages(p);

        var menuGo = new GameObject("Menu", world);
        // The builders leave the play, create, community, official and versus buttons without
        // click handlers. Menu gets them here together with the pages they belong to, and what
        // they do is up to it.
        var menu = menuGo.AddComponent<Menu>();
        menu.runtimeMapList = setup.assets.runtimeMapList;
        menu.presistentInfos = setup.assets.persistentInfos;
        menu.loginNicknameRouter = routers;
        menu.loginPage = p.loginPage;
        menu.nicknamePage = p.nicknamePage;
        menu.nickname = p.nickname;
        menu.errorMessage = p.nicknameError;
        menu.nicknameNextButton = p.nicknameNext;
        menu.nicknameCancelButton = p.nicknameCancel;
        // Stays null when no delete-account popup was built.
        menu.deleteUserPage = p.deleteUserPage?.Transform;
        menu.menuPage = p.menuPage;
        menu.mainRouter = main;
        menu.subRouter = sub;
        menu.playButton = p.playButton;
        menu.playPage = p.play;
        menu.officials = p.officialsButton;
        menu.officialsPage = p.officialsPage;
        menu.pvp = p.pvpButton;
        menu.publicMaps = p.communityButton;
        menu.publicMapsPage = p.communityPage;
        // Menu's editor page is the page of the player's own maps, the same root that
        // RegisterPages lists as MY_MAPS.
        menu.editorPage = p.myMapsPage;
        menu.createMapButton = p.createMapButton;
        menu.createMapButton2 = p.createMapButton2;
        // One CloseApp serves both Menu and the burger menu. The home page's own quit button goes
        // to the application directly.
        menu.quit = menuGo.AddComponent<CloseApp>();
        p.burger!.quit = menu.quit;

        // On the same object as Menu, which the own maps page relies on: it finds Menu through the
        // page table's GetComponent.
        var pages = menuGo.AddComponent<MenuPages>();
        var nav = canvas.GameObject.AddComponent<MenuNavigation>();
        nav.pages = pages;
        nav.focusRing = Theme.FocusRing(canvas.Transform);
        // The settings page is built this late because it takes the navigation. Its sections have
        // to be stored before RegisterPages, which gives three of them names of their own.
        p.settings = SettingsSubPage(p, nav);
        p.settingsSections = p.settings.sectionRouter.pages;
        RegisterPages(p, pages);
        // Everything is wired and registered by now, so the components on the pages wake up with
        // their references set. Activating the root earlier would start them half filled.
        pagesRoot.GameObject.SetActive(true);
        // The component is added just when a page was asked for. Its field is set at once, before
        // its Start runs in a later step.
        if (setup.startPage is { } start) menuGo.AddComponent<OpenPageAtStart>().page = start;
        GameSounds.AddMusic(world, bank => bank.MenuTracks, Environment.TickCount);
        GameSounds.AddSettings(world, setup.assets, null);
        GameSounds.AddInterface(canvas.GameObject, SoundBank.Of(world));

        // The exclamation marks silence the compiler and check nothing: a part whose builder
        // didn't set it would be handed on as null.
        var refs = new Refs
        {
            canvas = canvas,
            menu = menu,
            pages = pages,
            navigation = nav,
            loginNicknameRouter = routers,
            mainRouter = main,
            subRouter = sub,
            officials = p.officials!,
            login = p.loginUI!,
            burger = p.burger!,
            userBar = p.userBar!,
            profile = p.profile!,
            deleteUser = p.deleteUser!,
            about = p.about!,
            toast = toast,
            settings = p.settings,
            links = p.links!,
            community = p.community,
            myMaps = p.myMaps,
        };
        // Register keeps the same setup for each load of the scene, so this is overwritten every
        // time and a reference taken earlier belongs to a scene that is gone.
        setup.scene = refs;
        return refs;
    }

    /// <summary>What the page builders share while the scene is put together.</summary>
    private sealed class Parts
    {
        public required World world;
        public required Setup setup;
        public required Canvas canvas;
        public required GameObject controllers;
        /// <summary>
        /// Fields marked null! are null until Build reaches their step. The page roots are set
        /// before the first page builder runs, so builders can use them directly.
        /// </summary>
        public Transform menuPage = null!, nicknamePage = null!, loginPage = null!;
        public Transform home = null!, play = null!, officialsPage = null!, profilePage = null!, skinsPage = null!, settingsPage = null!, communityPage = null!, myMapsPage = null!;
        public SettingsPage.Refs settings = null!;
        public Transform useLinkPage = null!, createLinkPage = null!;
        public LinkRefs? links;
        /// <summary>
        /// The settings page's sections in the order of its section router. RegisterPages picks
        /// from them by index.
        /// </summary>
        public Transform[] settingsSections = Array.Empty<Transform>();
        public MapListPage? community, myMaps;
        public RectTransform topBar = null!;
        /// <summary>
        /// Set after the page builders have run. A builder may use a router inside a click handler
        /// but not in its own body, where it is still null.
        /// </summary>
        public PagesRouter loginNicknameRouter = null!, mainRouter = null!, subRouter = null!;
        /// <summary>
        /// Filled by HomePage and PlayPage and passed on to Menu. createMapButton is the one on the
        /// home page, createMapButton2 the card on the play page.
        /// </summary>
        public Button? playButton, officialsButton, pvpButton, communityButton, createMapButton, createMapButton2;
        public Button? burgerButton;
        public InputField? nickname;
        public Text? nicknameError;
        public Button? nicknameNext, nicknameCancel;
        public OfficialsLevelsPage? officials;
        public LoginUI? loginUI;
        public BurgerManager? burger;
        public UserUI? userBar;
        public UserProfilePage? profile;
        public DeleteUserPage? deleteUser;
        public GameObject? deleteUserPage, privacyPage, contactPage, aboutPage, linkAccountsPage, burgerList;
        public AboutUs? about;
        public Button? profileSignIn, profileDelete, homeProfile;
    }

    #region Top bar and home

    /// <summary>
    /// Builds the bar on the menu page, so it disappears with that page when the login or nickname
    /// page is shown. The texts it fills in are handed to a UserUI on the bar.
    /// </summary>
    private static RectTransform TopBar(Parts p)
    {
        var bar = Theme.Element("Top Bar", p.menuPage, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, Theme.BAR_HEIGHT));
        // Anchored to both top corners, the width of 0 given above means the full width of the
        // parent, while the height stays BAR_HEIGHT.
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        var shade = UIFactory.CreatePanel(bar.Transform, "Shade", Theme.SurfaceSunken, Vector2.Zero, rounded: false);
        shade.RectTransform.Stretch();
        shade.SetAlpha(0.55f);

        var burger = Theme.IconButton(bar.Transform, "Burger", Theme.BurgerSprite, 52f);
        Place(burger, new Vector2(0f, 0.5f), new Vector2(Theme.M, 0));
        p.burgerButton = burger;
        var title = Theme.Label(bar.Transform, "Title", "Vornak", Theme.HEADING, new Vector2(260, 50), TextAnchor.MIDDLE_LEFT, Theme.TextColor, translate: false);
        // Starts after the margin, the 52 wide burger button and one more margin, so change the 52
        // along with the button's size.
        Place(title, new Vector2(0f, 0.5f), new Vector2(Theme.M + 52 + Theme.M, 0));

        // the player's nickname and balances, at the far end
        var user = Theme.Element("User", bar.Transform, new Vector2(1f, 0.5f), new Vector2(-Theme.M, 0), new Vector2(600, 52));
        MirrorInRightToLeft.Place(user);
        Theme.Row(user.GameObject, Theme.S, TextAnchor.MIDDLE_RIGHT);
        var nick = Theme.Label(user.Transform, "Nickname", "", Theme.SMALL, new Vector2(200, 40), TextAnchor.MIDDLE_RIGHT, Theme.TextMuted, translate: false, wrap: false);
        // Balance returns the pill and gives its text through the out parameter. The row places
        // the pills, so just the texts are passed on to UserUI.
        var coins = Balance(user.Transform, "Coins", Theme.CoinSprite, Theme.Gold, out var coinsText);
        var special = Balance(user.Transform, "Special Coins", Theme.GemSprite, Theme.SpecialCoin, out var specialText);
        var profile = Theme.Button(user.Transform, "Profile Button", "Profile", new Vector2(170, 44), Theme.ButtonStyle.GHOST, Theme.SMALL);
        profile.onClick.AddListener(() => p.subRouter.ActivatePage(p.profilePage));
        p.homeProfile = profile;
        _ = coins;
        _ = special;
        var ui = bar.GameObject.AddComponent<UserUI>();
        ui.userNickname = nick;
        ui.userCoins = coinsText;
        ui.userSpecialCoins = specialText;
        p.userBar = ui;
        return bar;
    }

    /// <summary>
    /// Builds one balance: an icon and an amount on a pill. The caller writes the amount later
    /// through the text it gets back.
    /// </summary>
    private static RectTransform Balance(Transform parent, string name, Sprite icon, Color color, out Text amount)
    {
        var pill = UIFactory.CreatePanel(parent, name, Theme.SurfaceRaised, new Vector2(96, 40));
        pill.raycastTarget = false;
        var ic = Theme.Icon(pill.Transform, "Icon", icon, color, 26);
        // The icon takes 10 to 36 from the left, and the amount, 54 wide and 6 in from the right,
        // starts at 96 - 6 - 54 = 36. The two just touch, so a larger icon needs a wider pill.
        Place(ic, new Vector2(0f, 0.5f), new Vector2(10, 0));
        MirrorInRightToLeft.Place(ic);
        // Shows a dash until a balance is set, so an unknown amount can't be taken for zero.
        amount = Theme.Label(pill.Transform, "Amount", " - ", Theme.SMALL, new Vector2(54, 36), TextAnchor.MIDDLE_CENTER, Theme.TextColor, translate: false, wrap: false);
        Place(amount, new Vector2(1f, 0.5f), new Vector2(-6, 0));
        MirrorInRightToLeft.Place(amount);
        return pill.RectTransform;
    }

    /// <summary>Anchors and pivots a component's element at one point of its parent; off the middle, its place mirrors right to left.</summary>
    private static void Place(Component c, Vector2 anchor, Vector2 position) => Theme.Place(c, anchor, position);

    /// <summary>
    /// Builds the title, the large play button and a grid of smaller ones. Play and "Create a map"
    /// get no handler here and go to Menu through p, while the others act by themselves.
    /// </summary>
    private static void HomePage(Parts p)
    {
        // Set 180 left of the middle to leave room for the backdrop beside it. Right to left the
        // offset is mirrored.
        var column = Theme.Element("Column", p.home, new Vector2(0.5f, 0.5f), new Vector2(-180, 10), new Vector2(560, 560));
        MirrorInRightToLeft.Place(column);
        Theme.Column(column.GameObject, Theme.M, TextAnchor.MIDDLE_CENTER);
        Theme.Label(column.Transform, "Title", "Vornak", Theme.DISPLAY, new Vector2(560, 84), translate: false);
        Theme.Label(column.Transform, "Tagline", "Roll the block onto the end tile, standing upright.", Theme.BODY, new Vector2(560, 36), color: Theme.TextMuted);
        UIFactory.Element("Gap", column.Transform, new Vector2(10, 8));
        var play = Theme.Button(column.Transform, "Play", "Play", new Vector2(380, 68), Theme.ButtonStyle.PRIMARY, Theme.HEADING);
        p.playButton = play;
        // High enough for three rows of 52 and two gaps of 12, 180 in all, which the six buttons
        // fill in two columns. A seventh button needs another row in this sum. The width of 270 +
        // 16 + 270 = 556 fits into 560.
        var grid = UIFactory.Element("More", column.Transform, new Vector2(560, 3 * 52 + 2 * 12));
        Theme.Grid(grid.GameObject, new Vector2(270, 52), new Vector2(16, 12), columns: 2);
        Theme.Button(grid.Transform, "My maps", "My maps", new Vector2(270, 52)).onClick.AddListener(() => p.subRouter.ActivatePage(p.myMapsPage));
        p.createMapButton = Theme.Button(grid.Transform, "Create a map", "Create a map", new Vector2(270, 52));
        // Goes through the page table, so the link page's own open action runs instead of a bare
        // router switch. Nothing happens when the world has no table.
        Theme.Button(grid.Transform, "Use a link", "Use a link", new Vector2(270, 52)).onClick.AddListener(() => MenuPages.Of(p.world)?.Open(USE_LINK));
        Theme.Button(grid.Transform, "Skins", "Skins", new Vector2(270, 52)).onClick.AddListener(() => p.subRouter.ActivatePage(p.skinsPage));
        Theme.Button(grid.Transform, "Settings", "Settings", new Vector2(270, 52)).onClick.AddListener(() => p.subRouter.ActivatePage(p.settingsPage));
        var quit = Theme.Button(grid.Transform, "Quit", "Quit", new Vector2(270, 52), Theme.ButtonStyle.GHOST);
        quit.onClick.AddListener(() => Application.Of(p.world).Quit());
    }

    /// <summary>A page's heading: the back button at the start, the title beside it.</summary>
    private static Text Header(Parts p, Transform page, string english, Action back)
    {
        // Shared by the sub pages. It returns the title's text, so a caller can change the heading
        // later; callers with a fixed heading ignore it.
        var header = Theme.Element("Header", page, new Vector2(0.5f, 1f), new Vector2(0, -Theme.L), new Vector2(Theme.PAGE_WIDTH, 60));
        var b = Theme.IconButton(header.Transform, "Back", Theme.Chevron(Theme.Direction.LEFT), 52f, Theme.ButtonStyle.SECONDARY);
        Place(b, new Vector2(0f, 0.5f), Vector2.Zero);
        MirrorInRightToLeft.Place(b);
        // Mirroring moves the button to the other end but doesn't turn its picture, so it also
        // gets the chevron for right to left.
        Theme.PointsAlongReading(b, Theme.Chevron(Theme.Direction.RIGHT));
        b.onClick.AddListener(() => back());
        // Leaves 80 free at both ends, of which the back button takes 52. A long title therefore
        // stays centred and clear of the button.
        var title = Theme.Label(header.Transform, "Title", english, Theme.TITLE, new Vector2(Theme.PAGE_WIDTH - 160, 60));
        Place(title, new Vector2(0.5f, 0.5f), Vector2.Zero);
        return title;
    }

    // the skins' cards and the turning preview, under the menu's heading
    private static void SkinsPage(Parts p)
    {
        Header(p, p.skinsPage, "Skins", () => p.subRouter.ActivatePage(p.home));
        // the page's own layout, a little smaller below the heading
        var body = Theme.Element("Skins", p.skinsPage, new Vector2(0.5f, 0.5f), new Vector2(0, -48), new Vector2(1280, 660));
        // The contents are still laid out in 1280 by 660, and the scale brings that down to about
        // 1075 by 554 on the page.
        body.Transform.LocalScale = new Vector3(0.84f, 0.84f, 1f);
        SkinPage.Build(p.world, body.Transform, p.setup.assets, p.setup.services, p.setup.click, standalone: false);
    }

    // the settings under the menu's heading; saving or cancelling the keys goes back home
    private static SettingsPage.Refs SettingsSubPage(Parts p, MenuNavigation nav)
    {
        // The heading's back button goes straight home, even while a key is being awaited. The
        // keyboard's way back is the separate SettingsBack in RegisterPages.
        Header(p, p.settingsPage, "Settings", () => p.subRouter.ActivatePage(p.home));
        var body = Theme.Element("Settings", p.settingsPage, new Vector2(0.5f, 0.5f), new Vector2(0, -44), new Vector2(Theme.PAGE_WIDTH, 560));
        // a little smaller, to clear the heading and the window's foot
        body.Transform.LocalScale = new Vector3(0.94f, 0.94f, 1f);
        // The returned references are needed later: the section tabs to open a section by name,
        // and the keys to tell whether one is being awaited.
        return SettingsPage.Build(p.world, body.Transform, p.setup.assets, p.setup.controls, () => p.subRouter.ActivatePage(p.home), nav);
    }

    /// <summary>
    /// Offers four ways to play as cards. None of them acts by itself, as their buttons are passed
    /// on to Menu through p.
    /// </summary>
    private static void PlayPage(Parts p)
    {
        Header(p, p.play, "Play", () => p.subRouter.ActivatePage(p.home));
        var row = Theme.Element("Choices", p.play, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(Theme.PAGE_WIDTH, 300));
        // Four cards of 238 take 952, and with the three gaps they have to fit into the page's
        // width.
        Theme.Row(row.GameObject, Theme.L);
        p.officialsButton = ChoiceCard(row.Transform, "Official levels", "Series of levels, one tile at a time", Theme.StarSprite, Theme.Gold, primary: true);
        p.communityButton = ChoiceCard(row.Transform, "Community maps", "Maps made by other players", Theme.CircleSprite, new Color(0.45f, 0.75f, 1f));
        p.pvpButton = ChoiceCard(row.Transform, "Player vs player", "Win special coins on others' maps", Theme.GemSprite, Theme.SpecialCoin);
        p.createMapButton2 = ChoiceCard(row.Transform, "Create a map", "Build your own level", Theme.Chevron(Theme.Direction.UP), Theme.Accent);
    }

    /// <summary>
    /// Makes a card that is a button as a whole. It returns the button without a handler, so the
    /// caller has to see to the click.
    /// </summary>
    private static Button ChoiceCard(Transform parent, string title, string subtitle, Sprite icon, Color iconColor, bool primary = false)
    {
        // White, because the button's colours tint this image: on any other base the colours set
        // below would come out darker.
        var card = Theme.Card(parent, title, new Vector2(238, 290), Color.White);
        // The card itself has to take the pointer, as it is the surface the button reacts on.
        card.raycastTarget = true;
        var b = card.GameObject.AddComponent<Button>();
        b.targetGraphic = card;
        var colors = ColorBlock.Default;
        // The primary card differs just in its resting colour. Hovered, selected and pressed it
        // looks like the others.
        var baseColor = primary ? Theme.SurfaceRaised : Theme.Surface;
        colors.normalColor = baseColor;
        colors.highlightedColor = Theme.SecondaryHover;
        colors.selectedColor = Theme.SecondaryHover;
        colors.pressedColor = Theme.SecondaryPressed;
        b.colors = colors;
        // A faint disc in the icon's own colour, at 0.16 opacity, so a new card needs just one
        // colour. It ignores the pointer and leaves the click to the card.
        var badge = UIFactory.CreatePanel(card.Transform, "Badge", new Color(iconColor.r, iconColor.g, iconColor.b, 0.16f), new Vector2(104, 104));
        badge.sprite = Theme.CircleSprite;
        badge.type = ImageType.SIMPLE;
        badge.raycastTarget = false;
        Place(badge, new Vector2(0.5f, 1f), new Vector2(0, -30));
        var ic = Theme.Icon(badge.Transform, "Icon", icon, iconColor, 60);
        Place(ic, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var t = Theme.Label(card.Transform, "Title", title, Theme.BODY + 2, new Vector2(210, 64), TextAnchor.MIDDLE_CENTER);
        // From the card's top the badge takes 30 to 134, the title 146 to 210 and the subtitle 212
        // to 282, out of 290. The title's 64 leave room for a second line.
        Place(t, new Vector2(0.5f, 1f), new Vector2(0, -146));
        var s = Theme.Label(card.Transform, "Subtitle", subtitle, Theme.SMALL, new Vector2(206, 70), TextAnchor.UPPER_CENTER, Theme.TextMuted);
        Place(s, new Vector2(0.5f, 1f), new Vector2(0, -212));
        return b;
    }

    #endregion

    /// <summary>
    /// Gives each page a name, a root, a way to open it and a parent to go back to. It reads the
    /// popups, links and settings sections from p, so it has to run after all of those are built.
    /// </summary>
    private static void RegisterPages(Parts p, MenuPages pages)
    {
        // The top bar is visible with the menu's sub pages but lies outside their roots, so each
        // entry names it as shared. Login and nickname leave it out, because the bar is hidden
        // with the menu page then.
        var shared = new[] { p.topBar.Transform };
        // Sets the three routers from the outside in, so a sub page can be opened from the login
        // or nickname page too. Setting just the innermost one would change a page nobody sees.
        void ShowMenu(Transform sub)
        {
            p.loginNicknameRouter.ActivatePage(p.menuPage);
            p.mainRouter.ActivatePage(0);
            p.subRouter.ActivatePage(sub);
        }
        pages.Add(new MenuPages.Page { name = HOME, root = p.home, open = () => ShowMenu(p.home), shared = shared });
        pages.Add(new MenuPages.Page { name = PLAY, root = p.play, open = () => ShowMenu(p.play), parent = HOME, shared = shared });
        pages.Add(new MenuPages.Page { name = OFFICIALS, root = p.officialsPage, open = () => ShowMenu(p.officialsPage), parent = PLAY, shared = shared });
        pages.Add(new MenuPages.Page { name = PROFILE, root = p.profilePage, open = () => ShowMenu(p.profilePage), parent = HOME, shared = shared });
        pages.Add(new MenuPages.Page { name = SKINS, root = p.skinsPage, open = () => ShowMenu(p.skinsPage), parent = HOME, shared = shared });
        // The link pages use the same ShowMenu and shared bar, so they behave like the other sub
        // pages.
        RegisterLinkPages(p, pages, ShowMenu, shared);
        pages.Add(new MenuPages.Page { name = COMMUNITY, root = p.communityPage, open = () => ShowMenu(p.communityPage), parent = PLAY, shared = shared });
        pages.Add(new MenuPages.Page { name = MY_MAPS, root = p.myMapsPage, open = () => ShowMenu(p.myMapsPage), parent = HOME, shared = shared });
        // a key being awaited takes Escape for itself
        bool SettingsBack()
        {
            // While a key is awaited nothing changes here, but the answer is still true: the step
            // back counts as handled, and the page stays open for the key.
            if (!p.settings.keys.Listening) ShowMenu(p.home);
            return true;
        }
        pages.Add(new MenuPages.Page { name = SETTINGS, root = p.settingsPage, open = () => ShowMenu(p.settingsPage), parent = HOME, shared = shared, back = SettingsBack });
        // each section but the keys by its own name, shown over the page while its tab is chosen
        (string name, int section)[] sections = { (SETTINGS_LANGUAGE, 1), (SETTINGS_GRAPHICS, 2), (SETTINGS_SOUND, 3) };
        // The number is used twice, as the index into settingsSections and as the tab to select,
        // so the section router and the tabs must keep the same order. Graphics, for example, is 2
        // in both.
        foreach (var (name, section) in sections)
        {
            pages.Add(new MenuPages.Page
            {
                name = name,
                root = p.settingsSections[section],
                open = () =>
                {
                    // Shows the settings page first and then chooses the tab. The root of such an
                    // entry is the section, so the plain settings page and its sections count as
                    // different pages.
                    ShowMenu(p.settingsPage);
                    p.settings.sections.Select(section);
                },
                parent = HOME,
                shared = shared,
                back = SettingsBack,
            });
        }
        // Needs just the outermost router, since the login page stands beside the menu page and
        // not inside it. The sub router keeps its page meanwhile.
        pages.Add(new MenuPages.Page
        {
            name = LOGIN,
            root = p.loginPage,
            open = () => p.loginNicknameRouter.ActivatePage(p.loginPage),
            parent = HOME,
        });
        pages.Add(new MenuPages.Page
        {
            name = NICKNAME,
            root = p.nicknamePage,
            open = () =>
            {
                p.loginNicknameRouter.ActivatePage(p.nicknamePage);
                // There may be no backend, or the record may not have loaded yet. Both cases count
                // as having no nickname, so the cancel button is hidden, as it is for a name made
                // of spaces.
                var b = MenuBackends.Of(p.world);
                // the way out is offered only to a player who has a nickname already
                p.nicknameCancel?.GameObject.SetActive(b is { IsUserLoaded: true } && !string.IsNullOrWhiteSpace(b.Nickname));
                // Puts the current nickname into the field for editing. Without a loaded record
                // the field is left as it is.
                if (p.nickname is not null && b is { IsUserLoaded: true }) p.nickname.Text = b.Nickname;
            },
            // the first nickname can't be skipped
            back = () =>
            {
                // Follows the button that the open action showed or hid, so the rule about who may
                // leave is decided in one place. False means that the step back was not taken.
                if (p.nicknameCancel is null || !p.nicknameCancel.GameObject.ActiveInHierarchy) return false;
                // Clicks the real button, so the keyboard runs the same handlers as the pointer.
                p.nicknameCancel.Click();
                return true;
            },
        });
        // Adds a page that is opened by activating its root and leaves the routers alone, so the
        // page below stays as it was. A popup that wasn't built is skipped, and opening its name
        // then fails.
        void Popup(string name, GameObject? root, string parent)
        {
            if (root is null) return;
            pages.Add(new MenuPages.Page { name = name, root = root.Transform, open = () => root.SetActive(true), parent = parent, popup = true });
        }
        Popup(BURGER, p.burgerList, HOME);
        // Goes back to the profile page, unlike the other popups here, whose parent is the home
        // page.
        Popup(DELETE_ACCOUNT, p.deleteUserPage, PROFILE);
        Popup(PRIVACY, p.privacyPage, HOME);
        Popup(CONTACT, p.contactPage, HOME);
        Popup(ABOUT, p.aboutPage, HOME);
        Popup(LINK_ACCOUNTS, p.linkAccountsPage, HOME);
    }
}

/// <summary>Opens a page of the world's page table once the scene has started (and its routers have routed).</summary>
public sealed class OpenPageAtStart : Component
{
    /// <summary>
    /// Set right after the component is added, before Start. A name that isn't in the page table,
    /// the empty default included, ends in a logged error.
    /// </summary>
    public string page = "";

    /// <summary>
    /// Waiting takes several frames, so the work is done in a coroutine.
    /// </summary>
    protected override void Start() => StartCoroutine(OpenSoon());

    /// <summary>Seconds to wait for the service to load the player's record before the page opens anyway.</summary>
    public float waitForRecord = 10f;

    /// <summary>
    /// Waits just while a backend is online and the player's record is missing. Offline, or with no
    /// backend at all, the loop ends at once. The limit counts unscaled time: started at 3 seconds
    /// with the default of 10, it gives up at 13.
    /// </summary>
    private System.Collections.IEnumerator OpenSoon()
    {
        // the login form routes when the record loads; the page asked for comes after
        float until = (float)Time.UnscaledNow + waitForRecord;
        while (MenuBackends.Of(World) is { Online: true, IsUserLoaded: false } && Time.UnscaledNow < until) yield return null;
        // Two more frames let the login form and the routers react to the loaded record first.
        // Opened sooner, the page could be replaced by their own routing.
        yield return null;
        yield return null;
        var pages = MenuPages.Of(World);
        // On a missing table or an unknown name the menu stays on the page it shows, and the log
        // names the one asked for.
        if (pages is null || !pages.Open(page)) Log.Error($"No menu page \"{page}\"");
    }
}
