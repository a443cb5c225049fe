using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics;

// Every move a mover lists what lies near it. Nearly all of that is the level's fixed meshes, which do not move: a
// mover keeps their triangles in a box around its coming path, a few moves ahead, and picks from those while its
// moves stay inside the box; only the small trees of everything else are walked at every move. The list comes out
// as the full walk gives it (what moves first, then fixed geometry, each in creation order), so moves are the same.
public sealed partial class PhysicsWorld
{
    /// <summary>One mover's kept triangles of the fixed meshes: those in <see cref="BoxMin"/>–<see cref="BoxMax"/>,
    /// in creation order, with their boxes and order keys. Valid while the set of fixed meshes is unchanged (a mesh
    /// that moves or leaves gives up its block first); other static geometry coming and going (a rider's bike at
    /// every fall) does not touch it.</summary>
    internal sealed class NearbyStatics
    {
        public IDynamicTreeProxy[] Items = new IDynamicTreeProxy[64];
        public Vector3[] Min = new Vector3[64], Max = new Vector3[64];
        public ulong[] Keys = new ulong[64];
        public int Count;
        public Vector3 BoxMin, BoxMax;
        public PhysicsWorld? World;
        public int BlocksVersion;

        /// <summary>Lets the kept triangles go (the mover left the world).</summary>
        public void Forget()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
            World = null;
        }
    }

    /// <summary>How many moves ahead a mover's kept box reaches along its move, and how far it reaches past it every way (m).</summary>
    private const float KeptMovesAhead = 10f;
    private const float KeptMargin = 1.5f;

    /// <summary>Bumped whenever a fixed mesh's block is built or given up.</summary>
    private int blocksVersion;

    private readonly List<IDynamicTreeProxy> keptFound = new(256);
    private IDynamicTreeProxy[] mergeItems = new IDynamicTreeProxy[32];
    private ulong[] mergeKeys = new ulong[32];

    /// <summary>As <see cref="Overlapping"/> (into an empty <paramref name="results"/>), for a mover about to move by
    /// <paramref name="displacement"/>: the fixed meshes' part comes from <paramref name="kept"/>, filled afresh
    /// when the box leaves it or the fixed meshes changed.</summary>
    internal void OverlappingNearMover(in JBoundingBox box, Vector3 displacement, NearbyStatics kept, List<IDynamicTreeProxy> results)
    {
        PrepareQueries();
        Vector3 min = box.Min, max = box.Max;
        if (kept.World != this || kept.BlocksVersion != blocksVersion || !Inside(min, max, kept.BoxMin, kept.BoxMax))
            Keep(kept, min, max, displacement * KeptMovesAhead);

        for (int layers = othersLayers; layers != 0; layers &= layers - 1)
            OverlappingFlat(layerTrees[BitOperations.TrailingZeroCount(layers)], min, max, results);
        SortByCreation(results, 0);
        int n = results.Count;
        if (n > mergeItems.Length)
        {
            mergeItems = new IDynamicTreeProxy[Math.Max(n, mergeItems.Length * 2)];
            mergeKeys = new ulong[mergeItems.Length];
        }
        // After the sort the keys lie in the list's order (a list of one was not keyed).
        for (int i = 0; i < n; i++)
        {
            mergeItems[i] = results[i];
            mergeKeys[i] = n > 1 ? creationKeys[i] : CreationOf(results[i]);
        }
        results.Clear();
        int next = 0;
        IDynamicTreeProxy[] items = kept.Items;
        Vector3[] keptMin = kept.Min, keptMax = kept.Max;
        ulong[] keys = kept.Keys;
        for (int i = 0; i < kept.Count; i++)
        {
            if (!Overlaps(keptMin[i], keptMax[i], min, max)) continue;
            ulong key = keys[i];
            while (next < n && mergeKeys[next] < key) results.Add(mergeItems[next++]);
            results.Add(items[i]);
        }
        while (next < n) results.Add(mergeItems[next++]);
        Array.Clear(mergeItems, 0, n);
    }

    private void Keep(NearbyStatics kept, Vector3 min, Vector3 max, Vector3 ahead)
    {
        var margin = new Vector3(KeptMargin);
        Vector3 lo = Vector3.Min(min, min + ahead) - margin, hi = Vector3.Max(max, max + ahead) + margin;
        List<IDynamicTreeProxy> found = keptFound;
        found.Clear();
        for (int i = 0; i < blocks.Count; i++) OverlappingFlat(blocks[i], lo, hi, found);
        SortByCreation(found, 0);
        int n = found.Count;
        Array.Clear(kept.Items, 0, kept.Count);
        if (kept.Items.Length < n)
        {
            int size = Math.Max(n, kept.Items.Length * 2);
            kept.Items = new IDynamicTreeProxy[size];
            kept.Min = new Vector3[size];
            kept.Max = new Vector3[size];
            kept.Keys = new ulong[size];
        }
        for (int i = 0; i < n; i++)
        {
            IDynamicTreeProxy item = found[i];
            JBoundingBox b = item.WorldBoundingBox;
            kept.Items[i] = item;
            kept.Min[i] = b.Min;
            kept.Max[i] = b.Max;
            kept.Keys[i] = n > 1 ? creationKeys[i] : CreationOf(item);
        }
        found.Clear();
        kept.Count = n;
        kept.BoxMin = lo;
        kept.BoxMax = hi;
        kept.World = this;
        kept.BlocksVersion = blocksVersion;
    }

    private static bool Inside(Vector3 min, Vector3 max, Vector3 outerMin, Vector3 outerMax) =>
        min.X >= outerMin.X && min.Y >= outerMin.Y && min.Z >= outerMin.Z && max.X <= outerMax.X && max.Y <= outerMax.Y && max.Z <= outerMax.Z;
}
