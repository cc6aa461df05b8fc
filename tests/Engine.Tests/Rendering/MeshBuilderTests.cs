/*
 * Checks the geometry that MeshBuilder produces and the rules Mesh enforces on its data. Builders
 * supplies sample meshes with their expected sizes, and Meshes reuses those rows for the winding
 * test. The remaining tests cover bevel limits, cutting a box into pieces, index validation,
 * normal calculation and cloning. Throughout, front faces wind clockwise in a left-handed frame,
 * so the cross product of a triangle's edges points out of it.
 */
namespace Vornak.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// A box has 6 faces of 4 vertices and 2 triangles: 24 vertices, 36 indices. The bevelled one
    /// fits 6 faces and 12 edge strips as quads plus 8 corner triangles: 18 * 4 + 8 * 3 = 96
    /// vertices and (18 * 2 + 8) * 3 = 132 indices. The plane shares vertices between cells: 4 * 3
    /// = 12 vertices, and 6 cells of 6 indices.
    /// </summary>
    public static TheoryData<string, Mesh, int, int, Vector3> Builders() => new()
    {
        { "box", MeshBuilder.Box(new Vector3(2, 1, 3)), 24, 36, new Vector3(2, 1, 3) },
        { "bevelled box", MeshBuilder.BevelledBox(new Vector3(1, 2, 1), 0.1f), 96, 132, new Vector3(1, 2, 1) },
        { "plane 3x2", MeshBuilder.Plane(4, 2, 3, 2), 12, 36, new Vector3(4, 0, 2) },
        { "quad", MeshBuilder.Quad(2, 1), 4, 6, new Vector3(2, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void Builders_have_expected_counts_and_bounds(string name, Mesh mesh, int vertices, int indices, Vector3 size)
    {
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.IndexCount);
        Assert.True(mesh.Bounds.Size == size, $"{name}: bounds {mesh.Bounds.Size}");
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UV.Length);
    }

    public static TheoryData<string, Mesh> Meshes()
    {
        var meshes = new TheoryData<string, Mesh>();
        foreach (var row in Builders()) meshes.Add((string)row[0], (Mesh)row[1]);
        return meshes;
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Triangles_wind_clockwise_around_their_unit_normals(string name, Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // clockwise seen from the front, in a left-handed frame: (b-a) x (c-a) points out of the face
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Normalized;
            for (int k = 0; k < 3; k++)
            {
                Assert.InRange(n[t[i + k]].Magnitude, 0.999f, 1.001f);
                // Both vectors have unit length, so 0.99 allows about 8 degrees between face and
                // vertex normal. A reversed triangle would give about -1.
                Assert.True(Vector3.Dot(face, n[t[i + k]]) > 0.99f, $"{name}: triangle {i / 3} winds against its normal");
            }
        }
    }

    [Fact]
    public void Box_normals_point_outwards()
    {
        // Measured from the bounds centre, so the check does not depend on where the mesh sits. On
        // the unit box a corner of the top face gives 0.5 along its normal; an inward normal would
        // give -0.5.
        foreach (var mesh in new[] { MeshBuilder.Box(Vector3.One), MeshBuilder.BevelledBox(Vector3.One, 0.2f) })
            for (int i = 0; i < mesh.VertexCount; i++)
                Assert.True(Vector3.Dot(mesh.Vertices[i] - mesh.Bounds.center, mesh.Normals[i]) > 0f);
    }

    [Fact]
    public void Bevel_larger_than_the_box_is_clamped_and_zero_bevel_gives_a_plain_box()
    {
        // A bevel of 5 cannot fit into a box of size 1. The outer size must still hold, so the
        // bevel gives way and not the box.
        var big = MeshBuilder.BevelledBox(new Vector3(1, 1, 1), 5f);
        Assert.True(big.Bounds.Size == Vector3.One);
        Assert.Equal(24, MeshBuilder.BevelledBox(Vector3.One, 0f).VertexCount);
    }

    [Fact]
    public void Quad_faces_a_default_camera()
    {
        var q = MeshBuilder.Quad();
        Assert.All(q.Normals, n => Assert.True(n == Vector3.Back));
    }

    [Fact]
    public void Cut_box_pieces_tile_the_box_without_overlap()
    {
        var size = new Vector3(2, 1, 3);
        var pieces = MeshBuilder.CutBox(size, 2, 1, 3);
        Assert.Equal(6, pieces.Length);
        var all = pieces[0].Bounds;
        // Cutting 2 x 1 x 3 into 2, 1 and 3 parts gives six unit cubes. Their volumes add up to 6,
        // the volume of the whole box, and their joint bounds equal the box, which leaves no room
        // for gaps or overlaps. Pieces keep their place in the box and are not centred on
        // themselves.
        float volume = 0f;
        foreach (var p in pieces)
        {
            all.Encapsulate(p.Bounds);
            var s = p.Bounds.Size;
            volume += s.x * s.y * s.z;
            Assert.True(s == new Vector3(1, 1, 1));
        }
        Assert.True(all.Size == size);
        Assert.True(all.center == Vector3.Zero);
        Assert.Equal(6f, volume, 3);
        // x runs fastest: piece 1 is to the right of piece 0
        Assert.True(pieces[1].Bounds.center.x > pieces[0].Bounds.center.x);
        // With two pieces along x and one along y, index 2 is the first piece of the next z row.
        Assert.True(pieces[2].Bounds.center.z > pieces[0].Bounds.center.z);
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, -1, 1)]
    public void Cut_box_refuses_empty_axes(int nx, int ny, int nz)
        => Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.CutBox(Vector3.One, nx, ny, nz));

    [Fact]
    public void Set_triangles_checks_indices_and_bumps_the_version()
    {
        var m = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.Right, Vector3.Up } };
        int v = m.Version;
        // Writing submesh 1 of a fresh mesh grows the count to two. The two refused calls below
        // fail for different reasons: index 3 is out of range for three vertices, and two indices
        // do not make a whole triangle.
        m.SetTriangles(new[] { 0, 2, 1 }, 1);
        Assert.Equal(2, m.SubMeshCount);
        Assert.True(m.Version > v);
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 3 }, 0));
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }, 0));
    }

    [Fact]
    public void Recalculated_normals_follow_the_winding()
    {
        var m = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.Up, Vector3.Right } };
        // The edges from vertex 0 are up and right, and up x right = (0, 0, -1), which is the
        // expected normal.
        m.Triangles = new[] { 0, 1, 2 };
        m.RecalculateNormals();
        // clockwise seen from -Z: the face looks towards -Z
        Assert.True(m.Normals[0] == Vector3.Back);
    }

    [Fact]
    public void Clone_is_deep()
    {
        var a = MeshBuilder.Box(Vector3.One);
        var b = a.Clone();
        // The write reaches b because Vertices hands out the mesh's own array. If it returned a
        // copy, both first vertices would stay equal and the test would fail.
        b.Vertices[0] = new Vector3(9, 9, 9);
        Assert.False(a.Vertices[0] == b.Vertices[0]);
    }
}
