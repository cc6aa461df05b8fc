using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Replays;

namespace Vornak.Tests.Replays;

using Map = Vornak.Maps.Map;

/// <summary>Analytics events with their parameters, in order.</summary>
internal sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<(string name, Dictionary<string, object> parameters)> events = new();

    public void LogEvent(string name, params (string key, object value)[] parameters)
        => events.Add((name, parameters.ToDictionary(p => p.key, p => p.value)));

    /// <summary>The "current" parameter of each event named <paramref name="name"/>.</summary>
    public List<int> Currents(string name) => events.Where(e => e.name == name).Select(e => (int)e.parameters["current"]).ToList();

    public int Count(string name) => events.Count(e => e.name == name);
}

/// <summary>
/// A headless run with the play, replay and tutorial scenes and a stand-in menu, on maps built in code. The
/// camera rig starts a quarter turn round, so the player's "up" rolls along +X: the maps run along +X.
/// </summary>
internal sealed class WatchWorld : IDisposable
{
    public readonly HeadlessHost host;
    public readonly World world;
    public readonly PlayRun run;
    public readonly RecordingAnalytics analytics = new();
    public readonly Log.LogCapture capture;
    public WatchScene<ReplayUI>? replayScene;
    public WatchScene<TutorialReplayUI>? tutorialScene;
    /// <summary>Build indexes of the scenes loaded, in order.</summary>
    public readonly List<int> loads = new();
    /// <summary>The replay mode as each scene of <see cref="loads"/> was built.</summary>
    public readonly List<PersistentInfos.ReplayMode> modeAtLoad = new();

    public WatchWorld()
    {
        capture = Log.Capture();
        host = new HeadlessHost();
        world = host.World;
        run = PlayRun.Create(world);
        run.services.analytics = analytics;
        PlayScene.Register(world, run);
        ReplayScene.Register(world, run, r => replayScene = r);
        TutorialScene.Register(world, run, t => tutorialScene = t);
        world.Scenes.Register(PersistentInfos.MENU_SCENE, "Menu", _ => { });
        world.Scenes.Register(PersistentInfos.EDITOR_SCENE, "Editor", _ => { });
        world.Scenes.SceneLoaded += index =>
        {
            loads.Add(index);
            modeAtLoad.Add(Infos.replayMode);
        };
    }

    public GameAssets A => run.assets;
    public PersistentInfos Infos => run.assets.persistentInfos;
    public LevelClock Clock => LevelClock.Of(world);
    public int Active => world.Scenes.ActiveIndex;

    /// <summary>A straight line along +X: start at 0, <paramref name="ground"/> ground cells, then the end.</summary>
    public Map Line(string name, int ground = 2, string? path = null)
    {
        var m = new Map { name = name, path = path ?? "tests/" + name };
        m.Add(A.Tile(Tiles.START), Vector3.Zero, null);
        for (int i = 1; i <= ground; i++) m.Add(A.Tile(Tiles.GROUND), new Vector3(i, 0, 0), null);
        m.Add(A.Tile(Tiles.END), new Vector3(ground + 1, 0, 0), null);
        return m;
    }

    /// <summary>A replay of world moves along the grid, one every <paramref name="gap"/> seconds from <paramref name="first"/>.</summary>
    public static Replay Moves(Map? map, bool completed, float first, float gap, params Vector3[] moves)
    {
        var r = new Replay { map = map, completed = completed, userPlaying = "Ada", estimatedDate = "14:00" };
        for (int i = 0; i < moves.Length; i++) r.replayEvents.Add(new ReplayEvent { move = moves[i], time = first + i * gap });
        r.moves = moves.Length;
        r.duration = moves.Length > 0 ? first + moves.Length * gap : 0f;
        return r;
    }

    /// <summary>Opens the replay scene on <paramref name="replays"/> in <paramref name="mode"/>.</summary>
    public WatchScene<ReplayUI> OpenReplays(PersistentInfos.ReplayMode mode, params Replay[] replays)
    {
        run.runtimeReplayList.replays = replays;
        run.runtimeReplayList.index = 0;
        Infos.replayMode = mode;
        world.Scenes.LoadSceneImmediately(PersistentInfos.REPLAY_SCENE);
        return replayScene!;
    }

    /// <summary>Runs frames until <paramref name="done"/> or <paramref name="seconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 60) => host.RunUntil(done, (int)(seconds / host.FrameTime));

    public void Dispose()
    {
        world.Time.Scale = 1f;
        capture.Dispose();
    }
}
