/*
 * Drives the account pages of the menu against a fake backend and checks both what the player sees
 * and which calls reach that backend. Opened prepares the fake first and then opens the menu;
 * tests open a page, let frames run, type or click, and compare texts with their translations. The
 * fake's fields stand for the state of the account, and RaiseStatus tells the pages that it
 * changed. Its list of calls shows whether a form asked once, or refused before asking at all.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.UI;

namespace Vornak.Tests.Menu;

/// <summary>The login form, the user bar, the profile page and the deletion page, over the pages' backend.</summary>
public class AccountPagesTests
{
    /// <summary>
    /// Gives the record a nickname, because a loaded record with a blank one opens the nickname
    /// page instead of home. The test's own set-up runs after that, so it can override the name,
    /// and before Open, so the first page already reflects it. The caller disposes the result.
    /// </summary>
    private static MenuWorld Opened(Action<FakeMenuBackend>? setUp = null)
    {
        var m = new MenuWorld();
        m.backend.nickname = "Ada";
        setUp?.Invoke(m.backend);
        return m.Open();
    }

    /// <summary>
    /// Expected texts go through the same translation as the shown ones, so the comparisons do not
    /// depend on the English wording being on screen.
    /// </summary>
    private static string T(string english) => LanguageChoice.GetTranslationDynamic(english);

    [Theory]
    [InlineData("Sign in", "The e-mail does not have an account", LoginUI.SIGN_IN_FAILED)]
    [InlineData("Sign in", "Wrong password", LoginUI.SIGN_IN_FAILED)]
    [InlineData("Create an account", "This e-mail is already in use", LoginUI.REGISTER_FAILED)]
    public void FormFailuresShowOneGenericMessageWhateverTheServiceSaid(string button, string serviceSaid, string shown)
    {
        using var m = Opened(b => b.refusal = serviceSaid);
        m.Scene.pages.Open(MenuScene.LOGIN);
        m.Frames();
        // The spaces around the address are there for the trimming check at the end.
        m.Scene.login.email!.Text = " ada@example.org ";
        m.Scene.login.pwd!.Text = "secret";
        m.Click(button);
        Assert.Equal(T(shown), m.Scene.login.errorMessage!.Value);
        // A message that repeated the service's words would tell a stranger whether the address
        // has an account.
        Assert.DoesNotContain(serviceSaid, m.Scene.login.errorMessage.Value);
        // the typed e-mail went trimmed
        Assert.Contains(m.backend.calls, c => c.EndsWith(" ada@example.org", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePasswordResetAnswersTheSameWhetherOrNotTheEMailHasAnAccount()
    {
        using var m = Opened();
        m.Scene.pages.Open(MenuScene.LOGIN);
        m.Frames();
        m.Scene.login.email!.Text = "nobody@example.org";
        m.Click("Forgot password");
        Assert.Equal(T(LoginUI.RESET_ANSWER), m.Scene.login.errorMessage!.Value);
        // Comparing the whole list also proves that one press sent one request and nothing else.
        Assert.Equal(new[] { "RecoverPassword nobody@example.org" }, m.backend.calls);
    }

    [Fact]
    public void EmptyFieldsAreRefusedBeforeAnyCallAndThePasswordIsMaskedAndNeverCopied()
    {
        using var m = Opened();
        m.Scene.pages.Open(MenuScene.LOGIN);
        m.Frames();
        var login = m.Scene.login;
        // Both fields are still empty, so the form itself has to answer; the empty call list below
        // confirms that the backend was not asked.
        m.Click("Sign in");
        Assert.Equal(T(LoginUI.FILL_BOTH), login.errorMessage!.Value);
        m.Click("Forgot password");
        Assert.Equal(T(LoginUI.FILL_EMAIL), login.errorMessage.Value);
        Assert.Empty(m.backend.calls);

        login.pwd!.Text = "hunter22";
        // One star for each of the eight characters.
        Assert.Equal("********", login.pwd.textComponent!.Value);
        var clipboard = Application.Of(m.World).Clipboard;
        // A known text goes in first, so a Copy or Cut that wrote anything would be noticed.
        clipboard.Text = "before";
        login.pwd.ActivateInputField();
        // The caret at the end and the anchor at 0 select the whole password. The selection is
        // asserted before copying, since with nothing selected the clipboard would stay unchanged
        // for the wrong reason.
        login.pwd.CaretPosition = login.pwd.Text.Length;
        login.pwd.SelectionAnchorPosition = 0;
        Assert.True(login.pwd.HasSelection);
        login.pwd.Copy();
        login.pwd.Cut();
        Assert.Equal("before", clipboard.Text);
        // Cut must not remove the text either, or a password could be lost without having been
        // copied.
        Assert.Equal("hunter22", login.pwd.Text);
    }

    [Fact]
    public void ASignOutFollowedByASignInWithinTwoSecondsNeverShowsTheForm()
    {
        using var m = Opened();
        m.backend.connected = false;
        m.backend.loaded = false;
        m.backend.RaiseStatus();
        // Still inside the two seconds of grace, so the page must not have changed yet.
        m.Host.RunFor(1.5);
        Assert.Equal(MenuScene.HOME, m.Page);
        m.backend.connected = true;
        m.backend.loaded = true;
        m.backend.RaiseStatus();
        // This brings the time since the sign-out to 2.5 seconds. A countdown that the new sign-in
        // had not cancelled would have opened the form by now.
        m.Host.RunFor(1.0);
        Assert.Equal(MenuScene.HOME, m.Page);

        // signed out for longer: the form comes
        m.backend.connected = false;
        m.backend.loaded = false;
        m.backend.RaiseStatus();
        // Just past the two seconds, this time with no sign-in between.
        m.Host.RunFor(2.2);
        Assert.Equal(MenuScene.LOGIN, m.Page);
    }

    /// <summary>
    /// Spaces count as blank, not just the empty text.
    /// </summary>
    [Theory]
    [InlineData("  ")]
    [InlineData("")]
    public void ABlankNicknameOfALoadedRecordOpensTheNicknamePage(string nickname)
    {
        using var m = Opened(b => b.nickname = nickname);
        Assert.Equal(MenuScene.NICKNAME, m.Page);
    }

    [Fact]
    public void WithoutTheServiceTheMenuOpensAndTheFormsSaySo()
    {
        // The blank nickname would normally open the nickname page. Without the service no name
        // could be reserved there, so the menu has to stay on home.
        using var m = Opened(b => { b.online = false; b.nickname = ""; });
        Assert.Equal(MenuScene.HOME, m.Page);
        m.Scene.pages.Open(MenuScene.LOGIN);
        m.Frames();
        m.Scene.login.email!.Text = "ada@example.org";
        m.Scene.login.pwd!.Text = "secret";
        m.Click("Sign in");
        Assert.Equal(T(Vornak.UI.Menu.SERVICE_NEEDED), m.Scene.login.errorMessage!.Value);
        Assert.Empty(m.backend.calls);
    }

    [Fact]
    public void TheUserBarShowsDashesWithoutARecordAndFollowsItsChanges()
    {
        // Signed in but with the record not loaded yet: dashes are shown, because a 0 would look
        // like a real balance.
        using var m = Opened(b => b.loaded = false);
        Assert.Equal(" - ", m.Scene.userBar.userCoins!.Value);
        Assert.Equal(" - ", m.Scene.userBar.userSpecialCoins!.Value);
        Assert.Equal("", m.Scene.userBar.userNickname!.Value);
        m.backend.loaded = true;
        m.backend.RaiseStatus();
        Assert.Equal("50", m.Scene.userBar.userCoins.Value);
        // No status is raised by the test here, so the bar has to pick up the change that AddCoins
        // makes: 50 + 25 = 75.
        m.backend.AddCoins(25, m.series[0].maps[0], null);
        Assert.Equal("75", m.Scene.userBar.userCoins.Value);
        Assert.Equal("Ada", m.Scene.userBar.userNickname.Value);
    }

    [Fact]
    public void TheProfileChangesTheNicknameThroughTheReservationOnlyAndOnceAPress()
    {
        using var m = Opened();
        m.Scene.pages.Open(MenuScene.PROFILE);
        m.Frames();
        var profile = m.Scene.profile;
        Assert.Equal("Ada", profile.nicknameInput!.Text);
        Assert.Equal(T("Coins:") + "50", profile.coins!.Value);
        // three status changes, one press: one request
        m.backend.RaiseStatus();
        m.backend.RaiseStatus();
        m.backend.RaiseStatus();
        profile.nicknameInput.Text = "Zoë";
        m.Click("Change nickname");
        // A page that added another click handler at each status change would send this name
        // several times.
        Assert.Equal(new[] { "SetNickname Zoë" }, m.backend.calls);

        profile.nicknameInput.Text = "   ";
        m.Click("Change nickname");
        // The one call is still the earlier one for Zoë; a name of spaces is refused by the page
        // itself.
        Assert.Single(m.backend.calls);
        Assert.Equal(T(Vornak.UI.Menu.NICKNAME_EMPTY), profile.message!.Value);

        // From here the fake refuses names with this text. The page shows it as it came, unlike
        // the login form, and puts the last accepted name back into the field.
        m.backend.nicknameAnswer = "This nickname is already taken";
        profile.nicknameInput.Text = "Taken";
        m.Click("Change nickname");
        Assert.Equal("This nickname is already taken", profile.message.Value);
        Assert.Equal("Zoë", profile.nicknameInput.Text);
    }

    [Fact]
    public void TheInstallsOwnAccountIsDeletedFromTheConfirmationAndAnEMailAccountGoesToTheForm()
    {
        using var m = Opened();
        m.Scene.pages.Open(MenuScene.DELETE_ACCOUNT);
        m.Frames();
        m.backend.refusal = "";
        m.Scene.deleteUser.confirm!.Click();
        m.Frames();
        Assert.Equal(new[] { "DeleteAccount " }, m.backend.calls);
        // Once the account is deleted the page leaves for the profile, so the confirmation cannot
        // be pressed again there.
        Assert.Equal(MenuScene.PROFILE, m.Page);

        // An account with an e-mail is not deleted from the confirmation. The player is sent to
        // the login form in its deletion mode, where creating an account is hidden, and the call
        // list stays at the one earlier deletion.
        m.backend.emailAccount = true;
        m.Scene.pages.Open(MenuScene.DELETE_ACCOUNT);
        m.Frames();
        m.Scene.deleteUser.confirm!.Click();
        m.Frames();
        Assert.Equal(MenuScene.LOGIN, m.Page);
        Assert.True(m.Scene.login.DeletionMode);
        Assert.False(m.Scene.login.register!.GameObject.ActiveSelf);
        Assert.Single(m.backend.calls);
    }

    [Fact]
    public void ThePrivacyPageLeadsToTheDeletionAndTheAboutPageOpensItsAddresses()
    {
        using var m = Opened();
        var opened = new List<string>();
        // Replaces the opener of this world, so no browser starts and the addresses can be
        // compared in the order of the clicks.
        Application.Of(m.World).UrlOpener = new RecordingOpener(opened);
        m.Click("Burger");
        m.Click("Privacy");
        m.Click("Delete my data");
        Assert.Equal(MenuScene.DELETE_ACCOUNT, m.Page);
        m.Key(UIKey.ESCAPE);

        m.Scene.pages.Open(MenuScene.ABOUT);
        m.Frames();
        m.Click("Website");
        m.Click("Support us");
        Assert.Equal(new[] { m.setup.websiteAddress, m.setup.fundAddress }, opened);
    }

    /// <summary>
    /// Writes into the test's own list and returns true, so the page takes the address as opened.
    /// </summary>
    private sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public bool Open(string url)
        {
            opened.Add(url);
            return true;
        }
    }

    [Fact]
    public void ShownOnlyWhileSignedInAndTheAdminOnlyPartsStayHiddenForEveryone()
    {
        using var m = Opened();
        var world = m.World;
        var connectedOnly = new GameObject("Connected only", world).AddComponent<ActivateOnlyIfConnected>();
        var adminOnly = new GameObject("Admin only", world).AddComponent<ShowForAdminOnly>();
        // The components have just been added; the frames let them set their first state before it
        // is read.
        m.Frames();
        Assert.True(connectedOnly.GameObject.ActiveSelf);
        Assert.False(adminOnly.GameObject.ActiveSelf);
        m.backend.connected = false;
        m.backend.RaiseStatus();
        Assert.False(connectedOnly.GameObject.ActiveSelf);
        m.backend.connected = true;
        m.backend.RaiseStatus();
        // The object was inactive when this status came, so the component must keep listening
        // while hidden. If it listened only while active, it would never show again.
        Assert.True(connectedOnly.GameObject.ActiveSelf);
    }
}
