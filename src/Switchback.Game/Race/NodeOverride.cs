using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Game.Race;

/// <summary>A trigger volume that puts any racer entering it onto <see cref="node"/>.</summary>
public class NodeOverride : Behaviour
{
    public Node? node;

    protected override void OnTriggerEntered(Collider other)
    {
        PathController? racer = other.GetComponentInParent<PathController>();
        if (racer == null) return;
        racer.Enabled = false;
        // The racer skips two frames of progress so the node it is put on is not handed over in the same frame.
        Node? target = node;
        SequenceBuilder.Sequence()
            .WaitForFrames(1)
            .Append(() => racer.CurrentNode = target)
            .WaitForFrames(1)
            .Append(() => racer.Enabled = true)
            .Run();
    }
}
