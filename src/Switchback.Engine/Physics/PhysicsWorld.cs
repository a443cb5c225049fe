using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Switchback.Engine.Physics;

/// <summary>
/// The physics world of one host: colliders, rigid bodies, character movers and triggers of the live scenes, on a
/// Jitter2 world that is rebuilt at every scene load. Depends on the engine core and Jitter2; nothing outside this
/// folder touches Jitter2 types. It never reads input, draws or knows the game.
/// Installed on first use by <see cref="Of"/>; the host calls <see cref="Step"/> once per fixed step, after the
/// components' physics-step hooks (where movers are moved). Each step: static colliders that moved follow their
/// transforms, kinematic bodies and movers are driven to their poses, the world steps (deterministic solver, one
/// thread), dynamic bodies write their poses back, then collision-begin and trigger events are raised.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsModule, IDisposable
{
    private readonly GameHost host;
    private World world;
    private readonly List<Collider> statics = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<CharacterMover> movers = new();
    private readonly List<Collider> triggers = new();
    private readonly TriggerGrid triggerGrid;
    private readonly List<Collider> queryOnly = new();
    private readonly TriggerGrid queryOnlyGrid;
    // Layers that have held a query-only collider: queries whose mask leaves all of them out skip the grid.
    private int queryOnlyLayers;
    private readonly Stack<JBody> spareBodies = new();
    private readonly List<Collider> colliderScratch = new();
    private bool disposed;

    private PhysicsWorld(GameHost host)
    {
        this.host = host;
        triggerGrid = new TriggerGrid(triggers);
        queryOnlyGrid = new TriggerGrid(queryOnly);
        world = CreateWorld();
        beginHandler = OnBeginCollide;
        endHandler = OnEndCollide;
    }

    /// <summary>The physics world of <paramref name="host"/>, created and installed as its physics module on first use.</summary>
    public static PhysicsWorld Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        PhysicsWorld? existing = host.Modules.Get<PhysicsWorld>();
        if (existing != null) return existing;
        return Install(host);
    }

    // Kept apart from Of: a lambda capturing the host there would allocate on every call, even when installed.
    private static PhysicsWorld Install(GameHost host)
    {
        PhysicsWorld made = host.Modules.GetOrAdd(host, static h => new PhysicsWorld(h));
        host.Modules.Physics = made;
        return made;
    }

    /// <summary>The physics world of the current host.</summary>
    public static PhysicsWorld Current => Of(GameHost.Require());

    /// <summary>Gravity in metres per second squared; (0, −9.81, 0) by default. Kept across scene loads.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            world.Gravity = value;
        }
    }

    private Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Physics steps run in this world since it was created.</summary>
    public long StepCount { get; private set; }

    /// <summary>Number of registered rigid bodies, movers, triggers, static colliders and query-only colliders.</summary>
    public int BodyCount => bodies.Count;
    public int MoverCount => movers.Count;
    public int TriggerCount => triggers.Count;
    public int StaticColliderCount => statics.Count;
    public int QueryOnlyCount => queryOnly.Count;

    internal World JitterWorld => world;

    /// <summary>Milliseconds of the last Jitter step's narrow phase (contacts and continuous collision) and broad
    /// phase, for the benchmarks.</summary>
    internal (double NarrowPhase, double BroadPhase) LastWorldStepParts =>
        (world.DebugTimings[(int)World.Timings.NarrowPhase], world.DebugTimings[(int)World.Timings.BroadPhase]);

    /// <summary>Bumped whenever static geometry is added or removed, and when a static collider moves for the first
    /// time: movers keep their contacts with static geometry from one move to the next while it holds. Statics that
    /// move (parts carried by moving objects) become kinematic bodies and are tested afresh on every move, so a bike
    /// carried along by each rider does not cost every mover its kept contacts on every step.</summary>
    internal int StaticsVersion { get; private set; }

    private World CreateWorld()
    {
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 1,
            SolverIterations = (6, 4),
            Gravity = gravity,
            // Two is the fewest that still held 90 m/s debris on a mesh; the default four doubles the cost.
            CcdIterations = 2,
        };
        w.DynamicTree.Filter = PairFilter;
        return w;
    }

    /// <summary>Which pairs of overlapping boxes the world keeps as potential contacts. Besides shapes of one body
    /// (Jitter's own rule), pairs where neither side can respond are left out: static geometry with static geometry
    /// (a part carried by a rider over the terrain, which moves as a kinematic body but still counts as static) and a
    /// mover's capsule with static geometry or another mover (movers collide through their own sweeps), and bodies on
    /// layers told to ignore each other (<see cref="IgnoreLayerCollision"/>). In a full race this spares the world
    /// thousands of pairs a step.</summary>
    private bool PairFilter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
    {
        // Called for every pair the broad phase keeps, every step: the common answers come first.
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        JBody ba = sa.RigidBody, bb = sb.RigidBody;
        if (ReferenceEquals(ba, bb)) return false;
        if (ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic) return LayersCollide(ba, bb);
        return !(CannotRespond(ba) && CannotRespond(bb));
    }

    private static bool CannotRespond(JBody body) =>
        body.MotionType == MotionType.Static || body.Tag is CharacterMover or Collider { movingStatic: true };

    // ---- Registration ----

    internal void Add(Collider c)
    {
        if (disposed || c.world != null) return;
        AddAllWaiting();
        c.world = this;
        c.builtScale = c.Transform.LossyScale;
        c.syncedVersion = c.Transform.Version;
        c.movingStatic = false;
        if (c is CharacterMover mover)
        {
            movers.Add(mover);
            mover.AttachBody();
            return;
        }
        if (c.IsTrigger || c.IsQueryOnly)
        {
            // Query-only colliders are filed like triggers, outside the Jitter world, in a grid of their own.
            RigidBodyShape primitive = c.BuildPrimitive(c.builtScale, out Vector3 offset, out Quaternion rotation);
            c.triggerShape = Collider.Place(primitive, offset, rotation);
            c.triggerBox = primitive is BoxShape box ? new TriggerBox((Vector3)box.Size * 0.5f, offset, rotation) : null;
            c.queryOnlyFiled = c.IsQueryOnly;
            if (c.queryOnlyFiled) queryOnlyLayers |= 1 << c.Layer;
            List<Collider> list = c.queryOnlyFiled ? queryOnly : triggers;
            c.triggerSlot = list.Count;
            list.Add(c);
            (c.queryOnlyFiled ? queryOnlyGrid : triggerGrid).Added(c);
            return;
        }
        RigidBody? rb = c.FindRigidBody();
        if (rb != null) AttachToBody(c, rb);
        else MakeStatic(c);
    }

    /// <summary>A trigger's transform changed (<see cref="Transform"/> tells every trigger on a moved object).</summary>
    internal void TriggerMoved(Collider trigger) => (trigger.queryOnlyFiled ? queryOnlyGrid : triggerGrid).Moved(trigger);

    internal void Remove(Collider c)
    {
        if (c.world != this) return;
        AddAllWaiting();
        if (c is CharacterMover mover)
        {
            mover.DetachBody();
            movers.Remove(mover);
        }
        else if (c.triggerShape != null)
        {
            List<Collider> list = c.queryOnlyFiled ? queryOnly : triggers;
            (c.queryOnlyFiled ? queryOnlyGrid : triggerGrid).Removing(c);
            list.RemoveAt(c.triggerSlot);
            for (int i = c.triggerSlot; i < list.Count; i++) list[i].triggerSlot = i;
            c.triggerShape = null;
            c.triggerBox = null;
            c.queryOnlyFiled = false;
        }
        else if (c.owner != null)
        {
            DetachFromBody(c);
        }
        else
        {
            RemoveStatic(c);
        }
        c.world = null;
    }

    /// <summary>Re-reads a collider's settings (trigger flag, mesh) by taking it out of the world and back in.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.world != this) return;
        Remove(c);
        if (c.IsActiveAndEnabled) Add(c);
    }

    private void MakeStatic(Collider c)
    {
        RigidBodyShape[] shapes = c.BuildShapes(c.builtScale);
        c.shapes = shapes;
        c.movingStatic = false;
        statics.Add(c);
        StaticsVersion++;
        if (shapes.Length == 0) return;
        ShapesChanged();
        MaybeBlock(c);
        if (DefersStaticShapes)
        {
            waitingStatics.Add(c);
            return;
        }
        JBody body = CreateStaticBody(c);
        // One shape (a primitive: a rider's bike back on at every respawn) is added as one: the list form walks its
        // argument as a sequence, which boxes an enumerator.
        if (shapes.Length == 1) body.AddShape(shapes[0], MassInertiaUpdateMode.Preserve);
        else body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        c.staticBody = body;
    }

    private void RemoveStatic(Collider c)
    {
        statics.Remove(c);
        StaticsVersion++;
        DropBlock(c);
        ShapesChanged();
        if (c.staticBody != null)
        {
            JBody body = c.staticBody;
            CloseContacts(body, null);
            // A primitive (a rider's bike between falls) keeps its body; a mesh's many shapes go with theirs.
            if (body.Shapes.Count <= SpareShapeLimit) ParkBody(RemoveShapes(body));
            else world.Remove(body);
            c.staticBody = null;
        }
        c.shapes = null;
    }

    internal JBody CreateMoverBody(CharacterMover mover, RigidBodyShape shape, Vector3 position)
    {
        JBody body = TakeBody();
        body.Tag = mover;
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Position = position;
        body.Orientation = JQuaternion.Identity;
        body.MotionType = MotionType.Kinematic;
        WakeSpare(body);
        body.AffectedByGravity = false;
        body.BeginCollide += beginHandler;
        body.EndCollide += endHandler;
        ShapesChanged();
        return body;
    }

    internal void RemoveMoverBody(JBody body)
    {
        CloseContacts(body, null);
        body.BeginCollide -= beginHandler;
        body.EndCollide -= endHandler;
        ParkBody(RemoveShapes(body));
        ShapesChanged();
    }

    /// <summary>A body taken from the spares slept while it waited; a new one starts awake.</summary>
    private static void WakeSpare(JBody body)
    {
        if (!body.IsActive) body.SetActivationState(true);
    }

    private const int SpareShapeLimit = 4;

    private static JBody RemoveShapes(JBody body)
    {
        for (int i = body.Shapes.Count - 1; i >= 0; i--) body.RemoveShape(body.Shapes[i], MassInertiaUpdateMode.Preserve);
        return body;
    }

    /// <summary>A Jitter body for a mover or rigid body joining the world: one that an earlier one left behind, or a
    /// new one. Riders' movers, thrown bikes and limp bodies come and go at every fall and respawn; with their
    /// bodies kept, a fall builds nothing.</summary>
    private JBody TakeBody()
    {
        return spareBodies.TryPop(out JBody? body) ? body : world.CreateRigidBody();
    }

    /// <summary>Keeps a body that has no shapes left for <see cref="TakeBody"/>: static, still and unclaimed, it
    /// takes no part in the step.</summary>
    private void ParkBody(JBody body)
    {
        body.Tag = null;
        // Going static clears the velocities too.
        body.MotionType = MotionType.Static;
        body.EnableCcd = false;
        body.AffectedByGravity = true;
        spareBodies.Push(body);
    }

    private void AttachToBody(Collider c, RigidBody rb)
    {
        JBody body = rb.body!;
        Quaternion inverse = Quaternion.Inverse((Quaternion)body.Orientation);
        Vector3 relativePosition = Vector3.Transform(c.Transform.Position - (Vector3)body.Position, inverse);
        Quaternion relativeRotation = Quaternion.Normalize(inverse * c.Transform.Rotation);
        RigidBodyShape shape = c.PlaceOnBody(c.builtScale, relativePosition, relativeRotation);
        c.shapes = c.OneShape(shape);
        c.owner = rb;
        rb.colliders.Add(c);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.SetMassInertia(rb.Mass);
        ShapesChanged();
    }

    private void DetachFromBody(Collider c)
    {
        RigidBody rb = c.owner!;
        JBody? body = rb.body;
        if (body != null && c.shapes != null)
        {
            CloseContacts(body, c);
            foreach (RigidBodyShape s in c.shapes) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            if (body.Shapes.Count > 0) body.SetMassInertia(rb.Mass);
        }
        rb.colliders.Remove(c);
        c.owner = null;
        c.shapes = null;
        ShapesChanged();
    }

    internal void Add(RigidBody rb)
    {
        if (disposed || rb.body != null) return;
        rb.world = this;
        Transform t = rb.Transform;
        JBody body = TakeBody();
        body.Tag = rb;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        WakeSpare(body);
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        body.SetMassInertia(rb.Mass);
        rb.body = body;
        SceneObject.StructureChanged();
        bodies.Add(rb);

        // Take over the colliders for which this is now the nearest rigid body.
        // Inactive ones (limbs of a limp body, still out of the world) are listed too, so that the body's list of
        // colliders is long enough before they join it.
        List<Collider> found = colliderScratch;
        rb.SceneObject.GetComponentsInChildren(found, includeInactive: true);
        rb.colliders.EnsureCapacity(found.Count);
        foreach (Collider c in found)
        {
            if (c.world != this || c is CharacterMover || c.IsTrigger || c.IsQueryOnly || c.AlwaysStatic || c.FindRigidBody() != rb) continue;
            if (c.owner != null) DetachFromBody(c);
            else RemoveStatic(c);
            AttachToBody(c, rb);
        }
        found.Clear();

        rb.TakePending(out Vector3 velocity, out Vector3 angularDegrees);
        if (!rb.IsKinematic)
        {
            body.Velocity = velocity;
            body.AngularVelocity = angularDegrees * Mathx.Deg2Rad;
        }
        body.BeginCollide += beginHandler;
        body.EndCollide += endHandler;
        rb.syncedVersion = t.Version;
        ShapesChanged();
    }

    internal void Remove(RigidBody rb)
    {
        if (rb.world != this || rb.body == null) return;
        JBody body = rb.body;
        Vector3 velocity = body.Velocity;
        Vector3 angular = (Vector3)body.AngularVelocity * Mathx.Rad2Deg;
        CloseContacts(body, null);
        List<Collider> attached = colliderScratch;
        attached.AddRange(rb.colliders);
        foreach (Collider c in attached) DetachFromBody(c);
        body.BeginCollide -= beginHandler;
        body.EndCollide -= endHandler;
        ParkBody(body);
        ShapesChanged();
        rb.body = null;
        SceneObject.StructureChanged();
        rb.world = null;
        bodies.Remove(rb);
        rb.KeepPending(velocity, angular);
        rb.accumulatedForce = rb.accumulatedTorque = rb.accumulatedAngularAcceleration = Vector3.Zero;
        // Colliders left behind become static geometry, or join a rigid body further up. When the body's object
        // is going out of the world with them (a limp body put away), they are only let go: each leaves next.
        bool leaving = !rb.SceneObject.ActiveInHierarchy;
        foreach (Collider c in attached)
        {
            if (leaving)
            {
                c.world = null;
                continue;
            }
            c.builtScale = c.Transform.LossyScale;
            c.syncedVersion = c.Transform.Version;
            RigidBody? other = c.FindRigidBody();
            if (other != null) AttachToBody(c, other);
            else MakeStatic(c);
        }
        attached.Clear();
    }

    // ---- Stepping ----

    /// <summary>Moves static colliders whose transforms changed to their new poses (a changed scale rebuilds
    /// them). The step does this by itself; call it after moving level geometry when a query in the same frame
    /// must see the new place.</summary>
    public void SyncTransforms() => SyncStatics(0f);

    /// <summary>Lets static colliders follow their transforms. One that moves becomes a kinematic body carried over
    /// the coming step of <paramref name="dt"/> seconds (a part of a rider, moved every step): the world then
    /// updates its place in the broad phase as it does for every moving body, where placing a static body re-files
    /// it in the tree twice a step. Out of a step (dt 0), or for a jump, it is put in place at once.</summary>
    private void SyncStatics(float dt)
    {
        for (int i = 0; i < statics.Count; i++)
        {
            Collider c = statics[i];
            Transform t = c.Transform;
            JBody? body = c.staticBody;
            if (t.Version == c.syncedVersion)
            {
                // A carried part that stopped stays where it is.
                if (c.movingStatic && body != null && dt > 0f && body.Velocity != JVector.Zero) StopCarried(body);
                continue;
            }
            c.syncedVersion = t.Version;
            if (t.LossyScale != c.builtScale)
            {
                Rebuild(c);
                i--; // the collider went to the end of the list
                continue;
            }
            if (body == null) continue;
            Vector3 target = t.Position;
            Quaternion rotation = t.Rotation;
            ShapesMoved();
            if (!c.movingStatic)
            {
                c.movingStatic = true;
                StaticsVersion++;
                DropBlock(c);
                body.MotionType = MotionType.Kinematic;
                body.AffectedByGravity = false;
            }
            else if (dt > 0f && Vector3.DistanceSquared(target, body.Position) <= CarryDistance * CarryDistance)
            {
                body.Velocity = (target - (Vector3)body.Position) / dt;
                body.AngularVelocity = AngularVelocityBetween(body.Orientation, rotation, dt);
                if (!body.IsActive) body.SetActivationState(true);
                continue;
            }
            body.Position = target;
            body.Orientation = rotation;
            StopCarried(body);
        }
    }

    /// <summary>Farthest (m) a carried static collider is carried over one step; farther, it jumps.</summary>
    private const float CarryDistance = 2f;

    private static void StopCarried(JBody body)
    {
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
    }

    /// <summary>One fixed step of <paramref name="fixedDeltaTime"/> seconds (physics phase, after the components'
    /// physics-step hooks).</summary>
    public void Step(float fixedDeltaTime)
    {
        if (disposed || !(fixedDeltaTime > 0f)) return;
        AddAllWaiting();
        long t0 = Stopwatch.GetTimestamp();
        SyncStatics(fixedDeltaTime);
        PrepareBodies(fixedDeltaTime);
        for (int i = 0; i < movers.Count; i++) movers[i].DriveBody(fixedDeltaTime);
        long t1 = Stopwatch.GetTimestamp();
        world.Step(fixedDeltaTime, multiThread: false);
        ShapesMoved();
        StepCount++;
        long t2 = Stopwatch.GetTimestamp();
        WriteBackBodies();
        RaiseCollisionEvents();
        long t3 = Stopwatch.GetTimestamp();
        UpdateTriggers();
        long t4 = Stopwatch.GetTimestamp();
        stepTicks[0] = t1 - t0;
        stepTicks[1] = t2 - t1;
        stepTicks[2] = t3 - t2;
        stepTicks[3] = t4 - t3;
    }

    private readonly long[] stepTicks = new long[4];

    /// <summary>Stopwatch ticks of the last step's parts: preparing bodies, the Jitter step, write-back and
    /// collision events, trigger events (for the benchmarks).</summary>
    public ReadOnlySpan<long> LastStepTicks => stepTicks;

    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody rb = bodies[i];
            JBody body = rb.body!;
            Transform t = rb.Transform;
            if (rb.IsKinematic)
            {
                Vector3 target = t.Position;
                Quaternion rotation = t.Rotation;
                body.Velocity = (target - (Vector3)body.Position) / dt;
                body.AngularVelocity = AngularVelocityBetween(body.Orientation, rotation, dt);
                continue;
            }
            if (t.Version != rb.syncedVersion)
            {
                // Moved from code (or with a parent): teleport, keeping the velocity.
                body.Position = t.Position;
                body.Orientation = t.Rotation;
                rb.syncedVersion = t.Version;
            }
            if (rb.ContinuousCollision) GateContinuous(rb, body, dt);
            if (rb.accumulatedForce != Vector3.Zero)
            {
                JVector f = rb.accumulatedForce;
                body.AddForce(f, true);
                rb.accumulatedForce = Vector3.Zero;
            }
            if (rb.accumulatedTorque != Vector3.Zero)
            {
                body.Torque += rb.accumulatedTorque;
                rb.accumulatedTorque = Vector3.Zero;
            }
            if (rb.accumulatedAngularAcceleration != Vector3.Zero)
            {
                body.AngularVelocity += rb.accumulatedAngularAcceleration * (Mathx.Deg2Rad * dt);
                rb.accumulatedAngularAcceleration = Vector3.Zero;
            }
        }
    }

    /// <summary>Continuous collision is a body's own sweep against everything near its path, in two passes a step,
    /// and it costs the most where it is needed least: a pile of thrown bikes sliding and rolling on the road. A body
    /// asking for it gets it in the steps where some point of it may travel further than half its thinnest side, which
    /// is where the plain contacts of one step can miss a wall or the ground; slower, those contacts hold it.</summary>
    private static void GateContinuous(RigidBody rb, JBody body, float dt)
    {
        if (rb.ccdShapeCount != body.Shapes.Count) MeasureForContinuous(rb, body);
        float travel = (((Vector3)body.Velocity).Length() + ((Vector3)body.AngularVelocity).Length() * rb.ccdReach) * dt;
        bool fast = travel > rb.ccdSafeTravel;
        if (body.EnableCcd != fast) body.EnableCcd = fast;
    }

    /// <summary>The body's reach from its centre and how far it may travel in a step without sweeping.</summary>
    private static void MeasureForContinuous(RigidBody rb, JBody body)
    {
        float thinnest = float.PositiveInfinity, reach = 0f;
        foreach (RigidBodyShape shape in body.Shapes)
        {
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox local);
            Vector3 min = local.Min, max = local.Max, size = max - min;
            thinnest = MathF.Min(thinnest, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
            reach = MathF.Max(reach, Vector3.Max(Vector3.Abs(min), Vector3.Abs(max)).Length());
        }
        rb.ccdShapeCount = body.Shapes.Count;
        rb.ccdReach = reach;
        // No shapes yet: sweep whenever it moves, as asked.
        rb.ccdSafeTravel = float.IsFinite(thinnest) ? 0.5f * thinnest : 0f;
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        Quaternion delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        float w = MathF.Min(1f, delta.W);
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        if (s < 1e-6f || angle < 1e-7f) return Vector3.Zero;
        return new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt);
    }

    private void WriteBackBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody rb = bodies[i];
            if (rb.IsKinematic) continue;
            JBody body = rb.body!;
            float limit = rb.MaxAngularVelocity * Mathx.Deg2Rad;
            JVector w = body.AngularVelocity;
            float speed = w.Length();
            if (speed > limit && speed > 0f) body.AngularVelocity = w * (limit / speed);
            Transform t = rb.Transform;
            t.SetPositionAndRotation(body.Position, body.Orientation);
            rb.syncedVersion = t.Version;
        }
    }

    /// <summary>Called when a scene is unloaded (its objects already destroyed): a fresh Jitter world, with the
    /// components kept across scenes put back in.</summary>
    public void ResetForScene()
    {
        if (disposed) return;
        AddAllWaiting();
        var keptColliders = new List<Collider>(statics.Count + triggers.Count + queryOnly.Count + movers.Count);
        keptColliders.AddRange(statics);
        keptColliders.AddRange(triggers);
        keptColliders.AddRange(queryOnly);
        keptColliders.AddRange(movers);
        foreach (RigidBody rb in bodies) keptColliders.AddRange(rb.colliders);
        var keptBodies = bodies.ToArray();
        foreach (Collider c in keptColliders) Remove(c);
        foreach (RigidBody rb in keptBodies) Remove(rb);
        openArbiters.Clear();
        pairCounts.Clear();
        pendingCollisions.Clear();
        world.Dispose();
        spareBodies.Clear();
        world = CreateWorld();
        StaticsVersion++;
        blocks.Clear();
        pendingBlocks.Clear();
        ShapesChanged();
        foreach (RigidBody rb in keptBodies)
        {
            if (rb.IsActiveAndEnabled) Add(rb);
        }
        foreach (Collider c in keptColliders)
        {
            if (c.IsActiveAndEnabled) Add(c);
        }
        ForgetDeadTriggerPairs();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
        if (host.Modules.Physics == this) host.Modules.Physics = null;
    }

    // ---- Lookups ----

    internal static Collider? ColliderOf(Jitter2.Collision.IDynamicTreeProxy? proxy)
    {
        if (proxy is not RigidBodyShape s) return null;
        return s.RigidBody?.Tag switch
        {
            Collider c => c,
            RigidBody rb => rb.ColliderOf(s),
            _ => null,
        };
    }

    private static Collider? ColliderOf(JBody body, ulong keyA, ulong keyB) => body.Tag switch
    {
        Collider c => c,
        RigidBody rb => rb.ColliderOf(keyA) ?? rb.ColliderOf(keyB),
        _ => null,
    };
}
