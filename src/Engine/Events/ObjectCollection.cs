using System.Collections;

namespace Vornak.Engine;

/// <summary>
/// A named runtime set of objects that register and unregister themselves, such as the live halves
/// of the block. Order is the order of adding; the same object may be added twice (callers that want
/// one entry check <see cref="Contains"/> first).
/// </summary>
/// <remarks>
/// Enumeration walks a copy taken when it starts, so items may be added or removed meanwhile
/// (the walk sees the old contents). The copy is reused until the contents change, so a
/// <c>foreach</c> over an unchanged collection allocates nothing.
/// </remarks>
public class ObjectCollection<T> : NamedAsset, IReadOnlyList<T> where T : class
{
    private readonly List<T> items = new();
    private T[]? snapshot;

    public ObjectCollection() : this("") { }

    public ObjectCollection(string name) : base(name)
    {
        ItemAdded = new GameEvent<T>(name + ".ItemAdded");
        ItemRemoved = new GameEvent<T>(name + ".ItemRemoved");
    }

    /// <summary>Raised after an item was added.</summary>
    public GameEvent<T> ItemAdded { get; }

    /// <summary>Raised after an item was removed, once per item for <see cref="Clear"/>.</summary>
    public GameEvent<T> ItemRemoved { get; }

    public int Count => items.Count;

    public T this[int index] => items[index];

    /// <summary>Adds <paramref name="item"/>; a null item is refused with a warning.</summary>
    public bool Add(T item)
    {
        if (item is null)
        {
            Log.Warning($"Cannot add null to collection \"{Name}\"", this);
            return false;
        }
        items.Add(item);
        snapshot = null;
        ItemAdded.Raise(item);
        return true;
    }

    /// <summary>Removes the first entry of <paramref name="item"/>; false when it was not there.</summary>
    public bool Remove(T item)
    {
        if (item is null) return false;
        int index = IndexOf(item);
        if (index < 0) return false;
        items.RemoveAt(index);
        snapshot = null;
        ItemRemoved.Raise(item);
        return true;
    }

    // by identity: a destroyed scene object still matches its own entry
    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item)
    {
        if (item is null) return -1;
        for (int i = 0; i < items.Count; i++)
            if (ReferenceEquals(items[i], item)) return i;
        return -1;
    }

    public void Clear()
    {
        if (items.Count == 0) return;
        T[] removed = Snapshot();
        items.Clear();
        snapshot = null;
        for (int i = 0; i < removed.Length; i++) ItemRemoved.Raise(removed[i]);
    }

    /// <summary>A new array of the current items.</summary>
    public T[] ToArray() => items.ToArray();

    protected override void OnRenamed()
    {
        if (ItemAdded is null) return;
        ItemAdded.Name = Name + ".ItemAdded";
        ItemRemoved.Name = Name + ".ItemRemoved";
    }

    public Enumerator GetEnumerator() => new(Snapshot());

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private T[] Snapshot() => snapshot ??= items.Count == 0 ? Array.Empty<T>() : items.ToArray();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly T[] items;
        private int index;

        internal Enumerator(T[] items)
        {
            this.items = items;
            index = -1;
        }

        public readonly T Current => items[index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < items.Length;

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}

/// <summary>A runtime set of scene objects.</summary>
public class GameObjectCollection : ObjectCollection<GameObject>
{
    public GameObjectCollection() { }
    public GameObjectCollection(string name) : base(name) { }
}

/// <summary>A runtime set of components of one type.</summary>
public class ComponentCollection<T> : ObjectCollection<T> where T : Component
{
    public ComponentCollection() { }
    public ComponentCollection(string name) : base(name) { }
}
