/*
 * Pins down the order in which components, scenes and world systems get their callbacks. Most
 * tests take a host and a shared journal from Fixture.New, attach Recorder components that write
 * "label.Callback" entries, change activity or step frames, and compare the journal with the
 * expected sequence. Activation and immediate destruction write to the journal inside the call
 * itself, while Start and the update callbacks need RunFrame. Clearing the journal between steps
 * separates the entries of one phase from those of the next. The last test uses two small counting
 * systems instead of components.
 */
namespace Vornak.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void FirstFrameRunsAwakeEnableStartThenUpdates()
    {
        var (host, j) = Fixture.New();
        var go = new GameObject("a");
        go.Add<Recorder>(j, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, j);
        j.Clear();
        host.RunFrame(); // 0.02 s: exactly one physics step
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, j);
    }

    /// <summary>
    /// Each row pairs a setup, built by the switch in ActivationOrder, with the journal it must
    /// leave before a frame has run.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "created inactive", new[] { "a.Awake", "a.OnEnable" } },
        { "disabled component on active object", new[] { "a.Awake" } },
        { "inactive parent", new string[0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ActivationOrder(string situation, string[] expectedAfterActivation)
    {
        var (host, j) = Fixture.New();
        var go = new GameObject("a");
        switch (situation)
        {
            case "created inactive":
                go.SetActive(false);
                // Add puts back the activity it found, here inactive, so neither it nor the
                // repeated SetActive(false) wakes the component. Both callbacks come from the
                // SetActive(true) that follows.
                go.Add<Recorder>(j, "a");
                go.SetActive(false);
                Assert.Empty(j);
                go.SetActive(true);
                break;
            case "disabled component on active object":
                go.SetActive(false);
                var r = go.AddComponent<Recorder>();
                // Everything is set while the object is inactive, so Awake already finds the
                // journal on activation. A disabled component still wakes with its object but gets
                // no OnEnable.
                r.journal = j; r.label = "a"; r.Enabled = false;
                go.SetActive(true);
                break;
            case "inactive parent":
                var parent = new GameObject("p");
                parent.SetActive(false);
                go.Transform.SetParent(parent.Transform);
                // The object is active by its own flag, but its parent is not, so Add's restoring
                // SetActive and the one after it leave it inactive in the hierarchy and Awake is
                // held back.
                go.Add<Recorder>(j, "a");
                go.SetActive(true);
                break;
        }
        Assert.Equal(expectedAfterActivation, j);
        j.Clear();
        host.RunFrame();
        // Start needs an enabled component on an object that is active in the hierarchy, and only
        // the first setup ends that way.
        bool shouldRun = situation == "created inactive";
        Assert.Equal(shouldRun, j.Contains("a.Start"));
    }

    [Fact]
    public void ExecutionOrderThenCreationOrder()
    {
        var (host, j) = Fixture.New();
        new GameObject("1").Add<Recorder>(j, "late1");
        // Created second, but its execution order of -10 puts it ahead of the two plain recorders,
        // which keep their creation order between them.
        new GameObject("2").Add<EarlyRecorder>(j, "early");
        new GameObject("3").Add<Recorder>(j, "late2");
        host.RunFrame();
        var updates = j.Where(s => s.EndsWith(".Update")).ToArray();
        Assert.Equal(new[] { "early.Update", "late1.Update", "late2.Update" }, updates);
    }

    [Fact]
    public void ComponentEnabledInsideAnotherUpdateStartsNextFrameBeforeItsUpdate()
    {
        var (host, j) = Fixture.New();
        var b = new GameObject("b").Add<Recorder>(j, "b");
        // Disabled before the first frame, b has been woken but not started, so its Start is still
        // owed when a enables it during the frame.
        b.Enabled = false;
        var a = new GameObject("a").Add<Recorder>(j, "a");
        a.onUpdate = _ => b.Enabled = true;
        host.RunFrame();
        // Dropping the first frame's entries means that the b.Start found below must come from the
        // second frame, not from the frame in which b was enabled.
        j.Clear();
        a.onUpdate = null;
        host.RunFrame();
        int start = j.IndexOf("b.Start"), update = j.IndexOf("b.Update");
        Assert.True(start >= 0 && update > start, string.Join(",", j));
    }

    [Fact]
    public void DestroyMidFrameDisablesAndDetachesAtOnceThenDestroysAtEnd()
    {
        var (host, j) = Fixture.New();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var sibling = new GameObject("s");
        sibling.Transform.SetParent(parent.Transform);
        child.Add<Recorder>(j, "c");
        host.RunFrame();
        j.Clear();

        EngineObject.Destroy(child);
        // No frame has run since Destroy, so the detaching is immediate: the parent goes from two
        // children to one and the sibling moves from index 1 to 0.
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.Equal(0, sibling.Transform.GetSiblingIndex());
        Assert.Equal(new[] { "c.OnDisable" }, j);
        Assert.True(child != null); // still alive until the end of the frame

        host.RunFrame();
        Assert.Contains("c.OnDestroy", j);
        Assert.DoesNotContain("c.Update", j);
        // The local variable still holds the same reference; the comparison is true because a
        // destroyed engine object compares equal to null.
        Assert.True(child == null);
    }

    [Fact]
    public void DestroyImmediateTearsDownSubtree()
    {
        var (host, j) = Fixture.New();
        var root = new GameObject("r");
        var kid = new GameObject("k");
        kid.Transform.SetParent(root.Transform);
        kid.Add<Recorder>(j, "k");
        // The whole teardown happens inside this call, with no frame run. The first two journal
        // entries come from Add, the last two from here, although only the parent was named.
        EngineObject.DestroyImmediate(root);
        Assert.Equal(new[] { "k.Awake", "k.OnEnable", "k.OnDisable", "k.OnDestroy" }, j);
        Assert.True(kid == null);
        Assert.DoesNotContain(root, host.World.Roots);
    }

    [Fact]
    public void ExceptionInOneUpdateDoesNotStopOthers()
    {
        var (host, j) = Fixture.New();
        using var cap = Log.Capture();
        var bad = new GameObject("bad").Add<Recorder>(j, "bad");
        // The failing component is created first, so the entry from "good" shows that the update
        // pass went on after the exception.
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        new GameObject("good").Add<Recorder>(j, "good");
        host.RunFrame();
        Assert.Contains("good.Update", j);
        Assert.True(cap.Contains(LogLevel.ERROR, "boom"));
    }

    [Fact]
    public void DeactivatingInsideAwakeStopsEnable()
    {
        var (host, j) = Fixture.New();
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.journal = j; r.label = "a";
        // This runs in the middle of SetActive(true). Activation has to look at the state again
        // after Awake, or an OnEnable would follow on an object that is already switched off.
        r.onAwake = x => x.GameObject.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "a.Awake" }, j);
        Assert.False(go.ActiveInHierarchy);
    }

    [Fact]
    public void PhysicsStepsFollowScaledTime()
    {
        var (host, j) = Fixture.New();
        new GameObject("a").Add<Recorder>(j, "a");
        // A frame of 0.05 s holds 2.5 steps of 0.02 s, so the remainder must carry over: 0.2 s
        // gives 10 steps, whereas dropping the half step in each frame would give 8.
        host.FrameTime = 0.05;
        host.RunFrames(4); // 0.2 s
        Assert.Equal(10, j.Count(s => s == "a.FixedUpdate"));
        // With a scale of zero no simulated time builds up, so physics steps stop while Update
        // still runs once per frame.
        host.World.Time.Scale = 0f;
        j.Clear();
        host.RunFrames(5);
        Assert.DoesNotContain("a.FixedUpdate", j);
        Assert.Equal(5, j.Count(s => s == "a.Update"));
    }

    [Fact]
    public void A_scene_load_disables_every_object_of_the_scene_before_destroying_any()
    {
        var (host, j) = Fixture.New();
        var w = host.World;
        var shared = new GameEvent("cleanMap");
        Recorder? a = null, b = null;
        // The builder runs inside LoadSceneImmediately, which is why a and b can be used without a
        // null check further down.
        w.Scenes.Register(0, "one", _ =>
        {
            a = new GameObject("a").Add<Recorder>(j, "a");
            b = new GameObject("b").Add<Recorder>(j, "b");
            var child = new GameObject("c");
            child.Transform.SetParent(b.Transform);
            child.Add<Recorder>(j, "c");
        });
        w.Scenes.Register(1, "two", _ => { });
        w.Scenes.LoadSceneImmediately(0);
        // b listens to the run-long event and lets go in OnDisable, reaching a, which must still stand
        Action listener = () => { };
        shared.AddListener(listener);
        bool aAliveWhenBLetGo = false;
        // Runs while the scene is being switched off. It records whether a is still usable at that
        // moment, then drops the listener, as real cleanup code would.
        b!.onDisable = _ => { aAliveWhenBLetGo = !a!.IsDestroyed && a.GameObject; shared.RemoveListener(listener); };
        host.RunFrame();
        j.Clear();

        w.Scenes.LoadSceneImmediately(1);
        int lastDisable = j.FindLastIndex(e => e.EndsWith(".OnDisable"));
        int firstDestroy = j.FindIndex(e => e.EndsWith(".OnDestroy"));
        Assert.Equal(3, j.Count(e => e.EndsWith(".OnDisable")));
        Assert.Equal(3, j.Count(e => e.EndsWith(".OnDestroy")));
        // Teardown goes in two passes over all three objects, the nested c included: the last
        // OnDisable must come before the first OnDestroy.
        Assert.True(lastDisable < firstDestroy, string.Join(", ", j));
        Assert.True(aAliveWhenBLetGo);
        Assert.Equal(0, shared.ListenerCount);
    }

    [Fact]
    public void Objects_made_while_a_scene_is_switched_off_go_with_it()
    {
        var (host, j) = Fixture.New();
        var w = host.World;
        // The new object appears while scene one is already being torn down. If the load worked
        // from a list taken beforehand, the object would be left among the roots beside "b".
        w.Scenes.Register(0, "one", _ => new GameObject("a").Add<Recorder>(j, "a").onDisable = _ => new GameObject("made on the way out"));
        w.Scenes.Register(1, "two", _ => new GameObject("b"));
        w.Scenes.LoadSceneImmediately(0);
        w.Scenes.LoadSceneImmediately(1);
        Assert.Equal(new[] { "b" }, w.Roots.Select(r => r.Name));
    }

    /// <summary>
    /// Counts its own passes, and calls the hook from inside FrameStart so that a test can change
    /// the system list while it is being walked.
    /// </summary>
    private sealed class CountingSystem : WorldSystem
    {
        public override int Order => 10;
        public int frameStarts, updates;
        public Action? onFrameStart;
        protected internal override void FrameStart() { frameStarts++; onFrameStart?.Invoke(); }
        protected internal override void Update() => updates++;
    }

    /// <summary>
    /// Its order of 0 sorts before the 10 of CountingSystem, so adding it shifts the system that is
    /// running at that moment.
    /// </summary>
    private sealed class EarlySystem : WorldSystem
    {
        public override int Order => 0;
        public int frameStarts;
        protected internal override void FrameStart() => frameStarts++;
    }

    [Fact]
    public void A_system_added_while_the_systems_run_neither_runs_the_adder_again_nor_is_missed_later()
    {
        // a first sound played from a system's pass adds the audio system in front of it
        var (host, _) = Fixture.New();
        var w = host.World;
        var counting = w.AddSystem(new CountingSystem());
        counting.onFrameStart = () => w.GetOrAddSystem<EarlySystem>();
        host.RunFrame();
        // With a plain index loop, the insertion in front would move the adder to the next index
        // and run it a second time; a count of 1 rules that out.
        Assert.Equal(1, counting.frameStarts);
        Assert.Equal(1, counting.updates);
        host.RunFrame();
        Assert.Equal(2, counting.frameStarts);
        // Added during the first frame's pass and already passed over by it, the early system gets
        // its first FrameStart in the second frame. The hook's second GetOrAddSystem call finds it
        // and adds nothing.
        Assert.Equal(1, w.GetSystem<EarlySystem>()!.frameStarts);
    }
}
