using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Switchback.Engine.Physics;

/// <summary>
/// The triangles of one static mesh collider (a level's ground, roads, walls, ramps) in a tree of their own, built
/// when the mesh has entered the world. The level's fixed ground is nearly every shape in the world, and this
/// spares queries from walking it inside the broad phase's tree, among everything that moves. A mesh that starts
/// to move gives its block up.
/// </summary>
internal sealed class StaticMeshBlock
{
    /// <summary>How far the tree's boxes reach past their triangles: a ray meeting a shared edge or corner, whose
    /// hit point lands a rounding error outside one triangle's box, still reaches both.</summary>
    private const float Margin = 0.01f;

    private const int LeafSize = 4;

    public readonly Collider Collider;
    public readonly JBody Body;
    public readonly FlatTree Tree = new();

    /// <summary>The triangles in the tree's leaf order.</summary>
    public readonly IDynamicTreeProxy[] Items;

    /// <summary>Each triangle's own box in the world (the one the broad phase keeps), in leaf order.</summary>
    public readonly Vector3[] ExactMin, ExactMax;

    public StaticMeshBlock(Collider collider, JBody body, RigidBodyShape[] shapes)
    {
        Collider = collider;
        Body = body;
        int n = shapes.Length;
        var min = new Vector3[n];
        var max = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var box = shapes[i].WorldBoundingBox;
            min[i] = box.Min;
            max[i] = box.Max;
        }
        Tree.Build(min, max, n, LeafSize, Margin);
        Items = new IDynamicTreeProxy[n];
        ExactMin = new Vector3[n];
        ExactMax = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            int k = Tree.Order[i];
            Items[i] = shapes[k];
            ExactMin[i] = min[k];
            ExactMax[i] = max[k];
        }
    }
}
