using Vornak.Engine;

namespace Vornak.Maps;

/// <summary>A plain snapshot of a pose.</summary>
public sealed class SerializedTransform
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;

    public SerializedTransform() { }

    /// <summary>The local pose when <paramref name="local"/>, else the world pose; the local scale either way.</summary>
    public SerializedTransform(Transform t, bool local)
    {
        position = local ? t.LocalPosition : t.Position;
        rotation = local ? t.LocalRotation : t.Rotation;
        scale = t.LocalScale;
    }
}

/// <summary>A path of child indexes from a root downwards.</summary>
public sealed class TransformPath
{
    public int[] value = Array.Empty<int>();

    public TransformPath() { }
    public TransformPath(int[] value) => this.value = value;
    public TransformPath(List<int> value) => this.value = value.ToArray();

    public static implicit operator TransformPath(int[] value) => new(value);
    public static implicit operator TransformPath(List<int> value) => new(value);
    public static implicit operator int[](TransformPath path) => path.value;
}

public static class TransfromExtension
{
    public static void RestoreLocal(this Transform t, SerializedTransform from)
    {
        t.SetLocalPositionAndRotation(from.position, from.rotation);
        t.LocalScale = from.scale;
    }

    public static void RestoreWorld(this Transform t, SerializedTransform from)
    {
        t.SetPositionAndRotation(from.position, from.rotation);
        t.LocalScale = from.scale;
    }
}

/// <summary>Helpers over the object tree; a missing origin means the world.</summary>
public static class HierarchyUtils
{
    #region Frames

    /// <summary><paramref name="target"/> in the frame of <paramref name="origin"/> (position, rotation and scale).</summary>
    public static Vector3 GetRelativePosition(Transform? origin, Vector3 target)
        => origin.IsAlive() ? origin.InverseTransformPoint(target) : target;

    public static Vector3 GetAbsolutePosition(Transform? origin, Vector3 relativePosition)
        => origin.IsAlive() ? origin.TransformPoint(relativePosition) : relativePosition;

    public static Quaternion GetRelativeRotation(Transform? origin, Quaternion target)
        => origin.IsAlive() ? Quaternion.Inverse(origin.Rotation) * target : target;

    public static Quaternion GetAbsoluteRotation(Transform? origin, Quaternion relativeRotation)
        => origin.IsAlive() ? origin.Rotation * relativeRotation : relativeRotation;

    public static SerializedTransform GetRelative(Transform? origin, SerializedTransform target) => new()
    {
        position = GetRelativePosition(origin, target.position),
        rotation = GetRelativeRotation(origin, target.rotation),
    };

    public static SerializedTransform GetAbsolute(Transform? origin, SerializedTransform target) => new()
    {
        position = GetAbsolutePosition(origin, target.position),
        rotation = GetAbsoluteRotation(origin, target.rotation),
    };

    #endregion

    #region Walks

    /// <summary>
    /// Pre-order, depth first: the action on <paramref name="src"/>, then on each child's subtree when
    /// there is no predicate or it holds for <paramref name="src"/>. The predicate is not passed further down.
    /// </summary>
    public static void ApplyOnAllChildren(Transform src, Action<Transform> action, Func<Transform, bool>? shouldContinue = null)
    {
        action(src);
        if (shouldContinue is not null && !shouldContinue(src)) return;
        for (int i = 0; i < src.ChildCount; i++) ApplyOnAllChildren(src.GetChild(i), action);
    }

    /// <summary>The action on each pair of same-index children, then on their children.</summary>
    public static void ApplyOnParallelChildren(Transform src, Transform dst, Action<Transform, Transform> action)
    {
        int n = Math.Min(src.ChildCount, dst.ChildCount);
        for (int i = 0; i < n; i++)
        {
            Transform a = src.GetChild(i), b = dst.GetChild(i);
            action(a, b);
            ApplyOnParallelChildren(a, b, action);
        }
    }

    /// <summary>A direct child name or child path; else the first hit of the same search in each child's subtree.</summary>
    public static Transform? FindInAllChildren(Transform parent, string search)
    {
        var found = parent.Find(search);
        if (found) return found;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            found = FindInAllChildren(parent.GetChild(i), search);
            if (found) return found;
        }
        return null;
    }

    /// <summary>Destroys every child, last child first; at once when <paramref name="immediate"/>, else at the end of the frame.</summary>
    public static void DestroyChildren(Transform parent, bool immediate = false)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            if (i >= parent.ChildCount) continue;
            var child = parent.GetChild(i).GameObject;
            if (immediate) EngineObject.DestroyImmediate(child);
            else EngineObject.Destroy(child);
        }
    }

    public static void ResetPosRotGo(GameObject go) => go.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Euler(0f, 0f, 0f));

    /// <summary>Moves an animated model's displacement onto its parent and zeroes the model's local pose.</summary>
    /// <remarks>The game has no navigation agents, so there is no agent on the parent to hand the position to.</remarks>
    public static void CleanRootMotionDisplacement(Transform animModel)
    {
        var parent = animModel.Parent;
        if (parent.IsAlive())
            parent.SetPositionAndRotation(animModel.Position, animModel.Rotation);
        animModel.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>
    /// Re-targets a skinned model's bones onto the hierarchy under its root bone: bone i becomes the last
    /// transform among the root bone and its descendants named like the old bone i, or none.
    /// </summary>
    public static void AssignSkinnedMeshRenderer(SkinnedBones skinnedMesh)
    {
        var root = skinnedMesh.rootBone;
        var old = skinnedMesh.bones;
        var bones = new Transform?[old.Length];
        if (root.IsAlive())
        {
            var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
            // pre-order: a later namesake replaces an earlier one
            ApplyOnAllChildren(root, t => byName[t.GameObject.Name] = t);
            for (int i = 0; i < old.Length; i++)
                bones[i] = old[i] is { } b && byName.TryGetValue(b.GameObject.Name, out var found) ? found : null;
        }
        skinnedMesh.bones = bones;
    }

    /// <summary>
    /// Switches off every mesh renderer under <paramref name="parent"/>, inactive objects included; with
    /// <paramref name="disableParticleSystem"/>, a renderer's object that carries particles is deactivated too.
    /// </summary>
    public static void DisableAllRendererInThisTransform(Transform parent, bool disableParticleSystem)
    {
        Log.Info("DisableAllRendererInThisTransform");
        SwitchRenderers(parent, false, disableParticleSystem);
    }

    /// <summary>The mirror of <see cref="DisableAllRendererInThisTransform"/>: renderers on, and particle objects active with the flag.</summary>
    public static void EnableAllRendererInThisTransform(Transform parent, bool enabledParticleSystem)
    {
        Log.Info("EnableAllRendererInThisTransform");
        SwitchRenderers(parent, true, enabledParticleSystem);
    }

    // the engine has no renderer of its own for skinned models: mesh renderers draw every model
    private static void SwitchRenderers(Transform parent, bool on, bool particles)
    {
        foreach (var r in parent.GameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (particles && r.GetComponent<ParticleSystem>() is not null) r.GameObject.SetActive(on);
            r.Enabled = on;
        }
    }

    /// <summary>h = 17, then h = h × 19 + index for each index, wrapping.</summary>
    public static int GetHashForPath(int[] transformPath)
    {
        unchecked
        {
            int h = 17;
            foreach (int e in transformPath) h = h * 19 + e;
            return h;
        }
    }

    #endregion

    #region Finders

    /// <summary>The T components of <paramref name="parent"/>'s object, then of each child's subtree (pre-order).</summary>
    public static List<T> FindComponentsInAllChildren<T>(Transform parent) where T : class
    {
        var result = new List<T>();
        Collect(parent, result);
        return result;

        static void Collect(Transform t, List<T> into)
        {
            foreach (var c in t.GameObject.GetComponents<T>()) into.Add(c);
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
        }
    }

    /// <summary>Breadth first from <paramref name="parent"/>, taking at most <paramref name="maxSearch"/> + 1 objects from the queue.</summary>
    public static T? FindOneInAllChildren<T>(Transform? parent, int maxSearch) where T : class
    {
        var queue = new Queue<Transform?>();
        queue.Enqueue(parent);
        int taken = 0;
        while (queue.Count > 0 && taken <= maxSearch)
        {
            var current = queue.Dequeue();
            taken++;
            if (!current.IsAlive())
            {
                Log.Error("current == null");
                continue;
            }
            var found = current.GameObject.GetComponent<T>();
            if (found is not null) return found;
            for (int i = 0; i < current.ChildCount; i++) queue.Enqueue(current.GetChild(i));
        }
        return null;
    }

    /// <summary>The nearest T on the object or its ancestors; logs when none is found and <paramref name="errorOnFail"/>.</summary>
    public static T? FindOneInParents<T>(Transform current, bool errorOnFail = false) where T : class
    {
        for (Transform? t = current; t.IsAlive(); t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        if (errorOnFail) Log.Error(current.GameObject.Name + " doesn't but should find " + typeof(T).Name + " component on his parents");
        return null;
    }

    #endregion
}

/// <summary>
/// The bones of a skinned model: the root of its skeleton and the transforms its vertices follow, in the
/// order of the model's bone weights. Skins re-target them onto another skeleton by name.
/// </summary>
public sealed class SkinnedBones : Component
{
    public Transform? rootBone;
    public Transform?[] bones = Array.Empty<Transform?>();
}
