using System.Collections;
using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Game;

/// <summary>A trigger volume that puts any racer entering it onto <see cref="node"/>.</summary>
public class NodeOverride : Behaviour
{
    public Node? node;

    protected override void OnTriggerEntered(Collider other)
    {
        PathController? racer = other.GetComponentInParent<PathController>();
        if (racer == null) return;
        racer.Enabled = false;
        RunPutOnNodeChain(racer);
    }

    // The racer skips two frames of progress so the node it is put on is not handed over in the same frame.
    // Runs as a host routine, like a sequence chain: it outlives this object and the racer's deactivation.
    private void RunPutOnNodeChain(PathController racer)
    {
        Node? target = node;
        Host.Routines.Start(null, PutOnNode(racer, target));
    }

    private static IEnumerator PutOnNode(PathController racer, Node? target)
    {
        yield return null;
        if (!racer.IsAlive) yield break;
        racer.CurrentNode = target;
        yield return null;
        if (racer.IsAlive) racer.Enabled = true;
    }
}
