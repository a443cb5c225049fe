using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Switchback.Engine.Physics;

// What queries walk. The level's fixed meshes get a tree each (StaticMeshBlock), built once they are in the world.
// Everything else in the world (movers, rigid bodies, carried parts, static primitives, meshes that move) is a few
// hundred shapes, filed in one more tree that is built afresh whenever the world has changed since the last query:
// a step, a collider or body in or out, a static collider moved from code. Jitter's own tree still pairs shapes
// for the simulation; queries no longer read it.
public sealed partial class PhysicsWorld
{
    private readonly List<StaticMeshBlock> blocks = new();
    private readonly List<Collider> pendingBlocks = new();

    /// <summary>Bumped by whatever can change a shape's place or the set of shapes; the tree of moving shapes is
    /// good while it holds.</summary>
    private int shapesVersion;
    private int othersVersion = -1;
    private readonly FlatTree othersTree = new();
    private IDynamicTreeProxy[] others = new IDynamicTreeProxy[64];
    private Vector3[] othersMin = new Vector3[64], othersMax = new Vector3[64];
    private Vector3[] othersBuildMin = new Vector3[64], othersBuildMax = new Vector3[64];
    private RigidBodyShape[] othersFound = new RigidBodyShape[64];
    private int othersCount;

    /// <summary>The moving shapes' tree lasts until the next change of the world.</summary>
    private void ShapesChanged() => shapesVersion++;

    /// <summary>Static meshes whose blocks are built, and shapes in the tree of everything else (for the tests).</summary>
    internal (int Blocks, int Others) QueryTreeCounts
    {
        get
        {
            PrepareQueries();
            return (blocks.Count, othersCount);
        }
    }

    /// <summary>Brings the query trees up to date with the world: waiting shapes in, new static meshes' blocks
    /// built, the moving shapes' tree rebuilt if anything changed. Every query calls it first; once it has run, the
    /// trees are only read until the world changes again.</summary>
    internal void PrepareQueries()
    {
        AddAllWaiting();
        if (pendingBlocks.Count > 0) BuildPendingBlocks();
        if (othersVersion != shapesVersion) RebuildOthers();
    }

    /// <summary>A static collider of mesh triangles gets a block once its shapes are all in the world.</summary>
    private void MaybeBlock(Collider c)
    {
        if (c.shapes is { Length: > 0 } s && s[0] is MeshTriangle) pendingBlocks.Add(c);
    }

    private void BuildPendingBlocks()
    {
        for (int i = 0; i < pendingBlocks.Count; i++)
        {
            Collider c = pendingBlocks[i];
            if (c.world != this || c.block != null || c.movingStatic || c.staticBody is not { MotionType: MotionType.Static } body || c.shapes == null) continue;
            c.block = new StaticMeshBlock(c, body, c.shapes);
            blocks.Add(c.block);
        }
        pendingBlocks.Clear();
        ShapesChanged();
    }

    /// <summary>The collider's triangles go back to the tree of moving shapes (it moves, or leaves).</summary>
    private void DropBlock(Collider c)
    {
        pendingBlocks.Remove(c);
        if (c.block == null) return;
        blocks.Remove(c.block);
        c.block = null;
        ShapesChanged();
    }

    private void RebuildOthers()
    {
        othersVersion = shapesVersion;
        int n = 0;
        var bodies = world.RigidBodies;
        for (int b = 0; b < bodies.Count; b++)
        {
            JBody body = bodies[b];
            if (body.Tag is Collider { block: not null } c && ReferenceEquals(c.block.Body, body)) continue;
            var shapes = body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                if (n == othersFound.Length) GrowOthers(n * 2);
                othersFound[n] = shapes[k];
                var box = shapes[k].WorldBoundingBox;
                othersBuildMin[n] = box.Min;
                othersBuildMax[n] = box.Max;
                n++;
            }
        }
        othersTree.Build(othersBuildMin, othersBuildMax, n, leafSize: 2, margin: 0.01f);
        for (int i = 0; i < n; i++)
        {
            int k = othersTree.Order[i];
            others[i] = othersFound[k];
            othersMin[i] = othersBuildMin[k];
            othersMax[i] = othersBuildMax[k];
            othersFound[k] = null!;
        }
        for (int i = n; i < othersCount; i++) others[i] = null!;
        othersCount = n;
    }

    private void GrowOthers(int size)
    {
        Array.Resize(ref others, size);
        Array.Resize(ref othersMin, size);
        Array.Resize(ref othersMax, size);
        Array.Resize(ref othersBuildMin, size);
        Array.Resize(ref othersBuildMax, size);
        Array.Resize(ref othersFound, size);
    }
}
