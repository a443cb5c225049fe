using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Switchback.Engine.Physics;

/// <summary>One box of a <see cref="FlatTree"/>: an inner node's children sit side by side at
/// <see cref="Start"/> and <see cref="Start"/> + 1; a leaf (<see cref="Count"/> &gt; 0) holds the items
/// <see cref="Start"/> to <see cref="Start"/> + <see cref="Count"/> − 1 of the tree's item order.</summary>
internal struct FlatNode
{
    public Vector3 Min;
    public int Start;
    public Vector3 Max;
    public int Count;
}

/// <summary>
/// A bounding-volume tree over a fixed set of boxes, built once and then only read: nodes and item boxes in flat
/// arrays of structs, so a walk is a run over memory with no object to chase until it reaches an item. Built top
/// down with a binned surface-area split; the build depends on the boxes alone, so the same boxes give the same
/// tree and the same walk order. Reading it from several threads at once is safe.
/// </summary>
internal sealed class FlatTree
{
    private const int Bins = 12;

    /// <summary>The nodes; node 0 is the root (none when the tree is empty).</summary>
    public FlatNode[] Nodes = [];

    /// <summary>The boxes of the items in leaf order (item i of the tree is input <see cref="Order"/>[i]).</summary>
    public Vector3[] ItemMin = [], ItemMax = [];

    /// <summary>Which input each item in leaf order is.</summary>
    public int[] Order = [];

    public int NodeCount;

    /// <summary>The longest path from the root to a leaf, in nodes: a walk's stack never holds more than this
    /// plus one entries.</summary>
    public int Depth;

    public bool IsEmpty => NodeCount == 0;

    /// <summary>Builds the tree over the first <paramref name="count"/> boxes, each grown by
    /// <paramref name="margin"/>, at most <paramref name="leafSize"/> to a leaf. Reuses the arrays it already has.</summary>
    public void Build(ReadOnlySpan<Vector3> min, ReadOnlySpan<Vector3> max, int count, int leafSize, float margin)
    {
        NodeCount = 0;
        Depth = 0;
        if (count == 0) return;
        EnsureCapacity(count);
        var grow = new Vector3(margin);
        Vector3[]? rented = count <= 512 ? null : ArrayPool<Vector3>.Shared.Rent(count);
        Span<Vector3> centres = rented == null ? stackalloc Vector3[count] : rented.AsSpan(0, count);
        for (int i = 0; i < count; i++)
        {
            Order[i] = i;
            centres[i] = (min[i] + max[i]) * 0.5f;
        }
        Span<(int Node, int Begin, int End, int Depth)> work = stackalloc (int, int, int, int)[128];
        int top = 0;
        NodeCount = 1;
        work[top++] = (0, 0, count, 1);
        while (top > 0)
        {
            (int node, int begin, int end, int depth) = work[--top];
            if (depth > Depth) Depth = depth;
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            Vector3 clo = lo, chi = hi;
            for (int i = begin; i < end; i++)
            {
                int k = Order[i];
                lo = Vector3.Min(lo, min[k]);
                hi = Vector3.Max(hi, max[k]);
                clo = Vector3.Min(clo, centres[k]);
                chi = Vector3.Max(chi, centres[k]);
            }
            ref FlatNode n = ref Nodes[node];
            n.Min = lo - grow;
            n.Max = hi + grow;
            int split = end - begin <= leafSize || top + 2 > work.Length ? -1 : Split(centres, min, max, begin, end, clo, chi);
            if (split < 0)
            {
                n.Start = begin;
                n.Count = end - begin;
                continue;
            }
            n.Start = NodeCount;
            n.Count = 0;
            NodeCount += 2;
            // The right half goes on the stack first, so the left is built first: node numbers follow the walk.
            work[top++] = (n.Start + 1, split, end, depth + 1);
            work[top++] = (n.Start, begin, split, depth + 1);
        }
        for (int i = 0; i < count; i++)
        {
            int k = Order[i];
            ItemMin[i] = min[k] - grow;
            ItemMax[i] = max[k] + grow;
        }
        if (rented != null) ArrayPool<Vector3>.Shared.Return(rented);
    }

    /// <summary>Fits every node's box again around the item boxes (<see cref="ItemMin"/>, <see cref="ItemMax"/>,
    /// which the caller has updated), keeping the tree's shape: children always come after their parent.</summary>
    public void Refit()
    {
        for (int i = NodeCount - 1; i >= 0; i--)
        {
            ref FlatNode n = ref Nodes[i];
            if (n.Count > 0)
            {
                Vector3 lo = ItemMin[n.Start], hi = ItemMax[n.Start];
                for (int k = n.Start + 1, end = n.Start + n.Count; k < end; k++)
                {
                    lo = Vector3.Min(lo, ItemMin[k]);
                    hi = Vector3.Max(hi, ItemMax[k]);
                }
                n.Min = lo;
                n.Max = hi;
                continue;
            }
            ref FlatNode left = ref Nodes[n.Start], right = ref Nodes[n.Start + 1];
            n.Min = Vector3.Min(left.Min, right.Min);
            n.Max = Vector3.Max(left.Max, right.Max);
        }
    }

    /// <summary>Lets go of the spare room of a tree that will not be built again.</summary>
    public void Trim()
    {
        if (Nodes.Length > NodeCount) Array.Resize(ref Nodes, NodeCount);
    }

    private void EnsureCapacity(int count)
    {
        // A tree rebuilt as its items come and go grows its arrays by doubling, not by each new item.
        if (Order.Length < count)
        {
            int size = Math.Max(count, Order.Length * 2);
            Order = new int[size];
            ItemMin = new Vector3[size];
            ItemMax = new Vector3[size];
        }
        // A tree of n items has fewer than 2n nodes whatever its leaves hold.
        if (Nodes.Length < 2 * count) Nodes = new FlatNode[2 * Order.Length];
    }

    /// <summary>Sorts the items of [begin, end) about the cheapest of the bin boundaries on the longest axis of
    /// their centres and returns where the second half starts; halves by count when the centres coincide or no
    /// boundary divides them.</summary>
    private int Split(ReadOnlySpan<Vector3> centres, ReadOnlySpan<Vector3> min, ReadOnlySpan<Vector3> max, int begin, int end, Vector3 clo, Vector3 chi)
    {
        Vector3 extent = chi - clo;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float from = Axis(clo, axis), size = Axis(extent, axis);
        if (!(size > 1e-6f)) return MiddleByCount(centres, begin, end, axis);
        float scale = Bins / size;
        Span<int> counts = stackalloc int[Bins];
        Span<Vector3> binLo = stackalloc Vector3[Bins], binHi = stackalloc Vector3[Bins];
        for (int b = 0; b < Bins; b++)
        {
            binLo[b] = new Vector3(float.MaxValue);
            binHi[b] = new Vector3(float.MinValue);
        }
        for (int i = begin; i < end; i++)
        {
            int k = Order[i];
            int b = Bin(Axis(centres[k], axis), from, scale);
            counts[b]++;
            binLo[b] = Vector3.Min(binLo[b], min[k]);
            binHi[b] = Vector3.Max(binHi[b], max[k]);
        }
        // Area of everything left of each boundary, swept from the left; then the right side, and the cost.
        Span<float> leftArea = stackalloc float[Bins - 1];
        Span<int> leftCount = stackalloc int[Bins - 1];
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        int c = 0;
        for (int b = 0; b < Bins - 1; b++)
        {
            lo = Vector3.Min(lo, binLo[b]);
            hi = Vector3.Max(hi, binHi[b]);
            c += counts[b];
            leftCount[b] = c;
            leftArea[b] = c > 0 ? Area(lo, hi) : 0f;
        }
        lo = new Vector3(float.MaxValue);
        hi = new Vector3(float.MinValue);
        int total = end - begin, bestBoundary = -1;
        float bestCost = float.MaxValue;
        for (int b = Bins - 1; b > 0; b--)
        {
            lo = Vector3.Min(lo, binLo[b]);
            hi = Vector3.Max(hi, binHi[b]);
            int left = leftCount[b - 1], right = total - left;
            if (left == 0 || right == 0) continue;
            float cost = leftArea[b - 1] * left + Area(lo, hi) * right;
            if (cost < bestCost)
            {
                bestCost = cost;
                bestBoundary = b;
            }
        }
        if (bestBoundary < 0) return MiddleByCount(centres, begin, end, axis);
        int mid = begin;
        for (int i = begin; i < end; i++)
        {
            int k = Order[i];
            if (Bin(Axis(centres[k], axis), from, scale) < bestBoundary)
            {
                (Order[mid], Order[i]) = (Order[i], Order[mid]);
                mid++;
            }
        }
        return mid;
    }

    private long[] keys = [];

    private int MiddleByCount(ReadOnlySpan<Vector3> centres, int begin, int end, int axis)
    {
        // Sorted by centre then by input number: coincident centres still split the same way every build.
        int n = end - begin;
        if (keys.Length < n) keys = new long[Math.Max(n, 64)];
        Span<long> sorted = keys.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            int bits = BitConverter.SingleToInt32Bits(Axis(centres[Order[begin + i]], axis));
            // Flips negative floats so that the integers order as the floats do.
            int ordered = bits ^ ((bits >> 31) & 0x7FFFFFFF);
            sorted[i] = ((long)ordered << 32) | (uint)Order[begin + i];
        }
        sorted.Sort();
        for (int i = 0; i < n; i++) Order[begin + i] = (int)(uint)sorted[i];
        return begin + n / 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Bin(float v, float from, float scale) => Math.Clamp((int)((v - from) * scale), 0, Bins - 1);

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static float Area(Vector3 lo, Vector3 hi)
    {
        Vector3 d = hi - lo;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }
}
