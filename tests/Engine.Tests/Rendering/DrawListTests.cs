/*
 * Checks how RenderWorld.BuildDrawList turns the renderers and particles of a world into a
 * DrawList for one camera. A test fills a new world, mostly through Add, takes a camera from Cam,
 * builds the list and reads it back; nothing is put on a screen. A batch names a mesh, a submesh
 * and a material, and owns the entries from Start to Start + Count in the list's common Transforms
 * and Colors. The camera from Cam stands at z -10 and looks along +z, so a larger z is farther
 * away.
 */
namespace Vornak.Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// Makes one object with the filter and renderer that drawing needs. It returns the renderer so
    /// that a test can go on to tint, disable or destroy it. The position can be found again in the
    /// instance's matrix: x in m03 and z in m23.
    /// </summary>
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
        // Same shader and settings, but another Material object. Batches go by the object, so this
        // one must not join the ten.
        var other = new Material(Shader.Find("lit"));
        // Red and x come from the same i, for example 0.3 and 3, so a tint that ended up on the
        // wrong instance can be noticed after sorting.
        for (int i = 0; i < 10; i++) Add(w, mesh, mat, new Vector3(i, 0, 0)).Tint = new Color(i / 10f, 0, 0);
        Add(w, mesh, other, Vector3.Zero);
        var list = new DrawList();
        RenderWorld.Of(w).BuildDrawList(Cam(w), list);
        Assert.Equal(2, list.BatchCount);
        // The order of the two opaque batches is not part of the test, so the larger one is looked
        // up.
        var big = list.Batches[0].Count == 10 ? list.Batches[0] : list.Batches[1];
        Assert.Equal(10, big.Count);
        Assert.Same(mat, big.Material);
        var reds = new HashSet<float>();
        for (int i = big.Start; i < big.Start + big.Count; i++)
        {
            reds.Add(list.Colors[i].r);
            Assert.Equal(list.Colors[i].r * 10f, list.Transforms[i].m03, 3);
        }
        // Ten different reds prove that each renderer appears once, where a repeated instance
        // would still pass the pairing check above.
        Assert.Equal(10, reds.Count);
    }

    [Fact]
    public void Instances_of_a_batch_go_near_first()
    {
        // so the depth test drops what hides behind them before it is shaded
        var w = new World();
        var mesh = MeshBuilder.Box(Vector3.One);
        var mat = new Material(Shader.Find("lit"));
        // The depths are added out of order, so the sorted result cannot come from the order of
        // creation. Once sorted, instance i has to sit at z = i.
        foreach (int z in new[] { 5, 1, 9, 3, 7, 2, 8, 0, 6, 4 }) Add(w, mesh, mat, new Vector3(0, 0, z));
        var list = new DrawList();
        RenderWorld.Of(w).BuildDrawList(Cam(w), list);
        var batch = Assert.Single(list.Batches.ToArray());
        for (int i = 0; i < batch.Count; i++) Assert.Equal(i, list.Transforms[batch.Start + i].m23, 3);
    }

    [Fact]
    public void Transparent_draws_come_after_opaque_ones_far_to_near()
    {
        var w = new World();
        var mesh = MeshBuilder.Box(Vector3.One);
        var glass = new Material(Shader.Find("ghost"));
        // The near one is added first, so far before near in the list can only come from sorting.
        var near = Add(w, mesh, glass, new Vector3(0, 0, 1));
        var far = Add(w, mesh, glass, new Vector3(0, 0, 20));
        Add(w, mesh, new Material(Shader.Find("lit")), new Vector3(0, 0, 5));
        var list = new DrawList();
        RenderWorld.Of(w).BuildDrawList(Cam(w), list);
        // The two glass boxes share mesh and material and yet make two batches here, next to the
        // one opaque batch.
        Assert.Equal(3, list.BatchCount);
        Assert.False(list.Batches[0].Transparent);
        Assert.True(list.Batches[1].Transparent && list.Batches[2].Transparent);
        // Blending needs the farther surface drawn first, so z 20 comes before z 1.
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
        // Five renderers have been added by now. The disabled, the inactive and the destroyed one
        // must stay out under any mask, which leaves one on layer 0 and one on layer 3.
        var destroyed = Add(w, mesh, mat, Vector3.Zero);
        EngineObject.DestroyImmediate(destroyed.GameObject);
        var cam = Cam(w);
        // All bits but bit 3, so only the renderer on layer 0 passes.
        cam.CullingMask = ~(1 << 3);
        var list = new DrawList();
        RenderWorld.Of(w).BuildDrawList(cam, list);
        Assert.Equal(1, list.InstanceCount);
        cam.CullingMask = -1;
        // The same list is filled again. A build replaces the former content, or the count would
        // be 3 here and not 2.
        RenderWorld.Of(w).BuildDrawList(cam, list);
        Assert.Equal(2, list.InstanceCount);
        // a layer changed while drawn is seen at the next draw
        cam.CullingMask = ~(1 << 3);
        // Moves the remaining renderer from layer 0 to the masked layer 3. A layer remembered from
        // an earlier build would still let it through.
        RenderWorld.Of(w).Renderers[0].GameObject.Layer = 3;
        RenderWorld.Of(w).BuildDrawList(cam, list);
        Assert.Equal(0, list.InstanceCount);
    }

    [Fact]
    public void A_renderer_is_seen_when_last_drawn_and_always_before_any_camera_draws()
    {
        var w = new World();
        var mesh = MeshBuilder.Box(Vector3.One);
        var mat = new Material(Shader.Find("lit"));
        var ahead = Add(w, mesh, mat, Vector3.Zero);
        // At z -30 this box is behind the camera, which stands at -10 and looks the other way.
        var behind = Add(w, mesh, mat, new Vector3(0f, 0f, -30f));
        var rw = RenderWorld.Of(w);
        // No camera has drawn yet, so the answer is true for a box that the first draw will miss.
        // Code that saves work on unseen objects thus keeps working where nothing is drawn.
        Assert.True(rw.SawLastFrame(behind), "headless, nothing is known unseen");
        var cam = Cam(w);
        var list = new DrawList();
        rw.BuildDrawList(cam, list);
        Assert.True(rw.SawLastFrame(ahead));
        Assert.False(rw.SawLastFrame(behind));
        // the next frame's draw decides again
        w.TickUpdate(1.0 / 60.0);
        // Half a turn about the up axis swaps the two: the box at -30 is now in front and the one
        // at 0 behind.
        cam.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
        rw.BuildDrawList(cam, list);
        Assert.False(rw.SawLastFrame(ahead));
        Assert.True(rw.SawLastFrame(behind));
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
        // A square screen makes the aspect 1, so the view is as wide as it is high and the x and y
        // rows can be judged by the same numbers.
        RenderWorld.Of(w).ScreenWidth = 100;
        RenderWorld.Of(w).ScreenHeight = 100;
        // The rows give z as the distance from the camera, and the -10 moves it to world space.
        // The box reaches 1 to each side of its centre. In the 11.9 row its left side is at x 10.9
        // and its back at distance 11, where the half width is 11, so a corner is inside although
        // the centre is not.
        Add(w, MeshBuilder.Box(Vector3.One * 2f), new Material(Shader.Find("lit")), new Vector3(x, y, z - 10f));
        var cam = Cam(w);
        cam.FieldOfView = 90f;
        var list = new DrawList();
        RenderWorld.Of(w).BuildDrawList(cam, list);
        Assert.Equal(drawn ? 1 : 0, list.InstanceCount);
    }

    [Fact]
    public void Pieces_of_one_shape_draw_as_one_instanced_batch_in_their_own_places()
    {
        // a model cut into equal cells, each cell's mesh carrying its own offset, the pieces turned and moved
        var w = new World();
        var mat = new Material(Shader.Find("lit"));
        // Makes 5 * 8 * 5 = 200 cells, cubes with sides of 0.4. They have the same shape and
        // differ only in where their vertices lie, which is what allows one mesh to stand in for
        // all.
        var cells = MeshBuilder.CutBox(new Vector3(2f, 3.2f, 2f), 5, 8, 5);
        var pieces = new List<MeshRenderer>();
        for (int i = 0; i < cells.Length; i++)
        {
            var r = Add(w, cells[i], mat, new Vector3(i % 7 * 0.3f, i / 7 * 0.2f, 2f));
            // Different turns make the test strict: the difference between two cells' offsets has
            // to be turned with the piece before it goes into the matrix, and merely adding it
            // would put the corners elsewhere.
            r.Transform.Rotation = Quaternion.Euler(i * 13f, i * 7f, 0f);
            pieces.Add(r);
        }
        var list = new DrawList();
        RenderWorld.Of(w).BuildDrawList(Cam(w), list);
        Assert.Equal(1, list.BatchCount);
        var batch = list.Batches[0];
        Assert.Equal(cells.Length, batch.Count);

        // every instance puts the shared mesh's corners where its own piece's corners are
        var expected = pieces.Select(p => p.Transform.LocalToWorldMatrix.MultiplyPoint3x4(p.GetComponent<MeshFilter>()!.SharedMesh!.Vertices[0])).ToList();
        // Instances are sorted by distance, so they cannot be matched to pieces by index. Each one
        // looks for a piece's corner in the same place and takes it off the list, so two instances
        // can't claim the same piece.
        for (int i = batch.Start; i < batch.Start + batch.Count; i++)
        {
            Vector3 at = list.Transforms[i].MultiplyPoint3x4(batch.Mesh.Vertices[0]);
            int match = expected.FindIndex(e => (e - at).Magnitude < 1e-4f);
            Assert.True(match >= 0, $"instance {i} puts a corner at {at}, where no piece has one");
            expected.RemoveAt(match);
        }
    }

    [Theory]
    [InlineData("dissolve", 2)]    // its pattern follows the mesh's own coordinates: each piece keeps its mesh
    [InlineData("lit", 2)]         // two shapes
    public void Pieces_keep_their_own_meshes_where_shape_or_shader_tell_them_apart(string shader, int batches)
    {
        var w = new World();
        var mat = new Material(Shader.Find(shader));
        var a = MeshBuilder.Box(Vector3.One, new Vector3(1f, 0f, 0f));
        // For "lit" the second box is twice as high, a real difference in shape. For "dissolve"
        // both are unit boxes that differ in offset alone, so only the shader can be what keeps
        // them apart.
        var b = shader == "lit" ? MeshBuilder.Box(new Vector3(1f, 2f, 1f), new Vector3(-1f, 0f, 0f)) : MeshBuilder.Box(Vector3.One, new Vector3(-1f, 0f, 0f));
        Add(w, a, mat, Vector3.Zero);
        Add(w, b, mat, Vector3.Zero);
        var list = new DrawList();
        RenderWorld.Of(w).BuildDrawList(Cam(w), list);
        Assert.Equal(batches, list.BatchCount);
        // The count alone would not show which meshes are drawn, so this checks that the batch
        // holds the very mesh that was assigned.
        if (shader == "dissolve") Assert.Contains(list.Batches.ToArray(), x => ReferenceEquals(x.Mesh, a));
    }

    [Fact]
    public void Each_submesh_draws_with_its_slot_material()
    {
        var w = new World();
        var mesh = MeshBuilder.Box(Vector3.One);
        var tris = mesh.Triangles;
        // The first 18 indices, six triangles, stay in submesh 0 and the rest go to submesh 1.
        // Both parts are cut from the list read before the first call, when submesh 0 still held
        // the whole box.
        mesh.SetTriangles(tris[..18], 0);
        mesh.SetTriangles(tris[18..], 1);
        var r = Add(w, mesh, new Material(Shader.Find("lit")), Vector3.Zero);
        // Slot 1 belongs to submesh 1. Add has already filled slot 0, so the two submeshes differ
        // in material and need a batch each.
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
        // Keeps the system from starting by itself, so the only particles are the five emitted by
        // hand.
        ps.playOnAwake = false;
        ps.Emit(5);
        var cam = Cam(w);
        // The turn gives the test its force: quads left unturned would be 30° off, with a dot
        // product of about -0.87, and fail the limit of -0.99 below.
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
