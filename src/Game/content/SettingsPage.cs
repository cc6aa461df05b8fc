/*
 * Builds the settings page as a tree of objects and wires it up. Build makes an inactive root, a
 * column of four tabs and a card with one page per tab, and gives each page to the method for its
 * section. That method creates the widgets, then adds the component that runs the section and sets
 * its fields. Build connects tabs and pages through a router, activates the root once everything
 * is wired, and returns the main components in Refs. FrameRateLabel, added by the graphics
 * section, keeps its own text current.
 */
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Presentation;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Content;

/// <summary>
/// The settings page, in the menu and over play: the keys of the "Game" and "FlyingCamera" maps, the
/// language list, the graphics quality (picked, or chosen by the game from the frame rate) and muting.
/// </summary>
public static class SettingsPage
{
    /// <summary>
    /// Each of these serves as the name of a tab's object and as the text given to it, so rewording
    /// one also changes the name the object is found by.
    /// </summary>
    public const string CONTROLS = "Controls", LANGUAGE = "Language", GRAPHICS = "Graphics", SOUND = "Sound";
    public const string LET_THE_GAME_CHOOSE = "Let the game choose";
    public const string RESTART_NEEDED = "Restart the game to apply this quality in full";
    public const string PRESS_A_KEY = "Press a key or pad button (Escape cancels)";
    public const string CHANGE = "Change";
    public const string SOUND_ON = "Sound is on", SOUND_OFF = "Sound is off", UNMUTE = "Unmute";
    /// <summary>
    /// FrameRateLabel hands this to Translate together with the number, which takes the place of
    /// the marker; a reworded text must keep [[value]].
    /// </summary>
    public const string FRAME_RATE = "Frames per second: [[value]]";

    /// <summary>The parts tools and tests reach.</summary>
    public sealed class Refs
    {
        public required RectTransform root;
        public required RadioButtonsWithButtons sections;
        public required PagesRouter sectionRouter;
        public required KeyMapSettings keys;
        public required LanguageSettingsChoice languages;
        public required QualitySettingsChoice quality;
        public required AutoQualitySwitch autoQuality;
        public required MuteAudio mute;
    }

    private static void Place(Component c, Vector2 anchor, Vector2 position) => Theme.Place(c, anchor, position);

    /// <summary>
    /// Builds the page's body (1040 × 560) under <paramref name="parent"/>. <paramref name="close"/> is where
    /// saving or cancelling the keys leads; <paramref name="navigation"/>, when given, is kept from the keys
    /// while a new key is awaited.
    /// </summary>
    public static Refs Build(World world, Transform parent, GameAssets assets, InputActionAsset? controls, Action? close, MenuNavigation? navigation)
    {
        var root = Theme.Element("Settings Body", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Theme.PAGE_WIDTH, 560));
        // Components below are added first and given their fields afterwards. Under an active root
        // they could start with those fields still unset, so the root stays off until the wiring
        // is done.
        root.GameObject.SetActive(false);

        // the sections' tabs down the start side, the section beside them
        var tabs = Theme.Element("Sections", root.Transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(220, 4 * 56 + 3 * Theme.S));
        MirrorInRightToLeft.Place(tabs);
        Theme.Column(tabs.GameObject, Theme.S, TextAnchor.UPPER_LEFT);
        // The order matters: a tab and its page are matched by index in the router below. The
        // column's height also counts four buttons of 56 and three gaps, so another tab means
        // changing this array, the router's pages and that height.
        var tabButtons = new[]
        {
            Theme.Button(tabs.Transform, CONTROLS, CONTROLS, new Vector2(220, 56)),
            Theme.Button(tabs.Transform, LANGUAGE, LANGUAGE, new Vector2(220, 56)),
            Theme.Button(tabs.Transform, GRAPHICS, GRAPHICS, new Vector2(220, 56)),
            Theme.Button(tabs.Transform, SOUND, SOUND, new Vector2(220, 56)),
        };
        var sections = tabs.GameObject.AddComponent<RadioButtonsWithButtons>();
        sections.buttons = tabButtons;
        sections.selectedColor = Theme.Accent;
        sections.notSelectedColor = Theme.Secondary;

        var card = Theme.Card(root.Transform, "Section", new Vector2(Theme.PAGE_WIDTH - 220 - Theme.L, 560));
        Place(card, new Vector2(1f, 1f), Vector2.Zero);
        MirrorInRightToLeft.Place(card);
        // The width of the card above, passed on so the sections can size their contents. With a
        // page width of 1040 it is 820 less the gap Theme.L; the two expressions must stay equal.
        var width = Theme.PAGE_WIDTH - 220 - Theme.L;

        // The four pages fill the same card, one on top of another, and rely on the router to show
        // the one that is selected.
        var keysPage = Theme.Fill("Controls Section", card.Transform).Transform;
        var languagePage = Theme.Fill("Language Section", card.Transform).Transform;
        var graphicsPage = Theme.Fill("Graphics Section", card.Transform).Transform;
        var soundPage = Theme.Fill("Sound Section", card.Transform).Transform;

        var keys = KeysSection(world, keysPage, width, controls, close, navigation);
        var languages = LanguageSection(languagePage, width);
        var (quality, auto) = GraphicsSection(graphicsPage, width, assets);
        var mute = SoundSection(soundPage, assets);

        var router = card.GameObject.AddComponent<PagesRouter>();
        // Same order as tabButtons: the Graphics tab has index 2, and so has graphicsPage.
        router.pages = new[] { keysPage, languagePage, graphicsPage, soundPage };
        router.useRadioButtonsToUpdate = true;
        router.radioButtons = sections;

        root.GameObject.SetActive(true);
        return new Refs { root = root, sections = sections, sectionRouter = router, keys = keys, languages = languages, quality = quality, autoQuality = auto, mute = mute };
    }

    /// <summary>
    /// Lays out the map tabs, a scrolling list, a message line and the buttons, then gives them all
    /// to KeyMapSettings along with a single row to be used for the actions. The asset, the close
    /// action and the navigation may be null and are passed on unchecked.
    /// </summary>
    private static KeyMapSettings KeysSection(World world, Transform page, float width, InputActionAsset? controls, Action? close, MenuNavigation? navigation)
    {
        // one tab per rebindable map, named after it
        var maps = Theme.Element("Maps", page, new Vector2(0.5f, 1f), new Vector2(0, -Theme.M), new Vector2(width - 2 * Theme.M, 48));
        Theme.Row(maps.GameObject, Theme.S, TextAnchor.MIDDLE_LEFT);
        // The object carries the map's own name from Bindings and the visible text is a separate
        // argument, so a label can be reworded without touching the name.
        var game = Theme.Button(maps.Transform, Bindings.GAME_MAP, "Game", new Vector2(200, 46), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        var fly = Theme.Button(maps.Transform, Bindings.FLYING_CAMERA_MAP, "Flying camera", new Vector2(200, 46), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        var mapChoice = maps.GameObject.AddComponent<RadioButtonsWithButtons>();
        mapChoice.buttons = new[] { game, fly };
        mapChoice.selectedColor = Theme.Accent;
        mapChoice.notSelectedColor = Theme.Secondary;

        // The height is what remains of the page's 560 after the map tabs (48), the message line
        // (36), the room for the buttons and the gaps: 416 - 2 * Theme.M - Theme.S. A change to
        // the height of any of these has to be made here too.
        var scroll = UIFactory.CreateScrollView(page, new Vector2(width - 2 * Theme.M, 560 - 48 - 2 * Theme.M - 60 - 36 - Theme.S), out var content, Theme.XS);
        scroll.GetComponent<Image>()!.Color = Theme.SurfaceSunken;
        Place(scroll, new Vector2(0.5f, 1f), new Vector2(0, -Theme.M - 48 - Theme.S));

        // the row every action is shown with
        var template = UIFactory.Element("Row", content.Transform, new Vector2(width - 60, 44));
        var rowLayout = template.GameObject.AddComponent<LayoutElement>();
        // Preferred and minimum height are both set, so a long list scrolls instead of squeezing
        // its rows below 44.
        rowLayout.preferredHeight = 44;
        rowLayout.minHeight = 44;
        // Created empty and filled by the row's component. Action names are translated, whereas
        // the key label next to it takes its text as it is.
        var name = Theme.Label(template.Transform, "Action", "", Theme.SMALL, new Vector2(360, 40), TextAnchor.MIDDLE_LEFT, translate: true, wrap: false);
        Place(name, new Vector2(0f, 0.5f), new Vector2(Theme.S, 0));
        MirrorInRightToLeft.Place(name);
        // a long key name ("Left Stick Press" in some languages) takes two lines rather than losing its end
        var key = Theme.Label(template.Transform, "Key", "", Theme.SMALL, new Vector2(200, 40), TextAnchor.MIDDLE_CENTER, Theme.Gold, translate: false, wrap: true);
        Place(key, new Vector2(0.5f, 0.5f), new Vector2(100, 0));
        var change = Theme.Button(template.Transform, "Change", CHANGE, new Vector2(150, 40), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        Place(change, new Vector2(1f, 0.5f), new Vector2(-Theme.S, 0));
        MirrorInRightToLeft.Place(change);
        // Has the same anchor and offset as the change button because it stands in for it while a
        // key is awaited; if one is moved, the other must follow.
        var waiting = Theme.Label(template.Transform, "Waiting", PRESS_A_KEY, Theme.CAPTION, new Vector2(260, 40), TextAnchor.MIDDLE_RIGHT, Theme.Accent, wrap: true);
        Place(waiting, new Vector2(1f, 0.5f), new Vector2(-Theme.S, 0));
        MirrorInRightToLeft.Place(waiting);
        var row = template.GameObject.AddComponent<RebindingDisplay>();
        row.actionName = name;
        row.bindingDisplayNameText = key;
        row.startRebindObject = change;
        row.waitingForInputObject = waiting.GameObject;

        var message = Theme.Label(page, "Message", "", Theme.SMALL, new Vector2(width - 2 * Theme.M, 36), TextAnchor.MIDDLE_CENTER, Theme.Gold, translate: false);
        // Sits above the button row: its bottom margin, its height of 56, then a small gap. A
        // taller row needs the same change here.
        Place(message, new Vector2(0.5f, 0f), new Vector2(0, Theme.M + 56 + Theme.S));

        var buttons = Theme.Element("Buttons", page, new Vector2(0.5f, 0f), new Vector2(0, Theme.M), new Vector2(width - 2 * Theme.M, 56));
        Theme.Row(buttons.GameObject, Theme.M, TextAnchor.MIDDLE_RIGHT);
        var restore = Theme.Button(buttons.Transform, "Restore defaults", "Restore defaults", new Vector2(300, 52), Theme.ButtonStyle.GHOST, Theme.SMALL);
        var cancel = Theme.Button(buttons.Transform, "Cancel", "Cancel", new Vector2(170, 52), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        var save = Theme.Button(buttons.Transform, "Save", "Save", new Vector2(170, 52), Theme.ButtonStyle.PRIMARY, Theme.SMALL);

        // The row goes in as the model for the list and the scroll content as the place where rows
        // belong. mapChoice comes along so that the list can follow the selected map.
        var keys = page.GameObject.AddComponent<KeyMapSettings>();
        keys.controls = controls;
        keys.rebindSetting = row;
        keys.scrollContent = content;
        keys.actionMapSelection = mapChoice;
        keys.save = save;
        keys.cancel = cancel;
        keys.restoreDefaults = restore;
        keys.message = message;
        keys.navigation = navigation;
        keys.close = close;
        _ = world;
        return keys;
    }

    /// <summary>
    /// The buttons are not written out here: GenerateAllLanguages makes them from the prefab,
    /// inside the grid. This method only prepares the grid, the prefab and the radio group it
    /// needs.
    /// </summary>
    private static LanguageSettingsChoice LanguageSection(Transform page, float width)
    {
        var title = Theme.Label(page, "Title", LANGUAGE, Theme.HEADING, new Vector2(width - 2 * Theme.M, 48));
        Place(title, new Vector2(0.5f, 1f), new Vector2(0, -Theme.M));
        // Six rows of 60 with five gaps; at five columns that holds 30 languages. Beyond that the
        // grid outgrows this height.
        var grid = Theme.Element("Languages", page, new Vector2(0.5f, 1f), new Vector2(0, -Theme.M - 56), new Vector2(width - 2 * Theme.M, 6 * 60 + 5 * Theme.S));
        grid.GameObject.SetActive(false);
        Theme.Grid(grid.GameObject, new Vector2(146, 60), new Vector2(Theme.S, Theme.S), columns: 5);

        // each language in its own name and script, never translated
        var prefab = Theme.Button(page, "Language Button", "", new Vector2(146, 60), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        // a long name takes two lines rather than losing its end
        var label = Theme.Label(prefab.Transform, "Label", "", Theme.SMALL, Vector2.Zero, TextAnchor.MIDDLE_CENTER, translate: false, wrap: true);
        // The label was created with size zero and takes its size from here: it follows the
        // button, 6 in from the sides and 2 from the top and bottom.
        label.RectTransform.Stretch(6f, 2f, 6f, 2f);
        // A model for copies, not a choice of its own, so it stays hidden. It also hangs under the
        // page and not the grid, where it would take up a cell.
        prefab.GameObject.SetActive(false);

        var choice = page.GameObject.AddComponent<LanguageSettingsChoice>();
        choice.languageButtonsParent = grid.Transform;
        choice.languageButtonPrefab = prefab;
        var radio = grid.GameObject.AddComponent<RadioButtonsWithButtons>();
        radio.selectedColor = Theme.Accent;
        radio.notSelectedColor = Theme.Secondary;
        // No button has index -1, so nothing counts as picked until the language in use is known.
        radio.currentSelection = -1;
        choice.radioButtons = radio;
        // Comes after the parent, the prefab and the radio group are assigned, as it builds from
        // them, and before the grid is switched on.
        choice.GenerateAllLanguages();
        grid.GameObject.SetActive(true);
        return choice;
    }

    /// <summary>
    /// Offers the quality in two ways, a button per level and a switch that leaves it to the game.
    /// Both components get the same assets.autoQuality, so they work on one shared setting.
    /// </summary>
    private static (QualitySettingsChoice, AutoQualitySwitch) GraphicsSection(Transform page, float width, GameAssets assets)
    {
        var title = Theme.Label(page, "Title", "Quality", Theme.HEADING, new Vector2(width - 2 * Theme.M, 48));
        Place(title, new Vector2(0.5f, 1f), new Vector2(0, -Theme.M));

        var levels = QualitySettings.DefaultLevels;
        // High enough for two rows of 56 and the gap between them, which at three columns means up
        // to six levels.
        var row = Theme.Element("Levels", page, new Vector2(0.5f, 1f), new Vector2(0, -Theme.M - 64), new Vector2(width - 2 * Theme.M, 2 * 56 + Theme.S));
        row.GameObject.SetActive(false);
        Theme.Grid(row.GameObject, new Vector2(230, 56), new Vector2(Theme.S, Theme.S), columns: 3);
        // Button i stands for level i, so the radio group's index is also the quality level's
        // index; sorting or filtering the buttons would break that.
        var buttons = new Button[levels.Count];
        for (int i = 0; i < levels.Count; i++)
            buttons[i] = Theme.Button(row.Transform, levels[i].Name, levels[i].Name, new Vector2(230, 56), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        var radio = row.GameObject.AddComponent<RadioButtonsWithButtons>();
        radio.buttons = buttons;
        radio.selectedColor = Theme.Accent;
        radio.notSelectedColor = Theme.Secondary;
        radio.currentSelection = -1;

        var autoButton = Theme.Button(page, LET_THE_GAME_CHOOSE, LET_THE_GAME_CHOOSE, new Vector2(420, 56), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        // Offsets add up from the top: 64 for the title, two rows of levels with their gap, then
        // Theme.L. The frame rate label below adds this button's 56 and another Theme.L, so a
        // third row of levels would mean moving both.
        Place(autoButton, new Vector2(0.5f, 1f), new Vector2(0, -Theme.M - 64 - 2 * 56 - Theme.S - Theme.L));
        var rate = Theme.Label(page, "Frame Rate", "", Theme.SMALL, new Vector2(width - 2 * Theme.M, 32), TextAnchor.MIDDLE_CENTER, Theme.TextMuted, translate: false);
        Place(rate, new Vector2(0.5f, 1f), new Vector2(0, -Theme.M - 64 - 3 * 56 - Theme.S - 2 * Theme.L));
        // This component translates the text itself before setting it, which is why the label is
        // made with translate: false.
        rate.GameObject.AddComponent<FrameRateLabel>();
        var notice = Theme.Label(page, "Restart Notice", RESTART_NEEDED, Theme.SMALL, new Vector2(width - 2 * Theme.M, 32), TextAnchor.MIDDLE_CENTER, Theme.Gold);
        Place(notice, new Vector2(0.5f, 0f), new Vector2(0, Theme.L));
        // Starts hidden; QualitySettingsChoice receives it below, to be shown when a picked level
        // needs a restart.
        notice.GameObject.SetActive(false);

        var choice = page.GameObject.AddComponent<QualitySettingsChoice>();
        choice.radioButtons = radio;
        choice.selectedQuality = assets.selectedQuality;
        choice.autoQuality = assets.autoQuality;
        choice.restartNotice = notice.GameObject;
        var auto = page.GameObject.AddComponent<AutoQualitySwitch>();
        auto.autoQuality = assets.autoQuality;
        auto.button = autoButton;
        auto.onColor = Theme.Accent;
        auto.offColor = Theme.Secondary;
        // The buttons, colours and selection are all set by now. The page's root is still inactive
        // at this point, so nothing in the row runs until Build activates it.
        row.GameObject.SetActive(true);
        return (choice, auto);
    }

    /// <summary>
    /// Creates a label and a button for each of the two states, in the same two places, and leaves
    /// it to MuteAudio to show the pair that applies.
    /// </summary>
    private static MuteAudio SoundSection(Transform page, GameAssets assets)
    {
        var title = Theme.Label(page, "Title", SOUND, Theme.HEADING, new Vector2(600, 48));
        Place(title, new Vector2(0.5f, 1f), new Vector2(0, -Theme.M));
        var on = Theme.Label(page, "Sound On", SOUND_ON, Theme.BODY, new Vector2(600, 40), TextAnchor.MIDDLE_CENTER, Theme.TextMuted);
        Place(on, new Vector2(0.5f, 1f), new Vector2(0, -Theme.M - 80));
        var off = Theme.Label(page, "Sound Off", SOUND_OFF, Theme.BODY, new Vector2(600, 40), TextAnchor.MIDDLE_CENTER, Theme.TextMuted);
        Place(off, new Vector2(0.5f, 1f), new Vector2(0, -Theme.M - 80));
        var mute = Theme.Button(page, "Mute", "Mute", new Vector2(260, 60), Theme.ButtonStyle.PRIMARY, Theme.BODY);
        Place(mute, new Vector2(0.5f, 1f), new Vector2(0, -Theme.M - 150));
        var unmute = Theme.Button(page, UNMUTE, UNMUTE, new Vector2(260, 60), Theme.ButtonStyle.PRIMARY, Theme.BODY);
        Place(unmute, new Vector2(0.5f, 1f), new Vector2(0, -Theme.M - 150));

        var muting = page.GameObject.AddComponent<MuteAudio>();
        muting.mute = assets.mute;
        // A label names the present state and a button the way out of it, so "Sound is off" goes
        // with Unmute, and "Sound is on" with Mute. Swapping the pairs would make the page state
        // the opposite of what is heard.
        muting.mutedState = new[] { off.GameObject, unmute.GameObject };
        muting.unmutedState = new[] { on.GameObject, mute.GameObject };
        // Both buttons call the same toggle: only the one for the present state is on view, so a
        // press always means the other state.
        mute.onClick.AddListener(muting.MuteToggle);
        unmute.onClick.AddListener(muting.MuteToggle);
        return muting;
    }
}

/// <summary>Shows the measured frame rate, in the game's language.</summary>
public sealed class FrameRateLabel : Component
{
    /// <summary>
    /// Starts at -1 so that a first reading of 0 already differs from it and sets the text.
    /// </summary>
    private int shown = -1;

    protected override void Update()
    {
        int fps = MeasuredFrameRate.Of(World).currentFps;
        // The text is translated and set only when the number changes, not on every frame.
        if (fps == shown) return;
        shown = fps;
        var text = GetComponent<Text>();
        // Without a measured rate (0 or less) the label is blank; a rate of 60 reads "Frames per
        // second: 60" in English. The invariant culture keeps the number's form independent of the
        // system's regional settings.
        if (text.IsAlive()) text.Value = fps <= 0 ? "" : LanguageChoice.Of(World).Manager.Translate(SettingsPage.FRAME_RATE, fps.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
