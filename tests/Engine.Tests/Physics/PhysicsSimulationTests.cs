/*
 * Tests build a world with NewWorld, fill it with Box and Body, run a HeadlessHost and then check
 * poses, velocities or event logs. A frame advances time by one physics step, so a frame count is
 * also a step count. Colliders without a Rigidbody stay static, while Recorder notes the trigger
 * and collision calls that reach its own game object. Expected values come from simple geometry,
 * with a tolerance where the solver settles a contact and exact equality where nothing may move.
 * The determinism test compares hashes of final poses from RunScene.
 */
namespace Vornak.Engine.Tests.Physics;

/// <summary>Rigid bodies, triggers, contacts, layer rules and determinism of the stepped simulation.</summary>
public class PhysicsSimulationTests
{
    // any free layer: the moving bodies keep apart from the ground's layer 0
    private const int MOVER = 8;

    private sealed class Recorder : Component, ITriggerListener, ICollisionListener
    {
        public readonly List<string> Log = new();
        public void OnTriggerEnter(Collider other) => Log.Add("enter " + other.Name);
        public void OnTriggerStay(Collider other) => Log.Add("stay " + other.Name);
        public void OnTriggerExit(Collider other) => Log.Add("exit " + other.Name);
        public void OnCollisionEnter(Collision collision) => Log.Add("hit " + collision.Collider.Name);
    }

    private static (HeadlessHost host, PhysicsWorld physics) NewWorld()
    {
        var world = new World();
        // one frame per physics step keeps the counts simple
        var host = new HeadlessHost(world, world.Time.FixedDelta);
        return (host, world.GetOrAddSystem<PhysicsWorld>());
    }

    /// <summary>
    /// Builds a box that stays static until Body gives it a Rigidbody. Size is the full edge
    /// length, so a size of 1 reaches 0.5 each way from the position.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 pos, Vector3 size, int layer = Layers.DEFAULT)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    private static Rigidbody Body(Collider c, bool kinematic = false, bool gravity = true)
    {
        var rb = c.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>
    /// Copies before clearing, as Log is one list for the recorder's whole life; returning it
    /// directly would hand the caller an empty list.
    /// </summary>
    private static List<string> Drain(Recorder r)
    {
        var l = r.Log.ToList();
        r.Log.Clear();
        return l;
    }

    [Fact]
    public void TriggerEnterStayExitWithKinematicBlock()
    {
        var (host, _) = NewWorld();
        var zone = Box("zone", new Vector3(3, 1, 0), Vector3.One);
        zone.IsTrigger = true;
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var block = Box("block", new Vector3(0, 1, 0), Vector3.One, MOVER);
        Body(block, kinematic: true);
        var blockLog = block.GameObject.AddComponent<Recorder>();

        // The zone spans x 2.5 to 3.5 and the block -0.5 to 0.5, so they start two units apart.
        host.RunFrames(3);
        Assert.Empty(zoneLog.Log);

        // flush against the zone's face: touching is no overlap
        block.Transform.Position = new Vector3(2, 1, 0);
        host.RunFrames(2);
        Assert.Empty(zoneLog.Log);

        // The block now spans x 2 to 3 and overlaps the zone by half a unit. The first step
        // reports only the enter; stay begins with the step after.
        block.Transform.Position = new Vector3(2.5f, 1, 0);
        host.RunFrame();
        Assert.Equal(new[] { "enter block" }, Drain(zoneLog));
        Assert.Equal(new[] { "enter zone" }, Drain(blockLog));
        host.RunFrames(2);
        Assert.Equal(new[] { "stay block", "stay block" }, Drain(zoneLog));
        Drain(blockLog);

        block.Transform.Position = new Vector3(5, 1, 0);
        host.RunFrame();
        Assert.Equal(new[] { "exit block" }, Drain(zoneLog));
        Assert.Equal(new[] { "exit zone" }, Drain(blockLog));
        host.RunFrames(2);
        Assert.Empty(zoneLog.Log);

        // back in, then the block is put away: the zone hears the exit
        block.Transform.Position = new Vector3(3, 1, 0);
        host.RunFrame();
        Assert.Equal(new[] { "enter block" }, Drain(zoneLog));
        block.GameObject.SetActive(false);
        host.RunFrame();
        Assert.Equal(new[] { "exit block" }, Drain(zoneLog));
        // the put-away block hears nothing more
        Assert.Equal(new[] { "enter zone" }, blockLog.Log);
    }

    [Fact]
    public void NoTriggerWithoutBodyOrAcrossIgnoredLayers()
    {
        var (host, physics) = NewWorld();
        var zone = Box("zone", Vector3.Zero, Vector3.One);
        zone.IsTrigger = true;
        var log = zone.GameObject.AddComponent<Recorder>();
        // a static collider overlapping a static trigger reports nothing
        Box("static", new Vector3(0.3f, 0, 0), Vector3.One);
        host.RunFrames(2);
        Assert.Empty(log.Log);

        var mover = Box("mover", new Vector3(0, 0.2f, 0), Vector3.One, MOVER);
        Body(mover, kinematic: true);
        physics.IgnoreLayerCollision(Layers.DEFAULT, MOVER);
        // Set as (DEFAULT, MOVER) and read as (MOVER, DEFAULT): the rule holds for the pair in
        // either order.
        Assert.True(physics.GetIgnoreLayerCollision(MOVER, Layers.DEFAULT));
        host.RunFrames(2);
        Assert.Empty(log.Log);
        physics.IgnoreLayerCollision(Layers.DEFAULT, MOVER, false);
        // The mover has not moved since it was ignored, so lifting the rule alone must bring the
        // enter.
        host.RunFrame();
        Assert.Equal(new[] { "enter mover" }, log.Log);
    }

    [Fact]
    public void DynamicBoxFallsAndRestsOnGround()
    {
        var (host, _) = NewWorld();
        // The ground's top face is at y = -0.5 + 0.5 = 0, so a crate one unit high rests with its
        // centre at 0.5. The range of 0.05 either way leaves room for solver error.
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Box("crate", new Vector3(0, 3, 0), Vector3.One);
        Body(crate);
        var log = crate.GameObject.AddComponent<Recorder>();
        host.RunFor(3);
        Assert.InRange(crate.Transform.Position.y, 0.45f, 0.55f);
        Assert.True(crate.AttachedRigidbody!.Velocity.Magnitude < 0.1f);
        Assert.Contains("hit ground", log.Log);
        // the queries see the crate where it came to rest
        Assert.True(PhysicsWorld.Of(crate.World).Raycast(new Vector3(0, 5, 0), Vector3.Down, out var h));
        Assert.Same(crate, h.Collider);
        Assert.Same(crate.AttachedRigidbody, h.Rigidbody);
        Assert.InRange(h.Distance, 3.95f, 4.05f);
        Assert.NotNull(ground);
    }

    [Fact]
    public void GroundScaledAtRunTimeCatchesTheCrate()
    {
        var (host, _) = NewWorld();
        // At first the ground reaches only to x 0.5 while the crate covers 2.5 to 3.5, so nothing
        // is under it. Scaling by 10 stretches the ground to x -5 to 5 while the crate is still
        // above it, and the collider must take up that scale although it is already in the
        // simulation.
        var ground = Box("ground", new Vector3(0, -0.5f, 0), Vector3.One);
        var crate = Box("crate", new Vector3(3, 1, 0), Vector3.One);
        Body(crate);
        host.RunFrames(2);
        ground.Transform.LocalScale = new Vector3(10, 1, 10);
        host.RunFor(2);
        Assert.InRange(crate.Transform.Position.y, 0.45f, 0.55f);
    }

    [Fact]
    public void IgnoredLayersFallThrough()
    {
        var (host, physics) = NewWorld();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Box("crate", new Vector3(0, 1, 0), Vector3.One, MOVER);
        Body(crate);
        physics.IgnoreLayerCollision(Layers.DEFAULT, MOVER);
        host.RunFor(1);
        // Resting on the ground would leave y at 0.5; below -2 the crate is wholly under the slab,
        // whose underside is at -1.
        Assert.True(crate.Transform.Position.y < -2f);
    }

    /// <summary>
    /// A crate sunk into the ground on a layer that ignores it, still and without gravity: once the two may collide
    /// (its layer changed, or the rule lifted) the ground pushes it out, though neither moves by itself.
    /// </summary>
    [Theory]
    [InlineData("layer changed")]
    [InlineData("rule lifted")]
    public void PairsLeftOutComeBackWhenTheyMayCollide(string how)
    {
        var (host, physics) = NewWorld();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The crate spans y -0.2 to 0.8 and so starts 0.2 deep in the ground. With gravity off, a
        // change in height can come only from the contact.
        var crate = Box("crate", new Vector3(0, 0.3f, 0), Vector3.One, MOVER);
        Body(crate, gravity: false);
        physics.IgnoreLayerCollision(Layers.DEFAULT, MOVER);
        host.RunFrames(20);
        Assert.Equal(0.3f, crate.Transform.Position.y, 4);

        // The first way puts both sides on layer 0; the second keeps the crate on MOVER and
        // changes the rule. In both, the pair must be found again although no pose has changed.
        if (how == "layer changed") crate.GameObject.Layer = Layers.DEFAULT;
        else physics.IgnoreLayerCollision(Layers.DEFAULT, MOVER, false);
        host.RunFor(1);
        Assert.InRange(crate.Transform.Position.y, 0.45f, 0.55f);
    }

    [Fact]
    public void KinematicToggleAtRunTime()
    {
        var (host, _) = NewWorld();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var block = Box("block", new Vector3(0, 5, 0), new Vector3(1, 2, 1), MOVER);
        var rb = Body(block, kinematic: true);
        host.RunFrames(20);
        Assert.Equal(new Vector3(0, 5, 0), block.Transform.Position); // held in the air

        // the fall: let go and push down at the front edge, so it tips over
        rb.IsKinematic = false;
        // The point of attack is one unit along x from the centre, so the impulse turns the block
        // about z as well as driving it down.
        rb.AddForceAtPosition(Vector3.Down * 100f, block.Transform.Position + Vector3.Right, ForceMode.IMPULSE);
        host.RunFrame();
        Assert.True(rb.Velocity.y < -50f);
        Assert.True(rb.AngularVelocity.Magnitude > 1f);
        Assert.True(block.Transform.Position.y < 5f);

        // kinematic again: it stops where it is and follows its transform
        host.RunFrames(3);
        rb.IsKinematic = true;
        // Read after the switch and compared exactly, so speed left over from the fall would show
        // as drift.
        var held = block.Transform.Position;
        host.RunFrames(10);
        Assert.Equal(held, block.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        block.Transform.Position = new Vector3(4, 3, 0);
        block.Transform.Rotation = Quaternion.Identity;
        host.RunFrames(5);
        Assert.Equal(new Vector3(4, 3, 0), block.Transform.Position);

        // dynamic once more: starts at rest from the new place and falls onto the ground
        rb.IsKinematic = false;
        host.RunFor(3);
        // The block is 1 by 2 by 1: it rests with its centre at 1 when upright and at 0.5 when
        // lying on its side, and the range accepts either.
        Assert.InRange(block.Transform.Position.y, 0.4f, 1.1f);
        Assert.InRange(block.Transform.Position.x, 3f, 5f);
    }

    [Fact]
    public void ForcesIgnoredWhileKinematic()
    {
        var (host, _) = NewWorld();
        var b = Box("b", Vector3.Zero, Vector3.One);
        var rb = Body(b, kinematic: true, gravity: false);
        // Both pushes would move the box if they were kept: its near face is 0.5 from the
        // explosion, well within the radius of 5. As it stays put after the switch to dynamic,
        // they are dropped, not stored for later.
        rb.AddForce(Vector3.Up * 100f, ForceMode.IMPULSE);
        rb.AddExplosionForce(100f, new Vector3(-1, 0, 0), 5f);
        rb.IsKinematic = false;
        host.RunFrames(3);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
    }

    /// <summary>
    /// Expected speeds for mass 2, amount 10 and a step of 0.02: FORCE uses both step and mass
    /// (0.1), ACCELERATION only the step (0.2), IMPULSE only the mass (5) and VELOCITY_CHANGE
    /// neither (10).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.FORCE, 2f, 10f, 10f * 0.02f / 2f)]
    [InlineData(ForceMode.ACCELERATION, 2f, 10f, 10f * 0.02f)]
    [InlineData(ForceMode.IMPULSE, 2f, 10f, 10f / 2f)]
    [InlineData(ForceMode.VELOCITY_CHANGE, 2f, 10f, 10f)]
    public void ForceModes(ForceMode mode, float mass, float amount, float expectedSpeed)
    {
        var (host, _) = NewWorld();
        var b = Box("b", Vector3.Zero, Vector3.One);
        var rb = Body(b, gravity: false);
        rb.Mass = mass;
        host.RunFrame();
        rb.AddForce(Vector3.Right * amount, mode);
        host.RunFrame();
        Assert.Equal(expectedSpeed, rb.Velocity.x, 3);
        Assert.Equal(0f, rb.Velocity.y, 5);
        host.RunFrame(); // forces last one step only
        Assert.Equal(expectedSpeed, rb.Velocity.x, 3);
    }

    // distance from the explosion to the body's closest point, and the expected speed (force 10, radius 5)
    [Theory]
    [InlineData(0.5f, 9f)]
    [InlineData(2.5f, 5f)]
    [InlineData(4f, 2f)]
    [InlineData(5.5f, 0f)]
    public void ExplosionFallsOffLinearly(float distance, float expectedSpeed)
    {
        var (host, _) = NewWorld();
        var go = new GameObject("piece");
        // The centre sits one radius further out, so the sphere's nearest point is at the given
        // distance. For 2.5 the centre is at x = 3 and the speed is 10 * (1 - 2.5 / 5) = 5; at 5.5
        // the sphere is out of reach and gets nothing.
        go.Transform.Position = new Vector3(distance + 0.5f, 0, 0);
        var s = go.AddComponent<SphereCollider>();
        s.Radius = 0.5f;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        host.RunFrame();
        rb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.IMPULSE);
        host.RunFrame();
        Assert.Equal(expectedSpeed, rb.Velocity.Magnitude, 3);
        // Skipped at zero speed, which has no direction and would fail the strict comparison.
        if (expectedSpeed > 0f) Assert.True(rb.Velocity.x > 0.999f * expectedSpeed, "pushed straight away from the centre");
    }

    [Fact]
    public void ExplosionUpwardsModifierLifts()
    {
        var (host, _) = NewWorld();
        var go = new GameObject("piece");
        go.Transform.Position = new Vector3(2.5f, 0, 0);
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        host.RunFrame();
        // closest point (2,0,0), centre shifted to (0,-2,0): a 45 degree push, falloff from the true distance 2
        rb.AddExplosionForce(10f, Vector3.Zero, 5f, 2f, ForceMode.IMPULSE);
        host.RunFrame();
        // This gives 6, split evenly between x and y as about 4.243 each.
        float speed = 10f * (1f - 2f / 5f);
        Assert.Equal(speed, rb.Velocity.Magnitude, 3);
        Assert.Equal(rb.Velocity.x, rb.Velocity.y, 3);
        // no radius: full force at any distance
        rb.Velocity = Vector3.Zero;
        rb.AddExplosionForce(10f, new Vector3(-100, 0, 0), 0f, 0f, ForceMode.IMPULSE);
        host.RunFrame();
        Assert.Equal(10f, rb.Velocity.Magnitude, 3);
    }

    [Fact]
    public void CompoundBodyWithChildCollider()
    {
        var (host, _) = NewWorld();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(0, 2, 0);
        var rb = root.AddComponent<Rigidbody>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var c = child.AddComponent<BoxCollider>();
        Assert.Same(rb, c.AttachedRigidbody);
        // The centre of mass follows the collider, not the root: 2 + 0.5 = 2.5.
        Assert.Equal(new Vector3(0, 2.5f, 0), rb.WorldCenterOfMass);
        host.RunFor(2);
        // The child's box rests at 0.5, and as it sits 0.5 above the root, the root ends at about
        // 0, level with the ground's top.
        Assert.InRange(c.Transform.Position.y, 0.45f, 0.55f);
        Assert.InRange(root.Transform.Position.y, -0.05f, 0.05f);
        // removing the body leaves the collider static where it is
        rb.Enabled = false;
        Assert.Null(c.AttachedRigidbody);
    }

    /// <summary>
    /// Runs one fixed scene in a new world and returns a hash of the debris' final poses. Nothing
    /// random goes in, so equal arguments must give equal hashes. A null multiThread leaves the
    /// solver override unset.
    /// </summary>
    private static ulong RunScene(bool? multiThread, int debris)
    {
        var (host, physics) = NewWorld();
        physics.MultiThreadOverride = multiThread;
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        for (int i = 0; i < 10; i++) Box("tile" + i, new Vector3(i - 5, 0.5f, 3), Vector3.One);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < debris; i++)
        {
            // Spreads the boxes over eight columns and as many layers as needed: box 9 is at x = 1
            // * 0.45 - 1.5 = -1.05, y = 1 + 0.45 = 1.45 and z = 0.
            var b = Box("d" + i, new Vector3((i % 8) * 0.45f - 1.5f, 1f + (i / 8) * 0.45f, (i % 3) * 0.3f), new Vector3(0.3f, 0.3f, 0.3f));
            b.Transform.Rotation = Quaternion.Euler(i * 7, i * 13, 0);
            bodies.Add(Body(b));
        }
        host.RunFrames(10);
        foreach (var rb in bodies) rb.AddExplosionForce(8f, new Vector3(0, 0.5f, 0), 5f, 1f, ForceMode.IMPULSE);
        host.RunFrames(190);
        ulong h = 1469598103934665603UL;
        // Allocated once outside the loop, because stackalloc memory is released only when the
        // method returns.
        Span<float> f = stackalloc float[7];
        foreach (var rb in bodies)
        {
            var t = rb.Transform;
            f[0] = t.Position.x; f[1] = t.Position.y; f[2] = t.Position.z;
            f[3] = t.Rotation.x; f[4] = t.Rotation.y; f[5] = t.Rotation.z; f[6] = t.Rotation.w;
            // Hashes the raw bits, so that even a difference in the last bit, or between 0 and -0,
            // counts. The cast to uint stops a negative pattern from being sign-extended to 64
            // bits. The result also depends on the order of the bodies, which is their creation
            // order.
            foreach (float x in f) h = (h ^ (uint)BitConverter.SingleToInt32Bits(x)) * 1099511628211UL;
        }
        return h;
    }

    [Fact]
    public void SameInputsGiveBitIdenticalPoses()
    {
        ulong a = RunScene(null, 40), b = RunScene(null, 40);
        Assert.Equal(a, b);
        // the threaded solver gives the very same result as the single-threaded one
        ulong single = RunScene(false, 100), multi = RunScene(true, 100);
        Assert.Equal(single, multi);
        // Guards against a hash that ignores the poses: 40 and 100 boxes must not give the same
        // value.
        Assert.NotEqual(a, single);
    }
}
