/*
 * Checks how a RenderWorld merges tiles that keep still into chunk meshes, and when it takes them
 * out again. Scene sets up a world, a camera and tiles sharing one mesh and material; Frame ticks
 * and rebuilds the draw list, and Settle runs enough frames for still tiles to merge. Tests then
 * change something and compare lone draws, merged vertices and the rebuild counter. A change shows
 * in the next frame with the tile drawn alone, and merging waits until it has been still again.
 * Later tests cover facing groups, draw order and allocations.
 */
namespace Vornak.Engine.Tests.Rendering;

public class StaticBatchTests
{
    private sealed class Scene
    {
        public readonly World world = new();
        public readonly RenderWorld rw;
        public readonly Camera cam;
        /// <summary>
        /// Slightly narrower than the grid step of 1, so neighbours do not touch. Its height of 1
        /// puts the top of a tile centred at y = -0.5 exactly at 0.
        /// </summary>
        public readonly Mesh box = MeshBuilder.Box(new Vector3(0.96f, 1f, 0.96f));
        public readonly Material mat = new(Shader.Find("lit"));
        public readonly List<MeshRenderer> tiles = new();
        public readonly DrawList list = new();

        /// <summary>
        /// The batch settings are made before any frame runs, so no chunk is built under other
        /// values. Tiles are laid in rows of five: index 7 stands at (2, -0.5, 1). The parameter
        /// hides the field of the same name, hence this.tiles.
        /// </summary>
        public Scene(int tiles, int settle = 2)
        {
            rw = RenderWorld.Of(world);
            rw.Batches.SettleFrames = settle;
            // these small floors stand in for large ones: split them by facing as large parts are
            rw.Batches.WholePartTriangles = 0;
            var go = new GameObject("cam", world);
            go.Transform.Position = new Vector3(2f, 12f, -6f);
            go.Transform.LookAt(new Vector3(2f, 0f, 3f));
            cam = go.AddComponent<Camera>();
            for (int i = 0; i < tiles; i++) this.tiles.Add(Tile(new Vector3(i % 5, -0.5f, i / 5)));
        }

        /// <summary>
        /// Does not add the tile to the tiles list; a caller that wants to index it later adds it
        /// there. Sharing one mesh and one material is what lets the tiles merge.
        /// </summary>
        public MeshRenderer Tile(Vector3 pos, int layer = 0)
        {
            var t = new GameObject("tile", world) { Layer = layer };
            t.Transform.Position = pos;
            t.AddComponent<MeshFilter>().SharedMesh = box;
            var r = t.AddComponent<MeshRenderer>();
            r.SharedMaterial = mat;
            return r;
        }

        /// <summary>One frame: tick, then draw.</summary>
        public void Frame()
        {
            world.TickUpdate(1.0 / 60.0);
            rw.BuildDrawList(cam, list);
        }

        public void Settle()
        {
            // Runs SettleFrames + 2 frames: four by default, and two when settle is 0.
            for (int i = 0; i <= rw.Batches.SettleFrames + 1; i++) Frame();
        }

        /// <summary>Renderers drawn on their own (one instance each, with the tile mesh).</summary>
        public int LoneDraws()
        {
            int n = 0;
            // Merged chunks draw meshes of their own, so a batch that uses the tile mesh itself
            // holds unmerged renderers. Instances are summed, not batches: 20 tiles drawn in one
            // instanced batch count as 20.
            foreach (var b in list.Batches)
                if (ReferenceEquals(b.Mesh, box)) n += b.Count;
            return n;
        }

        /// <summary>Vertices in the merged meshes (every facing group, whether this camera draws it or not).</summary>
        public int MergedVertices()
        {
            int n = 0;
            foreach (var c in rw.Batches.Chunks)
                foreach (var p in c.parts) n += p.mesh.VertexCount;
            return n;
        }

        /// <summary>
        /// Yields one colour for each merged vertex, so a tile contributes 24. It is lazy: the
        /// chunks are read while the caller enumerates, not when the method is called.
        /// </summary>
        public IEnumerable<Color> MergedColors()
        {
            foreach (var c in rw.Batches.Chunks)
                foreach (var p in c.parts)
                    foreach (var col in p.mesh.Colors) yield return col;
        }
    }

    [Fact]
    public void Still_tiles_merge_into_chunks_and_stop_drawing_on_their_own()
    {
        var s = new Scene(20);
        // After a single frame the tiles have not been still long enough, so all of them are still
        // drawn alone.
        s.Frame();
        Assert.Equal(20, s.LoneDraws());
        s.Settle();
        Assert.Equal(0, s.LoneDraws());
        Assert.Equal(20 * s.box.VertexCount, s.MergedVertices());
        // the chunk draws with the shared material, identity transform and white instance colour
        foreach (var b in s.list.Batches)
        {
            Assert.Same(s.mat, b.Material);
            Assert.Equal(Color.White, s.list.Colors[b.Start]);
            Assert.Equal(Matrix4x4.Identity, s.list.Transforms[b.Start]);
        }
        // merged vertices sit where the tiles are
        var c = s.rw.Batches.Chunks[0].parts[0].mesh.Bounds;
        // The tiles are centred at -0.5 with height 1, so the merged bounds run from -1 to 0.
        // Positions are baked into the vertices, which is why the draw itself uses the identity
        // transform.
        Assert.Equal(-1f, c.Min.y, 4);
        Assert.Equal(0f, c.Max.y, 4);
    }

    [Fact]
    public void A_drawn_offset_moves_the_draw_not_the_tile_and_keeps_it_out_of_its_chunk()
    {
        var s = new Scene(20);
        s.Settle();
        var raised = s.tiles[7];
        Vector3 at = raised.Transform.Position;
        int version = raised.Transform.Version;
        raised.DrawOffset = new Vector3(0f, 0.25f, 0f);
        s.Frame();
        Assert.Equal(19 * s.box.VertexCount, s.MergedVertices());
        Assert.Equal(1, s.LoneDraws());
        // m13 is the height part of the transform. Chunks draw with identity and have 0 there,
        // while the raised tile has -0.5 + 0.25 = -0.25, so a nonzero value finds it.
        int lone = Array.FindIndex(s.list.Transforms, 0, s.list.InstanceCount, m => m.m13 != 0f);
        Assert.True(lone >= 0);
        Assert.Equal(at + new Vector3(0f, 0.25f, 0f), s.list.Transforms[lone].GetColumn3(3));
        Assert.Equal(at.y + 0.25f, raised.Bounds.center.y, 4);
        // An unchanged version proves that the offset never went through the transform, so code
        // that watches the transform sees no movement.
        Assert.Equal(version, raised.Transform.Version);

        // another offset is only a draw: the chunks are not rebuilt for it
        int rebuilds = s.rw.Batches.Rebuilds;
        raised.DrawOffset = new Vector3(0f, 0.5f, 0f);
        s.Frame();
        Assert.Equal(rebuilds, s.rw.Batches.Rebuilds);
        // and none at all lets it settle back in
        raised.DrawOffset = new Vector3(float.NaN, 0f, 0f);
        // One NaN component turns the whole offset into zero. The tile then counts as having no
        // offset and may merge again.
        Assert.Equal(Vector3.Zero, raised.DrawOffset);
        s.Settle();
        Assert.Equal(0, s.LoneDraws());
        Assert.Equal(20 * s.box.VertexCount, s.MergedVertices());
    }

    [Fact]
    public void A_moved_tile_leaves_its_chunk_at_once_and_rejoins_once_still()
    {
        var s = new Scene(20);
        s.Settle();
        int rebuilds = s.rw.Batches.Rebuilds;
        var moved = s.tiles[7];
        moved.Transform.Position += new Vector3(0f, 0.5f, 0f);
        s.Frame();
        // Exactly one rebuild: the chunk is made again without the tile. While the tile keeps
        // moving it belongs to no chunk, so the counter must stay there.
        Assert.Equal(rebuilds + 1, s.rw.Batches.Rebuilds);
        Assert.Equal(19 * s.box.VertexCount, s.MergedVertices());
        Assert.Equal(1, s.LoneDraws());
        int lone = -1;
        for (int i = 0; i < s.list.InstanceCount; i++)
            if (s.list.Transforms[i].m13 == 0f) lone = i;
        Assert.True(lone >= 0, "the moved tile is drawn where it now is");

        // moving every frame keeps it out; nothing else is rebuilt meanwhile
        for (int i = 0; i < 5; i++)
        {
            moved.Transform.Position += new Vector3(0.01f, 0f, 0f);
            s.Frame();
        }
        Assert.Equal(rebuilds + 1, s.rw.Batches.Rebuilds);
        Assert.Equal(1, s.LoneDraws());

        s.Settle();
        Assert.Equal(0, s.LoneDraws());
        Assert.Equal(20 * s.box.VertexCount, s.MergedVertices());
        // The tile now has its centre at y = 0 and its top at 0.5. The others top out at 0, so a
        // vertex at 0.5 can come only from the moved tile, merged at its new place.
        bool found = false;
        foreach (var c in s.rw.Batches.Chunks)
            foreach (var v in c.parts[0].mesh.Vertices)
                found |= MathF.Abs(v.y - 0.5f) < 1e-4f;
        Assert.True(found, "the chunk was rebuilt with the tile at its new height");
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_tiles_are_left_out_and_come_back_when_enabled()
    {
        var s = new Scene(20);
        s.Settle();
        s.tiles[0].Enabled = false;
        s.tiles[1].GameObject.SetActive(false);
        EngineObject.DestroyImmediate(s.tiles[2].GameObject);
        s.Frame();
        // Three different ways of leaving, one result: 20 - 3 = 17 tiles remain merged, and none
        // of the three is drawn alone instead.
        Assert.Equal(17 * s.box.VertexCount, s.MergedVertices());
        Assert.Equal(0, s.LoneDraws());

        s.tiles[0].Enabled = true;
        // An enabled tile is visible in its very next frame, drawn alone, and has to settle before
        // it merges. The count then is 18, since the inactive and the destroyed tile stay out.
        s.Frame();
        Assert.Equal(1, s.LoneDraws());
        s.Settle();
        Assert.Equal(18 * s.box.VertexCount, s.MergedVertices());

        for (int i = 3; i < 20; i++) s.tiles[i].Enabled = false;
        s.tiles[0].Enabled = false;
        s.Frame();
        // Once its last member is gone a chunk is dropped, not kept as an empty mesh, and the draw
        // list ends up empty.
        Assert.Equal(0, s.rw.Batches.ChunkCount);
        Assert.Equal(0, s.list.InstanceCount);
    }

    [Fact]
    public void A_tint_change_shows_at_once_and_is_baked_into_the_chunk_colours()
    {
        var s = new Scene(10);
        s.Settle();
        var red = new Color(1f, 0.2f, 0.1f, 1f);
        s.tiles[3].Tint = red;
        s.Frame();
        Assert.Equal(1, s.LoneDraws());
        // The Colors array can be longer than what is in use; entries past InstanceCount do not
        // belong to this frame.
        Assert.Contains(red, s.list.Colors.Take(s.list.InstanceCount));
        s.Settle();
        // After merging, the tint sits in the vertex colours of that one tile, so exactly 24
        // merged vertices are red and the instance colour is no longer needed for it.
        Assert.Equal(s.box.VertexCount, s.MergedColors().Count(c => c == red));
        // the same value again is no change
        int rebuilds = s.rw.Batches.Rebuilds;
        s.tiles[3].Tint = red;
        s.Frame();
        Assert.Equal(rebuilds, s.rw.Batches.Rebuilds);
    }

    [Fact]
    public void A_glowing_tint_stays_a_float_instance_colour()
    {
        var s = new Scene(4);
        // Channels above 1 keep this tile out of the chunks however long it stays still, while the
        // other three merge as usual.
        s.tiles[0].Tint = new Color(2f, 2f, 2f, 1f);
        s.Settle();
        Assert.Equal(1, s.LoneDraws());
        Assert.Equal(3 * s.box.VertexCount, s.MergedVertices());
    }

    [Fact]
    public void Chunks_keep_layers_apart_for_culling_masks()
    {
        var s = new Scene(0);
        // Four tiles on one layer and three on another make the vertex count of a mesh, 96 or 72,
        // tell which chunk it is. The rows are adjacent, so the layer must be what separates them.
        for (int i = 0; i < 4; i++) s.Tile(new Vector3(i, 0, 2), layer: 0);
        for (int i = 0; i < 3; i++) s.Tile(new Vector3(i, 0, 3), layer: 5);
        s.Settle();
        Assert.Equal(2, s.rw.Batches.ChunkCount);
        s.cam.CullingMask = ~(1 << 5);
        // The mask is applied when the list is built, so a changed mask needs neither a tick nor a
        // rebuild of the chunks.
        s.rw.BuildDrawList(s.cam, s.list);
        Assert.All(s.list.Batches.ToArray(), b => Assert.Equal(4 * s.box.VertexCount, b.Mesh.VertexCount));
        s.cam.CullingMask = 1 << 5;
        s.rw.BuildDrawList(s.cam, s.list);
        Assert.All(s.list.Batches.ToArray(), b => Assert.Equal(3 * s.box.VertexCount, b.Mesh.VertexCount));
        // a layer change is a change: the tile moves to the other chunk
        var go = s.rw.Batches.Chunks[0].members[0].GameObject;
        // Moves one tile to whichever layer the other chunk uses, because the order of the chunks
        // is not assumed. The total must stay at 7 tiles: none lost and none merged twice.
        go.Layer = go.Layer == 0 ? 5 : 0;
        s.Settle();
        s.cam.CullingMask = -1;
        s.rw.BuildDrawList(s.cam, s.list);
        Assert.Equal(7 * s.box.VertexCount, s.MergedVertices());
    }

    [Fact]
    public void Shared_material_changes_reach_merged_tiles_and_own_copies_split_off()
    {
        var s = new Scene(6);
        s.Settle();
        // a colour on the shared material needs no rebuild: the chunk draws with that very material
        int rebuilds = s.rw.Batches.Rebuilds;
        s.mat.Color = new Color(0.2f, 0.9f, 0.3f);
        s.Frame();
        Assert.Equal(rebuilds, s.rw.Batches.Rebuilds);
        Assert.All(s.list.Batches.ToArray(), b => Assert.Same(s.mat, b.Material));

        // a renderer's own copy draws with the copy, never the shared one
        var own = s.tiles[2].Material!;
        own.Color = Color.Black;
        s.Frame();
        Assert.Equal(5 * s.box.VertexCount, s.MergedVertices());
        Assert.Contains(s.list.Batches.ToArray(), b => ReferenceEquals(b.Material, own) && ReferenceEquals(b.Mesh, s.box));
        s.Settle();
        // Once settled, the tile is merged again, now into a chunk built for its own material: the
        // batch keeps that copy but no longer uses the tile mesh.
        Assert.Contains(s.list.Batches.ToArray(), b => ReferenceEquals(b.Material, own) && !ReferenceEquals(b.Mesh, s.box));
    }

    [Theory]
    [InlineData("transparent")]
    [InlineData("dissolve")]
    [InlineData("ghost")]
    public void Materials_that_cannot_merge_send_their_tiles_back_to_drawing_alone(string change)
    {
        var s = new Scene(6);
        s.Settle();
        Assert.Equal(0, s.LoneDraws());
        // The change is made on the shared material, so it affects all six tiles at once without
        // any renderer being touched. Settling again must not bring them back, since the material
        // and not movement keeps them out.
        if (change == "transparent") s.mat.Transparent = true;
        else s.mat.Shader = Shader.Find(change);
        s.Frame();
        Assert.Equal(6, s.LoneDraws());
        s.Settle();
        Assert.Equal(6, s.LoneDraws());
        Assert.Equal(0, s.rw.Batches.ChunkCount);
    }

    [Fact]
    public void Turning_batching_off_draws_every_tile_on_its_own()
    {
        var s = new Scene(8);
        s.Settle();
        s.rw.StaticBatching = false;
        // Switching off takes effect in the next frame. Switching on again has to go through the
        // settling frames before the lone draws disappear.
        s.Frame();
        Assert.Equal(8, s.LoneDraws());
        s.rw.StaticBatching = true;
        s.Settle();
        Assert.Equal(0, s.LoneDraws());
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f)]    // mirrored: the winding must be turned back over
    [InlineData(2f, 0.5f, -3f)]
    public void Merged_triangles_face_out_as_the_tile_did(float sx, float sy, float sz)
    {
        var s = new Scene(0, settle: 0);
        var r = s.Tile(new Vector3(1f, 0f, 2f));
        // An odd number of negative scales mirrors the tile, as in the second and third cases.
        // Baking such a transform turns the triangles inside out unless the order of their corners
        // is reversed as well.
        r.Transform.LocalScale = new Vector3(sx, sy, sz);
        r.Transform.Rotation = Quaternion.Euler(10f, 30f, 0f);
        s.Settle();
        var mesh = s.rw.Batches.Chunks[0].parts[0].mesh;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        int tris = 0;
        // Triangles are stored by facing group, one submesh each, so all submeshes are walked to
        // reach the box's 12. The counter goes up in the loop header and runs on across the
        // groups.
        for (int g = 0; g < mesh.SubMeshCount; g++)
        {
            var t = mesh.GetTriangles(g);
            for (int i = 0; i < t.Length; i += 3, tris++)
            {
                Vector3 w = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Normalized;
                Assert.True(Vector3.Dot(w, n[t[i]]) > 0.99f, $"triangle {tris} faces {w}, its normal is {n[t[i]]}");
            }
        }
        Assert.Equal(12, tris);
        // a box's six faces make six facing groups
        Assert.Equal(6, mesh.SubMeshCount);
    }

    [Fact]
    public void A_camera_above_skips_the_bottoms_and_one_below_skips_the_tops()
    {
        var s = new Scene(10, settle: 0);
        s.Settle();
        Assert.DoesNotContain(s.list.Batches.ToArray(), b => GroupNormal(s, b).y < -0.9f);
        Assert.Contains(s.list.Batches.ToArray(), b => GroupNormal(s, b).y > 0.9f);
        // The camera moves and just the draw list is built again. Groups are chosen for each view,
        // so the same chunks must now show their bottoms and hide their tops.
        s.cam.Transform.Position = new Vector3(2f, -12f, -6f);
        s.cam.Transform.LookAt(new Vector3(2f, 0f, 3f));
        s.rw.BuildDrawList(s.cam, s.list);
        Assert.Contains(s.list.Batches.ToArray(), b => GroupNormal(s, b).y < -0.9f);
        Assert.DoesNotContain(s.list.Batches.ToArray(), b => GroupNormal(s, b).y > 0.9f);
    }

    [Fact]
    public void Chunks_draw_near_first_each_with_its_tops_before_its_sides()
    {
        // a floor of three by three chunks seen from above one edge: the depth test drops hidden sides only
        // when the tops in front of them were drawn first
        var s = new Scene(0, settle: 0);
        // 24 by 24 tiles on a step of 1 fill nine chunks, each 8 by 8.
        for (int x = 0; x < 24; x++)
            for (int z = 0; z < 24; z++) s.tiles.Add(s.Tile(new Vector3(x, -0.5f, z)));
        s.cam.Transform.Position = new Vector3(12f, 9f, -6f);
        s.cam.Transform.LookAt(new Vector3(12f, 0f, 8f));
        s.Settle();
        Vector3 eye = s.cam.Transform.Position, forward = s.cam.Transform.Forward;
        var sidesDrawn = new HashSet<Mesh>();
        var chunks = new HashSet<Mesh>();
        float last = float.NegativeInfinity;
        foreach (var b in s.list.Batches)
        {
            chunks.Add(b.Mesh);
            // Depth along the view direction to the centre of the chunk's bounds. Groups of one
            // chunk share a mesh and so have equal depth; the tolerance of 0.01 absorbs rounding.
            float distance = Vector3.Dot(b.Mesh.Bounds.center - eye, forward);
            Assert.True(distance >= last - 0.01f, $"a chunk at {distance} after one at {last}");
            last = distance;
            // Once a mesh has drawn a group that is not a top, a later top of the same mesh fails
            // the test. Chunks are tracked apart, so the sides of a near chunk may come before the
            // tops of a farther one.
            if (GroupNormal(s, b).y > 0.9f) Assert.DoesNotContain(b.Mesh, sidesDrawn);
            else sidesDrawn.Add(b.Mesh);
        }
        Assert.Equal(9, chunks.Count);
    }

    [Theory]
    [InlineData(1, 1)]      // a tile and its marks: one draw, back faces and all
    [InlineData(64, 4)]     // a floor: its facing groups but the bottoms and backs
    public void Small_parts_draw_whole_and_large_ones_by_facing(int tiles, int draws)
    {
        var s = new Scene(0, settle: 0);
        // Replaces the 0 set by Scene before the first frame. One tile has 12 triangles, under the
        // limit, and draws whole in one batch. 64 tiles have 768 and are split into six groups, of
        // which the camera skips the bottoms and backs, leaving four. It stands between the left
        // and right ends of the floor, so both of those sides stay.
        s.rw.Batches.WholePartTriangles = 256;
        // 8 by 8 tiles fill one chunk's cell
        for (int i = 0; i < tiles; i++) s.tiles.Add(s.Tile(new Vector3(i % 8, -0.5f, i / 8)));
        s.Settle();
        Assert.Equal(draws, s.list.BatchCount);
        int triangles = 0;
        foreach (var b in s.list.Batches) triangles += b.Mesh.GetTriangles(b.SubMesh).Length / 3;
        if (tiles == 1) Assert.Equal(12, triangles);
        else Assert.True(triangles < tiles * 12, "a camera above skips the bottoms");
    }

    [Fact]
    public void A_tile_at_the_origin_and_the_marks_around_its_centre_share_one_chunk()
    {
        var s = new Scene(0, settle: 0);
        s.rw.Batches.WholePartTriangles = 256;
        s.tiles.Add(s.Tile(new Vector3(0f, -0.5f, 0f)));
        // The studs lie on both sides of zero in x and z. Cells with a border at the origin would
        // scatter them over several chunks, away from the tile they sit on.
        foreach (float x in new[] { -0.33f, 0.33f })
            foreach (float z in new[] { -0.33f, 0.33f })
            {
                var stud = s.Tile(new Vector3(x, 0.05f, z));
                stud.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
            }
        s.Settle();
        Assert.Equal(1, s.rw.Batches.ChunkCount);
        // Five boxes make 60 triangles, below the limit of 256, so the chunk is drawn whole.
        Assert.Equal(1, s.list.BatchCount);
    }

    /// <summary>
    /// Looks up the facing of a batch through its mesh and submesh. A batch that is not part of a
    /// chunk gives the zero vector, which counts as neither top nor bottom in the tests.
    /// </summary>
    private static Vector3 GroupNormal(Scene s, DrawBatch b)
    {
        foreach (var c in s.rw.Batches.Chunks)
            foreach (var p in c.parts)
                if (ReferenceEquals(p.mesh, b.Mesh)) return p.facing[b.SubMesh];
        return Vector3.Zero;
    }

    [Theory]
    // normal, box centre, eye, away
    [InlineData(0f, -1f, 0f, 0f, 0f, 0f, 0f, 10f, 0f, true)]     // bottoms seen from above
    [InlineData(0f, 1f, 0f, 0f, 0f, 0f, 0f, 10f, 0f, false)]     // tops seen from above
    [InlineData(0f, -1f, 0f, 0f, 0f, 0f, 0f, 0.4f, 0f, false)]   // eye inside the box's height: some bottoms may show
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f, -20f, 5f, 0f, true)]     // right sides seen from the left
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f, 0.2f, 5f, 0f, false)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 0f, false)]     // the mixed group always draws
    public void Facing_groups_are_skipped_only_when_every_triangle_faces_away(float nx, float ny, float nz, float cx, float cy, float cz, float ex, float ey, float ez, bool away)
    {
        // The box reaches 1 to each side in x and z and 0.5 in y. A group may be skipped when the
        // eye is behind every plane its faces could lie in: bottoms lie no higher than 0.5, so an
        // eye at 10 sees none, but at 0.4 a bottom near 0.5 would be visible. Likewise right sides
        // start at x = -1, which hides them from -20 but not from 0.2.
        var bounds = new Bounds(new Vector3(cx, cy, cz), new Vector3(2f, 1f, 2f));
        Assert.Equal(away, StaticBatches.FacesAway(new Vector3(nx, ny, nz), bounds, new Vector3(ex, ey, ez), Vector3.Forward, false));
    }

    [Fact]
    public void Flat_shading_is_told_from_smooth()
    {
        Assert.True(MeshBuilder.Box(Vector3.One).IsFlatShaded);
        Assert.True(MeshBuilder.BevelledBox(Vector3.One, 0.1f).IsFlatShaded);
        var smooth = MeshBuilder.Plane(2f, 2f, 2, 2);
        var v = smooth.Vertices;
        // A plane of 2 by 2 cells has nine vertices and index 4 is the middle one. Raising it
        // tilts the triangles around it differently, so their shared vertices get blended normals.
        // An empty mesh counts as not flat.
        v[4] += new Vector3(0f, 0.5f, 0f);
        smooth.Vertices = v;
        smooth.RecalculateNormals();
        Assert.False(smooth.IsFlatShaded);
        Assert.False(new Mesh().IsFlatShaded);
    }

    [Fact]
    public void Colours_are_one_per_face_unless_a_triangle_blends_two()
    {
        var box = MeshBuilder.Box(Vector3.One);
        Assert.True(box.HasFlatColors);   // no colours: white everywhere
        var colours = new Color[box.VertexCount];
        // one colour per face of four vertices
        for (int i = 0; i < colours.Length; i++) colours[i] = Color.HSVToRGB(i / 4 / 6f, 1f, 1f);
        box.Colors = colours;
        Assert.True(box.HasFlatColors);
        colours[1] = Color.Black;
        // Assigned again so that the mesh takes in the edited array. Vertex 1 is now black while
        // the rest of its face is red, so a triangle using it blends two colours.
        box.Colors = colours;
        Assert.False(box.HasFlatColors);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var s = new Scene(200);
        s.Settle();
        s.tiles[0].Transform.Position += Vector3.Up; // one tile drawn on its own as well
        // Lets the moved tile leave its chunk before measuring. The rebuild may allocate; the
        // repeated list building afterwards must not, with merged and lone tiles in the same list.
        s.Frame();
        Assert.Equal(0, Allocations.LeastOf(3, () =>
        {
            for (int i = 0; i < 20; i++) s.rw.BuildDrawList(s.cam, s.list);
        }));
    }

    [Fact]
    public void A_renderer_kept_out_of_the_chunks_draws_on_its_own_however_still_it_keeps()
    {
        var s = new Scene(10);
        s.tiles[3].MayBatchStatically = false;
        s.Settle();
        // Settles twice, so the tile has been still for far longer than merging needs and is kept
        // out by the flag alone.
        s.Settle();
        Assert.Equal(1, s.LoneDraws());
        int rebuilds = s.rw.Batches.Rebuilds;
        // taken out while merged: it leaves its chunk once, and stays out
        s.tiles[4].MayBatchStatically = false;
        s.Settle();
        s.Settle();
        Assert.Equal(2, s.LoneDraws());
        // One rebuild takes tile 4 out. The later frames must not keep trying to merge it, which
        // would raise the counter further.
        Assert.Equal(rebuilds + 1, s.rw.Batches.Rebuilds);
        s.tiles[4].MayBatchStatically = true;
        s.Settle();
        // Allowing it again is enough for tile 4 to merge after settling; the one lone draw left
        // is tile 3, whose flag is still off.
        Assert.Equal(1, s.LoneDraws());
    }
}

