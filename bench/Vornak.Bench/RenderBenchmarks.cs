using System.Diagnostics;
using BenchmarkDotNet.Attributes;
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
/// second on Mesa's software renderer and no allocation. Run under xvfb-run.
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
        host = new RaylibHost(world, new HostOptions { VSync = false, Audio = false, Width = 1280, Height = 720 });
        host.Open();
        // past the first uploads and compiles
        for (int i = 0; i < 30; i++) host.Frame();
    }

    [Benchmark(Description = "2000 lit tiles, one frame")]
    public void Frame() => host?.Frame();

    [GlobalCleanup]
    public void Cleanup() => host?.Close();
}

/// <summary>Window, shaders and scene up to the first frame on screen; the target is 1.5 s at most.</summary>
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
        var host = new RaylibHost(world, new HostOptions { VSync = false, Audio = false });
        host.Open();
        host.Frame();
        double s = sw.Elapsed.TotalSeconds;
        host.Close();
        return s;
    }
}
