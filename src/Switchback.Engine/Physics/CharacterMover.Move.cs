using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics;

// The move: find what the capsule touches (and push it out of anything it sank into), take out of the move what
// would press into those contacts, then sweep what is left, sliding along each surface met; a wall met while
// grounded is tried as a step. The contacts at the end pose decide whether the mover stands on ground.
public sealed partial class CharacterMover
{
    private const int MaxSweeps = 5;
    private const int MaxContacts = 24;
    private const int MaxPlanes = 8;
    private const int MaxHits = 16;

    private struct Contact
    {
        public IDynamicTreeProxy Proxy;
        public Collider Collider;
        public Vector3 Point;
        public Vector3 Normal;
    }

    private struct Hit
    {
        public Collider Collider;
        public Vector3 Point;
        public Vector3 Normal;
    }

    [NonSerialized] private Contact[] contacts = new Contact[MaxContacts];
    [NonSerialized] private int contactCount;
    [NonSerialized] private Vector3[] planes = new Vector3[MaxPlanes];
    [NonSerialized] private int planeCount;
    [NonSerialized] private Hit[] hits = new Hit[MaxHits];
    [NonSerialized] private int hitCount;
    [NonSerialized] private IDynamicTreeProxy[] skipped = new IDynamicTreeProxy[MaxContacts + MaxSweeps * 2];
    [NonSerialized] private int skippedCount;
    [NonSerialized] private bool skipContacts;
    [NonSerialized] private readonly List<IDynamicTreeProxy> candidates = new(64);
    [NonSerialized] private readonly List<IDynamicTreeProxy> nearby = new(64);
    [NonSerialized] private JBoundingBox nearbyBox = Nothing;

    /// <summary>A box that covers nothing (outside a move, every query walks the tree).</summary>
    private static readonly JBoundingBox Nothing = new(new JVector(float.MaxValue), new JVector(float.MinValue));
    [NonSerialized] private RigidBodyShape[] sweepOthers = new RigidBodyShape[8];
    [NonSerialized] private Vector3 correction;
    [NonSerialized] private Contact[] staticContacts = new Contact[MaxContacts];
    [NonSerialized] private int staticContactCount;
    [NonSerialized] private Vector3 staticContactsAt;
    [NonSerialized] private int staticContactsVersion = -1;

    /// <summary>
    /// Moves by <paramref name="displacement"/> (world metres), colliding with solid colliders on
    /// <see cref="CollisionMask"/>. Afterwards the object's transform, <see cref="IsGrounded"/>,
    /// <see cref="CollisionFlags"/> and <see cref="Velocity"/> describe the move, and every contact has been reported
    /// through <see cref="Component.OnMoverHit"/>. A mover that is disabled or inactive does not move.
    /// </summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        if (!float.IsFinite(displacement.X) || !float.IsFinite(displacement.Y) || !float.IsFinite(displacement.Z))
            throw new ArgumentException($"A move must be finite, not {displacement}.", nameof(displacement));
        if (!IsActiveAndEnabled || world == null) return CollisionFlags.None;
        Validate();
        var move = new MoveState(displacement, CapsuleCenter, SkinWidth, MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * Mathx.Deg2Rad));
        FindStartContacts(ref move);
        PressIntoStartContacts(ref move);
        SweepTheRest(ref move);
        SettleAtTheEnd(ref move);
        Report(ref move);
        return move.Flags;
    }

    /// <summary>One move's working values, handed from phase to phase.</summary>
    private struct MoveState(Vector3 displacement, Vector3 start, float skin, float cosSlope)
    {
        public readonly Vector3 Displacement = displacement;
        public readonly Vector3 Start = start;
        public readonly float Skin = skin;
        public readonly float CosSlope = cosSlope;
        public Vector3 Pos = start;
        public Vector3 Rest = displacement;
        public CollisionFlags Flags;
        public bool StartGrounded;
        public bool StepTried;
    }

    // Finds what the capsule touches where it starts, pushing it out of anything it sank into.
    private void FindStartContacts(ref MoveState move)
    {
        // Turning the object (a rider leaning into a slope) leaves the capsule where it was; only a capsule put
        // somewhere else from code since the last move counts. A jump of more than a short step is a teleport.
        float displaced = Vector3.DistanceSquared(move.Start, movedTo);
        bool moved = displaced > 1e-10f;
        if (displaced > TeleportDistance * TeleportDistance) teleported = true;
        hitCount = 0;
        planeCount = 0;
        skippedCount = 0;
        correction = Vector3.Zero;
        // Static geometry has not moved since the last move ended here: its contacts from then still hold, and
        // only moving bodies need the exact test again. This halves the cost of a move.
        bool reuse = staticContactsVersion == world!.StaticsVersion && Vector3.DistanceSquared(move.Pos, staticContactsAt) < 1e-10f && !moved;
        ListNearby(move.Pos, move.Displacement.Length());
        GatherContacts(ref move.Pos, reuse);
        move.StartGrounded = grounded || HasGround(move.CosSlope);
    }

    // Contacts the move presses into are hits of this move and constrain it.
    private void PressIntoStartContacts(ref MoveState move)
    {
        for (int i = 0; i < contactCount; i++)
        {
            ref Contact c = ref contacts[i];
            AddSkipped(c.Proxy);
            if (Vector3.Dot(move.Rest, c.Normal) >= -1e-7f) continue;
            Meet(ref move, c.Collider, c.Point, c.Normal);
        }
        move.Rest = Clip(move.Rest);
    }

    // Sweeps what is left of the move, sliding along each surface met.
    private void SweepTheRest(ref MoveState move)
    {
        for (int iteration = 0; iteration < MaxSweeps; iteration++)
        {
            float length = move.Rest.Length();
            if (length < 1e-6f) break;
            Vector3 dir = move.Rest / length;
            skipContacts = true;
            if (!Sweep(move.Pos, dir, length, out IDynamicTreeProxy? proxy, out Vector3 point, out Vector3 normal, out float lambda))
            {
                move.Pos += move.Rest;
                break;
            }
            if (!(lambda > 0f) || normal == Vector3.Zero)
            {
                // Started touching something the contact pass did not see: push out and try again.
                GatherContacts(ref move.Pos, false);
                for (int i = 0; i < contactCount; i++)
                {
                    AddSkipped(contacts[i].Proxy);
                    if (Vector3.Dot(move.Rest, contacts[i].Normal) < 0f) AddPlane(contacts[i].Normal);
                }
                move.Rest = Clip(move.Rest);
                continue;
            }
            float cos = MathF.Max(-Vector3.Dot(dir, normal), 0.2f);
            float advance = MathF.Max(0f, lambda - move.Skin / cos);
            move.Pos += dir * advance;
            move.Rest = dir * (length - advance);
            AddSkipped(proxy!);
            if (!Meet(ref move, PhysicsWorld.ColliderOf(proxy), point, normal)) move.Rest = Clip(move.Rest);
        }
    }

    /// <summary>A surface the move runs into: a hit, and a plane the rest of the move slides along, unless the
    /// mover, grounded at the start, steps up onto it (tried once a move). True when it stepped.</summary>
    private bool Meet(ref MoveState move, Collider? collider, Vector3 point, Vector3 normal)
    {
        if (collider != null) AddHit(collider, point, normal);
        move.Flags |= Classify(normal, move.CosSlope);
        if (normal.Y < move.CosSlope && move.StartGrounded && !move.StepTried && StepOffset > 0f && HasHorizontal(move.Rest))
        {
            move.StepTried = true;
            if (TryStep(ref move.Pos, ref move.Rest, move.CosSlope, point)) return true;
        }
        AddPlane(WallPlane(normal, move.CosSlope, move.Displacement));
        return false;
    }

    // The contacts at the end pose decide whether the mover stands on ground; one that was grounded snaps down.
    private void SettleAtTheEnd(ref MoveState move)
    {
        GatherContacts(ref move.Pos, false);
        // A mover that pressed into walkable ground during this move stands on it even when it came to rest right at
        // its skin distance, where the end-pose contact test can just miss the surface.
        bool nowGrounded = HasGround(move.CosSlope) || (move.Flags & CollisionFlags.Below) != 0;
        if (!nowGrounded && move.StartGrounded && move.Displacement.Y <= 1e-5f && StepOffset > 0f && SnapDown(ref move.Pos, move.CosSlope))
            nowGrounded = true;
        KeepStaticContacts(move.Pos, world!.StaticsVersion);
        grounded = nowGrounded;
        if (grounded) move.Flags |= CollisionFlags.Below;
        groundNormal = GroundNormalOfContacts(move.CosSlope);
        collisionFlags = move.Flags;
    }

    // Puts the object where the capsule ended, reports the hits and works out the velocity.
    private void Report(ref MoveState move)
    {
        Transform.Position = move.Pos - Vector3.Transform(Center, Transform.Rotation);
        movedTo = CapsuleCenter;

        nearby.Clear();
        nearbyBox = Nothing;
        float moveLength = move.Displacement.Length();
        ReportHits(moveLength > 1e-9f ? move.Displacement / moveLength : Vector3.Zero, moveLength);
        float dt = Host.Time.DeltaTime;
        // Pushes out of overlaps are corrections, not motion: counting them would launch a mover off the ground.
        velocity = dt > 0f ? (move.Pos - move.Start - correction) / dt : Vector3.Zero;
        ClearReferences();
    }

    private static bool HasHorizontal(Vector3 v) => v.X * v.X + v.Z * v.Z > 1e-10f;

    private static CollisionFlags Classify(Vector3 normal, float cosSlope) =>
        normal.Y >= cosSlope ? CollisionFlags.Below : normal.Y < -0.7f ? CollisionFlags.Above : CollisionFlags.Sides;

    /// <summary>A slope too steep to stand on is a wall for a move that was not going up: the mover slides along it
    /// and down it, but cannot climb it.</summary>
    private static Vector3 WallPlane(Vector3 normal, float cosSlope, Vector3 displacement)
    {
        if (normal.Y >= cosSlope || normal.Y <= 0f || displacement.Y > 0f) return normal;
        var flat = new Vector3(normal.X, 0f, normal.Z);
        float l = flat.Length();
        return l > 1e-6f ? flat / l : normal;
    }

    private bool HasGround(float cosSlope)
    {
        for (int i = 0; i < contactCount; i++)
        {
            if (contacts[i].Normal.Y >= cosSlope) return true;
        }
        return false;
    }

    private Vector3 GroundNormalOfContacts(float cosSlope)
    {
        Vector3 best = Vector3.UnitY;
        float bestY = -1f;
        for (int i = 0; i < contactCount; i++)
        {
            Vector3 n = contacts[i].Normal;
            if (n.Y >= cosSlope && n.Y > bestY)
            {
                bestY = n.Y;
                best = n;
            }
        }
        return best;
    }

    private void AddPlane(Vector3 n)
    {
        for (int i = 0; i < planeCount; i++)
        {
            if (Vector3.Dot(planes[i], n) > 0.999f) return;
        }
        if (planeCount < MaxPlanes) planes[planeCount++] = n;
    }

    private void AddSkipped(IDynamicTreeProxy proxy)
    {
        for (int i = 0; i < skippedCount; i++)
        {
            if (ReferenceEquals(skipped[i], proxy)) return;
        }
        if (skippedCount < skipped.Length) skipped[skippedCount++] = proxy;
    }

    private void AddHit(Collider collider, Vector3 point, Vector3 normal)
    {
        // One report per collider and facing: a mesh touched on many triangles of one slope is one contact.
        for (int i = 0; i < hitCount; i++)
        {
            if (hits[i].Collider == collider && Vector3.Dot(hits[i].Normal, normal) > 0.95f) return;
        }
        if (hitCount < MaxHits) hits[hitCount++] = new Hit { Collider = collider, Point = point, Normal = normal };
    }

    /// <summary>Removes from <paramref name="v"/> what presses into the planes; two planes leave the line where they
    /// meet, more that disagree stop the move.</summary>
    private Vector3 Clip(Vector3 v)
    {
        Vector3 original = v;
        for (int pass = 0; pass < 3; pass++)
        {
            bool clean = true;
            for (int i = 0; i < planeCount; i++)
            {
                float d = Vector3.Dot(v, planes[i]);
                if (d < -1e-7f)
                {
                    v -= d * planes[i];
                    clean = false;
                }
            }
            if (clean) return v;
        }
        for (int i = 0; i < planeCount; i++)
        {
            for (int j = i + 1; j < planeCount; j++)
            {
                Vector3 crease = Vector3.Cross(planes[i], planes[j]);
                float l = crease.Length();
                if (l < 1e-4f) continue;
                crease /= l;
                Vector3 candidate = crease * Vector3.Dot(original, crease);
                if (Satisfies(candidate)) return candidate;
            }
        }
        return Vector3.Zero;
    }

    private bool Satisfies(Vector3 v)
    {
        for (int i = 0; i < planeCount; i++)
        {
            if (Vector3.Dot(v, planes[i]) < -1e-5f) return false;
        }
        return true;
    }

    private bool AcceptForSweep(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || ReferenceEquals(s.RigidBody, body)) return false;
        Collider? c = PhysicsWorld.ColliderOf(s);
        if (c == null || c == this || (CollisionMask & (1 << c.Layer)) == 0) return false;
        if (skipContacts)
        {
            for (int i = 0; i < skippedCount; i++)
            {
                if (ReferenceEquals(skipped[i], proxy)) return false;
            }
        }
        return true;
    }

    private bool Sweep(Vector3 from, Vector3 dir, float length, out IDynamicTreeProxy? proxy, out Vector3 point, out Vector3 surfaceNormal, out float lambda)
    {
        PhysicsWorld w = world!;
        float r = Radius, hl = HalfStraight;
        var test = new CapsuleSweep { Mover = this, Origin = from, Direction = dir, Radius = r, HalfStraight = hl };
        var grow = new Vector3(r, r + hl, r);
        Vector3 to = from + dir * length;
        if (Covers(Vector3.Min(from, to) - grow, Vector3.Max(from, to) + grow))
        {
            // Within the neighbourhood listed for this move: no walk down the tree.
            lambda = length;
            Vector3 inverse = PhysicsWorld.Reciprocal(dir);
            for (int i = 0; i < nearby.Count; i++)
            {
                IDynamicTreeProxy candidate = nearby[i];
                JBoundingBox b = candidate.WorldBoundingBox;
                if (PhysicsWorld.PathEnters(b.Min, b.Max, from, inverse, grow, lambda, out _)) lambda = test.Test(candidate, lambda);
            }
        }
        else
        {
            lambda = w.Walk(from, dir, grow, length, ref test);
        }
        proxy = test.Hit;
        point = test.Point;
        surfaceNormal = test.Normal;
        if (test.Others > 0) SweepOthers(from, dir, test.Others, ref proxy, ref point, ref surfaceNormal, ref lambda);
        return proxy != null;
    }

    /// <summary>Jitter's general sweep for the shapes other than mesh triangles that the walk met; each only has to
    /// beat the nearest triangle. One the capsule already touches is hit at distance 0, without a normal.</summary>
    private void SweepOthers(Vector3 from, Vector3 dir, int count, ref IDynamicTreeProxy? proxy, ref Vector3 point, ref Vector3 surfaceNormal, ref float lambda)
    {
        float r = Radius, hl = HalfStraight;
        var capsule = new SupportPrimitives.Capsule(r, hl);
        RigidBodyShape? shape = PhysicsWorld.SweepListed(capsule, new Vector3(r, r + hl, r), sweepOthers, count, from, dir, true, ref lambda, out Vector3 p, out JVector normal);
        if (shape == null) return;
        proxy = shape;
        point = p;
        Vector3 n = -(Vector3)normal;
        float nl = n.Length();
        surfaceNormal = nl > 1e-9f ? n / nl : Vector3.Zero;
    }

    /// <summary>The mover's leaf test for its sweeps: mesh triangles in closed form, in their mesh's frame; other
    /// accepted shapes listed for <see cref="SweepOthers"/>.</summary>
    private struct CapsuleSweep : PhysicsWorld.ILeafTest
    {
        public CharacterMover Mover;
        public Vector3 Origin, Direction;
        public float Radius, HalfStraight;
        public IDynamicTreeProxy? Hit;
        public Vector3 Point, Normal;
        public int Others;
        private PhysicsWorld.MeshFrame frame;

        public readonly int Mask => Mover.CollisionMask;

        public float Test(IDynamicTreeProxy proxy, float best)
        {
            if (!Mover.AcceptForSweep(proxy)) return best;
            if (proxy is not MeshTriangle triangle)
            {
                ref RigidBodyShape[] list = ref Mover.sweepOthers;
                if (Others == list.Length) Array.Resize(ref list, Others * 2);
                list[Others++] = (RigidBodyShape)proxy;
                return best;
            }
            frame.Enter(triangle.RigidBody, Origin, Direction, Vector3.UnitY);
            if (!CapsuleTriangle.Sweep(frame.Origin, frame.Direction, frame.Axis, Radius, HalfStraight, best, triangle.A, triangle.B, triangle.C,
                    out float t, out Vector3 p, out Vector3 n, out bool overlapping))
                return best;
            if (overlapping)
            {
                // Already reaching into it where the sweep starts: the move has to push out first.
                Hit = proxy;
                Point = Origin;
                Normal = Vector3.Zero;
                return 0f;
            }
            if (t >= best) return best;
            Hit = proxy;
            Point = frame.ToWorldPoint(p);
            Normal = frame.ToWorldDirection(n);
            return t;
        }
    }

    /// <summary>Finds what the capsule (grown by the skin) touches at <paramref name="pos"/>, pushing it out to half
    /// the skin from anything closer; repeats while something moved it (at most four times).</summary>
    private void GatherContacts(ref Vector3 pos, bool reuseStatic)
    {
        float skin = SkinWidth;
        float r = Radius, hl = HalfStraight;
        var inflated = new SupportPrimitives.Capsule(r + skin, hl);
        JQuaternion identity = JQuaternion.Identity;
        for (int pass = 0; pass < 4; pass++)
        {
            contactCount = 0;
            if (reuseStatic)
            {
                Array.Copy(staticContacts, contacts, staticContactCount);
                contactCount = staticContactCount;
            }
            var e = new Vector3(r + skin, r + hl + skin, r + skin);
            var box = new JBoundingBox(pos - e, pos + e);
            candidates.Clear();
            if (Covers(box.Min, box.Max))
            {
                for (int i = 0; i < nearby.Count; i++)
                {
                    JBoundingBox b = nearby[i].WorldBoundingBox;
                    if (!JBoundingBox.Disjoint(b, box)) candidates.Add(nearby[i]);
                }
            }
            else
            {
                world!.Overlapping(box, candidates);
            }
            bool moved = false;
            skipContacts = false;
            var frame = new PhysicsWorld.MeshFrame();
            for (int i = 0; i < candidates.Count; i++)
            {
                IDynamicTreeProxy proxy = candidates[i];
                if (!AcceptForSweep(proxy)) continue;
                var shape = (RigidBodyShape)proxy;
                var other = shape.RigidBody;
                if (reuseStatic && IsFixedGeometry(other)) continue;
                JQuaternion oq = other.Orientation;
                JVector op = other.Position, cp = pos;
                Vector3 push;
                Vector3 pointOnOther;
                float penetration;
                if (shape is MeshTriangle tri && TriangleContact(tri, ref frame, pos, r + skin, hl, out push, out pointOnOther, out penetration, out bool separate))
                {
                    if (separate) continue;
                }
                else
                {
                    if (!NarrowPhase.MprEpa(inflated, shape, identity, oq, cp, op, out _, out JVector pointB, out JVector normal, out penetration))
                        continue;
                    pointOnOther = pointB;
                    push = -(Vector3)normal;
                }
                float pl = push.Length();
                if (pl < 1e-9f) continue;
                push /= pl;
                float gap = skin - penetration;
                if (shape is MeshTriangle triangle && gap < 0f)
                {
                    // Triangles are one-sided for a capsule that sank into them: out through the front, never the back.
                    Vector3 face = Vector3.Transform(triangle.Normal, (Quaternion)oq);
                    if (Vector3.Dot(push, face) < 0f)
                    {
                        Vector3 a = Vector3.Transform(triangle.A, (Quaternion)oq) + (Vector3)op;
                        Vector3 lowest = pos - face * r - new Vector3(0f, face.Y >= 0f ? hl : -hl, 0f);
                        push = face;
                        gap = -Vector3.Dot(a - lowest, face);
                    }
                }
                if (gap < skin * 0.5f)
                {
                    Vector3 shift = push * (skin * 0.5f - gap);
                    pos += shift;
                    correction += shift;
                    moved = true;
                    frame.Body = null; // the capsule moved: see it afresh from each mesh
                }
                if (contactCount < MaxContacts)
                {
                    Collider? c = PhysicsWorld.ColliderOf(proxy);
                    if (c != null) contacts[contactCount++] = new Contact { Proxy = proxy, Collider = c, Point = pointOnOther, Normal = push };
                }
            }
            if (!moved) break;
        }
        candidates.Clear();
    }

    /// <summary>Lists what lies within reach of this move (its length, a step up or down, a radius past an edge and
    /// the skin, every way): the move's sweeps and contact tests then pick from the list instead of walking the
    /// tree each time. Nothing moves during a move, so the list holds until its end.</summary>
    private void ListNearby(Vector3 centre, float moveLength)
    {
        float reach = moveLength + StepOffset + Radius + 2f * SkinWidth + 0.05f;
        var half = new Vector3(Radius + reach, Radius + HalfStraight + reach, Radius + reach);
        nearbyBox = new JBoundingBox(centre - half, centre + half);
        nearby.Clear();
        world!.Overlapping(nearbyBox, nearby);
    }

    private bool Covers(Vector3 min, Vector3 max)
    {
        Vector3 lo = nearbyBox.Min, hi = nearbyBox.Max;
        return min.X >= lo.X && min.Y >= lo.Y && min.Z >= lo.Z && max.X <= hi.X && max.Y <= hi.Y && max.Z <= hi.Z;
    }

    /// <summary>Exact capsule–triangle contact, worked out in the mesh's frame: false when the axis crosses the
    /// triangle (the general test finds the way out then); otherwise whether they are apart beyond the inflated
    /// radius, or the push direction, the point on the triangle and the penetration of the inflated capsule.</summary>
    private static bool TriangleContact(MeshTriangle triangle, ref PhysicsWorld.MeshFrame frame, Vector3 centre, float radius, float halfStraight,
        out Vector3 push, out Vector3 point, out float penetration, out bool separate)
    {
        frame.Enter(triangle.RigidBody, centre, Vector3.Zero, Vector3.UnitY);
        Vector3 axis = frame.Axis * halfStraight;
        push = default;
        point = default;
        penetration = 0f;
        separate = false;
        if (!SegmentTriangle.Closest(frame.Origin - axis, frame.Origin + axis, triangle.A, triangle.B, triangle.C, out Vector3 onSegment, out Vector3 local, out float d2))
            return false;
        if (d2 >= radius * radius)
        {
            separate = true;
            return true;
        }
        float d = MathF.Sqrt(d2);
        if (d < 1e-6f) return false;
        push = frame.ToWorldDirection((onSegment - local) / d);
        point = frame.ToWorldPoint(local);
        penetration = radius - d;
        return true;
    }

    /// <summary>Up by the step offset, across, and down onto ground that can be stood on; false (and nothing
    /// moved) when there is no such ground within reach.</summary>
    private bool TryStep(ref Vector3 pos, ref Vector3 rest, float cosSlope, Vector3 edge)
    {
        float skin = SkinWidth;
        var horizontal = new Vector3(rest.X, 0f, rest.Z);
        float hLength = horizontal.Length();
        if (hLength < 1e-5f) return false;
        Vector3 hDir = horizontal / hLength;
        skipContacts = false;

        float lift = StepOffset;
        if (Sweep(pos, Vector3.UnitY, StepOffset + skin, out _, out _, out _, out float upLambda) && upLambda > 0f)
            lift = MathF.Max(0f, upLambda - skin);
        if (lift < skin) return false;
        Vector3 raised = pos + Vector3.UnitY * lift;

        // Go far enough to stand over the edge, not on it (up to one radius beyond the move): resting on the
        // corner would leave the mover neither grounded nor able to step again.
        float beyondEdge = Vector3.Dot(edge - pos, hDir) + 0.02f;
        float reach = beyondEdge > hLength && beyondEdge <= hLength + Radius ? beyondEdge : hLength;
        float across = reach;
        if (Sweep(raised, hDir, reach, out _, out _, out Vector3 sideNormal, out float sideLambda))
        {
            float cos = MathF.Max(-Vector3.Dot(hDir, sideNormal), 0.2f);
            across = MathF.Max(0f, sideLambda - skin / cos);
        }
        // A forward gain under the skin is the wall again: not a step.
        if (across < skin) return false;
        Vector3 over = raised + hDir * across;

        float drop = lift + skin * 2f;
        if (!Sweep(over, -Vector3.UnitY, drop, out IDynamicTreeProxy? groundProxy, out Vector3 groundPoint, out Vector3 groundNormal, out float downLambda)
            || groundNormal.Y < cosSlope || !(downLambda > 0f))
            return false;
        Vector3 landed = over - Vector3.UnitY * MathF.Max(0f, downLambda - skin);
        if (landed.Y <= pos.Y + 1e-4f) return false; // no edge was climbed: the ordinary slide handles it

        pos = landed;
        Collider? ground = PhysicsWorld.ColliderOf(groundProxy);
        if (ground != null) AddHit(ground, groundPoint, groundNormal);
        rest = hDir * MathF.Max(0f, hLength - across);
        return true;
    }

    /// <summary>Keeps a mover that was on the ground on it when the ground drops away by no more than the step
    /// offset (downhill, off a kerb).</summary>
    private bool SnapDown(ref Vector3 pos, float cosSlope)
    {
        skipContacts = false;
        float skin = SkinWidth;
        if (!Sweep(pos, -Vector3.UnitY, StepOffset + skin, out IDynamicTreeProxy? proxy, out Vector3 point, out Vector3 normal, out float lambda)) return false;
        if (!(lambda > 0f) || normal.Y < cosSlope) return false;
        pos -= Vector3.UnitY * MathF.Max(0f, lambda - skin * 0.75f);
        // The sweep stopped short of everything below, so the ground it met is the contact; the other contacts
        // of the pose before the snap are within reach still.
        Collider? ground = PhysicsWorld.ColliderOf(proxy);
        if (ground != null && contactCount < MaxContacts) contacts[contactCount++] = new Contact { Proxy = proxy!, Collider = ground, Point = point, Normal = normal };
        return true;
    }

    private void ReportHits(Vector3 moveDirection, float moveLength)
    {
        if (hitCount == 0) return;
        GameHost host = Host;
        for (int i = 0; i < hitCount; i++)
        {
            Hit h = hits[i];
            var report = new MoverHit(h.Collider, h.Collider.AttachedRigidBody, h.Point, h.Normal, moveDirection, moveLength, this);
            host.Dispatch(SceneObject, report, HookMask.MoverHit, static (c, x) => c.OnMoverHit(x));
            if (!IsAlive) break;
        }
    }

    private void KeepStaticContacts(Vector3 pos, int version)
    {
        int n = 0;
        for (int i = 0; i < contactCount; i++)
        {
            if (IsFixedGeometry(((RigidBodyShape)contacts[i].Proxy).RigidBody)) staticContacts[n++] = contacts[i];
        }
        for (int i = n; i < staticContactCount; i++) staticContacts[i] = default;
        staticContactCount = n;
        staticContactsAt = pos;
        staticContactsVersion = version;
    }

    /// <summary>Static geometry (a static collider that moves is carried as a kinematic body): its contacts can be kept.</summary>
    private static bool IsFixedGeometry(Jitter2.Dynamics.RigidBody body) => body.MotionType == Jitter2.Dynamics.MotionType.Static;

    internal void ForgetContacts()
    {
        for (int i = 0; i < staticContactCount; i++) staticContacts[i] = default;
        staticContactCount = 0;
        staticContactsVersion = -1;
    }

    private void ClearReferences()
    {
        for (int i = 0; i < contactCount; i++) contacts[i] = default;
        for (int i = 0; i < hitCount; i++) hits[i] = default;
        for (int i = 0; i < skippedCount; i++) skipped[i] = null!;
        hitCount = 0;
        skippedCount = 0;
    }
}
