using System.Globalization;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>
/// The menu scene's controller: resets the play state when the menu starts, wires the play choices, the
/// nickname page and the player-versus-player search. Its static loaders change scene by build index for
/// the whole game.
/// </summary>
public sealed class Menu : Component
{
    public const int NICKNAME_MAX_LENGTH = 20;
    /// <summary>Maps asked for by a player-versus-player search.</summary>
    public const int PVP_SEARCH_LIMIT = 30;

    public const string NO_PVP_MAP = "You must create/enable a map for Pvp in order to play pvp";
    public const string PVP_TOO_STRONG = "Sorry but we could not find a pvp map of your level. You are too strong !";
    public const string NICKNAME_EMPTY = "Type a nickname";
    public const string NICKNAME_TOO_LONG = "A nickname has at most 20 characters";
    public const string SERVICE_NEEDED = "This needs the online service, which is not reachable";

    public MapList runtimeMapList = null!;
    public PersistentInfos presistentInfos = null!;
    /// <summary>The online service; the world's when unset.</summary>
    public IMenuBackend? backend;
    public PagesRouter? loginNicknameRouter;
    public Transform? loginPage, nicknamePage, menuPage;
    public InputField? nickname;
    /// <summary>Why the nickname was refused; hidden until then.</summary>
    public Text? errorMessage;
    public Button? nicknameNextButton, nicknameCancelButton;
    public Transform? deleteUserPage;
    public PagesRouter? mainRouter;
    /// <summary>The player's own maps; a missing page says that it is not available yet.</summary>
    public Transform? editorPage;
    public PagesRouter? subRouter;
    public Button? playButton;
    public Transform? playPage;
    public Button? officials;
    public Transform? officialsPage;
    public Button? pvp;
    public Button? publicMaps;
    public Transform? publicMapsPage;
    public Button? createMapButton, createMapButton2;
    public CloseApp? quit;

    /// <summary>Draws the random part of the player-versus-player price window: a whole number from 10 to 99.</summary>
    public Func<int> pvpMargin = () => Random.Shared.Next(10, 100);

    /// <summary>True while a player-versus-player search waits for the service.</summary>
    public bool SearchingPvp { get; private set; }

    private IMenuBackend? Backend => backend ?? MenuBackends.Of(World);

    #region Scene loaders

    /// <summary>Loads the scene without analytics; false (with a toast) when this build lacks it.</summary>
    public static bool LoadScene(World world, int index) => SceneLoads.Of(world).Load(index, logged: false);

    public static bool LoadMenuScene(World world) => SceneLoads.Of(world).Load(PersistentInfos.MENU_SCENE);
    public static bool LoadPlayScene(World world) => SceneLoads.Of(world).Load(PersistentInfos.PLAY_SCENE);
    public static bool LoadEditorScene(World world) => SceneLoads.Of(world).Load(PersistentInfos.EDITOR_SCENE);
    public static bool LoadReplayScene(World world) => SceneLoads.Of(world).Load(PersistentInfos.REPLAY_SCENE);
    public static bool LoadTutorialScene(World world) => SceneLoads.Of(world).Load(PersistentInfos.TUTORIAL_SCENE);

    /// <summary>True when the active scene is the play scene.</summary>
    public static bool IsPlayScene(World world) => world.Scenes.ActiveIndex == PersistentInfos.PLAY_SCENE;

    #endregion

    protected override void Start()
    {
        if (presistentInfos.replayMode == PersistentInfos.ReplayMode.WATCH_FROM_NOTIF) Invoke(nameof(ContinueOnEditorPage), 0.3f);
        presistentInfos.Clean();

        nicknameNextButton.OrNull()?.onClick.AddListener(ConfirmNickname);
        nickname.OrNull()?.onValueChanged.AddListener(_ => HideError());
        nickname.OrNull()?.onSubmit.AddListener(_ => ConfirmNickname());
        // the field counts UTF-16 units: room for accents and surrogate pairs, the length rule counts what a reader sees
        if (nickname.IsAlive()) nickname.characterLimit = NICKNAME_MAX_LENGTH * 4;
        HideError();
        nicknameCancelButton.OrNull()?.onClick.AddListener(LeaveNicknamePage);
        pvp.OrNull()?.onClick.AddListener(SearchPvp);
        playButton.OrNull()?.onClick.AddListener(() => ShowSubPage(playPage));
        officials.OrNull()?.onClick.AddListener(() => ShowSubPage(officialsPage));
        publicMaps.OrNull()?.onClick.AddListener(() => ShowSubPage(publicMapsPage));
        createMapButton.OrNull()?.onClick.AddListener(CreateMap);
        createMapButton2.OrNull()?.onClick.AddListener(CreateMap);
    }

    private void ShowSubPage(Transform? page)
    {
        if (page is null || !subRouter.IsAlive())
        {
            SceneLoads.SayNotAvailable(World);
            return;
        }
        subRouter.ActivatePage(page);
    }

    /// <summary>The player's own maps (back from watching their new replays).</summary>
    public void GoToReplays()
    {
        // the own maps are one of the menu's sub-pages
        mainRouter.OrNull()?.ActivatePage(0);
        ShowSubPage(editorPage);
    }

    public void ContinueOnEditorPage()
    {
        loginNicknameRouter.OrNull()?.ActivatePage(menuPage);
        GoToReplays();
    }

    private void CreateMap() => OpenEditor(new Map { validated = false });

    /// <summary>
    /// Opens the editor on <paramref name="map"/>: a fresh map to create one, or one of the player's own maps
    /// (as the service gave it, its tiles resolved) to edit it, keeping its path so that saving updates it.
    /// False, with the "not available" toast and nothing changed, when this build has no editor.
    /// </summary>
    public bool OpenEditor(Map map)
    {
        ArgumentNullException.ThrowIfNull(map);
        // the list is only replaced when the editor can really open
        if (!SceneLoads.Of(World).IsAvailable(PersistentInfos.EDITOR_SCENE))
        {
            SceneLoads.SayNotAvailable(World);
            return false;
        }
        // no play or replay mode left over to send the editor's buttons elsewhere
        runtimeMapList.maps = new[] { map };
        runtimeMapList.index = 0;
        presistentInfos.Clean();
        return LoadEditorScene(World);
    }

    #region Nickname

    private void HideError()
    {
        if (errorMessage.IsAlive() && errorMessage.GameObject.ActiveSelf) errorMessage.GameObject.SetActive(false);
    }

    private void ShowError(string translated)
    {
        if (!errorMessage.IsAlive()) return;
        // a service's message is shown as it is, never read as markup
        errorMessage.Value = translated;
        errorMessage.GameObject.SetActive(true);
    }

    /// <summary>True while the confirmed nickname waits for the service.</summary>
    public bool SendingNickname { get; private set; }

    /// <summary>
    /// Confirms the nickname page: the current nickname leaves without a call; an empty, blank or over-long
    /// one is refused at once; any other goes to the service, which reserves it or says why not.
    /// </summary>
    public void ConfirmNickname()
    {
        if (SendingNickname) return;
        string t = nickname.IsAlive() ? nickname.Text : "";
        var b = Backend;
        // refused first: a blank name must never pass as "the current one" of a player who has none
        string? refusal = NicknameRefusal(t);
        if (refusal is not null)
        {
            ShowError(LanguageChoice.Of(World).Manager.GetTranslationDynamic(refusal));
            return;
        }
        if (b is not null && b.IsUserLoaded && t == b.Nickname)
        {
            LeaveNicknamePage();
            return;
        }
        if (b is null || !b.Online)
        {
            ShowError(LanguageChoice.Of(World).Manager.GetTranslationDynamic(SERVICE_NEEDED));
            return;
        }
        SendingNickname = true;
        b.SetNickname(t, error =>
        {
            SendingNickname = false;
            if (IsDestroyed) return;
            if (error.Length == 0) LeaveNicknamePage();
            else ShowError(error);
        });
    }

    /// <summary>Why a typed nickname is refused before any call (the English text), or null.</summary>
    public static string? NicknameRefusal(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return NICKNAME_EMPTY;
        if (new StringInfo(text.Trim()).LengthInTextElements > NICKNAME_MAX_LENGTH) return NICKNAME_TOO_LONG;
        return null;
    }

    private void LeaveNicknamePage()
    {
        loginNicknameRouter.OrNull()?.ActivatePage(menuPage);
        nicknameCancelButton.OrNull()?.GameObject.SetActive(false);
    }

    #endregion

    #region Player versus player

    /// <summary>
    /// Looks for player-versus-player maps near the player's special coins. Without a map of one's own,
    /// without a suitable map, or when the service can't answer, a message says so and the menu stays.
    /// </summary>
    public void SearchPvp()
    {
        if (SearchingPvp) return;
        var b = Backend;
        var lang = LanguageChoice.Of(World).Manager;
        if (b is null || !b.Online || !b.IsUserLoaded)
        {
            Say(lang.GetTranslationDynamic(SERVICE_NEEDED));
            return;
        }
        SearchingPvp = true;
        b.HasPvpMap((has, error) =>
        {
            if (IsDestroyed) return;
            if (has != true)
            {
                SearchingPvp = false;
                Say(has is null ? error : lang.GetTranslationDynamic(NO_PVP_MAP));
                return;
            }
            int minPrice = b.SpecialCoins - pvpMargin();
            b.FindPvpMaps(minPrice, PVP_SEARCH_LIMIT, (maps, why) =>
            {
                SearchingPvp = false;
                if (IsDestroyed) return;
                if (maps is null)
                {
                    Say(why);
                    return;
                }
                var playable = maps.Where(m => m is not null && !b.IsOwnMap(m)).ToArray();
                if (playable.Length == 0)
                {
                    Say(lang.GetTranslationDynamic(PVP_TOO_STRONG));
                    return;
                }
                if (!SceneLoads.Of(World).IsAvailable(PersistentInfos.PLAY_SCENE))
                {
                    SceneLoads.SayNotAvailable(World);
                    return;
                }
                runtimeMapList.maps = playable;
                runtimeMapList.index = 0;
                presistentInfos.playMode = PersistentInfos.PlayMode.PVP;
                LoadPlayScene(World);
            });
        });
    }

    private void Say(string text)
    {
        var toast = Toast.Of(World);
        if (toast is not null) toast.Show(text);
        else Log.Info(text);
    }

    #endregion
}

/// <summary>Quits the game.</summary>
public sealed class CloseApp : Component
{
    public void QuitGame() => Application.Of(World).Quit();
}
