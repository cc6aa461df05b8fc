namespace Vornak.Engine;

/// <summary>
/// Triangle mesh data: positions, normals, UVs, vertex colours and one index list per submesh.
/// Front faces wind clockwise as seen from outside (left-handed convention).
/// </summary>
/// <remarks>
/// The arrays are held, not copied: after changing one in place call <see cref="MarkModified"/> so the
/// renderer uploads it again.
/// </remarks>
public sealed class Mesh
{
    private static int nextSortId;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private readonly List<int[]> subMeshes = new() { Array.Empty<int>() };

    public Mesh(string name = "Mesh") { Name = name; SortId = Interlocked.Increment(ref nextSortId) & 0xFFFFF; }

    public string Name { get; set; }

    /// <summary>Small id for draw ordering.</summary>
    internal int SortId { get; }

    /// <summary>Changes on every edit; the renderer compares it to what it uploaded.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; set; }

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); MarkModified(); } }
    public Vector3[] Normals { get => normals; set { normals = value ?? Array.Empty<Vector3>(); MarkModified(); } }
    public Vector2[] UV { get => uv; set { uv = value ?? Array.Empty<Vector2>(); MarkModified(); } }
    public Color[] Colors { get => colors; set { colors = value ?? Array.Empty<Color>(); MarkModified(); } }

    /// <summary>Indices of submesh 0.</summary>
    public int[] Triangles { get => subMeshes[0]; set => SetTriangles(value, 0); }

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one submesh");
            while (subMeshes.Count < value) subMeshes.Add(Array.Empty<int>());
            if (subMeshes.Count > value) subMeshes.RemoveRange(value, subMeshes.Count - value);
            MarkModified();
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    /// <summary>Sets a submesh's indices (three per triangle); grows the submesh count when needed.</summary>
    public void SetTriangles(int[] indices, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Index count must be a multiple of 3", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices", nameof(indices));
        if (subMesh >= subMeshes.Count) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = indices;
        MarkModified();
    }

    /// <summary>Total index count over all submeshes.</summary>
    public int IndexCount
    {
        get
        {
            int n = 0;
            foreach (var s in subMeshes) n += s.Length;
            return n;
        }
    }

    public void MarkModified() => Version++;

    // what the renderer asks of every flat draw, worked out once per version of the mesh
    private int faceFlagsVersion = -1;
    private bool flat, flatColors;

    /// <summary>
    /// Whether every triangle's three vertices share one normal (flat shading). Lighting from a directional
    /// light is then constant over each triangle, so the renderer may light such meshes per vertex.
    /// </summary>
    public bool IsFlatShaded
    {
        get
        {
            UpdateFaceFlags();
            return flat;
        }
    }

    /// <summary>Whether each triangle's three vertices share one colour (or the mesh has none): colour is then one value per face.</summary>
    public bool HasFlatColors
    {
        get
        {
            UpdateFaceFlags();
            return flatColors;
        }
    }

    private void UpdateFaceFlags()
    {
        if (faceFlagsVersion == Version) return;
        faceFlagsVersion = Version;
        flat = ComputeFlat();
        flatColors = ComputeFlatColors();
    }

    private bool ComputeFlatColors()
    {
        if (colors.Length == 0) return true;
        if (colors.Length != vertices.Length) return false;
        foreach (var tris in subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Color a = colors[tris[i]];
                if (a != colors[tris[i + 1]] || a != colors[tris[i + 2]]) return false;
            }
        return true;
    }

    private bool ComputeFlat()
    {
        if (normals.Length != vertices.Length || vertices.Length == 0) return false;
        foreach (var tris in subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = normals[tris[i]];
                if (a != normals[tris[i + 1]] || a != normals[tris[i + 2]]) return false;
            }
        return true;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Area-weighted smooth normals; shared vertices get the average of their faces.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = vertices[tris[i]], b = vertices[tris[i + 1]], c = vertices[tris[i + 2]];
                // clockwise front faces: (b - a) x (c - a) points out in a left-handed frame
                Vector3 face = Vector3.Cross(b - a, c - a);
                n[tris[i]] += face; n[tris[i + 1]] += face; n[tris[i + 2]] += face;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized;
        Normals = n;
    }

    /// <summary>A deep copy.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            colors = (Color[])colors.Clone(),
            Bounds = Bounds,
        };
        m.subMeshes.Clear();
        foreach (var s in subMeshes) m.subMeshes.Add((int[])s.Clone());
        return m;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {IndexCount / 3} triangles)";
}
