/*
 * Builds one menu page entirely in code and hands its widgets to an OfficialsLevelsPage component.
 * OfficialsPage lays out the header, the band with its sideways scroll and the two arrows, then
 * calls LevelCard twice, once for each kind of card. The title, the message and the row of cards
 * are left empty here, and the arrows get no click handler here: the component receives them all,
 * along with the series and map list. The finished component is stored in p.officials, on the
 * Parts object that carries the menu's pieces between the building steps.
 */
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.UI;

namespace Vornak.Content;

// The official levels page: the series' title and message, arrows to the other series, and the row of cards.
public static partial class MenuScene
{
    /// <summary>
    /// Eight cards take 8 * 104 + 7 * 12 = 916, which fits the 960 left in the band's view (1120
    /// less 80 at each side); a ninth makes 1032 and needs scrolling.
    /// </summary>
    public const float LEVEL_CARD_WIDTH = 104f, LEVEL_CARD_HEIGHT = 140f, LEVEL_CARD_SPACING = 12f;

    private static void OfficialsPage(Parts p)
    {
        // The lambda reads p.play when the player goes back, not now, so that page need not be
        // built before this one.
        var title = Header(p, p.officialsPage, "", () => p.subRouter.ActivatePage(p.play));
        title.GameObject.Name = "Serie Title";
        var message = Theme.Label(p.officialsPage, "Serie Message", "", Theme.BODY, new Vector2(860, 64), color: Theme.TextMuted);
        Place(message, new Vector2(0.5f, 1f), new Vector2(0, -100));

        var band = Theme.Card(p.officialsPage, "Levels Band", new Vector2(1120, 230), Theme.SurfaceSunken);
        Place(band, new Vector2(0.5f, 0.5f), new Vector2(0, -40));
        var scroll = band.GameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        // The side insets of 80 keep the cards clear of the arrows: each arrow is 56 wide and set
        // 14 in from the edge, so it ends at 70, and the mask below clips the cards 10 short of
        // it.
        var view = Theme.Fill("View", band.Transform, 80, 20, 80, 20);
        view.GameObject.AddComponent<RectMask2D>();
        // the row starts at the start of the reading order: its place mirrors, and its cards run the other way
        var row = UIFactory.Element("Levels", view.Transform, new Vector2(0, LEVEL_CARD_HEIGHT));
        // Both anchors and the pivot lie on the left edge, so the row grows to the right as cards
        // widen it and its first card keeps its place.
        row.AnchorMin = new Vector2(0f, 0f);
        row.AnchorMax = new Vector2(0f, 1f);
        row.Pivot = new Vector2(0f, 0.5f);
        Theme.Row(row.GameObject, LEVEL_CARD_SPACING, TextAnchor.MIDDLE_CENTER);
        MirrorInRightToLeft.Place(row);
        row.GameObject.AddComponent<CenteredScrollContent>().view = view;
        scroll.viewport = view;
        scroll.content = row;

        // the series run in the reading order: the arrows swap sides and directions right to left
        var previous = Theme.IconButton(band.Transform, "Previous", Theme.Chevron(Theme.Direction.LEFT), 56f, Theme.ButtonStyle.SECONDARY);
        Place(previous, new Vector2(0f, 0.5f), new Vector2(14, 0));
        Theme.PointsAlongReading(previous, Theme.Chevron(Theme.Direction.RIGHT));
        var next = Theme.IconButton(band.Transform, "Next", Theme.Chevron(Theme.Direction.RIGHT), 56f, Theme.ButtonStyle.SECONDARY);
        Place(next, new Vector2(1f, 0.5f), new Vector2(-14, 0));
        Theme.PointsAlongReading(next, Theme.Chevron(Theme.Direction.LEFT));

        var hint = Theme.Label(p.officialsPage, "Hint", "Solve a level to open the next one", Theme.SMALL, new Vector2(700, 32), color: Theme.TextMuted);
        Place(hint, new Vector2(0.5f, 0.5f), new Vector2(0, -190));

        // the card templates sit inactive in the scene: the page copies them
        var templates = UIFactory.Element("Card Templates", p.officialsPage, Vector2.One);
        // The holder is inactive, not the cards: their own active flags are left alone, and they
        // stay hidden only while they are under this parent.
        templates.GameObject.SetActive(false);
        var unlocked = LevelCard(templates.Transform, true);
        var locked = LevelCard(templates.Transform, false);

        var page = p.officialsPage.GameObject.AddComponent<OfficialsLevelsPage>();
        page.officialLevels = p.setup.officialSeries;
        page.persistentInfos = p.setup.assets.persistentInfos;
        page.runtimeMapList = p.setup.assets.runtimeMapList;
        page.unlockedLevelPrefab = unlocked;
        page.lockedLevelPrefab = locked;
        page.levelsParent = row;
        page.view = view;
        page.scrollLevels = scroll;
        page.title = title;
        page.teaserMessage = message;
        page.previous = previous;
        page.next = next;
        p.officials = page;
    }

    /// <summary>
    /// The two kinds differ in more than looks: a locked card has neither a Button nor a
    /// UIOfficialLevelRefs, so code that copies one must not expect them.
    /// </summary>
    private static GameObject LevelCard(Transform parent, bool open)
    {
        // a playable card is a button: its colour is the button's tint over white
        var card = Theme.Card(parent, open ? "Unlocked Level" : "Locked Level", new Vector2(LEVEL_CARD_WIDTH, LEVEL_CARD_HEIGHT),
            open ? Color.White : new Color(0.10f, 0.12f, 0.19f, 1f));
        if (!open)
        {
            card.raycastTarget = false;
            var icon = Theme.Icon(card.Transform, "Lock", Theme.LockSprite, new Color(0.45f, 0.50f, 0.64f), 44);
            Place(icon, new Vector2(0.5f, 0.5f), new Vector2(0, 8));
            return card.GameObject;
        }
        card.raycastTarget = true;
        var button = card.GameObject.AddComponent<Button>();
        button.targetGraphic = card;
        // Starting from the defaults keeps a valid value in whatever is not set below. Selected
        // and highlighted share a colour, so a card reached by keyboard looks like one under the
        // pointer.
        var colors = ColorBlock.Default;
        colors.normalColor = Theme.SurfaceRaised;
        colors.highlightedColor = Theme.SecondaryHover;
        colors.selectedColor = Theme.SecondaryHover;
        colors.pressedColor = Theme.SecondaryPressed;
        button.colors = colors;
        var number = Theme.Label(card.Transform, "Number", "", Theme.TITLE + 4, new Vector2(100, 64), translate: false, wrap: false);
        Place(number, new Vector2(0.5f, 1f), new Vector2(0, -18));
        var stars = Theme.StarWidget(card.Transform, "Stars", 26f, spacing: 3f);
        Place(stars, new Vector2(0.5f, 0f), new Vector2(0, 22));
        var refs = card.GameObject.AddComponent<UIOfficialLevelRefs>();
        refs.button = button;
        refs.lvlNumber = number;
        refs.stars = stars;
        return card.GameObject;
    }
}
