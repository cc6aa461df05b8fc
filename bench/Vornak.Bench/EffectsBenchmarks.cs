using BenchmarkDotNet.Attributes;
using Vornak.App;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.Raylib;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Presentation;

namespace Vornak.Bench;

/// <summary>
/// The play scene on a 2,000-tile map at 1280×720 under Xvfb, side by side: with the tile effects (floating ground,
/// glowing goals and channels, breakable looks), 20 breakable tiles counting down and one explosion of 200 pieces
/// flying, and the same scene with the effects off (the baseline). Target: the frame with effects at least 70 % of
/// the speed of the frame without (a ratio of 1.43 or less), and 0 B per steady frame (the countdowns running, no
/// explosion). The countdowns are armed once on a long timer; the explosion's iterations blow the pieces apart
/// again before their 60 frames.
/// </summary>
/// <summary>The benchmark's play scene: 2,000 tiles, 20 of them breakable, the block on its start, and 200 pieces to blow apart.</summary>
internal sealed class EffectsBenchScene
{
    public const int SIDE_X = 50, SIDE_Z = 40, BREAKING = 20;
    /// <summary>Seconds of the countdowns: longer than any run, so every measured frame has them running.</summary>
    public const float COUNTDOWN = 3600f;

    public readonly World world = new();
    public readonly PlayRun run;
    public readonly List<BreakableGround> breakable = new();
    public RestorableExplosion? debris;
    public readonly bool effects;

    // made before the run's assets, as the game makes its skins and breakable looks before the tiles: the pieces then
    // draw before the floor they fly over, as the block's own pieces do
    private readonly Material debrisMaterial = new(Shader.Find("lit")) { Color = new Color(0.9f, 0.5f, 0.2f) };

    public EffectsBenchScene(bool effects)
    {
        this.effects = effects;
        GameSetup.Prepare(world);
        run = PlayRun.Create(world, GameAssets.Create(world, tileEffects: effects));
        run.assets.runtimeMapList.maps = new[] { BigMap(run.assets) };
        PlayScene.Register(world, run);
        world.Scenes.LoadSceneImmediately(PersistentInfos.PLAY_SCENE);
    }

    public bool Ready => run.scene?.gameManager.Block is { } p && p.freeze.Count == 0 && p.immortal.Count == 0 && !LevelClock.Of(world).freezeTime;

    /// <summary>Once the block stands: the countdowns start (with effects, their looks run) and the debris is made.</summary>
    public void Arm()
    {
        breakable.AddRange(run.scene!.mapSerializer.mapParent.GetComponentsInChildren<BreakableGround>(true));
        if (effects)
        {
            debris = Debris(world, run.scene.gameManager.Block!.Transform.Position + new Vector3(0f, 3f, 0f), debrisMaterial);
            debris.GameObject.SetActive(false);
        }
        run.assets.cleanMap.Raise();
        foreach (var tile in breakable)
            tile.GetComponentInChildren<IBreakableTileVFX>()?.OnStartBreaking(COUNTDOWN, false);
    }

    /// <summary>The pieces back in place, then blown apart again.</summary>
    public void Explode()
    {
        if (debris is null) return;
        debris.GameObject.SetActive(true);
        debris.Clean();
        debris.Explode(false);
    }

    /// <summary>No explosion: the pieces back in place, out of sight.</summary>
    public void Settle()
    {
        if (debris is null) return;
        debris.Clean();
        debris.GameObject.SetActive(false);
    }

    // the whole grid is ground but for the start, the end and two rows of timer tiles beside the block
    private static Map BigMap(GameAssets a)
    {
        var m = new Map { name = "bench" };
        int placed = 0;
        for (int z = 0; z < SIDE_Z; z++)
            for (int x = 0; x < SIDE_X; x++)
            {
                int tile = Tiles.GROUND;
                int[]? variants = null;
                if (x == 25 && z == 20) tile = Tiles.START;
                else if (x == SIDE_X - 1 && z == SIDE_Z - 1) tile = Tiles.END;
                else if ((z == 18 || z == 22) && x >= 20 && x < 30 && placed < BREAKING)
                {
                    tile = Tiles.BREAKABLE;
                    variants = new[] { 0, 4 };
                    placed++;
                }
                m.Add(a.Tile(tile), new Vector3(x, 0, z), variants);
            }
        return m;
    }

    private static RestorableExplosion Debris(World world, Vector3 at, Material mat)
    {
        var go = new GameObject("Debris", world);
        go.Transform.Position = at;
        var set = go.AddComponent<RestorableExplosion>();
        var pieces = new List<Transform>();
        foreach (var cell in MeshBuilder.CutBox(new Vector3(2f, 3.2f, 2f), 5, 8, 5))
        {
            var piece = new GameObject(cell.Name, world);
            piece.Transform.SetParent(go.Transform, false);
            piece.AddComponent<MeshFilter>().SharedMesh = cell;
            var r = piece.AddComponent<MeshRenderer>();
            r.SharedMaterial = mat;
            r.MayBatchStatically = false;
            var rb = piece.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            var c = piece.AddComponent<BoxCollider>();
            c.Center = cell.Bounds.center;
            c.Size = cell.Bounds.Size * 0.9f;
            c.Enabled = false;
            pieces.Add(piece.Transform);
        }
        set.pieceTransforms = pieces.ToArray();
        set.piecePivots = pieces.Select(p => p.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.center).ToArray();
        set.pieceBodies = pieces.Select(p => p.GetComponent<Rigidbody>()).ToArray();
        set.pieceColliders = pieces.Select(p => (Collider?)p.GetComponent<BoxCollider>()).ToArray();
        return set;
    }
}

/// <summary>
/// The play scene on a 2,000-tile map at 1280×720 under Xvfb, side by side: with the tile effects (floating ground,
/// glowing goals and channels, breakable looks), 20 breakable tiles counting down and one explosion of 200 pieces
/// flying, and the same scene with the effects off (the baseline). Target: the frame with effects at least 70 % of
/// the speed of the frame without (a ratio of 1.43 or less), and 0 B per steady frame (the countdowns running, no
/// explosion). The countdowns run on a long timer; the explosion's iterations blow the pieces apart again before
/// their 60 frames. Each case runs in a process of its own: on a busy machine <see cref="EffectsSideBySide"/>,
/// which alternates the two scenes frame by frame in one window, gives the steadier ratio.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(60)]
public class EffectsFrameBenchmarks
{
    private RaylibHost? host;
    private EffectsBenchScene? scene;

    [GlobalSetup(Target = nameof(EffectsOff))]
    public void SetupOff() => Setup(effects: false);

    [GlobalSetup(Targets = new[] { nameof(EffectsOn), nameof(SteadyEffectsOn) })]
    public void SetupOn() => Setup(effects: true);

    private void Setup(bool effects)
    {
        if (!RenderBenchScene.CheckDisplay()) return;
        scene = new EffectsBenchScene(effects);
        host = new RaylibHost(scene.world, new HostOptions { VSync = false, TargetFrameRate = 0, Audio = false, Width = 1280, Height = 720 });
        host.Open();
        for (int i = 0; i < 3000 && !scene.Ready; i++) host.Frame();
        scene.Arm();
        scene.Explode();
        // past the first uploads, compiles and pool fills
        for (int i = 0; i < 120; i++) host.Frame();
        scene.Settle();
        for (int i = 0; i < 120; i++) host.Frame();
    }

    [IterationSetup(Target = nameof(EffectsOn))]
    public void Explode() => scene?.Explode();

    [Benchmark(Baseline = true, Description = "2000 tiles, effects off")]
    public void EffectsOff() => host?.Frame();

    [Benchmark(Description = "2000 tiles, effects on, 20 countdowns, 200 pieces flying")]
    public void EffectsOn() => host?.Frame();

    [Benchmark(Description = "2000 tiles, effects on, 20 countdowns (steady)")]
    public void SteadyEffectsOn() => host?.Frame();

    [GlobalCleanup]
    public void Cleanup() => host?.Close();
}

/// <summary>
/// The same scenes headless: one world tick and the main camera's draw list at 1280×720, no window. What the game's
/// own code spends on the effects and on a burst of 200 pieces (their physics, transforms and draws), without the
/// rasteriser and its noise; 0 B per steady frame with effects.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(60)]
public class EffectsTickBenchmarks
{
    private EffectsBenchScene scene = null!;
    private readonly DrawList list = new();

    [GlobalSetup(Target = nameof(EffectsOff))]
    public void SetupOff() => Setup(effects: false);

    [GlobalSetup(Targets = new[] { nameof(EffectsOn), nameof(SteadyEffectsOn) })]
    public void SetupOn() => Setup(effects: true);

    private void Setup(bool effects)
    {
        scene = new EffectsBenchScene(effects);
        var rw = RenderWorld.Of(scene.world);
        rw.ScreenWidth = 1280;
        rw.ScreenHeight = 720;
        for (int i = 0; i < 3000 && !scene.Ready; i++) Frame();
        scene.Arm();
        scene.Explode();
        // past the first pool fills and the pieces' first bodies
        for (int i = 0; i < 120; i++) Frame();
        scene.Settle();
        for (int i = 0; i < 120; i++) Frame();
    }

    [IterationSetup(Target = nameof(EffectsOn))]
    public void Explode() => scene.Explode();

    [Benchmark(Baseline = true, Description = "tick + draw list, 2000 tiles, effects off")]
    public void EffectsOff() => Frame();

    [Benchmark(Description = "tick + draw list, effects on, 20 countdowns, 200 pieces flying")]
    public void EffectsOn() => Frame();

    [Benchmark(Description = "tick + draw list, effects on, 20 countdowns (steady)")]
    public void SteadyEffectsOn() => Frame();

    private void Frame()
    {
        var world = scene.world;
        world.TickUpdate(1.0 / 60.0);
        var rw = RenderWorld.Of(world);
        if (rw.MainCamera is { } cam) rw.BuildDrawList(cam, list);
        world.EndFrame();
    }
}

/// <summary>
/// The same two scenes in one window, one frame of each in turn, so a load on the machine falls on both alike:
/// "dotnet run -c Release --project bench/Vornak.Bench -- --effects-side-by-side" under xvfb-run. It prints the
/// median frame of each, their ratio, and the bytes allocated per steady frame with effects.
/// </summary>
public static class EffectsSideBySide
{
    public const string SWITCH = "--effects-side-by-side";

    public static int Run(int pairs = 600)
    {
        if (!RenderBenchScene.CheckDisplay()) return 0;
        var on = new EffectsBenchScene(effects: true);
        var off = new EffectsBenchScene(effects: false);
        using var host = new RaylibHost(on.world, new HostOptions { VSync = false, TargetFrameRate = 0, Audio = false, Width = 1280, Height = 720 });
        host.Open();
        var renderer = host.Renderer!;
        for (int i = 0; i < 3000 && !(on.Ready && off.Ready); i++)
        {
            FrameOf(renderer, on.world);
            FrameOf(renderer, off.world);
        }
        on.Arm();
        off.Arm();
        for (int i = 0; i < 120; i++) { FrameOf(renderer, on.world); FrameOf(renderer, off.world); }

        var steadyOn = new double[pairs];
        var steadyOff = new double[pairs];
        var sw = new System.Diagnostics.Stopwatch();
        long bytes = 0;
        for (int i = 0; i < pairs; i++)
        {
            // the two take turns at going first, so neither pays for the other's switch
            if ((i & 1) == 0)
            {
                sw.Restart();
                FrameOf(renderer, off.world);
                steadyOff[i] = sw.Elapsed.TotalMilliseconds;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            FrameOf(renderer, on.world);
            steadyOn[i] = sw.Elapsed.TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if ((i & 1) == 1)
            {
                sw.Restart();
                FrameOf(renderer, off.world);
                steadyOff[i] = sw.Elapsed.TotalMilliseconds;
            }
        }
        var exploding = new double[pairs / 4];
        var beside = new double[pairs / 4];
        for (int i = 0; i < exploding.Length; i++)
        {
            // blown apart again every second, so pieces are always flying
            if (i % 60 == 0) on.Explode();
            sw.Restart();
            FrameOf(renderer, on.world);
            exploding[i] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            FrameOf(renderer, off.world);
            beside[i] = sw.Elapsed.TotalMilliseconds;
        }
        foreach (var (w, acc) in Split)
            Console.WriteLine($"effects {(w == on.world ? "on" : "off")}, mean of every frame: tick {acc[0] / acc[3]:F2} ms, draw calls {acc[1] / acc[3]:F2} ms, swap {acc[2] / acc[3]:F2} ms");
        Report("steady (20 countdowns)", steadyOn, steadyOff);
        Report("with 200 pieces flying", exploding, beside);
        Console.WriteLine($"allocated per steady frame with effects: {bytes / (double)pairs:F1} B");
        return 0;
    }

    private static void Report(string what, double[] on, double[] off)
    {
        double mOn = Median(on), mOff = Median(off);
        Console.WriteLine($"{what}: effects on {mOn:F2} ms, off {mOff:F2} ms; off/on {mOff / mOn:P0} (target at least 70 %)");
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    // a frame of a world through the window's renderer, as the host does its own, on a fixed step for both
    // per world: milliseconds in the tick, in handing the draws over, in the swap (where Mesa draws), and frames
    private static readonly Dictionary<World, double[]> Split = new();

    private static void FrameOf(RaylibRenderer renderer, World world)
    {
        if (!Split.TryGetValue(world, out var acc)) Split[world] = acc = new double[4];
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var rw = RenderWorld.Of(world);
        rw.ScreenWidth = Raylib_cs.Raylib.GetScreenWidth();
        rw.ScreenHeight = Raylib_cs.Raylib.GetScreenHeight();
        world.TickUpdate(1.0 / 60.0);
        acc[0] += sw.Elapsed.TotalMilliseconds; sw.Restart();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        renderer.Render(world);
        acc[1] += sw.Elapsed.TotalMilliseconds; sw.Restart();
        Raylib_cs.Raylib.EndDrawing();
        acc[2] += sw.Elapsed.TotalMilliseconds; sw.Restart();
        world.EndFrame();
        acc[3] += 1;
    }
}
