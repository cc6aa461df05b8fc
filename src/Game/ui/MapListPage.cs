using System.Globalization;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>The parts of a map card.</summary>
public sealed class UIMapRefs : Component
{
    public Text? mapName, owner, price;
    /// <summary>Its pages are indexed by the publish state.</summary>
    public PagesRouter? published;
    public Button? shareButton, playButton, replaysButton, editButton, useInPVP, deleteButton;
    public Stars? stars;
    public Text? timesPlayed, timesSucceded, numberOfMoves, popularity, avgPlayTime;
    public Image? mainImage;
    public Sprite?[] mainBackgrounds = new Sprite?[2];
    public Image? buttonImage;
    public Sprite?[] buttonBackgrounds = new Sprite?[2];
    public Image? coinType;
    public Sprite?[] coinSprite = new Sprite?[2];

    /// <summary>The card's look for player-versus-player (true) or the community (false).</summary>
    public void SetPVP(bool pvp)
    {
        int k = pvp ? 1 : 0;
        if (mainImage.IsAlive() && k < mainBackgrounds.Length && mainBackgrounds[k] is { } main)
        {
            // the image keeps the scale it has on the card
            var rt = mainImage.RectTransform;
            float width = mainImage.sprite?.rect.width ?? 0;
            float f = width > 0 ? rt.LocalRect.width / width : 1f;
            mainImage.sprite = main;
            rt.SizeDelta = new Vector2(f * main.rect.width, f * main.rect.height);
        }
        if (buttonImage.IsAlive() && k < buttonBackgrounds.Length) buttonImage.sprite = buttonBackgrounds[k];
        if (coinType.IsAlive() && k < coinSprite.Length) coinType.sprite = coinSprite[k];
    }
}

/// <summary>
/// A scrolling list of map cards: the community's search results (with further pages), or the player's own
/// maps with their publish state, edit, delete and share. The runtime map list always holds the maps on
/// show, so a card plays or edits the map at its place there.
/// </summary>
public sealed class MapListPage : Component
{
    public const string ITS_YOURS = "It's yours";
    public const string PLAYED = "Played [[value]] times", SUCCEDED = "Succeded [[value]] times", MOVES = "[[value]] moves",
        NEVER_DONE = "Never done !", AVG_TIME = "Avg play time: [[value]] s";
    public const string SEARCHING = "Looking for maps...", NONE_FOUND = "No map found", NO_OWN_MAP = "You have no map yet";
    /// <summary>Maps of every player an administrator's list shows.</summary>
    public const int ADMIN_LIMIT = 100;

    public RectTransform? scrollContent;
    /// <summary>One card (carries <see cref="UIMapRefs"/>); kept inactive.</summary>
    public GameObject? mapDescriptionPrefab;
    public PersistentInfos persistentInfos = null!;
    public bool isOwnMaps;
    /// <summary>The author-reward popup's template, for whoever pays the rewards of the maps on show.</summary>
    public GameObject? coinRewardsNotif;
    public ReplayList? runtimeReplayList;
    public Button? adminShowAll;
    public CommunityMapsFilter? filter;
    public Button? search;
    /// <summary>Always holds the maps on show.</summary>
    public MapList runtimeMapList = null!;
    public PagesRouter? mainRouter;
    /// <summary>The next page of the search; shown while there is one.</summary>
    public Button? more;
    /// <summary>What the page is doing or why it shows nothing; hidden with cards on show.</summary>
    public Text? status;
    public ScrollRect? scroll;
    /// <summary>What the share button does with a map (the link page); the share stand-in when unset.</summary>
    public Action<Map>? shareMap;
    /// <summary>Opens the editor on a map (the menu's); the runtime list's place of the map when unset.</summary>
    public Func<Map, bool>? openEditor;
    /// <summary>The services; the world's when unset.</summary>
    public IMapLists? lists;
    public IMenuBackend? backend;
    public bool adminEnabled;

    /// <summary>Raised after the player's own maps are shown (not an administrator's list), for the rewards put aside on them.</summary>
    public event Action<MapListPage>? OwnMapsShown;

    private IMapLists? Lists => lists ?? MapLists.Of(World);
    private IMenuBackend? Backend => backend ?? MenuBackends.Of(World);
    private IMenuBackend? listening;
    private MapCursor? next;
    private MapSearch nextSearch;
    // each read supersedes the one before: an older answer arriving late is dropped
    private int asked, answered;

    /// <summary>The cards on show, in the runtime list's order.</summary>
    public IReadOnlyList<UIMapRefs> Cards => cards;
    private readonly List<UIMapRefs> cards = new();

    /// <summary>True while the last read waits for the service.</summary>
    public bool Busy => asked != answered;

    /// <summary>A ticket for a new read; its answer counts only while no later read was made.</summary>
    private int Ask() => ++asked;

    private bool Take(int ticket)
    {
        if (IsDestroyed || ticket != asked) return false;
        answered = ticket;
        return true;
    }

    protected override void Start()
    {
        more.OrNull()?.GameObject.SetActive(false);
        more.OrNull()?.onClick.AddListener(NextPage);
        listening = Backend;
        if (!isOwnMaps)
        {
            search.OrNull()?.onClick.AddListener(RunSearch);
            // a page opened before the player was signed in searches again once they are
            if (listening is not null) listening.UserStatusChanged += SearchIfEmpty;
            RunSearch();
            return;
        }
        if (listening is not null) listening.UserStatusChanged += FetchOwnMaps;
        adminShowAll.OrNull()?.onClick.AddListener(ShowAllMaps);
        adminShowAll.OrNull()?.GameObject.SetActive(Lists is { IsAdmin: true });
        FetchOwnMaps();
    }

    protected override void OnDestroy()
    {
        if (listening is not null)
        {
            listening.UserStatusChanged -= FetchOwnMaps;
            listening.UserStatusChanged -= SearchIfEmpty;
        }
        listening = null;
    }

    private string T(string english) => LanguageChoice.Of(World).Manager.GetTranslationDynamic(english);

    private void Say(string? translated)
    {
        if (!status.IsAlive()) return;
        status.GameObject.SetActive(!string.IsNullOrEmpty(translated));
        // a service's message is shown as it is, never read as markup
        status.Value = translated ?? "";
    }

    #region Community

    /// <summary>Runs the filter's search (an empty range search once more the other way round) and shows the first page.</summary>
    public void RunSearch()
    {
        if (!filter.IsAlive()) return;
        int ticket = Ask();
        Say(T(SEARCHING));
        more.OrNull()?.GameObject.SetActive(false);
        filter.Search(page =>
        {
            if (!Take(ticket)) return;
            ShowMapList(page.Maps, false);
            next = page.Next;
            nextSearch = filter.LastSearch;
            AfterPage();
        }, error => Failed(ticket, error), autoRestart: true);
    }

    private void SearchIfEmpty()
    {
        if (cards.Count == 0 && !Busy && Backend is { IsUserLoaded: true }) RunSearch();
    }

    private void Failed(int ticket, string message)
    {
        if (!Take(ticket)) return;
        // the cards on show stay, and the page stays usable
        Say(message);
        more.OrNull()?.GameObject.SetActive(next is not null && !isOwnMaps);
    }

    private void AfterPage()
    {
        Say(cards.Count == 0 ? T(isOwnMaps ? NO_OWN_MAP : NONE_FOUND) : null);
        more.OrNull()?.GameObject.SetActive(next is not null);
    }

    /// <summary>Adds the next page of the last search to the cards.</summary>
    public void NextPage()
    {
        if (Busy || next is null || !filter.IsAlive()) return;
        int ticket = Ask();
        var after = next;
        filter.Next(nextSearch, after, page =>
        {
            if (!Take(ticket)) return;
            AddCards(page.Maps, false);
            next = page.Next;
            AfterPage();
        }, error => Failed(ticket, error));
    }

    #endregion

    #region Own maps

    /// <summary>Fetches and shows the player's maps, once a record is loaded and the player signed in.</summary>
    public void FetchOwnMaps()
    {
        var b = Backend;
        var l = Lists;
        if (adminShowAll.IsAlive()) adminShowAll.GameObject.SetActive(l is { IsAdmin: true });
        if (l is null)
        {
            Say(T(Menu.SERVICE_NEEDED));
            return;
        }
        if (b is null || !b.IsUserLoaded || !b.IsUserConnected) return;
        int ticket = Ask();
        Say(T(SEARCHING));
        l.GetOwnMaps(UserMapsAnswer(ticket));
    }

    /// <summary>An administrator's list of every player's maps, which they may edit or delete.</summary>
    public void ShowAllMaps()
    {
        var l = Lists;
        if (l is null || !l.IsAdmin) return;
        adminEnabled = true;
        int ticket = Ask();
        Say(T(SEARCHING));
        l.GetAllMaps(ADMIN_LIMIT, UserMapsAnswer(ticket));
    }

    /// <summary>Shows a list of the player's (or every player's) maps with the own-map buttons, unless a later request came.</summary>
    private Action<Map[]?, string> UserMapsAnswer(int ticket) => (maps, error) =>
    {
        if (maps is null)
        {
            Failed(ticket, error);
            return;
        }
        if (!Take(ticket)) return;
        ShowMapList(maps, true);
        AfterPage();
    };

    #endregion

    #region Cards

    /// <summary>Replaces the cards with one per map; <paramref name="userMaps"/> gives them the own-map buttons.</summary>
    public void ShowMapList(Map[] maps, bool userMaps)
    {
        runtimeMapList.maps = maps;
        next = null;
        if (scrollContent.IsAlive())
            for (int i = scrollContent.Transform.ChildCount - 1; i >= 0; i--)
            {
                var child = scrollContent.Transform.GetChild(i).GameObject;
                child.SetActive(false);
                Destroy(child);
            }
        cards.Clear();
        for (int i = 0; i < maps.Length; i++) AddCard(maps[i], i, userMaps);
        if (scroll.IsAlive()) scroll.VerticalNormalizedPosition = 1f;
        if (userMaps && !adminEnabled && isOwnMaps) OwnMapsShown?.Invoke(this);
    }

    /// <summary>Shows the runtime map list as own maps.</summary>
    public void DebugShowList() => ShowMapList(runtimeMapList.maps, true);

    /// <summary>Adds cards after those on show; the runtime list grows with them.</summary>
    public void AddCards(Map[] maps, bool userMaps)
    {
        int first = runtimeMapList.maps.Length;
        runtimeMapList.maps = [.. runtimeMapList.maps, .. maps];
        for (int i = 0; i < maps.Length; i++) AddCard(maps[i], first + i, userMaps);
    }

    private void AddCard(Map m, int i, bool userMaps)
    {
        if (!mapDescriptionPrefab.IsAlive() || !scrollContent.IsAlive()) return;
        var card = Instantiate(mapDescriptionPrefab, scrollContent.Transform);
        card.Name = "Map " + (i + 1);
        card.SetActive(true);
        var refs = card.GetComponent<UIMapRefs>();
        if (refs is null) return;
        cards.Add(refs);
        var b = Backend;
        var culture = LanguageCulture.Of(World);
        // names are the players' own texts: shown as they are
        if (refs.owner.IsAlive()) refs.owner.Value = m.ownerName ?? "";
        if (refs.mapName.IsAlive()) refs.mapName.Value = string.IsNullOrWhiteSpace(m.name) ? "Map-" + (i + 1).ToString(CultureInfo.InvariantCulture) : m.name;
        if (refs.price.IsAlive()) refs.price.Value = m.price.ToString(culture);
        if (refs.numberOfMoves.IsAlive()) refs.numberOfMoves.Value = m.solution is { } s ? s.moves.ToString(culture) : "-";
        refs.shareButton.OrNull()?.onClick.AddListener(() => Share(m));
        refs.playButton.OrNull()?.onClick.AddListener(() => Play(m));
        refs.stars.OrNull()?.SetScore(b is null ? -1 : OfficialsLevelsPage.StarsOf(b, m), 0.3f, 0.1f, 0.3f, 0);

        if (!userMaps)
        {
            // the player's own map is known by its owner's id: a nickname can be anyone's
            if (b is not null && b.IsOwnMap(m) && refs.owner.IsAlive()) Translated(refs.owner).SetDynamicText(ITS_YOURS);
            refs.editButton.OrNull()?.GameObject.SetActive(false);
            refs.deleteButton.OrNull()?.GameObject.SetActive(false);
            refs.shareButton.OrNull()?.GameObject.SetActive(false);
            refs.published.OrNull()?.GameObject.SetActive(false);
            HideOwnStatistics(refs);
            return;
        }
        refs.owner.OrNull()?.GameObject.SetActive(false);
        // another player's map is changed only by an administrator, and the service checks the claim again
        bool mayChange = b is not null && b.IsOwnMap(m) || Lists is { IsAdmin: true };
        refs.editButton.OrNull()?.GameObject.SetActive(mayChange);
        refs.deleteButton.OrNull()?.GameObject.SetActive(mayChange);
        refs.editButton.OrNull()?.onClick.AddListener(() => Edit(m));
        refs.deleteButton.OrNull()?.onClick.AddListener(() => Delete(m, refs));
        refs.published.OrNull()?.ActivatePage((int)m.published);
        Dynamic(refs.timesPlayed, PLAYED, Whole(m.timesPlayed).ToString(culture));
        Dynamic(refs.timesSucceded, SUCCEDED, Whole(m.timesSucceded).ToString(culture));
        if (m.solution is { } solution) Dynamic(refs.numberOfMoves, MOVES, solution.moves.ToString(culture));
        else Dynamic(refs.numberOfMoves, NEVER_DONE, null);
        Dynamic(refs.avgPlayTime, AVG_TIME, Math.Round(m.avgTime, MidpointRounding.ToEven).ToString(culture));
    }

    private static void HideOwnStatistics(UIMapRefs refs)
    {
        refs.timesPlayed.OrNull()?.GameObject.SetActive(false);
        refs.timesSucceded.OrNull()?.GameObject.SetActive(false);
        refs.avgPlayTime.OrNull()?.GameObject.SetActive(false);
    }

    private static long Whole(object? value) => value switch
    {
        int i => i,
        long l => l,
        double d when double.IsFinite(d) => (long)Math.Round(d),
        _ => 0,
    };

    private static void Dynamic(Text? text, string english, string? value)
    {
        if (!text.IsAlive()) return;
        // the value goes in after translation, so no translation can change it
        Translated(text).SetDynamicText(english, value is null ? null : t => Placeholders.Replace(t, value));
    }

    private static LanguageTMPText Translated(Text text) => text.GameObject.GetOrAddComponent<LanguageTMPText>();

    private int IndexOf(Map m) => Array.IndexOf(runtimeMapList.maps, m);

    /// <summary>Plays the card's map in the community mode.</summary>
    public void Play(Map m)
    {
        int i = IndexOf(m);
        if (i < 0) return;
        if (!SceneLoads.Of(World).IsAvailable(PersistentInfos.PLAY_SCENE))
        {
            SceneLoads.SayNotAvailable(World);
            return;
        }
        runtimeMapList.index = i;
        persistentInfos.playMode = PersistentInfos.PlayMode.COMMUNITY;
        Menu.LoadPlayScene(World);
    }

    /// <summary>Opens the editor on the card's map.</summary>
    public void Edit(Map m)
    {
        int i = IndexOf(m);
        if (i < 0) return;
        if (openEditor is not null)
        {
            openEditor(m);
            return;
        }
        if (!SceneLoads.Of(World).IsAvailable(PersistentInfos.EDITOR_SCENE))
        {
            SceneLoads.SayNotAvailable(World);
            return;
        }
        runtimeMapList.index = i;
        // no play or replay mode left over to send the editor's buttons elsewhere
        persistentInfos.Clean();
        Menu.LoadEditorScene(World);
    }

    /// <summary>
    /// Deletes the map: its card and its place in the runtime list go at once; when the service refuses, the
    /// page says why and shows the list the service has.
    /// </summary>
    public void Delete(Map m, UIMapRefs card)
    {
        var l = Lists;
        if (l is null) return;
        int i = IndexOf(m);
        if (i >= 0)
        {
            runtimeMapList.maps = [.. runtimeMapList.maps[..i], .. runtimeMapList.maps[(i + 1)..]];
            if (runtimeMapList.index > i) runtimeMapList.index--;
        }
        cards.Remove(card);
        if (card.IsAlive())
        {
            card.GameObject.SetActive(false);
            Destroy(card.GameObject);
        }
        if (cards.Count == 0) AfterPage();
        l.DeleteMap(m, error =>
        {
            if (IsDestroyed || error.Length == 0) return;
            Toast.Of(World)?.Show(error);
            if (adminEnabled) ShowAllMaps();
            else FetchOwnMaps();
        });
    }

    /// <summary>Shares the map through the link page, or the share stand-in without one.</summary>
    public void Share(Map m)
    {
        if (shareMap is not null)
        {
            shareMap(m);
            return;
        }
        var l = Lists;
        if (l is null) return;
        l.CreateShareLink(m, (link, error) =>
        {
            if (IsDestroyed) return;
            if (link is not { } made)
            {
                Toast.Of(World)?.Show(error);
                return;
            }
            ShareSheet.Share(World, made.text, made.address, _ => { });
        });
    }

    #endregion
}
