using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.Raylib;
using Vornak.Maps;
using Vornak.Play;
using RL = Raylib_cs.Raylib;

namespace Vornak.Bench;

/// <summary>
/// The play view of a 2,000-tile map: the real play scene on a 40 by 50 field of ground, the block standing
/// in the middle with the end a few cells ahead, so the camera hangs at its authored distance. The raw
/// baseline draws the same tiles as instanced cubes from the same camera.
/// </summary>
public static class PlayViewScene
{
    public const int WIDTH = 40, DEPTH = 50;

    public static Map Field(GameAssets a)
    {
        var map = new Map { name = "field", path = "bench/play-view" };
        for (int x = 0; x < WIDTH; x++)
            for (int z = 0; z < DEPTH; z++)
            {
                int kind = x == WIDTH / 2 && z == DEPTH / 2 ? Tiles.START : x == WIDTH / 2 + 3 && z == DEPTH / 2 ? Tiles.END : Tiles.GROUND;
                map.Add(a.Tile(kind), new Vector3(x, 0, z), null);
            }
        return map;
    }

    /// <summary>The play scene on the field, run headless until the block stands ready and the camera has settled.</summary>
    public static (World world, PlayRun run) Build()
    {
        Log.Enabled = false;
        var world = new World();
        var run = PlayRun.Create(world);
        run.assets.runtimeMapList.maps = new[] { Field(run.assets) };
        PlayScene.Register(world, run);
        world.Scenes.LoadSceneImmediately(PersistentInfos.PLAY_SCENE);
        var host = new HeadlessHost(world);
        host.RunUntil(() => run.scene?.gameManager.Block is { } p && p.freeze.Count == 0 && !LevelClock.Of(world).freezeTime, 5000);
        host.RunFor(3.0);
        return (world, run);
    }

    /// <summary>Where the player camera stands and looks in the settled play view, and every tile's centre.</summary>
    public static (Vector3 position, Vector3 forward, Vector3 up, float fieldOfView, Vector3[] tiles) View() => View(Build().run);

    /// <summary>The same of a play scene already built.</summary>
    public static (Vector3 position, Vector3 forward, Vector3 up, float fieldOfView, Vector3[] tiles) View(PlayRun run)
    {
        var cam = run.scene!.playerCamera.Transform;
        var parent = run.scene.mapSerializer.mapParent;
        var tiles = new Vector3[parent.ChildCount];
        for (int i = 0; i < tiles.Length; i++) tiles[i] = parent.GetChild(i).Position;
        return (cam.Position, cam.Forward, cam.Up, run.scene.playerCamera.FieldOfView, tiles);
    }
}

/// <summary>The game's frame of the play view (world tick, all cameras, the panel's canvas, present) at 1280×720.</summary>
[MemoryDiagnoser]
public class PlayViewFrameBenchmarks
{
    private RaylibHost? host;

    [GlobalSetup]
    public void Setup()
    {
        if (!RenderBenchScene.CheckDisplay()) return;
        var (world, _) = PlayViewScene.Build();
        host = new RaylibHost(world, new HostOptions { VSync = false, TargetFrameRate = 0, Audio = false, Width = 1280, Height = 720 });
        RaylibUI.Attach(host);
        host.Open();
        // past the first uploads, compiles and the still tiles' merge
        for (int i = 0; i < 60; i++) host.Frame();
    }

    [Benchmark(Description = "play view of 2000 tiles, one frame")]
    public void Frame() => host?.Frame();

    [GlobalCleanup]
    public void Cleanup() => host?.Close();
}

/// <summary>
/// The baseline: a plain Raylib-cs program drawing the play view's 2,000 tiles as instanced cubes with a
/// diffuse shader, from the play view's camera, at 1280×720. Raylib's space is right-handed: the scene and
/// the camera are mirrored along Z together, which shows the same picture mirrored.
/// </summary>
public class RawRaylibBaselineBenchmarks
{
    private const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FRAGMENT = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(fragNormal), -sunDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.4 + 0.6 * diffuse), 1.0);
        }
        """;

    private bool open;
    private Raylib_cs.Shader shader;
    private Raylib_cs.Mesh cube;
    private Raylib_cs.Material material;
    private System.Numerics.Matrix4x4[] transforms = Array.Empty<System.Numerics.Matrix4x4>();
    private Camera3D camera;

    [GlobalSetup]
    public void Setup()
    {
        if (!RenderBenchScene.CheckDisplay()) return;
        var view = PlayViewScene.View();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "raw baseline");
        Load(view);
    }

    /// <summary>The baseline's shader, cube and instances in the window open now, warmed up.</summary>
    public unsafe void Load((Vector3 position, Vector3 forward, Vector3 up, float fieldOfView, Vector3[] tiles) view)
    {
        open = true;
        shader = RL.LoadShaderFromMemory(VERTEX, FRAGMENT);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = RL.GetShaderLocation(shader, "colDiffuse");
        var sun = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(0.4f, -0.77f, -0.5f));
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "sunDirection"), sun, ShaderUniformDataType.Vec3);

        cube = RL.GenMeshCube(0.96f, 1f, 0.96f);
        material = RL.LoadMaterialDefault();
        material.Shader = shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(200, 204, 214, 255);

        transforms = new System.Numerics.Matrix4x4[view.tiles.Length];
        for (int i = 0; i < transforms.Length; i++)
        {
            var t = view.tiles[i];
            transforms[i] = System.Numerics.Matrix4x4.Transpose(System.Numerics.Matrix4x4.CreateTranslation(t.x, t.y, -t.z));
        }
        static System.Numerics.Vector3 Mirror(Vector3 v) => new(v.x, v.y, -v.z);
        camera = new Camera3D
        {
            Position = Mirror(view.position),
            Target = Mirror(view.position + view.forward),
            Up = Mirror(view.up),
            FovY = view.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        for (int i = 0; i < 60; i++) Frame();
    }

    [Benchmark(Description = "raw Raylib-cs: 2000 instanced diffuse cubes, one frame")]
    public void Frame() => Draw(null);

    /// <summary>One frame, written as a PNG too: to set the baseline's picture beside the game's.</summary>
    public void Screenshot(string path) => Draw(path);

    private void Draw(string? screenshot)
    {
        if (!open) return;
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(120, 130, 145, 255));
        RL.BeginMode3D(camera);
        RL.DrawMeshInstanced(cube, material, transforms, transforms.Length);
        RL.EndMode3D();
        if (screenshot is not null)
        {
            var image = RL.LoadImageFromScreen();
            RL.ExportImage(image, screenshot);
            RL.UnloadImage(image);
        }
        RL.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (!open) return;
        RL.UnloadShader(shader);
        RL.CloseWindow();
        open = false;
    }
}

/// <summary>
/// The game's play view and the raw baseline in one window, one frame of each in turn, so a load on the machine
/// falls on both alike: "dotnet run -c Release --project bench/Vornak.Bench -- --play-view-side-by-side [DIR]"
/// under xvfb-run. It prints the median frame of each and their ratio (target at most 1.25); with DIR it
/// writes a frame of each there as game.png and baseline.png, to compare pictures before and after a change.
/// </summary>
public static class PlayViewSideBySide
{
    public const string SWITCH = "--play-view-side-by-side";

    public static int Run(string? screenshots, int pairs = 400)
    {
        if (!RenderBenchScene.CheckDisplay()) return 0;
        var (world, run) = PlayViewScene.Build();
        var view = PlayViewScene.View(run);
        using var host = new RaylibHost(world, new HostOptions { VSync = false, TargetFrameRate = 0, Audio = false, Width = 1280, Height = 720 });
        RaylibUI.Attach(host);
        host.Open();
        var baseline = new RawRaylibBaselineBenchmarks();
        baseline.Load(view);
        if (screenshots is not null)
        {
            // on a fixed step from the settled scene, so two builds show the same moment
            Directory.CreateDirectory(screenshots);
            for (int i = 0; i < 60; i++) SteppedFrame(host, world, i == 59 ? Path.Combine(screenshots, "game.png") : null);
            baseline.Screenshot(Path.Combine(screenshots, "baseline.png"));
        }
        for (int i = 0; i < 60; i++) host.Frame();

        var game = new double[pairs];
        var raw = new double[pairs];
        double gameCpu = 0, rawCpu = 0;
        for (int i = 0; i < pairs; i++)
        {
            // the two take turns at going first, so neither pays for the other's switch
            if ((i & 1) == 0) raw[i] = Timed(baseline.Frame, ref rawCpu);
            game[i] = Timed(host.Frame, ref gameCpu);
            if ((i & 1) == 1) raw[i] = Timed(baseline.Frame, ref rawCpu);
        }
        // where the game's frame goes, on a fixed step: the world's tick, handing the cameras' draws over,
        // the panel, and the swap (where Mesa draws)
        var split = new double[4];
        for (int i = 0; i < pairs / 4; i++) SteppedFrame(host, world, null, split);
        Console.WriteLine($"play view, mean frame on a fixed step: tick {split[0] / (pairs / 4):F2} ms, cameras {split[1] / (pairs / 4):F2} ms, panel {split[2] / (pairs / 4):F2} ms, swap {split[3] / (pairs / 4):F2} ms");
        double g = Median(game), b = Median(raw);
        Console.WriteLine($"wall, median frame: play view {g:F2} ms, raw baseline {b:F2} ms: {g / b:F2}x (target at most 1.25x)");
        Console.WriteLine($"CPU of every thread, mean frame: play view {gameCpu / pairs:F2} ms, raw baseline {rawCpu / pairs:F2} ms: {gameCpu / rawCpu:F2}x");
        return 0;
    }

    private static void SteppedFrame(RaylibHost host, World world, string? screenshot, double[]? split = null)
    {
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        void Lap(int part)
        {
            if (split is null) return;
            split[part] += System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        var rw = RenderWorld.Of(world);
        rw.ScreenWidth = RL.GetScreenWidth();
        rw.ScreenHeight = RL.GetScreenHeight();
        world.TickUpdate(1.0 / 60.0);
        Lap(0);
        RL.BeginDrawing();
        host.Renderer!.Render(world);
        Lap(1);
        foreach (var overlay in host.Overlays) overlay.DrawOverlay(rw.ScreenWidth, rw.ScreenHeight);
        Lap(2);
        if (screenshot is not null)
        {
            var image = RL.LoadImageFromScreen();
            RL.ExportImage(image, screenshot);
            RL.UnloadImage(image);
        }
        RL.EndDrawing();
        Lap(3);
        world.EndFrame();
    }

    // a frame's wall time, adding the CPU time it took on all the process's threads (Mesa draws on its own)
    private static double Timed(Action frame, ref double cpu)
    {
        double c0 = ProcessCpuMilliseconds();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        frame();
        double wall = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        cpu += ProcessCpuMilliseconds() - c0;
        return wall;
    }

    private struct TimeSpec { public long seconds, nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static double ProcessCpuMilliseconds()
    {
        const int CLOCK_PROCESS_CPUTIME_ID = 2;
        ClockGetTime(CLOCK_PROCESS_CPUTIME_ID, out var t);
        return t.seconds * 1e3 + t.nanoseconds / 1e6;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
