using System.Collections;
using System.Globalization;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>The parts of one row of the author-reward popup.</summary>
public sealed class MapReplayButtonUIRefs : Component
{
    public Button? button;
    public Text? mapName, numberOfReplays, coinsEarned;
}

/// <summary>The total of the author-reward popup, counting up with its sound.</summary>
public sealed class RewardCount : Component
{
    public AudioSource? earnings;
    public CanvasGroup? earningsCanvasGroup;
    public Text? earningsScore;
    public int earningScore = 50;

    protected override void OnEnable() => Clean();

    public void AnimateOut() => Clean();

    /// <summary>Stops the fades and hides the total at once.</summary>
    public void Clean()
    {
        if (earningsCanvasGroup.IsAlive())
        {
            Tweens.Kill(earningsCanvasGroup);
            earningsCanvasGroup.Alpha = 0f;
        }
        if (earningsScore.IsAlive())
        {
            earningsScore.DOKill();
            earningsScore.SetAlpha(0f);
        }
    }

    public void AnimateIn()
    {
        StopAllCoroutines();
        StartCoroutine(In());
    }

    private IEnumerator In()
    {
        if (earningsCanvasGroup.IsAlive())
        {
            var group = earningsCanvasGroup;
            Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.3f).SetDelay(0.3f).SetTarget(group);
        }
        yield return new WaitForSeconds(0.3f);
        earningsScore.OrNull()?.DOFade(1f, 2f);
        AnimateScore(earningScore, 2f);
        yield return new WaitForSeconds(2f);
    }

    /// <summary>Counts the total from 0 up to <paramref name="totalScore"/> over <paramref name="duration"/>, with the sound meanwhile.</summary>
    public void AnimateScore(int totalScore, float duration)
    {
        earnings.OrNull()?.Play();
        int shown = 0;
        var culture = LanguageCulture.Of(World);
        Tweens.To(() => shown, v =>
        {
            shown = v;
            if (earningsScore.IsAlive()) earningsScore.Value = v.ToString(culture);
        }, totalScore, duration).SetEase(Ease.OUT_QUAD).SetTarget(this).OnComplete(() => earnings.OrNull()?.Stop());
    }
}

/// <summary>
/// The popup of the rewards other players earned the author on their maps: one row per map with its
/// coins and its new replays, the total counting up, and per map a button that watches those replays.
/// Collecting goes through the service, which pays everything pending in one go.
/// </summary>
public sealed class MapsReplayPopup : Component, ICollectPanel
{
    public const string NOT_COLLECTED = "The rewards could not be collected now. They wait for your next visit.";
    public const string NO_REPLAYS = "The replays could not be loaded";

    /// <summary>A row (carries <see cref="MapReplayButtonUIRefs"/>); kept inactive.</summary>
    public GameObject? mapReplayPrefab;
    public Transform? mapReplayContainer;
    public Text? totalRewards;
    public int totalCoins;
    public ReplayList? runtimeReplayList;
    public MapList? runtimeMapList;
    public PersistentInfos? persistentInfos;
    public RewardCount? rewardCount;
    /// <summary>The service; the world's when unset.</summary>
    public IAuthorRewards? rewards;

    private readonly List<Map> maps = new();
    private readonly List<MapReplayButtonUIRefs> rows = new();

    /// <summary>The rewarded maps, one per map, in the order they were added.</summary>
    public IReadOnlyList<Map> Maps => maps;

    public IReadOnlyList<MapReplayButtonUIRefs> Rows => rows;

    private IAuthorRewards? Rewards => rewards ?? LinkServices.RewardsOf(World);

    protected override void OnEnable()
    {
        rewardCount.OrNull()?.AnimateIn();
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>Pending values of a map above 0.</summary>
    public static bool HasPending(Map m) => m.pendingCoins > 0 || m.pendingSpecialCoins > 0 || m.pendingSpecialCoinsMalus > 0;

    private static string KeyOf(Map m) => m.path ?? "";

    /// <summary>Adds the row of one rewarded map; false when the map has a row already.</summary>
    public bool AddReplays(Map m)
    {
        if (maps.Exists(x => ReferenceEquals(x, m) || (KeyOf(x).Length > 0 && KeyOf(x) == KeyOf(m)))) return false;
        if (maps.Count == 0 && mapReplayContainer.IsAlive())
        {
            // the authored sample rows go; a first map with only special coins keeps its row all the same
            for (int i = mapReplayContainer.ChildCount - 1; i >= 0; i--) Destroy(mapReplayContainer.GetChild(i).GameObject);
            rewardCount ??= GetComponent<RewardCount>();
        }
        maps.Add(m);
        var culture = LanguageCulture.Of(World);
        MapReplayButtonUIRefs? row = null;
        if (mapReplayPrefab.IsAlive() && mapReplayContainer.IsAlive())
        {
            var go = Instantiate(mapReplayPrefab, mapReplayContainer);
            go.Name = "Reward " + maps.Count;
            go.SetActive(true);
            row = go.GetComponent<MapReplayButtonUIRefs>();
        }
        if (row is not null)
        {
            rows.Add(row);
            // another player's name of a map: shown as it is
            if (row.mapName.IsAlive()) row.mapName.Value = m.name ?? "";
            if (row.coinsEarned.IsAlive()) row.coinsEarned.Value = m.pendingCoins.ToString(culture);
            if (row.numberOfReplays.IsAlive()) row.numberOfReplays.Value = "-";
        }
        totalCoins += Math.Max(0, m.pendingCoins);
        if (rewardCount.IsAlive()) rewardCount.earningScore = totalCoins;
        if (totalRewards.IsAlive()) totalRewards.Value = totalCoins.ToString(culture);
        var r = Rewards;
        if (r is not null && row is not null)
        {
            var counted = row;
            r.CountNewReplays(m, n =>
            {
                if (n is { } count && counted.IsAlive() && counted.numberOfReplays.IsAlive()) counted.numberOfReplays.Value = count.ToString(culture);
            });
            row.button.OrNull()?.onClick.AddListener(() => WatchReplays(m, counted));
        }
        return true;
    }

    /// <summary>Opens the replay scene on the map's new replays; the rewards stay pending.</summary>
    public void WatchReplays(Map m, MapReplayButtonUIRefs? row)
    {
        var r = Rewards;
        if (r is null) return;
        r.GetNewReplays(m, (replays, error) =>
        {
            if (IsDestroyed) return;
            if (replays is null)
            {
                Toast.Of(World)?.Show(LanguageChoice.Of(World).Manager.GetTranslationDynamic(NO_REPLAYS));
                if (error.Length > 0) Log.Warning(NO_REPLAYS + ": " + error);
                return;
            }
            if (replays.Length == 0)
            {
                Log.Error("No valid replays");
                row.OrNull()?.GameObject.SetActive(false);
                return;
            }
            if (runtimeReplayList is not null)
            {
                runtimeReplayList.replays = replays;
                runtimeReplayList.index = 0;
            }
            if (runtimeMapList is not null)
            {
                runtimeMapList.maps = new[] { m };
                runtimeMapList.index = 0;
            }
            if (persistentInfos is not null) persistentInfos.replayMode = PersistentInfos.ReplayMode.WATCH_FROM_NOTIF;
            r.LogEvent("press_map_reward_replays_button", ("mapId", m.path ?? ""), ("pendingCoins", m.pendingCoins),
                ("pendingSpecialCoins", m.pendingSpecialCoins), ("pendingSpecialCoinsMalus", m.pendingSpecialCoinsMalus),
                ("totalPendingSpecialCoins", m.pendingSpecialCoins - m.pendingSpecialCoinsMalus));
            // leaving by this button skips the carousel's collect: the rewards wait for the next visit
            MultipleAlerts.Of(World).OrNull()?.Hide();
            Menu.LoadReplayScene(World);
        });
    }

    /// <summary>
    /// Collects through the service; once it paid, the rewarded maps show nothing pending any more. A
    /// refusal is said and leaves the rewards pending.
    /// </summary>
    public static void Collect(World world, IAuthorRewards rewards, IReadOnlyList<Map> maps)
    {
        rewards.Collect((paid, error) =>
        {
            if (paid is null)
            {
                Log.Warning(NOT_COLLECTED + " " + error);
                Toast.Of(world)?.Show(LanguageChoice.Of(world).Manager.GetTranslationDynamic(NOT_COLLECTED));
                return;
            }
            foreach (var m in maps)
            {
                m.pendingCoins = 0;
                m.pendingSpecialCoins = 0;
                m.pendingSpecialCoinsMalus = 0;
            }
        });
    }

    /// <summary>
    /// The reward check of the own-maps page: one popup for every map of <paramref name="shown"/> with a
    /// pending value, handed to the carousel with the collect action. None when nothing is pending, or when
    /// the carousel shows a reward popup already (a page shown twice makes one popup).
    /// </summary>
    public static MapsReplayPopup? CheckUserNotification(World world, IReadOnlyList<Map> shown, GameObject template)
    {
        var taken = new List<Map>();
        foreach (var m in shown)
            if (m is not null && HasPending(m)) taken.Add(m);
        if (taken.Count == 0) return null;
        var carousel = MultipleAlerts.Of(world);
        if (carousel.IsAlive() && carousel.IsShowing && carousel.itemsParent.IsAlive())
            for (int i = 0; i < carousel.itemsParent.ChildCount; i++)
                if (carousel.itemsParent.GetChild(i).GameObject.GetComponent<MapsReplayPopup>() is { } open)
                {
                    foreach (var m in taken) open.AddReplays(m);
                    return open;
                }
        var go = Instantiate(template);
        go.Name = "Rewards Popup";
        go.SetActive(true);
        var popup = go.GetComponent<MapsReplayPopup>();
        if (popup is null) return null;
        foreach (var m in taken) popup.AddReplays(m);
        var rewards = popup.Rewards;
        Action? collect = rewards is null ? null : () => Collect(world, rewards, popup.Maps);
        if (carousel.IsAlive()) carousel.SetAlerts(new[] { go }, new[] { collect });
        return popup;
    }
}

/// <summary>The parts of one row of the replay list page.</summary>
public sealed class UIReplayRefs : Component
{
    public Text? date, completion;
    public Button? viewButton;
}

/// <summary>A page that lists replays as rows of date and result, each opening the replay scene on it.</summary>
public sealed class ReplaysListPage : Component
{
    public const int ALL = 0, COMPLETED = 1, FAILED = 2;
    public const float ROW_HEIGHT = 60f, PADDING = 10f;

    public Transform? replaysDescriptionParent;
    public RectTransform? scrollContent;
    /// <summary>A row (carries <see cref="UIReplayRefs"/>); kept inactive.</summary>
    public GameObject? replaysDescriptionPrefab;
    public RadioButtonsWithButtons? category;
    public MapList? runtimeMapList;
    public ReplayList? runtimeReplayList;
    /// <summary>Hidden while the replays show.</summary>
    public GameObject? mapList;

    protected override void Start()
    {
        category.OrNull()?.onSelected.AddListener(RefreshTab);
        RefreshTab(category.IsAlive() ? category.currentSelection : ALL);
    }

    /// <summary>The tabs change nothing: every replay is listed.</summary>
    public void RefreshTab(int selection) { }

    /// <summary>Lists <paramref name="replays"/> (already in playing order) as the runtime replay list.</summary>
    public void ShowReplayList(Replay[] replays)
    {
        mapList.OrNull()?.SetActive(false);
        if (runtimeReplayList is not null) runtimeReplayList.replays = replays;
        if (replaysDescriptionParent.IsAlive())
            for (int i = replaysDescriptionParent.ChildCount - 1; i >= 0; i--) Destroy(replaysDescriptionParent.GetChild(i).GameObject);
        var language = LanguageChoice.Of(World).Manager;
        for (int i = 0; i < replays.Length; i++)
        {
            if (!replaysDescriptionPrefab.IsAlive() || !replaysDescriptionParent.IsAlive()) break;
            var go = Instantiate(replaysDescriptionPrefab, replaysDescriptionParent);
            go.SetActive(true);
            if (go.GetComponent<UIReplayRefs>() is not { } refs) continue;
            if (refs.completion.IsAlive()) refs.completion.Value = language.GetTranslationDynamic(replays[i].completed ? "Completed" : "Failed");
            if (refs.date.IsAlive()) refs.date.Value = replays[i].estimatedDate ?? "";
            int index = i;
            refs.viewButton.OrNull()?.onClick.AddListener(() =>
            {
                if (runtimeReplayList is not null) runtimeReplayList.index = index;
                Menu.LoadScene(World, PersistentInfos.REPLAY_SCENE);
            });
        }
        if (scrollContent.IsAlive()) scrollContent.SizeDelta = new Vector2(scrollContent.SizeDelta.x, ROW_HEIGHT * replays.Length + PADDING);
    }
}

/// <summary>The parts of one player's button in the replay scene's side panel.</summary>
public sealed class PlayerReplayButtonUIRefs : Component
{
    public Button? button;
    public Text? playerName;
    /// <summary>Index in the runtime replay list of the first attempt of the player's run.</summary>
    public int replayIndex;
}

/// <summary>
/// The replay scene's side panel: one button per run of attempts by one player, the current one marked,
/// each jumping to its player's first attempt of the run. It slides in and out.
/// </summary>
public sealed class PlayersNamesReplayList : Component
{
    public Button? togglePanelButton;
    public Image? arrow;
    /// <summary>The arrow's look while open and while closed; without them the arrow turns round instead.</summary>
    public Sprite? openedArrow, closedArrow;
    public RectTransform? panel;
    /// <summary>A button (carries <see cref="PlayerReplayButtonUIRefs"/>); kept inactive.</summary>
    public GameObject? playerNameButtonPrefab;
    public Transform? playersNamesList;
    public List<PlayerReplayButtonUIRefs> playerReplayButtonUIRefs = new();
    public ReplayList? runtimeReplayList;
    public GameEvent? onPlayerRespawn;
    public Color currentPlayerColor = Color.White, offPlayersColor = new(0.6f, 0.6f, 0.6f);
    /// <summary>Plays the list again from its index (the replay player's refresh).</summary>
    public Action? replayUI;
    public bool opened;

    private Action? refresh;
    private int shownIndex = -1;

    protected override void Start()
    {
        togglePanelButton.OrNull()?.onClick.AddListener(TogglePanel);
        refresh = OnRespawn;
        onPlayerRespawn?.AddListener(refresh);
        Initialize();
    }

    // the event also comes after every roll: only a new replay changes the panel
    private void OnRespawn()
    {
        int index = runtimeReplayList?.index ?? 0;
        if (index == shownIndex) return;
        shownIndex = index;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (refresh is not null) onPlayerRespawn?.RemoveListener(refresh);
    }

    /// <summary>A missing player name and an empty one are the same: no one.</summary>
    private static string NameOf(Replay r) => r.userPlaying ?? "";

    public void Initialize()
    {
        if (playersNamesList.IsAlive())
            for (int i = playersNamesList.ChildCount - 1; i >= 0; i--)
            {
                var child = playersNamesList.GetChild(i).GameObject;
                child.SetActive(false);
                Destroy(child);
            }
        playerReplayButtonUIRefs.Clear();
        if (runtimeReplayList is null) return;
        string last = "";
        var replays = runtimeReplayList.replays;
        for (int i = 0; i < replays.Length; i++)
        {
            string name = NameOf(replays[i]);
            if (name == last) continue;
            last = name;
            if (!playerNameButtonPrefab.IsAlive() || !playersNamesList.IsAlive()) continue;
            var go = Instantiate(playerNameButtonPrefab, playersNamesList);
            go.SetActive(true);
            if (go.GetComponent<PlayerReplayButtonUIRefs>() is not { } refs) continue;
            // another player's nickname: shown as it is
            if (refs.playerName.IsAlive()) refs.playerName.Value = name;
            refs.replayIndex = i;
            refs.button.OrNull()?.onClick.AddListener(() => Jump(refs.replayIndex));
            playerReplayButtonUIRefs.Add(refs);
        }
    }

    private void Jump(int index)
    {
        if (runtimeReplayList is not null) runtimeReplayList.index = index;
        replayUI?.Invoke();
        Refresh();
    }

    public void TogglePanel()
    {
        opened = !opened;
        Refresh();
    }

    /// <summary>The button of the run holding the current replay; the first one before the first run; null without buttons.</summary>
    public PlayerReplayButtonUIRefs? Current
    {
        get
        {
            if (playerReplayButtonUIRefs.Count == 0) return null;
            int index = runtimeReplayList?.index ?? 0;
            var current = playerReplayButtonUIRefs[0];
            foreach (var b in playerReplayButtonUIRefs)
                if (b.replayIndex <= index) current = b;
            return current;
        }
    }

    public void Refresh()
    {
        var current = Current;
        if (current is not null)
            foreach (var b in playerReplayButtonUIRefs)
                if (b.playerName.IsAlive()) b.playerName.Color = ReferenceEquals(b, current) ? currentPlayerColor : offPlayersColor;
        if (arrow.IsAlive() && openedArrow is not null && closedArrow is not null) arrow.sprite = opened ? openedArrow : closedArrow;
        else if (arrow.IsAlive())
        {
            arrow.Transform.DOKill();
            arrow.Transform.DOLocalRotate(opened ? Vector3.Zero : new Vector3(0, 0, 180), 0.5f);
        }
        if (panel.IsAlive())
        {
            Tweens.Kill(panel);
            float width = togglePanelButton.IsAlive() && togglePanelButton.GameObject.GetComponent<RectTransform>() is { } b ? b.SizeDelta.x : 0f;
            float x = opened ? 0f : panel.SizeDelta.x - width;
            var target = panel;
            Tweens.To(() => target.AnchoredPosition.x, v => target.AnchoredPosition = new Vector2(v, target.AnchoredPosition.y), x, 0.5f).SetTarget(target);
        }
    }
}
