/*
 * Gives the engine tests a component that logs its lifecycle callbacks and a fixture that sets it
 * up. Fixture.New makes a fresh world with frames of 0.02 s and an empty journal, and Add attaches
 * a recorder that writes to that journal. Several recorders can share one list, so the order of
 * entries shows the order of calls across objects.
 */
namespace Vornak.Engine.Tests.Core;

/// <summary>Writes every callback it gets into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> journal = null!;
    public string label = "r";
    public Action<Recorder>? onAwake, onEnable, onStart, onUpdate, onDisable;

    private void Note(string what) => journal?.Add($"{label}.{what}");

    /// <summary>
    /// The entry is written before the hook runs, so it is in the journal even when the hook
    /// throws.
    /// </summary>
    protected internal override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() { Note("OnEnable"); onEnable?.Invoke(this); }
    protected internal override void Start() { Note("Start"); onStart?.Invoke(this); }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() { Note("OnDisable"); onDisable?.Invoke(this); }
    protected internal override void OnDestroy() => Note("OnDestroy");
}

[ExecutionOrder(-10)]
public sealed class EarlyRecorder : Recorder { }

public static class Fixture
{
    public static (HeadlessHost host, List<string> journal) New()
    {
        var host = new HeadlessHost(new World(), 0.02);
        return (host, new List<string>());
    }

    public static T Add<T>(this GameObject go, List<string> journal, string label) where T : Recorder, new()
    {
        // set the journal before Awake: add on an inactive object, then restore
        bool wasActive = go.ActiveSelf;
        go.SetActive(false);
        var r = go.AddComponent<T>();
        r.journal = journal;
        r.label = label;
        // If the object was active and its parents are too, Awake and OnEnable run inside this
        // call. Hooks that a test sets on the returned component come too late for them.
        go.SetActive(wasActive);
        return r;
    }
}
