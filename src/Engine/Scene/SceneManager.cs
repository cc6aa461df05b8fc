namespace Vornak.Engine;

/// <summary>The table of scenes by build index; each scene is built by code.</summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly SortedDictionary<int, (string name, Action<World> build)> table = new();
    private int? pendingLoad;

    internal SceneManager(World world) => this.world = world;

    /// <summary>Build index of the active scene; -1 before any scene is loaded.</summary>
    public int ActiveIndex { get; private set; } = -1;

    public string ActiveName => table.TryGetValue(ActiveIndex, out var s) ? s.name : "";
    public int SceneCount => table.Count;

    /// <summary>Raised after a scene has been built, with its build index.</summary>
    public event Action<int>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<World> build) => table[buildIndex] = (name, build);

    public bool Has(int buildIndex) => table.ContainsKey(buildIndex);

    public int IndexOf(string name)
    {
        foreach (var (index, s) in table)
            if (s.name == name) return index;
        return -1;
    }

    /// <summary>Loads the scene at the end of the current frame: every object not marked to survive goes.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!table.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}");
        pendingLoad = buildIndex;
    }

    public void LoadScene(string name)
    {
        int index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"No scene named {name}");
        LoadScene(index);
    }

    public bool IsLoadPending => pendingLoad.HasValue;

    /// <summary>Loads now; for start-up and tests.</summary>
    public void LoadSceneImmediately(int buildIndex)
    {
        pendingLoad = null;
        if (!table.TryGetValue(buildIndex, out var scene)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}");
        World.Current = world;
        world.DestroySceneObjects();
        ActiveIndex = buildIndex;
        scene.build(world);
        SceneLoaded?.Invoke(buildIndex);
    }

    internal void ProcessPendingLoad()
    {
        if (pendingLoad is int index) LoadSceneImmediately(index);
    }
}
