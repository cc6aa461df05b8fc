/*
 * Builds the two map-list pages of the menu, each a grid of cards under a heading, and leaves
 * their MapListPage components in the shared Parts for the rest of the scene build. CommunityPage
 * and MyMapsPage go the same way: MapCard makes an inactive card template, CardList makes the
 * scrolling list round it and returns the page component, and the builder then sets what differs
 * between the two. The community page gets a filter fed by its search panel, the own page gets
 * callbacks for sharing, editing and rewards. Both builders run before the routers and link pages
 * exist, so their handlers read those from Parts when they fire.
 */
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Content;

// The community page (the search panel over a scrolling grid of cards) and the page of the player's own maps.
public static partial class MenuScene
{
    /// <summary>
    /// The list's width follows from these in CardList, so a wider card or another column widens
    /// the whole band: three community cards need 1038 units and two own cards 1044, which keeps
    /// the two pages nearly the same width.
    /// </summary>
    public const float MAP_CARD_WIDTH = 330f, MAP_CARD_HEIGHT = 150f, OWN_CARD_WIDTH = 504f, OWN_CARD_HEIGHT = 216f, MAP_CARD_SPACING = 12f;

    /// <summary>The search modes' names, in mode order.</summary>
    public static readonly string[] SearchModeNames = { "Map name", "Author", "Popularity", "Difficulty", "Moves", "Price", "Size", "Newest" };

    /// <summary>The publish states' names, by state.</summary>
    public static readonly string[] PublishStateNames = { "Not published", "Published for PvP", "Published" };

    /// <summary>
    /// Leaves its result in p.community. The panel is put together first because the filter needs
    /// its buttons, fields and sliders, and the list needs the filter and the search button.
    /// </summary>
    private static void CommunityPage(Parts p)
    {
        // The lambda holds p and not the router: p.subRouter is still null while this runs and is
        // set later in Build.
        Header(p, p.communityPage, "Community maps", () => p.subRouter.ActivatePage(p.play));

        // raised, so the dark name fields stand out on it
        var panel = Theme.Card(p.communityPage, "Search Panel", new Vector2(Theme.PAGE_WIDTH, 122), Theme.Surface);
        Place(panel, new Vector2(0.5f, 1f), new Vector2(0, -96));
        var modes = Theme.Element("Modes", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(Theme.PAGE_WIDTH - 24, 44));
        Theme.Row(modes.GameObject, 6f);
        // A button's index is its search mode, since the array is filled in the order of
        // SearchModeNames. The radio group's selection below is such an index too.
        var buttons = new Button[SearchModeNames.Length];
        for (int i = 0; i < buttons.Length; i++)
            buttons[i] = Theme.Button(modes.Transform, SearchModeNames[i], SearchModeNames[i], new Vector2(120, 42), Theme.ButtonStyle.SECONDARY, Theme.SMALL);

        var row = Theme.Element("Value", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(Theme.PAGE_WIDTH - 24, 52));
        Theme.Row(row.GameObject, Theme.M);
        var label = Theme.Label(row.Transform, "Mode", "", Theme.BODY, new Vector2(200, 48), TextAnchor.MIDDLE_LEFT, Theme.TextMuted, wrap: false);
        // Both fields are 440 wide, the same as a slider's row, so whichever input a mode shows
        // takes the same room between the label and the order button.
        var nameField = Theme.Field(row.Transform, "Map Name", "Map name", new Vector2(440, Theme.FIELD_HEIGHT - 4));
        var authorField = Theme.Field(row.Transform, "Author Name", "Author name", new Vector2(440, Theme.FIELD_HEIGHT - 4));
        // the range modes' bounds: popularity in votes, difficulty as the failed share, then moves, price, size
        var sliders = new[]
        {
            SearchSlider(row.Transform, "Popularity", -50, 500, 0, false),
            SearchSlider(row.Transform, "Difficulty", 0, 1, 0.5f, false),
            SearchSlider(row.Transform, "Moves", 1, 200, 10, true),
            SearchSlider(row.Transform, "Price", 0, 2000, 50, true),
            SearchSlider(row.Transform, "Size", 1, 400, 20, true),
        };
        var order = Theme.IconButton(row.Transform, "Order", Theme.Chevron(Theme.Direction.DOWN), 48f, Theme.ButtonStyle.SECONDARY);
        var toggle = order.GameObject.AddComponent<ButtonToggle>();
        // This relies on the icon button having a child named "Icon" with an Image on it. Without
        // one the build stops here with a null reference.
        var orderIcon = order.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;
        toggle.buttonImage = orderIcon;
        // Hovering keeps the chevron that points down, so the icon turns only when the order is
        // really toggled.
        toggle.defaultSprite = toggle.hoverSprite = Theme.Chevron(Theme.Direction.DOWN);
        toggle.toggledSprite = Theme.Chevron(Theme.Direction.UP);
        var searchButton = Theme.Button(row.Transform, "Search", "Search", new Vector2(170, 48), Theme.ButtonStyle.PRIMARY);

        // the page opens on the newest maps
        var radio = modes.GameObject.AddComponent<RadioButtonsWithButtons>();
        // The buttons are created as secondary ones, and the radio group gets the colours that
        // mark the chosen mode, so the selection shows in colour alone.
        radio.buttons = buttons;
        radio.selectedColor = Theme.Accent;
        radio.notSelectedColor = Theme.Secondary;
        radio.currentSelection = CommunityMapsFilter.CREATION_TIME;
        var filter = panel.GameObject.AddComponent<CommunityMapsFilter>();
        filter.filterType = radio;
        filter.dropDownLabel = label;
        filter.order = toggle;
        // Both arrays follow the mode order: the fields belong to modes 0 and 1, the sliders to
        // modes 2 to 6, and "Newest", mode 7, has no input. A new mode in the middle of
        // SearchModeNames has to be matched here.
        filter.textInputs = new[] { nameField, authorField };
        filter.sliders = sliders;

        // The list starts 230 below the page's top: the search panel begins at 96 and is 122 high,
        // so it ends at 218 and leaves a gap of 12.
        var page = CardList(p, p.communityPage, "Community", MapCard(p.communityPage, own: false), MAP_CARD_WIDTH, MAP_CARD_HEIGHT, 3, -230);
        page.isOwnMaps = false;
        page.filter = filter;
        page.search = searchButton;
        // Enter in either field starts the same search. The submitted text is ignored here because
        // the page has the fields through its filter.
        nameField.onSubmit.AddListener(_ => page.RunSearch());
        authorField.onSubmit.AddListener(_ => page.RunSearch());
        p.community = page;
    }

    /// <summary>
    /// Leaves its result in p.myMaps. It has no search panel, so its list starts higher than the
    /// community's and its filter is not set here.
    /// </summary>
    private static void MyMapsPage(Parts p)
    {
        Header(p, p.myMapsPage, "My maps", () => p.subRouter.ActivatePage(p.home));
        var all = Theme.Button(p.myMapsPage, "All Maps", "All maps", new Vector2(170, 44), Theme.ButtonStyle.GHOST, Theme.SMALL);
        // Lines the button's right edge up with the centred page column, taking the page as 1280
        // wide: a column of 1080 would put it 100 in from the right. It is 44 high from 106 down,
        // so it ends at 150, just above the list at 152.
        Place(all, new Vector2(1f, 1f), new Vector2(-(1280 - Theme.PAGE_WIDTH) / 2f, -106));
        // Starts hidden and has no click handler here. The page gets it as adminShowAll, and
        // showing it is left to that page.
        all.GameObject.SetActive(false);
        var page = CardList(p, p.myMapsPage, "Own", MapCard(p.myMapsPage, own: true), OWN_CARD_WIDTH, OWN_CARD_HEIGHT, 2, -152);
        page.isOwnMaps = true;
        page.adminShowAll = all;
        // a card's share makes a link challenge of its map on the link page
        page.shareMap = m => ShareMap(p.world, m);
        // Menu and MenuPages sit on the same object, so the page table leads to the menu. When
        // either is missing the answer is false, meaning that no editor was opened.
        page.openEditor = m => MenuPages.Of(p.world)?.GetComponent<Menu>()?.OpenEditor(m) ?? false;
        // the rewards the service put aside on the maps shown, in one popup
        page.OwnMapsShown += shown =>
        {
            // p.links is filled after this page is built, so it is looked up on each event.
            // Without links or a rewards popup the event passes with nothing shown.
            if (p.links?.rewardsPopup is { } template) MapsReplayPopup.CheckUserNotification(p.world, shown.runtimeMapList.maps, template);
        };
        p.myMaps = page;
    }

    /// <summary>
    /// Returns the slider, but what is hidden is the row around it, which also holds the number. To
    /// show the input, activate the slider's parent, because the slider's own object is active
    /// already.
    /// </summary>
    private static Slider SearchSlider(Transform parent, string name, float min, float max, float value, bool whole)
    {
        // The row's 440 hold the slider's 340 at the left and the number's 90 at the right, which
        // leaves 10 between them.
        var rowRt = UIFactory.Element(name + " Row", parent, new Vector2(440, 48));
        var slider = UIFactory.CreateSlider(rowRt.Transform, new Vector2(340, 28), min, max, value);
        slider.GameObject.Name = name;
        // The start values given for whole-number modes (10, 50 and 20) are whole already, so
        // turning this on after the slider is made doesn't move the handle.
        slider.wholeNumbers = whole;
        Place(slider, new Vector2(0f, 0.5f), Vector2.Zero);
        var shown = Theme.Label(rowRt.Transform, "Value", "", Theme.BODY, new Vector2(90, 40), TextAnchor.MIDDLE_RIGHT, Theme.TextColor, translate: false, wrap: false);
        Place(shown, new Vector2(1f, 0.5f), Vector2.Zero);
        var text = slider.GameObject.AddComponent<SliderTextValue>();
        text.value = shown;
        // The shown number rounds just when the slider itself steps in whole numbers, so a
        // difficulty of 0.5 isn't shown as a rounded integer.
        text.roundToInt = whole;
        rowRt.GameObject.SetActive(false);
        return slider;
    }

    /// <summary>The scrolling grid of cards under a page's heading (from <paramref name="top"/> down), its status line and the next-page button.</summary>
    private static MapListPage CardList(Parts p, Transform pageRoot, string name, GameObject template, float cardWidth, float cardHeight, int columns, float top)
    {
        // Cards, the gaps between them, and 24 for the edges: 6 of view inset and 6 of grid
        // padding on both sides. Three cards of 330 give 990 + 24 + 24 = 1038. Change the insets
        // below and this 24 together, or the last column no longer fits.
        float width = columns * cardWidth + (columns - 1) * MAP_CARD_SPACING + 24;
        var band = Theme.Panel(pageRoot, name + " List", Theme.SurfaceSunken, new Vector2(width, 0));
        // The band takes pointer hits itself, so scrolling also works from the gaps between the
        // cards.
        band.raycastTarget = true;
        var rt = band.RectTransform;
        rt.AnchorMin = new Vector2(0.5f, 0f);
        rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        // The anchors stretch from bottom to top, so this height is added to the parent's. With
        // top at -230 the band is 306 shorter than the page: 230 above it and 76 below, where the
        // next-page button takes 18 to 66.
        rt.SizeDelta = new Vector2(width, top - 76);
        rt.AnchoredPosition = new Vector2(0, top);
        var scroll = band.GameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var view = Theme.Fill("View", band.Transform, 6, 6, 6, 6);
        // Clips the cards to the view, as the content grows taller than the band.
        view.GameObject.AddComponent<RectMask2D>();
        var content = UIFactory.Element("Cards", view.Transform, Vector2.Zero);
        // The content hangs from the view's top edge with its pivot there, so it grows downwards
        // as rows are added and the first row keeps its place.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        // the cards fill the reading order: right to left the first card is at the right
        var grid = Theme.Grid(content.GameObject, new Vector2(cardWidth, cardHeight), new Vector2(MAP_CARD_SPACING, MAP_CARD_SPACING), columns);
        grid.padding = new RectOffset(6, 6, 6, 6);
        // Takes the height from the grid's rows. Without it the content would stay at height zero
        // and there would be nothing to scroll.
        content.GameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PREFERRED_SIZE;
        scroll.viewport = view;
        scroll.content = content;

        // A child of the band and not of the content, so it stays in the middle while the list
        // scrolls and the grid doesn't lay it out as a card.
        var status = Theme.Label(band.Transform, "Status", "", Theme.BODY, new Vector2(width - 80, 80), TextAnchor.MIDDLE_CENTER, Theme.TextMuted);
        Place(status, new Vector2(0.5f, 0.5f), Vector2.Zero);
        status.GameObject.SetActive(false);
        var more = Theme.Button(pageRoot, "More", "More maps", new Vector2(220, 48));
        Place(more, new Vector2(0.5f, 0f), new Vector2(0, 18));

        // The template hangs on the page, outside the grid, so it takes up no cell.
        template.Transform.SetParent(pageRoot, false);
        // The pages' root is still inactive during the build, so these fields and the ones the
        // caller sets afterwards are in place before the page is first shown.
        var page = pageRoot.GameObject.AddComponent<MapListPage>();
        page.scrollContent = content;
        page.mapDescriptionPrefab = template;
        page.persistentInfos = p.setup.assets.persistentInfos;
        page.runtimeMapList = p.setup.assets.runtimeMapList;
        page.mainRouter = p.mainRouter;
        page.scroll = scroll;
        page.status = status;
        page.more = more;
        return page;
    }

    /// <summary>A map card's template (inactive): the community's compact card or the own card with its statistics and buttons.</summary>
    private static GameObject MapCard(Transform parent, bool own)
    {
        var size = own ? new Vector2(OWN_CARD_WIDTH, OWN_CARD_HEIGHT) : new Vector2(MAP_CARD_WIDTH, MAP_CARD_HEIGHT);
        var card = Theme.Card(parent, own ? "Own Map Card" : "Map Card", size, Theme.Surface);
        // Switched off before its parts are added. Copies start inactive as well and have to be
        // activated by whoever makes them.
        card.GameObject.SetActive(false);
        var refs = card.GameObject.AddComponent<UIMapRefs>();
        refs.mainImage = card;
        float inner = size.x - 2 * Theme.M;

        // 110 of the width stay free for the stars in the opposite corner. Names come from
        // players, so they are not run through translation.
        var name = Theme.Label(card.Transform, "Map Name", "", Theme.BODY + 2, new Vector2(inner - 110, 34), TextAnchor.MIDDLE_LEFT, Theme.TextColor, translate: false, wrap: false);
        Place(name, new Vector2(0f, 1f), new Vector2(Theme.M, -10));
        refs.mapName = name;
        var stars = Theme.StarWidget(card.Transform, "Stars", 24f, spacing: 3f);
        Place(stars, new Vector2(1f, 1f), new Vector2(-Theme.M, -16));
        refs.stars = stars;

        var owner = Theme.Label(card.Transform, "Owner", "", Theme.SMALL, new Vector2(inner, 28), TextAnchor.MIDDLE_LEFT, Theme.TextMuted, translate: false, wrap: false);
        Place(owner, new Vector2(0f, 1f), new Vector2(Theme.M, -44));
        refs.owner = owner;

        // price and moves side by side
        var facts = Theme.Element("Facts", card.Transform, new Vector2(0f, 0f), new Vector2(Theme.M, own ? 64 : 14), new Vector2(180, 40));
        Theme.Row(facts.GameObject, Theme.S, TextAnchor.MIDDLE_LEFT);
        var coin = Theme.Icon(facts.Transform, "Coin", Theme.CoinSprite, Theme.Gold, 24);
        refs.coinType = coin;
        // The icon starts as the first entry, the coin. Keep the coin at 0 and the gem at 1, since
        // the array carries no other mark of which is which.
        refs.coinSprite = new[] { Theme.CoinSprite, Theme.GemSprite };
        var price = Theme.Label(facts.Transform, "Price", "", Theme.BODY, new Vector2(64, 36), TextAnchor.MIDDLE_LEFT, Theme.TextColor, translate: false, wrap: false);
        refs.price = price;
        if (!own)
        {
            var movesIcon = Theme.Icon(facts.Transform, "Moves Icon", Theme.Chevron(Theme.Direction.RIGHT), Theme.TextMuted, 20);
            // The chevron stands for movement along the reading direction, so right to left it is
            // swapped for its mirror image.
            MirrorInRightToLeft.On(movesIcon.GameObject).MirroredSprite = Theme.Chevron(Theme.Direction.LEFT);
        }
        // On the community card the facts row lays this label out beside the price. On the own
        // card it hangs on the card itself and gets its place further down, as the last line of
        // the statistics.
        var moves = Theme.Label(own ? card.Transform : facts.Transform, "Moves", "", own ? Theme.SMALL : Theme.BODY, new Vector2(own ? 220 : 64, 30),
            TextAnchor.MIDDLE_LEFT, own ? Theme.TextMuted : Theme.TextColor, translate: false, wrap: false);
        refs.numberOfMoves = moves;

        var play = Theme.Button(card.Transform, "Play", "Play", new Vector2(own ? 104 : 110, 42), Theme.ButtonStyle.PRIMARY, Theme.SMALL);
        Place(play, new Vector2(1f, 0f), new Vector2(-Theme.M, 12));
        refs.playButton = play;
        refs.buttonImage = play.GetComponent<Image>();

        // The community card ends here, so its publish state, statistics and edit, share and
        // delete buttons are not set. Code that fills a card from UIMapRefs has to allow for that.
        if (!own) return card.GameObject;

        // the publish state: one chip per state, the router shows the map's
        var chips = Theme.Element("Published", card.Transform, new Vector2(1f, 1f), new Vector2(-Theme.M, -46), new Vector2(180, 26));
        var pages = new Transform[PublishStateNames.Length];
        // The index is the publish state, for the name, the colour and the router's page alike.
        // The chips are the size of their holder and share one spot, so just one may be shown at a
        // time.
        for (int i = 0; i < pages.Length; i++)
        {
            var chip = Theme.Panel(chips.Transform, PublishStateNames[i], i == 0 ? Theme.SurfaceSunken : i == 1 ? new Color(0.42f, 0.30f, 0.62f) : new Color(0.18f, 0.46f, 0.33f), new Vector2(180, 26));
            // taller than the chip: scripts with tall lines need the room
            Theme.Label(chip.Transform, "Label", PublishStateNames[i], Theme.CAPTION, new Vector2(172, 36), TextAnchor.MIDDLE_CENTER, Theme.TextColor, wrap: false);
            pages[i] = chip.Transform;
        }
        var router = chips.GameObject.AddComponent<PagesRouter>();
        router.pages = pages;
        refs.published = router;

        Text Stat(string statName, float y)
        {
            var s = Theme.Label(card.Transform, statName, "", Theme.SMALL, new Vector2(220, 26), TextAnchor.MIDDLE_LEFT, Theme.TextMuted, translate: false, wrap: false);
            Place(s, new Vector2(0f, 1f), new Vector2(Theme.M, y));
            return s;
        }
        // The lines are 26 high and 26 apart, from 44 to 148 below the top with the moves as the
        // fourth. The buttons start at 216 - 12 - 42 = 162, so a fifth line would run into them.
        refs.timesPlayed = Stat("Times Played", -44);
        refs.timesSucceded = Stat("Times Succeded", -70);
        refs.avgPlayTime = Stat("Avg Play Time", -96);
        Place(moves, new Vector2(0f, 1f), new Vector2(Theme.M, -122));
        // On the own card the facts move to the right edge below the publish chip, as the left
        // side is taken by the statistics.
        Place(facts, new Vector2(1f, 1f), new Vector2(-Theme.M, -80));
        facts.SizeDelta = new Vector2(100, 40);

        // Three buttons of 110 and two gaps have to fit into 360, and the row must end before the
        // play button, whose left edge is at 504 - 104 = 400 less the margin.
        var actions = Theme.Element("Actions", card.Transform, new Vector2(0f, 0f), new Vector2(Theme.M, 12), new Vector2(360, 42));
        Theme.Row(actions.GameObject, Theme.S, TextAnchor.MIDDLE_LEFT);
        refs.editButton = Theme.Button(actions.Transform, "Edit", "Edit", new Vector2(110, 42), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        refs.shareButton = Theme.Button(actions.Transform, "Share", "Share", new Vector2(110, 42), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        refs.deleteButton = Theme.Button(actions.Transform, "Delete", "Delete", new Vector2(110, 42), Theme.ButtonStyle.DANGER, Theme.SMALL);
        return card.GameObject;
    }
}
