using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vornak.Engine;

/// <summary>An object a component owns outright (a widget's event): each copy of the component gets a fresh one.</summary>
internal interface IOwnedPerCopy
{
    object NewForCopy();
}

/// <summary>Makes a copied component's fields its own.</summary>
/// <remarks>
/// <list type="bullet">
/// <item>An object or component of the copied hierarchy becomes its copy; one outside it is shared.</item>
/// <item>Named assets (game events, variables, lists) and other plain objects are shared: they are the
/// channels between objects and the content they show.</item>
/// <item>Arrays, lists, dictionaries, sets, queues, stacks, linked lists and priority queues are copied per
/// copy, their items by these same rules. Read-only collections are shared. Any other modifiable collection
/// is refused: sharing it would tie the copies together without a word.</item>
/// <item>Event objects and C# events start with no listeners: a listener was subscribed to the original.</item>
/// <item>A delegate bound to the copied hierarchy (directly, or through what a lambda captured) is dropped;
/// the copy makes its own in Awake or when it subscribes. Other delegates are kept.</item>
/// </list>
/// Value-type fields are copied as they are.
/// </remarks>
internal static class FieldRemapper
{
    private readonly record struct CopiedField(FieldInfo Field, bool IsEvent);

    private delegate object CollectionCopier(object value, CloneMap map);

    private static readonly ConcurrentDictionary<Type, CopiedField[]> FieldsByType = new();
    private static readonly ConcurrentDictionary<Type, CollectionCopier?> Copiers = new();
    private static readonly ConcurrentDictionary<Type, bool> ReadOnlyTypes = new();

    private static readonly Dictionary<Type, string> CollectionCopierNames = new()
    {
        [typeof(List<>)] = nameof(CopyList),
        [typeof(Dictionary<,>)] = nameof(CopyDictionary),
        [typeof(SortedDictionary<,>)] = nameof(CopySortedDictionary),
        [typeof(SortedList<,>)] = nameof(CopySortedList),
        [typeof(HashSet<>)] = nameof(CopyHashSet),
        [typeof(SortedSet<>)] = nameof(CopySortedSet),
        [typeof(Queue<>)] = nameof(CopyQueue),
        [typeof(Stack<>)] = nameof(CopyStack),
        [typeof(LinkedList<>)] = nameof(CopyLinkedList),
        [typeof(PriorityQueue<,>)] = nameof(CopyPriorityQueue),
    };

    public static void Remap(Component c, CloneMap map)
    {
        foreach (var (f, isEvent) in Fields(c.GetType()))
        {
            object? value = f.GetValue(c);
            if (value is null) continue;
            object? mapped;
            try
            {
                mapped = isEvent ? null : MapValue(value, map);
            }
            catch (NotSupportedException e)
            {
                throw new InvalidOperationException($"Cannot copy {c.GetType().Name}.{f.Name}: {e.Message}", e);
            }
            if (!ReferenceEquals(mapped, value)) f.SetValue(c, mapped);
        }
    }

    private static object? MapValue(object value, CloneMap map)
    {
        switch (value)
        {
            case EngineObject eo:
                return map.TryGetCopy(eo, out var copy) ? copy : eo;
            case Delegate d:
                return WithoutSourceBound(d, map);
            case string or NamedAsset:
                return value;
            case IOwnedPerCopy owned:
                return owned.NewForCopy();
            case Array array:
                return CopyArray(array, map);
        }
        Type type = value.GetType();
        if (type.IsValueType) return value;
        var copier = Copiers.GetOrAdd(type, CopierFor);
        if (copier is not null) return copier(value, map);
        if (IsModifiableCollection(value))
            throw new NotSupportedException($"a {Describe(type)} would be shared by the original and its copies; "
                + "use an array, a List, Dictionary, HashSet, Queue or Stack, or a read-only collection");
        return value;
    }

    private static Array CopyArray(Array array, CloneMap map)
    {
        var copy = (Array)array.Clone();
        Type? et = array.GetType().GetElementType();
        if (array.Rank != 1 || et is null || et.IsValueType || et == typeof(string)) return copy;
        for (int i = 0; i < copy.Length; i++)
        {
            object? item = copy.GetValue(i);
            if (item is not null) copy.SetValue(MapValue(item, map), i);
        }
        return copy;
    }

    #region Delegates

    private static Delegate? WithoutSourceBound(Delegate d, CloneMap map)
    {
        Delegate[] parts = d.GetInvocationList();
        if (parts.Length == 1) return BoundToSource(d, map, 0) ? null : d;
        Delegate? kept = null;
        bool dropped = false;
        foreach (var p in parts)
        {
            if (BoundToSource(p, map, 0)) dropped = true;
            else kept = Delegate.Combine(kept, p);
        }
        return dropped ? kept : d;
    }

    private static bool BoundToSource(Delegate d, CloneMap map, int depth)
    {
        foreach (var p in d.GetInvocationList())
            if (RefersToSource(p.Target, map, depth)) return true;
        return false;
    }

    private static bool RefersToSource(object? target, CloneMap map, int depth)
    {
        switch (target)
        {
            case null:
                return false;
            case EngineObject eo:
                return map.TryGetCopy(eo, out _);
            case Delegate inner:
                return depth < 4 && BoundToSource(inner, map, depth + 1);
        }
        // a lambda's captures live in a class the compiler made; look through it (and those it chains to)
        Type t = target.GetType();
        if (depth >= 4 || !t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType && RefersToSource(f.GetValue(target), map, depth + 1)) return true;
        return false;
    }

    #endregion

    #region Collections

    private static CollectionCopier? CopierFor(Type type)
    {
        if (!type.IsGenericType || !CollectionCopierNames.TryGetValue(type.GetGenericTypeDefinition(), out var name)) return null;
        var method = typeof(FieldRemapper).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;
        return method.MakeGenericMethod(type.GetGenericArguments()).CreateDelegate<CollectionCopier>();
    }

    private static bool IsModifiableCollection(object value)
    {
        bool readOnly = ReadOnlyTypes.GetOrAdd(value.GetType(), _ => value switch
        {
            IList l => l.IsReadOnly,
            IDictionary d => d.IsReadOnly,
            _ => GenericReadOnly(value),
        });
        return !readOnly;
    }

    // true for a read-only collection and for anything that is no collection at all
    private static bool GenericReadOnly(object value)
    {
        foreach (var i in value.GetType().GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))
                return i.GetProperty(nameof(ICollection<int>.IsReadOnly))?.GetValue(value) is true;
        // a plain ICollection (a concurrent queue, a bit array) has no read-only flag and can change
        return value is not ICollection;
    }

    private static string Describe(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        string name = type.Name[..type.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(Describe))}>";
    }

    private static T Item<T>(T item, CloneMap map) => typeof(T).IsValueType || item is null ? item : (T)MapValue(item, map)!;

    private static object CopyList<T>(object value, CloneMap map)
    {
        var source = (List<T>)value;
        var copy = new List<T>(source.Count);
        foreach (var item in source) copy.Add(Item(item, map));
        return copy;
    }

    private static void CopyPairs<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> source, IDictionary<TKey, TValue> copy, CloneMap map)
    {
        foreach (var (key, item) in source)
        {
            // a key that was a delegate bound to the original is gone, and its entry with it
            TKey mappedKey = Item(key, map);
            if (mappedKey is not null) copy.Add(mappedKey, Item(item, map));
        }
    }

    private static object CopyDictionary<TKey, TValue>(object value, CloneMap map) where TKey : notnull
    {
        var source = (Dictionary<TKey, TValue>)value;
        var copy = new Dictionary<TKey, TValue>(source.Count, source.Comparer);
        CopyPairs(source, copy, map);
        return copy;
    }

    private static object CopySortedDictionary<TKey, TValue>(object value, CloneMap map) where TKey : notnull
    {
        var source = (SortedDictionary<TKey, TValue>)value;
        var copy = new SortedDictionary<TKey, TValue>(source.Comparer);
        CopyPairs(source, copy, map);
        return copy;
    }

    private static object CopySortedList<TKey, TValue>(object value, CloneMap map) where TKey : notnull
    {
        var source = (SortedList<TKey, TValue>)value;
        var copy = new SortedList<TKey, TValue>(source.Count, source.Comparer);
        CopyPairs(source, copy, map);
        return copy;
    }

    private static object CopyHashSet<T>(object value, CloneMap map)
    {
        var source = (HashSet<T>)value;
        var copy = new HashSet<T>(source.Count, source.Comparer);
        foreach (var item in source) copy.Add(Item(item, map));
        return copy;
    }

    private static object CopySortedSet<T>(object value, CloneMap map)
    {
        var source = (SortedSet<T>)value;
        var copy = new SortedSet<T>(source.Comparer);
        foreach (var item in source) copy.Add(Item(item, map));
        return copy;
    }

    private static object CopyQueue<T>(object value, CloneMap map)
    {
        var source = (Queue<T>)value;
        var copy = new Queue<T>(source.Count);
        foreach (var item in source) copy.Enqueue(Item(item, map));
        return copy;
    }

    private static object CopyStack<T>(object value, CloneMap map)
    {
        var source = ((Stack<T>)value).ToArray(); // top first
        var copy = new Stack<T>(source.Length);
        for (int i = source.Length - 1; i >= 0; i--) copy.Push(Item(source[i], map));
        return copy;
    }

    private static object CopyLinkedList<T>(object value, CloneMap map)
    {
        var copy = new LinkedList<T>();
        foreach (var item in (LinkedList<T>)value) copy.AddLast(Item(item, map));
        return copy;
    }

    private static object CopyPriorityQueue<TElement, TPriority>(object value, CloneMap map)
    {
        var source = (PriorityQueue<TElement, TPriority>)value;
        var copy = new PriorityQueue<TElement, TPriority>(source.Count, source.Comparer);
        foreach (var (item, priority) in source.UnorderedItems) copy.Enqueue(Item(item, map), priority);
        return copy;
    }

    #endregion

    private static CopiedField[] Fields(Type type) => FieldsByType.GetOrAdd(type, t =>
    {
        var list = new List<CopiedField>();
        for (Type? x = t; x is not null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                Type ft = f.FieldType;
                if (ft.IsValueType || ft == typeof(string)) continue;
                // a field-like event keeps its delegate in a field of the event's own name
                bool isEvent = typeof(Delegate).IsAssignableFrom(ft)
                    && x.GetEvent(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is not null;
                list.Add(new CopiedField(f, isEvent));
            }
        return list.ToArray();
    });
}
