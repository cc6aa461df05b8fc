/*
 * Times spawning and despawning a grid of pooled objects and counts the allocations; setup builds
 * the world, template and prewarmed pool once, and each run despawns what it spawned before the
 * next begins.
 */
using BenchmarkDotNet.Attributes;
using Vornak.Engine;

namespace Vornak.Bench;

/// <summary>A map's worth of tiles taken from the pool and given back, as a level restart does.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private World world = null!;
    private ObjectPool pool = null!;
    private GameObject template = null!;
    private Transform parent = null!;
    private readonly List<GameObject> spawned = new();

    [Params(500)]
    public int Tiles;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        pool = world.GetOrAddSystem<ObjectPool>();
        template = GameObject.CreateTemplate("tile", world);
        new GameObject("model", world).Transform.SetParent(template.Transform, false);
        parent = new GameObject("map", world).Transform;
        pool.Prewarm(template, Tiles);
    }

    [Benchmark]
    public void SpawnAndDespawnAMap()
    {
        // Twenty tiles to a row: i = 45 gives x = 5 and, by integer division, z = 2.
        for (int i = 0; i < Tiles; i++)
            spawned.Add(pool.Spawn(template, new Vector3(i % 20, 0f, i / 20), Quaternion.Identity, parent));
        for (int i = spawned.Count - 1; i >= 0; i--) pool.Despawn(spawned[i]);
        // Clear keeps the list's capacity, so later runs add without growing it.
        spawned.Clear();
    }
}
