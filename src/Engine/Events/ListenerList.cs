namespace Vornak.Engine;

/// <summary>
/// Listeners plus a cached copy to walk while raising: the copy is rebuilt only after a change,
/// so raising allocates nothing, and a listener that changes the list doesn't disturb the walk.
/// A published copy is never written to, so nested raises can share it.
/// </summary>
internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> listeners = new();
    private TDelegate[]? snapshot;

    public int Count => listeners.Count;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshot = null;
    }

    // the last match, as removing from a multicast delegate does
    public bool Remove(TDelegate? listener)
    {
        if (listener is null) return false;
        int index = listeners.LastIndexOf(listener);
        if (index < 0) return false;
        listeners.RemoveAt(index);
        snapshot = null;
        return true;
    }

    public void Clear()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        snapshot = null;
    }

    public bool Contains(TDelegate listener) => listeners.Contains(listener);

    public TDelegate[] Snapshot() => snapshot ??= listeners.Count == 0 ? Array.Empty<TDelegate>() : listeners.ToArray();
}
