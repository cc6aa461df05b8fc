using System.Collections;
using Vornak.Cloud;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.App;

/// <summary>
/// Puts the menu into a world: the pages' way to the online service (the backend component when there is
/// one, else the stand-in of a game without the service, which keeps the run's progress in memory), the
/// analytics of scene changes, and scene 0.
/// </summary>
public static class MenuLaunch
{
    /// <summary>The page "--page" names to show the play scene's win screen.</summary>
    public const string WIN_PAGE = "win";

    /// <summary>Every name "--page" takes.</summary>
    public static IEnumerable<string> PageNames => MenuScene.PageNames.Append(WIN_PAGE);

    /// <summary>
    /// Registers the menu scene over <paramref name="run"/> (its assets and official series; the menu alone
    /// when null). With <paramref name="backend"/> the pages and the level flow use the online service;
    /// without it the run plays offline. Returns what the menu is built from (its last scene included).
    /// </summary>
    public static MenuScene.Setup Install(World world, PlayRun? run, FirebaseUtils? backend = null, string? startPage = null)
    {
        IMenuBackend pages;
        if (backend is not null)
        {
            pages = new CloudMenuBackend(backend);
            var links = new CloudLinkPages(backend);
            world.Services.Set<ILinkService>(links);
            world.Services.Set<IAuthorRewards>(links);
            world.Services.Set<IMapLists>(new CloudMapLists(backend));
            if (run is not null)
            {
                run.services.account ??= new CloudAccount(backend);
                run.services.analytics ??= backend.Analytics;
            }
        }
        else
        {
            var offline = new OfflineAccount(world);
            pages = offline;
            if (run is not null) run.services.account ??= offline;
        }
        world.Services.Set(pages);
        var loads = SceneLoads.Of(world);
        if (run is not null) loads.logEvent = name => run.services.Log(name);
        else if (backend is not null) loads.logEvent = name => backend.Analytics.LogEvent(name);

        var setup = new MenuScene.Setup
        {
            assets = run?.assets ?? GameAssets.Create(world),
            officialSeries = run?.officialSeries ?? Array.Empty<MapList>(),
            startPage = startPage == WIN_PAGE ? null : startPage,
            services = run?.services,
            click = run?.controls.FindAction(Bindings.UI_MAP + "/Click"),
            controls = run?.controls,
            runtimeReplayList = run?.runtimeReplayList,
        };
        MenuScene.Register(world, setup);
        return setup;
    }

    /// <summary>"--page NAME": the name when it is one of the pages; a clear FormatException otherwise.</summary>
    public static string PageOption(string text)
    {
        string name = text.Trim().ToLowerInvariant();
        if (PageNames.Contains(name)) return name;
        throw new FormatException($"\"{text}\" is not a page of the menu (one of {string.Join(", ", PageNames)})");
    }

    /// <summary>
    /// "--page win": the play scene opens on the first official map and, once it stands, shows the win screen
    /// of a run that matched the map's solution; nothing is stored or paid. Returns the scene to start with.
    /// </summary>
    public static int ShowWinScreenPreview(World world, PlayRun run)
    {
        var list = run.assets.runtimeMapList;
        if (run.officialSeries.Length > 0) list.maps = run.officialSeries.SelectMany(s => s.maps).ToArray();
        list.index = 0;
        run.assets.persistentInfos.playMode = PersistentInfos.PlayMode.NONE;
        void OnLoaded(int index)
        {
            if (index != PersistentInfos.PLAY_SCENE) return;
            world.Scenes.SceneLoaded -= OnLoaded;
            new GameObject("Win Screen Preview", world).AddComponent<WinScreenPreview>().run = run;
        }
        world.Scenes.SceneLoaded += OnLoaded;
        return PersistentInfos.PLAY_SCENE;
    }
}

/// <summary>Shows the play scene's win screen over the map being played, for a look at it.</summary>
public sealed class WinScreenPreview : Component
{
    public PlayRun? run;

    protected override void Start() => StartCoroutine(Show());

    private IEnumerator Show()
    {
        var scene = run?.scene;
        while (scene?.gameManager is { map: null }) yield return null;
        var gm = scene?.gameManager;
        if (gm?.map is not { } map || scene?.menus is not { } menus) yield break;
        // the block stands still under the screen, as after a real completion
        gm.Block?.freeze.Add(this);
        var solution = map.solution;
        var runReplay = new Replay { completed = true, moves = solution?.moves ?? 12, duration = solution?.duration ?? 9.5f, score = 3 };
        var previous = new MapScore { Moves = runReplay.moves + 4, Duration = runReplay.duration + 3.25f, Score = 2, Succeded = true };
        menus.winScreen.SetWinScreen(map, runReplay, 30, previous);
    }
}
