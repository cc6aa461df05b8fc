using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vornak.Engine;
using Vornak.Engine.Raylib;

namespace Vornak.Bench;

/// <summary>Builds the benchmark scenes: a grid of lit bevelled tiles of one mesh and material, each with its own colour.</summary>
internal static class RenderBenchScene
{
    public static World Build(int tiles, bool bevelled = false)
    {
        var world = new World();
        var settings = RenderSettings.Of(world);
        settings.Skybox = new Material(Shader.Find("sky"));
        var sun = new GameObject("Sun", world);
        sun.Transform.Rotation = Quaternion.Euler(50f, -35f, 0f);
        settings.Sun = sun.AddComponent<Light>();

        int side = (int)MathF.Ceiling(MathF.Sqrt(tiles));
        var cam = new GameObject("Camera", world) { Tag = Camera.MAIN_CAMERA_TAG };
        cam.Transform.Position = new Vector3(side * 0.5f, side * 0.9f, -side * 0.35f);
        cam.Transform.LookAt(new Vector3(side * 0.5f, 0f, side * 0.45f));
        cam.AddComponent<Camera>().FarClipPlane = 500f;

        var size = new Vector3(0.96f, 1f, 0.96f);
        var mesh = bevelled ? MeshBuilder.BevelledBox(size, 0.08f) : MeshBuilder.Box(size);
        var mat = new Material(Shader.Find("lit"));
        for (int i = 0; i < tiles; i++)
        {
            var t = new GameObject("Tile", world);
            t.Transform.Position = new Vector3(i % side, -0.5f, i / side);
            t.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = t.AddComponent<MeshRenderer>();
            r.SharedMaterial = mat;
            r.Tint = Color.HSVToRGB((i % 17) / 17f, 0.35f, 1f);
        }
        return world;
    }

    public static bool CheckDisplay()
    {
        if (Display.IsAvailable()) return true;
        Console.WriteLine("Render benchmarks skipped: " + Display.NO_DISPLAY_MESSAGE);
        return false;
    }
}

/// <summary>
/// A steady frame of 2,000 tiles at 1280×720 (world tick, all cameras, present): the target is 100 frames per
/// second on Mesa's software renderer and no allocation. Run under xvfb-run. Still tiles are merged into chunk
/// meshes after a few frames (the set-up runs past that), moving ones draw instanced.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private RaylibHost? host;
    private World? world;

    /// <summary>Plain boxes are the game's tile mesh (12 triangles); bevelled ones have 44.</summary>
    [Params(false, true)]
    public bool Bevelled { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!RenderBenchScene.CheckDisplay()) return;
        world = RenderBenchScene.Build(2000, Bevelled);
        host = new RaylibHost(world, new HostOptions { VSync = false, TargetFrameRate = 0, Audio = false, Width = 1280, Height = 720 });
        host.Open();
        // past the first uploads and compiles
        for (int i = 0; i < 30; i++) host.Frame();
    }

    [Benchmark(Description = "2000 lit tiles, one frame")]
    public void Frame() => host?.Frame();

    /// <summary>The same with 100 tiles bobbing every frame: they draw instanced, the rest stay merged.</summary>
    [Benchmark(Description = "2000 lit tiles, 100 moving, one frame")]
    public void FrameWithMovingTiles()
    {
        if (host is null) return;
        var renderers = RenderWorld.Of(world!).Renderers;
        float dy = (host.FrameCount & 1) == 0 ? 0.01f : -0.01f;
        for (int i = 0; i < 100; i++) renderers[i * 19 % renderers.Count].Transform.Position += new Vector3(0f, dy, 0f);
        host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Close();
}

/// <summary>
/// Window, shaders and scene up to the first frame on screen; the target is 1.5 s at most. Cold runs of one
/// start-up each: a process that opens a few hundred GLX windows in a row ends up with none to be had (and
/// crashed the default job), and only the first start-up of a process pays for loading and compiling code.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 3, warmupCount: 0, iterationCount: 5)]
public class RenderStartupBenchmarks
{
    private bool skip;

    [GlobalSetup]
    public void Setup() => skip = !RenderBenchScene.CheckDisplay();

    [Benchmark(Description = "start-up to first frame (2000 tiles)")]
    public double StartupToFirstFrame()
    {
        if (skip) return 0;
        var sw = Stopwatch.StartNew();
        var world = RenderBenchScene.Build(2000);
        var host = new RaylibHost(world, new HostOptions { VSync = false, TargetFrameRate = 0, Audio = false });
        host.Open();
        host.Frame();
        double s = sw.Elapsed.TotalSeconds;
        host.Close();
        return s;
    }
}
