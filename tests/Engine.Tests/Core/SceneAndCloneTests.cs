/*
 * Covers what happens to objects beyond a single frame: scene changes, cloning from templates,
 * one-per-world singletons, the service table and the null behaviour of destroyed objects. Each
 * test of world objects first builds a HeadlessHost, whose world receives the objects created
 * afterwards. LoadSceneImmediately switches scenes within the call, while LoadScene waits for the
 * end of the frame and needs a RunFrame. Holder and Music are components that record what Awake
 * saw or how often it counted.
 */
namespace Vornak.Engine.Tests.Core;

/// <summary>
/// Holds one example of each kind of data a clone must treat: a reference inside the copied tree,
/// one outside it, a list and an array. Awake notes the pose and parent so that a test can tell
/// whether they were set beforehand.
/// </summary>
public class Holder : Component
{
    public Transform? target;
    public GameObject? outside;
    public List<Component> parts = new();
    public int[] numbers = { 1, 2 };
    public Vector3 seenPositionInAwake;
    public Transform? seenParentInAwake;

    protected internal override void Awake()
    {
        seenPositionInAwake = Transform.Position;
        seenParentInAwake = Transform.Parent;
    }
}

public class SceneAndCloneTests
{
    [Fact]
    public void SceneLoadKeepsOnlySurvivors()
    {
        var host = new HeadlessHost();
        var w = host.World;
        int built = 0;
        w.Scenes.Register(0, "menu", _ => { new GameObject("menu object"); built++; });
        w.Scenes.Register(1, "play", _ => new GameObject("play object"));
        w.Scenes.LoadSceneImmediately(0);
        var keeper = new GameObject("keeper");
        // Takes the object out of the active scene, which shows below as a scene index of -1, so
        // the load does not remove it.
        EngineObject.DontDestroyOnLoad(keeper);
        w.Scenes.LoadScene(1);
        Assert.NotNull(w.Find("menu object")); // not before the end of the frame
        host.RunFrame();
        Assert.Null(w.Find("menu object"));
        Assert.NotNull(w.Find("play object"));
        Assert.True(keeper != null);
        Assert.Equal(1, w.Scenes.ActiveIndex);
        Assert.Equal(-1, keeper.SceneIndex);
        // An index that was never registered is refused by the call itself, not later when the
        // frame ends.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Scenes.LoadScene(7));
    }

    [Fact]
    public void InstantiateRemapsInternalReferencesAndSetsPoseBeforeAwake()
    {
        var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("tile");
        var child = new GameObject("child");
        child.Transform.SetParent(template.Transform, false);
        var outside = new GameObject("outside");
        var h = template.AddComponent<Holder>();
        h.target = child.Transform;
        h.outside = outside;
        h.parts.Add(child.Transform);
        Assert.Equal(Vector3.Zero, h.seenPositionInAwake); // templates never wake

        var parent = new GameObject("parent").Transform;
        // Position and parent are passed in, not set afterwards, because Awake runs during this
        // call and must already see both.
        var copy = EngineObject.Instantiate(template, new Vector3(4, 0, 2), Quaternion.Identity, parent);
        var hc = copy.GetComponent<Holder>()!;
        Assert.True(copy.ActiveSelf);
        Assert.NotSame(h, hc);
        // The target lies inside the template, so the copy must point at its own child. The
        // outside object is not part of the copied tree and stays the same reference.
        Assert.Same(copy.Transform.GetChild(0), hc.target);
        Assert.Same(outside, hc.outside);
        Assert.Same(copy.Transform.GetChild(0), hc.parts[0]);
        // The list and the array are new instances, so changing them on a copy leaves the template
        // as it was.
        Assert.NotSame(h.parts, hc.parts);
        Assert.NotSame(h.numbers, hc.numbers);
        Assert.Equal(new Vector3(4, 0, 2), hc.seenPositionInAwake);
        Assert.Same(parent, hc.seenParentInAwake);
        Assert.NotEqual(h.InstanceId, hc.InstanceId);
        // Cloning gives an active copy but must not switch on the template itself.
        Assert.False(template.ActiveSelf);
    }

    [Fact]
    public void InstantiateOfComponentReturnsTheCopy()
    {
        new HeadlessHost();
        var template = GameObject.CreateTemplate("t");
        var k = new GameObject("k");
        k.Transform.SetParent(template.Transform);
        var holder = k.AddComponent<Holder>();
        // Passing a component clones the object it sits on and returns the matching component of
        // the copy. The copy starts at k, so it has no parent even though k sits under the
        // template.
        var copy = EngineObject.Instantiate(holder);
        Assert.NotSame(holder, copy);
        Assert.Equal("k(Clone)", copy.GameObject.Name);
        Assert.Null(copy.Transform.Parent);
    }
}

public sealed class Music : Singleton<Music>
{
    public int awakeCount;

    protected internal override void Awake()
    {
        // The base call has to come first, since it settles whether this copy is the instance. A
        // later copy then returns early and leaves its counter at 0.
        base.Awake();
        if (!IsTheInstance) return;
        awakeCount++;
    }
}

public class SingletonTests
{
    [Fact]
    public void FirstCopySurvivesScenesAndLaterCopiesDestroyThemselves()
    {
        var host = new HeadlessHost();
        var w = host.World;
        w.Scenes.Register(0, "menu", _ => new GameObject("music").AddComponent<Music>());
        // Both scenes create a Music object, so the second load brings in a duplicate beside the
        // survivor, and that duplicate must remove itself.
        w.Scenes.Register(1, "play", _ => new GameObject("music").AddComponent<Music>());
        w.Scenes.LoadSceneImmediately(0);
        var first = Music.Instance!;
        w.Scenes.LoadScene(1);
        host.RunFrame();
        Assert.Same(first, Music.Instance);
        Assert.Single(w.FindObjectsOfType<Music>());
        Assert.Equal(1, first.awakeCount);
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(Music.Instance);
    }

    [Fact]
    public void EachWorldKeepsItsOwnCopy()
    {
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        // With two hosts alive, the world is named explicitly; otherwise both objects could land
        // in the same one.
        var inA = new GameObject("music", a.World).AddComponent<Music>();
        var inB = new GameObject("music", b.World).AddComponent<Music>();
        Assert.False(inB.IsDestroyed, "a copy in another world is no later copy");
        Assert.Same(inA, Music.Of(a.World));
        Assert.Same(inB, Music.Of(b.World));

        // the static lookup follows the world that runs on this thread
        a.RunFrame();
        Assert.Same(inA, Music.Instance);
        b.RunFrame();
        Assert.Same(inB, Music.Instance);

        EngineObject.DestroyImmediate(inA.GameObject);
        Assert.Null(Music.Of(a.World));
        Assert.Same(inB, Music.Of(b.World));
        // Destroying the old copy freed this world's place, so a new one is accepted and not
        // treated as a duplicate.
        var again = new GameObject("music", a.World).AddComponent<Music>();
        Assert.Same(again, Music.Of(a.World));
    }
}

public class WorldServicesTests
{
    [Fact]
    public void AServiceIsTakenAwayOnlyByWhoeverHoldsIt()
    {
        var s = new WorldServices();
        var first = new InMemoryClipboard();
        var second = new InMemoryClipboard();
        s.Set<IClipboard>(first);
        s.Set<IClipboard>(second);
        // The second Set replaced the first holder, so a late Remove by the old one returns false
        // and leaves its successor in place.
        Assert.False(s.Remove<IClipboard>(first));
        Assert.Same(second, s.Get<IClipboard>());
        Assert.True(s.Remove<IClipboard>(second));
        Assert.Null(s.Get<IClipboard>());
        Assert.Same(first, s.GetOrAdd<IClipboard>(() => first));
        // The place is taken, so the held object comes back and not the one this factory would
        // supply.
        Assert.Same(first, s.GetOrAdd<IClipboard>(() => second));
    }
}

public class AliveTests
{
    [Fact]
    public void ADestroyedObjectIsNotAliveAndReadsAsNull()
    {
        new HeadlessHost();
        Holder? none = null;
        var h = new GameObject("h").AddComponent<Holder>();
        Assert.True(h.IsAlive());
        Assert.Same(h, h.OrNull());

        EngineObject.DestroyImmediate(h);

        Assert.False(h.IsAlive());
        // Assert.Null looks at the reference itself, so OrNull must return a real null and not an
        // object that merely compares equal to null.
        Assert.Null(h.OrNull());
        // Both helpers can be called on a null reference, so callers need no check of their own
        // first.
        Assert.False(none.IsAlive());
        Assert.Null(none.OrNull());
    }
}
