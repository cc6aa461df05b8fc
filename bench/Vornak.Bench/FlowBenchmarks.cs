/*
 * Plays levels without a window by stepping the host's frames by hand. Setup builds a field of 200
 * tiles, loads the play scene, waits until the block exists and the clock runs, then records the
 * replay. One benchmark runs that replay as a coroutine until it ends, the other advances a single
 * frame; both need the host and scene Setup leaves behind.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Bench;

/// <summary>
/// The level flow headless. Targets: a 100-move replay on a 200-tile map (about 100 s on the level
/// clock, 5,000 physics steps) plays within 150 ms; a steady play frame allocates 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class FlowBenchmarks
{
    private HeadlessHost host = null!;
    private PlayRun run = null!;
    private Replay replay = null!;
    private Routine? playback;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new HeadlessHost();
        run = PlayRun.Create(host.World, moveDuration: 1f);
        var a = run.assets;
        // a 10 by 20 field with the start inside it
        var map = new Map { name = "field", path = "bench/field" };
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 20; z++)
            {
                int kind = x == 4 && z == 10 ? Tiles.START : x == 9 && z == 19 ? Tiles.END : Tiles.GROUND;
                map.Add(a.Tile(kind), new Vector3(x, 0, z), null);
            }
        a.runtimeMapList.maps = new[] { map };
        PlayScene.Register(host.World, run);
        host.World.Scenes.LoadSceneImmediately(PersistentInfos.PLAY_SCENE);
        run.scene!.gameManager.testMode = true;
        host.RunUntil(() => run.scene.gameManager.Block is not null && !LevelClock.Of(host.World).freezeTime, 5000);

        replay = new Replay();
        // Even moves go right and odd ones left, so the 100 moves cancel out in pairs; move 99 is
        // due at 99.01.
        for (int i = 0; i < 100; i++)
            replay.replayEvents.Add(new ReplayEvent { move = i % 2 == 0 ? Vector3.Right : Vector3.Left, time = i + 0.01f });
        replay.moves = 100;
        replay.map = map;
    }

    [Benchmark]
    public int HundredMoveReplay()
    {
        var gm = run.scene!.gameManager;
        // Stops a playback that an earlier call left at the frame cap, so two never drive the
        // block together.
        gm.StopAllCoroutines();
        playback = gm.StartCoroutine(Play(gm));
        int frames = 0;
        // The cap ends the loop even if the replay never finishes; a result of 20,000 means it was
        // reached.
        while (playback.IsRunning && frames < 20_000)
        {
            host.RunFrame();
            frames++;
        }
        return frames;
    }

    private IEnumerator Play(GameManager gm)
    {
        yield return gm.PlayReplay(replay);
    }

    [Benchmark]
    public void SteadyPlayFrame() => host.RunFrame();
}
