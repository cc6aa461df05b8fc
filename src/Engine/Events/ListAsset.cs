using System.Collections;

namespace Vornak.Engine;

/// <summary>
/// A named authored list, such as a list of variables. A plain list with a name: no change events,
/// and changing it during a <c>foreach</c> fails as a list does.
/// </summary>
public class ListAsset<T> : NamedAsset, IList<T>, IReadOnlyList<T>
{
    private readonly List<T> items;

    public ListAsset() : this("") { }

    public ListAsset(string name) : base(name) => items = new List<T>();

    public ListAsset(string name, IEnumerable<T> items) : base(name) => this.items = new List<T>(items);

    public int Count => items.Count;

    public bool IsReadOnly => false;

    public T this[int index]
    {
        get => items[index];
        set => items[index] = value;
    }

    public void Add(T item) => items.Add(item);

    public void AddRange(IEnumerable<T> range) => items.AddRange(range);

    public void Insert(int index, T item) => items.Insert(index, item);

    public bool Remove(T item) => items.Remove(item);

    public void RemoveAt(int index) => items.RemoveAt(index);

    public void Clear() => items.Clear();

    public bool Contains(T item) => items.Contains(item);

    public int IndexOf(T item) => items.IndexOf(item);

    public void CopyTo(T[] array, int arrayIndex) => items.CopyTo(array, arrayIndex);

    public T[] ToArray() => items.ToArray();

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
