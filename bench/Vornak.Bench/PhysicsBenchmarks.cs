using BenchmarkDotNet.Attributes;
using Vornak.Engine;
using Vornak.Play;

namespace Vornak.Bench;

/// <summary>
/// Queries on 10,000 static tiles. Targets: a ray cast at most 2 µs median, a sphere cast at most 5 µs,
/// 0 bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmarks
{
    private PhysicsWorld physics = null!;
    private readonly int ground = 1;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        physics = world.GetOrAddSystem<PhysicsWorld>();
        for (int x = 0; x < 100; x++)
            for (int z = 0; z < 100; z++)
            {
                var go = new GameObject("tile");
                go.Transform.Position = new Vector3(x, (x * 7 + z * 3) % 5 == 0 ? 1 : 0, z);
                go.AddComponent<BoxCollider>();
            }
        physics.Sync();
    }

    /// <summary>The fall test: 0.8 down from a cube centre.</summary>
    [Benchmark]
    public bool RayShortDown() => physics.Raycast(new Vector3(50, 1, 50), Vector3.Down, out _, 0.8f, ground);

    /// <summary>A probe of 0.7 sideways that meets nothing.</summary>
    [Benchmark]
    public bool RayShortMiss() => physics.Raycast(new Vector3(50, 2, 50), Vector3.Right, out _, 0.7f, ground);

    /// <summary>The editor's pointer ray: 100 units from a camera above the map.</summary>
    [Benchmark]
    public bool RayLongFromCamera() => physics.Raycast(new Vector3(-10, 30, -10), new Vector3(1, -0.8f, 1.1f), out _, 100f, ground);

    /// <summary>The camera's wall test: 8 units flat across the map, through everything.</summary>
    [Benchmark]
    public bool RayLongFlat() => physics.Raycast(new Vector3(10, 1.2f, 10.3f), new Vector3(1, 0, 0.9f), out _, 8f, ground);

    /// <summary>A move check: radius 0.499, 1 unit along the row above the tiles.</summary>
    [Benchmark]
    public bool SphereCastMove() => physics.SphereCast(new Vector3(50, 2, 50), 0.499f, Vector3.Forward, out _, 1f, ground);

    /// <summary>A standing block's check: 2 units from the lower cube.</summary>
    [Benchmark]
    public bool SphereCastMoveLong() => physics.SphereCast(new Vector3(40, 1, 40), 0.499f, Vector3.Right, out _, 2f, ground);

    [Benchmark]
    public bool SphereCastLong() => physics.SphereCast(new Vector3(-10, 30, -10), 0.5f, new Vector3(1, -0.8f, 1.1f), out _, 100f, ground);
}

/// <summary>
/// One physics step of the block's tile logic on a 2,000-tile map with moving tiles: three probe points ×
/// six rays of 0.7, the overlap rays, the fall rays and the move checks. Target: at most 50 µs per step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsProbeStepBenchmarks
{
    private sealed class Prober : Component
    {
        private static readonly Vector3[] Dirs = { Vector3.Right, Vector3.Forward, Vector3.Up, Vector3.Left, Vector3.Back, Vector3.Down };
        public int Hits;

        protected internal override void FixedUpdate()
        {
            var p = PhysicsWorld.Of(World);
            Vector3 pos = Transform.Position, up = Transform.Up * 0.5f;
            Vector3 a = pos - up, b = pos + up;
            int mask = 1;
            for (int i = 0; i < 3; i++)
            {
                Vector3 probe = i == 0 ? a : i == 1 ? b : pos;
                for (int j = 0; j < 6; j++)
                {
                    Vector3 d = Dirs[j];
                    if (p.Raycast(probe, d, out _, 0.7f, mask)) Hits++;
                    if (i != 2 && p.Raycast(probe + d * 0.55f, -d, out _, 0.5f, mask)) Hits++;
                }
            }
            if (p.Raycast(a, Vector3.Down, out _, 0.8f, mask)) Hits++;
            if (p.Raycast(b, Vector3.Down, out _, 0.8f, mask)) Hits++;
            if (p.SphereCast(a, 0.499f, Vector3.Forward, out _, 1f, mask)) Hits++;
            if (p.SphereCast(b, 0.499f, Vector3.Forward, out _, 1f, mask)) Hits++;
            if (p.OverlapSphereNonAlloc(pos, 1f, buffer, mask) > 0) Hits++;
        }

        private readonly Collider[] buffer = new Collider[16];
    }

    private sealed class Mover : Component
    {
        public Vector3 From;
        protected internal override void FixedUpdate()
            => Transform.Position = From + Vector3.Right * (0.5f + 0.5f * MathF.Sin(Time.Now * 2f));
    }

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        host = new HeadlessHost(world, world.Time.FixedDelta);
        world.GetOrAddSystem<PhysicsWorld>();
        for (int x = 0; x < 50; x++)
            for (int z = 0; z < 40; z++)
            {
                var go = new GameObject("tile");
                go.Transform.Position = new Vector3(x, 0, z);
                go.AddComponent<BoxCollider>();
                if ((x + z) % 100 == 0) go.AddComponent<Mover>().From = go.Transform.Position;
            }
        var block = new GameObject("block") { Layer = GameLayers.PLAYER };
        block.Transform.Position = new Vector3(20, 1, 20);
        block.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        block.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        block.AddComponent<Rigidbody>().IsKinematic = true;
        block.AddComponent<Prober>();
        host.RunFrames(10);
    }

    [Benchmark]
    public void Step() => host.RunFrame();
}

/// <summary>
/// 500 debris boxes with gravity resting on a tiled ground, kept awake (worst case) or allowed to sleep.
/// Target: at most 2 ms per step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsDebrisBenchmarks
{
    private HeadlessHost host = null!;

    [Params(false, true)]
    public bool Sleeping;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        host = new HeadlessHost(world, world.Time.FixedDelta);
        var physics = world.GetOrAddSystem<PhysicsWorld>();
        physics.AllowSleeping = Sleeping;
        for (int x = 0; x < 40; x++)
            for (int z = 0; z < 40; z++)
            {
                var tile = new GameObject("tile");
                tile.Transform.Position = new Vector3(x, 0, z);
                tile.AddComponent<BoxCollider>();
            }
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("debris");
            go.Transform.Position = new Vector3(5 + (i % 25) * 1.1f, 1f + (i % 3) * 0.3f, 5 + (i / 25) * 1.1f);
            go.Transform.Rotation = Quaternion.Euler(i * 11, i * 7, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            go.AddComponent<Rigidbody>();
        }
        host.RunFrames(100);
    }

    [Benchmark]
    public void Step() => host.RunFrame();
}
