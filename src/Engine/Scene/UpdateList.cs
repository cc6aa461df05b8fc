/*
 * Holds the components of a phase in sorted order and calls back those that are ready. Add only
 * queues; Run merges the queue, then walks the list by index, blanking destroyed components to
 * null so positions do not shift, and Compact removes those holes later.
 */
namespace Vornak.Engine;

/// <summary>Components of one update phase, by execution order then creation order.</summary>
internal sealed class UpdateList
{
    private readonly List<Component?> items = new();
    private readonly List<Component> pending = new();
    private bool holes;

    public int Count => items.Count + pending.Count;

    // merged before the next run so the list never changes under a running loop
    public void Add(Component c) => pending.Add(c);

    public void Run(Action<Component> callback)
    {
        if (pending.Count > 0) Merge();
        var list = items;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null) continue;
            if (c.IsDestroyed) { list[i] = null; holes = true; continue; }
            // Components not yet enabled or started are passed over but keep their place for a
            // later run.
            if (!c.enabledCalled || !c.started) continue;
            World.Call(c, callback);
        }
    }

    private void Merge()
    {
        foreach (var c in pending)
        {
            // One destroyed while still queued never enters the list.
            if (c.IsDestroyed) continue;
            int last = items.Count - 1;
            if (last < 0 || Compare(items[last], c) <= 0) { items.Add(c); continue; }
            int lo = 0, hi = items.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                // Finds the first item that sorts after the newcomer: orders 0, 0, 10 and a newer
                // component of order 0 give index 2.
                if (Compare(items[mid], c) <= 0) lo = mid + 1; else hi = mid;
            }
            items.Insert(lo, c);
        }
        pending.Clear();
    }

    private static int Compare(Component? a, Component b)
    {
        if (a is null) return -1;
        int order = a.typeInfo.Order.CompareTo(b.typeInfo.Order);
        return order != 0 ? order : a.creationOrder.CompareTo(b.creationOrder);
    }

    public void Compact()
    {
        if (!holes) return;
        items.RemoveAll(static c => !c.IsAlive());
        holes = false;
    }
}
