using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Switchback.Engine.Physics;

// What queries walk. The level's fixed meshes get a tree each (StaticMeshBlock), built once they are in the world.
// Everything else in the world (movers, rigid bodies, carried parts, static primitives, meshes that move) is a few
// hundred shapes, filed in one more tree per layer. The trees are built afresh when the set of shapes has changed
// since the last query (a collider or body in or out, an object's layer changed) and refitted around the shapes'
// new boxes when only places changed (a step, a static collider moved from code); every second of refits they are
// built afresh too, as refitted boxes grow loose while things move apart.
// A query walks only the trees of its layers, so a look for the ground passes over every rider. Jitter's own tree
// still pairs shapes for the simulation; queries no longer read it.
public sealed partial class PhysicsWorld
{
    private readonly List<StaticMeshBlock> blocks = new();
    private readonly List<Collider> pendingBlocks = new();

    /// <summary>Bumped by whatever changes the set of shapes; the moving shapes' trees are built afresh when it
    /// (or any object's layer) has changed, and refitted when only <see cref="posesVersion"/> has.</summary>
    private int shapesVersion;
    private int posesVersion;
    private int othersVersion = -1, othersLayerVersion = -1, othersPosesVersion = -1;
    private int refitsSinceBuild;
    private const int RefitsBeforeRebuild = 60;
    private readonly ShapeTree[] layerTrees = new ShapeTree[32];
    // Layers whose tree of moving shapes has any.
    private int othersLayers;
    private RigidBodyShape[] othersFound = new RigidBodyShape[64], othersSorted = new RigidBodyShape[64];
    private int[] othersLayer = new int[64];
    private Vector3[] othersMin = new Vector3[64], othersMax = new Vector3[64];
    private Vector3[] othersSortedMin = new Vector3[64], othersSortedMax = new Vector3[64];
    private int othersCount;

    /// <summary>Shapes came or went: the moving shapes' trees are built afresh before the next query.</summary>
    private void ShapesChanged() => shapesVersion++;

    /// <summary>Shapes moved: the moving shapes' trees are refitted before the next query.</summary>
    private void ShapesMoved() => posesVersion++;

    /// <summary>Static meshes whose blocks are built, and shapes in the trees of everything else (for the tests).</summary>
    internal (int Blocks, int Others) QueryTreeCounts
    {
        get
        {
            PrepareQueries();
            return (blocks.Count, othersCount);
        }
    }

    /// <summary>Brings the query trees up to date with the world: waiting shapes in, new static meshes' blocks
    /// built, the moving shapes' trees rebuilt if anything changed. Every query calls it first; once it has run, the
    /// trees are only read until the world changes again.</summary>
    internal void PrepareQueries()
    {
        AddAllWaiting();
        if (pendingBlocks.Count > 0) BuildPendingBlocks();
        if (othersVersion != shapesVersion || othersLayerVersion != SceneObject.LayerVersion || (othersPosesVersion != posesVersion && refitsSinceBuild >= RefitsBeforeRebuild))
            RebuildOthers();
        else if (othersPosesVersion != posesVersion) RefitOthers();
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

    /// <summary>The collider's triangles go back to the trees of moving shapes (it moves, or leaves).</summary>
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
        othersLayerVersion = SceneObject.LayerVersion;
        othersPosesVersion = posesVersion;
        refitsSinceBuild = 0;
        // Every shape in the world outside the blocks, with its layer; shapes of no collider meet no query.
        int n = 0;
        Span<int> perLayer = stackalloc int[33];
        var bodies = world.RigidBodies;
        for (int b = 0; b < bodies.Count; b++)
        {
            JBody body = bodies[b];
            if (body.Tag is Collider { block: not null } c && ReferenceEquals(c.block.Body, body)) continue;
            var shapes = body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                RigidBodyShape shape = shapes[k];
                if (ColliderOf(shape) is not Collider owner) continue;
                if (n == othersFound.Length) GrowOthers(n * 2);
                othersFound[n] = shape;
                othersLayer[n] = owner.Layer;
                var box = shape.WorldBoundingBox;
                othersMin[n] = box.Min;
                othersMax[n] = box.Max;
                perLayer[owner.Layer + 1]++;
                n++;
            }
        }
        // Grouped by layer, each group in the order found, then a tree per layer.
        for (int l = 1; l < perLayer.Length; l++) perLayer[l] += perLayer[l - 1];
        Span<int> next = stackalloc int[32];
        perLayer[..32].CopyTo(next);
        for (int i = 0; i < n; i++)
        {
            int slot = next[othersLayer[i]]++;
            othersSorted[slot] = othersFound[i];
            othersSortedMin[slot] = othersMin[i];
            othersSortedMax[slot] = othersMax[i];
            othersFound[i] = null!;
        }
        othersLayers = 0;
        for (int l = 0; l < 32; l++)
        {
            int from = perLayer[l], count = perLayer[l + 1] - from;
            if (count == 0)
            {
                layerTrees[l]?.Clear();
                continue;
            }
            othersLayers |= 1 << l;
            (layerTrees[l] ??= new ShapeTree()).Build(othersSorted.AsSpan(from, count), othersSortedMin.AsSpan(from, count), othersSortedMax.AsSpan(from, count),
                leafSize: 2, StaticMeshBlock.Margin);
        }
        Array.Clear(othersSorted, 0, n);
        othersCount = n;
    }

    private void RefitOthers()
    {
        othersPosesVersion = posesVersion;
        refitsSinceBuild++;
        for (int layers = othersLayers; layers != 0; layers &= layers - 1)
            layerTrees[BitOperations.TrailingZeroCount(layers)].Refit(StaticMeshBlock.Margin);
    }

    private void GrowOthers(int size)
    {
        Array.Resize(ref othersFound, size);
        Array.Resize(ref othersSorted, size);
        Array.Resize(ref othersLayer, size);
        Array.Resize(ref othersMin, size);
        Array.Resize(ref othersMax, size);
        Array.Resize(ref othersSortedMin, size);
        Array.Resize(ref othersSortedMax, size);
    }
}
