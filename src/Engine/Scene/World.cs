namespace Vornak.Engine;

/// <summary>
/// Owns the scene objects, the clock and the loop. One frame runs, in this order:
/// <list type="number">
/// <item>systems' FrameStart (input), then pending Start calls;</item>
/// <item>each due physics step: FixedUpdate, systems' FixedStep (physics), routines waiting for the step;</item>
/// <item>delayed calls, Update, routines (next frame, seconds, conditions), systems' Update (tweens);</item>
/// <item>LateUpdate, systems' LateUpdate; the host draws;</item>
/// <item>end of frame: routines waiting for it, systems' EndOfFrame, destruction, then a pending scene load.</item>
/// </list>
/// </summary>
public sealed partial class World
{
    [ThreadStatic] private static World? current;

    private readonly List<GameObject> roots = new();
    private readonly UpdateList fixedList = new(), updateList = new(), lateList = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<WorldSystem> systems = new();
    private long nextCreationOrder;

    public World()
    {
        Time = new GameTime();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Timers = new TimerRunner(this);
        current = this;
    }

    /// <summary>
    /// The world that new objects join by default and that static lookups (<c>Singleton&lt;T&gt;.Instance</c>,
    /// <see cref="Physics"/>, <c>Camera.Main</c>) resolve through: the last one created, ticked or loading
    /// a scene on this thread.
    /// </summary>
    public static World Current
    {
        get => current ?? throw new InvalidOperationException("No world exists on this thread");
        set => current = value;
    }

    public static bool HasCurrent => current is not null;

    public GameTime Time { get; }

    /// <summary>The devices, settings and single-copy components of this world (see <see cref="WorldServices"/>).</summary>
    public WorldServices Services { get; } = new();

    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TimerRunner Timers { get; }

    /// <summary>Root objects in order.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    #region Systems

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        int i = 0;
        while (i < systems.Count && systems[i].Order <= system.Order) i++;
        systems.Insert(i, system);
        // added while the systems run (a sound's first play adds the audio): the one running must not run again
        if (systemCursor >= 0 && i <= systemCursor) systemCursor++;
        return system;
    }

    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>() where T : WorldSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    #endregion

    #region Loop

    /// <summary>Runs one whole frame of the given unscaled length.</summary>
    public void Tick(double unscaledDelta)
    {
        TickUpdate(unscaledDelta);
        EndFrame();
    }

    /// <summary>Everything of a frame up to drawing.</summary>
    public void TickUpdate(double unscaledDelta)
    {
        current = this;
        Time.BeginFrame(unscaledDelta);
        RunSystems(static s => s.FrameStart());
        FlushStarts();

        while (Time.NextFixedStep())
        {
            Time.InFixedStep = true;
            FlushStarts();
            fixedList.Run(static c => c.FixedUpdate());
            RunSystems(static s => s.FixedStep());
            Routines.Resume(RoutineRunner.Phase.FIXED);
            Time.InFixedStep = false;
        }

        Timers.Run();
        updateList.Run(static c => c.Update());
        Routines.Resume(RoutineRunner.Phase.UPDATE);
        RunSystems(static s => s.Update());
        lateList.Run(static c => c.LateUpdate());
        RunSystems(static s => s.LateUpdate());
    }

    /// <summary>The end of a frame, after drawing.</summary>
    public void EndFrame()
    {
        current = this;
        Routines.Resume(RoutineRunner.Phase.END_OF_FRAME);
        RunSystems(static s => s.EndOfFrame());
        ProcessDestroyQueue();
        Scenes.ProcessPendingLoad();
        fixedList.Compact();
        updateList.Compact();
        lateList.Compact();
        Routines.Compact();
    }

    // the index of the system running, moved on by systems added before it in the meantime
    private int systemCursor = -1;

    private void RunSystems(Action<WorldSystem> call)
    {
        int outer = systemCursor;
        try
        {
            for (systemCursor = 0; systemCursor < systems.Count; systemCursor++) Guard(systems[systemCursor], call);
        }
        finally { systemCursor = outer; }
    }

    private static void Guard(WorldSystem s, Action<WorldSystem> call)
    {
        try { call(s); }
        catch (Exception e) { Log.Error($"{s.GetType().Name}: {e}"); }
    }

    private void FlushStarts()
    {
        if (pendingStarts.Count == 0) return;
        // Start may enable or create more components; those start in this same pass
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            c.startQueued = false;
            if (c.IsDestroyed || c.started || !c.enabledCalled) continue;
            c.started = true;
            Call(c, static x => x.Start());
        }
        pendingStarts.Clear();
    }

    internal static void Call(Component c, Action<Component> callback)
    {
        try { callback(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on {c.GameObject.Name}: {e}", c); }
    }

    #endregion

    #region Roots

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>First active object with that name, roots first, then depth first.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in roots)
            if (r.ActiveInHierarchy && r.Name == name) return r;
        foreach (var r in roots)
        {
            var found = FindIn(r.Transform, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(Transform t, string name)
    {
        foreach (var c in t.children)
        {
            if (c.GameObject.ActiveInHierarchy && c.GameObject.Name == name) return c.GameObject;
            var found = FindIn(c, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every live component of a type on active objects (inactive too on request).</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        var tmp = new List<T>();
        foreach (var r in roots)
        {
            r.GetComponentsInChildren(includeInactive, tmp);
            result.AddRange(tmp);
        }
        return result;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var found = r.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    #endregion

    #region Lifecycle dispatch

    internal void AttachComponent(GameObject go, Component c)
    {
        if (go.IsDestroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object");
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform");
        c.Attach(go);
        c.typeInfo = ComponentTypeInfo.Get(c.GetType());
        c.creationOrder = nextCreationOrder++;
        go.components.Add(c);
        if (go.activeInHierarchy)
        {
            c.awoken = true;
            Call(c, static x => x.Awake());
            if (c.Enabled && go.activeInHierarchy && !c.IsDestroyed) EnableNow(c);
        }
    }

    /// <summary>Recomputes active-in-hierarchy for an object and its subtree and calls the callbacks.</summary>
    internal void RefreshActive(GameObject go)
    {
        Transform? p = go.Transform.parent;
        bool parentActive = p is null || p.GameObject.activeInHierarchy;
        if (p is null && !IsRegisteredRoot(go)) parentActive = false;
        Apply(go, parentActive);
    }

    private bool IsRegisteredRoot(GameObject go) => !go.unregistered;

    private void Apply(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.activeSelf && !go.pendingDestroy && !go.IsDestroyed;
        if (now == go.activeInHierarchy) return;
        go.activeInHierarchy = now;
        var comps = go.components;
        if (now)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (!c.awoken)
                {
                    c.awoken = true;
                    Call(c, static x => x.Awake());
                }
                if (c.Enabled && !c.enabledCalled && go.activeInHierarchy && !c.IsDestroyed) EnableNow(c);
                if (!go.activeInHierarchy) return; // a callback deactivated it again
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.enabledCalled) DisableNow(c);
                Routines.StopAll(c);
            }
        }
        var kids = go.Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var kid = kids[i];
            Apply(kid.GameObject, go.activeInHierarchy);
            // a callback may have taken children away (a pooled child despawning itself): go on after this one
            if (i >= kids.Count || !ReferenceEquals(kids[i], kid)) i = kids.IndexOf(kid) is var at && at >= 0 ? at : i - 1;
        }
    }

    internal void RefreshEnabled(Component c)
    {
        if (c is Transform) return;
        var go = c.GameObject;
        if (c.Enabled && go.activeInHierarchy && c.awoken && !c.enabledCalled) EnableNow(c);
        else if (!c.Enabled && c.enabledCalled) DisableNow(c);
    }

    private void EnableNow(Component c)
    {
        if (c is Transform) return;
        c.enabledCalled = true;
        if (!c.registered)
        {
            c.registered = true;
            if (c.typeInfo.HasFixedUpdate) fixedList.Add(c);
            if (c.typeInfo.HasUpdate) updateList.Add(c);
            if (c.typeInfo.HasLateUpdate) lateList.Add(c);
        }
        Call(c, static x => x.OnEnable());
        if (!c.started && !c.startQueued && c.enabledCalled)
        {
            c.startQueued = true;
            pendingStarts.Add(c);
        }
    }

    private static void DisableNow(Component c)
    {
        c.enabledCalled = false;
        Call(c, static x => x.OnDisable());
    }

    #endregion

    #region Destruction

    internal void Destroy(GameObject go, float delay)
    {
        if (delay > 0f) { Timers.Schedule(delay, () => Destroy(go, 0f), false); return; }
        if (go.pendingDestroy || go.IsDestroyed) return;
        go.pendingDestroy = true;
        // leave the parent now, so counts and sibling indexes taken this frame already see it
        Apply(go, false);
        if (go.Transform.parent is { } parent) DetachForDestroy(go, parent);
        destroyQueue.Add(go);
    }

    internal void Destroy(Component c, float delay)
    {
        if (c is Transform) throw new InvalidOperationException("Destroy the object, not its transform");
        if (delay > 0f) { Timers.Schedule(delay, () => Destroy(c, 0f), false); return; }
        if (!destroyQueue.Contains(c)) destroyQueue.Add(c);
    }

    private void DetachForDestroy(GameObject go, Transform parent)
    {
        var t = go.Transform;
        parent.children.Remove(t);
        t.parent = null;
        roots.Add(go);
    }

    private void ProcessDestroyQueue()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject go: DestroyNow(go); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        destroyQueue.Clear();
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.pendingDestroy = true;
        for (int i = 0; i < systems.Count; i++) systems[i].ObjectDestroyed(go);
        Apply(go, false);
        var t = go.Transform;
        if (t.parent is not null) t.parent.children.Remove(t);
        else roots.Remove(go);
        t.parent = null;
        TearDown(go);
    }

    private void TearDown(GameObject go)
    {
        var kids = go.Transform.children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var child = kids[i].GameObject;
            kids[i].parent = null;
            child.pendingDestroy = true;
            for (int s = 0; s < systems.Count; s++) systems[s].ObjectDestroyed(child);
            TearDown(child);
        }
        kids.Clear();
        foreach (var c in go.components)
        {
            if (c.IsDestroyed) continue;
            Routines.StopAll(c);
            Timers.Cancel(c, null);
            if (c.awoken && c is not Transform) Call(c, static x => x.OnDestroy());
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.enabledCalled) DisableNow(c);
        Routines.StopAll(c);
        Timers.Cancel(c, null);
        if (c.awoken) Call(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        c.GameObject.components.Remove(c);
    }

    /// <summary>
    /// Destroys every root not marked to survive scene loads: first every one of them is switched off, then
    /// they are destroyed. So each component's OnDisable runs while the whole scene still stands, and a listener
    /// that unsubscribes there always finds what it listens to.
    /// </summary>
    internal void DestroySceneObjects()
    {
        var doomed = new List<GameObject>(roots.Count);
        foreach (var r in roots)
            if (!r.persistent) doomed.Add(r);
        foreach (var r in doomed)
            if (!r.IsDestroyed) Apply(r, false);
        // roots made by a disabling (a pool's holder, a spawned effect) belong to the old scene too
        for (int pass = 0; pass < 4; pass++)
        {
            bool any = false;
            for (int i = roots.Count - 1; i >= 0; i--)
            {
                if (i >= roots.Count) continue;
                var r = roots[i];
                if (r.persistent || r.IsDestroyed) continue;
                DestroyNow(r);
                any = true;
            }
            if (!any) break;
        }
        destroyQueue.RemoveAll(o => o.IsDestroyed);
    }

    #endregion
}
