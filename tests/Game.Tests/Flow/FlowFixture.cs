using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Tests.Flow;

using Map = Vornak.Maps.Map;

/// <summary>The signed-in player as the level flow sees it, with what it was sent.</summary>
internal sealed class FakeAccount : IPlayerAccount
{
    public bool SignedIn { get; set; } = true;
    public bool StatsLoaded { get; set; } = true;
    public int Coins { get; set; } = 50;
    public int SpecialCoins { get; set; } = 50;
    public readonly Dictionary<Map, List<MapScore>> stats = new();
    public readonly List<int> coinIncrements = new(), specialIncrements = new();

    public MapScore? GetFullScore(Map map)
    {
        if (!stats.TryGetValue(map, out var list) || list.Count == 0) return null;
        MapScore best = list[0];
        foreach (var s in list) if (s.Score > best.Score) best = s;
        return best;
    }

    public void AddScore(Map map, MapScore score)
    {
        if (!stats.TryGetValue(map, out var list)) stats[map] = list = new List<MapScore>();
        list.Add(score);
    }

    public void AddCoins(int amount, Map map, Replay? run) { Coins += amount; coinIncrements.Add(amount); }
    public void AddSpecialCoins(int amount, Map map, Replay? run) { SpecialCoins += amount; specialIncrements.Add(amount); }
}

internal sealed class FakeAnalytics : IAnalytics
{
    public readonly List<string> events = new();
    public void LogEvent(string name, params (string key, object value)[] parameters) => events.Add(name);
}

/// <summary>
/// A headless run with the real play scene on maps built in code. The camera rig starts a quarter turn
/// round, so the block's "Move Up" rolls along +X: the maps run along +X.
/// </summary>
internal sealed class FlowWorld : IDisposable
{
    public readonly HeadlessHost host;
    public readonly World world;
    public readonly PlayRun run;
    public readonly FakeAccount account = new();
    public readonly FakeAnalytics analytics = new();
    private readonly Log.LogCapture capture;

    public FlowWorld(params Map[] maps) : this(false, maps) { }

    /// <param name="menus">The play scene's menu bar and win screen are built (the level flow then waits on the win screen).</param>
    public FlowWorld(bool menus, params Map[] maps)
    {
        capture = Log.Capture();
        host = new HeadlessHost();
        world = host.World;
        run = PlayRun.Create(world);
        run.inGameMenus = menus;
        run.services.account = account;
        run.services.analytics = analytics;
        run.assets.runtimeMapList.maps = maps;
        PlayScene.Register(world, run);
    }

    public GameAssets A => run.assets;
    public PlayScene.Refs Scene => run.scene!;
    public GameManager Gm => Scene.gameManager;
    public Player? Block => Gm.Block;
    public LevelClock Clock => LevelClock.Of(world);

    /// <summary>A straight line along +X: start at 0, <paramref name="ground"/> ground cells, then the end.</summary>
    public Map Line(string name, int ground = 2, string? path = null, int? solutionMoves = null)
    {
        var m = new Map { name = name, path = path };
        m.Add(A.Tile(Tiles.START), Vector3.Zero, null);
        for (int i = 1; i <= ground; i++) m.Add(A.Tile(Tiles.GROUND), new Vector3(i, 0, 0), null);
        m.Add(A.Tile(Tiles.END), new Vector3(ground + 1, 0, 0), null);
        if (solutionMoves.HasValue) m.solution = new Replay { moves = solutionMoves.Value, completed = true };
        return m;
    }

    /// <summary>Loads the play scene and runs until the block can move.</summary>
    public void Open()
    {
        world.Scenes.LoadSceneImmediately(PersistentInfos.PLAY_SCENE);
        Assert.True(host.RunUntil(Ready, 2000), "the block never became ready");
    }

    public bool Ready() => Block is { } p && p.freeze.Count == 0 && p.immortal.Count == 0 && !p.moving && !Clock.freezeTime && run.scene is not null;

    public void Move(Vector3 dir)
    {
        var p = Block!;
        p.MoveAction(dir);
        Assert.True(host.RunUntil(() => Block is { } b && !b.HasMovesToPlay() && !b.moving, 2000), "the move never ended");
    }

    public void Dispose() => capture.Dispose();
}
