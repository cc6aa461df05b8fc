/*
 * Builds the menu's account pages and the popups that lie over the whole canvas. The methods lay
 * out widgets and hand them to controller components such as LoginUI, BurgerManager and
 * LinkAccounts, which hold most of the behaviour. Parts is the shared state: each step leaves
 * there what later ones read. NicknamePage and LoginPage must therefore run before Popups, and
 * LoginPage before ProfilePage, or the later controllers are given empty references. Pages are
 * opened through MenuPages or the sub-router, while the popups are shown and hidden with
 * SetActive.
 */
using Vornak.Cloud;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Content;

// The account pages: nickname, login form, profile, and the burger menu's popups.
public static partial class MenuScene
{
    /// <summary>
    /// Width of a full row in a form. The default card is 80 wider, which the column's side margins
    /// of 40 use up: 600 - 40 - 40 = 520.
    /// </summary>
    private const float FORM_WIDTH = 520f;

    /// <summary>A card in the middle of a page, its children in a column from the top.</summary>
    private static RectTransform FormCard(Transform page, string name, float height, float width = FORM_WIDTH + 80)
    {
        var card = Theme.Card(page, name, new Vector2(width, height));
        // Catches clicks that miss the widgets, so they don't reach what lies behind the card.
        card.raycastTarget = true;
        Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var column = Theme.Fill("Column", card.Transform, 40, 28, 40, 32);
        var layout = Theme.Column(column.GameObject, Theme.M, TextAnchor.UPPER_CENTER);
        // The children keep the widths they were created with; otherwise the layout would set
        // them.
        layout.childControlWidth = false;
        // Callers get the column to fill, not the card. The card is the column's parent, which is
        // how ProfilePage moves it.
        return column;
    }

    /// <summary>
    /// Adds no controller of its own. The field, the error label and both buttons are left in the
    /// shared parts, and BurgerList later gives the field and buttons to BurgerManager.
    /// </summary>
    private static void NicknamePage(Parts p)
    {
        var column = FormCard(p.nicknamePage, "Nickname Card", 400);
        Theme.Label(column.Transform, "Title", "Choose your nickname", Theme.TITLE, new Vector2(FORM_WIDTH, 56));
        Theme.Label(column.Transform, "Subtitle", "Other players see it on your maps and replays", Theme.SMALL, new Vector2(FORM_WIDTH, 60), color: Theme.TextMuted);
        p.nickname = Theme.Field(column.Transform, "Nickname", "Your nickname", new Vector2(FORM_WIDTH, Theme.FIELD_HEIGHT));
        // the message's place stays in the column while the message itself is hidden
        var errorHolder = UIFactory.Element("Error Holder", column.Transform, new Vector2(FORM_WIDTH, 44));
        p.nicknameError = Theme.Label(errorHolder.Transform, "Error", "", Theme.SMALL, new Vector2(FORM_WIDTH, 44), color: Theme.Danger, translate: false);
        var buttons = UIFactory.Element("Buttons", column.Transform, new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT));
        Theme.Row(buttons.GameObject, Theme.M);
        p.nicknameCancel = Theme.Button(buttons.Transform, "Cancel", "Cancel", new Vector2(200, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.GHOST);
        p.nicknameNext = Theme.Button(buttons.Transform, "Next", "Next", new Vector2(240, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.PRIMARY);
        // Starts hidden, so the page at first offers Next alone. The row is a layout, so the
        // button's place need not be kept by hand.
        p.nicknameCancel.GameObject.SetActive(false);
    }

    private static void LoginPage(Parts p)
    {
        var column = FormCard(p.loginPage, "Login Card", 530);
        Theme.Label(column.Transform, "Title", "Sign in with e-mail", Theme.TITLE, new Vector2(FORM_WIDTH, 56));
        var email = Theme.Field(column.Transform, "Email", "E-mail", new Vector2(FORM_WIDTH, Theme.FIELD_HEIGHT), ContentType.EMAIL_ADDRESS);
        var pwd = Theme.Field(column.Transform, "Password", "Password", new Vector2(FORM_WIDTH, Theme.FIELD_HEIGHT), ContentType.PASSWORD);
        // Starts empty and is written by LoginUI, so there is no fixed English text to translate.
        var message = Theme.Label(column.Transform, "Message", "", Theme.SMALL, new Vector2(FORM_WIDTH, 48), color: Theme.Danger, translate: false);
        var login = Theme.Button(column.Transform, "Sign in", "Sign in", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.PRIMARY);
        var delete = Theme.Button(column.Transform, "Delete my account", "Delete my account", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.DANGER);
        var register = Theme.Button(column.Transform, "Create an account", "Create an account", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT));
        var row = UIFactory.Element("Links", column.Transform, new Vector2(FORM_WIDTH, 48));
        Theme.Row(row.GameObject, Theme.M);
        var back = Theme.Button(row.Transform, "Back", "Back", new Vector2(200, 46), Theme.ButtonStyle.GHOST, Theme.SMALL);
        // MenuPages is looked up at the click and not now, so it need not exist while the page is
        // being built. If there is none, the click does nothing.
        back.onClick.AddListener(() => MenuPages.Of(p.world)?.Open(HOME));
        var recover = Theme.Button(row.Transform, "Forgot password", "Forgot your password?", new Vector2(300, 46), Theme.ButtonStyle.GHOST, Theme.SMALL);
        // Hidden for a plain sign-in. LoginUI holds the button as deleteUser, and the deletion
        // popup is given this same page and LoginUI, so one form serves both uses.
        delete.GameObject.SetActive(false);

        // Sits on the controllers object and not on the page, so hiding the login page doesn't
        // switch it off.
        var ui = p.controllers.AddComponent<LoginUI>();
        ui.loginPage = p.loginPage;
        ui.nickNamePage = p.nicknamePage;
        ui.userMenu = p.menuPage;
        ui.email = email;
        ui.pwd = pwd;
        ui.login = login;
        ui.register = register;
        ui.deleteUser = delete;
        ui.recoverPassword = recover;
        ui.errorMessage = message;
        ui.emailStored = new StringVariable("emailStored", "");
        p.loginUI = ui;
    }

    private static void ProfilePage(Parts p)
    {
        // The home page is read when the action runs, so it may be built after this page. The
        // login controller used further down is read at once and may not.
        Header(p, p.profilePage, "Profile", () => p.subRouter.ActivatePage(p.home));
        var column = FormCard(p.profilePage, "Profile Card", 420);
        // The column's parent is the card made by FormCard, so it can't be null here. Moving it 30
        // down leaves more room for the header.
        column.ParentRectTransform!.AnchoredPosition = new Vector2(0, -30);
        Theme.Label(column.Transform, "Nickname Label", "Nickname", Theme.SMALL, new Vector2(FORM_WIDTH, 30), TextAnchor.MIDDLE_LEFT, Theme.TextMuted);
        var nickRow = UIFactory.Element("Nickname Row", column.Transform, new Vector2(FORM_WIDTH, Theme.FIELD_HEIGHT));
        Theme.Row(nickRow.GameObject, Theme.S);
        // Takes what the button and the gap leave of the row: (520 - 200 - S) + S + 200 = 520.
        var nick = Theme.Field(nickRow.Transform, "Nickname", "Your nickname", new Vector2(FORM_WIDTH - 200 - Theme.S, Theme.FIELD_HEIGHT));
        var change = Theme.Button(nickRow.Transform, "Change nickname", "Change nickname", new Vector2(200, Theme.FIELD_HEIGHT), Theme.ButtonStyle.SECONDARY, Theme.SMALL);
        var message = Theme.Label(column.Transform, "Message", "", Theme.SMALL, new Vector2(FORM_WIDTH, 30), color: Theme.Danger, translate: false);
        var balances = UIFactory.Element("Balances", column.Transform, new Vector2(FORM_WIDTH, 44));
        Theme.Row(balances.GameObject, Theme.L);
        var coins = Theme.Label(balances.Transform, "Coins", "", Theme.BODY, new Vector2(240, 40), translate: false);
        var special = Theme.Label(balances.Transform, "Special Coins", "", Theme.BODY, new Vector2(260, 40), translate: false);
        p.profileSignIn = Theme.Button(column.Transform, "Sign in with e-mail", "Sign in with e-mail", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT));
        p.profileSignIn.onClick.AddListener(() => MenuPages.Of(p.world)?.Open(LOGIN));
        var more = UIFactory.Element("More", column.Transform, new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT));
        Theme.Row(more.GameObject, Theme.M);
        // Two buttons of 252 leave 16 of the row's 520 for the gap. These widths are plain
        // numbers, so a change to FORM_WIDTH must be carried over to both by hand.
        var about = Theme.Button(more.Transform, "About", "About", new Vector2(252, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.GHOST);
        about.onClick.AddListener(() => MenuPages.Of(p.world)?.Open(ABOUT));
        p.profileDelete = Theme.Button(more.Transform, "Delete my account", "Delete my account", new Vector2(252, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.DANGER);
        p.profileDelete.onClick.AddListener(() => MenuPages.Of(p.world)?.Open(DELETE_ACCOUNT));

        var page = p.profilePage.GameObject.AddComponent<UserProfilePage>();
        page.nicknameInput = nick;
        page.changeNicknameButton = change;
        page.coins = coins;
        page.specialCoins = special;
        page.message = message;
        // Read now, not at a click, so LoginPage must already have stored it.
        page.loginUI = p.loginUI;
        p.profile = page;
    }

    #region Popups

    /// <summary>A popup over the whole canvas: a veil and a card; hidden until opened.</summary>
    private static (GameObject root, RectTransform column) PopupCard(Parts p, string name, string title, float height)
    {
        var root = Theme.Fill(name, p.canvas.Transform);
        Theme.Scrim(root.Transform);
        var column = FormCard(root.Transform, "Card", height);
        Theme.Label(column.Transform, "Title", title, Theme.TITLE - 4, new Vector2(FORM_WIDTH, 52));
        // Still active on return: the caller hides it once everything is in place.
        return (root.GameObject, column);
    }

    /// <summary>
    /// The caller chooses the height, which has to leave room for longer translations as well as
    /// the English text.
    /// </summary>
    private static Text Paragraph(Transform parent, string english, float height) =>
        Theme.Label(parent, "Text", english, Theme.BODY - 2, new Vector2(FORM_WIDTH, height), TextAnchor.UPPER_CENTER, Theme.TextMuted);

    /// <summary>
    /// Wires the button to hide the popup by itself, which is enough for a popup without a
    /// controller, such as Contact. The button is returned for a controller that also needs it. The
    /// delete, privacy and about popups make a plain Back button instead and leave its action to
    /// their controllers.
    /// </summary>
    private static Button Close(Transform parent, GameObject popup, string english = "Back")
    {
        var b = Theme.Button(parent, english, english, new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.GHOST);
        b.onClick.AddListener(() => popup.SetActive(false));
        return b;
    }

    private static void Popups(Parts p)
    {
        // Comes first because it creates the burger controller, which receives the finished popups
        // at the end of this method.
        BurgerList(p);

        var (delete, deleteColumn) = PopupCard(p, "Delete Account", "Delete my account", 420);
        var subtitle = Paragraph(deleteColumn.Transform, "This removes your account, your maps and your progress for good.", 80);
        var deleteMessage = Theme.Label(deleteColumn.Transform, "Message", "", Theme.SMALL, new Vector2(FORM_WIDTH, 40), color: Theme.Danger, translate: false);
        var confirm = Theme.Button(deleteColumn.Transform, "Delete", "Delete", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.DANGER);
        var goBack = Theme.Button(deleteColumn.Transform, "Back", "Back", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.GHOST);
        var deletePage = delete.AddComponent<DeleteUserPage>();
        // PopupCard doesn't return its title label, so it is found by the name given there. If
        // that name changes, this quietly becomes null.
        deletePage.title = deleteColumn.Transform.Find("Title")?.GameObject.GetComponent<Text>();
        deletePage.subtitle = subtitle;
        deletePage.confirm = confirm;
        deletePage.goBack = goBack;
        // One button fills both roles, as the popup has no separate cancel.
        deletePage.cancel = goBack;
        // The controller gets the login form too, whose hidden delete button belongs to the same
        // task.
        deletePage.loginPage = p.loginPage;
        deletePage.loginUI = p.loginUI;
        deletePage.message = deleteMessage;
        p.deleteUser = deletePage;
        p.deleteUserPage = delete;

        var (privacy, privacyColumn) = PopupCard(p, "Privacy", "Privacy", 500);
        Paragraph(privacyColumn.Transform, "Your account, maps, replays and scores are kept by the game's own online service, only to run the game. Nothing is sold or shared. You can delete all of it at any time.", 190);
        var deleteData = Theme.Button(privacyColumn.Transform, "Delete my data", "Delete my data", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.DANGER);
        var privacyBack = Theme.Button(privacyColumn.Transform, "Back", "Back", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.GHOST);
        var privacyPage = privacy.AddComponent<PrivacyPage>();
        privacyPage.deleteDataButton = deleteData;
        privacyPage.goBack = privacyBack;
        privacyPage.cancel = privacyBack;
        // The privacy popup leads to the deletion popup, which is why that one is built first.
        privacyPage.deletePage = delete;
        p.privacyPage = privacy;

        var (contact, contactColumn) = PopupCard(p, "Contact", "Contact", 380);
        Paragraph(contactColumn.Transform, "A question, an idea or a bug? Write to us:", 70);
        // Comes from the setup and is shown exactly as written, whatever the language.
        Theme.Label(contactColumn.Transform, "Address", p.setup.contactAddress, Theme.BODY, new Vector2(FORM_WIDTH, 44), color: Theme.Accent, translate: false);
        Close(contactColumn.Transform, contact);
        p.contactPage = contact;

        var (about, aboutColumn) = PopupCard(p, "About", "About Vornak", 560);
        Paragraph(aboutColumn.Transform, "Vornak is a free puzzle game without ads, made by a small team. Roll the block, make your own maps and share them.", 120);
        var fund = Theme.Button(aboutColumn.Transform, "Support us", "Support us", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.PRIMARY);
        var website = Theme.Button(aboutColumn.Transform, "Website", "Website", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT));
        var chat = Theme.Button(aboutColumn.Transform, "Community chat", "Community chat", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT));
        var aboutBack = Theme.Button(aboutColumn.Transform, "Back", "Back", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.GHOST);
        var aboutUs = about.AddComponent<AboutUs>();
        aboutUs.goBack = aboutBack;
        aboutUs.fundButton = fund;
        aboutUs.websiteButton = website;
        aboutUs.chatButton = chat;
        aboutUs.fundAddress = p.setup.fundAddress;
        aboutUs.websiteAddress = p.setup.websiteAddress;
        aboutUs.chatAddress = p.setup.chatAddress;
        p.about = aboutUs;
        p.aboutPage = about;

        var (link, linkColumn) = LinkAccountsCard(p);
        p.linkAccountsPage = link;

        // Popups are created active, so a new one has to join this list or it would cover the menu
        // from the start.
        foreach (var go in new[] { delete, privacy, contact, about, link }) go.SetActive(false);
        // Set by BurgerList at the top of this method, so it isn't null. Its panels are assigned
        // only here because they did not exist when it was made.
        var burger = p.burger!;
        burger.deleteUserPage = delete;
        burger.linkAccountsPanel = link;
        burger.privacyPage = privacy;
        burger.contactPage = contact;
    }

    /// <summary>The account-linking popup: this account's QR code, and the scan of the other install's from a picture.</summary>
    private static (GameObject root, RectTransform column) LinkAccountsCard(Parts p)
    {
        var (link, column) = PopupCard(p, "Link Accounts", "Link accounts", 640);
        Paragraph(column.Transform, "Scan this code on your other device to move its maps and progress here.", 56);
        var qr = UIFactory.Element("QR Code", column.Transform, new Vector2(256, 256));
        // Starts without a picture; LinkAccounts receives it as the place for the QR code.
        var image = qr.GameObject.AddComponent<RawImage>();
        var status = Theme.Label(column.Transform, "Status", "", Theme.SMALL, new Vector2(FORM_WIDTH, 48), color: Theme.TextMuted, translate: false);
        var scan = Theme.Button(column.Transform, "Scan", "Scan the other device's code", new Vector2(FORM_WIDTH, Theme.BUTTON_HEIGHT));
        // Has no layout of its own, so its children are placed by hand: the field at 34 above the
        // middle and the buttons at 30 below.
        var scanning = UIFactory.Element("Scanning", column.Transform, new Vector2(FORM_WIDTH, 120));
        var path = Theme.Field(scanning.Transform, "Picture", LinkAccounts.DROP_HERE, new Vector2(FORM_WIDTH, 44));
        path.GameObject.GetOrAddComponent<RectTransform>().AnchoredPosition = new Vector2(0, 34);
        var read = Theme.Button(scanning.Transform, "Read", "Read", new Vector2(250, Theme.BUTTON_HEIGHT));
        // With a width of 250, Read spans -260 to -10 and Cancel 10 to 260, which together fill
        // the row of 520 with a gap of 20.
        read.GameObject.GetOrAddComponent<RectTransform>().AnchoredPosition = new Vector2(-135, -30);
        var cancel = Theme.Button(scanning.Transform, "Cancel", "Cancel", new Vector2(250, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.GHOST);
        cancel.GameObject.GetOrAddComponent<RectTransform>().AnchoredPosition = new Vector2(135, -30);
        // Already hides the popup when clicked; the controller gets it as well, as closePanel.
        var close = Close(column.Transform, link);
        var panel = link.AddComponent<LinkAccounts>();
        panel.qrCodeImage = image;
        panel.linkAccountsPanel = link;
        panel.closePanel = close;
        panel.scan = scan;
        // The whole holder is handed over, so the field and its two buttons can be shown or hidden
        // as one.
        panel.scanImage = scanning.GameObject;
        panel.picturePath = path;
        panel.scanPath = read;
        panel.cancelScan = cancel;
        panel.status = status;
        return (link, column);
    }

    private static void BurgerList(Parts p)
    {
        var root = Theme.Fill("Burger Menu", p.canvas.Transform);
        var scrim = Theme.Scrim(root.Transform);
        scrim.SetAlpha(0.45f);
        // A click anywhere outside the card closes the list.
        scrim.GameObject.AddComponent<HideOnClick>().target = root.GameObject;
        // Must equal the number of Entry calls below, since the card's height is computed from it
        // before they are made.
        const int entries = 8;
        // Entries of 52, gaps of 6 and two margins of 16: 8 * 52 + 7 * 6 + 32 = 490. The width
        // follows the same margins: 330 - 32 = 298 for each entry.
        float height = entries * 52 + (entries - 1) * 6 + 32;
        var card = Theme.Card(root.Transform, "List", new Vector2(330, height));
        // Without this, a click in a gap between two entries would fall through to the veil and
        // close the list.
        card.raycastTarget = true;
        Place(card, new Vector2(0f, 1f), new Vector2(Theme.M, -Theme.BAR_HEIGHT + 4));
        MirrorInRightToLeft.Place(card);
        var column = Theme.Fill("Column", card.Transform, 16, 16, 16, 16);
        Theme.Column(column.GameObject, 6, TextAnchor.UPPER_CENTER);
        Button Entry(string english, Theme.ButtonStyle style = Theme.ButtonStyle.GHOST)
        {
            var b = Theme.Button(column.Transform, english, english, new Vector2(298, 52), style);
            // Aligns the entry's label to the left, as in a list, and has it mirrored for
            // right-to-left languages. A button without a text is left as it is.
            if (b.GetComponentInChildren<Text>() is { } label)
            {
                label.alignment = TextAnchor.MIDDLE_LEFT;
                MirrorInRightToLeft.On(label.GameObject);
            }
            return b;
        }
        var changeNickname = Entry("Change nickname");
        var linkAccounts = Entry("Link accounts");
        var logout = Entry("Log out");
        var deleteUser = Entry("Delete my account");
        var privacy = Entry("Privacy");
        var contact = Entry("Contact");
        var about = Entry("About");
        var quit = Entry("Quit");
        // Wired here and not by BurgerManager, which isn't given this entry. The about popup is
        // made only after this method returns, so it is looked up at the click.
        about.onClick.AddListener(() =>
        {
            p.aboutPage?.SetActive(true);
            root.GameObject.SetActive(false);
        });
        root.GameObject.SetActive(false);

        // Lives on the controllers object, because the burger button has to work while the list
        // itself is inactive.
        var burger = p.controllers.AddComponent<BurgerManager>();
        // Has to be in the shared parts before this method runs, like the nickname widgets and the
        // two pages assigned below.
        burger.burgerButton = p.burgerButton;
        burger.buttonList = root.GameObject;
        burger.deleteUserButton = deleteUser;
        burger.changeNicknameButton = changeNickname;
        burger.nicknameNextButton = p.nicknameNext;
        burger.nicknameCancelButton = p.nicknameCancel;
        burger.nicknamePage = p.nicknamePage;
        burger.nickname = p.nickname;
        burger.linkAccounts = linkAccounts;
        burger.logoutButton = logout;
        burger.loginPage = p.loginPage;
        burger.quitButton = quit;
        burger.privacyButton = privacy;
        burger.contactButton = contact;
        p.burger = burger;
        p.burgerList = root.GameObject;
    }

    #endregion
}
