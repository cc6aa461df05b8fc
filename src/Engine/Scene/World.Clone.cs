/*
 * Copies a tree of objects in stages that depend on their order. CopyTree first builds the whole
 * copy and records each pair in a CloneMap; only then are component fields remapped, because a
 * field may point to an object anywhere in the tree. The root is next linked to its parent or the
 * world's roots and posed, components get OnCloned with the map, and RefreshActive comes last.
 */
using System.Diagnostics.CodeAnalysis;

namespace Vornak.Engine;

public sealed partial class World
{
    /// <summary>
    /// Copies a hierarchy: objects, transforms and components field for field, by the rules of
    /// <see cref="FieldRemapper"/>. The copy gets its pose and parent before any Awake or OnEnable runs.
    /// </summary>
    internal GameObject Clone(GameObject template, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
    {
        if (template.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object");
        var map = new CloneMap();
        GameObject root = CopyTree(template, map);
        // The root of a copied template is switched on whatever the template's own flag says;
        // flags of deeper objects are copied as they are.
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
        // The position is a world one and is converted through the parent, so the link must
        // already be in place. A missing rotation means identity, not the template's rotation.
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
        // Copies the local pose, so without a position and worldPositionStays the root keeps its
        // template's offset relative to the new parent.
        copy.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        copy.Transform.LocalScale = st.LocalScale;

        foreach (var c in source.components)
        {
            // The new object already has its own transform, which was mapped above.
            if (c is Transform || c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            cc.Attach(copy);
            cc.typeInfo = c.typeInfo;
            // A fresh number sorts the copy after components created earlier with the same
            // execution order.
            cc.creationOrder = nextCreationOrder++;
            copy.components.Add(cc);
            map.Add(c, cc);
        }
        foreach (var child in st.children)
        {
            var childCopy = CopyTree(child.GameObject, map);
            // Linked by hand, not through SetParent, which would touch the world's root list and
            // refresh active state while the tree is half built.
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
    /// <summary>
    /// Keeps the order of copying, parents before their children, which a dictionary does not
    /// promise.
    /// </summary>
    private readonly List<(EngineObject, EngineObject)> pairs = new();

    internal void Add(EngineObject original, EngineObject copy)
    {
        map[original] = copy;
        pairs.Add((original, copy));
    }

    internal List<(EngineObject, EngineObject)> Pairs => pairs;

    /// <summary>The copy of an object of the copied hierarchy, or the object itself when it lies outside.</summary>
    [return: NotNullIfNotNull(nameof(original))]
    public T? Resolve<T>(T? original) where T : EngineObject
        => original is not null && map.TryGetValue(original, out var c) ? (T)c : original;

    public bool TryGetCopy(EngineObject original, [NotNullWhen(true)] out EngineObject? copy) => map.TryGetValue(original, out copy);

    internal static Component FindCounterpart(GameObject templateRoot, GameObject cloneRoot, Component original)
    {
        var path = new Stack<int>();
        // Records child indices from the component's object up to the template root; the stack
        // hands them back top down. For the second child of the first child it pushes 1, then 0,
        // and descends 0, then 1. Both trees must have the same order of children and components.
        for (Transform t = original.Transform; t.parent is { } parent && t != templateRoot.Transform; t = parent)
            path.Push(parent.children.IndexOf(t));
        Transform target = cloneRoot.Transform;
        while (path.Count > 0) target = target.children[path.Pop()];
        int index = original.GameObject.components.IndexOf(original);
        return target.GameObject.components[index];
    }
}
