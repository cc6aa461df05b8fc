/*
 * A template carries a PoolProbe that writes lifecycle and pool calls into a shared Journal, and
 * the tests compare those lines, the pool's counts and object identity after Spawn, Despawn and
 * Prewarm. Copies share the template's Journal and hooks, so a hook set on the template's probe
 * runs in the copies and can call the pool again from inside OnEnable or OnDisable. Delays are
 * counted in host frames of 0.1 seconds. xUnit creates a new ObjectPoolTests for each test, so
 * world, pool and journal start fresh.
 */
namespace Vornak.Engine.Tests.Pooling;

/// <summary>A journal shared by copies: copying a component gives it its own lists, but not its own objects.</summary>
public sealed class Journal
{
    public readonly List<string> lines = new();
}

/// <summary>Notes its lifecycle and the pool's calls; hooks let a test act from inside them.</summary>
public sealed class PoolProbe : Component, IPoolable
{
    /// <summary>
    /// Must be set before any lifecycle method runs, since Note uses it without a check. Template
    /// sets it after AddComponent, which works because a component on a template is not woken.
    /// </summary>
    public Journal journal = null!;
    public Action<PoolProbe>? onEnable, onDisable, onSpawned;

    private void Note(string what) => journal.lines.Add($"{GameObject.Name}.{what}");
    /// <summary>
    /// Gives the parent's name and the rounded world x, such as parent@4 or root@2, so a line shows
    /// whether parent and pose were already in place when it was written.
    /// </summary>
    private string Where => $"{(Transform.Parent is null ? "root" : Transform.Parent.GameObject.Name)}@{Transform.Position.x:F0}";

    protected internal override void Awake() => Note($"Awake {Where}");
    /// <summary>
    /// The line goes in before the hook runs, so whatever the hook causes is logged after it.
    /// </summary>
    protected internal override void OnEnable() { Note($"OnEnable {Where}"); onEnable?.Invoke(this); }
    protected internal override void OnDisable() { Note("OnDisable"); onDisable?.Invoke(this); }
    public void OnSpawned() { Note("OnSpawned"); onSpawned?.Invoke(this); }
    public void OnDespawned() => Note("OnDespawned");
}

public class ObjectPoolTests
{
    private readonly HeadlessHost host = new(new World(), 0.1);
    private readonly ObjectPool pool;
    private readonly Journal shared = new();
    private List<string> Lines => shared.lines;

    public ObjectPoolTests() => pool = host.World.GetOrAddSystem<ObjectPool>();

    private (GameObject template, PoolProbe probe) Template(string name)
    {
        var template = GameObject.CreateTemplate(name);
        var probe = template.AddComponent<PoolProbe>();
        probe.journal = shared;
        return (template, probe);
    }

    [Fact]
    public void ACopyHasItsParentAndPoseBeforeItsCodeRuns()
    {
        var (template, _) = Template("fx");
        var parent = new GameObject("parent").Transform;
        var first = pool.Spawn(template, new Vector3(4f, 0f, 0f), Quaternion.Identity, parent);
        Assert.Equal(new[] { "fx(Clone).Awake parent@4", "fx(Clone).OnEnable parent@4", "fx(Clone).OnSpawned" }, Lines);
        Assert.Same(parent, first.Transform.Parent);

        pool.Despawn(first);
        Lines.Clear();
        var other = new GameObject("other").Transform;
        var again = pool.Spawn(template, new Vector3(7f, 0f, 0f), Quaternion.Identity, other);
        Assert.Same(first, again);
        // A reused copy is not woken a second time: only OnEnable and OnSpawned run, again with
        // the new parent and pose in place.
        Assert.Equal(new[] { "fx(Clone).OnEnable other@7", "fx(Clone).OnSpawned" }, Lines);
    }

    [Fact]
    public void DespawningTakesTheCopyOffItsParentAtOnce()
    {
        var (template, _) = Template("tile");
        var parent = new GameObject("map").Transform;
        var a = pool.Spawn(template, parent);
        pool.Spawn(template, parent);
        Lines.Clear();
        pool.Despawn(a);
        Assert.Equal(1, parent.ChildCount);
        Assert.False(a.ActiveSelf);
        Assert.False(pool.IsSpawned(a));
        Assert.Equal(new[] { "tile(Clone).OnDespawned", "tile(Clone).OnDisable" }, Lines);
        Assert.Equal(1, pool.CountFree(template));
        // a second despawn of a copy already back does nothing
        pool.Despawn(a);
        Assert.Equal(1, pool.CountFree(template));
    }

    [Fact]
    public void ALateDelayedDespawnLeavesAReusedCopyAlone()
    {
        var (template, _) = Template("fx");
        var a = pool.Spawn(template);
        pool.Despawn(a, 1f);
        host.RunFrames(2);
        pool.Despawn(a);
        var b = pool.Spawn(template);
        Assert.Same(a, b);
        // The first despawn was due after 1 second. Twenty frames are 2 seconds, so a stale timer
        // would by now have taken the reused copy.
        host.RunFrames(20);
        Assert.True(pool.IsSpawned(b));
        Assert.True(b.ActiveInHierarchy);

        // without the reuse, the delayed return happens on time
        pool.Despawn(b, 0.5f);
        // At 0.1 seconds a frame the copy is still out after 0.4 and goes back on the fifth frame,
        // at 0.5.
        host.RunFrames(4);
        Assert.True(pool.IsSpawned(b));
        host.RunFrame();
        Assert.False(pool.IsSpawned(b));
    }

    [Fact]
    public void ACopyCanGoBackFromInsideItsOwnOnEnable()
    {
        var (template, probe) = Template("blink");
        // as an effect with nothing to show hands itself back at once
        probe.onEnable = p => pool.Despawn(p.GameObject);
        // OnEnable runs inside this call, so the copy is back in the pool before Spawn gets to
        // OnSpawned, and the caller receives an inactive object.
        var go = pool.Spawn(template);
        Assert.False(pool.IsSpawned(go));
        Assert.False(go.ActiveSelf);
        Assert.DoesNotContain("blink(Clone).OnSpawned", Lines);
        Assert.Equal(1, pool.CountFree(template));
        Assert.Same(go, pool.Spawn(template));
    }

    [Fact]
    public void CopiesSpawnedFromOnEnableAndOnDisableAreHandledToo()
    {
        var (inner, _) = Template("inner");
        var (outer, probe) = Template("outer");
        probe.onEnable = p => pool.Spawn(inner, p.Transform);
        // a tile that swaps its model when it is cleaned, as the breaking tiles do on disable
        probe.onDisable = p => pool.Spawn(inner, p.Transform);

        var go = pool.Spawn(outer);
        Assert.Equal(1, go.Transform.ChildCount);
        var child = go.Transform.GetChild(0).GameObject;
        Assert.True(pool.IsSpawned(child) && child.ActiveInHierarchy);

        // The child goes back first, then outer's OnDisable spawns from the same pool and takes
        // that child again. It lands under an object being put away, so the pool must collect once
        // more after OnDisable.
        pool.Despawn(go);
        Assert.Equal(0, go.Transform.ChildCount);
        Assert.False(pool.IsSpawned(child));
        // the copy spawned by OnDisable is the one just put back, and it went back again
        Assert.Equal(1, pool.CountFree(inner));
        Assert.Equal(0, pool.CountSpawned);
    }

    [Fact]
    public void PooledDescendantsGoBackToTheirOwnPools()
    {
        var (tile, _) = Template("tile");
        var (model, _) = Template("model");
        var plain = new GameObject("plain").Transform;
        var t = pool.Spawn(tile);
        plain.SetParent(t.Transform, false);
        var m = pool.Spawn(model, plain); // a pooled grandchild under a plain child
        Lines.Clear();

        pool.Despawn(t);
        // Descendants go first, each with its full pair of calls, so a model hears OnDespawned
        // before its tile is switched off.
        Assert.Equal(new[] { "model(Clone).OnDespawned", "model(Clone).OnDisable", "tile(Clone).OnDespawned", "tile(Clone).OnDisable" }, Lines);
        Assert.Equal(0, plain.ChildCount);
        Assert.Same(t.Transform, plain.Parent); // plain children stay with their copy
        Assert.Equal(1, pool.CountFree(model));
        Assert.False(m.ActiveSelf);

        var t2 = pool.Spawn(tile);
        Assert.Same(t, t2);
        Assert.Equal(0, plain.ChildCount);
        Assert.Same(m, pool.Spawn(model));
    }

    [Fact]
    public void DestroyedCopiesAreDroppedFromThePool()
    {
        var (template, _) = Template("fx");
        var a = pool.Spawn(template);
        var b = pool.Spawn(template);
        pool.Despawn(a);
        EngineObject.DestroyImmediate(a);
        Assert.Equal(0, pool.CountFree(template));
        EngineObject.Destroy(b);
        host.RunFrame();
        Assert.False(pool.IsSpawned(b));
        pool.Despawn(b); // no warning, no error: it is simply gone
        var c = pool.Spawn(template);
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        Assert.True(c.ActiveInHierarchy);
    }

    [Fact]
    public void ASceneLoadEmptiesThePool()
    {
        var world = host.World;
        world.Scenes.Register(0, "a", _ => { });
        world.Scenes.Register(1, "b", _ => { });
        var (template, _) = Template("fx");
        pool.Prewarm(template, 3);
        Assert.Equal(3, pool.CountFree(template));
        world.Scenes.LoadScene(1);
        host.RunFrame();
        Assert.Equal(0, pool.CountFree(template));
        // Only the copies go with the old scene: the template outlives the load and can still be
        // spawned.
        Assert.True(pool.Spawn(template).ActiveInHierarchy);
    }

    [Fact]
    public void DespawningAnObjectThatIsNotFromThePoolDestroysIt()
    {
        using var cap = Log.Capture();
        var stray = new GameObject("stray");
        pool.Despawn(stray);
        host.RunFrame();
        // The local still holds its reference, so this is true only through the engine's own
        // equality, which treats a destroyed object as null. Assert.Null would test the reference
        // and fail.
        Assert.True(stray == null);
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.WARNING && e.Message.Contains("stray"));

        // a template is refused rather than destroyed
        var (template, _) = Template("fx");
        pool.Despawn(template);
        host.RunFrame();
        Assert.False(template == null);

        var late = new GameObject("late");
        pool.Despawn(late, 0.3f);
        host.RunFrames(2);
        Assert.False(late == null);
        // 0.2 seconds have passed here and 0.4 after this call, so the checks bracket the 0.3
        // second delay without relying on the exact frame.
        host.RunFrames(2);
        Assert.True(late == null);
    }

    [Fact]
    public void PrewarmedCopiesRunNoCodeUntilSpawned()
    {
        var (template, _) = Template("fx");
        // Waking is put off until the first spawn, so Awake can see the final parent and pose, as
        // the lines below show.
        pool.Prewarm(template, 2);
        Assert.Empty(Lines);
        var go = pool.Spawn(template, new Vector3(2f, 0f, 0f), Quaternion.Identity);
        Assert.Equal(new[] { "fx(Clone).Awake root@2", "fx(Clone).OnEnable root@2", "fx(Clone).OnSpawned" }, Lines);
        Assert.Equal(1, pool.CountFree(template));
        Assert.True(pool.IsSpawned(go));
    }

    [Fact]
    public void DespawnAllTakesEverythingBackAndCancelsDelayedReturns()
    {
        var (template, _) = Template("fx");
        var a = pool.Spawn(template);
        var b = pool.Spawn(template);
        pool.Despawn(a, 0.5f);
        pool.DespawnAll();
        Assert.Equal(0, pool.CountSpawned);
        var again = pool.Spawn(template);
        host.RunFrames(10);
        Assert.True(pool.IsSpawned(again));
        // Either copy may be the one reused, so the check picks the other. The ten frames above
        // outlast the cancelled 0.5 second delay.
        Assert.False(pool.IsSpawned(a == again ? b : a));
    }

    [Fact]
    public void SpawningWithoutAPoseUsesTheTemplatesLocalPose()
    {
        var template = GameObject.CreateTemplate("t");
        template.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10f, 0f, 0f);
        var go = pool.Spawn(template, parent);
        // Spoils the pose so that the respawn has to restore it: local (0, 2, 0) under a parent at
        // x = 10 gives world (10, 2, 0).
        go.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
        pool.Despawn(go);
        var again = pool.Spawn(template, parent);
        Assert.Same(go, again);
        Assert.Equal(new Vector3(10f, 2f, 0f), again.Transform.Position);
    }

    [Fact]
    public void ChildrenDespawningThemselvesAsTheirParentIsDeactivatedAllGoBack()
    {
        var (template, probe) = Template("fx");
        probe.onDisable = p => pool.Despawn(p.GameObject);
        var parent = new GameObject("parent");
        var a = pool.Spawn(template, parent.Transform);
        var b = pool.Spawn(template, parent.Transform);
        var c = pool.Spawn(template, parent.Transform);
        // Each child's OnDisable takes it off this parent while the children are still being
        // switched off. A plain walk by index would miss some: with a gone, b moves into slot 0
        // and the next index finds c.
        parent.SetActive(false);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(b.ActiveInHierarchy);
        Assert.Equal(0, pool.CountSpawned);
        Assert.Equal(3, pool.CountFree(template));
        // One OnDisable per copy: despawning from inside OnDisable must not cause a second.
        Assert.Equal(3, Lines.Count(l => l.EndsWith("OnDisable")));
        Assert.True(a != c);
    }
}
