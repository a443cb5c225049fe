using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics;

/// <summary>
/// Base of every collider component. A collider takes part in the physics world while it is active and enabled:
/// solid colliders block movers and bodies and are seen by queries; triggers only report overlaps with colliders
/// that carry a <see cref="RigidBody"/> or a <see cref="CharacterMover"/>; query-only colliders are seen by ray and
/// sphere queries and by nothing else. Its layer and tag are those of its scene object. Size fields are read when the collider joins the world (enable it again, or call
/// <see cref="PhysicsWorld.SyncTransforms"/> after moving it, to apply changes).
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private bool isQueryOnly;

    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal RigidBody? owner;
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? staticBody;
    [NonSerialized] internal RigidBodyShape[]? shapes;
    // A static mesh's own query tree, while it stays in place.
    [NonSerialized] internal StaticMeshBlock? block;
    [NonSerialized] internal RigidBodyShape? triggerShape;
    // A box trigger's box, for the trigger pass's quick answers (null for other shapes).
    [NonSerialized] internal TriggerBox? triggerBox;
    // A trigger's place in the world's registration list and in its trigger grid.
    [NonSerialized] internal int triggerSlot;
    // Filed with the query-only colliders rather than the triggers (it keeps its trigger shape and grid fields).
    [NonSerialized] internal bool queryOnlyFiled;
    [NonSerialized] internal bool gridFiled;
    [NonSerialized] internal bool gridMoved;
    [NonSerialized] internal int gridStamp;
    [NonSerialized] internal Jitter2.LinearMath.JBoundingBox gridBox;
    [NonSerialized] internal (int X0, int Z0, int X1, int Z1) gridCells;
    [NonSerialized] internal int syncedVersion;
    // What the last walk up the parents for a rigid body found (see FoundRigidBody), and when.
    [NonSerialized] private RigidBody? foundBody;
    [NonSerialized] private int foundVersion = -1;
    [NonSerialized] internal Vector3 builtScale;

    /// <summary>A static collider that has moved at least once since it joined the world (a part carried by a
    /// moving object): it is carried as a kinematic body from then on, yet still counts as static geometry.</summary>
    [NonSerialized] internal bool movingStatic;

    /// <summary>A trigger reports overlaps (enter, stay, exit) and never blocks movement; queries skip it by default.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            if (value && !SupportsTrigger) throw new InvalidOperationException($"{GetType().Name} cannot be a trigger.");
            if (value && isQueryOnly) throw new InvalidOperationException("A query-only collider cannot be a trigger as well.");
            isTrigger = value;
            world?.Rebuild(this);
        }
    }

    /// <summary>
    /// Seen by ray and sphere queries on its layer, and by nothing else: no body or mover collides with it, it enters
    /// no trigger and raises no events. For shapes that sight lines stop at while everything moves through them. It
    /// is kept out of the simulation, so adding one changes no body's motion. One primitive (box, sphere, capsule); its
    /// layer, like its size, is read when it joins the world.
    /// </summary>
    public bool IsQueryOnly
    {
        get => isQueryOnly;
        set
        {
            if (isQueryOnly == value) return;
            if (value && !SupportsTrigger) throw new InvalidOperationException($"{GetType().Name} cannot be query-only.");
            if (value && isTrigger) throw new InvalidOperationException("A trigger cannot be query-only as well.");
            isQueryOnly = value;
            world?.Rebuild(this);
        }
    }

    /// <summary>The layer (0..31) of this collider's scene object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider moves with (on its object or the nearest parent), or null for static geometry.</summary>
    public RigidBody? AttachedRigidBody => owner ?? FindRigidBody();

    /// <summary>Whether the collider is registered with the physics world now.</summary>
    public bool IsInWorld => world != null;

    internal virtual bool SupportsTrigger => true;

    /// <summary>Static colliders only (meshes): never carried by a rigid body.</summary>
    internal virtual bool AlwaysStatic => false;

    /// <summary><see cref="FindRigidBody"/>, walked again only when the hierarchy, a component or a body's place in
    /// its world has changed since the last walk: a trigger asks every step for every overlap.</summary>
    internal RigidBody? FoundRigidBody()
    {
        int version = SceneObject.StructureVersion;
        if (foundVersion != version)
        {
            foundBody = FindRigidBody();
            foundVersion = version;
        }
        return foundBody;
    }

    internal RigidBody? FindRigidBody()
    {
        if (AlwaysStatic) return null;
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            RigidBody? rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb != null) return rb.IsInWorld ? rb : null;
        }
        return null;
    }

    /// <summary>Builds the collider's shapes in its object's frame, with the given world scale baked in.</summary>
    internal abstract RigidBodyShape[] BuildShapes(Vector3 scale);

    /// <summary>The primitive in its own frame plus where that frame sits in the object's frame (for bodies and triggers).</summary>
    internal RigidBodyShape BuildPrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation) =>
        FitPrimitive(null, scale, out offset, out rotation);

    /// <summary><see cref="BuildPrimitive"/>, resizing <paramref name="spare"/> (a shape of no body) instead of
    /// making a new one when it is of the right kind.</summary>
    internal virtual RigidBodyShape FitPrimitive(RigidBodyShape? spare, Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        throw new NotSupportedException($"{GetType().Name} has no single primitive.");
    }

    // The shapes this collider had on its last body, kept for the next: a thrown rider's limbs and bike join and
    // leave a body at every fall and respawn, and shapes built afresh each time would be garbage.
    [NonSerialized] private RigidBodyShape? sparePrimitive;
    [NonSerialized] private TransformedShape? sparePlaced;

    /// <summary>The collider's primitive placed at <paramref name="offset"/> and <paramref name="rotation"/> in
    /// its body's frame, reusing the shapes of its last body when that body has let them go.</summary>
    internal RigidBodyShape PlaceOnBody(Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        RigidBodyShape primitive = SparePrimitive(scale, out Vector3 own, out Quaternion ownRotation);
        return SparePlaced(primitive, offset + Vector3.Transform(own, rotation), Quaternion.Normalize(rotation * ownRotation));
    }

    /// <summary>The shapes of a collider of one primitive standing on its own (static geometry), reusing its spares.</summary>
    private protected RigidBodyShape[] OwnShapes(Vector3 scale)
    {
        RigidBodyShape primitive = SparePrimitive(scale, out Vector3 own, out Quaternion ownRotation);
        return OneShape(SparePlaced(primitive, own, ownRotation));
    }

    [NonSerialized] private RigidBodyShape[]? spareList;

    /// <summary>A one-shape list for <see cref="shapes"/>, the same array each time: a collider has one set of
    /// shapes in the world at a time, and none once it leaves.</summary>
    internal RigidBodyShape[] OneShape(RigidBodyShape shape)
    {
        spareList ??= new RigidBodyShape[1];
        spareList[0] = shape;
        return spareList;
    }

    /// <summary>Builds now, while nothing is timed, the shapes this collider of one primitive takes into the world
    /// later, so that joining then builds none: the limbs of a limp body before the race, for instance. A collider
    /// in the world already, or a mesh, is left as it is.</summary>
    public void PrepareShapes()
    {
        if (world != null || this is MeshCollider) return;
        RigidBodyShape primitive = SparePrimitive(Transform.LossyScale, out _, out _);
        sparePlaced ??= new TransformedShape(primitive, JVector.Zero, JMatrix.Identity);
        spareList ??= new RigidBodyShape[1];
    }

    private RigidBodyShape SparePrimitive(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        // Only shapes no body holds are resized: the primitive, and the placed shape that wraps it, if any.
        RigidBodyShape? spare = sparePrimitive is { RigidBody: null } && sparePlaced is not { RigidBody: not null } ? sparePrimitive : null;
        RigidBodyShape primitive = FitPrimitive(spare, scale, out offset, out rotation);
        if (!ReferenceEquals(primitive, sparePrimitive)) sparePlaced = null;
        sparePrimitive = primitive;
        return primitive;
    }

    private RigidBodyShape SparePlaced(RigidBodyShape primitive, Vector3 offset, Quaternion rotation)
    {
        if (!NeedsPlacing(offset, rotation)) return primitive;
        JMatrix m = JMatrix.CreateFromQuaternion(rotation);
        if (sparePlaced is { RigidBody: null })
        {
            sparePlaced.Translation = offset;
            sparePlaced.Transformation = m;
            return sparePlaced;
        }
        return sparePlaced = new ColliderTransformed(primitive, offset, m);
    }

    /// <summary>A capsule of <paramref name="radius"/> with a straight part of <paramref name="straight"/> metres
    /// (a sphere when 0), resized from <paramref name="spare"/> when that is of the same kind.</summary>
    private protected static RigidBodyShape FitRound(RigidBodyShape? spare, float radius, float straight)
    {
        if (straight <= 0f)
        {
            if (spare is not SphereShape sphere) return new ColliderSphere(radius);
            sphere.Radius = radius;
            return sphere;
        }
        if (spare is not CapsuleShape capsule) return new ColliderCapsule(radius, straight);
        capsule.Radius = radius;
        capsule.Length = straight;
        return capsule;
    }

    private static bool NeedsPlacing(Vector3 offset, Quaternion rotation) =>
        MathF.Abs(rotation.W) < 0.999999f || offset.LengthSquared() >= 1e-12f;

    internal static RigidBodyShape Place(RigidBodyShape primitive, Vector3 offset, Quaternion rotation)
    {
        if (!NeedsPlacing(offset, rotation)) return primitive;
        JMatrix m = JMatrix.CreateFromQuaternion(rotation);
        return new ColliderTransformed(primitive, offset, m);
    }

    protected internal sealed override void OnEnabled() => PhysicsWorld.Of(Host).Add(this);

    protected internal sealed override void OnDisabled() => world?.Remove(this);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
