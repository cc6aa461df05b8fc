namespace Vornak.Engine.Tests.Physics;

/// <summary>Ray, sphere-cast and overlap queries against unit tiles at the distances the block uses.</summary>
public class PhysicsQueryTests
{
    // the names a game would give its layers
    private const int MOVER = 8, HIDDEN = 10;

    static PhysicsQueryTests()
    {
        LayerMask.SetLayerName(Layers.DEFAULT, "Ground");
        LayerMask.SetLayerName(MOVER, "Mover");
        LayerMask.SetLayerName(HIDDEN, "Hidden");
    }

    private const float EPS = 1e-5f;

    private static PhysicsWorld NewWorld(out World world)
    {
        world = new World();
        return world.GetOrAddSystem<PhysicsWorld>();
    }

    private static BoxCollider Tile(Vector3 pos, int layer = Layers.DEFAULT, bool trigger = false, string name = "tile")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        var b = go.AddComponent<BoxCollider>();
        b.IsTrigger = trigger;
        return b;
    }

    // origin, direction, max distance, expected hit, expected distance (tiles at the origin and at (1,0,0) and (0,1,0))
    public static TheoryData<Vector3, Vector3, float, bool, float> RayCases() => new()
    {
        // the block's cube centre over the tile: down ray of 0.8 meets the top face at 0.5
        { new Vector3(0, 1, 0), Vector3.Down, 0.8f, true, 0.5f },
        // a 0.7 probe from a cube centre sideways, neighbour flush at 0.5
        { new Vector3(2, 0, 0), Vector3.Left, 0.7f, true, 0.5f },
        // the ray ends just short of the face
        { new Vector3(2, 0, 0), Vector3.Left, 0.499f, false, 0f },
        // ending exactly on the face still touches it
        { new Vector3(2, 0, 0), Vector3.Left, 0.5f, true, 0.5f },
        // a tile that reaches 0.01 into the block's cell: hit just under 0.49
        { new Vector3(1.99f, 0, 0), Vector3.Left, 0.7f, true, 0.49f },
        // starting inside a tile does not hit that tile but hits the next one
        { new Vector3(0, 0, 0), Vector3.Right, 0.7f, true, 0.5f },
        { new Vector3(1, 0, 0), Vector3.Right, 0.7f, false, 0f },
        // starting on a face and heading in hits at 0; heading out misses
        { new Vector3(0, -0.5f, 0), Vector3.Up, 0.7f, true, 0f },
        { new Vector3(0, -0.5f, 0), Vector3.Down, 0.7f, false, 0f },
        // the overlap probe: from 0.55 out back along -dir for 0.5 never reaches a flush neighbour
        { new Vector3(-0.45f, 2, 0), Vector3.Right, 0.5f, false, 0f },
        // a diagonal ray to the far corner region
        { new Vector3(-2, 2, 0), new Vector3(1, -1, 0), 5f, true, 1.5f * MathF.Sqrt(2f) },
        // a ray grazing along the top face touches it
        { new Vector3(-3, 0.5f, 0), Vector3.Right, 5f, true, 2.5f },
        // zero direction finds nothing
        { new Vector3(-3, 0, 0), Vector3.Zero, 5f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void RaycastAgainstUnitTiles(Vector3 origin, Vector3 dir, float max, bool expectHit, float expectDistance)
    {
        var physics = NewWorld(out _);
        Tile(Vector3.Zero); Tile(new Vector3(1, 0, 0)); Tile(new Vector3(0, 1, 0));
        bool hit = physics.Raycast(origin, dir, out var h, max, Layers.DEFAULT == 0 ? 1 : 0);
        Assert.Equal(expectHit, hit);
        if (!expectHit) return;
        Assert.Equal(expectDistance, h.Distance, 4);
        Assert.True((h.Point - (origin + dir.Normalized * h.Distance)).Magnitude < 1e-4f);
        Assert.Equal(1f, h.Normal.Magnitude, 4);
        Assert.True(Vector3.Dot(h.Normal, dir) <= 0f, "the normal faces the ray");
    }

    [Fact]
    public void RaycastReportsPointNormalColliderAndObject()
    {
        var physics = NewWorld(out _);
        var near = Tile(new Vector3(0, 0, 2), name: "near");
        Tile(new Vector3(0, 0, 3), name: "far");
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, out var h));
        Assert.Same(near, h.Collider);
        Assert.Same(near.GameObject, h.GameObject);
        Assert.Same(near.Transform, h.Transform);
        Assert.Null(h.Rigidbody);
        Assert.Equal(1.5f, h.Distance, 5);
        Assert.Equal(new Vector3(0, 0, 1.5f), h.Point);
        Assert.Equal(Vector3.Back, h.Normal);

        var all = physics.RaycastAll(Vector3.Zero, Vector3.Forward);
        Assert.Equal(new[] { "near", "far" }, all.Select(x => x.Collider.Name));
        var buffer = new RaycastHit[1];
        Assert.Equal(1, physics.RaycastNonAlloc(Vector3.Zero, Vector3.Forward, buffer));
        Assert.Same(near, buffer[0].Collider);
    }

    // origin, direction, max distance, expected hit, expected distance; radius 0.499 as the move checks use
    public static TheoryData<Vector3, Vector3, float, bool, float> SphereCases() => new()
    {
        // cube centre next to a neighbour one cell away: the sweep meets it at 0.001
        { new Vector3(2, 0, 0), Vector3.Left, 1f, true, 0.001f },
        // a lying block's cube above the floor row sweeps over flat ground without touching it (0.001 clearance)
        { new Vector3(-1, 1, 0), Vector3.Right, 1f, false, 0f },
        // ... but a wall one cell further on is met
        { new Vector3(-1, 1, 0), Vector3.Right, 2f, true, 1.001f },
        // a standing block sweeping 2 along the row above the tiles
        { new Vector3(-2, 2, 0), Vector3.Right, 2f, false, 0f },
        // passing a tile corner diagonally: the rounded edge decides
        { new Vector3(-1.2f, 0.9f, 0), Vector3.Right, 3f, true, 0.7f - MathF.Sqrt(0.499f * 0.499f - 0.4f * 0.4f) },
        // starting overlapping reports distance 0
        { new Vector3(0, 0.9f, 0), Vector3.Right, 1f, true, 0f },
        // touching exactly at the start, moving away, is no hit
        { new Vector3(-0.999f, 0, 0), Vector3.Left, 1f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(SphereCases))]
    public void SphereCastAgainstUnitTiles(Vector3 origin, Vector3 dir, float max, bool expectHit, float expectDistance)
    {
        var physics = NewWorld(out _);
        Tile(Vector3.Zero); Tile(new Vector3(1, 0, 0)); Tile(new Vector3(1, 1, 0));
        bool hit = physics.SphereCast(origin, 0.499f, dir, out var h, max, 1);
        Assert.Equal(expectHit, hit);
        if (!expectHit) return;
        Assert.Equal(expectDistance, h.Distance, 4);
    }

    [Fact]
    public void SphereCastNearCornerIsExact()
    {
        // a sphere passing a box edge: contact where the centre comes within r of the edge line
        var physics = NewWorld(out _);
        Tile(Vector3.Zero);
        const float r = 0.499f;
        float y = 0.5f + 0.3f; // centre height above the edge at x=-0.5
        Assert.True(physics.SphereCast(new Vector3(-3, y, 0), r, Vector3.Right, out var h, 10f, 1));
        float dx = MathF.Sqrt(r * r - 0.3f * 0.3f);
        Assert.Equal(3f - 0.5f - dx, h.Distance, 4);
        Assert.True((h.Point - new Vector3(-0.5f, 0.5f, 0)).Magnitude < 1e-4f, $"point {h.Point}");
        Assert.Equal(1f, h.Normal.Magnitude, 4);
    }

    [Fact]
    public void SphereCastStartingInsideReportsOriginSideContact()
    {
        var physics = NewWorld(out _);
        var t = Tile(Vector3.Zero);
        Assert.True(physics.SphereCast(new Vector3(0, 0.8f, 0), 0.499f, Vector3.Right, out var h, 1f, 1));
        Assert.Same(t, h.Collider);
        Assert.Equal(0f, h.Distance);
        Assert.Equal(new Vector3(0, 0.5f, 0), h.Point); // the tile's closest point to the origin
        Assert.Equal(Vector3.Left, h.Normal);           // against the direction
        var all = physics.SphereCastAll(new Vector3(0, 0.8f, 0), 0.499f, Vector3.Right, 1f, 1);
        Assert.Single(all);
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.USE_GLOBAL, true)]
    [InlineData(QueryTriggerInteraction.COLLIDE, true)]
    [InlineData(QueryTriggerInteraction.IGNORE, false)]
    public void TriggersAreHitUnlessIgnored(QueryTriggerInteraction query, bool hitsTrigger)
    {
        var physics = NewWorld(out _);
        var trigger = Tile(new Vector3(0, 0, 2), trigger: true, name: "trigger");
        var solid = Tile(new Vector3(0, 0, 4), name: "solid");
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, out var h, 10f, PhysicsWorld.ALL_LAYERS, query));
        Assert.Same(hitsTrigger ? trigger : solid, h.Collider);
        Assert.True(physics.SphereCast(Vector3.Zero, 0.4f, Vector3.Forward, out h, 10f, PhysicsWorld.ALL_LAYERS, query));
        Assert.Same(hitsTrigger ? trigger : solid, h.Collider);
        Assert.Equal(hitsTrigger ? 2 : 1, physics.OverlapSphere(new Vector3(0, 0, 3), 1.2f, PhysicsWorld.ALL_LAYERS, query).Length);
    }

    [Fact]
    public void GlobalTriggerSettingApplies()
    {
        var physics = NewWorld(out _);
        Tile(new Vector3(0, 0, 2), trigger: true);
        physics.QueriesHitTriggers = false;
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Forward, 10f));
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, 10f, PhysicsWorld.ALL_LAYERS, QueryTriggerInteraction.COLLIDE));
    }

    [Fact]
    public void LayerMasksSelectColliders()
    {
        var physics = NewWorld(out _);
        var player = Tile(new Vector3(0, 0, 2), MOVER, name: "player");
        var ground = Tile(new Vector3(0, 0, 4), Layers.DEFAULT, name: "ground");
        Tile(new Vector3(0, 0, 1), Layers.IGNORE_RAYCAST, name: "ignored");
        int groundMask = LayerMask.GetMask("Ground");
        int both = LayerMask.GetMask("Ground", "Mover");
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, out var h, 10f, groundMask));
        Assert.Same(ground, h.Collider);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, out h, 10f, both));
        Assert.Same(player, h.Collider);
        // the default mask leaves out "Ignore Raycast"
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, out h));
        Assert.Same(player, h.Collider);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, out h, 10f, PhysicsWorld.ALL_LAYERS));
        Assert.Equal("ignored", h.Collider.Name);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Forward, 10f, 0));
        // a layer changed at run time counts at once
        ground.GameObject.Layer = HIDDEN;
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Forward, 10f, groundMask));
    }

    [Fact]
    public void QueriesSeeSameFrameChanges()
    {
        var physics = NewWorld(out var world);
        var host = new HeadlessHost(world);
        var a = Tile(new Vector3(0, 0, 2), name: "a");
        host.RunFrames(2);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, out var h, 10f, 1));
        Assert.Equal(1.5f, h.Distance, 5);

        // moved: the query right after sees the new place
        a.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, out h, 10f, 1));
        Assert.Equal(4.5f, h.Distance, 5);
        // moved through a parent
        var parent = new GameObject("parent");
        a.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0, 0, -10);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Forward, 10f, 1));
        parent.Transform.Position = Vector3.Zero;
        // resized
        a.Size = new Vector3(1, 1, 3);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, out h, 10f, 1));
        Assert.Equal(3.5f, h.Distance, 5);
        // disabled, then enabled
        a.Enabled = false;
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Forward, 10f, 1));
        a.Enabled = true;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, 10f, 1));
        // the object deactivated, then back
        a.GameObject.SetActive(false);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Forward, 10f, 1));
        a.GameObject.SetActive(true);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, 10f, 1));
        // spawned this frame, and destroyed
        var b = Tile(new Vector3(0, 0, 1), name: "b");
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, out h, 10f, 1));
        Assert.Same(b, h.Collider);
        EngineObject.Destroy(b.GameObject);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, out h, 10f, 1));
        Assert.Same(a, h.Collider);
        // a copy is a collider of its own
        var copy = EngineObject.Instantiate(a.GameObject, new Vector3(0, 0, 1.5f), Quaternion.Identity);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, out h, 10f, 1));
        Assert.Same(copy.GetComponent<BoxCollider>(), h.Collider);
        Assert.Equal(2, physics.ColliderCount);
        host.RunFrame();
        Assert.Equal(2, physics.ColliderCount);
    }

    [Fact]
    public void RotatedAndScaledBoxes()
    {
        var physics = NewWorld(out _);
        // a quarter turn keeps the box exact: a 1x1x3 box turned about Y lies along X
        var bar = Tile(Vector3.Zero);
        bar.Size = new Vector3(1, 1, 3);
        bar.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        Assert.True(physics.Raycast(new Vector3(-5, 0, 0), Vector3.Right, out var h, 10f, 1));
        Assert.Equal(3.5f, h.Distance, 5);
        Assert.Equal(Vector3.Left, h.Normal);
        // 45 degrees about Y: the corner of a unit box sits at sqrt(0.5)
        bar.Size = Vector3.One;
        bar.Transform.Rotation = Quaternion.Euler(0, 45, 0);
        Assert.True(physics.Raycast(new Vector3(-5, 0, 0), Vector3.Right, out h, 10f, 1));
        Assert.Equal(5f - MathF.Sqrt(0.5f), h.Distance, 4);
        // scale from a parent
        bar.Transform.Rotation = Quaternion.Identity;
        var parent = new GameObject("p");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        bar.Transform.SetParent(parent.Transform, false);
        Assert.True(physics.Raycast(new Vector3(-5, 0, 0), Vector3.Right, out h, 10f, 1));
        Assert.Equal(4f, h.Distance, 5);
        Assert.Equal(new Vector3(2, 2, 2), bar.Bounds.Size);
    }

    [Fact]
    public void SphereColliderQueriesAndClosestPoint()
    {
        var physics = NewWorld(out _);
        var go = new GameObject("ball");
        go.Transform.Position = new Vector3(0, 0, 5);
        var s = go.AddComponent<SphereCollider>();
        s.Radius = 1f;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.Forward, out var h));
        Assert.Equal(4f, h.Distance, 5);
        Assert.True(physics.SphereCast(Vector3.Zero, 0.5f, Vector3.Forward, out h));
        Assert.Equal(3.5f, h.Distance, 5);
        Assert.Equal(new Vector3(0, 0, 4), h.Point);
        Assert.False(physics.Raycast(new Vector3(0, 0, 5), Vector3.Forward)); // from inside
        Assert.Equal(new Vector3(0, 0, 4), s.ClosestPoint(Vector3.Zero));
        Assert.Equal(new Vector3(0, 0.5f, 5), s.ClosestPoint(new Vector3(0, 0.5f, 5)));

        var box = Tile(Vector3.Zero);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.2f), box.ClosestPoint(new Vector3(3, 3, 0.2f)));
        Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), box.ClosestPoint(new Vector3(0.1f, 0.1f, 0.1f)));
    }

    [Fact]
    public void OverlapSphereFindsTouchingCollidersInIdOrder()
    {
        var physics = NewWorld(out _);
        var a = Tile(new Vector3(2, 0, 0), name: "a");
        var b = Tile(new Vector3(-2, 0, 0), name: "b");
        Tile(new Vector3(0, 5, 0), name: "far");
        var found = physics.OverlapSphere(Vector3.Zero, 1.5f);
        Assert.Equal(new[] { a, b }, found);
        // exactly touching counts
        Assert.Equal(2, physics.OverlapSphere(Vector3.Zero, 1.5f).Length);
        Assert.Empty(physics.OverlapSphere(Vector3.Zero, 1.49f));
        var buffer = new Collider[1];
        Assert.Equal(1, physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, buffer));
        Assert.Same(a, buffer[0]);
        Assert.True(physics.CheckSphere(new Vector3(0, 5, 0), 0.1f));
        Assert.Empty(physics.OverlapSphere(Vector3.Zero, float.NaN));
    }

    [Fact]
    public void FacadeUsesTheCurrentWorld()
    {
        var physics = NewWorld(out _);
        Tile(new Vector3(0, 0, 2));
        Assert.True(Vornak.Engine.Physics.Raycast(Vector3.Zero, Vector3.Forward, out var h, 5f, LayerMask.GetMask("Ground")));
        Assert.Equal(1.5f, h.Distance, 5);
        new World(); // a fresh world is now current and empty
        Assert.False(Vornak.Engine.Physics.Raycast(Vector3.Zero, Vector3.Forward, 5f));
        Assert.Equal(1, physics.ColliderCount);
    }

    [Theory]
    [InlineData("Ground", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Mover", 8)]
    [InlineData("Hidden", 10)]
    [InlineData("NoSuchLayer", -1)]
    [InlineData("", -1)]
    public void LayerNames(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        if (layer >= 0)
        {
            Assert.Equal(name, LayerMask.LayerToName(layer));
            Assert.Equal(1 << layer, LayerMask.GetMask(name));
        }
        else Assert.Equal(0, LayerMask.GetMask(name));
    }

    [Fact]
    public void LayerTableEdges()
    {
        Assert.Equal("", LayerMask.LayerToName(3));
        Assert.Equal("", LayerMask.LayerToName(32));
        Assert.Equal("", LayerMask.LayerToName(-1));
        Assert.Equal((1 << 0) | (1 << 8), LayerMask.GetMask("Ground", "Mover", "Nope"));
        Assert.Equal("", LayerMask.LayerToName(9));
        // naming again with the same name is harmless; a layer keeps its name and a name its layer
        LayerMask.SetLayerName(MOVER, "Mover");
        Assert.Throws<InvalidOperationException>(() => LayerMask.SetLayerName(MOVER, "Other"));
        Assert.Throws<InvalidOperationException>(() => LayerMask.SetLayerName(Layers.UI, "Menus"));
        Assert.Throws<InvalidOperationException>(() => LayerMask.SetLayerName(31, "Mover"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "Far"));
    }

    [Fact]
    public void TreeStaysValidThroughChurn()
    {
        var physics = NewWorld(out _);
        var rng = new Random(7);
        var tiles = new List<BoxCollider>();
        for (int i = 0; i < 300; i++) tiles.Add(Tile(new Vector3(rng.Next(-20, 20), rng.Next(-3, 3), rng.Next(-20, 20))));
        for (int round = 0; round < 2000; round++)
        {
            var t = tiles[rng.Next(tiles.Count)];
            switch (rng.Next(3))
            {
                case 0: t.Transform.Position += new Vector3(rng.Next(-3, 4) * 0.37f, 0, rng.Next(-3, 4) * 0.41f); break;
                case 1: t.Enabled = !t.Enabled; break;
                default: t.GameObject.SetActive(!t.GameObject.ActiveSelf); break;
            }
            if (round % 100 == 0)
            {
                physics.Sync();
                physics.Tree.Validate();
                // the tree walk agrees with testing every collider
                Vector3 o = new(rng.Next(-20, 20), 0.2f, -30);
                bool treeHit = physics.Raycast(o, Vector3.Forward, out var h, 100f, 1);
                float best = float.PositiveInfinity;
                foreach (var c in tiles)
                    if (c.IsActiveAndEnabled && c.Raycast(new Ray(o, Vector3.Forward), out var ch, 100f)) best = MathF.Min(best, ch.Distance);
                Assert.Equal(!float.IsPositiveInfinity(best), treeHit);
                if (treeHit) Assert.Equal(best, h.Distance);
            }
        }
    }
}
