/*
 * Builds meshes by filling lists of vertices and indices and copying them into a new mesh; nothing
 * is kept between calls. GridBox and Ring pass each quad to AddQuad, which settles the winding
 * from an outward normal, while Crystal settles it in its own local function. Merge joins finished
 * meshes, so it can take the results of the others. These four assign the vertices before the
 * triangles and recalculate the bounds last. EdgeBars instead yields separate boxes from
 * MeshBuilder, each made only when the caller's enumeration reaches it.
 */
using Vornak.Engine;

namespace Vornak.Content;

/// <summary>The meshes of the skins and effects, built in code.</summary>
internal static class ProceduralMeshes
{
    /// <summary>One part of a merged mesh: a mesh moved by an offset, coloured per vertex, in a submesh.</summary>
    public readonly record struct Piece(Mesh mesh, Vector3 offset, Color color, int subMesh = 0);

    /// <summary>The pieces in one mesh; each piece's vertices take its colour (the shaders multiply it in).</summary>
    public static Mesh Merge(string name, params Piece[] pieces)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        // The highest submesh asked for decides the count, so pieces in 0 and 2 give three
        // submeshes with 1 left empty. Max throws on an empty sequence, hence the separate case:
        // no pieces still give one empty submesh.
        int subs = pieces.Length == 0 ? 1 : pieces.Max(p => p.subMesh) + 1;
        var tris = new List<int>[subs];
        for (int i = 0; i < subs; i++) tris[i] = new List<int>();
        foreach (var p in pieces)
        {
            // Each piece's indices count from its own first vertex, so they are shifted by the
            // vertices already added: after a piece of 24 vertices, index 5 of the next becomes
            // 29.
            int start = pos.Count;
            var v = p.mesh.Vertices;
            var n = p.mesh.Normals;
            var u = p.mesh.UV;
            for (int i = 0; i < v.Length; i++)
            {
                pos.Add(v[i] + p.offset);
                // A mesh with too few normals or UVs gets filler values, which keeps these lists
                // exactly as long as the positions.
                nor.Add(i < n.Length ? n[i] : Vector3.Up);
                uv.Add(i < u.Length ? u[i] : Vector2.Zero);
                col.Add(p.color);
            }
            // The piece's own submeshes are all poured into the one it names; their division is
            // lost.
            for (int s = 0; s < p.mesh.SubMeshCount; s++)
                foreach (int t in p.mesh.GetTriangles(s)) tris[p.subMesh].Add(start + t);
        }
        var m = new Mesh(name) { Vertices = pos.ToArray(), Normals = nor.ToArray(), UV = uv.ToArray(), Colors = col.ToArray() };
        m.SubMeshCount = subs;
        for (int s = 0; s < subs; s++) m.SetTriangles(tris[s].ToArray(), s);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// A box whose faces are grids of <paramref name="perUnit"/> cells per unit, so vertex animations bend it
    /// smoothly. Flat normals; the vertices of a face are its own.
    /// </summary>
    public static Mesh GridBox(Vector3 size, int perUnit)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        Vector3 h = size * 0.5f;
        // each face: normal, and its right and up axes seen from outside (clockwise front faces)
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.Right, Vector3.Forward, Vector3.Up), (Vector3.Left, Vector3.Back, Vector3.Up),
            (Vector3.Up, Vector3.Right, Vector3.Forward), (Vector3.Down, Vector3.Right, Vector3.Back),
            (Vector3.Forward, Vector3.Left, Vector3.Up), (Vector3.Back, Vector3.Right, Vector3.Up),
        };
        foreach (var (n, u, v) in faces)
        {
            float su = Extent(size, u), sv = Extent(size, v);
            // At least one cell per side, because the loop below divides by these counts. At 4 per
            // unit a side of 0.1 rounds to 0 cells and is raised to 1.
            int cu = Math.Max(1, (int)MathF.Round(su * perUnit)), cv = Math.Max(1, (int)MathF.Round(sv * perUnit));
            int start = pos.Count;
            Vector3 centre = Vector3.Scale(n, h);
            for (int j = 0; j <= cv; j++)
                for (int i = 0; i <= cu; i++)
                {
                    // Both run from -0.5 to 0.5 with the ends included, so the outer vertices lie
                    // on the box's edges; adding 0.5 turns them into UVs from 0 to 1.
                    float a = (float)i / cu - 0.5f, b = (float)j / cv - 0.5f;
                    pos.Add(centre + u * (a * su) + v * (b * sv));
                    nor.Add(n);
                    uv.Add(new Vector2(a + 0.5f, b + 0.5f));
                }
            for (int j = 0; j < cv; j++)
                for (int i = 0; i < cu; i++)
                {
                    // A row holds cu + 1 vertices, one more than its cells. With cu = 2 and start
                    // = 0, cell i = 1, j = 1 gets p0 = 4, p1 = 7, p2 = 8 and p3 = 5.
                    int p0 = start + j * (cu + 1) + i, p1 = p0 + cu + 1, p2 = p1 + 1, p3 = p0 + 1;
                    AddQuad(idx, pos, n, p0, p1, p2, p3);
                }
        }
        var m = new Mesh("GridBox") { Vertices = pos.ToArray(), Normals = nor.ToArray(), UV = uv.ToArray() };
        m.Triangles = idx.ToArray();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The axis must be a unit vector along x, y or z: the dot product then picks that component of
    /// the size, and Abs drops the sign that Left, Back or Down would give it.
    /// </summary>
    private static float Extent(Vector3 size, Vector3 axis) => MathF.Abs(Vector3.Dot(size, axis));

    // two triangles, wound clockwise around the outward normal
    private static void AddQuad(List<int> idx, List<Vector3> pos, Vector3 n, int p0, int p1, int p2, int p3)
    {
        // Swapping p1 and p3 reverses both triangles and keeps the diagonal from p0 to p2. Only
        // the first triangle is tested, so the four points must form a flat, convex quad, given in
        // order around its edge.
        if (Vector3.Dot(Vector3.Cross(pos[p1] - pos[p0], pos[p2] - pos[p0]), n) < 0f) (p1, p3) = (p3, p1);
        idx.Add(p0); idx.Add(p1); idx.Add(p2);
        idx.Add(p0); idx.Add(p2); idx.Add(p3);
    }

    /// <summary>A six-sided crystal: a prism <paramref name="height"/> tall with pointed ends, flat shaded.</summary>
    public static Mesh Crystal(float radius, float height, float tip)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<int>();
        // Half the height of the straight walls. A height of 2 with a tip of 0.4 gives 0.6: the
        // walls end at ±0.6 and the points at ±1.
        float body = height * 0.5f - tip;
        // Adds three new vertices for every triangle, even where corners coincide, since a shared
        // vertex could hold only one normal and the faces would lose their flat shading.
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            Vector3 n = Vector3.Cross(b - a, c - a).Normalized;
            // outward: away from the axis
            Vector3 mid = (a + b + c) / 3f;
            // The test works because the crystal is convex and centred on the origin. Swapping two
            // corners and negating the normal together keeps winding and normal in agreement.
            if (Vector3.Dot(n, mid) < 0f) { (b, c) = (c, b); n = -n; }
            int s = pos.Count;
            pos.Add(a); pos.Add(b); pos.Add(c);
            nor.Add(n); nor.Add(n); nor.Add(n);
            idx.Add(s); idx.Add(s + 1); idx.Add(s + 2);
        }
        const int SIDES = 6;
        for (int i = 0; i < SIDES; i++)
        {
            float a0 = MathF.PI * 2f * i / SIDES, a1 = MathF.PI * 2f * (i + 1) / SIDES;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            Vector3 up = new(0f, body, 0f);
            // Each side adds four triangles: two for the wall, then one to the top point and one
            // to the bottom. Six sides make 72 vertices.
            Tri(p0 - up, p0 + up, p1 + up);
            Tri(p0 - up, p1 + up, p1 - up);
            Tri(p0 + up, new Vector3(0f, height * 0.5f, 0f), p1 + up);
            Tri(p0 - up, p1 - up, new Vector3(0f, -height * 0.5f, 0f));
        }
        var m = new Mesh("Crystal") { Vertices = pos.ToArray(), Normals = nor.ToArray(), UV = new Vector2[pos.Count] };
        m.Triangles = idx.ToArray();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A flat ring on the XZ plane, facing up.</summary>
    public static Mesh Ring(float inner, float outer, int segments = 32)
    {
        var pos = new List<Vector3>();
        var idx = new List<int>();
        // One step more than there are segments: the last pair repeats the first at the full turn,
        // so the quad loop needs no wrap-around. 32 segments give 66 vertices.
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI * 2f * i / segments;
            pos.Add(new Vector3(MathF.Cos(a) * inner, 0f, MathF.Sin(a) * inner));
            pos.Add(new Vector3(MathF.Cos(a) * outer, 0f, MathF.Sin(a) * outer));
        }
        for (int i = 0; i < segments; i++)
        {
            // Inner vertices have even indices and outer ones odd, so segment 1 joins 2, 4, 5 and
            // 3.
            int a = i * 2;
            AddQuad(idx, pos, Vector3.Up, a, a + 2, a + 3, a + 1);
        }
        var m = new Mesh("Ring") { Vertices = pos.ToArray(), Normals = Enumerable.Repeat(Vector3.Up, pos.Count).ToArray(), UV = new Vector2[pos.Count] };
        m.Triangles = idx.ToArray();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>The twelve edges of a box as thin bars, for glowing outlines.</summary>
    public static IEnumerable<Mesh> EdgeBars(Vector3 size, float thickness)
    {
        Vector3 h = size * 0.5f;
        foreach (float a in new[] { -1f, 1f })
            foreach (float b in new[] { -1f, 1f })
            {
                // The two signs pick the four parallel edges of each direction. The extra
                // thickness carries a bar half a thickness past each corner: a size of 2 with bars
                // of 0.1 spans -1.05 to 1.05, flush with the outside of the bars it meets.
                yield return MeshBuilder.Box(new Vector3(size.x + thickness, thickness, thickness), new Vector3(0f, a * h.y, b * h.z));
                yield return MeshBuilder.Box(new Vector3(thickness, size.y + thickness, thickness), new Vector3(a * h.x, 0f, b * h.z));
                yield return MeshBuilder.Box(new Vector3(thickness, thickness, size.z + thickness), new Vector3(a * h.x, b * h.y, 0f));
            }
    }
}
