namespace Vornak.Engine;

/// <summary>
/// Mesh renderers that have kept still for a few frames, merged per world cell and layer into world-space
/// meshes (tint baked into the vertex colours), one per material. A software rasteriser pays per instance,
/// so a floor of tiles drawn as a handful of meshes is far cheaper than the same tiles instanced. A renderer
/// whose transform, mesh, tint, material slots or layer change leaves its chunk the same frame (the chunk is
/// rebuilt without it) and draws on its own until it settles again; disabled renderers leave at once.
/// Materials are not copied: a change to a shared material shows on every merged renderer using it.
/// </summary>
public sealed class StaticBatches
{
    /// <summary>Edge of a chunk's cell in world units.</summary>
    public const float CELL_SIZE = 8f;

    /// <summary>Meshes larger than this draw on their own (merging them gains nothing and rebuilds cost).</summary>
    public const int MAX_MESH_VERTICES = 4096;

    // indices are 16-bit on the GPU side
    internal const int MAX_PART_VERTICES = ushort.MaxValue;

    private readonly Dictionary<ChunkKey, StaticChunk> chunks = new();
    private readonly List<StaticChunk> chunkList = new();
    private readonly List<Material> groupMaterials = new();
    private readonly List<int> groupVertices = new();

    /// <summary>
    /// Parts of at most this many triangles (a tile's marks) stay one draw of no one facing: a draw call costs a
    /// software rasteriser more than the few back faces it then culls itself.
    /// </summary>
    public int WholePartTriangles { get; set; } = 256;

    /// <summary>Frames a renderer must stay unchanged before it is merged.</summary>
    public int SettleFrames { get; set; } = 8;

    /// <summary>Chunks that currently hold renderers.</summary>
    public int ChunkCount => chunkList.Count;

    /// <summary>Chunk rebuilds so far (lets tests and tools see that a change reached the merged meshes).</summary>
    public int Rebuilds { get; private set; }

    internal IReadOnlyList<StaticChunk> Chunks => chunkList;

    /// <summary>
    /// Brings the chunks up to date with the renderers: changed ones leave, settled ones join, touched chunks
    /// rebuild. Cheap when nothing changed (a few comparisons per renderer).
    /// </summary>
    internal void Update(List<Renderer> renderers, int frame)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r) continue;
            // never merged (floating tiles, most of a field): nothing of theirs to watch
            if (!r.MayBatchStatically)
            {
                if (r.chunk is not null) Leave(r);
                r.seenTransformVersion = -1;
                continue;
            }
            var mesh = r.CurrentMesh;
            int tv = r.Transform.Version, mv = mesh?.Version ?? -1, layer = r.GameObject.Layer;
            if (tv != r.seenTransformVersion || !ReferenceEquals(mesh, r.seenMesh) || mv != r.seenMeshVersion
                || r.drawStamp != r.seenStamp || layer != r.seenLayer)
            {
                r.seenTransformVersion = tv;
                r.seenMesh = mesh;
                r.seenMeshVersion = mv;
                r.seenStamp = r.drawStamp;
                r.seenLayer = layer;
                r.quietSince = frame;
                if (r.chunk is not null) Leave(r);
                continue;
            }
            if (r.chunk is null && frame - r.quietSince >= SettleFrames && CanMerge(r, mesh)) Join(r, layer);
        }

        for (int c = chunkList.Count - 1; c >= 0; c--)
        {
            var chunk = chunkList[c];
            // a material turned transparent or given another shader: its renderers go back to drawing alone
            for (int p = 0; p < chunk.parts.Count; p++)
                if (!CanMerge(chunk.parts[p].material))
                    for (int m = chunk.members.Count - 1; m >= 0; m--)
                        if (UsesMaterial(chunk.members[m], chunk.parts[p].material))
                        {
                            var r = chunk.members[m];
                            Leave(r);
                            r.quietSince = frame;
                        }
            if (!chunk.dirty) continue;
            if (chunk.members.Count == 0)
            {
                chunks.Remove(chunk.key);
                chunkList[c] = chunkList[^1];
                chunkList.RemoveAt(chunkList.Count - 1);
                chunk.parts.Clear();
                continue;
            }
            Rebuild(chunk);
        }
    }

    /// <summary>Takes a renderer out of its chunk (it was disabled or destroyed).</summary>
    internal void Forget(MeshRenderer r)
    {
        if (r.chunk is not null) Leave(r);
        // drawn on its own again, and not merged until it has settled
        r.seenTransformVersion = -1;
    }

    /// <summary>Empties every chunk; every renderer draws on its own until it settles again.</summary>
    public void Clear()
    {
        foreach (var c in chunkList)
        {
            foreach (var r in c.members)
            {
                r.chunk = null;
                r.chunkIndex = -1;
                r.seenTransformVersion = -1;
            }
            c.members.Clear();
            c.parts.Clear();
        }
        chunkList.Clear();
        chunks.Clear();
    }

    private static bool UsesMaterial(MeshRenderer r, Material m)
    {
        for (int s = 0; s < r.MaterialCount; s++)
            if (ReferenceEquals(r.GetSharedMaterial(s), m)) return true;
        return false;
    }

    internal static bool CanMerge(Material m) => !m.IsTransparent && m.Shader.AllowsStaticBatching;

    private static bool CanMerge(MeshRenderer r, Mesh? mesh)
    {
        if (!r.MayBatchStatically || r.DrawOffset != Vector3.Zero || mesh is null || mesh.VertexCount == 0 || mesh.VertexCount > MAX_MESH_VERTICES) return false;
        // vertex colours are bytes: a tint outside 0..1 (a glow) must stay a float instance colour
        Color t = r.Tint;
        if (t.r < 0f || t.r > 1f || t.g < 0f || t.g > 1f || t.b < 0f || t.b > 1f || t.a < 0f || t.a > 1f) return false;
        int slots = Math.Min(r.MaterialCount, mesh.SubMeshCount);
        if (slots == 0) return false;
        bool any = false;
        for (int s = 0; s < slots; s++)
        {
            var m = r.GetSharedMaterial(s);
            if (m is null) continue;
            if (!CanMerge(m)) return false;
            any = true;
        }
        return any;
    }

    private void Join(MeshRenderer r, int layer)
    {
        Vector3 p = r.Transform.Position;
        var key = new ChunkKey(Cell(p.x), Cell(p.y), Cell(p.z), layer);
        if (!chunks.TryGetValue(key, out var chunk))
        {
            chunk = new StaticChunk(key);
            chunks.Add(key, chunk);
            chunkList.Add(chunk);
        }
        r.chunk = chunk;
        r.chunkIndex = chunk.members.Count;
        chunk.members.Add(r);
        chunk.dirty = true;
    }

    private static void Leave(MeshRenderer r)
    {
        if (r.chunk is not { } chunk) return;
        var list = chunk.members;
        int i = r.chunkIndex, last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            list[i].chunkIndex = i;
        }
        list.RemoveAt(last);
        chunk.dirty = true;
        r.chunk = null;
        r.chunkIndex = -1;
    }

    // cells start half a unit off the grid, between tiles: a tile's marks, which straddle its centre, share its
    // chunk (a tile at the origin would otherwise be drawn in four)
    private static int Cell(float v) => (int)MathF.Floor((v + 0.5f) / CELL_SIZE);

    private void Rebuild(StaticChunk chunk)
    {
        chunk.dirty = false;
        Rebuilds++;
        // vertex totals per material; a member adds its whole mesh to each material it draws with
        groupMaterials.Clear();
        groupVertices.Clear();
        foreach (var r in chunk.members)
        {
            if (r.CurrentMesh is not { } mesh) continue;
            int slots = Math.Min(r.MaterialCount, mesh.SubMeshCount);
            for (int s = 0; s < slots; s++)
            {
                var m = r.GetSharedMaterial(s);
                if (m is null || mesh.GetTriangles(s).Length == 0) continue;
                int g = groupMaterials.IndexOf(m);
                if (g < 0) { g = groupMaterials.Count; groupMaterials.Add(m); groupVertices.Add(0); }
                groupVertices[g] += mesh.VertexCount;
            }
        }

        var oldParts = chunk.spareMeshes;
        oldParts.Clear();
        foreach (var part in chunk.parts) oldParts.Add(part.mesh);
        chunk.parts.Clear();
        for (int g = 0; g < groupMaterials.Count; g++) BuildGroup(chunk, groupMaterials[g], oldParts, WholePartTriangles);
        oldParts.Clear();
    }

    // one material's share of a chunk, cut into meshes of at most MAX_PART_VERTICES vertices
    private static void BuildGroup(StaticChunk chunk, Material material, List<Mesh> spare, int wholePartTriangles)
    {
        int member = 0;
        var members = chunk.members;
        while (member < members.Count)
        {
            // how many members fit in this part
            int vertexCount = 0, indexCount = 0, end = member;
            for (; end < members.Count; end++)
            {
                if (members[end].CurrentMesh is not { } mesh) continue;
                int tris = TrianglesWith(members[end], mesh, material);
                if (tris == 0) continue;
                if (vertexCount + mesh.VertexCount > MAX_PART_VERTICES) break;
                vertexCount += mesh.VertexCount;
                indexCount += tris;
            }
            if (vertexCount == 0) break;

            var pos = new Vector3[vertexCount];
            var nor = new Vector3[vertexCount];
            var uv = new Vector2[vertexCount];
            var col = new Color[vertexCount];
            var idx = new int[indexCount];
            int vo = 0, io = 0;
            for (int k = member; k < end; k++)
            {
                var r = members[k];
                if (r.CurrentMesh is not { } mesh || TrianglesWith(r, mesh, material) == 0) continue;
                Append(r, mesh, material, pos, nor, uv, col, idx, ref vo, ref io);
            }

            Mesh part;
            if (spare.Count > 0) { part = spare[^1]; spare.RemoveAt(spare.Count - 1); }
            else part = new Mesh("Static chunk");
            var facing = SplitByFacing(part, pos, nor, uv, col, idx, wholePartTriangles, out var groupBounds);
            part.RecalculateBounds();
            chunk.parts.Add(new StaticChunk.Part { mesh = part, material = material, facing = facing, groupBounds = groupBounds });
            member = end;
        }
    }

    /// <summary>Most facing groups a part is split into; triangles beyond them go to a last, never skipped, submesh.</summary>
    internal const int MAX_FACING_GROUPS = 32;

    // how far a triangle's normal may be from its group's rounded one (half a step on each axis: 0.0034)
    internal const float FACING_TOLERANCE = 0.004f;
    private const float FACING_STEP = 1f / 256f;

    /// <summary>
    /// Sorts a part's triangles into submeshes by the way they face (their winding normal, rounded), so a
    /// camera can skip whole submeshes that the back-face cull would drop anyway: the bottoms of a floor seen
    /// from above never reach the rasteriser. Returns each submesh's normal; zero for the last, mixed one.
    /// </summary>
    private static Vector3[] SplitByFacing(Mesh part, Vector3[] pos, Vector3[] nor, Vector2[] uv, Color[] col, int[] idx, int wholePartTriangles, out Bounds[] groupBounds)
    {
        int tris = idx.Length / 3;
        var group = new int[tris];
        var keys = new List<(int x, int y, int z)>();
        int misc = -1;
        bool whole = tris <= wholePartTriangles;
        for (int t = 0; t < tris && whole; t++) group[t] = -1;
        if (whole) misc = 0;
        for (int t = 0; t < tris && !whole; t++)
        {
            Vector3 a = pos[idx[t * 3]], b = pos[idx[t * 3 + 1]], c = pos[idx[t * 3 + 2]];
            // clockwise front faces: (b - a) x (c - a) points out, as in Mesh.RecalculateNormals
            Vector3 n = Vector3.Cross(b - a, c - a);
            float len = n.Magnitude;
            int g = -1;
            if (len > 1e-12f && float.IsFinite(len))
            {
                n /= len;
                var key = ((int)MathF.Round(n.x / FACING_STEP), (int)MathF.Round(n.y / FACING_STEP), (int)MathF.Round(n.z / FACING_STEP));
                g = keys.IndexOf(key);
                if (g < 0 && keys.Count < MAX_FACING_GROUPS) { g = keys.Count; keys.Add(key); }
            }
            group[t] = g;
            if (g < 0) misc = 0;
        }
        int groups = keys.Count + (misc >= 0 ? 1 : 0);
        if (groups == 0) groups = 1;
        var counts = new int[groups];
        for (int t = 0; t < tris; t++)
        {
            if (group[t] < 0) group[t] = keys.Count;
            counts[group[t]]++;
        }
        var lists = new int[groups][];
        for (int g = 0; g < groups; g++) lists[g] = new int[counts[g] * 3];
        Array.Clear(counts);
        for (int t = 0; t < tris; t++)
        {
            int g = group[t], o = counts[g]++ * 3;
            lists[g][o] = idx[t * 3]; lists[g][o + 1] = idx[t * 3 + 1]; lists[g][o + 2] = idx[t * 3 + 2];
        }
        // vertices in group order too: the rasteriser shades the whole index range of a draw, so a skipped
        // group must not sit between the vertices of drawn ones
        var remap = new int[pos.Length];
        Array.Fill(remap, -1);
        int next = 0;
        for (int g = 0; g < groups; g++)
        {
            var l = lists[g];
            for (int i = 0; i < l.Length; i++)
            {
                int v = l[i];
                if (remap[v] < 0) remap[v] = next++;
                l[i] = remap[v];
            }
        }
        var p2 = new Vector3[next];
        var n2 = new Vector3[next];
        var u2 = new Vector2[next];
        var c2 = new Color[next];
        for (int v = 0; v < remap.Length; v++)
        {
            int to = remap[v];
            if (to < 0) continue;
            p2[to] = pos[v]; n2[to] = nor[v]; u2[to] = uv[v]; c2[to] = col[v];
        }
        part.Vertices = p2;
        part.Normals = n2;
        part.UV = u2;
        part.Colors = c2;
        part.SubMeshCount = groups;
        var normals = new Vector3[groups];
        groupBounds = new Bounds[groups];
        for (int g = 0; g < groups; g++)
        {
            groupBounds[g] = BoundsOf(p2, lists[g]);
            part.SetTriangles(lists[g], g);
            if (g < keys.Count) normals[g] = new Vector3(keys[g].x * FACING_STEP, keys[g].y * FACING_STEP, keys[g].z * FACING_STEP);
        }
        return normals;
    }

    private static Bounds BoundsOf(Vector3[] positions, int[] indices)
    {
        if (indices.Length == 0) return default;
        Vector3 min = positions[indices[0]], max = min;
        for (int i = 1; i < indices.Length; i++)
        {
            Vector3 p = positions[indices[i]];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>
    /// Whether every triangle of a facing group inside <paramref name="bounds"/> turns its back on the camera,
    /// allowing for the rounding of the group's normal. Zero normals (the mixed group) always draw.
    /// </summary>
    internal static bool FacesAway(Vector3 normal, Bounds bounds, Vector3 eye, Vector3 forward, bool orthographic)
    {
        if (normal == Vector3.Zero) return false;
        if (orthographic) return Vector3.Dot(normal, -forward) + FACING_TOLERANCE < 0f;
        Vector3 e = bounds.extents;
        Vector3 d = eye - bounds.center;
        // largest dot(n, eye - p) over the box, plus what the normal's rounding could add at that distance
        float most = Vector3.Dot(normal, d) + MathF.Abs(normal.x) * e.x + MathF.Abs(normal.y) * e.y + MathF.Abs(normal.z) * e.z;
        return most + FACING_TOLERANCE * (d.Magnitude + e.Magnitude) < 0f;
    }

    private static int TrianglesWith(MeshRenderer r, Mesh mesh, Material material)
    {
        int n = 0, slots = Math.Min(r.MaterialCount, mesh.SubMeshCount);
        for (int s = 0; s < slots; s++)
            if (ReferenceEquals(r.GetSharedMaterial(s), material)) n += mesh.GetTriangles(s).Length;
        return n;
    }

    private static void Append(MeshRenderer r, Mesh mesh, Material material, Vector3[] pos, Vector3[] nor, Vector2[] uv, Color[] col, int[] idx, ref int vo, ref int io)
    {
        Matrix4x4 m = r.Transform.LocalToWorldMatrix;
        // normals go through the cofactor matrix (the inverse transpose up to a positive scale once the sign is fixed)
        Vector3 c0 = m.GetColumn3(0), c1 = m.GetColumn3(1), c2 = m.GetColumn3(2);
        Vector3 n0 = Vector3.Cross(c1, c2), n1 = Vector3.Cross(c2, c0), n2 = Vector3.Cross(c0, c1);
        // a mirroring transform turns the winding over and the cofactor normals inside out; undo both
        bool mirrored = Vector3.Dot(c0, n0) < 0f;
        if (mirrored) { n0 = -n0; n1 = -n1; n2 = -n2; }
        var v = mesh.Vertices;
        var ns = mesh.Normals;
        var us = mesh.UV;
        var cs = mesh.Colors;
        Color tint = r.Tint;
        int n = v.Length;
        for (int i = 0; i < n; i++)
        {
            pos[vo + i] = m.MultiplyPoint3x4(v[i]);
            Vector3 a = i < ns.Length ? ns[i] : Vector3.Up;
            nor[vo + i] = (n0 * a.x + n1 * a.y + n2 * a.z).Normalized;
            uv[vo + i] = i < us.Length ? us[i] : Vector2.Zero;
            Color c = i < cs.Length ? cs[i] : Color.White;
            col[vo + i] = new Color(Math.Clamp(c.r, 0f, 1f) * tint.r, Math.Clamp(c.g, 0f, 1f) * tint.g, Math.Clamp(c.b, 0f, 1f) * tint.b, Math.Clamp(c.a, 0f, 1f) * tint.a);
        }
        int slots = Math.Min(r.MaterialCount, mesh.SubMeshCount);
        for (int s = 0; s < slots; s++)
        {
            if (!ReferenceEquals(r.GetSharedMaterial(s), material)) continue;
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                idx[io++] = tris[i] + vo;
                if (mirrored) { idx[io++] = tris[i + 2] + vo; idx[io++] = tris[i + 1] + vo; }
                else { idx[io++] = tris[i + 1] + vo; idx[io++] = tris[i + 2] + vo; }
            }
        }
        vo += n;
    }
}

internal readonly struct ChunkKey : IEquatable<ChunkKey>
{
    public readonly int x, y, z, layer;
    public ChunkKey(int x, int y, int z, int layer) { this.x = x; this.y = y; this.z = z; this.layer = layer; }
    public bool Equals(ChunkKey o) => x == o.x && y == o.y && z == o.z && layer == o.layer;
    public override bool Equals(object? obj) => obj is ChunkKey k && Equals(k);
    public override int GetHashCode() => HashCode.Combine(x, y, z, layer);
}

/// <summary>One cell's merged renderers of one layer, and the meshes built from them.</summary>
internal sealed class StaticChunk
{
    internal struct Part
    {
        public Mesh mesh;
        public Material material;
        // per submesh: the way its triangles face (zero: mixed), and where they lie
        public Vector3[] facing;
        public Bounds[] groupBounds;
    }

    public readonly ChunkKey key;
    public readonly List<MeshRenderer> members = new();
    public readonly List<Part> parts = new();
    public readonly List<Mesh> spareMeshes = new();
    public bool dirty;

    public StaticChunk(ChunkKey key) => this.key = key;

    public int Layer => key.layer;
}
