using System.Runtime.CompilerServices;

namespace Vornak.Engine;

/// <summary>
/// Small meshes that are one shape moved, such as the cells of a model cut into equal pieces (each cell carries
/// its own offset, so that a piece in place sits at its parent's origin): they draw as instances of one centred
/// copy, placed by their transform and offset, so a burst of pieces is one instanced draw instead of one per
/// piece. A software rasteriser pays for every draw call. The shared copies are the class's own and never
/// change; a mesh that changes is looked up again.
/// </summary>
internal sealed class MeshShapes
{
    /// <summary>Larger meshes draw as they are: comparing them costs more than their draws.</summary>
    public const int MAX_VERTICES = 64;

    /// <summary>Shapes kept at most; meshes of further shapes draw as they are.</summary>
    public const int MAX_SHAPES = 4096;

    // positions, normals and UVs closer than this are one shape (the cells' offsets round their corners apart
    // by a few units in the last place)
    private const float TOLERANCE = 1e-5f;

    private sealed class Entry
    {
        public int version = -1;
        public Mesh shape = null!;
        public Vector3 offset;
    }

    private readonly ConditionalWeakTable<Mesh, Entry> byMesh = new();
    private readonly Dictionary<long, List<Mesh>> shapes = new();
    private int shapeCount;

    /// <summary>The mesh to draw in place of <paramref name="mesh"/>, and where it sits in the mesh's space; the mesh itself at zero when it shares no shape.</summary>
    public Mesh Of(Mesh mesh, out Vector3 offset)
    {
        offset = Vector3.Zero;
        if (mesh.VertexCount > MAX_VERTICES) return mesh;
        var entry = byMesh.GetOrCreateValue(mesh);
        if (entry.version != mesh.Version)
        {
            entry.version = mesh.Version;
            entry.offset = mesh.Bounds.center;
            // a mesh about its own origin draws as it is: only pieces that carry an offset share
            entry.shape = Near(entry.offset, Vector3.Zero) ? mesh : Find(mesh, entry.offset);
            if (ReferenceEquals(entry.shape, mesh)) entry.offset = Vector3.Zero;
        }
        offset = entry.offset;
        return entry.shape;
    }

    private Mesh Find(Mesh mesh, Vector3 centre)
    {
        long key = Key(mesh, centre);
        if (!shapes.TryGetValue(key, out var list))
        {
            if (shapeCount >= MAX_SHAPES) return mesh;
            shapes.Add(key, list = new List<Mesh>(1));
        }
        foreach (var shape in list)
            if (Same(shape, mesh, centre)) return shape;
        if (shapeCount >= MAX_SHAPES) return mesh;
        var made = Centred(mesh, centre);
        list.Add(made);
        shapeCount++;
        return made;
    }

    // what a shape's meshes have in common, coarse enough that rounding stays inside one key
    private static long Key(Mesh mesh, Vector3 centre)
    {
        var h = new HashCode();
        h.Add(mesh.VertexCount);
        h.Add(mesh.SubMeshCount);
        h.Add(mesh.Normals.Length);
        h.Add(mesh.UV.Length);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            h.Add(tris.Length);
            for (int i = 0; i < tris.Length; i++) h.Add(tris[i]);
        }
        var size = mesh.Bounds.Size;
        h.Add(MathF.Round(size.x * 1000f));
        h.Add(MathF.Round(size.y * 1000f));
        h.Add(MathF.Round(size.z * 1000f));
        return h.ToHashCode();
    }

    private static bool Same(Mesh shape, Mesh mesh, Vector3 centre)
    {
        if (shape.VertexCount != mesh.VertexCount || shape.SubMeshCount != mesh.SubMeshCount) return false;
        if (shape.Normals.Length != mesh.Normals.Length || shape.UV.Length != mesh.UV.Length || shape.Colors.Length != mesh.Colors.Length) return false;
        for (int s = 0; s < mesh.SubMeshCount; s++)
            if (!shape.GetTriangles(s).AsSpan().SequenceEqual(mesh.GetTriangles(s))) return false;
        var a = shape.Vertices;
        var b = mesh.Vertices;
        for (int i = 0; i < a.Length; i++)
            if (!Near(a[i], b[i] - centre)) return false;
        var na = shape.Normals;
        var nb = mesh.Normals;
        for (int i = 0; i < na.Length; i++)
            if (!Near(na[i], nb[i])) return false;
        var ua = shape.UV;
        var ub = mesh.UV;
        for (int i = 0; i < ua.Length; i++)
            if (MathF.Abs(ua[i].x - ub[i].x) > TOLERANCE || MathF.Abs(ua[i].y - ub[i].y) > TOLERANCE) return false;
        return shape.Colors.AsSpan().SequenceEqual(mesh.Colors);
    }

    private static bool Near(Vector3 a, Vector3 b) =>
        MathF.Abs(a.x - b.x) <= TOLERANCE && MathF.Abs(a.y - b.y) <= TOLERANCE && MathF.Abs(a.z - b.z) <= TOLERANCE;

    private static Mesh Centred(Mesh mesh, Vector3 centre)
    {
        var v = new Vector3[mesh.VertexCount];
        for (int i = 0; i < v.Length; i++) v[i] = mesh.Vertices[i] - centre;
        var copy = new Mesh(mesh.Name + " (shape)")
        {
            Vertices = v,
            Normals = (Vector3[])mesh.Normals.Clone(),
            UV = (Vector2[])mesh.UV.Clone(),
            Colors = (Color[])mesh.Colors.Clone(),
            SubMeshCount = mesh.SubMeshCount,
        };
        for (int s = 0; s < mesh.SubMeshCount; s++) copy.SetTriangles((int[])mesh.GetTriangles(s).Clone(), s);
        copy.RecalculateBounds();
        return copy;
    }
}
