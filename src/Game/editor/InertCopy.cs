using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Editor;

/// <summary>
/// Look-only copies of tile templates for the editor's ghost and showcase: meshes and poses, with the
/// variant values applied, and nothing else. A copy of the real template would wake its tile logic,
/// register it with the level and give the block colliders to stand on.
/// </summary>
public static class InertCopy
{
    /// <summary>
    /// A new object named after the template holding one renderer per visible mesh of
    /// <paramref name="template"/> with <paramref name="variants"/> applied, all on <paramref name="layer"/>.
    /// <paramref name="material"/>, when given, replaces every material (the ghost's see-through look).
    /// </summary>
    public static GameObject Of(GameObject template, int[]? variants, int layer, Material? material = null, Transform? parent = null)
    {
        var world = template.World;
        var root = new GameObject(template.Name + " (look)", world) { Layer = layer };
        if (parent is not null) root.Transform.SetParent(parent, false);

        // a copy under a switched-off holder never wakes, so its components do nothing; its variant
        // components still place and show its parts for the values
        var holder = new GameObject("inert holder", world);
        holder.SetActive(false);
        var copy = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, holder.Transform);
        copy.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (variants is not null)
            foreach (var v in copy.GetComponentsInChildren<TileVariant>(true)) v.SetVariants(variants);

        Mirror(copy.Transform, copy.Transform, root.Transform, layer, material);
        EngineObject.DestroyImmediate(holder);
        return root;
    }

    private static void Mirror(Transform t, Transform copyRoot, Transform into, int layer, Material? material)
    {
        var go = t.GameObject;
        if (t != copyRoot && !go.ActiveSelf) return;
        var filter = go.GetComponent<MeshFilter>();
        var renderer = go.GetComponent<MeshRenderer>();
        if (filter is not null && filter.SharedMesh is { } mesh && renderer is not null && renderer.Enabled)
        {
            var part = new GameObject(go.Name, into.World) { Layer = layer };
            part.Transform.SetParent(into, false);
            // the part's pose in the copy's frame, which is the look's own frame
            part.Transform.LocalPosition = copyRoot.InverseTransformPoint(t.Position);
            part.Transform.LocalRotation = Quaternion.Inverse(copyRoot.Rotation) * t.Rotation;
            part.Transform.LocalScale = t.LossyScale;
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            part.AddComponent<MeshRenderer>().SharedMaterial = material ?? renderer.SharedMaterial;
        }
        for (int i = 0; i < t.ChildCount; i++) Mirror(t.GetChild(i), copyRoot, into, layer, material);
    }
}
