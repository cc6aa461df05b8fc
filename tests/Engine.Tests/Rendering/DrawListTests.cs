namespace Vornak.Engine.Tests.Rendering;

public class DrawListTests
{
    private static MeshRenderer Add(World w, Mesh mesh, Material mat, Vector3 pos, int layer = 0)
    {
        var go = new GameObject("r", w) { Layer = layer };
        go.Transform.Position = pos;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = mat;
        return r;
    }

    private static Camera Cam(World w)
    {
        var go = new GameObject("cam", w);
        go.Transform.Position = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void One_mesh_and_material_make_one_batch_with_each_tint()
    {
        var w = new World();
        var mesh = MeshBuilder.Box(Vector3.One);
        var mat = new Material(Shader.Find("lit"));
        var other = new Material(Shader.Find("lit"));
        for (int i = 0; i < 10; i++) Add(w, mesh, mat, new Vector3(i, 0, 0)).Tint = new Color(i / 10f, 0, 0);
        Add(w, mesh, other, Vector3.Zero);
        var list = new DrawList();
        RenderWorld.Of(w).BuildDrawList(Cam(w), list);
        Assert.Equal(2, list.BatchCount);
        var big = list.Batches[0].Count == 10 ? list.Batches[0] : list.Batches[1];
        Assert.Equal(10, big.Count);
        Assert.Same(mat, big.Material);
        var reds = new HashSet<float>();
        for (int i = big.Start; i < big.Start + big.Count; i++)
        {
            reds.Add(list.Colors[i].r);
            Assert.Equal(list.Colors[i].r * 10f, list.Transforms[i].m03, 3);
        }
        Assert.Equal(10, reds.Count);
    }

    [Fact]
    public void Transparent_draws_come_after_opaque_ones_far_to_near()
    {
        var w = new World();
        var mesh = MeshBuilder.Box(Vector3.One);
        var glass = new Material(Shader.Find("ghost"));
        var near = Add(w, mesh, glass, new Vector3(0, 0, 1));
        var far = Add(w, mesh, glass, new Vector3(0, 0, 20));
        Add(w, mesh, new Material(Shader.Find("lit")), new Vector3(0, 0, 5));
        var list = new DrawList();
        RenderWorld.Of(w).BuildDrawList(Cam(w), list);
        Assert.Equal(3, list.BatchCount);
        Assert.False(list.Batches[0].Transparent);
        Assert.True(list.Batches[1].Transparent && list.Batches[2].Transparent);
        Assert.Equal(20f, list.Transforms[list.Batches[1].Start].m23);
        Assert.Equal(1f, list.Transforms[list.Batches[2].Start].m23);
        Assert.NotNull(near); Assert.NotNull(far);
    }

    [Fact]
    public void Culling_mask_disabled_renderers_and_inactive_objects_are_left_out()
    {
        var w = new World();
        var mesh = MeshBuilder.Box(Vector3.One);
        var mat = new Material(Shader.Find("lit"));
        Add(w, mesh, mat, Vector3.Zero, layer: 0);
        Add(w, mesh, mat, Vector3.Zero, layer: 3);
        Add(w, mesh, mat, Vector3.Zero).Enabled = false;
        Add(w, mesh, mat, Vector3.Zero).GameObject.SetActive(false);
        var destroyed = Add(w, mesh, mat, Vector3.Zero);
        EngineObject.DestroyImmediate(destroyed.GameObject);
        var cam = Cam(w);
        cam.CullingMask = ~(1 << 3);
        var list = new DrawList();
        RenderWorld.Of(w).BuildDrawList(cam, list);
        Assert.Equal(1, list.InstanceCount);
        cam.CullingMask = -1;
        RenderWorld.Of(w).BuildDrawList(cam, list);
        Assert.Equal(2, list.InstanceCount);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]      // straight ahead
    [InlineData(0f, 0f, -15f, false)]    // behind the camera
    [InlineData(0f, 0f, 2000f, false)]   // past the far plane
    [InlineData(40f, 0f, 10f, false)]    // far off to the side
    [InlineData(11.9f, 0f, 10f, true)]   // centre just outside the 90° view, edge inside
    [InlineData(0f, 10.4f, 10f, true)]
    public void Objects_outside_the_view_are_not_drawn(float x, float y, float z, bool drawn)
    {
        var w = new World();
        RenderWorld.Of(w).ScreenWidth = 100;
        RenderWorld.Of(w).ScreenHeight = 100;
        Add(w, MeshBuilder.Box(Vector3.One * 2f), new Material(Shader.Find("lit")), new Vector3(x, y, z - 10f));
        var cam = Cam(w);
        cam.FieldOfView = 90f;
        var list = new DrawList();
        RenderWorld.Of(w).BuildDrawList(cam, list);
        Assert.Equal(drawn ? 1 : 0, list.InstanceCount);
    }

    [Fact]
    public void Each_submesh_draws_with_its_slot_material()
    {
        var w = new World();
        var mesh = MeshBuilder.Box(Vector3.One);
        var tris = mesh.Triangles;
        mesh.SetTriangles(tris[..18], 0);
        mesh.SetTriangles(tris[18..], 1);
        var r = Add(w, mesh, new Material(Shader.Find("lit")), Vector3.Zero);
        r.SetSharedMaterial(1, new Material(Shader.Find("unlit")));
        var list = new DrawList();
        RenderWorld.Of(w).BuildDrawList(Cam(w), list);
        Assert.Equal(2, list.BatchCount);
        Assert.NotEqual(list.Batches[0].SubMesh, list.Batches[1].SubMesh);
    }

    [Fact]
    public void Particles_draw_as_one_batch_of_billboards_facing_the_camera()
    {
        var w = new World();
        var go = new GameObject("ps", w);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.Emit(5);
        var cam = Cam(w);
        cam.Transform.Rotation = Quaternion.Euler(0, 30, 0);
        var list = new DrawList();
        RenderWorld.Of(w).BuildDrawList(cam, list);
        Assert.Equal(1, list.BatchCount);
        Assert.Equal(5, list.Batches[0].Count);
        var m = list.Transforms[0];
        // the quad's -Z normal turned by the camera rotation faces back at the camera
        Vector3 normal = m.MultiplyVector(Vector3.Back).Normalized;
        Assert.True(Vector3.Dot(normal, cam.Transform.Forward) < -0.99f);
    }
}
