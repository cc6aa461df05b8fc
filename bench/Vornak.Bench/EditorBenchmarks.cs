using BenchmarkDotNet.Attributes;
using Vornak.Content;
using Vornak.Editor;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Bench;

using Map = Vornak.Maps.Map;

/// <summary>
/// The editor scene on a 2,000-item map. Targets: a paint stroke (add, rebuild, cost, undo snapshot) at
/// most 16 ms per cell painted; an idle editor frame allocates 0 bytes; undo or redo at most 20 ms.
/// </summary>
[MemoryDiagnoser]
public class EditorBenchmarks
{
    private const int CELLS_PER_STROKE = 10;

    private HeadlessHost host = null!;
    private MapCreationVornak core = null!;
    private Map baseMap = null!;
    private int stroke;

    private sealed class RichAccount : IPlayerAccount
    {
        public bool SignedIn => true;
        public bool StatsLoaded => true;
        public int Coins => int.MaxValue / 2;
        public int SpecialCoins => int.MaxValue / 2;
        public MapScore? GetFullScore(Map map) => null;
        public void AddScore(Map map, MapScore score) { }
        public void AddCoins(int amount, Map map, Replay? run) { }
        public void AddSpecialCoins(int amount, Map map, Replay? run) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var world = host.World;
        GameLayers.Register();
        world.Services.GetOrAdd(() => new InputSystem(new FakeInputDevice()));
        var run = PlayRun.Create(world);
        run.services.account = new RichAccount();
        PlayScene.Register(world, run);
        EditorScene.Register(world, run, null);
        world.Scenes.LoadSceneImmediately(PersistentInfos.EDITOR_SCENE);
        host.RunFrames(3);
        var scene = EditorScene.Last(world)!;
        scene.modes.Select(MapCreationVornak.CLICK_MODE);
        host.RunFrames(3);
        core = scene.core;

        // 50 × 40 ground tiles
        var map = core.map;
        for (int x = 0; x < 50; x++)
            for (int z = 0; z < 40; z++)
                map.Add(core.groundTile, new Vector3(x, 0f, z), null);
        core.editorUI.SetTileIndex(core.groundTile.index);
        core.RefreshMap();
        core.UpdateCost(true);
        baseMap = core.CloneCurrentMap();
        // warm up the idle path: pools, caches, first layouts
        host.RunFrames(120);
    }

    [IterationSetup(Target = nameof(PaintStrokePerCell))]
    public void FreshMap()
    {
        core.map = baseMap.Copy(core.serializer.tiles);
        core.serializer.Load(core.map);
        core.undoHistory.Clear();
        core.redoHistory.Clear();
        stroke++;
    }

    /// <summary>A stroke of ten cells, each taking its own undo snapshot (the slowest case).</summary>
    [Benchmark(OperationsPerInvoke = CELLS_PER_STROKE)]
    public void PaintStrokePerCell()
    {
        float y = 1f + (stroke % 8);
        for (int i = 0; i < CELLS_PER_STROKE; i++)
        {
            core.lastUndoTime = -10f;
            core.PaintAt(new Vector3(i, y, 0f));
        }
    }

    [Benchmark]
    public void IdleEditorFrame() => host.RunFrame();

    /// <summary>
    /// Apart: the undo copy, and the whole rebuild of the scene that a load makes (an edit rebuilds only the
    /// tiles it changed, inside the stroke's figure).
    /// </summary>
    [Benchmark]
    public Map UndoSnapshot() => core.CloneCurrentMap();

    [Benchmark]
    public void Rebuild() => core.serializer.Load(core.map);

    [IterationSetup(Target = nameof(UndoThenRedo))]
    public void OneSnapshot()
    {
        core.undoHistory.Clear();
        core.redoHistory.Clear();
        core.lastUndoTime = -10f;
        core.PaintAt(new Vector3(0f, 9f, 0f));
    }

    /// <summary>One undo and one redo of a paint on the 2,000-item map; the figure is per step.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public void UndoThenRedo()
    {
        core.Undo();
        core.Redo();
    }
}
