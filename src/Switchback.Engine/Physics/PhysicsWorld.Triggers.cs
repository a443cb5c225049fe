using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics;

// Trigger volumes stay out of the Jitter world (it has no sensors, and a box in it would be landed on). Every step
// each trigger is tested against the movers and the solid colliders of rigid bodies: a bounding-box test, then an
// exact overlap test. Events are raised after the step: exits first (in last step's order), then enters and stays
// (triggers in registration order, then movers, then bodies), so a rider passing from one volume into the next in
// one step leaves the first before it enters the second.
public sealed partial class PhysicsWorld
{
    private readonly record struct TriggerPair(Collider Trigger, Collider Other, long Key);

    private List<TriggerPair> previousPairs = new();
    private List<TriggerPair> currentPairs = new();
    private HashSet<long> previousKeys = new();
    private HashSet<long> currentKeys = new();
    private JBoundingBox[] moverBoxes = new JBoundingBox[64];

    private enum TriggerEvent
    {
        Enter,
        Stay,
        Exit,
    }

    private void UpdateTriggers()
    {
        currentPairs.Clear();
        currentKeys.Clear();
        if (triggers.Count > 0) FindTriggerOverlaps();

        for (int i = 0; i < previousPairs.Count; i++)
        {
            TriggerPair p = previousPairs[i];
            if (!currentKeys.Contains(p.Key)) RaiseTrigger(p, TriggerEvent.Exit);
        }
        for (int i = 0; i < currentPairs.Count; i++)
        {
            TriggerPair p = currentPairs[i];
            RaiseTrigger(p, previousKeys.Contains(p.Key) ? TriggerEvent.Stay : TriggerEvent.Enter);
        }
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
    }

    // Per step: the movers' boxes sorted along the axis the field spreads most over, and the boxes of the solid
    // colliders carried by bodies, so each trigger meets only the movers near it along that axis.
    private float[] moverKeys = new float[64];
    private int[] moverOrder = new int[64];
    private int[] moverNear = new int[64];
    private BodyPart[] bodyParts = new BodyPart[64];

    private struct BodyPart
    {
        public Collider Collider;
        public RigidBody Body;
        public JBoundingBox Box;
        public JVector Position;
        public JQuaternion Orientation;
    }

    private void FindTriggerOverlaps()
    {
        int moverCount = movers.Count;
        if (moverBoxes.Length < moverCount)
        {
            int size = Math.Max(moverCount, moverBoxes.Length * 2);
            moverBoxes = new JBoundingBox[size];
            moverKeys = new float[size];
            moverOrder = new int[size];
            moverNear = new int[size];
        }
        int axis = SortMovers(moverCount, out float widest);
        int partCount = GatherBodyParts();

        for (int t = 0; t < triggers.Count; t++)
        {
            Collider trigger = triggers[t];
            RigidBodyShape shape = trigger.triggerShape!;
            Transform tt = trigger.Transform;
            JVector position = tt.Position;
            JQuaternion orientation = tt.Rotation;
            shape.CalculateBoundingBox(orientation, position, out JBoundingBox box);
            RigidBody? ownBody = trigger.AttachedRigidBody;

            // Movers whose boxes start within the widest mover of the trigger's near side, up to its far side.
            float low = Along(box.Min, axis) - widest, high = Along(box.Max, axis);
            int near = 0;
            for (int i = LowerBound(moverKeys, moverCount, low); i < moverCount && moverKeys[i] <= high; i++)
            {
                int m = moverOrder[i];
                CharacterMover mover = movers[m];
                if (!mover.DetectCollisions || mover.SceneObject == trigger.SceneObject) continue;
                if (JBoundingBox.Disjoint(box, moverBoxes[m])) continue;
                var capsule = mover.Support();
                JVector mp = mover.CapsuleCenter;
                JQuaternion mq = JQuaternion.Identity;
                if (NarrowPhase.Overlap(shape, capsule, orientation, mq, position, mp)) moverNear[near++] = m;
            }
            // Events go out in the movers' registration order, whatever order the sweep met them in.
            if (near > 1) Array.Sort(moverNear, 0, near);
            for (int i = 0; i < near; i++) AddPair(trigger, movers[moverNear[i]]);

            for (int i = 0; i < partCount; i++)
            {
                ref BodyPart part = ref bodyParts[i];
                if (part.Body == ownBody || JBoundingBox.Disjoint(box, part.Box)) continue;
                if (NarrowPhase.Overlap(shape, part.Collider.shapes![0], orientation, part.Orientation, position, part.Position))
                    AddPair(trigger, part.Collider);
            }
        }
        for (int i = 0; i < partCount; i++) bodyParts[i] = default;
    }

    /// <summary>Fills the movers' boxes and sorts them by their low side on the horizontal axis along which the
    /// movers spread most; returns that axis (0 = x, 2 = z) and the widest box along it.</summary>
    private int SortMovers(int count, out float widest)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int m = 0; m < count; m++)
        {
            JBoundingBox b = movers[m].WorldBounds();
            moverBoxes[m] = b;
            minX = MathF.Min(minX, b.Min.X);
            maxX = MathF.Max(maxX, b.Min.X);
            minZ = MathF.Min(minZ, b.Min.Z);
            maxZ = MathF.Max(maxZ, b.Min.Z);
        }
        int axis = maxX - minX >= maxZ - minZ ? 0 : 2;
        widest = 0f;
        for (int m = 0; m < count; m++)
        {
            JBoundingBox b = moverBoxes[m];
            moverKeys[m] = Along(b.Min, axis);
            moverOrder[m] = m;
            widest = MathF.Max(widest, Along(b.Max, axis) - moverKeys[m]);
        }
        Array.Sort(moverKeys, moverOrder, 0, count);
        return axis;
    }

    private int GatherBodyParts()
    {
        int n = 0;
        for (int b = 0; b < bodies.Count; b++)
        {
            RigidBody rb = bodies[b];
            var body = rb.body!;
            JVector bp = body.Position;
            JQuaternion bq = body.Orientation;
            for (int k = 0; k < rb.colliders.Count; k++)
            {
                Collider other = rb.colliders[k];
                if (n == bodyParts.Length) Array.Resize(ref bodyParts, n * 2);
                ref BodyPart part = ref bodyParts[n++];
                part.Collider = other;
                part.Body = rb;
                part.Position = bp;
                part.Orientation = bq;
                other.shapes![0].CalculateBoundingBox(bq, bp, out part.Box);
            }
        }
        return n;
    }

    private static float Along(JVector v, int axis) => axis == 0 ? v.X : v.Z;

    /// <summary>The first index in the sorted <paramref name="keys"/> whose key is not below <paramref name="value"/>.</summary>
    private static int LowerBound(float[] keys, int count, float value)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void AddPair(Collider trigger, Collider other)
    {
        long key = ((long)trigger.InstanceId << 32) | (uint)other.InstanceId;
        if (currentKeys.Add(key)) currentPairs.Add(new TriggerPair(trigger, other, key));
    }

    private void RaiseTrigger(in TriggerPair p, TriggerEvent kind)
    {
        RaiseTriggerOn(p.Trigger, p.Other, kind);
        RaiseTriggerOn(p.Other, p.Trigger, kind);
    }

    private void RaiseTriggerOn(Collider receiver, Collider other, TriggerEvent kind)
    {
        if (!receiver.SceneObject.IsAlive) return;
        Dispatch(receiver.SceneObject, other, kind);
        RigidBody? rb = receiver.owner ?? (receiver.IsTrigger && receiver.world != null ? receiver.FindRigidBody() : null);
        if (rb != null && rb.IsAlive && rb.SceneObject != receiver.SceneObject) Dispatch(rb.SceneObject, other, kind);
    }

    private void Dispatch(SceneObject obj, Collider other, TriggerEvent kind)
    {
        switch (kind)
        {
            case TriggerEvent.Enter: host.Dispatch(obj, other, static (c, o) => c.OnTriggerEntered(o)); break;
            case TriggerEvent.Stay: host.Dispatch(obj, other, static (c, o) => c.OnTriggerStayed(o)); break;
            default: host.Dispatch(obj, other, static (c, o) => c.OnTriggerExited(o)); break;
        }
    }

    private void ForgetDeadTriggerPairs()
    {
        currentPairs.Clear();
        currentKeys.Clear();
        foreach (TriggerPair p in previousPairs)
        {
            if (p.Trigger.IsInWorld && p.Other.IsInWorld)
            {
                currentPairs.Add(p);
                currentKeys.Add(p.Key);
            }
        }
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
        currentPairs.Clear();
        currentKeys.Clear();
    }

    /// <summary>Whether the two colliders overlapped at the last step's trigger pass (either order).</summary>
    public bool AreTriggersTouching(Collider trigger, Collider other)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(other);
        return previousKeys.Contains(((long)trigger.InstanceId << 32) | (uint)other.InstanceId)
            || previousKeys.Contains(((long)other.InstanceId << 32) | (uint)trigger.InstanceId);
    }
}
