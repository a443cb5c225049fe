using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics;

// Trigger volumes stay out of the Jitter world (it has no sensors, and a box in it would be landed on). Every step
// the movers and the solid colliders of rigid bodies meet the triggers near them (the trigger grid): a bounding-box
// test, then an exact overlap test. Events are raised after the step: exits first (in last step's order), then enters and stays
// (triggers in registration order, then movers, then bodies), so a rider passing from one volume into the next in
// one step leaves the first before it enters the second.
public sealed partial class PhysicsWorld
{
    private readonly record struct TriggerPair(Collider Trigger, Collider Other, long Key);

    private List<TriggerPair> previousPairs = new();
    private List<TriggerPair> currentPairs = new();
    private HashSet<long> previousKeys = new();
    private HashSet<long> currentKeys = new();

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

    // Per step every mover and every solid collider carried by a body asks the trigger grid for the triggers near
    // its box; the pairs that truly overlap are raised per trigger in registration order, movers (in theirs) before
    // bodies' colliders, as a walk over every trigger would meet them.
    private BodyPart[] bodyParts = new BodyPart[64];
    private readonly List<Collider> nearTriggers = new();
    private MetPair[] metPairs = new MetPair[64], metSorted = new MetPair[64];
    private int[] metPerSlot = new int[64];

    private struct BodyPart
    {
        public Collider Collider;
        public RigidBody Body;
        public JBoundingBox Box;
        public JVector Position;
        public JQuaternion Orientation;
    }

    private struct MetPair
    {
        public Collider Trigger;
        public Collider Other;
    }

    private void FindTriggerOverlaps()
    {
        int moverCount = movers.Count;
        int partCount = GatherBodyParts();
        int met = 0;

        for (int m = 0; m < moverCount; m++)
        {
            CharacterMover mover = movers[m];
            if (!mover.DetectCollisions) continue;
            JBoundingBox box = mover.WorldBounds();
            nearTriggers.Clear();
            triggerGrid.Overlapping(box, nearTriggers);
            if (nearTriggers.Count == 0) continue;
            var capsule = mover.Support();
            JVector mp = mover.CapsuleCenter;
            JQuaternion mq = JQuaternion.Identity;
            for (int i = 0; i < nearTriggers.Count; i++)
            {
                Collider trigger = nearTriggers[i];
                if (mover.SceneObject == trigger.SceneObject) continue;
                Transform tt = trigger.Transform;
                Quaternion tq = tt.Rotation;
                Vector3 tp = tt.Position;
                Overlap quick = trigger.triggerBox is { } tb ? tb.Meets(tq, tp, mp, mover.HalfStraight, mover.Radius) : Overlap.Unsure;
                if (quick == Overlap.Yes || (quick == Overlap.Unsure && NarrowPhase.Overlap(trigger.triggerShape!, capsule, tq, mq, tp, mp)))
                    Met(ref met, trigger, mover);
            }
        }
        for (int p = 0; p < partCount; p++)
        {
            ref BodyPart part = ref bodyParts[p];
            nearTriggers.Clear();
            triggerGrid.Overlapping(part.Box, nearTriggers);
            if (nearTriggers.Count == 0) continue;
            // The ball around the part's box: when it misses a box trigger, so does the part.
            Vector3 boxMin = part.Box.Min, boxMax = part.Box.Max;
            Vector3 ballCentre = (boxMin + boxMax) * 0.5f;
            float ballRadius = (boxMax - boxMin).Length() * 0.5f;
            for (int i = 0; i < nearTriggers.Count; i++)
            {
                Collider trigger = nearTriggers[i];
                if (part.Body == (trigger.owner ?? trigger.FoundRigidBody())) continue;
                Transform tt = trigger.Transform;
                if (trigger.triggerBox is { } tb && tb.Meets(tt.Rotation, tt.Position, ballCentre, 0f, ballRadius) == Overlap.No) continue;
                if (NarrowPhase.Overlap(trigger.triggerShape!, part.Collider.shapes![0], tt.Rotation, part.Orientation, tt.Position, part.Position))
                    Met(ref met, trigger, part.Collider);
            }
        }
        nearTriggers.Clear();
        SortMet(met);
        for (int i = 0; i < met; i++)
        {
            AddPair(metPairs[i].Trigger, metPairs[i].Other);
            metPairs[i] = default;
        }
        for (int i = 0; i < partCount; i++) bodyParts[i] = default;
    }

    private void Met(ref int count, Collider trigger, Collider other)
    {
        if (count == metPairs.Length) Array.Resize(ref metPairs, count * 2);
        metPairs[count++] = new MetPair { Trigger = trigger, Other = other };
    }

    // Pairs are met mover by mover, then body part by body part, each one's triggers in registration order; put in
    // trigger order, keeping that order within each trigger. A count per trigger slot does it in one pass over the
    // pairs (hundreds a step in a big field), where a general sort compares them.
    private void SortMet(int count)
    {
        if (count < 2) return;
        int slots = triggers.Count;
        if (metPerSlot.Length < slots + 1) metPerSlot = new int[Math.Max(slots + 1, metPerSlot.Length * 2)];
        Span<int> start = metPerSlot.AsSpan(0, slots + 1);
        start.Clear();
        for (int i = 0; i < count; i++) start[metPairs[i].Trigger.triggerSlot + 1]++;
        for (int k = 1; k <= slots; k++) start[k] += start[k - 1];
        if (metSorted.Length < metPairs.Length) metSorted = new MetPair[metPairs.Length];
        for (int i = 0; i < count; i++)
        {
            ref MetPair pair = ref metPairs[i];
            metSorted[start[pair.Trigger.triggerSlot]++] = pair;
            pair = default;
        }
        (metPairs, metSorted) = (metSorted, metPairs);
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
        RigidBody? rb = receiver.owner ?? (receiver.IsTrigger && receiver.world != null ? receiver.FoundRigidBody() : null);
        if (rb != null && rb.IsAlive && rb.SceneObject != receiver.SceneObject) Dispatch(rb.SceneObject, other, kind);
    }

    private void Dispatch(SceneObject obj, Collider other, TriggerEvent kind)
    {
        switch (kind)
        {
            case TriggerEvent.Enter: host.Dispatch(obj, other, HookMask.TriggerEntered, static (c, o) => c.OnTriggerEntered(o)); break;
            case TriggerEvent.Stay: host.Dispatch(obj, other, HookMask.TriggerStayed, static (c, o) => c.OnTriggerStayed(o)); break;
            default: host.Dispatch(obj, other, HookMask.TriggerExited, static (c, o) => c.OnTriggerExited(o)); break;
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
