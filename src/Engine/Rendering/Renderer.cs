namespace Vornak.Engine;

/// <summary>
/// Base of components that draw. Holds one material per submesh slot. <see cref="SharedMaterial"/> is the
/// material as authored, shared with every other renderer using it; <see cref="Material"/> gives this renderer
/// its own copy the first time it is read, so changes to it stay on this renderer.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] sharedMaterials = Array.Empty<Material?>();
    // bit i set: slot i holds a copy this renderer made for itself
    private ulong ownedSlots;
    internal int registryIndex = -1;
    private Color tint = Color.White;

    // bumped whenever what this renderer draws changes (tint, material slots); static batches watch it
    internal int drawStamp;
    // the frame a camera last drew it on its own
    internal int drawnFrame = -1;
    // its object's layer as a mask bit, and its transform: what a camera tests of every renderer each frame,
    // kept here so that the test does not go through the object (the object sets the layer)
    internal int layerBit = 1;
    internal Transform? ownTransform;

    /// <summary>
    /// Whether the renderer may be merged into a static chunk once it keeps still (the default). Off for renderers
    /// that something moves now and then all the time, such as floating tiles: merging them and taking them out
    /// again would rebuild their chunk frame after frame, where drawing them on their own costs nothing extra.
    /// </summary>
    public bool MayBatchStatically
    {
        get => mayBatchStatically;
        set
        {
            if (mayBatchStatically == value) return;
            mayBatchStatically = value;
            drawStamp++;
        }
    }

    private bool mayBatchStatically = true;

    /// <summary>
    /// World-space displacement of what this renderer draws, the object itself staying where it is: a field of
    /// floating tiles ripples without a transform, physics or chunk update per tile and frame. A renderer with
    /// an offset draws on its own (never merged).
    /// </summary>
    public Vector3 DrawOffset
    {
        get => drawOffset;
        set
        {
            if (!value.IsFinite()) value = Vector3.Zero;
            // merged chunks bake positions: going from no offset to one (and back) is a change they must see
            if ((value == Vector3.Zero) != (drawOffset == Vector3.Zero)) drawStamp++;
            drawOffset = value;
        }
    }

    private Vector3 drawOffset;

    /// <summary>Per-draw colour multiplied into the material colour; drawn per instance, so tiles of one material still batch.</summary>
    public Color Tint
    {
        get => tint;
        set
        {
            if (tint == value) return;
            tint = value;
            drawStamp++;
        }
    }

    /// <summary>The material of slot 0 as authored (shared).</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SetSharedMaterial(0, value);
    }

    /// <summary>A copy of the slot array; assign an array to change the slots.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            ownedSlots = 0;
            drawStamp++;
        }
    }

    public int MaterialCount => sharedMaterials.Length;

    public Material? GetSharedMaterial(int slot) => (uint)slot < (uint)sharedMaterials.Length ? sharedMaterials[slot] : null;

    public void SetSharedMaterial(int slot, Material? material)
    {
        if (slot < 0) throw new ArgumentOutOfRangeException(nameof(slot));
        if (slot >= sharedMaterials.Length) Array.Resize(ref sharedMaterials, slot + 1);
        sharedMaterials[slot] = material;
        if (slot < 64) ownedSlots &= ~(1UL << slot);
        drawStamp++;
    }

    /// <summary>
    /// This renderer's own copy of the slot 0 material, made on first read from the shared one
    /// (named "... (Instance)"). Assigning sets the slot as a shared material.
    /// </summary>
    public Material? Material
    {
        get => GetOwnMaterial(0);
        set => SetSharedMaterial(0, value);
    }

    /// <summary>Own copies of every slot (made as needed).</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < sharedMaterials.Length; i++) GetOwnMaterial(i);
            return (Material?[])sharedMaterials.Clone();
        }
        set => SharedMaterials = value;
    }

    private Material? GetOwnMaterial(int slot)
    {
        if ((uint)slot >= (uint)sharedMaterials.Length) return null;
        var m = sharedMaterials[slot];
        if (m is null) return null;
        if (slot < 64 && (ownedSlots & (1UL << slot)) != 0) return m;
        var copy = new Material(m) { Name = m.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? m.Name : m.Name + " (Instance)" };
        sharedMaterials[slot] = copy;
        if (slot < 64) ownedSlots |= 1UL << slot;
        drawStamp++;
        return copy;
    }

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnable()
    {
        layerBit = 1 << GameObject.Layer;
        ownTransform = Transform;
        RenderWorld.Of(World).Add(this);
    }
    protected internal override void OnDisable() => RenderWorld.Of(World).Remove(this);

    protected internal override void OnCloned(CloneMap map)
    {
        // the slot array was copied, but an owned copy must not be shared with the original
        ownedSlots = 0;
        registryIndex = -1;
        ownTransform = null;
        drawnFrame = -1;
        ResetBatchState();
    }

    private protected virtual void ResetBatchState() { }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? sharedMesh;
    private bool ownsMesh;

    /// <summary>The mesh as authored, possibly shared with other filters.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; ownsMesh = false; }
    }

    /// <summary>This filter's own copy of the mesh, made on first read.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (sharedMesh is null || ownsMesh) return sharedMesh;
            sharedMesh = sharedMesh.Clone();
            ownsMesh = true;
            return sharedMesh;
        }
        set => SharedMesh = value;
    }

    protected internal override void OnCloned(CloneMap map) => ownsMesh = false;
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per submesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    // static batching: the chunk this renderer is merged into (null: drawn on its own), its place there,
    // and what it looked like when last checked
    internal StaticChunk? chunk;
    internal int chunkIndex = -1;
    internal int seenTransformVersion = -1, seenMeshVersion = -1, seenStamp = -1, seenLayer = -1;
    internal Mesh? seenMesh;
    internal int quietSince;

    private protected override void ResetBatchState()
    {
        chunk = null;
        chunkIndex = -1;
        seenTransformVersion = seenMeshVersion = seenStamp = seenLayer = -1;
        seenMesh = null;
    }

    internal Mesh? CurrentMesh
    {
        get
        {
            // a live filter on a live object: its own object, compared by reference (drawn every frame)
            if (!filter.IsAlive() || !ReferenceEquals(filter.GameObject, GameObject)) filter = GetComponent<MeshFilter>();
            return filter?.SharedMesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = CurrentMesh;
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            Bounds local = mesh.Bounds;
            Vector3 c = m.MultiplyPoint3x4(local.center) + DrawOffset;
            Vector3 e = local.extents;
            // box of the transformed box: sum of absolute axis contributions
            var ext = new Vector3(
                MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
                MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
                MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
            return new Bounds(c, ext * 2f);
        }
    }
}
