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

    private void FindTriggerOverlaps()
    {
        if (moverBoxes.Length < movers.Count) moverBoxes = new JBoundingBox[Math.Max(movers.Count, moverBoxes.Length * 2)];
        for (int m = 0; m < movers.Count; m++) moverBoxes[m] = movers[m].WorldBounds();

        for (int t = 0; t < triggers.Count; t++)
        {
            Collider trigger = triggers[t];
            RigidBodyShape shape = trigger.triggerShape!;
            Transform tt = trigger.Transform;
            JVector position = tt.Position;
            JQuaternion orientation = tt.Rotation;
            shape.CalculateBoundingBox(orientation, position, out JBoundingBox box);
            RigidBody? ownBody = trigger.AttachedRigidBody;

            for (int m = 0; m < movers.Count; m++)
            {
                CharacterMover mover = movers[m];
                if (!mover.DetectCollisions || mover.SceneObject == trigger.SceneObject) continue;
                if (JBoundingBox.Disjoint(box, moverBoxes[m])) continue;
                var capsule = mover.Support();
                JVector mp = mover.CapsuleCenter;
                JQuaternion mq = JQuaternion.Identity;
                if (NarrowPhase.Overlap(shape, capsule, orientation, mq, position, mp)) AddPair(trigger, mover);
            }

            for (int b = 0; b < bodies.Count; b++)
            {
                RigidBody rb = bodies[b];
                if (rb == ownBody) continue;
                var body = rb.body!;
                JVector bp = body.Position;
                JQuaternion bq = body.Orientation;
                for (int k = 0; k < rb.colliders.Count; k++)
                {
                    Collider other = rb.colliders[k];
                    RigidBodyShape os = other.shapes![0];
                    os.CalculateBoundingBox(bq, bp, out JBoundingBox otherBox);
                    if (JBoundingBox.Disjoint(box, otherBox)) continue;
                    if (NarrowPhase.Overlap(shape, os, orientation, bq, position, bp)) AddPair(trigger, other);
                }
            }
        }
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
