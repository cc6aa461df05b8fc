using BenchmarkDotNet.Attributes;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Replays;

namespace Vornak.Bench;

/// <summary>
/// The replay scene (its card, controls and message strip, the map, the block and the level manager) playing
/// at the fastest speed, 4×, headless. Targets: a steady frame of the playback, the block waiting for its next
/// event or in the middle of a roll, allocates 0 bytes; a 100-move replay plays through within 100 ms.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    public const int FASTEST = WatchStage.SPEEDS - 1;

    private HeadlessHost waiting = null!, rolling = null!, through = null!;
    private Replay hundred = null!;
    private WatchScene<ReplayUI> throughScene = null!;

    // a 10 by 20 field with the start inside it
    private static Map Field(GameAssets a)
    {
        var map = new Map { name = "field", path = "bench/field" };
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 20; z++)
            {
                int kind = x == 4 && z == 10 ? Tiles.START : x == 9 && z == 19 ? Tiles.END : Tiles.GROUND;
                map.Add(a.Tile(kind), new Vector3(x, 0, z), null);
            }
        return map;
    }

    // the replay scene on one replay at 4×, once the map stands and the playback has begun
    private static (HeadlessHost host, WatchScene<ReplayUI> scene) Scene(Func<Map, Replay> replay, float moveDuration = PlayerTemplates.MOVE_DURATION)
    {
        var host = new HeadlessHost();
        var run = PlayRun.Create(host.World, moveDuration: moveDuration);
        var map = Field(run.assets);
        run.assets.runtimeMapList.maps = new[] { map };
        run.runtimeReplayList.replays = new[] { replay(map) };
        WatchScene<ReplayUI>? scene = null;
        ReplayScene.Register(host.World, run, s => scene = s);
        host.World.Scenes.LoadSceneImmediately(PersistentInfos.REPLAY_SCENE);
        host.RunFrame();
        scene!.player.speedControl!.Select(FASTEST);
        var clock = LevelClock.Of(host.World);
        host.RunUntil(() => scene.gameManager.Block is not null && !clock.freezeTime && clock.Elapsed > 0.5f, 5000);
        return (host, scene);
    }

    private static Replay Moves(Map map, int count, float first, float gap)
    {
        var r = new Replay { map = map, userPlaying = "bench", estimatedDate = "12:00", completed = false };
        for (int i = 0; i < count; i++)
            r.replayEvents.Add(new ReplayEvent { move = i % 2 == 0 ? Vector3.Right : Vector3.Left, time = first + i * gap });
        r.moves = count;
        r.duration = first + count * gap;
        return r;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        // the next event is a day away: the playback waits
        (waiting, _) = Scene(map => Moves(map, 1, 86_400f, 1f));
        // one roll that lasts a day: the block turns a little every frame
        (rolling, _) = Scene(map => Moves(map, 1, 0.6f, 1f), moveDuration: 86_400f);
        rolling.RunFor(1.0);
        (through, throughScene) = Scene(map => hundred = Moves(map, 100, 0.6f, 0.5f));
        for (int i = 0; i < 200; i++)
        {
            waiting.RunFrame();
            rolling.RunFrame();
        }
    }

    [Benchmark(Baseline = true)]
    public void SteadyFrameWaitingForTheNextEvent() => waiting.RunFrame();

    [Benchmark]
    public void SteadyFrameInTheMiddleOfARoll() => rolling.RunFrame();

    /// <summary>The hundred moves from the first to the outcome, the scene already built.</summary>
    [Benchmark]
    public int HundredMoveReplayAtFourTimes()
    {
        var ui = throughScene.player;
        ui.replays.index = 0;
        ui.Refreh();
        var clock = LevelClock.Of(through.World);
        int frames = 0;
        // the playback holds the clock still while the map stands again, then plays to the last move
        while (frames < 20_000 && (clock.freezeTime || clock.Elapsed < hundred.duration))
        {
            through.RunFrame();
            frames++;
        }
        return frames;
    }
}
