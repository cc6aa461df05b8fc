namespace Vornak.Engine;

/// <summary>Procedural meshes. All are centred on the origin unless said otherwise.</summary>
public static class MeshBuilder
{
    private static readonly Vector3[] FaceNormals =
    {
        Vector3.Right, Vector3.Left, Vector3.Up, Vector3.Down, Vector3.Forward, Vector3.Back,
    };

    /// <summary>A box of the given size: 24 vertices (flat normals), 12 triangles.</summary>
    public static Mesh Box(Vector3 size) => Box(size, Vector3.Zero, "Box");

    /// <summary>A box of the given size around a centre.</summary>
    public static Mesh Box(Vector3 size, Vector3 center, string name = "Box")
    {
        var b = new Builder(24, 36);
        AddBox(b, center, size * 0.5f);
        return b.Build(name);
    }

    /// <summary>
    /// A box whose edges and corners are cut at 45 degrees by <paramref name="bevel"/>: 6 faces, 12 edge strips
    /// and 8 corner triangles, all flat shaded.
    /// </summary>
    public static Mesh BevelledBox(Vector3 size, float bevel)
    {
        Vector3 h = size * 0.5f;
        float max = MathF.Min(h.x, MathF.Min(h.y, h.z));
        bevel = Mathf.Clamp(bevel, 0f, max);
        if (bevel <= 0f) return Box(size, Vector3.Zero, "BevelledBox");
        var b = new Builder(6 * 4 + 12 * 4 + 8 * 3, (6 * 2 + 12 * 2 + 8) * 3);
        Vector3 inner = h - Vector3.One * bevel;

        // faces, shrunk by the bevel
        foreach (var n in FaceNormals)
        {
            Axes(n, out var u, out var v);
            float du = Vector3.Dot(Abs(u), inner), dv = Vector3.Dot(Abs(v), inner), dn = Vector3.Dot(Abs(n), h);
            b.Quad(n * dn, u * du, v * dv, n);
        }

        // edge strips: for each pair of adjacent faces
        for (int i = 0; i < 6; i++)
            for (int j = i + 1; j < 6; j++)
            {
                Vector3 a = FaceNormals[i], c = FaceNormals[j];
                if (Vector3.Dot(a, c) != 0f) continue;
                Vector3 along = Vector3.Cross(a, c);
                float len = Vector3.Dot(Abs(along), inner);
                Vector3 baseA = Vector3.Scale(a, h) + Vector3.Scale(c, inner);
                Vector3 baseC = Vector3.Scale(a, inner) + Vector3.Scale(c, h);
                Vector3 n = (a + c).Normalized;
                Vector3 p0 = baseA - along * len, p1 = baseA + along * len, p2 = baseC + along * len, p3 = baseC - along * len;
                b.QuadPoints(p0, p1, p2, p3, n);
            }

        // corners
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var pX = new Vector3(sx * h.x, sy * inner.y, sz * inner.z);
                    var pY = new Vector3(sx * inner.x, sy * h.y, sz * inner.z);
                    var pZ = new Vector3(sx * inner.x, sy * inner.y, sz * h.z);
                    var n = new Vector3(sx, sy, sz).Normalized;
                    b.Triangle(pX, pY, pZ, n);
                }
        return b.Build("BevelledBox");
    }

    /// <summary>A flat grid on the XZ plane facing up, with segX × segZ cells.</summary>
    public static Mesh Plane(float width, float depth, int segX = 1, int segZ = 1)
    {
        if (segX < 1 || segZ < 1) throw new ArgumentOutOfRangeException(nameof(segX), "A plane has at least one segment each way");
        var b = new Builder((segX + 1) * (segZ + 1), segX * segZ * 6);
        for (int z = 0; z <= segZ; z++)
            for (int x = 0; x <= segX; x++)
            {
                float fx = (float)x / segX, fz = (float)z / segZ;
                b.Vertex(new Vector3((fx - 0.5f) * width, 0f, (fz - 0.5f) * depth), Vector3.Up, new Vector2(fx, fz));
            }
        int row = segX + 1;
        for (int z = 0; z < segZ; z++)
            for (int x = 0; x < segX; x++)
            {
                int i0 = z * row + x, i1 = i0 + row, i2 = i1 + 1, i3 = i0 + 1;
                // clockwise seen from above: (x,z) -> (x,z+1) -> (x+1,z+1)
                b.Index(i0, i1, i2);
                b.Index(i0, i2, i3);
            }
        return b.Build("Plane");
    }

    /// <summary>A single quad on the XY plane facing -Z (towards a default camera looking along +Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder(4, 6);
        b.Quad(Vector3.Zero, new Vector3(width * 0.5f, 0, 0), new Vector3(0, height * 0.5f, 0), Vector3.Back);
        return b.Build("Quad");
    }

    /// <summary>
    /// A box of the given size cut into nx × ny × nz equal sub-boxes, one mesh each. Every piece keeps its place
    /// in the box's frame (its vertices carry the offset), so pieces laid at the origin rebuild the box.
    /// Pieces are ordered x fastest, then y, then z.
    /// </summary>
    public static Mesh[] CutBox(Vector3 size, int nx, int ny, int nz)
    {
        if (nx < 1 || ny < 1 || nz < 1) throw new ArgumentOutOfRangeException(nameof(nx), "Each axis needs at least one piece");
        var pieces = new Mesh[nx * ny * nz];
        Vector3 cell = new(size.x / nx, size.y / ny, size.z / nz);
        Vector3 start = size * -0.5f + cell * 0.5f;
        int i = 0;
        for (int z = 0; z < nz; z++)
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                    pieces[i++] = Box(cell, start + Vector3.Scale(cell, new Vector3(x, y, z)), $"Piece_{x}_{y}_{z}");
        return pieces;
    }

    #region Helpers

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));

    /// <summary>Right and up of a face as seen by a viewer looking at it from outside.</summary>
    private static void Axes(Vector3 n, out Vector3 u, out Vector3 v)
    {
        v = MathF.Abs(n.y) > 0.5f ? (n.y > 0 ? Vector3.Forward : Vector3.Back) : Vector3.Up;
        // viewer forward is -n; in a left-handed frame right x up = forward
        u = Vector3.Cross(n, v);
    }

    private static void AddBox(Builder b, Vector3 center, Vector3 half)
    {
        foreach (var n in FaceNormals)
        {
            Axes(n, out var u, out var v);
            b.Quad(center + Vector3.Scale(n, half), Vector3.Scale(u, half), Vector3.Scale(v, half), n);
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> pos, nor;
        private readonly List<Vector2> uvs;
        private readonly List<int> idx;

        public Builder(int vertices, int indices)
        {
            pos = new(vertices); nor = new(vertices); uvs = new(vertices); idx = new(indices);
        }

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            pos.Add(p); nor.Add(n); uvs.Add(uv);
            return pos.Count - 1;
        }

        public void Index(int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }

        /// <summary>A quad from its centre and half axes (u right, v up as the viewer sees it).</summary>
        public void Quad(Vector3 c, Vector3 u, Vector3 v, Vector3 n) => QuadPoints(c - u - v, c - u + v, c + u + v, c + u - v, n);

        /// <summary>Corners bottom-left, top-left, top-right, bottom-right as the viewer sees them.</summary>
        public void QuadPoints(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n)
        {
            // make the winding clockwise around n whatever order the caller's axes gave
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) < 0f) (p1, p3) = (p3, p1);
            int i0 = Vertex(p0, n, new Vector2(0, 0));
            int i1 = Vertex(p1, n, new Vector2(0, 1));
            int i2 = Vertex(p2, n, new Vector2(1, 1));
            int i3 = Vertex(p3, n, new Vector2(1, 0));
            Index(i0, i1, i2);
            Index(i0, i2, i3);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f) (b, c) = (c, b);
            int i0 = Vertex(a, n, new Vector2(0, 0));
            int i1 = Vertex(b, n, new Vector2(0.5f, 1));
            int i2 = Vertex(c, n, new Vector2(1, 0));
            Index(i0, i1, i2);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = pos.ToArray(), Normals = nor.ToArray(), UV = uvs.ToArray() };
            m.Triangles = idx.ToArray();
            m.RecalculateBounds();
            return m;
        }
    }

    #endregion
}
