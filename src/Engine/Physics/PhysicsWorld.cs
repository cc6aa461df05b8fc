/*
 * Runs one world's collisions on two structures kept side by side: a tree of the registered
 * colliders' bounds, which serves queries and triggers, and a Jitter2 world, made when the first
 * rigid body registers, which moves bodies and reports contacts. FixedStep syncs colliders, pushes
 * each Rigidbody's state into Jitter2, steps it, writes poses back, sends contact callbacks, syncs
 * again and updates triggers. A collider's slot is both its index in the list and its item in the
 * tree, so the two must change together. Queries and steps share scratch lists without a lock;
 * only the contact events are guarded by one.
 */
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vornak.Engine;

/// <summary>
/// The physics of one world: colliders, rigid bodies, layer rules, triggers and queries.
/// <para>Queries (ray, sphere cast, overlap) run against our own tree of collider bounds with exact box and
/// sphere tests, so casts on the unit grid give the exact distances the game compares with. They resync
/// moved colliders first, so they see every transform as it is now. The dynamic simulation (falling bodies,
/// debris, explosions) runs in Jitter2 in its deterministic mode, stepped once per physics step by
/// <see cref="GameTime.FixedDelta"/>: the same inputs give bit-identical poses on every run.</para>
/// <para>Rules of the casts: a ray that starts inside a collider does not hit that collider; one that starts
/// on its surface heading in hits at distance 0. A sphere cast that starts overlapping a collider hits it at
/// distance 0, with the point the collider's closest point to the origin and the normal against the
/// direction. Boxes are closed: touching counts for casts, but faces that only touch are no overlap for
/// triggers. Rays hit triggers unless told otherwise.</para>
/// </summary>
public sealed class PhysicsWorld : WorldSystem
{
    /// <summary>Every layer but "Ignore Raycast": the mask of casts that name none.</summary>
    public const int DEFAULT_RAYCAST_LAYERS = ~(1 << Layers.IGNORE_RAYCAST);
    public const int ALL_LAYERS = ~0;

    // above this many dynamic bodies touching this many contacts the solver spreads over threads; the results are
    // the same either way. Bodies in free flight have nothing to solve: spread, they gain nothing, and the waiting
    // workers take cores from the software renderer's threads.
    private const int MULTI_THREAD_BODIES = 64;
    /// <summary>
    /// Both limits must be reached: 200 falling bodies with 10 contacts among them still run on one
    /// thread.
    /// </summary>
    private const int MULTI_THREAD_CONTACTS = 64;

    /// <summary>
    /// Indexed by Collider.slot. The order changes when a collider is removed, so results and
    /// callbacks that need a fixed order are sorted by id instead.
    /// </summary>
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly AabbTree tree = new();
    /// <summary>
    /// Bit b of row a is set while layers a and b collide. IgnoreLayerCollision writes both rows,
    /// so the matrix stays symmetric and either row may be read.
    /// </summary>
    private readonly uint[] collisionMatrix = new uint[32];
    /// <summary>
    /// Null until EnsureJitter runs. Gravity, sleeping and solver passes are therefore also kept in
    /// fields here, so that values set earlier reach it when it is made.
    /// </summary>
    private Jitter2.World? jitter;
    private JVector gravity = new(0f, -9.81f, 0f);
    /// <summary>
    /// Counting starts at 1 because an id of 0 marks a collider or body that has not been numbered
    /// yet.
    /// </summary>
    private int nextColliderId = 1, nextBodyId = 1;
    private int syncedEpoch = int.MinValue;
    /// <summary>
    /// Registered triggers, and colliders that belong to a rigid body. UpdateTriggers uses them to
    /// skip work and to pick the shorter walk, so a change of either state has to adjust its count.
    /// </summary>
    private int triggerCount, attachedCount;
    private bool warnedHugeShape;
    private bool allowSleeping = true;
    private (int, int) solverIterations = (4, 2);

    // scratch, reused so that queries and steps allocate nothing once warm
    private readonly List<RaycastHit> hitScratch = new();
    /// <summary>
    /// Shared by Overlap, OnLayerChanged and the registration of bodies. What it holds is good only
    /// until the next of these runs.
    /// </summary>
    private readonly List<Collider> colliderScratch = new();
    private readonly List<int> itemScratch = new();
    private readonly List<ITriggerListener> triggerListeners = new();
    private readonly List<ICollisionListener> collisionListeners = new();
    /// <summary>
    /// This step's trigger overlaps and the last step's, both sorted by key. UpdateTriggers
    /// compares the two and then swaps them.
    /// </summary>
    private List<TriggerPair> pairs = new(), previousPairs = new();
    /// <summary>
    /// Written by RecordContact, possibly from several solver threads, so it is touched only under
    /// its own lock. DispatchContacts moves the events to contactDispatch before it sorts and sends
    /// them.
    /// </summary>
    private readonly List<ContactEvent> contactEvents = new();
    private readonly List<ContactEvent> contactDispatch = new();
    /// <summary>
    /// The one instance handed to the contact listeners, refilled for each side of each event.
    /// </summary>
    private readonly Collision collision = new();
    /// <summary>
    /// Kept in fields so that Unregister takes off the very delegates that EnsureBody put on, and
    /// bodies share them instead of allocating their own.
    /// </summary>
    private readonly Action<Arbiter> onBeginCollide, onEndCollide;

    public PhysicsWorld()
    {
        // With all 32 bits set in each row, every layer collides with every other and with itself
        // until told not to.
        Array.Fill(collisionMatrix, uint.MaxValue);
        onBeginCollide = a => RecordContact(a, true);
        onEndCollide = a => RecordContact(a, false);
    }

    /// <summary>The physics of a world, added on first use.</summary>
    public static PhysicsWorld Of(World world) => world.GetOrAddSystem<PhysicsWorld>();

    /// <summary>Whether casts that say <see cref="QueryTriggerInteraction.USE_GLOBAL"/> report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public Vector3 Gravity
    {
        get => new(gravity.X, gravity.Y, gravity.Z);
        set
        {
            gravity = ToJ(value);
            if (jitter is not null) jitter.Gravity = gravity;
        }
    }

    /// <summary>Whether bodies at rest go to sleep until something wakes them (default true).</summary>
    public bool AllowSleeping
    {
        get => allowSleeping;
        set
        {
            allowSleeping = value;
            if (jitter is not null) jitter.AllowDeactivation = value;
        }
    }

    /// <summary>
    /// Solver passes per step over contacts, and relaxation passes after them. Fewer passes are cheaper
    /// and softer; the defaults keep 500 resting debris boxes within budget.
    /// </summary>
    public (int solver, int relaxation) SolverIterations
    {
        get => solverIterations;
        set
        {
            // Checked before anything is stored, so a rejected value leaves the old setting in
            // force.
            if (value.solver < 1 || value.relaxation < 0) throw new ArgumentOutOfRangeException(nameof(value), "At least one solver pass, and no negative relaxation");
            solverIterations = value;
            if (jitter is not null) jitter.SolverIterations = value;
        }
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Enabled colliders in the world.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Tests force the solver onto one thread (false) or many (true); null chooses by body count.</summary>
    internal bool? MultiThreadOverride { get; set; }

    internal AabbTree Tree => tree;

    #region Layers

    /// <summary>Stops (or restarts) collisions and trigger reports between two layers. Queries are not affected.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast to uint tests both ends at once: -1 becomes 4294967295, which is above 31.
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers run from 0 to 31");
        // Read before the matrix changes: only layers that really were ignored have lost pairs to
        // look for again.
        bool wasIgnored = GetIgnoreLayerCollision(layer1, layer2);
        if (ignore)
        {
            // Both rows are written. Ignoring layers 6 and 8 clears bit 8 of row 6 and bit 6 of
            // row 8.
            collisionMatrix[layer1] &= ~(1u << layer2);
            collisionMatrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            collisionMatrix[layer1] |= 1u << layer2;
            collisionMatrix[layer2] |= 1u << layer1;
            // the broad phase never kept the pairs of these layers: they are looked for again
            if (wasIgnored && jitter is not null) SetPairFilter();
        }
    }

    /// <summary>
    /// True means ignored, the opposite sense of LayersCollide.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers run from 0 to 31");
        return (collisionMatrix[layer1] & (1u << layer2)) == 0;
    }

    internal bool LayersCollide(int a, int b) => (collisionMatrix[a] & (1u << b)) != 0;

    #endregion

    #region Registration

    /// <summary>
    /// Registering twice does nothing. The world shape has to be computed before tree.Add reads the
    /// bounds and before a static body is built from the centre and rotation.
    /// </summary>
    internal void Register(Collider c)
    {
        if (c.physics == this) return;
        c.physics = this;
        // A collider that was registered before keeps its id, and with it its place in the sorted
        // results.
        if (c.id == 0) c.id = nextColliderId++;
        c.slot = colliders.Count;
        colliders.Add(c);
        c.ComputeWorldShape();
        // The shape was computed just above, so the version is recorded and the dirty mark cleared
        // to show that it is up to date.
        c.syncedVersion = c.Transform.Version;
        c.shapeDirty = false;
        c.proxy = tree.Add(c.bounds.Min, c.bounds.Max, c.slot);
        if (c.IsTrigger) triggerCount++;
        // SetAttached ends by settling the static body itself. With no rigid body it would return
        // early, as attached is already null, so the static body is asked for directly.
        var rb = FindAttachedBody(c);
        if (rb is not null) SetAttached(c, rb);
        else EnsureStaticBody(c);
        // Moves the epoch on so that the next Sync makes a pass instead of returning early.
        World.poseEpoch++;
    }

    /// <summary>
    /// Removal is by swap: the last collider takes the freed slot, so the list needs no shifting,
    /// at the price of its order.
    /// </summary>
    internal void Unregister(Collider c)
    {
        if (c.physics != this) return;
        tree.Remove(c.proxy);
        c.proxy = -1;
        int last = colliders.Count - 1;
        if (c.slot != last)
        {
            // With five colliders and slot 1 leaving, the one in slot 4 moves to 1 and its tree
            // item becomes 1. If the item stayed 4, the next query to meet it would index past the
            // end of the list.
            var moved = colliders[last];
            colliders[c.slot] = moved;
            moved.slot = c.slot;
            tree.SetItem(moved.proxy, moved.slot);
        }
        colliders.RemoveAt(last);
        c.slot = -1;
        if (c.IsTrigger) triggerCount--;
        // Cleared before SetAttached, which ends in EnsureStaticBody: with physics still set, that
        // would build a static body for a collider that is leaving.
        c.physics = null;
        SetAttached(c, null);
        // Still needed after SetAttached, which returns early for a collider that had no rigid
        // body, the very kind that may have a static one.
        RemoveStaticBody(c);
        World.poseEpoch++;
    }

    /// <summary>
    /// The body in Jitter2 is not built here. The two flags make the next PrepareBody build it and
    /// copy the pose.
    /// </summary>
    internal void Register(Rigidbody rb)
    {
        if (rb.physics == this) return;
        rb.physics = this;
        if (rb.id == 0) rb.id = nextBodyId++;
        rb.shapesDirty = true;
        rb.poseSynced = false;
        bodies.Add(rb);
        // The first rigid body brings the Jitter2 world into being; a world of colliders alone
        // does without it.
        EnsureJitter();
        colliderScratch.Clear();
        rb.GameObject.GetComponentsInChildren(false, colliderScratch);
        for (int i = 0; i < colliderScratch.Count; i++)
        {
            var c = colliderScratch[i];
            // A collider below a nested rigid body belongs to that nearer body, so it is taken
            // only when the search up from it ends at this one.
            if (c.physics == this && FindAttachedBody(c) == rb) SetAttached(c, rb);
        }
        colliderScratch.Clear();
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.physics != this) return;
        // Cleared first, so that FindAttachedBody passes this body over when its colliders look
        // for a new owner below.
        rb.physics = null;
        bodies.Remove(rb);
        if (rb.body is not null)
        {
            rb.body.BeginCollide -= onBeginCollide;
            rb.body.EndCollide -= onEndCollide;
            jitter?.Remove(rb.body);
            rb.body = null;
        }
        rb.pending.Clear();
        // Runs backwards because SetAttached removes the collider from this same list. Each one
        // goes to a body further up the hierarchy or, if there is none, becomes a static collider
        // again.
        for (int i = rb.colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.colliders[i];
            SetAttached(c, FindAttachedBody(c));
        }
    }

    /// <summary>
    /// Walks from the collider's own object up through its parents and returns the nearest rigid
    /// body registered here, or null. A body that is not registered in this world is passed over
    /// and the walk goes on.
    /// </summary>
    private Rigidbody? FindAttachedBody(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.physics == this) return rb;
        }
        return null;
    }

    /// <summary>
    /// Moves a collider between owners; null stands for none. Both the old and the new body are
    /// marked dirty, since each must rebuild its shapes and centre of mass, and attachedCount
    /// follows.
    /// </summary>
    private void SetAttached(Collider c, Rigidbody? rb)
    {
        if (c.attached == rb) return;
        if (c.attached is not null)
        {
            c.attached.colliders.Remove(c);
            c.attached.shapesDirty = true;
            attachedCount--;
        }
        c.attached = rb;
        if (rb is not null)
        {
            rb.colliders.Add(c);
            rb.shapesDirty = true;
            attachedCount++;
        }
        // Works both ways: it makes a static body when the collider lost its owner and removes the
        // one it had when it gained one.
        EnsureStaticBody(c);
    }

    /// <summary>
    /// Moves the count by one per call, so it must be called once for each real change of the flag
    /// on a registered collider, and not when the same value is set again.
    /// </summary>
    internal void OnTriggerFlagChanged(bool nowTrigger) => triggerCount += nowTrigger ? 1 : -1;

    /// <summary>
    /// Carries a collider's new bounds and pose into the tree and Jitter2. A changed shape needs
    /// new Jitter2 shapes; a mere move only shifts the static body, and an attached collider then
    /// needs nothing because its rigid body carries it.
    /// </summary>
    internal void OnColliderRefreshed(Collider c, bool shapeChanged)
    {
        if (c.proxy >= 0) tree.Move(c.proxy, c.bounds.Min, c.bounds.Max);
        if (shapeChanged)
        {
            if (c.attached is not null) c.attached.shapesDirty = true;
            // Removed first because EnsureStaticBody keeps a static body that already exists,
            // which would leave the old size in place.
            RemoveStaticBody(c);
            EnsureStaticBody(c);
        }
        else if (c.staticBody is not null)
        {
            c.staticBody.Position = ToJ(c.wCenter);
            c.staticBody.Orientation = ToJ(c.wRot);
        }
    }

    #endregion

    #region Simulation bodies

    private void EnsureJitter()
    {
        if (jitter is not null) return;
        jitter = new Jitter2.World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = gravity,
            AllowDeactivation = allowSleeping,
            SolverIterations = solverIterations,
        };
        jitter.BroadPhaseFilter = new LayerCollisionFilter(this);
        // Jitter2's own filter is saved before SetPairFilter replaces it, and goes on being asked
        // first.
        jitterTreeFilter = jitter.DynamicTree.Filter;
        SetPairFilter();
        // Colliders registered before this moment got no static body, because EnsureStaticBody
        // makes none without a Jitter2 world.
        for (int i = 0; i < colliders.Count; i++) EnsureStaticBody(colliders[i]);
    }

    // the broad phase keeps no pair that can never touch: two static shapes, or layers told not to collide. A burst
    // of debris is hundreds of shapes side by side, and every pair kept is visited in each step.
    private Func<Jitter2.Collision.IDynamicTreeProxy, Jitter2.Collision.IDynamicTreeProxy, bool>? jitterTreeFilter;

    private void SetPairFilter()
    {
        // Wraps the saved filter and not the one in force; otherwise each call would add one more
        // layer of checks around the last.
        var own = jitterTreeFilter!;
        // setting the filter rebuilds the pairs of every shape already in
        jitter!.DynamicTree.Filter = (a, b) => own(a, b) && MayTouch(a, b);
    }

    /// <summary>
    /// Proxies that are not shapes of our colliders are let through. Of two collider shapes at
    /// least one must belong to a rigid body, and their layers, read at the time of the test, must
    /// collide.
    /// </summary>
    private bool MayTouch(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
    {
        if (a is not IColliderShape ca || b is not IColliderShape cb) return true;
        if (ca.Owner.attached is null && cb.Owner.attached is null) return false;
        return LayersCollide(ca.Owner.GameObject.Layer, cb.Owner.GameObject.Layer);
    }

    /// <summary>
    /// A collider's object changed layer: the broad phase dropped the pairs its old layer did not collide with, so
    /// its shapes go in again and find them.
    /// </summary>
    internal void OnLayerChanged(GameObject go)
    {
        // Without a Jitter2 world no pairs have been kept, and the filter will read the new layer
        // when one is made.
        if (jitter is null) return;
        colliderScratch.Clear();
        go.GetComponents(colliderScratch);
        for (int i = 0; i < colliderScratch.Count; i++)
        {
            var c = colliderScratch[i];
            if (c.physics != this) continue;
            // A rigid body is only marked, and EnsureBody rebuilds its shapes at the next step; a
            // static body is replaced at once. Only colliders on this very object are visited, as
            // the layer belongs to the object.
            if (c.attached is not null) c.attached.shapesDirty = true;
            else if (c.staticBody is not null)
            {
                RemoveStaticBody(c);
                EnsureStaticBody(c);
            }
        }
        colliderScratch.Clear();
    }

    /// <summary>
    /// Brings the static body in line with the collider's state, so it can be called after any
    /// change. One is wanted only for a registered solid collider with no rigid body while Jitter2
    /// exists; otherwise an existing one is removed.
    /// </summary>
    private void EnsureStaticBody(Collider c)
    {
        if (jitter is null || c.physics != this || c.attached is not null || c.IsTrigger) { RemoveStaticBody(c); return; }
        if (c.staticBody is not null) return;
        var body = jitter.CreateRigidBody();
        try
        {
            // RecordContact gets from a Jitter2 body back to the collider through this tag.
            body.Tag = c;
            body.AddShape(MakeShape(c), MassInertiaUpdateMode.Preserve);
            body.Position = ToJ(c.wCenter);
            body.Orientation = ToJ(c.wRot);
            body.MotionType = MotionType.Static;
            c.staticBody = body;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // a huge collider (an editor plane) stays a query-only collider
            jitter.Remove(body);
            if (!warnedHugeShape) Log.Warning($"Physics: collider {c.Name} left out of the simulation: {e.Message}", c);
            warnedHugeShape = true;
        }
    }

    private void RemoveStaticBody(Collider c)
    {
        if (c.staticBody is null) return;
        jitter?.Remove(c.staticBody);
        c.staticBody = null;
    }

    /// <summary>
    /// Turns the world-space half extents into full sizes; whatever is not a sphere becomes a box.
    /// Sizes are raised to at least 1e-4 so that a flat collider keeps some thickness: halves of
    /// (5, 0, 5) give a box of 10 by 0.0001 by 10.
    /// </summary>
    private static Jitter2.Collision.Shapes.RigidBodyShape MakeShape(Collider c)
    {
        const float MIN = 1e-4f;
        if (c is SphereCollider) return new ColliderSphereShape(c, MathF.Max(c.wRadius, MIN));
        Vector3 s = c.wHalf * 2f;
        return new ColliderBoxShape(c, new JVector(MathF.Max(s.x, MIN), MathF.Max(s.y, MIN), MathF.Max(s.z, MIN)));
    }

    /// <summary>Builds or rebuilds the simulation body of a rigid body after its colliders or mass changed.</summary>
    internal void EnsureBody(Rigidbody rb)
    {
        // Does nothing while the body exists and its shapes are clean, so PrepareBody can call it
        // at each step.
        if (jitter is null || (!rb.shapesDirty && rb.body is not null)) return;
        var t = rb.Transform;
        Vector3 pos = t.Position;
        // Takes world offsets into the rigid body's own frame, in which its shapes and centre of
        // mass are held.
        Quaternion inv = Quaternion.Inverse(t.Rotation);
        Vector3 com = Vector3.Zero;
        float volume = 0f;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            // Refreshed first, because the centre, rotation and volume read below must match the
            // current transform.
            c.Refresh();
            if (c.IsTrigger) continue;
            // The centre of mass is the average of the solid colliders' centres weighted by
            // volume: volume 1 at x = 0 and volume 3 at x = 2 give x = 1.5. The lower limit lets a
            // flat collider count a little and keeps the divisor above zero.
            float v = MathF.Max(c.Volume, 1e-9f);
            com += (inv * (c.wCenter - pos)) * v;
            volume += v;
        }
        // With no solid collider the centre of mass falls on the transform's own position.
        com = volume > 0f ? com / volume : Vector3.Zero;
        rb.comLocal = com;

        var body = rb.body;
        if (body is null)
        {
            // Made once and then kept: later rebuilds replace only the shapes, so the tag and the
            // contact handlers stay on.
            body = jitter.CreateRigidBody();
            body.Tag = rb;
            body.BeginCollide += onBeginCollide;
            body.EndCollide += onEndCollide;
            rb.body = body;
        }
        else body.ClearShapes(MassInertiaUpdateMode.Preserve);

        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (c.IsTrigger) continue;
            // Measured from the centre of mass and not from the transform, because a Jitter2
            // body's position is its centre of mass.
            Vector3 rel = inv * (c.wCenter - pos) - com;
            Quaternion relRot = Quaternion.Normalize(inv * c.wRot);
            var shape = MakeShape(c);
            // A shape that sits on the centre of mass and is not turned goes in as it is; others
            // are wrapped with their offset and rotation. The limit is a squared length, so
            // offsets below 1e-6 count as none.
            if (rel.SqrMagnitude < 1e-12f && Quaternion.Dot(relRot, Quaternion.Identity) > 0.9999999f)
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            else
                body.AddShape(new ColliderTransformedShape(c, shape, ToJ(rel), JMatrix.CreateFromQuaternion(ToJ(relRot))), MassInertiaUpdateMode.Preserve);
        }
        // Set once after all the shapes are in, as each was added with Preserve and left the mass
        // alone.
        body.SetMassInertia(rb.Mass);
        rb.shapesDirty = false;
        // The centre of mass may have moved, so the body's position has to be worked out again
        // even if the transform stood still.
        rb.poseSynced = false;
    }

    /// <summary>
    /// Carries the Rigidbody's settings, pose, velocities and waiting impulses into Jitter2 before
    /// a step. Without a body it leaves early and the impulses go on waiting.
    /// </summary>
    private void PrepareBody(Rigidbody rb)
    {
        EnsureBody(rb);
        if (rb.body is not { } body) return;
        var wanted = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != wanted)
        {
            body.MotionType = wanted;
            // A body that changes between kinematic and dynamic starts from rest; a velocity set
            // by the game is still applied further down.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        if (body.AffectedByGravity != rb.UseGravity) body.AffectedByGravity = rb.UseGravity;
        var damping = (rb.LinearDamping, rb.AngularDamping);
        if (body.Damping != damping) body.Damping = damping;

        var t = rb.Transform;
        // WriteBack records the transform's version after its own move, so a different version
        // here means something else moved the object, and the body is put where the transform is.
        // Otherwise Jitter2's own pose stands, free of a round trip through the transform.
        if (!rb.poseSynced || t.Version != rb.syncedVersion)
        {
            Quaternion rot = t.Rotation;
            // Jitter2 holds the centre of mass, so its offset is turned with the object and added;
            // WriteBack takes it off again.
            body.Position = ToJ(t.Position + rot * rb.comLocal);
            body.Orientation = ToJ(rot);
            rb.syncedVersion = t.Version;
            rb.poseSynced = true;
        }
        if (wanted == MotionType.Dynamic)
        {
            // Velocities go in before the impulses, so an impulse adds to a velocity set in the
            // same step instead of being overwritten by it.
            if (rb.velocityDirty) body.Velocity = ToJ(rb.velocity);
            if (rb.angularVelocityDirty) body.AngularVelocity = ToJ(rb.angularVelocity);
            for (int i = 0; i < rb.pending.Count; i++)
            {
                var p = rb.pending[i];
                JVector imp = ToJ(p.impulse);
                if (p.atPoint)
                {
                    JVector at = ToJ(p.point);
                    body.ApplyImpulse(imp, at);
                }
                else body.ApplyImpulse(imp);
            }
        }
        // Cleared for kinematic bodies too: impulses and velocities given to one are dropped and
        // do not come back when it turns dynamic.
        rb.pending.Clear();
        rb.velocityDirty = rb.angularVelocityDirty = false;
    }

    /// <summary>
    /// Copies the result of a step to the transform and the Rigidbody. A kinematic body is skipped,
    /// because there the transform leads and the body follows.
    /// </summary>
    private static void WriteBack(Rigidbody rb)
    {
        if (rb.body is not { } body || rb.IsKinematic) return;
        // A sleeping body has not moved: its velocities read as zero and its transform is left
        // untouched.
        if (!body.IsActive)
        {
            rb.velocity = rb.angularVelocity = Vector3.Zero;
            return;
        }
        Quaternion rot = Quaternion.Normalize(FromJ(body.Orientation));
        // The reverse of PrepareBody: with a centre of mass at (0, 1, 0), no rotation and the body
        // at height 5, the transform goes to height 4.
        Vector3 pos = FromJ(body.Position) - rot * rb.comLocal;
        var t = rb.Transform;
        t.SetPositionAndRotation(pos, rot);
        // Has to be read after the move, or the next PrepareBody would take this move for one made
        // by the game.
        rb.syncedVersion = t.Version;
        rb.velocity = FromJ(body.Velocity);
        rb.angularVelocity = FromJ(body.AngularVelocity);
    }

    #endregion

    #region Step

    protected internal override void FixedStep()
    {
        // Static bodies and shape changes have to reach Jitter2 before it steps.
        Sync();
        if (jitter is not null && bodies.Count > 0)
        {
            int dynamic = 0;
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                PrepareBody(rb);
                if (!rb.IsKinematic) dynamic++;
            }
            // the last step's contacts stand for this one's
            bool multi = MultiThreadOverride ?? (dynamic >= MULTI_THREAD_BODIES && jitter.RawData.ActiveContacts.Length >= MULTI_THREAD_CONTACTS);
            // Kinematic bodies alone cause no step, so they produce no contact events either.
            if (dynamic > 0) jitter.Step(World.Time.FixedDelta, multi);
            // Poses are written back for all bodies before any contact callback runs, so listeners
            // see the world as it is after the step.
            for (int i = 0; i < bodies.Count; i++) WriteBack(bodies[i]);
            DispatchContacts();
        }
        // The write-back and the callbacks may have moved objects, and triggers have to be tested
        // at the new places.
        Sync();
        UpdateTriggers();
        StepCount++;
    }

    /// <summary>Brings every collider up to date with its transform; queries call it themselves.</summary>
    public void Sync()
    {
        // An unchanged epoch since the last pass means nothing needs refreshing, which makes
        // repeated queries between moves cheap.
        int epoch = World.poseEpoch;
        if (epoch == syncedEpoch) return;
        // refreshing can't move transforms, so one pass sees everything
        for (int i = 0; i < colliders.Count; i++) colliders[i].Refresh();
        syncedEpoch = World.poseEpoch;
    }

    #endregion

    #region Contacts

    private struct ContactEvent
    {
        public Collider a, b;
        public bool begin;
        public Vector3 relativeVelocity;
    }

    /// <summary>
    /// Finds the collider that stands for a Jitter2 body. A static body carries its collider as
    /// tag; for a rigid body the first solid collider in its list speaks for the whole, whichever
    /// of its shapes touched. Null when it has no solid collider.
    /// </summary>
    private static Collider? ColliderOf(object? tag)
    {
        if (tag is Collider c) return c;
        if (tag is Rigidbody rb)
        {
            for (int i = 0; i < rb.colliders.Count; i++)
                if (!rb.colliders[i].IsTrigger) return rb.colliders[i];
        }
        return null;
    }

    // may run on a solver thread
    private void RecordContact(Arbiter arbiter, bool begin)
    {
        var a = ColliderOf(arbiter.Body1.Tag);
        var b = ColliderOf(arbiter.Body2.Tag);
        if (a is null || b is null) return;
        // The lower id goes first, so the same two colliders make the same pair whichever way
        // round Jitter2 reports them.
        if (a.id > b.id) (a, b) = (b, a);
        var ev = new ContactEvent { a = a, b = b, begin = begin, relativeVelocity = FromJ(arbiter.Body2.Velocity - arbiter.Body1.Velocity) };
        lock (contactEvents) contactEvents.Add(ev);
    }

    // cached delegates: sorting through an IComparer would allocate one per call
    private static readonly Comparison<ContactEvent> ContactOrder = (x, y) =>
    {
        int c = x.a.id.CompareTo(y.a.id);
        if (c != 0) return c;
        c = x.b.id.CompareTo(y.b.id);
        if (c != 0) return c;
        // The operands are swapped so that true sorts before false: for one pair, beginnings go
        // out before ends.
        return y.begin.CompareTo(x.begin);
    };

    /// <summary>
    /// Empties the queue into a second list under the lock, then sorts and sends with the lock
    /// free.
    /// </summary>
    private void DispatchContacts()
    {
        lock (contactEvents)
        {
            if (contactEvents.Count == 0) return;
            contactDispatch.AddRange(contactEvents);
            contactEvents.Clear();
        }
        // the solver may report in any order across threads; callbacks go out in a fixed one
        SortList(contactDispatch, ContactOrder);
        for (int i = 0; i < contactDispatch.Count; i++)
        {
            var e = contactDispatch[i];
            // An earlier callback may have removed a collider: its beginnings are then dropped,
            // but ends still go out, so that the other side hears that the contact is over.
            if (e.a.physics != this && e.begin) continue;
            if (e.b.physics != this && e.begin) continue;
            NotifyCollision(e.a, e.b, e.begin, e.relativeVelocity);
            NotifyCollision(e.b, e.a, e.begin, -e.relativeVelocity);
        }
        contactDispatch.Clear();
    }

    private void NotifyCollision(Collider self, Collider other, bool begin, Vector3 relativeVelocity)
    {
        var go = self.GameObject;
        // A destroyed or inactive object is told nothing; the other side is notified by its own
        // call.
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        collisionListeners.Clear();
        go.GetComponents(collisionListeners);
        // Listeners on the rigid body's object are told as well, when that is another object than
        // the collider's own.
        var rbGo = self.attached?.GameObject;
        if (rbGo is not null && rbGo != go && rbGo.ActiveInHierarchy)
        {
            int n = collisionListeners.Count;
            collisionListeners.AddRange(rbGo.GetComponents<ICollisionListener>());
            if (collisionListeners.Count == n && n == 0) return;
        }
        if (collisionListeners.Count == 0) return;
        collision.Collider = other;
        collision.RelativeVelocity = relativeVelocity;
        for (int i = 0; i < collisionListeners.Count; i++)
        {
            var l = collisionListeners[i];
            // Each listener has its own try, so one that throws is logged and the rest still get
            // the event.
            try
            {
                if (begin) l.OnCollisionEnter(collision);
                else l.OnCollisionExit(collision);
            }
            catch (Exception ex) { Log.Error($"{l.GetType().Name} on {go.Name}: {ex}", l as Component); }
        }
    }

    #endregion

    #region Triggers

    private struct TriggerPair
    {
        public Collider a, b;
        public long key;
    }

    private static readonly Comparison<TriggerPair> PairOrder = (x, y) => x.key.CompareTo(y.key);

    /// <summary>
    /// Only gathers the items whose bounds meet the box; the exact tests follow once the walk of
    /// the tree is over.
    /// </summary>
    private struct CollectVisitor : ITreeVisitor
    {
        public List<int> items;

        public bool Visit(int item, ref float maxT)
        {
            items.Add(item);
            return true;
        }
    }

    private void UpdateTriggers()
    {
        // Without triggers there is still work while the last step had overlaps, because their
        // exits have to be sent.
        if (triggerCount == 0 && previousPairs.Count == 0) return;
        pairs.Clear();
        // A pair needs a trigger and a collider attached to a rigid body. If either kind is
        // missing the new list stays empty, and every old pair ends below.
        if (triggerCount > 0 && attachedCount > 0)
        {
            // walk the smaller side: the triggers, or the colliders that move with a body
            bool walkTriggers = triggerCount <= attachedCount;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (walkTriggers ? !c.IsTrigger : c.attached is null) continue;
                itemScratch.Clear();
                var v = new CollectVisitor { items = itemScratch };
                tree.Query(c.bounds.Min, c.bounds.Max, ref v);
                for (int k = 0; k < itemScratch.Count; k++)
                {
                    var o = colliders[itemScratch[k]];
                    if (o == c) continue;
                    bool otherWalked = walkTriggers ? o.IsTrigger : o.attached is not null;
                    // When both colliders are on the walked side, each finds the other; keeping
                    // the pair only from the lower id reports it once.
                    if (otherWalked && o.id < c.id) continue; // seen from the other side
                    // What remains must include a trigger and a collider with a rigid body, and
                    // the two may not share one body. The null case is ruled out first, so the
                    // equality test after it compares real bodies.
                    if (!c.IsTrigger && !o.IsTrigger) continue;
                    if (c.attached is null && o.attached is null) continue;
                    if (c.attached == o.attached) continue;
                    if (!LayersCollide(c.GameObject.Layer, o.GameObject.Layer)) continue;
                    // The tree compared bounds only; this is the exact test, left to the end
                    // because the checks above cost less.
                    if (!Collider.Overlap(c, o)) continue;
                    var (a, b) = c.id < o.id ? (c, o) : (o, c);
                    // The lower id fills the upper half of the key: ids 3 and 7 give (3 << 32) | 7
                    // = 12884901895. The key is unique to the pair and sorts by first id, then
                    // second.
                    pairs.Add(new TriggerPair { a = a, b = b, key = ((long)a.id << 32) | (uint)b.id });
                }
            }
            itemScratch.Clear();
            SortList(pairs, PairOrder);
        }

        // enter, stay and exit in key order
        int p = 0, q = 0;
        // Merges two sorted lists: last step's keys 1 and 2 against this step's 2 and 3 send exit
        // for 1, stay for 2 and enter for 3. It reads only the pair lists, so a callback may add
        // or remove colliders meanwhile. Both lists must be sorted, or a lasting overlap could
        // show up as an exit and an enter.
        while (p < previousPairs.Count || q < pairs.Count)
        {
            if (q >= pairs.Count || (p < previousPairs.Count && previousPairs[p].key < pairs[q].key))
            {
                NotifyTrigger(previousPairs[p], 2);
                p++;
            }
            else if (p >= previousPairs.Count || pairs[q].key < previousPairs[p].key)
            {
                NotifyTrigger(pairs[q], 0);
                q++;
            }
            else
            {
                NotifyTrigger(pairs[q], 1);
                p++; q++;
            }
        }
        (previousPairs, pairs) = (pairs, previousPairs);
        // After the swap this is the older list; emptying it lets go of its colliders.
        pairs.Clear();
    }

    /// <summary>
    /// Kind 0 is enter, 1 is stay and 2 is exit. The collider with the lower id is told first.
    /// </summary>
    private void NotifyTrigger(TriggerPair pair, int kind)
    {
        NotifyTrigger(pair.a, pair.b, kind);
        NotifyTrigger(pair.b, pair.a, kind);
    }

    private void NotifyTrigger(Collider self, Collider other, int kind)
    {
        var go = self.GameObject;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        triggerListeners.Clear();
        go.GetComponents(triggerListeners);
        var rbGo = self.attached?.GameObject;
        if (rbGo is not null && rbGo != go && rbGo.ActiveInHierarchy) triggerListeners.AddRange(rbGo.GetComponents<ITriggerListener>());
        for (int i = 0; i < triggerListeners.Count; i++)
        {
            var l = triggerListeners[i];
            // An earlier listener in this loop may have destroyed a later one, which is then left
            // out.
            if (l is Component comp && comp.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case 0: l.OnTriggerEnter(other); break;
                    case 1: l.OnTriggerStay(other); break;
                    default: l.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Log.Error($"{l.GetType().Name} on {go.Name}: {ex}", l as Component); }
        }
        triggerListeners.Clear();
    }

    #endregion

    #region Queries

    private bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.IGNORE => false,
        QueryTriggerInteraction.COLLIDE => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// Rejects input that no cast can use and scales the direction to length 1, so that t in the
    /// tests is a distance in world units: (0, 0, 4) becomes (0, 0, 1). An infinite maxDistance is
    /// allowed; NaN and negative ones are not.
    /// </summary>
    private static bool PrepareCast(Vector3 origin, ref Vector3 direction, float maxDistance, float radius)
    {
        if (!origin.IsFinite() || !direction.IsFinite() || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        // Written as !(radius >= 0f) so that NaN fails too; radius < 0f would let it pass.
        if (!(radius >= 0f) || !float.IsFinite(radius)) return false;
        float m = direction.Magnitude;
        if (m < 1e-12f) return false;
        direction /= m;
        return true;
    }

    /// <summary>
    /// Keeps the nearest hit while the tree offers its candidates. It is a struct passed by ref, so
    /// the result is read from the caller's own copy after the walk.
    /// </summary>
    private struct ClosestVisitor : ITreeVisitor
    {
        public List<Collider> colliders;
        public Vector3 origin, dir;
        public float radius;
        public int mask;
        public bool triggers, sphere, found;
        public RaycastHit best;
        public int bestId;

        public bool Visit(int item, ref float maxT)
        {
            var c = colliders[item];
            // Compared with zero and not tested as positive, because 1 << 31, the bit of layer 31,
            // is a negative int. Returning true passes over this collider and goes on with the
            // walk.
            if ((mask & (1 << c.GameObject.Layer)) == 0 || (c.IsTrigger && !triggers)) return true;
            float t; Vector3 p, n;
            if (sphere)
            {
                if (!c.CastSphere(origin, dir, radius, maxT, out t, out p, out n)) return true;
            }
            else
            {
                if (!c.CastRay(origin, dir, maxT, out t, out n)) return true;
                p = origin + dir * t;
            }
            // equal distances go to the older collider, whatever the tree's shape
            if (found && (t > best.Distance || (t == best.Distance && c.id > bestId))) return true;
            found = true;
            bestId = c.id;
            best = new RaycastHit { Point = p, Normal = n, Distance = t, Collider = c };
            // Shortens the cast to the hit just found, so that what lies farther off need not be
            // looked at.
            maxT = t;
            return true;
        }
    }

    /// <summary>
    /// Collects all hits, so unlike ClosestVisitor it leaves maxT alone and tests each collider
    /// over the full distance.
    /// </summary>
    private struct AllVisitor : ITreeVisitor
    {
        public List<Collider> colliders;
        public List<RaycastHit> hits;
        public Vector3 origin, dir;
        public float radius, maxDistance;
        public int mask;
        public bool triggers, sphere;

        public bool Visit(int item, ref float maxT)
        {
            var c = colliders[item];
            if ((mask & (1 << c.GameObject.Layer)) == 0 || (c.IsTrigger && !triggers)) return true;
            float t; Vector3 p, n;
            if (sphere)
            {
                if (!c.CastSphere(origin, dir, radius, maxDistance, out t, out p, out n)) return true;
            }
            else
            {
                if (!c.CastRay(origin, dir, maxDistance, out t, out n)) return true;
                p = origin + dir * t;
            }
            hits.Add(new RaycastHit { Point = p, Normal = n, Distance = t, Collider = c });
            return true;
        }
    }

    /// <summary>
    /// Equal distances fall back on the id, so the order does not depend on how the tree was
    /// walked.
    /// </summary>
    private static readonly Comparison<RaycastHit> HitOrder = (x, y) =>
    {
        int c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Collider.id.CompareTo(y.Collider.id);
    };

    private static readonly Comparison<Collider> IdOrder = (x, y) => x.id.CompareTo(y.id);

    /// <summary>
    /// Sorts the list's own storage in place. The sort is not stable, so an order that has to be
    /// the same on each run must settle ties itself, as the comparisons here do by id.
    /// </summary>
    private static void SortList<T>(List<T> list, Comparison<T> order)
    {
        if (list.Count > 1) CollectionsMarshal.AsSpan(list).Sort(order);
    }

    /// <summary>
    /// The common path of the single-hit casts. A ray passes radius 0 and sphere false, which
    /// selects CastRay; a sphere cast of radius 0 still goes through CastSphere. On false the hit
    /// is the default value.
    /// </summary>
    private bool CastClosest(Vector3 origin, Vector3 direction, float radius, bool sphere, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction query)
    {
        hit = default;
        if (!PrepareCast(origin, ref direction, maxDistance, radius)) return false;
        Sync();
        var v = new ClosestVisitor
        {
            colliders = colliders,
            origin = origin,
            dir = direction,
            radius = radius,
            mask = layerMask,
            triggers = HitsTriggers(query),
            sphere = sphere,
        };
        tree.Cast(origin, direction, radius, maxDistance, ref v);
        if (!v.found) return false;
        hit = v.best;
        return true;
    }

    /// <summary>
    /// Returns the shared scratch list itself, sorted nearest first and empty for unusable input.
    /// The caller has to copy what it needs and clear the list before another query refills it.
    /// </summary>
    private List<RaycastHit> CastAll(Vector3 origin, Vector3 direction, float radius, bool sphere, float maxDistance, int layerMask, QueryTriggerInteraction query)
    {
        hitScratch.Clear();
        if (!PrepareCast(origin, ref direction, maxDistance, radius)) return hitScratch;
        Sync();
        var v = new AllVisitor
        {
            colliders = colliders,
            hits = hitScratch,
            origin = origin,
            dir = direction,
            radius = radius,
            maxDistance = maxDistance,
            mask = layerMask,
            triggers = HitsTriggers(query),
            sphere = sphere,
        };
        tree.Cast(origin, direction, radius, maxDistance, ref v);
        SortList(hitScratch, HitOrder);
        return hitScratch;
    }

    /// <summary>
    /// Copies as much as fits and drops the rest: five items into an array of three return 3. The
    /// source is cleared, so the scratch list keeps no colliders referenced.
    /// </summary>
    private static int CopyOut<T>(List<T> from, T[] to)
    {
        int n = Math.Min(from.Count, to.Length);
        for (int i = 0; i < n; i++) to[i] = from[i];
        from.Clear();
        return n;
    }

    /// <summary>The first collider along the ray within maxDistance.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => CastClosest(origin, direction, 0f, false, out hit, maxDistance, layerMask, query);

    /// <summary>
    /// Makes the same search for the nearest hit as the overload that returns it, so leaving the
    /// hit out saves no work.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => CastClosest(origin, direction, 0f, false, out _, maxDistance, layerMask, query);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => CastClosest(ray.origin, ray.Direction, 0f, false, out hit, maxDistance, layerMask, query);

    /// <summary>Every collider along the ray, nearest first (a new array).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
    {
        var list = CastAll(origin, direction, 0f, false, maxDistance, layerMask, query);
        // A copy is needed because the list is the scratch that the next cast reuses.
        var result = list.ToArray();
        list.Clear();
        return result;
    }

    /// <summary>The nearest hits along the ray into the given array, nearest first; returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => CopyOut(CastAll(origin, direction, 0f, false, maxDistance, layerMask, query), results);

    /// <summary>The first collider met by a sphere of the given radius moved along the direction.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => CastClosest(origin, direction, radius, true, out hit, maxDistance, layerMask, query);

    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => CastClosest(ray.origin, ray.Direction, radius, true, out hit, maxDistance, layerMask, query);

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
    {
        var list = CastAll(origin, direction, radius, true, maxDistance, layerMask, query);
        var result = list.ToArray();
        list.Clear();
        return result;
    }

    /// <summary>
    /// Hits are sorted before the copy, so an array that is too short loses the farthest ones.
    /// </summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => CopyOut(CastAll(origin, direction, radius, true, maxDistance, layerMask, query), results);

    /// <summary>
    /// Finds candidates by the cube around the sphere, then keeps those whose closest point lies
    /// within the radius. Returns the shared colliderScratch, empty for a non-finite centre or a
    /// bad radius, and the caller must copy and clear it.
    /// </summary>
    private List<Collider> Overlap(Vector3 center, float radius, int layerMask, QueryTriggerInteraction query)
    {
        colliderScratch.Clear();
        if (!center.IsFinite() || !(radius >= 0f) || !float.IsFinite(radius)) return colliderScratch;
        Sync();
        itemScratch.Clear();
        Vector3 r = new(radius, radius, radius);
        var v = new CollectVisitor { items = itemScratch };
        tree.Query(center - r, center + r, ref v);
        bool triggers = HitsTriggers(query);
        float r2 = radius * radius;
        for (int i = 0; i < itemScratch.Count; i++)
        {
            var c = colliders[itemScratch[i]];
            if ((layerMask & (1 << c.GameObject.Layer)) == 0 || (c.IsTrigger && !triggers)) continue;
            // Squares are compared to save a root, and touching counts: with radius 2, a closest
            // point at distance 2 gives 4 <= 4 and is kept.
            if (c.SqrDistanceWorld(center) <= r2) colliderScratch.Add(c);
        }
        itemScratch.Clear();
        SortList(colliderScratch, IdOrder);
        return colliderScratch;
    }

    /// <summary>Every collider touching or inside the sphere, oldest first (a new array).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ALL_LAYERS,
        QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
    {
        var list = Overlap(center, radius, layerMask, query);
        var result = list.ToArray();
        list.Clear();
        return result;
    }

    /// <summary>As <see cref="OverlapSphere"/>, into the given array; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = ALL_LAYERS,
        QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => CopyOut(Overlap(center, radius, layerMask, query), results);

    /// <summary>
    /// Gathers all the overlaps and then only asks whether there were any. The list is cleared so
    /// that no collider stays referenced.
    /// </summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = DEFAULT_RAYCAST_LAYERS,
        QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
    {
        var list = Overlap(center, radius, layerMask, query);
        bool any = list.Count > 0;
        list.Clear();
        return any;
    }

    #endregion

    internal static JVector ToJ(Vector3 v) => new(v.x, v.y, v.z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.x, q.y, q.z, q.w);
    internal static Vector3 FromJ(JVector v) => new(v.X, v.Y, v.Z);
    internal static Quaternion FromJ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
