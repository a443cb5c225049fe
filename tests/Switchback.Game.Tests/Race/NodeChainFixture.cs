using System.Numerics;
using Switchback.Engine;
using Switchback.Game;
using Switchback.Game.Race;

namespace Switchback.Game.Tests.Race;

/// <summary>Builds nodes and racers in a headless scene.</summary>
internal static class NodeChainFixture
{
    /// <summary>A node at <paramref name="at"/> facing <paramref name="facing"/>, created under an inactive holder so
    /// its fields are set before it registers.</summary>
    public static Node MakeNode(Vector3 at, int id, Vector3? facing = null, bool shortcut = false)
    {
        var obj = new SceneObject($"Node {id}");
        obj.SetActive(false);
        obj.Transform.Position = at;
        Vector3 f = facing ?? Vector3.UnitX;
        obj.Transform.Rotation = Quat.LookRotation(f, Vector3.UnitY);
        Node node = obj.AddComponent<Node>();
        node.ID = id;
        node.shortcut = shortcut;
        node.direction = Vector3.Normalize(f);
        return node;
    }

    public static void Link(Node from, Node to)
    {
        from.next = to;
        from.direction = Vector3.Normalize(to.Transform.Position - from.Transform.Position);
        from.Transform.Rotation = Quat.LookRotation(from.direction, Vector3.UnitY);
    }

    /// <summary>A straight main line of <paramref name="count"/> nodes every <paramref name="spacing"/> m along +X,
    /// activated with node 0 last so it finds the others.</summary>
    public static List<Node> StraightChain(int count, float spacing = 10f)
    {
        var chain = new List<Node>();
        for (int i = 0; i < count; i++) chain.Add(MakeNode(new Vector3(i * spacing, 0, 0), i));
        for (int i = 0; i + 1 < count; i++) Link(chain[i], chain[i + 1]);
        for (int i = count - 1; i >= 0; i--) chain[i].SceneObject.SetActive(true);
        return chain;
    }

    public static PathController MakeRacer(Vector3 at, Vector3? forward = null, Node? preset = null)
    {
        var obj = new SceneObject("Racer");
        obj.SetActive(false);
        obj.Transform.Position = at;
        obj.Transform.Rotation = Quat.LookRotation(forward ?? Vector3.UnitX, Vector3.UnitY);
        PathController racer = obj.AddComponent<PathController>();
        racer.currentNode = preset;
        obj.SetActive(true);
        return racer;
    }
}
