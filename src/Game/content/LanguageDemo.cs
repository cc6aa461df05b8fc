/*
 * Builds, wholly in code, a scene where translated texts, a language selector, two toasts and an
 * alert can be watched as the language changes. Register puts Build in a scene table; Build makes
 * the camera, the language manager and the canvas, then calls one builder for each area of the
 * screen. The selector's buttons change the manager's language, and its LanguageChanged event
 * brings the marked button and the displayed language name back in line. Components that need
 * other objects are added to an inactive object, given their fields, and only then activated, an
 * order to keep when adding more.
 */
using System.Globalization;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Content;

/// <summary>
/// A screen for checking localisation by eye: translated texts that switch language live, a language
/// selector with previous and next buttons, a toast, a reward toast and an alert.
/// </summary>
public static class LanguageDemo
{
    public const string NAME = "language-demo";

    /// <summary>Build index of the demo; the game's own scenes use 0 to 4.</summary>
    public const int SCENE_INDEX = 101;

    /// <summary>Languages offered by the selector's buttons (the arrows step through every language).</summary>
    public static readonly string[] SelectorLanguages = { "english", "french", "arabic", "japanese", "russian", "koreana" };

    /// <summary>
    /// Shared by the camera's clear colour and the image stretched over the canvas, so a change
    /// here moves both together.
    /// </summary>
    private static readonly Color Background = new(0.11f, 0.14f, 0.22f);
    private static readonly Color Panel = new(0.17f, 0.21f, 0.32f);
    private static readonly Color Accent = new(0.36f, 0.62f, 0.95f);

    /// <summary>Adds the demo to a scene table under <see cref="NAME"/>.</summary>
    public static void Register(SceneManager scenes, int buildIndex = SCENE_INDEX) => scenes.Register(buildIndex, NAME, Build);

    public static void Build(World world)
    {
        var camGo = new GameObject("Main Camera", world) { Tag = Camera.MAIN_CAMERA_TAG };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SOLID_COLOR;
        cam.BackgroundColor = Background;

        // starts in the "--language" choice, else the saved or system language
        var languageGo = new GameObject("Language", world);
        // Read straight after the component is added, so the manager must exist by then.
        // BuildSelector uses this same instance to change the language and to follow it.
        var manager = languageGo.AddComponent<LanguageChoiceComponent>().Manager;

        var canvasGo = new GameObject("Canvas", world);
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        // The positions and sizes below are chosen for a canvas of 1280 by 720.
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;

        var bg = Element("Background", canvas.Transform, Vector2.Zero, Vector2.Zero);
        bg.Stretch();
        bg.GameObject.AddComponent<Image>().Color = Background;

        var title = Label("Title", canvas.Transform, "Language", 54, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(900, 70));
        // The label's own English value is what gets translated here; SetDynamicText is needed
        // only for labels that start empty.
        Translate(title);

        BuildSelector(canvas.Transform, manager);
        BuildSamples(canvas.Transform);
        BuildToasts(canvas.Transform, world);
        BuildAlert(canvas.Transform);
    }

    /// <summary>
    /// Links the group and the manager in both directions: a click goes through onSelected to
    /// SelectLanguage, and a change of language goes through LanguageChanged to Select. Both
    /// handlers compare with the current value first, which keeps the two from calling each other
    /// without end.
    /// </summary>
    private static void BuildSelector(Transform parent, LanguageManager manager)
    {
        // built inactive so the group sets itself up once its buttons are in place
        var row = Element("Languages", parent, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1100, 64));
        row.GameObject.SetActive(false);
        var group = row.GameObject.AddComponent<RadioButtonsWithButtons>();
        group.selectedColor = Accent;
        group.notSelectedColor = new Color(0.85f, 0.87f, 0.92f);
        var buttons = new List<Button>();
        var codes = new List<string>();
        float width = 150f, gap = 12f;
        var offered = new List<string>();
        foreach (string code in SelectorLanguages)
            if (manager.SteamLanguagesData.IndexOf(code) >= 0) offered.Add(code);
        // Centres the buttons on the row, counting only the languages found in the data, so a
        // missing one leaves no gap. With all six, x0 is -5 * 162 / 2 = -405 and the centres run
        // -405, -243, -81, 81, 243, 405.
        float x0 = -(offered.Count - 1) * (width + gap) / 2f;
        for (int i = 0; i < offered.Count; i++)
        {
            // IndexOf can't give -1 here, because offered holds only codes found by the same
            // lookup above.
            var entry = manager.SteamLanguagesData.languages[manager.SteamLanguagesData.IndexOf(offered[i])];
            // a language's own name is shown as written, never translated
            var b = MakeButton(row.Transform, entry.local_name, new Vector2(0.5f, 0.5f), new Vector2(x0 + i * (width + gap), 0), new Vector2(width, 56), translate: false);
            buttons.Add(b);
            // Runs parallel to buttons: the index the group reports for a button finds its
            // language here. The value must be in the form that CurrentLanguage and
            // LanguageChanged use, since both are looked up in this list.
            codes.Add(entry.english_name);
        }
        group.buttons = buttons.ToArray();
        // a language without a button of its own marks none, and setting the group up must not pick one
        group.currentSelection = codes.IndexOf(manager.CurrentLanguage);
        group.onSelected.AddListener(i =>
        {
            // An index of -1 means that no button is marked, as after an arrow reaches a language
            // without one, and must not reach the list. Skipping the current language stops a
            // selection that came from LanguageChanged from asking for the same change again.
            if (i >= 0 && i < codes.Count && codes[i] != manager.CurrentLanguage) manager.SelectLanguage(codes[i]);
        });
        row.GameObject.SetActive(true);
        // the arrows and other screens change the language too: keep the marked button on it
        manager.LanguageChanged += code =>
        {
            // Gives -1 for a language without a button, and selecting -1 then clears the old mark.
            int i = codes.IndexOf(code);
            // The manager can still call this handler after the row is gone, so a destroyed group
            // is left alone.
            if (!group.IsDestroyed && group.currentSelection != i) group.Select(i);
        };

        var prev = MakeButton(parent, "Previous", new Vector2(0.5f, 1f), new Vector2(-300, -230), new Vector2(220, 56));
        prev.onClick.AddListener(() => manager.PreviousLanguage());
        var next = MakeButton(parent, "Next", new Vector2(0.5f, 1f), new Vector2(300, -230), new Vector2(220, 56));
        next.onClick.AddListener(() => manager.NextLanguage());
        // Fits between the arrows: they end at -190 and begin at 190, and this box spans -170 to
        // 170. It is not passed to Translate, because it shows the language's own name.
        var current = Label("Current language", parent, "", 28, new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(340, 56));
        current.alignment = TextAnchor.MIDDLE_CENTER;
        void ShowCurrent()
        {
            int i = manager.SteamLanguagesData.IndexOf(manager.CurrentLanguage);
            // A language missing from the data is shown by its code instead.
            current.Value = i >= 0 ? manager.SteamLanguagesData.languages[i].local_name : manager.CurrentLanguage;
        }
        // The event reports only later changes, so the starting language is shown by hand.
        ShowCurrent();
        manager.LanguageChanged += _ => { if (!current.IsDestroyed) ShowCurrent(); };
    }

    private static void BuildSamples(Transform parent)
    {
        var box = Element("Samples", parent, new Vector2(0f, 0.5f), new Vector2(360, -70), new Vector2(640, 360));
        // Each line below pairs an English text with an optional function that fills its
        // placeholders. It is a function and not a finished string because the values must go into
        // the translated text, again for each new language.
        box.GameObject.AddComponent<Image>().Color = Panel;
        (string english, Func<string, string>? fill)[] lines =
        {
            ("Official levels", null),
            ("Community maps", null),
            ("Made by [[value]]", t => Placeholders.Replace(t, "Vornak")),
            ("Played [[value]] times", t => Placeholders.Replace(t, 3.ToString(CultureInfo.InvariantCulture))),
            ("Replay: [[x]]/[[y]]", t => Placeholders.Replace(t, "2", "5")),
            ("You finally did it!", null),
            ("Restore defaults", null),
        };
        for (int i = 0; i < lines.Length; i++)
        {
            // Lines are 48 apart. The seventh sits at -30 - 6 * 48 = -318, inside the box's height
            // of 360; an eighth, at -366, would fall outside it.
            var t = Label("Sample " + i, box.Transform, "", 28, new Vector2(0.5f, 1f), new Vector2(0, -30 - i * 48), new Vector2(600, 44));
            t.alignment = TextAnchor.MIDDLE_CENTER;
            Translate(t).SetDynamicText(lines[i].english, lines[i].fill);
        }
    }

    private static void BuildToasts(Transform parent, World world)
    {
        // the strip at the bottom
        var toastGo = Element("Toast", parent, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(900, 90));
        // Kept inactive until the toast has its label and strip, so that it doesn't start with
        // empty fields.
        toastGo.GameObject.SetActive(false);
        var stripBg = Element("Strip", toastGo.Transform, Vector2.Zero, Vector2.Zero);
        stripBg.Stretch();
        var fill = stripBg.GameObject.AddComponent<Image>();
        fill.Color = new Color(0.05f, 0.06f, 0.1f, 0.85f);
        fill.type = ImageType.FILLED;
        fill.fillMethod = FillMethod.HORIZONTAL;
        // lines end in a newline: align to the top of a one-line box so the first line sits in the middle
        var message = Label("Message", toastGo.Transform, "", 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 40));
        message.alignment = TextAnchor.UPPER_CENTER;
        var toast = toastGo.GameObject.AddComponent<Toast>();
        toast.message = message;
        toast.bg = fill;
        toast.duration = 30f;
        toastGo.GameObject.SetActive(true);
        // Sent only once the toast is active and wired. It receives a string already translated at
        // this moment, not an English text to look up later.
        toast.SetMessage(LanguageChoice.GetTranslationDynamic("Good job !"), false);

        // the reward strip at the top right, following a user that earns coins at once
        var rewardGo = Element("Reward toast", parent, new Vector2(1f, 1f), new Vector2(-200, -60), new Vector2(360, 70));
        rewardGo.GameObject.SetActive(false);
        var rewardBg = Element("Strip", rewardGo.Transform, Vector2.Zero, Vector2.Zero);
        rewardBg.Stretch();
        var rewardFill = rewardBg.GameObject.AddComponent<Image>();
        rewardFill.Color = new Color(0.05f, 0.06f, 0.1f, 0.85f);
        rewardFill.type = ImageType.FILLED;
        var rewardText = Label("Message", rewardGo.Transform, "", 24, new Vector2(0f, 0.5f), new Vector2(255, 0), new Vector2(200, 34));
        rewardText.alignment = TextAnchor.UPPER_LEFT;
        var iconBg = Element("Icon", rewardGo.Transform, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(52, 52));
        var iconImage = iconBg.GameObject.AddComponent<Image>();
        iconImage.Color = new Color(1f, 1f, 1f, 0f);
        var coin = Element("Coin", iconBg.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        coin.GameObject.AddComponent<Image>().Color = new Color(1f, 0.8f, 0.2f);
        var special = Element("Special coin", iconBg.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        special.GameObject.AddComponent<Image>().Color = new Color(0.7f, 0.4f, 1f);
        // Has no Image, so choosing this page leaves the icon's place empty.
        var none = Element("No icon", iconBg.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1));
        var router = iconBg.GameObject.AddComponent<PagesRouter>();
        // The router tells its pages apart by their place in this array, so the order matters.
        router.pages = new[] { coin.Transform, special.Transform, none.Transform };
        var amount = Label("Amount", rewardGo.Transform, "", 30, new Vector2(0f, 0.5f), new Vector2(108, 0), new Vector2(70, 60));
        amount.alignment = TextAnchor.MIDDLE_CENTER;

        var users = new InMemoryUserSource();
        var reward = rewardGo.GameObject.AddComponent<RewardToast>();
        reward.message = rewardText;
        reward.bg = rewardFill;
        reward.iconBG = iconImage;
        reward.amountText = amount;
        reward.moneyIconRouter = router;
        reward.userSource = users;
        reward.duration = 30f;
        rewardGo.GameObject.SetActive(true);

        // the user arrives after the strip started, as the backend's does, and wins both currencies
        var user = new InMemoryUser();
        // Loading comes before the gain: at 0.02 the toast gets its user, and at 0.05 that user's
        // balances rise by 10 and 2. In the other order the coins would already be in the balance
        // on arrival, with no change to announce.
        world.Timers.Schedule(0.02f, () => users.Load(user));
        world.Timers.Schedule(0.05f, () => user.Add(10, 2));
    }

    private static void BuildAlert(Transform parent)
    {
        var alertGo = Element("Alert", parent, new Vector2(1f, 0.5f), new Vector2(-330, -70), new Vector2(560, 360));
        alertGo.GameObject.SetActive(false);
        var box = Element("Box", alertGo.Transform, Vector2.Zero, Vector2.Zero);
        box.Stretch();
        box.GameObject.AddComponent<Image>().Color = new Color(0.93f, 0.94f, 0.97f);
        var title = Label("Title", box.Transform, "", 34, new Vector2(0.5f, 1f), new Vector2(0, -45), new Vector2(520, 50));
        title.Color = new Color(0.1f, 0.12f, 0.2f);
        var info = Label("Information", box.Transform, "", 24, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(500, 170));
        info.Color = new Color(0.15f, 0.17f, 0.25f);
        var ok = MakeButton(box.Transform, "OK", new Vector2(0.5f, 0f), new Vector2(120, 55), new Vector2(200, 56));
        var cancel = MakeButton(box.Transform, "Cancel", new Vector2(0.5f, 0f), new Vector2(-120, 55), new Vector2(200, 56));
        var alert = alertGo.GameObject.AddComponent<Alert>();
        alert.title = title;
        alert.information = info;
        alert.ok = ok;
        alert.cancel = cancel;
        alertGo.GameObject.SetActive(true);
        // Called with empty texts and before the two translations below, so that nothing it writes
        // can replace them.
        alert.ShowAlert("", "", () => Log.Info("Alert accepted"), () => Log.Info("Alert cancelled"));
        // the box's texts follow the language like every other text
        Translate(title).SetDynamicText("Link Challenge");
        Translate(info).SetDynamicText("I bet you can't solve this awesome map !");
    }

    #region Building blocks

    /// <summary>
    /// Sets both anchors to one point, so position is an offset from that point of the parent and
    /// size is the real size. The title, with anchor (0.5, 1) and position (0, -60), lies 60 units
    /// below the middle of the top edge. Without a size it gets 100 by 100, which matters only if
    /// the caller doesn't stretch it.
    /// </summary>
    private static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        var go = new GameObject(name, parent.GameObject.World);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.SizeDelta = size ?? new Vector2(100, 100);
        rt.AnchoredPosition = position;
        return rt;
    }

    private static Text Label(string name, Transform parent, string value, int size, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var rt = Element(name, parent, anchor, position, box);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.fontSize = size;
        t.alignment = TextAnchor.MIDDLE_CENTER;
        t.Color = new Color(0.95f, 0.96f, 1f);
        // A label lies over its button, and must let the pointer through to the image beneath.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Init and Refresh are called by hand, in that order, so the text is translated at once. The
    /// component is returned so that a caller can chain SetDynamicText.
    /// </summary>
    private static LanguageTMPText Translate(Text text)
    {
        var l = text.GameObject.AddComponent<LanguageTMPText>();
        l.Init();
        l.Refresh();
        return l;
    }

    private static Button MakeButton(Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size, bool translate = true)
    {
        var rt = Element(label + " button", parent, anchor, position, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = Color.White;
        var button = rt.GameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var text = Label("Label", rt.Transform, label, 24, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // Replaces Label's near-white, which could not be read on the white button.
        text.Color = new Color(0.1f, 0.12f, 0.2f);
        if (translate) Translate(text);
        return button;
    }

    #endregion
}
