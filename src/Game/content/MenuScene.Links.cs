/*
 * Builds the two link pages and two panel templates, registers them with the menu, and opens link
 * creation for a given map. LinkPages creates the templates and both pages and stores them in
 * p.links, which RegisterLinkPages then needs. The pages open through showMenu, while the two
 * popups are copies of their templates, placed in the MultipleAlerts carousel. ShareMap works
 * later, on the registered pages: it finds the creation page by name, sets where back leads, gives
 * it the map and opens it.
 */
using Vornak.Cloud;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Maps;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Content;

// The link challenge pages (use a code, create a link for a map), the link's alert and the author-reward popup.
public static partial class MenuScene
{
    /// <summary>
    /// The first two name pages and the last two name popups. RegisterLinkPages adds them under
    /// these names and ShareMap looks one up by the same constant, so they double as keys.
    /// </summary>
    public const string USE_LINK = "use-link", CREATE_LINK = "create-link", LINK_ALERT = "link-alert", REWARDS = "rewards";

    /// <summary>Inside the carousel's frame, where its panels go.</summary>
    public static readonly Vector2 AlertPanelSize = new(580, 330);

    /// <summary>The parts of the link pages, for tools and tests.</summary>
    public sealed class LinkRefs
    {
        /// <summary>
        /// Being required, every field must be given where a LinkRefs is created, so adding one
        /// here also means setting it at the end of LinkPages.
        /// </summary>
        public required Transform useLinkPage, createLinkPage;
        public required UseLinkPage useLink;
        public required CreateLinkPage createLink;
        /// <summary>The templates of the link's alert and of the author-reward popup; kept inactive.</summary>
        public required GameObject linkAlert, rewardsPopup;
    }

    /// <summary>
    /// The templates are built before the pages because the use-link page takes the alert as its
    /// prefab. The parent made here is inactive, which hides both templates without touching their
    /// own flags.
    /// </summary>
    private static void LinkPages(Parts p)
    {
        var templates = UIFactory.Element("Link Templates", p.canvas.Transform, Vector2.One);
        templates.GameObject.SetActive(false);
        var alert = LinkAlertTemplate(p, templates.Transform);
        var rewards = RewardsPopupTemplate(p, templates.Transform);

        // the use-link page: a code typed or pasted
        Header(p, p.useLinkPage, "Use a link", () => p.subRouter.ActivatePage(p.home));
        var column = FormCard(p.useLinkPage, "Code Card", 360);
        Paragraph(column.Transform, "Type or paste the code or the address of a link challenge", 64);
        var input = Theme.Field(column.Transform, "Code", "Code or address", new Vector2(FORM_WIDTH, Theme.FIELD_HEIGHT));
        // The column lays out this holder of fixed height, not the label inside it, so the Open
        // button below does not move when the message is empty or hidden.
        var holder = UIFactory.Element("Message Holder", column.Transform, new Vector2(FORM_WIDTH, 56));
        var message = Theme.Label(holder.Transform, "Message", "", Theme.SMALL, new Vector2(FORM_WIDTH, 56), color: Theme.Danger, translate: false);
        var open = Theme.Button(column.Transform, "Open", "Open", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.PRIMARY);
        var use = p.useLinkPage.GameObject.AddComponent<UseLinkPage>();
        use.input = input;
        use.validate = open;
        use.errorMessage = message;
        use.linkAlertPrefab = alert;
        use.back = () => p.subRouter.ActivatePage(p.home);

        // the link-creation page: the map, the challenge's message, and an administrator's coins and limit
        Header(p, p.createLinkPage, "Share a map", () => MenuPages.Of(p.world)?.Back());
        var card = FormCard(p.createLinkPage, "Link Card", 500);
        // FormCard returns the inner column, so the card itself is moved through the column's
        // parent.
        card.ParentRectTransform!.AnchoredPosition = new Vector2(0, -30);
        var mapName = Theme.Label(card.Transform, "Map Name", "", Theme.HEADING, new Vector2(FORM_WIDTH, 48), translate: false, wrap: false);
        var text = Theme.Field(card.Transform, "Message", "Your message", new Vector2(FORM_WIDTH, 84));
        // The message field is 84 high, and wrapping lets a long message use that height instead
        // of running on in one line.
        if (text.textComponent is { } t) t.wrap = true;
        var admin = UIFactory.Element("Admin", card.Transform, new Vector2(FORM_WIDTH, Theme.FIELD_HEIGHT));
        Theme.Row(admin.GameObject, Theme.M);
        // Each field takes half of what the gap leaves, so the pair fills the form exactly: 2 *
        // (FORM_WIDTH - M) / 2 + M = FORM_WIDTH. Both accept whole numbers only.
        var coins = Theme.Field(admin.Transform, "Coins", "Coin reward", new Vector2((FORM_WIDTH - Theme.M) / 2, Theme.FIELD_HEIGHT), ContentType.INTEGER_NUMBER);
        var limit = Theme.Field(admin.Transform, "Usage Limit", "Usage limit", new Vector2((FORM_WIDTH - Theme.M) / 2, Theme.FIELD_HEIGHT), ContentType.INTEGER_NUMBER);
        var status = Theme.Label(card.Transform, "Status", "", Theme.SMALL, new Vector2(FORM_WIDTH, 44), color: Theme.Danger, translate: false);
        var create = Theme.Button(card.Transform, "Create the link", "Create the link", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.PRIMARY);
        var copy = Theme.Button(card.Transform, "Copy the link", "Copy the link", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT));
        var back = Theme.Button(card.Transform, "Back", "Back", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.GHOST);
        var page = p.createLinkPage.GameObject.AddComponent<CreateLinkPage>();
        page.mapName = mapName;
        page.message = text;
        page.adminCoinRewards = coins;
        page.adminUsageLimit = limit;
        page.status = status;
        page.validate = create;
        page.buttonCopyToClipboard = copy;
        page.goBack = back;
        // Comparing with true covers two cases at once: no MenuPages in the world gives null, and
        // a Back that did nothing gives false. In both, the home page is activated directly, so
        // the button still leads somewhere.
        page.back = () => { if (MenuPages.Of(p.world)?.Back() != true) p.subRouter.ActivatePage(p.home); };
        // There is nothing to copy before a link has been created, so this button starts hidden.
        copy.GameObject.SetActive(false);
        // The page gets the row that holds both fields, besides the fields themselves, so one
        // SetActive shows or hides the pair.
        page.adminInputs = admin.GameObject;
        admin.GameObject.SetActive(false);

        p.links = new LinkRefs { useLinkPage = p.useLinkPage, createLinkPage = p.createLinkPage, useLink = use, createLink = page, linkAlert = alert, rewardsPopup = rewards };
        // an incoming link finds the page here while the menu stands
        p.setup.assets.useLinkPage.Value = p.useLinkPage.GameObject;
    }

    /// <summary>A panel of the carousel: the theme's card over the carousel's frame, its children in a column.</summary>
    private static (RectTransform root, RectTransform column) AlertPanel(Transform parent, string name)
    {
        // The root carries the panel's size and later its page component. The card is created with
        // no size and stretched over the root, so resizing the root resizes the whole panel.
        var root = UIFactory.Element(name, parent, AlertPanelSize);
        var card = Theme.Card(root.Transform, "Card", Vector2.Zero);
        card.RectTransform.Stretch();
        var column = Theme.Fill("Column", card.Transform, 24, 16, 24, 16);
        var layout = Theme.Column(column.GameObject, Theme.S, TextAnchor.UPPER_CENTER);
        // Children keep the width they were created with; otherwise the column would set it, and
        // the Play button, 300 wide, would lose its size.
        layout.childControlWidth = false;
        return (root, column);
    }

    /// <summary>
    /// The width inside a panel: AlertPanelSize.X of 580 less the column's insets of 24 at each
    /// side gives 532. Change the three together.
    /// </summary>
    private const float ALERT_WIDTH = 532f;
    private const int HEADING_MIN_SIZE = 11;

    /// <summary>
    /// Builds the panel that a copied alert shows, with its texts empty until the page component
    /// fills them.
    /// </summary>
    private static GameObject LinkAlertTemplate(Parts p, Transform templates)
    {
        var (root, column) = AlertPanel(templates, "Link Alert");
        var title = Theme.Label(column.Transform, "Title", "", Theme.TITLE - 6, new Vector2(ALERT_WIDTH, 48), translate: false, wrap: false);
        // the creator's message: another player's text, shown as it is
        var message = Theme.Label(column.Transform, "Message", "", Theme.BODY, new Vector2(ALERT_WIDTH, 84), color: Theme.TextMuted, translate: false);
        var reward = UIFactory.Element("Reward", column.Transform, new Vector2(ALERT_WIDTH, 44));
        Theme.Row(reward.GameObject, Theme.S);
        Theme.Icon(reward.Transform, "Coin", Theme.CoinSprite, Theme.Gold, 30);
        var coins = Theme.Label(reward.Transform, "Coins", "", Theme.HEADING, new Vector2(120, 44), TextAnchor.MIDDLE_LEFT, Theme.Gold, translate: false, wrap: false);
        var mapName = Theme.Label(column.Transform, "Map Name", "", Theme.BODY, new Vector2(ALERT_WIDTH, 40), translate: false, wrap: false);
        var play = Theme.Button(column.Transform, "Play", "Play", new Vector2(300, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.PRIMARY);
        // The component goes on the root, not on the column, because the preview looks for it on
        // the copied root and assumes it is there.
        var page = root.GameObject.AddComponent<DeepLinkAlertPage>();
        page.title = title;
        page.message = message;
        page.rewards = coins;
        page.mapName = mapName;
        page.playMap = play;
        page.persistentInfos = p.setup.assets.persistentInfos;
        page.runtimeMaps = p.setup.assets.runtimeMapList;
        page.errorColor = Theme.Danger;
        return root.GameObject;
    }

    /// <summary>
    /// The heading and the row template come from the same RewardRowParts, which keeps the
    /// heading's words above the cells they name. Rows are not made here: the popup gets the row
    /// template and the container to put copies in.
    /// </summary>
    private static GameObject RewardsPopupTemplate(Parts p, Transform templates)
    {
        var (root, column) = AlertPanel(templates, "Rewards Popup");
        Theme.Label(column.Transform, "Title", "Your maps earned you coins", Theme.TITLE - 6, new Vector2(ALERT_WIDTH, 44));
        var total = UIFactory.Element("Total", column.Transform, new Vector2(ALERT_WIDTH, 48));
        Theme.Row(total.GameObject, Theme.S);
        Theme.Icon(total.Transform, "Coin", Theme.CoinSprite, Theme.Gold, 34);
        var count = Theme.Label(total.Transform, "Count", "0", Theme.TITLE - 4, new Vector2(140, 48), TextAnchor.MIDDLE_LEFT, Theme.Gold, translate: false, wrap: false);
        // One group on this row covers both the coin and the number, so an alpha set on it applies
        // to the two together.
        var group = total.GameObject.AddComponent<CanvasGroup>();

        // The name matters: RewardRowParts recognises the heading by it and then leaves out the
        // watch button, hence the discarded last result.
        RewardRowParts(column.Transform, "Heading", out var hName, out var hReplays, out var hCoins, out _);
        hName.Value = "Map";
        hReplays.Value = "New replays";
        hCoins.Value = "Coins earned";
        // RewardRowParts creates its labels untranslated, as rows hold players' map names. These
        // three are fixed words, so they are put up for translation here, after their text has
        // been set.
        foreach (var h in new[] { hName, hReplays, hCoins })
        {
            h.Color = Theme.TextMuted;
            Theme.Translate(h);
        }
        // The view clips what goes past 150. Rows are 38 high with gaps of 4, so three take 122
        // and fit, while a fourth brings the total to 164 and is cut at the bottom.
        var view = UIFactory.Element("Rows View", column.Transform, new Vector2(ALERT_WIDTH, 150));
        view.GameObject.AddComponent<RectMask2D>();
        var rows = UIFactory.Element("Rows", view.Transform, new Vector2(ALERT_WIDTH, 150));
        Theme.Column(rows.GameObject, 4, TextAnchor.UPPER_CENTER).childControlWidth = false;

        // The template hangs from the root, outside the column, so the column's layout gives it no
        // space.
        var rowTemplate = RewardRowParts(root.Transform, "Row Template", out var name, out var replays, out var coins, out var watch);
        // It needs its own inactive flag, because the root above it is activated when a popup is
        // shown.
        rowTemplate.GameObject.SetActive(false);
        var refs = rowTemplate.GameObject.AddComponent<MapReplayButtonUIRefs>();
        refs.button = watch;
        refs.mapName = name;
        refs.numberOfReplays = replays;
        refs.coinsEarned = coins;

        var counter = root.GameObject.AddComponent<RewardCount>();
        counter.earningsCanvasGroup = group;
        // The counter and the popup are given the same label, so a change to how one writes the
        // total must suit the other.
        counter.earningsScore = count;
        var popup = root.GameObject.AddComponent<MapsReplayPopup>();
        popup.mapReplayPrefab = rowTemplate.GameObject;
        popup.mapReplayContainer = rows.Transform;
        popup.totalRewards = count;
        popup.rewardCount = counter;
        popup.runtimeReplayList = p.setup.runtimeReplayList;
        popup.runtimeMapList = p.setup.assets.runtimeMapList;
        popup.persistentInfos = p.setup.assets.persistentInfos;
        return root.GameObject;
    }

    /// <summary>A row of the reward popup: the map's name, its new replays, its coins and the watch button.</summary>
    private static RectTransform RewardRowParts(Transform parent, string rowName, out Text name, out Text replays, out Text coins, out Button? watch)
    {
        // The cells take 160 + 110 + 110 + 120 = 500 of the 532 available, which leaves 32 for the
        // three gaps between them. Widening a cell means narrowing another.
        var row = UIFactory.Element(rowName, parent, new Vector2(ALERT_WIDTH, 38));
        Theme.Row(row.GameObject, Theme.S);
        // a player's map name: shown as it is
        name = Theme.Label(row.Transform, "Map Name", "", Theme.SMALL, new Vector2(160, 38), TextAnchor.MIDDLE_LEFT, translate: false, wrap: false);
        replays = Theme.Label(row.Transform, "Replays", "", Theme.SMALL, new Vector2(110, 38), translate: false, wrap: false);
        coins = Theme.Label(row.Transform, "Coins", "", Theme.SMALL, new Vector2(110, 38), color: Theme.Gold, translate: false, wrap: false);
        // The row's name chooses between the two forms. A heading may shrink its text further and
        // has no button; any other name gives a normal row with one.
        bool heading = rowName == "Heading";
        // the heading's words are long in some languages ("Coins earned" in Arabic): they may shrink further
        if (heading)
            foreach (var t in new[] { name, replays, coins }) t.minSize = HEADING_MIN_SIZE;
        // Null is what a heading returns. Instead of the button it gets an empty gap of the same
        // 120 width, so its three words stay aligned with the cells of the rows below.
        watch = null;
        // "Watch" is a long word in some languages ("Смотреть")
        if (!heading) watch = Theme.Button(row.Transform, "Watch", "Watch", new Vector2(120, 34), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        else UIFactory.Element("Gap", row.Transform, new Vector2(120, 34));
        return row;
    }

    /// <summary>The map the creation page shows for "--page create-link": the first official one.</summary>
    private static Map? PreviewMap(Parts p) => p.setup.officialSeries.FirstOrDefault(s => s.maps.Length > 0)?.maps[0];

    /// <summary>Sample rewards of two maps for "--page rewards": nothing can be collected from them.</summary>
    public static MapsReplayPopup PreviewRewards(World world, GameObject template, IReadOnlyList<string> names)
    {
        // Works on a copy, so the template stays empty for later popups. The template must have a
        // MapsReplayPopup on its root, as RewardsPopupTemplate gives it; the result is used
        // without a null check.
        var go = EngineObject.Instantiate(template);
        go.SetActive(true);
        var popup = go.GetComponent<MapsReplayPopup>()!;
        // Each map gets two coins more than the one before, which makes the rows easy to tell
        // apart: two names give 5 and 7 coins, plus one special coin each.
        int coins = 5;
        foreach (var n in names)
        {
            popup.AddReplays(new Map { name = n, pendingCoins = coins, pendingSpecialCoins = 1 });
            coins += 2;
        }
        // The rows are added before the panel goes to the carousel. In a world without one, the
        // popup is still filled and returned.
        MultipleAlerts.Of(world)?.SetAlerts(new[] { go });
        return popup;
    }

    /// <summary>
    /// LinkPages must have run before this, since p.links is used without a check. The two pages
    /// are added in every case, the two previews only when there is a carousel to show them in.
    /// </summary>
    private static void RegisterLinkPages(Parts p, MenuPages pages, Action<Transform> showMenu, Transform[] shared)
    {
        var links = p.links!;
        pages.Add(new MenuPages.Page { name = USE_LINK, root = links.useLinkPage, open = () => showMenu(links.useLinkPage), parent = HOME, shared = shared });
        pages.Add(new MenuPages.Page
        {
            name = CREATE_LINK,
            root = links.createLinkPage,
            open = () =>
            {
                // opened by name (the command line), it shows the first official map
                if (links.createLink.m is null && PreviewMap(p) is { } m) links.createLink.SetLink(m);
                // When no official series has a map, none is chosen above and the page opens all
                // the same.
                showMenu(links.createLinkPage);
            },
            parent = HOME,
            shared = shared,
        });
        var carousel = MultipleAlerts.Of(p.world);
        // Leaving here means that the two popup names are not registered at all, while the two
        // pages above already are.
        if (carousel is null || carousel.Transform.ChildCount == 0) return;
        // each preview is the page while its panel shows in the carousel
        void Preview(string name, GameObject template, string parent, Func<Transform> show)
        {
            // Declared apart from its assignment because the open lambda captures it: by the time
            // a preview is opened, it holds the page that Add returned. Opening then replaces the
            // page's root, at first the template, with the new copy.
            MenuPages.Page? page = null;
            page = pages.Add(new MenuPages.Page
            {
                name = name,
                root = template.Transform,
                popup = true,
                parent = parent,
                open = () => page!.root = show(),
                back = () =>
                {
                    // A preview is a panel in the carousel, not a page that showMenu switched to,
                    // so going back only has to hide the carousel.
                    carousel.Hide();
                    return true;
                },
            });
        }
        Preview(LINK_ALERT, links.linkAlert, USE_LINK, () =>
        {
            // A new copy is made at each opening and filled before the carousel gets it. Its
            // transform is returned to become the page's root.
            var go = EngineObject.Instantiate(links.linkAlert);
            go.SetActive(true);
            go.GetComponent<DeepLinkAlertPage>()!.DebugSetLink();
            carousel.SetAlerts(new[] { go });
            return go.Transform;
        });
        Preview(REWARDS, links.rewardsPopup, HOME, () =>
        {
            // The maps of all series are joined in order before two are taken, so a first series
            // with a single map is completed by the next one. A map without a name gives an empty
            // string.
            var names = p.setup.officialSeries.SelectMany(s => s.maps).Take(2).Select(m => m.name ?? "").ToList();
            // The made-up names serve only when there is no official map at all; a single map
            // gives a single row.
            if (names.Count == 0) names = new List<string> { "Vornak", "Vornak 2" };
            // PreviewRewards hands its copy to the carousel itself, so there is no SetAlerts here
            // as there is for the alert.
            return PreviewRewards(p.world, links.rewardsPopup, names).Transform;
        });
    }

    /// <summary>Opens the link-creation page on <paramref name="map"/>, back leading to the page shown now.</summary>
    public static void ShareMap(World world, Map map)
    {
        var pages = MenuPages.Of(world);
        var page = pages?.Find(CREATE_LINK);
        // Sharing needs the menu's pages, the creation page among them and its component on the
        // root. If any is missing, the player is told and nothing else changes.
        if (pages is null || page is null || page.root.GameObject.GetComponent<CreateLinkPage>() is not { } create)
        {
            SceneLoads.SayNotAvailable(world);
            return;
        }
        // Read before the creation page opens, while the current page is still the one the player
        // shared from.
        string? from = pages.Current?.name;
        // If the creation page is already shown, taking it as its own parent would make back lead
        // to itself, so home is used, as when no page is current. Shared from the use-link page,
        // back returns there. The parent stays set on the registered page until the next call.
        page.parent = from is null || from == CREATE_LINK ? HOME : from;
        // The map is given before opening, because the page's open handler falls back to the first
        // official map when it finds none.
        create.SetLink(map);
        pages.Open(CREATE_LINK);
    }
}
