namespace Vornak.Engine;

/// <summary>What the window's renderer offers the engine: GPU readbacks and releases.</summary>
public interface IRenderDevice
{
    /// <summary>Copies a render texture's pixels into a readable texture (bottom row first); false on failure.</summary>
    bool ReadPixels(RenderTexture source, Texture2D destination);

    void Release(RenderTexture texture);
}

/// <summary>One instanced draw: <see cref="Count"/> instances from <see cref="Start"/> in the list's instance arrays.</summary>
public struct DrawBatch
{
    public Mesh Mesh;
    public Material Material;
    public int SubMesh;
    public int Start;
    public int Count;
    public bool Transparent;
    /// <summary>The one way every triangle of the draw faces, in world space (a merged chunk's facing group); zero when unknown.</summary>
    public Vector3 Facing;
    /// <summary>World bounds of those triangles, when <see cref="Facing"/> is known.</summary>
    public Bounds Bounds;
}

/// <summary>
/// A camera's draws for one frame, sorted and batched: opaque by queue, material and mesh (so one mesh and
/// material draw once, instanced), then transparent far to near. Reused frame after frame without allocating.
/// </summary>
public sealed class DrawList
{
    private struct Item
    {
        public Mesh mesh;
        public Material material;
        public int subMesh;
        public int instanceStart, instanceCount;
        public bool transparent;
        public Vector3 facing;
        public Bounds bounds;
    }

    private struct SortEntry
    {
        public ulong key;
        public float distance;
        public int item;
    }

    // instances of one batch near first, like the merged chunks: the depth test then drops what hides behind
    private static readonly Comparison<SortEntry> ByKey = static (a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.distance.CompareTo(b.distance);

    private Item[] items = new Item[256];
    private SortEntry[] sort = new SortEntry[256];
    private int itemCount;
    private Matrix4x4[] stagingTransforms = new Matrix4x4[256];
    private Color[] stagingColors = new Color[256];
    private int stagingCount;

    private DrawBatch[] batches = new DrawBatch[64];

    /// <summary>Per-instance transforms (engine world space), in draw order.</summary>
    public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[256];

    /// <summary>Per-instance colours, parallel to <see cref="Transforms"/>.</summary>
    public Color[] Colors { get; private set; } = new Color[256];

    public int InstanceCount { get; private set; }
    public int BatchCount { get; private set; }
    public ReadOnlySpan<DrawBatch> Batches => batches.AsSpan(0, BatchCount);

    public void Clear()
    {
        // drop references so unloaded meshes and materials can go
        Array.Clear(items, 0, itemCount);
        Array.Clear(batches, 0, BatchCount);
        itemCount = stagingCount = InstanceCount = BatchCount = 0;
    }

    internal void Add(Mesh mesh, Material material, int subMesh, in Matrix4x4 transform, Color color, float distance)
        => Add(mesh, material, subMesh, transform, color, distance, Vector3.Zero, default);

    /// <summary>One draw whose triangles all face <paramref name="facing"/> (world space) inside <paramref name="bounds"/>.</summary>
    internal void Add(Mesh mesh, Material material, int subMesh, in Matrix4x4 transform, Color color, float distance, Vector3 facing, Bounds bounds)
    {
        int start = Stage(1);
        stagingTransforms[start] = transform;
        stagingColors[start] = color;
        AddItem(mesh, material, subMesh, start, 1, distance, facing, bounds);
    }

    /// <summary>
    /// A merged chunk's facing group (a mesh of its own, never instanced with another): among the opaque draws of
    /// its material these go near to far, and in one chunk the groups facing up first, so the depth test drops
    /// hidden pixels before they are shaded. A software rasteriser shades every pixel that passes, and on a floor
    /// of tiles the tops hide the sides of the rows behind them, while no side hides a top.
    /// </summary>
    internal void AddNearFirst(Mesh mesh, Material material, int subMesh, float distance, Vector3 facing, Bounds bounds)
    {
        Add(mesh, material, subMesh, Matrix4x4.Identity, Color.White, distance, facing, bounds);
        if (material.IsTransparent) return;
        ulong queue = (ulong)Math.Clamp(material.RenderQueue, 0, 8191);
        ulong near = (ulong)Math.Clamp(MathF.Max(distance, 0f) * 100f, 0f, 0x7FFFF);
        ulong down = (ulong)Math.Clamp((1f - facing.y) * 127.5f, 0f, 255f);
        sort[itemCount - 1].key = (queue << 48) | ((ulong)(uint)(material.SortId & 0xFFFFF) << 28) | (near << 8) | down;
    }

    /// <summary>Reserves instance slots for a multi-instance item (particles); fill them through the spans.</summary>
    internal int AddMany(Mesh mesh, Material material, int count, float distance, out Span<Matrix4x4> transforms, out Span<Color> colors)
    {
        int start = Stage(count);
        transforms = stagingTransforms.AsSpan(start, count);
        colors = stagingColors.AsSpan(start, count);
        AddItem(mesh, material, 0, start, count, distance);
        return start;
    }

    private int Stage(int n)
    {
        int start = stagingCount;
        if (start + n > stagingTransforms.Length)
        {
            int size = Math.Max(stagingTransforms.Length * 2, start + n);
            Array.Resize(ref stagingTransforms, size);
            Array.Resize(ref stagingColors, size);
        }
        stagingCount += n;
        return start;
    }

    private void AddItem(Mesh mesh, Material material, int subMesh, int start, int count, float distance, Vector3 facing = default, Bounds bounds = default)
    {
        if (itemCount == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref sort, items.Length);
        }
        bool transparent = material.IsTransparent;
        ulong queue = (ulong)Math.Clamp(material.RenderQueue, 0, 8191);
        ulong key;
        if (transparent)
        {
            // far first: larger distances give smaller keys
            uint d = BitConverter.SingleToUInt32Bits(MathF.Max(distance, 0f));
            key = (queue << 40) | (0xFFFFFFFFu - d);
        }
        else
        {
            // instanced meshes after the near-first chunks of their material (bit 27), grouped by mesh to batch
            key = (queue << 48) | ((ulong)(uint)(material.SortId & 0xFFFFF) << 28) | (1UL << 27) | ((ulong)(uint)(mesh.SortId & 0x7FFFF) << 8) | (uint)(subMesh & 0xFF);
        }
        // field by field: a whole new struct is copied in with a block move
        ref Item it = ref items[itemCount];
        it.mesh = mesh;
        it.material = material;
        it.subMesh = subMesh;
        it.instanceStart = start;
        it.instanceCount = count;
        it.transparent = transparent;
        it.facing = facing;
        it.bounds = bounds;
        ref SortEntry e = ref sort[itemCount];
        e.key = key;
        e.distance = distance;
        e.item = itemCount;
        itemCount++;
    }

    /// <summary>Sorts the items and lays their instances out batch by batch.</summary>
    internal void Finish()
    {
        if (Transforms.Length < stagingCount)
        {
            Transforms = new Matrix4x4[stagingTransforms.Length];
            Colors = new Color[stagingTransforms.Length];
        }
        // transparent keys use a narrower queue field; order the two groups by queue first
        for (int i = 0; i < itemCount; i++)
            if (items[sort[i].item].transparent) sort[i].key |= 1UL << 63;
        sort.AsSpan(0, itemCount).Sort(ByKey);

        int outCount = 0;
        BatchCount = 0;
        for (int s = 0; s < itemCount; s++)
        {
            ref Item it = ref items[sort[s].item];
            bool merge = BatchCount > 0 && !it.transparent;
            if (merge)
            {
                ref DrawBatch last = ref batches[BatchCount - 1];
                merge = !last.Transparent && ReferenceEquals(last.Mesh, it.mesh) && ReferenceEquals(last.Material, it.material) && last.SubMesh == it.subMesh;
            }
            if (!merge)
            {
                if (BatchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
                batches[BatchCount++] = new DrawBatch
                {
                    Mesh = it.mesh,
                    Material = it.material,
                    SubMesh = it.subMesh,
                    Start = outCount,
                    Count = 0,
                    Transparent = it.transparent,
                    Facing = it.facing,
                    Bounds = it.bounds,
                };
            }
            // instances of one mesh are placed each their own way
            else batches[BatchCount - 1].Facing = Vector3.Zero;
            Array.Copy(stagingTransforms, it.instanceStart, Transforms, outCount, it.instanceCount);
            Array.Copy(stagingColors, it.instanceStart, Colors, outCount, it.instanceCount);
            outCount += it.instanceCount;
            batches[BatchCount - 1].Count += it.instanceCount;
        }
        InstanceCount = outCount;
    }
}

/// <summary>A camera's view volume, tested against bounding spheres (cheap, and never culls what is seen).</summary>
internal readonly struct Frustum
{
    private readonly Vector3 eye, right, up, forward;
    private readonly float near, far, tanX, tanY, invCosX, invCosY;
    private readonly bool ortho;
    private readonly float halfW, halfH;

    public Frustum(Camera c)
    {
        var t = c.Transform;
        eye = t.Position; right = t.Right; up = t.Up; forward = t.Forward;
        near = c.NearClipPlane; far = c.FarClipPlane;
        ortho = c.Orthographic;
        tanY = MathF.Tan(c.FieldOfView * 0.5f * Mathf.Deg2Rad);
        tanX = tanY * c.Aspect;
        // distance from a side plane grows by 1/cos of the half angle per unit off the axis
        invCosX = MathF.Sqrt(1f + tanX * tanX);
        invCosY = MathF.Sqrt(1f + tanY * tanY);
        halfH = c.OrthographicSize;
        halfW = halfH * c.Aspect;
    }

    public bool MayContain(in Matrix4x4 m, Bounds local)
    {
        Vector3 c = m.MultiplyPoint3x4(local.center);
        Vector3 e = local.extents;
        // radius of the transformed box's bounding sphere
        float r = (m.GetColumn3(0) * e.x).Magnitude + (m.GetColumn3(1) * e.y).Magnitude + (m.GetColumn3(2) * e.z).Magnitude;
        Vector3 d = c - eye;
        float z = Vector3.Dot(d, forward);
        if (z + r < near || z - r > far) return false;
        float x = MathF.Abs(Vector3.Dot(d, right)), y = MathF.Abs(Vector3.Dot(d, up));
        if (ortho) return x - r <= halfW && y - r <= halfH;
        return x - tanX * z <= r * invCosX && y - tanY * z <= r * invCosY;
    }
}

/// <summary>
/// The world's drawable things: cameras, renderers, lights and particle systems that are enabled on active
/// objects, and the screen size the host reports. Builds each camera's <see cref="DrawList"/>.
/// </summary>
public sealed class RenderWorld : WorldSystem
{
    internal readonly List<Camera> cameras = new();
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Light> lights = new();
    internal readonly List<ParticleSystem> particleSystems = new();
    private Mesh? particleQuad;
    private bool staticBatching = true;

    /// <summary>The window's renderer, given by the host through <see cref="World.Services"/> (null headless).</summary>
    public IRenderDevice? Device => World.Services.Get<IRenderDevice>();

    public static RenderWorld Of(World world) => world.GetOrAddSystem<RenderWorld>();

    /// <summary>
    /// The seconds that shaders read as _Time.x: the world's scaled clock, the one routines and tweens run on, so
    /// an effect that stamps <c>Time.Now</c> into a material lines up with what the shader shows.
    /// </summary>
    public float ShaderTime => World.Time.Now;

    /// <summary>Size of the window's drawing area in pixels (kept by the host; 1280 × 720 headless).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Renderers that keep still, merged into chunk meshes (see <see cref="StaticBatching"/>).</summary>
    public StaticBatches Batches { get; } = new();

    /// <summary>Whether still renderers are merged into chunk meshes; off draws every renderer on its own.</summary>
    public bool StaticBatching
    {
        get => staticBatching;
        set
        {
            if (staticBatching == value) return;
            staticBatching = value;
            if (!value) Batches.Clear();
        }
    }

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    /// <summary>The quad particles are drawn with (faces -Z, turned towards the camera per particle).</summary>
    public Mesh ParticleQuad => particleQuad ??= MeshBuilder.Quad();

    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].GameObject.CompareTag(Camera.MAIN_CAMERA_TAG)) return cameras[i];
            return null;
        }
    }

    #region Registration

    internal void Add(Renderer r) => Add(renderers, r, ref r.registryIndex);
    internal void Remove(Renderer r)
    {
        if (r is MeshRenderer mr) Batches.Forget(mr);
        Remove(renderers, r, ref r.registryIndex, static (x, i) => x.registryIndex = i);
    }
    internal void Add(Camera c) => Add(cameras, c, ref c.registryIndex);
    internal void Remove(Camera c) => Remove(cameras, c, ref c.registryIndex, static (x, i) => x.registryIndex = i);
    internal void Add(Light l) => Add(lights, l, ref l.registryIndex);
    internal void Remove(Light l) => Remove(lights, l, ref l.registryIndex, static (x, i) => x.registryIndex = i);
    internal void Add(ParticleSystem p) => Add(particleSystems, p, ref p.registryIndex);
    internal void Remove(ParticleSystem p) => Remove(particleSystems, p, ref p.registryIndex, static (x, i) => x.registryIndex = i);

    private static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0 && index < list.Count && ReferenceEquals(list[index], item)) return;
        index = list.Count;
        list.Add(item);
    }

    // swap with the last: order is not kept, draws are sorted anyway
    private static void Remove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex)
    {
        if (index < 0 || index >= list.Count || !ReferenceEquals(list[index], item)) { index = -1; return; }
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
        index = -1;
    }

    #endregion

    /// <summary>Enabled cameras by ascending depth (stable for equal depths); fills the given list.</summary>
    public void GetCamerasByDepth(List<Camera> into)
    {
        into.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int at = into.Count;
            while (at > 0 && (into[at - 1].Depth > c.Depth || (into[at - 1].Depth == c.Depth && into[at - 1].InstanceId > c.InstanceId))) at--;
            into.Insert(at, c);
        }
    }

    /// <summary>Meshes of one shape, drawn as one.</summary>
    internal MeshShapes Shapes { get; } = new();

    // shaders that may be merged into world-space chunks read no object-space position either
    private static bool WorldSpaceOnly(MeshRenderer r, int slots)
    {
        for (int s = 0; s < slots; s++)
            if (r.GetSharedMaterial(s) is { } m && !m.Shader.AllowsStaticBatching) return false;
        return true;
    }

    private int lastDrawFrame = -1;

    /// <summary>
    /// Whether a camera drew the renderer in the last frame drawn (true for merged renderers, and while no camera
    /// has drawn at all, as headless): effects that only show can skip their work for what nobody sees.
    /// </summary>
    public bool SawLastFrame(Renderer r) => lastDrawFrame < 0 || r.drawnFrame == lastDrawFrame || (r is MeshRenderer m && m.chunk is not null);

    /// <summary>Fills a draw list with what this camera sees.</summary>
    public void BuildDrawList(Camera camera, DrawList list)
    {
        list.Clear();
        int frame = World.Time.FrameCount;
        lastDrawFrame = frame;
        Vector3 eye = camera.Transform.Position;
        Vector3 forward = camera.Transform.Forward;
        var frustum = new Frustum(camera);
        if (staticBatching)
        {
            Batches.Update(renderers, World.Time.FrameCount);
            var chunks = Batches.Chunks;
            for (int c = 0; c < chunks.Count; c++)
            {
                var chunk = chunks[c];
                if (!camera.ShowsLayer(chunk.Layer)) continue;
                var parts = chunk.parts;
                for (int p = 0; p < parts.Count; p++)
                {
                    var part = parts[p];
                    Bounds b = part.mesh.Bounds;
                    if (!frustum.MayContain(Matrix4x4.Identity, b)) continue;
                    float distance = Vector3.Dot(b.center - eye, forward);
                    var groups = part.facing;
                    for (int g = 0; g < groups.Length; g++)
                        if (!StaticBatches.FacesAway(groups[g], b, eye, forward, camera.Orthographic))
                            list.AddNearFirst(part.mesh, part.material, g, distance, groups[g], part.groupBounds[g]);
                }
            }
        }
        int mask = camera.CullingMask;
        foreach (var renderer in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(renderers))
        {
            // most of a field is out of view: what the cull needs first, the rest once it passes
            if (renderer is not MeshRenderer r || r.chunk is not null) continue;
            if ((mask & r.layerBit) == 0) continue;
            var mesh = r.CurrentMesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            var t = r.ownTransform ?? r.Transform;
            Matrix4x4 m = t.LocalToWorldMatrix;
            Vector3 offset = r.DrawOffset;
            if (offset != Vector3.Zero)
            {
                m.m03 += offset.x;
                m.m13 += offset.y;
                m.m23 += offset.z;
            }
            if (!frustum.MayContain(m, mesh.Bounds)) continue;
            int slots = Math.Min(r.MaterialCount, mesh.SubMeshCount);
            if (slots == 0) continue;
            r.drawnFrame = frame;
            float distance = Vector3.Dot(new Vector3(m.m03, m.m13, m.m23) - eye, forward);
            // pieces of one shape draw as instances of one mesh, where the shaders work in world space alone
            var drawn = mesh;
            if (mesh.VertexCount <= MeshShapes.MAX_VERTICES && WorldSpaceOnly(r, slots))
            {
                drawn = Shapes.Of(mesh, out var centre);
                if (centre != Vector3.Zero) m *= Matrix4x4.TRS(centre, Quaternion.Identity, Vector3.One);
            }
            for (int s = 0; s < slots; s++)
            {
                var mat = r.GetSharedMaterial(s);
                if (mat is null || mesh.GetTriangles(s).Length == 0) continue;
                list.Add(drawn, mat, s, m, r.Tint, distance);
            }
        }

        Quaternion facing = camera.Transform.Rotation;
        for (int i = 0; i < particleSystems.Count; i++)
        {
            var ps = particleSystems[i];
            if (ps.ParticleCount == 0 || ps.material is null || !camera.ShowsLayer(ps.GameObject.Layer)) continue;
            var parts = ps.Particles;
            float distance = Vector3.Dot(ps.Transform.Position - eye, forward);
            list.AddMany(ParticleQuad, ps.material, parts.Length, distance, out var transforms, out var colors);
            for (int p = 0; p < parts.Length; p++)
            {
                float size = ps.SizeOf(parts[p]);
                transforms[p] = Matrix4x4.TRS(parts[p].position, facing, new Vector3(size, size, size));
                colors[p] = ps.ColorOf(parts[p]);
            }
        }
        list.Finish();
    }
}
