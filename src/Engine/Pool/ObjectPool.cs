namespace Vornak.Engine;

/// <summary>Told by the object pool when its object is handed out and taken back.</summary>
public interface IPoolable
{
    /// <summary>After the object was placed and enabled.</summary>
    void OnSpawned();

    /// <summary>Before the object is disabled and put away.</summary>
    void OnDespawned();
}

/// <summary>
/// Hands out copies of template objects and takes them back for reuse. Add it with
/// <c>world.GetOrAddSystem&lt;ObjectPool&gt;()</c>.
/// </summary>
/// <remarks>
/// A spawned copy gets its parent and pose before it is enabled, so Awake and OnEnable see where it is. Despawning
/// disables the copy and takes it off its parent at once; pooled copies below it go back to their own pools. A
/// delayed despawn only takes back the copy it was asked for: once that copy has gone back and been handed out again,
/// the late call does nothing. Spawning and despawning from inside OnEnable, OnDisable or the
/// <see cref="IPoolable"/> calls is fine. Waiting copies live under an inactive holder object that belongs to the
/// scene, so a scene load destroys them and the pool forgets them.
/// </remarks>
public sealed class ObjectPool : WorldSystem
{
    private sealed class Pool
    {
        public required GameObject template;
        public readonly List<GameObject> free = new();
    }

    private sealed class Record
    {
        public required Pool pool;
        public int generation;
        public bool spawned;
    }

    private struct PendingDespawn
    {
        public GameObject instance;
        public int generation;
        public bool pooled;
        public double due;
    }

    private readonly Dictionary<GameObject, Pool> pools = new();
    private readonly Dictionary<GameObject, Record> records = new();
    private readonly List<PendingDespawn> pending = new();
    private readonly Stack<List<GameObject>> scratchLists = new();
    private readonly Stack<List<IPoolable>> scratchPoolables = new();
    private GameObject? holder;

    /// <summary>Copies of this template waiting in the pool.</summary>
    public int CountFree(GameObject template) => pools.TryGetValue(template, out var p) ? p.free.Count : 0;

    /// <summary>Copies handed out and not yet taken back, over all templates.</summary>
    public int CountSpawned
    {
        get
        {
            int n = 0;
            foreach (var r in records.Values) if (r.spawned) n++;
            return n;
        }
    }

    /// <summary>Whether the object is a copy from this pool that is currently handed out.</summary>
    public bool IsSpawned(GameObject? instance) =>
        instance.IsAlive() && records.TryGetValue(instance, out var r) && r.spawned;

    /// <summary>The template a pooled copy was made from, or null.</summary>
    public GameObject? TemplateOf(GameObject? instance) =>
        instance is not null && records.TryGetValue(instance, out var r) ? r.pool.template : null;

    #region Spawn

    /// <summary>A copy of the template at its own local pose, under <paramref name="parent"/> (a root without one).</summary>
    public GameObject Spawn(GameObject template, Transform? parent = null) => SpawnCore(template, null, null, parent);

    /// <summary>A copy of the template at a world pose, under <paramref name="parent"/> (a root without one).</summary>
    public GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => SpawnCore(template, position, rotation, parent);

    /// <summary>The component of the same type on a spawned copy of the template's object.</summary>
    public T Spawn<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        return Counterpart(template, SpawnCore(template.GameObject, position, rotation, parent));
    }

    public T Spawn<T>(T template, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        return Counterpart(template, SpawnCore(template.GameObject, null, null, parent));
    }

    private static T Counterpart<T>(T template, GameObject copy) where T : Component
        => copy.GetComponent<T>() ?? throw new InvalidOperationException($"The copy of {template.Name} has no {typeof(T).Name}");

    private GameObject SpawnCore(GameObject template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ArgumentException($"Cannot spawn the destroyed template {template.Name}", nameof(template));
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException($"Cannot spawn {template.Name} under a destroyed parent", nameof(parent));
        if (records.TryGetValue(template, out var own))
            template = own.pool.template; // a copy given as template stands for its template

        var pool = PoolOf(template);
        GameObject? go = TakeFree(pool);
        Record rec;
        if (go is null)
        {
            go = MakeCopy(pool);
            rec = records[go];
        }
        else
        {
            rec = records[go];
        }

        rec.spawned = true;
        int generation = ++rec.generation;

        var t = go.Transform;
        t.SetParent(parent, false);
        if (position.HasValue) t.SetPositionAndRotation(position.Value, rotation ?? Quaternion.Identity);
        else
        {
            var tt = template.Transform;
            t.SetLocalPositionAndRotation(tt.LocalPosition, tt.LocalRotation);
        }
        go.SetActive(true);

        // OnEnable may already have sent it back
        if (rec.spawned && rec.generation == generation && !go.IsDestroyed) Notify(go, spawned: true);
        return go;
    }

    private GameObject? TakeFree(Pool pool)
    {
        var free = pool.free;
        while (free.Count > 0)
        {
            var go = free[^1];
            free.RemoveAt(free.Count - 1);
            if (!go.IsDestroyed && !go.pendingDestroy) return go;
            records.Remove(go);
        }
        return null;
    }

    private Pool PoolOf(GameObject template)
    {
        if (!pools.TryGetValue(template, out var pool))
        {
            pool = new Pool { template = template };
            pools.Add(template, pool);
        }
        return pool;
    }

    private Transform Holder()
    {
        if (!holder.IsAlive() || holder.pendingDestroy)
        {
            holder = new GameObject("ObjectPool", World);
            holder.SetActive(false);
        }
        return holder.Transform;
    }

    // copies are made inside the inactive holder, so none of their code runs before they are placed
    private GameObject MakeCopy(Pool pool)
    {
        var go = EngineObject.Instantiate(pool.template, Holder(), false);
        go.SetActive(false);
        records[go] = new Record { pool = pool };
        return go;
    }

    /// <summary>Fills the pool of a template until it holds <paramref name="count"/> waiting copies.</summary>
    public void Prewarm(GameObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ArgumentException($"Cannot prewarm the destroyed template {template.Name}", nameof(template));
        var pool = PoolOf(template);
        while (pool.free.Count < count)
        {
            var go = MakeCopy(pool);
            pool.free.Add(go);
        }
    }

    #endregion

    #region Despawn

    /// <summary>
    /// Takes a copy back now: disabled, off its parent, and its pooled descendants with it. An object that did not come
    /// from the pool is destroyed instead, with a warning. A copy already back in the pool is left alone.
    /// </summary>
    public void Despawn(GameObject? instance)
    {
        if (!instance.IsAlive()) return;
        if (!records.TryGetValue(instance, out var rec))
        {
            if (instance.IsTemplate)
            {
                Log.Warning($"{instance.Name} is a template, not a pooled copy; it was not despawned", instance);
                return;
            }
            Log.Warning($"{instance.Name} was not spawned from the pool; destroying it", instance);
            EngineObject.Destroy(instance);
            return;
        }
        if (!rec.spawned) return;
        if (instance.pendingDestroy)
        {
            // already on its way out; nothing left to reuse
            records.Remove(instance);
            return;
        }

        rec.spawned = false;
        int generation = ++rec.generation;

        // pooled copies below go back to their own pools first, each told in the usual order
        ReturnPooledDescendants(instance.Transform);
        if (instance.IsDestroyed || rec.generation != generation) return;

        Notify(instance, spawned: false);
        if (instance.IsDestroyed || rec.generation != generation) return;
        instance.SetActive(false);
        if (instance.IsDestroyed || rec.generation != generation) return;

        // OnDisable may have spawned pooled copies under it; those go back too
        ReturnPooledDescendants(instance.Transform);
        if (instance.IsDestroyed || rec.generation != generation) return;

        if (rec.pool.template.IsDestroyed)
        {
            // nothing will ask for this template again
            records.Remove(instance);
            EngineObject.Destroy(instance);
            return;
        }
        instance.Transform.SetParent(Holder(), false);
        rec.pool.free.Add(instance);
    }

    /// <summary>Takes a copy back after <paramref name="delay"/> scaled seconds, unless it came back and went out again meanwhile.</summary>
    public void Despawn(GameObject? instance, float delay)
    {
        if (!instance.IsAlive()) return;
        if (!(delay > 0f))
        {
            Despawn(instance);
            return;
        }
        bool pooled = records.TryGetValue(instance, out var rec);
        if (rec is { spawned: false }) return;
        pending.Add(new PendingDespawn
        {
            instance = instance,
            generation = rec?.generation ?? 0,
            pooled = pooled,
            due = World.Time.NowAsDouble + (float.IsFinite(delay) ? delay : 0f),
        });
    }

    /// <summary>Takes back every copy that is out, and drops pending delayed returns.</summary>
    public void DespawnAll()
    {
        pending.Clear();
        var list = RentList();
        foreach (var (go, rec) in records)
            if (rec.spawned) list.Add(go);
        foreach (var go in list) Despawn(go);
        ReturnList(list);
    }

    private void ReturnPooledDescendants(Transform root)
    {
        if (root.ChildCount == 0) return;
        var list = RentList();
        CollectPooled(root, list);
        for (int i = 0; i < list.Count; i++) Despawn(list[i]);
        ReturnList(list);
    }

    // the top-most pooled copies below; each one's own despawn takes care of what is below it
    private void CollectPooled(Transform t, List<GameObject> into)
    {
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].GameObject;
            if (records.TryGetValue(child, out var r) && r.spawned) into.Add(child);
            else CollectPooled(kids[i], into);
        }
    }

    private void Notify(GameObject go, bool spawned)
    {
        var list = scratchPoolables.Count > 0 ? scratchPoolables.Pop() : new List<IPoolable>();
        CollectPoolables(go, list, top: true);
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p is Component c && c.IsDestroyed) continue;
            try
            {
                if (spawned) p.OnSpawned(); else p.OnDespawned();
            }
            catch (Exception e)
            {
                Log.Error($"{p.GetType().Name}.{(spawned ? "OnSpawned" : "OnDespawned")} failed: {e}", p as EngineObject);
            }
        }
        list.Clear();
        scratchPoolables.Push(list);
    }

    // the copy's own components and those below it, but not inside other pooled copies: they get their own calls
    private void CollectPoolables(GameObject go, List<IPoolable> into, bool top)
    {
        if (!top && records.ContainsKey(go)) return;
        foreach (var c in go.components)
            if (c is IPoolable p && !c.IsDestroyed) into.Add(p);
        var kids = go.Transform.Children;
        for (int i = 0; i < kids.Count; i++) CollectPoolables(kids[i].GameObject, into, false);
    }

    private List<GameObject> RentList() => scratchLists.Count > 0 ? scratchLists.Pop() : new List<GameObject>();

    private void ReturnList(List<GameObject> list)
    {
        list.Clear();
        scratchLists.Push(list);
    }

    #endregion

    #region World hooks

    protected internal override void Update()
    {
        if (pending.Count == 0) return;
        double now = World.Time.NowAsDouble;
        // returns scheduled by despawn callbacks wait for a later pass
        int n = pending.Count;
        bool any = false;
        for (int i = 0; i < n && i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.instance is null || now + 1e-9 < p.due) continue;
            pending[i] = default;
            any = true;
            var go = p.instance;
            if (go.IsDestroyed) continue;
            if (p.pooled)
            {
                if (records.TryGetValue(go, out var rec) && rec.spawned && rec.generation == p.generation) Despawn(go);
            }
            else if (!records.ContainsKey(go))
            {
                Despawn(go);
            }
        }
        if (any) pending.RemoveAll(static p => p.instance is null);
    }

    protected internal override void ObjectDestroyed(GameObject go)
    {
        if (records.Count == 0 && pools.Count == 0) return;
        if (records.Remove(go, out var rec) && !rec.spawned) rec.pool.free.Remove(go);
        if (pools.Remove(go, out var pool))
        {
            // the template is gone: its waiting copies are of no more use
            foreach (var copy in pool.free)
            {
                records.Remove(copy);
                if (!copy.IsDestroyed) EngineObject.Destroy(copy);
            }
            pool.free.Clear();
        }
    }

    #endregion
}
