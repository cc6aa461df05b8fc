using System.Globalization;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>
/// The e-mail login form: sign in, create an account, reset the password, and, in its deletion mode, delete
/// the account the typed e-mail and password name. It also routes between the login form, the nickname page
/// and the menu as the account's state changes.
/// </summary>
/// <remarks>
/// Sign-in and registration failures show one message for every cause, so the form never tells whether an
/// e-mail has an account. The password field is masked and never copied.
/// </remarks>
public sealed class LoginUI : Component
{
    public const string SIGN_IN_FAILED = "The e-mail or the password is not right";
    public const string REGISTER_FAILED = "No account could be made with this e-mail and password";
    public const string RESET_ANSWER = "If an account has this e-mail, a mail to reset its password is on its way";
    public const string DELETE_FAILED = "Nothing was deleted: the e-mail or the password is not right";
    public const string FILL_BOTH = "Type your e-mail and your password";
    public const string FILL_EMAIL = "Type your e-mail";

    public PagesRouter? pagesRouter;
    public Transform? loginPage, nickNamePage, userMenu;
    public InputField? email, pwd;
    public Button? login, register, deleteUser, recoverPassword;
    public Text? errorMessage;
    /// <summary>The e-mail used last while signed in; kept for the next visit of the form.</summary>
    public StringVariable? emailStored;
    /// <summary>The online service; the world's when unset.</summary>
    public IMenuBackend? backend;

    private IMenuBackend? listening;

    private IMenuBackend? Backend => backend ?? MenuBackends.Of(World);

    /// <summary>True while the form is in its deletion mode.</summary>
    public bool DeletionMode => deleteUser.IsAlive() && deleteUser.GameObject.ActiveSelf;

    /// <summary>True while a form action waits for the service.</summary>
    public bool Busy { get; private set; }

    protected override void Start()
    {
        if (pwd.IsAlive()) pwd.ContentType = ContentType.PASSWORD;
        if (email.IsAlive()) email.ContentType = ContentType.EMAIL_ADDRESS;
        login.OrNull()?.onClick.AddListener(SignIn);
        register.OrNull()?.onClick.AddListener(Register);
        recoverPassword.OrNull()?.onClick.AddListener(RecoverPassword);
        deleteUser.OrNull()?.onClick.AddListener(DeleteAccount);
        listening = Backend;
        if (listening is not null) listening.UserStatusChanged += Refresh;
        Refresh();
        if (emailStored is not null && !string.IsNullOrEmpty(emailStored.Value) && email.IsAlive()) email.Text = emailStored.Value;
    }

    protected override void OnDestroy()
    {
        if (listening is not null) listening.UserStatusChanged -= Refresh;
        listening = null;
    }

    private string Email => email.IsAlive() ? email.Text.Trim() : "";
    private string Password => pwd.IsAlive() ? pwd.Text : "";

    private string T(string english) => LanguageChoice.Of(World).Manager.GetTranslationDynamic(english);

    /// <summary>Shows the form's message; a service text is shown as it is, never read as markup.</summary>
    public void ShowMessage(string translated)
    {
        if (errorMessage.IsAlive()) errorMessage.Value = translated;
    }

    private bool Ready(bool needsPassword, out IMenuBackend b)
    {
        b = Backend!;
        if (Busy) return false;
        if (Backend is null || !Backend.Online)
        {
            ShowMessage(T(Menu.SERVICE_NEEDED));
            return false;
        }
        if (Email.Length == 0 || (needsPassword && Password.Length == 0))
        {
            ShowMessage(T(needsPassword ? FILL_BOTH : FILL_EMAIL));
            return false;
        }
        return true;
    }

    private void SignIn()
    {
        if (!Ready(true, out var b)) return;
        Busy = true;
        b.SignIn(Email, Password, error => Done(error, SIGN_IN_FAILED));
    }

    private void Register()
    {
        if (!Ready(true, out var b)) return;
        Busy = true;
        b.Register(Email, Password, error => Done(error, REGISTER_FAILED));
    }

    private void RecoverPassword()
    {
        if (!Ready(false, out var b)) return;
        Busy = true;
        // the same words whatever the service said: they must not tell whether the e-mail has an account
        b.RecoverPassword(Email, _ => Done("", "", RESET_ANSWER));
    }

    private void DeleteAccount()
    {
        if (!Ready(true, out var b)) return;
        Busy = true;
        b.DeleteAccount(Email, Password, error =>
        {
            Done(error, DELETE_FAILED);
            if (error.Length == 0 && !IsDestroyed) DeleteUserFormInactivate();
        });
    }

    private void Done(string error, string failure, string? success = null)
    {
        Busy = false;
        if (IsDestroyed) return;
        if (error.Length > 0)
        {
            Log.Warning("Form action refused: " + error);
            ShowMessage(T(failure));
        }
        else if (success is not null) ShowMessage(T(success));
        // the password is never kept once it was used
        if (pwd.IsAlive() && error.Length == 0) pwd.Text = "";
    }

    /// <summary>Routes by account state: the login form when signed out (after 2 s), the nickname page while the nickname is blank, else the menu.</summary>
    public void Refresh()
    {
        CancelInvoke(nameof(SetLoginForm));
        DeleteUserFormInactivate();
        var b = Backend;
        if (b is null) return;
        if (!b.IsUserConnected)
        {
            Invoke(nameof(SetLoginForm), 2f);
            return;
        }
        if (!b.IsUserLoaded) return;
        if (emailStored is not null && email.IsAlive() && b.IsEmailAccount) emailStored.Value = email.Text;
        // without the service there is no nickname to reserve: the menu opens
        pagesRouter.OrNull()?.ActivatePage(b.Online && string.IsNullOrWhiteSpace(b.Nickname) ? nickNamePage : userMenu);
        ShowMessage("");
        if (b.Language.Length > 0)
        {
            var m = LanguageChoice.Of(World).Manager;
            // a code that is not one of the game's languages never reaches the language files
            if (m.SupportedLanguages.Contains(b.Language) && m.CurrentLanguage != b.Language) m.SelectLanguage(b.Language);
        }
    }

    public void SetLoginForm() => pagesRouter.OrNull()?.ActivatePage(loginPage);

    /// <summary>The deletion mode: the delete button instead of the registration.</summary>
    public void DeleteUserFormActivate()
    {
        deleteUser.OrNull()?.GameObject.SetActive(true);
        register.OrNull()?.GameObject.SetActive(false);
        ShowMessage("");
    }

    public void DeleteUserFormInactivate()
    {
        deleteUser.OrNull()?.GameObject.SetActive(false);
        register.OrNull()?.GameObject.SetActive(true);
    }
}

/// <summary>The user bar: nickname and balances, kept up to date with the record.</summary>
public sealed class UserUI : Component
{
    public Text? userNickname;
    public Text? userCoins, userSpecialCoins;
    public IMenuBackend? backend;

    private IMenuBackend? listening;

    private IMenuBackend? Backend => backend ?? MenuBackends.Of(World);

    protected override void Start()
    {
        listening = Backend;
        if (listening is not null)
        {
            listening.UserStatusChanged += UpdateUserUI;
            listening.UserChanged += UpdateUserUI;
        }
        UpdateUserUI();
    }

    protected override void OnDestroy()
    {
        if (listening is null) return;
        listening.UserStatusChanged -= UpdateUserUI;
        listening.UserChanged -= UpdateUserUI;
        listening = null;
    }

    public void UpdateUserUI()
    {
        var b = Backend;
        bool loaded = b is { IsUserLoaded: true };
        var culture = LanguageCulture.Of(World);
        // nicknames are the players' own texts: shown as typed
        if (userNickname.IsAlive()) userNickname.Value = loaded ? b!.Nickname : "";
        if (userCoins.IsAlive()) userCoins.Value = loaded ? b!.Coins.ToString(culture) : " - ";
        if (userSpecialCoins.IsAlive()) userSpecialCoins.Value = loaded ? b!.SpecialCoins.ToString(culture) : " - ";
    }
}

/// <summary>The profile page: nickname (changed through the service's reservation), balances, and the way to the e-mail form.</summary>
public sealed class UserProfilePage : Component
{
    public InputField? nicknameInput;
    public Button? changeNicknameButton;
    public Text? coins, specialCoins;
    /// <summary>Why the last nickname change was refused.</summary>
    public Text? message;
    public LoginUI? loginUI;
    public IMenuBackend? backend;

    private IMenuBackend? listening;
    private bool hooked;

    private IMenuBackend? Backend => backend ?? MenuBackends.Of(World);

    /// <summary>True while a nickname change waits for the service.</summary>
    public bool Sending { get; private set; }

    protected override void Start()
    {
        listening = Backend;
        if (listening is not null)
        {
            listening.UserStatusChanged += Refresh;
            listening.UserChanged += Refresh;
        }
        if (!hooked && changeNicknameButton.IsAlive())
        {
            hooked = true;
            changeNicknameButton.onClick.AddListener(ChangeNickname);
        }
        Refresh();
    }

    protected override void OnEnable()
    {
        if (listening is not null) Refresh();
    }

    protected override void OnDestroy()
    {
        if (listening is null) return;
        listening.UserStatusChanged -= Refresh;
        listening.UserChanged -= Refresh;
        listening = null;
    }

    public void Refresh()
    {
        var b = Backend;
        if (b is null || !b.IsUserLoaded) return;
        var culture = LanguageCulture.Of(World);
        var lang = LanguageChoice.Of(World).Manager;
        if (nicknameInput.IsAlive() && !nicknameInput.IsFocused) nicknameInput.Text = b.Nickname;
        if (coins.IsAlive()) coins.Value = lang.GetTranslationDynamic("Coins:") + b.Coins.ToString(culture);
        if (specialCoins.IsAlive()) specialCoins.Value = lang.GetTranslationDynamic("SpecialCoins:") + b.SpecialCoins.ToString(culture);
    }

    private void Say(string translated)
    {
        if (message.IsAlive()) message.Value = translated;
    }

    private void ChangeNickname()
    {
        var b = Backend;
        if (Sending || b is null || !b.IsUserLoaded || !nicknameInput.IsAlive()) return;
        var lang = LanguageChoice.Of(World).Manager;
        string wanted = nicknameInput.Text;
        if (wanted == b.Nickname) return;
        if (Menu.NicknameRefusal(wanted) is { } refusal)
        {
            Say(lang.GetTranslationDynamic(refusal));
            return;
        }
        if (!b.Online)
        {
            Say(lang.GetTranslationDynamic(Menu.SERVICE_NEEDED));
            return;
        }
        Sending = true;
        Say("");
        b.SetNickname(wanted, error =>
        {
            Sending = false;
            if (IsDestroyed) return;
            Say(error);
            Refresh();
            loginUI.OrNull()?.Refresh();
        });
    }
}

/// <summary>
/// The confirmation before an account is deleted. An e-mail account continues on the login form in its
/// deletion mode, where the account's e-mail and password must be typed again; the install's own account
/// proves itself and is deleted from here (a new one replaces it).
/// </summary>
public sealed class DeleteUserPage : Component
{
    public Text? title, subtitle;
    public Button? confirm, goBack, cancel;
    public PagesRouter? menuRouter;
    public Transform? loginPage;
    public LoginUI? loginUI;
    public IMenuBackend? backend;
    /// <summary>What the direct deletion of the install's account answered.</summary>
    public Text? message;

    private IMenuBackend? Backend => backend ?? MenuBackends.Of(World);

    protected override void Start()
    {
        confirm.OrNull()?.onClick.AddListener(GoToLogin);
        goBack.OrNull()?.onClick.AddListener(() => GameObject.SetActive(false));
        cancel.OrNull()?.onClick.AddListener(() => GameObject.SetActive(false));
    }

    public void GoToLogin()
    {
        var b = Backend;
        var lang = LanguageChoice.Of(World).Manager;
        if (b is null || !b.Online || !b.IsUserConnected)
        {
            if (message.IsAlive()) message.Value = lang.GetTranslationDynamic(Menu.SERVICE_NEEDED);
            return;
        }
        if (!b.IsEmailAccount)
        {
            b.DeleteAccount("", "", error =>
            {
                if (IsDestroyed) return;
                if (error.Length == 0) GameObject.SetActive(false);
                else if (message.IsAlive()) message.Value = lang.GetTranslationDynamic(LoginUI.DELETE_FAILED);
            });
            return;
        }
        loginUI.OrNull()?.DeleteUserFormActivate();
        menuRouter.OrNull()?.ActivatePage(loginPage);
        GameObject.SetActive(false);
    }

    /// <summary>Logs whether a user is signed in.</summary>
    public void IsUserAlive() => Log.Info((Backend?.IsUserConnected ?? false) ? "True" : "False");
}

/// <summary>The privacy page: its text, and the way to delete one's data.</summary>
public sealed class PrivacyPage : Component
{
    public Button? deleteDataButton, goBack, cancel;
    public GameObject? deletePage;

    protected override void Start()
    {
        goBack.OrNull()?.onClick.AddListener(() => GameObject.SetActive(false));
        cancel.OrNull()?.onClick.AddListener(() => GameObject.SetActive(false));
        deleteDataButton.OrNull()?.onClick.AddListener(() =>
        {
            GameObject.SetActive(false);
            deletePage.OrNull()?.SetActive(true);
        });
    }
}

/// <summary>The about page and its three outside addresses, opened through the system's browser.</summary>
public sealed class AboutUs : Component
{
    public Button? activate, goBack, goBack2;
    public Button? fundButton, websiteButton, chatButton;
    public string fundAddress = "https://vornak.example.org/support";
    public string websiteAddress = "https://vornak.example.org";
    public string chatAddress = "https://vornak.example.org/chat";

    protected override void Start()
    {
        foreach (var b in new[] { activate, goBack, goBack2 }) b.OrNull()?.onClick.AddListener(() => GameObject.SetActive(false));
        fundButton.OrNull()?.onClick.AddListener(() => Open(fundAddress));
        websiteButton.OrNull()?.onClick.AddListener(() => Open(websiteAddress));
        chatButton.OrNull()?.onClick.AddListener(() => Open(chatAddress));
    }

    private void Open(string address)
    {
        if (!Application.Of(World).OpenURL(address)) Log.Warning("The address could not be opened: " + address);
    }
}

/// <summary>Shows its object only while a user is signed in, or opens a page of its router.</summary>
public sealed class ActivateOnlyIfConnected : Component
{
    public bool setActivePage;
    public PagesRouter? router;
    public Transform? activatedPageIfConnected;
    public IMenuBackend? backend;

    private IMenuBackend? listening;

    protected override void Start()
    {
        listening = backend ?? MenuBackends.Of(World);
        if (listening is not null) listening.UserStatusChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (listening is not null) listening.UserStatusChanged -= Refresh;
        listening = null;
    }

    public void Refresh()
    {
        if (setActivePage)
        {
            router.OrNull()?.ActivatePage(activatedPageIfConnected);
            return;
        }
        GameObject.SetActive(listening is { IsUserConnected: true });
    }
}

/// <summary>Hides what only administrators would see; it stays hidden for everyone in this edition.</summary>
public sealed class ShowForAdminOnly : Component
{
    private IMenuBackend? listening;

    protected override void Start()
    {
        listening = MenuBackends.Of(World);
        if (listening is not null) listening.UserStatusChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (listening is not null) listening.UserStatusChanged -= Refresh;
        listening = null;
    }

    public void Refresh() => GameObject.SetActive(false);
}
