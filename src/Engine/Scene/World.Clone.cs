using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vornak.Engine;

public sealed partial class World
{
    /// <summary>
    /// Copies a hierarchy: objects, transforms and components field for field. References to objects
    /// and components inside the copied hierarchy point to their copies; other references are shared.
    /// The copy gets its pose and parent before any Awake or OnEnable runs.
    /// </summary>
    internal GameObject Clone(GameObject template, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
    {
        if (template.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object");
        var map = new CloneMap();
        GameObject root = CopyTree(template, map);
        if (template.isTemplate) root.activeSelf = true;
        root.Name = template.Name + "(Clone)";

        foreach (var (_, copy) in map.Pairs)
            if (copy is Component c and not Transform) FieldRemapper.Remap(c, map);

        // join the world
        MarkRegistered(root);
        root.sceneIndex = Scenes.ActiveIndex;
        var t = root.Transform;
        if (parent is not null)
        {
            t.parent = parent;
            parent.children.Add(t);
        }
        else
        {
            AddRoot(root);
        }
        if (position.HasValue) t.SetPositionAndRotation(position.Value, rotation ?? Quaternion.Identity);
        else if (parent is not null && worldPositionStays)
            t.SetPositionAndRotation(template.Transform.Position, template.Transform.Rotation);
        else t.LocalPosition = t.LocalPosition; // refresh cached world values under the new parent

        foreach (var (_, copy) in map.Pairs)
            if (copy is Component c and not Transform) Call(c, x => x.OnCloned(map));

        RefreshActive(root);
        return root;
    }

    private static void MarkRegistered(GameObject go)
    {
        go.unregistered = false;
        foreach (var child in go.Transform.children) MarkRegistered(child.GameObject);
    }

    private GameObject CopyTree(GameObject source, CloneMap map)
    {
        var copy = new GameObject(source.Name, this, false)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            activeSelf = source.activeSelf,
            isTemplate = false,
        };
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        var st = source.Transform;
        copy.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        copy.Transform.LocalScale = st.LocalScale;

        foreach (var c in source.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            cc.Attach(copy);
            cc.typeInfo = c.typeInfo;
            cc.creationOrder = nextCreationOrder++;
            copy.components.Add(cc);
            map.Add(c, cc);
        }
        foreach (var child in st.children)
        {
            var childCopy = CopyTree(child.GameObject, map);
            childCopy.Transform.parent = copy.Transform;
            copy.Transform.children.Add(childCopy.Transform);
        }
        return copy;
    }
}

/// <summary>Original-to-copy pairs of one Instantiate.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(EngineObject, EngineObject)> pairs = new();

    internal void Add(EngineObject original, EngineObject copy)
    {
        map[original] = copy;
        pairs.Add((original, copy));
    }

    internal List<(EngineObject, EngineObject)> Pairs => pairs;

    /// <summary>The copy of an object of the copied hierarchy, or the object itself when it lies outside.</summary>
    public T Resolve<T>(T original) where T : EngineObject
        => original is not null && map.TryGetValue(original, out var c) ? (T)c : original!;

    public bool TryGetCopy(EngineObject original, out EngineObject copy) => map.TryGetValue(original, out copy!);

    internal static Component FindCounterpart(GameObject templateRoot, GameObject cloneRoot, Component original)
    {
        var path = new Stack<int>();
        for (Transform t = original.Transform; t != templateRoot.Transform; t = t.parent!)
            path.Push(t.parent!.children.IndexOf(t));
        Transform target = cloneRoot.Transform;
        while (path.Count > 0) target = target.children[path.Pop()];
        int index = original.GameObject.components.IndexOf(original);
        return target.GameObject.components[index];
    }
}

/// <summary>Points a copied component's references into the copied hierarchy.</summary>
internal static class FieldRemapper
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();

    public static void Remap(Component c, CloneMap map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            object? value = f.GetValue(c);
            if (value is null) continue;
            object? mapped = MapValue(value, f.FieldType, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(c, mapped);
        }
    }

    private static object? MapValue(object value, Type declared, CloneMap map)
    {
        switch (value)
        {
            case EngineObject eo:
                return map.TryGetCopy(eo, out var copy) ? copy : eo;
            case Array array:
                {
                    var copyArray = (Array)array.Clone();
                    Type? et = array.GetType().GetElementType();
                    if (et is not null && NeedsElementMap(et))
                        for (int i = 0; i < copyArray.Length; i++)
                            if (copyArray.GetValue(i) is EngineObject e && map.TryGetCopy(e, out var ec)) copyArray.SetValue(ec, i);
                    return copyArray;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    // lists are per instance, as a copied field list would be
                    var copyList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                        copyList.Add(item is EngineObject e && map.TryGetCopy(e, out var ec) ? ec : item);
                    return copyList;
                }
            default:
                return value;
        }
    }

    private static bool NeedsElementMap(Type t) => !t.IsValueType && t != typeof(string);

    private static FieldInfo[] Fields(Type type) => fieldsByType.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        for (Type? x = t; x is not null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                Type ft = f.FieldType;
                if (ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft)) continue;
                list.Add(f);
            }
        return list.ToArray();
    });
}
