using System.Collections;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.UI;

/// <summary>The parts of a playable level card.</summary>
public sealed class UIOfficialLevelRefs : Component
{
    public Button? button;
    public Text? lvlNumber;
    public Stars? stars;

    public void SetScore(int playerScore) => stars.OrNull()?.SetScore(playerScore, 0.3f, 0.1f, 0.3f, 0);
}

/// <summary>
/// The official levels: one series at a time as a row of level cards, with buttons to the previous and the
/// next series. A level is open once every earlier level of its series is solved, or once it is solved
/// itself; picking one plays the series from there on, then every later series.
/// </summary>
public sealed class OfficialsLevelsPage : Component
{
    /// <summary>A map of a series, for the duplicate check.</summary>
    public readonly record struct MapPath(MapList parentList, Map map);

    /// <summary>The series in order; at least one.</summary>
    public MapList[] officialLevels = Array.Empty<MapList>();
    public PersistentInfos persistentInfos = null!;
    public MapList runtimeMapList = null!;
    /// <summary>The backend whose statistics say which levels are solved; the world's when unset.</summary>
    public IMenuBackend? backend;
    /// <summary>A playable level card (carries <see cref="UIOfficialLevelRefs"/>); kept inactive.</summary>
    public GameObject? unlockedLevelPrefab;
    /// <summary>A locked card; kept inactive.</summary>
    public GameObject? lockedLevelPrefab;
    public RectTransform? levelsParent;
    public RectTransform? view;
    public ScrollRect? scrollLevels;
    public Text? title;
    public Button? previous, next;
    public Text? teaserMessage;

    private IMenuBackend? listening;

    private IMenuBackend? Backend => backend ?? MenuBackends.Of(World);

    protected override void Start()
    {
        previous.OrNull()?.onClick.AddListener(() => Step(-1));
        next.OrNull()?.onClick.AddListener(() => Step(1));
        listening = Backend;
        if (listening is not null) listening.UserStatusChanged += Refresh;
        Refresh();
    }

    protected override void OnEnable()
    {
        // the statistics may have moved on since the page was built (a level played meanwhile)
        if (listening is not null) Refresh();
    }

    protected override void OnDestroy()
    {
        if (listening is not null) listening.UserStatusChanged -= Refresh;
        listening = null;
    }

    private void Step(int direction)
    {
        int count = officialLevels.Length;
        if (count == 0) return;
        persistentInfos.officialLevelsSerie = ((persistentInfos.officialLevelsSerie + direction) % count + count) % count;
        Refresh();
    }

    /// <summary>The series shown, brought into range.</summary>
    public MapList? CurrentSerie => officialLevels.Length == 0 ? null : officialLevels[SerieIndex()];

    private int SerieIndex()
    {
        int count = officialLevels.Length;
        int i = ((persistentInfos.officialLevelsSerie % count) + count) % count;
        persistentInfos.officialLevelsSerie = i;
        return i;
    }

    /// <summary>Stars of the player's best attempt on a map: -1 when none is stored, 0 when every attempt failed.</summary>
    public static int StarsOf(IMenuBackend backend, Map map)
    {
        var best = backend.GetFullScore(map);
        if (best is null) return -1;
        return best.Succeded ? best.Score : 0;
    }

    /// <summary>True when the player's best attempt on the map succeeded.</summary>
    public static bool IsSolved(IMenuBackend backend, Map map) => backend.GetFullScore(map) is { Succeded: true };

    /// <summary>
    /// Which levels of <paramref name="serie"/> are open: the first, every level whose earlier levels are all
    /// solved, and every solved level. A stored failure solves nothing.
    /// </summary>
    public static bool[] OpenLevels(IMenuBackend backend, MapList serie)
    {
        var open = new bool[serie.maps.Length];
        bool earlierSolved = true;
        for (int i = 0; i < open.Length; i++)
        {
            bool solved = IsSolved(backend, serie.maps[i]);
            open[i] = earlierSolved || solved;
            earlierSolved &= solved;
        }
        return open;
    }

    /// <summary>Rebuilds the cards of the current series; nothing without a loaded user record.</summary>
    public void Refresh()
    {
        var b = Backend;
        if (b is null || !b.IsUserLoaded || officialLevels.Length == 0) return;
        if (levelsParent.IsAlive())
            for (int i = levelsParent.Transform.ChildCount - 1; i >= 0; i--)
            {
                var child = levelsParent.Transform.GetChild(i).GameObject;
                child.SetActive(false);
                Destroy(child);
            }
        int serieIndex = SerieIndex();
        var serie = officialLevels[serieIndex];
        if (title.IsAlive()) Translated(title).SetDynamicText(serie.title);
        if (teaserMessage.IsAlive()) Translated(teaserMessage).SetDynamicText(serie.message);

        var open = OpenLevels(b, serie);
        for (int i = 0; i < serie.maps.Length; i++)
        {
            int level = i;
            if (open[i] && unlockedLevelPrefab.IsAlive() && levelsParent.IsAlive())
            {
                var card = Instantiate(unlockedLevelPrefab, levelsParent.Transform);
                card.Name = "Level " + (i + 1);
                card.SetActive(true);
                var refs = card.GetComponent<UIOfficialLevelRefs>();
                if (refs is null) continue;
                if (refs.lvlNumber.IsAlive()) refs.lvlNumber.Value = (i + 1).ToString(LanguageCulture.Of(World));
                refs.SetScore(StarsOf(b, serie.maps[i]));
                refs.button.OrNull()?.onClick.AddListener(() => PlayLevel(serieIndex, level));
            }
            else if (lockedLevelPrefab.IsAlive() && levelsParent.IsAlive())
            {
                var card = Instantiate(lockedLevelPrefab, levelsParent.Transform);
                card.Name = "Locked " + (i + 1);
                card.SetActive(true);
            }
        }
        if (scrollLevels.IsAlive()) scrollLevels.NormalizedPosition = new Vector2(0f, scrollLevels.NormalizedPosition.y);
        if (IsActiveAndEnabled) StartCoroutine(LateRefresh());
    }

    private static LanguageTMPText Translated(Text text) => text.GetComponent<LanguageTMPText>() ?? text.GameObject.AddComponent<LanguageTMPText>();

    /// <summary>Scrolls the cards to the start now and again at the end of the frame, once they are laid out.</summary>
    public IEnumerator LateRefresh()
    {
        if (scrollLevels.IsAlive()) scrollLevels.NormalizedPosition = new Vector2(0f, scrollLevels.NormalizedPosition.y);
        yield return WaitForEndOfFrame.Instance;
        if (scrollLevels.IsAlive()) scrollLevels.NormalizedPosition = new Vector2(0f, scrollLevels.NormalizedPosition.y);
    }

    /// <summary>
    /// Plays level <paramref name="level"/> of series <paramref name="serieIndex"/>: the runtime list gets a new
    /// array of that series' maps followed by every later series' (the authored series stay as they are).
    /// </summary>
    public void PlayLevel(int serieIndex, int level)
    {
        if (!SceneLoads.Of(World).IsAvailable(PersistentInfos.PLAY_SCENE))
        {
            SceneLoads.SayNotAvailable(World);
            return;
        }
        var maps = new List<Map>();
        for (int s = serieIndex; s < officialLevels.Length; s++) maps.AddRange(officialLevels[s].maps);
        runtimeMapList.maps = maps.ToArray();
        runtimeMapList.index = level;
        runtimeMapList.title = officialLevels[serieIndex].title;
        runtimeMapList.message = officialLevels[serieIndex].message;
        persistentInfos.playMode = PersistentInfos.PlayMode.OFFICIAL;
        Menu.LoadPlayScene(World);
    }

    /// <summary>Logs every map that two series share (by path), or that there is none.</summary>
    public void FindDuplicates()
    {
        var seen = new Dictionary<string, MapPath>(StringComparer.Ordinal);
        bool found = false;
        foreach (var serie in officialLevels)
            foreach (var map in serie.maps)
            {
                string key = map.path ?? "";
                if (seen.TryGetValue(key, out var earlier))
                {
                    found = true;
                    Log.Error("Found duplicate in official maps for map:" + map.name);
                    Log.Error("In serie:" + earlier.parentList.Name);
                    Log.Error("and in serie:" + serie.Name);
                }
                seen[key] = new MapPath(serie, map);
            }
        if (!found) Log.Info("There are no duplicates in the official maps");
    }

    /// <summary>Logs the width of the card row and the number of maps of the series.</summary>
    public void GetWith()
    {
        Log.Info("With Levels" + (levelsParent.IsAlive() ? levelsParent.WorldRect.width : 0f));
        Log.Info("Nb " + (CurrentSerie?.maps.Length ?? 0));
    }
}
