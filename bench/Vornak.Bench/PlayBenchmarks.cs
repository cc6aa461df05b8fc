using BenchmarkDotNet.Attributes;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Bench;

/// <summary>
/// The block on a 2,000-tile map with moving tiles. Targets: one physics step of the block's tile logic
/// at most 60 µs; a steady play frame (one physics step, moving tiles, the block idle on its tile)
/// allocates 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class PlayBenchmarks
{
    private World world = null!;
    private TileLogicOnPlayer logic = null!;
    private TileLogicOnPlayer riderLogic = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Time.FixedDelta = 0.02f;
        var assets = new PlayerAssets { infos = new PersistentInfos("infos") };
        var (block, _) = PlayerTemplates.Create(world, assets);

        // 50 × 40 ground tiles, every one interactive as on a real map
        for (int x = 0; x < 50; x++)
            for (int z = 0; z < 40; z++)
            {
                var go = new GameObject("Ground", world);
                go.Transform.Position = new Vector3(x, 0f, z);
                go.AddComponent<BoxCollider>();
                go.AddComponent<InteractiveTile>();
            }

        // a row of moving tiles above the ground, one of them carrying a second block
        MovingTile? carrier = null;
        for (int i = 0; i < 10; i++)
        {
            var root = new GameObject("Moving", world);
            root.Transform.Position = new Vector3(5f * i, 3f, 45f);
            var end = new GameObject("EndOfPath", world);
            end.Transform.SetParent(root.Transform, false);
            end.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
            var part = new GameObject("MovingPart", world);
            part.Transform.SetParent(root.Transform, false);
            part.AddComponent<BoxCollider>();
            var m = part.AddComponent<MovingTile>();
            m.endOfPath = end.Transform;
            m.shouldParentPlayer = true;
            carrier ??= m;
        }

        var player = PlayerTemplates.SpawnBlock(block, PlayerTemplates.StandingOn(new Vector3(25f, 0f, 20f)));
        logic = player.tileLogic!;
        var rider = PlayerTemplates.SpawnBlock(block, PlayerTemplates.StandingOn(new Vector3(0f, 3f, 45f)));
        riderLogic = rider.tileLogic!;
        // warm up: starts, first contacts, pools and caches
        for (int i = 0; i < 200; i++) world.Tick(0.02);
    }

    [Benchmark(Baseline = true)]
    public void TileLogicPhysicsStep() => logic.PhysicsStep();

    [Benchmark]
    public void TileLogicPhysicsStepOnAMovingTile() => riderLogic.PhysicsStep();

    [Benchmark]
    public void SteadyPlayFrame() => world.Tick(0.02);
}
