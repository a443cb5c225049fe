using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Switchback.Engine.Physics;

// The walks that every query shares, over the static meshes' trees and the trees of everything else. A swept walk
// visits shapes nearest box first and never farther than the best hit so far; a box walk lists the shapes whose
// boxes overlap a box. Both keep their stacks on their own stack frames, so they allocate nothing and share no
// scratch with another walk, and take their leaf test as a struct so it is called directly.
public sealed partial class PhysicsWorld
{
    /// <summary>The test a swept walk applies to each leaf it reaches.</summary>
    internal interface ILeafTest
    {
        /// <summary>The layers whose shapes the test can take: the walk passes over the trees of the others.</summary>
        int Mask { get; }

        /// <summary>Tests one leaf of the tree; returns the distance of a hit nearer than <paramref name="best"/>,
        /// which the walk then prunes with, or <paramref name="best"/>.</summary>
        float Test(IDynamicTreeProxy proxy, float best);
    }

    /// <summary>Walks the shapes along the path from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/>, each box grown by <paramref name="grow"/> (the swept shape's half extents),
    /// nearest box first, no farther than <paramref name="maxDistance"/> or the best hit the test has found: the
    /// static meshes' trees first, then the trees of everything else, on the test's layers only. Returns the best
    /// distance.</summary>
    internal float Walk<T>(Vector3 origin, Vector3 direction, Vector3 grow, float maxDistance, ref T test) where T : struct, ILeafTest
    {
        PrepareQueries();
        float best = maxDistance;
        Vector3 inverse = Reciprocal(direction);
        int mask = test.Mask;
        for (int i = 0; i < blocks.Count; i++)
        {
            StaticMeshBlock block = blocks[i];
            if ((mask & (1 << block.Collider.Layer)) == 0) continue;
            best = WalkFlat(block, origin, inverse, grow, best, ref test);
        }
        for (int layers = othersLayers & mask; layers != 0; layers &= layers - 1)
            best = WalkFlat(layerTrees[BitOperations.TrailingZeroCount(layers)], origin, inverse, grow, best, ref test);
        return best;
    }

    /// <summary>Entries a walk keeps on its own stack frame; a deeper tree (never built from a level) takes them from
    /// the heap.</summary>
    private const int WalkStackSize = 64;

    /// <summary>One tree's part of <see cref="Walk{T}"/>: nearer child first, so an early hit prunes the rest; each
    /// stack entry keeps where the path enters its box. The stack lives on this call's own stack frame.</summary>
    private static float WalkFlat<T>(ShapeTree shapes, Vector3 origin, Vector3 inverse, Vector3 grow, float best, ref T test)
        where T : struct, ILeafTest
    {
        FlatTree tree = shapes.Tree;
        IDynamicTreeProxy[] items = shapes.Items;
        if (tree.IsEmpty) return best;
        FlatNode[] nodes = tree.Nodes;
        Vector3[] itemMin = tree.ItemMin, itemMax = tree.ItemMax;
        if (!PathEnters(nodes[0].Min, nodes[0].Max, origin, inverse, grow, best, out float rootEntry)) return best;
        int size = tree.Depth + 2;
        Span<int> stack = size <= WalkStackSize ? stackalloc int[WalkStackSize] : new int[size];
        Span<float> entries = size <= WalkStackSize ? stackalloc float[WalkStackSize] : new float[size];
        int top = 0;
        stack[top] = 0;
        entries[top++] = rootEntry;
        while (top > 0)
        {
            top--;
            if (entries[top] > best) continue;
            ref readonly FlatNode node = ref nodes[stack[top]];
            if (node.Count > 0)
            {
                for (int i = node.Start, end = node.Start + node.Count; i < end; i++)
                {
                    if (PathEnters(itemMin[i], itemMax[i], origin, inverse, grow, best, out _)) best = test.Test(items[i], best);
                }
                continue;
            }
            int l = node.Start, r = l + 1;
            bool left = PathEnters(nodes[l].Min, nodes[l].Max, origin, inverse, grow, best, out float leftEntry);
            bool right = PathEnters(nodes[r].Min, nodes[r].Max, origin, inverse, grow, best, out float rightEntry);
            if (left && right && leftEntry < rightEntry)
            {
                stack[top] = r;
                entries[top++] = rightEntry;
                stack[top] = l;
                entries[top++] = leftEntry;
                continue;
            }
            if (left)
            {
                stack[top] = l;
                entries[top++] = leftEntry;
            }
            if (right)
            {
                stack[top] = r;
                entries[top++] = rightEntry;
            }
        }
        return best;
    }

    /// <summary>Jitter's general convex sweep of <paramref name="support"/> (upright, grown to <paramref name="grow"/>
    /// half extents) from <paramref name="origin"/> along the unit <paramref name="direction"/> against the first
    /// <paramref name="count"/> shapes of <paramref name="listed"/>, which it clears: the shapes other than mesh
    /// triangles that a walk met. Returns the nearest shape touched sooner than <paramref name="best"/> (then lowered to
    /// its distance), with the point on it and Jitter's normal (from the swept shape toward it). A shape touched where
    /// the sweep starts counts, at distance 0, only when <paramref name="countStartTouching"/>.</summary>
    internal static RigidBodyShape? SweepListed<T>(in T support, Vector3 grow, RigidBodyShape[] listed, int count, Vector3 origin, Vector3 direction,
        bool countStartTouching, ref float best, out Vector3 point, out JVector sweepNormal) where T : struct, ISupportMappable
    {
        RigidBodyShape? nearest = null;
        point = default;
        sweepNormal = default;
        Vector3 inverse = Reciprocal(direction);
        JQuaternion identity = JQuaternion.Identity;
        JVector o = origin, d = direction, still = JVector.Zero;
        for (int i = 0; i < count; i++)
        {
            RigidBodyShape shape = listed[i];
            listed[i] = null!;
            // Leaf boxes in the tree are grown for motion; the shape's own box is tighter.
            JBoundingBox bounds = shape.WorldBoundingBox;
            if (!PathEnters(bounds.Min, bounds.Max, origin, inverse, grow, best, out _)) continue;
            JBody body = shape.RigidBody;
            JQuaternion q = body.Orientation;
            JVector p = body.Position;
            if (!NarrowPhase.Sweep(support, shape, identity, q, o, p, d, still, out _, out JVector pointB, out JVector normal, out float lambda)) continue;
            if (!(countStartTouching ? lambda >= 0f : lambda > 0f) || lambda >= best) continue;
            best = lambda;
            nearest = shape;
            point = pointB;
            sweepNormal = normal;
        }
        return nearest;
    }

    /// <summary>Adds to <paramref name="results"/> every shape whose box overlaps <paramref name="box"/>, in an
    /// order no tree's layout decides (<see cref="SortByCreation"/>).</summary>
    internal void Overlapping(in JBoundingBox box, List<IDynamicTreeProxy> results)
    {
        PrepareQueries();
        int first = results.Count;
        Vector3 min = box.Min, max = box.Max;
        for (int i = 0; i < blocks.Count; i++) OverlappingFlat(blocks[i], min, max, results);
        for (int layers = othersLayers; layers != 0; layers &= layers - 1)
            OverlappingFlat(layerTrees[BitOperations.TrailingZeroCount(layers)], min, max, results);
        SortByCreation(results, first);
    }

    private static void OverlappingFlat(ShapeTree shapes, Vector3 min, Vector3 max, List<IDynamicTreeProxy> results)
    {
        FlatTree tree = shapes.Tree;
        IDynamicTreeProxy[] items = shapes.Items;
        Vector3[] exactMin = shapes.ExactMin, exactMax = shapes.ExactMax;
        if (tree.IsEmpty) return;
        FlatNode[] nodes = tree.Nodes;
        int size = tree.Depth + 2;
        Span<int> stack = size <= WalkStackSize ? stackalloc int[WalkStackSize] : new int[size];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly FlatNode node = ref nodes[stack[--top]];
            if (!Overlaps(node.Min, node.Max, min, max)) continue;
            if (node.Count > 0)
            {
                // The tree's boxes have a margin; each shape's own box decides.
                for (int i = node.Start, end = node.Start + node.Count; i < end; i++)
                {
                    if (Overlaps(exactMin[i], exactMax[i], min, max)) results.Add(items[i]);
                }
                continue;
            }
            stack[top++] = node.Start;
            stack[top++] = node.Start + 1;
        }
    }

    // The tree's layout depends on how every proxy has moved (thrown debris too), and so does the order of a walk's
    // finds. A mover resolves its contacts in that order, so the finds are put in one that the layout cannot change:
    // what moves first, then fixed geometry, each in creation order.
    private ulong[] creationKeys = new ulong[64];

    private void SortByCreation(List<IDynamicTreeProxy> results, int first)
    {
        int n = results.Count - first;
        if (n < 2) return;
        if (creationKeys.Length < n) creationKeys = new ulong[Math.Max(n, creationKeys.Length * 2)];
        Span<ulong> keys = creationKeys.AsSpan(0, n);
        Span<IDynamicTreeProxy> items = CollectionsMarshal.AsSpan(results)[first..];
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            keys[i] = CreationOf(items[i]);
            if (i > 0 && keys[i] < keys[i - 1]) sorted = false;
        }
        if (!sorted) keys.Sort(items);
    }

    private static ulong CreationOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s ? (s.RigidBody is { MotionType: MotionType.Static } ? 1UL << 63 : 0UL) | s.ShapeId : 0UL;

    private static bool Overlaps(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    /// <summary>1 / d per axis, with axes the path does not move along given a huge finite value (never a NaN
    /// from 0 · ∞ in the slab test).</summary>
    internal static Vector3 Reciprocal(Vector3 d)
    {
        const float tiny = 1e-20f;
        float x = MathF.Abs(d.X) < tiny ? (d.X < 0f ? -tiny : tiny) : d.X;
        float y = MathF.Abs(d.Y) < tiny ? (d.Y < 0f ? -tiny : tiny) : d.Y;
        float z = MathF.Abs(d.Z) < tiny ? (d.Z < 0f ? -tiny : tiny) : d.Z;
        return new Vector3(1f / x, 1f / y, 1f / z);
    }

    /// <summary>Whether the centre's path from 0 to <paramref name="maxDistance"/> enters the box grown by
    /// <paramref name="grow"/> (slab test), and how far along it does: the shape cannot touch anything in the box
    /// sooner.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool PathEnters(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverse, Vector3 grow, float maxDistance, out float enter)
    {
        Vector3 t1 = (min - grow - origin) * inverse;
        Vector3 t2 = (max + grow - origin) * inverse;
        Vector3 near = Vector3.Min(t1, t2), far = Vector3.Max(t1, t2);
        enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        return enter <= exit;
    }

    /// <summary>A path seen from the frame of the mesh body last met: meshes are few and triangles many, so the
    /// path is turned into a body's frame once rather than every triangle into the world.</summary>
    internal struct MeshFrame
    {
        public JBody? Body;
        public Quaternion Rotation;
        public Vector3 Position;
        public Vector3 Origin;
        public Vector3 Direction;
        public Vector3 Axis;
        public bool Turned;

        /// <summary>Moves to <paramref name="body"/>'s frame unless already there.</summary>
        public void Enter(JBody body, Vector3 origin, Vector3 direction, Vector3 axis)
        {
            if (ReferenceEquals(body, Body)) return;
            Body = body;
            Rotation = body.Orientation;
            Position = body.Position;
            // Level geometry is mostly laid out unturned: then only the position matters.
            Turned = Rotation.X != 0f || Rotation.Y != 0f || Rotation.Z != 0f;
            if (!Turned)
            {
                Origin = origin - Position;
                Direction = direction;
                Axis = axis;
                return;
            }
            Quaternion toLocal = Quaternion.Conjugate(Rotation);
            Origin = Vector3.Transform(origin - Position, toLocal);
            Direction = Vector3.Transform(direction, toLocal);
            Axis = Vector3.Transform(axis, toLocal);
        }

        public readonly Vector3 ToWorldPoint(Vector3 local) => (Turned ? Vector3.Transform(local, Rotation) : local) + Position;

        public readonly Vector3 ToWorldDirection(Vector3 local) => Turned ? Vector3.Transform(local, Rotation) : local;
    }
}
