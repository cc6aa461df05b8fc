using Vornak.Backend.Documents;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Cloud;

/// <summary>
/// Opens the link challenges that reach the game from outside (an app link or a web link on the command
/// line, or handed over by a second start): once the player is signed in, the menu's use-link page gets
/// the code. A link that arrives during play asks first whether to leave the level. One per world; it
/// outlives scene loads.
/// </summary>
/// <remarks>
/// A new link replaces one still pending. Where the menu has no use-link page, the manager looks the code
/// up itself and starts the challenge, or says why it can't.
/// </remarks>
public sealed class DeepLinkManager : Singleton<DeepLinkManager>
{
    public const string LEAVE_TITLE = "Link Challenge";
    public const string LEAVE_TEXT = "Leave this level to open the link challenge?";
    public const string INVALID = "The link/code is invalid. It's too short.";
    public const string NOT_FOUND = "Link not found. It might have been deleted or the code is wrong.";

    /// <summary>Holds the use-link page's object while that page exists.</summary>
    public GameObjectVariable? useLinkPage;
    public PersistentInfos? persistentInfos;
    public MapList? runtimeMapList;
    /// <summary>The backend component; the world's when unset.</summary>
    public FirebaseUtils? backend;

    /// <summary>The code waiting to be opened, or null.</summary>
    public string? code;

    private bool waitingForSignIn, asking;
    private int triedInScene = -2;
    private Alert? ownConfirm;

    private FirebaseUtils? Backend => backend.IsAlive() ? backend : FirebaseUtils.Of(World);

    protected override void Awake()
    {
        base.Awake();
        if (!IsTheInstance) return;
        useLinkPage?.Changed.AddListener(UseLinkChanged);
    }

    protected override void OnDestroy()
    {
        bool live = IsTheInstance;
        base.OnDestroy();
        if (!live) return;
        useLinkPage?.Changed.RemoveListener(UseLinkChanged);
        if (Backend is { } b) b.onUserStatusChanged -= OnUserStatusChanged;
    }

    /// <summary>An opened address: an app link, a web link or a bare code.</summary>
    public void Activate(string address)
    {
        var settings = Backend?.settings ?? new CloudSettings();
        string c = DeepLink.CodeFrom(address, settings);
        if (!DeepLink.IsCode(c))
        {
            Log.Warning("An incoming link carries no code");
            Toast(INVALID);
            return;
        }
        code = c;
        triedInScene = -2;
        asking = false;
        if (Backend is { } b && b.IsUserConnected())
        {
            UseLink();
            return;
        }
        if (Backend is { } wait && !waitingForSignIn)
        {
            waitingForSignIn = true;
            wait.onUserStatusChanged += OnUserStatusChanged;
        }
    }

    private void OnUserStatusChanged()
    {
        var b = Backend;
        if (b is null || !b.IsUserConnected()) return;
        b.onUserStatusChanged -= OnUserStatusChanged;
        waitingForSignIn = false;
        UseLink();
    }

    private void UseLinkChanged(GameObject? page)
    {
        if (!string.IsNullOrEmpty(code) && page.IsAlive()) Invoke(nameof(UseLink), 0.1f);
    }

    protected override void Update()
    {
        // a scene load may bring the page, or the menu without one
        if (code is not null && !waitingForSignIn && !asking && triedInScene != World.Scenes.ActiveIndex && Backend is { } b && b.IsUserConnected())
            UseLink();
    }

    /// <summary>Opens the use-link page with the pending code, going to the menu first (asking when that leaves a level).</summary>
    public void UseLink()
    {
        if (code is not { } c || asking) return;
        triedInScene = World.Scenes.ActiveIndex;
        var page = useLinkPage?.Value;
        if (page.IsAlive() && page.GetComponent<IUseLinkPage>() is { } usePage)
        {
            page.SetActive(true);
            usePage.SetCode(c);
            usePage.Open(c);
            code = null;
            return;
        }
        int scene = World.Scenes.ActiveIndex;
        if (scene == PersistentInfos.MENU_SCENE)
        {
            // the menu of this build has no use-link page: the link is looked up here
            code = null;
            OpenHere(c);
            return;
        }
        if (scene == PersistentInfos.PLAY_SCENE)
        {
            asking = true;
            Confirm(() =>
            {
                asking = false;
                Log.Info("Loading menu");
                Menu.LoadMenuScene(World);
            }, () =>
            {
                asking = false;
                code = null;
            });
            return;
        }
        Log.Info("Loading menu");
        if (!Menu.LoadMenuScene(World)) code = null;
    }

    private void Confirm(Action leave, Action stay)
    {
        var alert = Alert.Of(World) ?? (ownConfirm ??= ConfirmBox.Build(World, Transform, "OK", "Cancel"));
        var language = LanguageChoice.Of(World).Manager;
        alert.ShowAlert(language.GetTranslationDynamic(LEAVE_TITLE), language.GetTranslationDynamic(LEAVE_TEXT), leave, stay);
    }

    /// <summary>True while the question whether to leave the level shows.</summary>
    public bool IsAsking => asking;

    /// <summary>The confirmation box's buttons, when the manager had to make its own (for tests and tools).</summary>
    public Alert? OwnConfirm => ownConfirm;

    #region Without a use-link page

    private void OpenHere(string c)
    {
        var b = Backend;
        if (b is null) return;
        b.GetDeepLink(c, link =>
        {
            if (link is null)
            {
                Toast(NOT_FOUND);
                return;
            }
            var why = b.CanUse(link);
            if (why != DeepLink.Error.NONE)
            {
                Toast(Reason(why, link));
                return;
            }
            StartChallenge(link);
        });
    }

    /// <summary>The use-link page's words for a link that can't be used.</summary>
    public static string Reason(DeepLink.Error why, DeepLink link) =>
        UseLinkPage.Reason((LinkVerdict)(int)why, CloudLinkPages.Info(link, why), LanguageChoice.GetTranslationDynamic, d => FirebaseUtils.FormatDate(d));

    /// <summary>Finds the link's map among the public maps and plays it as the link challenge.</summary>
    public void StartChallenge(DeepLink link)
    {
        var b = Backend;
        if (b is null || persistentInfos is null || runtimeMapList is null) return;
        b.GetPublicMaps(maps =>
        {
            Log.Info(maps.Length + " maps");
            if (maps.Length == 0)
            {
                Log.Warning("The link does not point to an existing map");
                Toast("Error loading the map (it might have been deleted)");
                return;
            }
            runtimeMapList.maps = maps;
            runtimeMapList.index = 0;
            persistentInfos.playMode = PersistentInfos.PlayMode.LINK_CHALLENGE;
            persistentInfos.playingLink = link;
            Menu.LoadPlayScene(World);
        }, q =>
        {
            q.Where.Add(new QueryFilter(QueryOp.EQ, link.Content.MapRef, "Path"));
            return q;
        }, 30);
    }

    #endregion

    private void Toast(string english)
    {
        string text = LanguageChoice.GetTranslationDynamic(english);
        var toast = Vornak.UI.Toast.Of(World);
        if (toast is not null) toast.Show(text);
        else Log.Info(text);
    }
}
