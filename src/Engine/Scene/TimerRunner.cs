/*
 * Keeps delayed calls in one list and fires the due ones whenever Run is called. Invoke binds a
 * component's method by name and Schedule takes a ready action; both store an absolute due time
 * read from the world's scaled or unscaled clock. Cancelling only flags an entry, and Run skips
 * flagged entries and removes them at its end, so a callback may schedule or cancel while the loop
 * is running.
 */
using System.Reflection;

namespace Vornak.Engine;

/// <summary>Delayed calls: by method name on a component, or plain actions scheduled by engine code.</summary>
public sealed class TimerRunner
{
    private sealed class Entry
    {
        public Component? owner;
        public string? name;
        public required Action action;
        public double due;
        /// <summary>
        /// Above zero, the interval between calls; otherwise the entry fires once, which is why
        /// Schedule stores -1.
        /// </summary>
        public float repeat;
        public bool unscaled;
        public bool cancelled;
        public long id;
    }

    private readonly World world;
    private readonly List<Entry> entries = new();
    private long nextId = 1;

    internal TimerRunner(World world) => this.world = world;

    /// <summary>
    /// Counts cancelled entries too, until the next Run removes them.
    /// </summary>
    public int PendingCount => entries.Count;

    private double Now(bool unscaled) => unscaled ? world.Time.UnscaledNowAsDouble : world.Time.NowAsDouble;

    internal void Invoke(Component owner, string methodName, float delay, float repeat)
    {
        MethodInfo? m = owner.typeInfo.FindMethod(methodName);
        if (m is null || m.GetParameters().Length != 0)
        {
            Log.Error($"Invoke: {owner.GetType().Name} has no method {methodName} without parameters", owner);
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
        entries.Add(new Entry { owner = owner, name = methodName, action = action, due = Now(false) + Math.Max(0f, delay), repeat = repeat, id = nextId++ });
    }

    /// <summary>Runs an action after a delay; returns an id for <see cref="Cancel(long)"/>.</summary>
    public long Schedule(float delay, Action action, bool unscaled = false, Component? owner = null)
    {
        var e = new Entry { owner = owner, action = action, due = Now(unscaled) + Math.Max(0f, delay), repeat = -1f, unscaled = unscaled, id = nextId++ };
        entries.Add(e);
        return e.id;
    }

    public void Cancel(long id)
    {
        foreach (var e in entries)
            if (e.id == id) e.cancelled = true;
    }

    public bool IsPending(long id)
    {
        foreach (var e in entries)
            if (e.id == id && !e.cancelled) return true;
        return false;
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var e in entries)
            if (ReferenceEquals(e.owner, owner) && (name is null || e.name == name)) e.cancelled = true;
    }

    internal bool IsPending(Component owner, string? name)
    {
        foreach (var e in entries)
            if (!e.cancelled && ReferenceEquals(e.owner, owner) && (name is null || e.name == name)) return true;
        return false;
    }

    internal void Run()
    {
        if (entries.Count == 0) return;
        // The count is taken once, so an entry added by a callback waits for the next Run even
        // with zero delay.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.cancelled) continue;
            if (e.owner is not null && e.owner.IsDestroyed) { e.cancelled = true; continue; }
            if (Now(e.unscaled) + 1e-9 < e.due) continue;
            // Settled before the call, so the action can cancel its own repetition. One Run fires
            // an entry at most once: due at 1.0 with repeat 0.5 and the clock at 2.2, it becomes
            // due at 1.5 and catches up over later Runs.
            if (e.repeat > 0f) e.due += e.repeat;
            else e.cancelled = true;
            try { e.action(); }
            catch (Exception ex) { Log.Error($"Delayed call {e.name ?? "action"}: {ex}", e.owner); }
        }
        entries.RemoveAll(static e => e.cancelled);
    }
}
