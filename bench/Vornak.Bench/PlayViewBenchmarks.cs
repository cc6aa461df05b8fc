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
    public static (Vector3 position, Vector3 forward, Vector3 up, float fieldOfView, Vector3[] tiles) View()
    {
        var (world, run) = Build();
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
    public unsafe void Setup()
    {
        if (!RenderBenchScene.CheckDisplay()) return;
        var view = PlayViewScene.View();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "raw baseline");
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
