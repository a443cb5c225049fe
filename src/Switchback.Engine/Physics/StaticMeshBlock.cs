using System.Buffers;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Switchback.Engine.Physics;

/// <summary>A set of shapes filed in a <see cref="FlatTree"/>, with each shape's own box as it was when filed.</summary>
internal class ShapeTree
{
    public readonly FlatTree Tree = new();

    /// <summary>The shapes in the tree's leaf order.</summary>
    public IDynamicTreeProxy[] Items = [];

    /// <summary>Each shape's own box in the world (the one the broad phase keeps), in leaf order.</summary>
    public Vector3[] ExactMin = [], ExactMax = [];

    public int Count;

    /// <summary>Files <paramref name="shapes"/> with their boxes, reusing the arrays it has.</summary>
    public void Build(ReadOnlySpan<RigidBodyShape> shapes, ReadOnlySpan<Vector3> min, ReadOnlySpan<Vector3> max, int leafSize, float margin)
    {
        int n = shapes.Length;
        Tree.Build(min, max, n, leafSize, margin);
        if (Items.Length < n)
        {
            int size = Math.Max(n, Items.Length * 2);
            Items = new IDynamicTreeProxy[size];
            ExactMin = new Vector3[size];
            ExactMax = new Vector3[size];
        }
        for (int i = 0; i < n; i++)
        {
            int k = Tree.Order[i];
            Items[i] = shapes[k];
            ExactMin[i] = min[k];
            ExactMax[i] = max[k];
        }
        for (int i = n; i < Count; i++) Items[i] = null!;
        Count = n;
    }

    /// <summary>Reads every shape's box again and fits the tree around them; the shapes stay where they are in it.</summary>
    public void Refit(float margin)
    {
        var grow = new Vector3(margin);
        for (int i = 0; i < Count; i++)
        {
            var box = Items[i].WorldBoundingBox;
            Vector3 min = box.Min, max = box.Max;
            ExactMin[i] = min;
            ExactMax[i] = max;
            Tree.ItemMin[i] = min - grow;
            Tree.ItemMax[i] = max + grow;
        }
        Tree.Refit();
    }

    public void Clear() => Build([], [], [], 1, 0f);
}

/// <summary>
/// The triangles of one static mesh collider (a level's ground, roads, walls, ramps) in a tree of their own, built
/// when the mesh has entered the world. The level's fixed ground is nearly every shape in the world, and this
/// spares queries from walking it inside the broad phase's tree, among everything that moves. A mesh that starts
/// to move gives its block up.
/// </summary>
internal sealed class StaticMeshBlock : ShapeTree
{
    /// <summary>How far the tree's boxes reach past their shapes: a ray meeting a shared edge or corner, whose hit
    /// point lands a rounding error outside one triangle's box, still reaches both.</summary>
    internal const float Margin = 0.01f;

    private const int LeafSize = 4;

    public readonly Collider Collider;
    public readonly JBody Body;

    public StaticMeshBlock(Collider collider, JBody body, RigidBodyShape[] shapes)
    {
        Collider = collider;
        Body = body;
        int n = shapes.Length;
        // A level's ground is tens of thousands of triangles: the boxes are read into borrowed arrays, not garbage.
        Vector3[] min = ArrayPool<Vector3>.Shared.Rent(n), max = ArrayPool<Vector3>.Shared.Rent(n);
        for (int i = 0; i < n; i++)
        {
            var box = shapes[i].WorldBoundingBox;
            min[i] = box.Min;
            max[i] = box.Max;
        }
        Build(shapes, min.AsSpan(0, n), max.AsSpan(0, n), LeafSize, Margin);
        ArrayPool<Vector3>.Shared.Return(min);
        ArrayPool<Vector3>.Shared.Return(max);
        Tree.Trim();
    }
}
