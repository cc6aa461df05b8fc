namespace Vornak.Engine.Raylib;

/// <summary>
/// Instanced batches without the faces every instance turns away from the camera: a field of tiles seen from
/// above and behind never shows a bottom or a back, and a software rasteriser shades every vertex it is given
/// before it culls. The faces left out are ones the back-face cull would drop anyway, so the picture is the same.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Fewest instances for which a batch is checked (a few draw as they are).</summary>
    internal const int TRIM_MIN_INSTANCES = 8;

    /// <summary>Largest mesh checked; its faces must fall in at most <see cref="TRIM_MAX_FACES"/> planes.</summary>
    internal const int TRIM_MAX_VERTICES = 64;
    internal const int TRIM_MAX_FACES = 8;

    /// <summary>Whether instanced batches leave out the faces every instance turns away (off: drawn whole, for comparing).</summary>
    internal bool TrimBackFaces { get; set; } = true;

    /// <summary>Batches of the last frame drawn without some of their faces.</summary>
    internal int TrimmedDraws { get; private set; }

    // a small mesh's triangles by the plane they lie in: the winding normal and a point of each plane
    private sealed class Faces
    {
        public int version;
        public int lastUsedFrame;
        public int subMesh;
        public int count;
        public Vector3[] normals = Array.Empty<Vector3>();
        public Vector3[] points = Array.Empty<Vector3>();
        public int[] faceOfTriangle = Array.Empty<int>();
        public readonly Dictionary<int, Mesh> trimmed = new();
    }

    private readonly Dictionary<(Mesh, int), Faces?> facesOf = new();

    /// <summary>The mesh to draw a batch with: <paramref name="mesh"/> itself, or a copy without the faces all its instances turn away.</summary>
    private Mesh Trimmed(in DrawBatch b, Vector3 eye, out int subMesh)
    {
        subMesh = b.SubMesh;
        if (!TrimBackFaces || b.Count < TRIM_MIN_INSTANCES || b.Facing != Vector3.Zero || b.Mesh.VertexCount > TRIM_MAX_VERTICES) return b.Mesh;
        var faces = FacesOf(b.Mesh, b.SubMesh);
        if (faces is null) return b.Mesh;
        faces.lastUsedFrame = frame;

        // a face stays when any instance may show it
        int keep = 0, all = (1 << faces.count) - 1;
        var transforms = drawList.Transforms;
        for (int k = b.Start; k < b.Start + b.Count && keep != all; k++)
        {
            ref readonly Matrix4x4 m = ref transforms[k];
            Vector3 c0 = m.GetColumn3(0), c1 = m.GetColumn3(1), c2 = m.GetColumn3(2);
            Vector3 n0 = Vector3.Cross(c1, c2), n1 = Vector3.Cross(c2, c0), n2 = Vector3.Cross(c0, c1);
            for (int f = 0; f < faces.count; f++)
            {
                if ((keep & (1 << f)) != 0) continue;
                Vector3 n = faces.normals[f];
                // winding normals go through the cofactor matrix, mirrored instances included
                Vector3 wn = n0 * n.x + n1 * n.y + n2 * n.z;
                Vector3 toEye = eye - m.MultiplyPoint3x4(faces.points[f]);
                // only what is clearly turned away is left out
                if (Vector3.Dot(wn, toEye) > -1e-4f * wn.Magnitude * toEye.Magnitude) keep |= 1 << f;
            }
        }
        if (keep == all) return b.Mesh;
        TrimmedDraws++;
        if (!faces.trimmed.TryGetValue(keep, out var mesh)) faces.trimmed.Add(keep, mesh = Cut(b.Mesh, faces, keep));
        subMesh = 0;
        return mesh;
    }

    // the faces of meshes nobody drew for a while go, as the meshes do (removing while walking a dictionary is allowed)
    private void ForgetFaces()
    {
        foreach (var (key, faces) in facesOf)
            if (faces is null ? !meshes.ContainsKey(key.Item1) : frame - faces.lastUsedFrame > 1024) facesOf.Remove(key);
    }

    private Faces? FacesOf(Mesh mesh, int subMesh)
    {
        if (facesOf.TryGetValue((mesh, subMesh), out var faces) && (faces is null || faces.version == mesh.Version))
            return faces;
        faces = Group(mesh, subMesh);
        facesOf[(mesh, subMesh)] = faces;
        return faces;
    }

    // null when the triangles lie in more planes than are worth checking
    private static Faces? Group(Mesh mesh, int subMesh)
    {
        var v = mesh.Vertices;
        var tris = mesh.GetTriangles(subMesh);
        var faces = new Faces { version = mesh.Version, subMesh = subMesh, faceOfTriangle = new int[tris.Length / 3] };
        var normals = new List<Vector3>();
        var points = new List<Vector3>();
        for (int t = 0; t < tris.Length / 3; t++)
        {
            Vector3 a = v[tris[t * 3]], b = v[tris[t * 3 + 1]], c = v[tris[t * 3 + 2]];
            // clockwise front faces: (b - a) x (c - a) points out, as in Mesh.RecalculateNormals
            Vector3 n = Vector3.Cross(b - a, c - a);
            float len = n.Magnitude;
            if (!(len > 1e-12f) || !float.IsFinite(len)) return null;
            n /= len;
            int f = -1;
            for (int i = 0; i < normals.Count && f < 0; i++)
                if (Vector3.Dot(normals[i], n) > 0.9999f && MathF.Abs(Vector3.Dot(normals[i], a - points[i])) < 1e-5f) f = i;
            if (f < 0)
            {
                if (normals.Count == TRIM_MAX_FACES) return null;
                f = normals.Count;
                normals.Add(n);
                points.Add(a);
            }
            faces.faceOfTriangle[t] = f;
        }
        faces.count = normals.Count;
        faces.normals = normals.ToArray();
        faces.points = points.ToArray();
        return faces.count > 1 ? faces : null;
    }

    // the mesh with only the kept faces' triangles, and only the vertices they use (a rasteriser may shade every
    // vertex in a draw's range)
    private static Mesh Cut(Mesh mesh, Faces faces, int keep)
    {
        var tris = mesh.GetTriangles(faces.subMesh);
        var remap = new int[mesh.VertexCount];
        Array.Fill(remap, -1);
        var indices = new List<int>();
        var used = new List<int>();
        for (int t = 0; t < tris.Length / 3; t++)
        {
            if ((keep & (1 << faces.faceOfTriangle[t])) == 0) continue;
            for (int i = 0; i < 3; i++)
            {
                int old = tris[t * 3 + i];
                if (remap[old] < 0) { remap[old] = used.Count; used.Add(old); }
                indices.Add(remap[old]);
            }
        }
        var v = mesh.Vertices;
        var ns = mesh.Normals;
        var us = mesh.UV;
        var cs = mesh.Colors;
        var cut = new Mesh(mesh.Name + " (facing part)")
        {
            Vertices = used.Select(i => v[i]).ToArray(),
            Normals = ns.Length == v.Length ? used.Select(i => ns[i]).ToArray() : Array.Empty<Vector3>(),
            UV = us.Length == v.Length ? used.Select(i => us[i]).ToArray() : Array.Empty<Vector2>(),
            Colors = cs.Length == v.Length ? used.Select(i => cs[i]).ToArray() : Array.Empty<Color>(),
        };
        cut.SetTriangles(indices.ToArray(), 0);
        cut.Bounds = mesh.Bounds;
        return cut;
    }
}
