using System.Numerics;
using Jitter2.LinearMath;

namespace Switchback.Engine.Physics;

/// <summary>
/// The trigger volumes of a world filed by the horizontal cells (x and z) that their boxes cover. A trigger's
/// transform tells the grid when it moves (see <see cref="Transform"/>), and the grid re-files only those before
/// the next look-up, so finding the triggers near a box or along a ray looks at a few cells, never at every
/// trigger, wherever the track winds. Finds come back in registration order, the order events and ties follow.
/// </summary>
internal sealed class TriggerGrid
{
    private const float CellSize = 8f;

    // Past this many cells a look-up reads the registration list instead (a ray across the whole level).
    private const int MaxCellsPerLookup = 256;

    private readonly Dictionary<long, List<Collider>> cells = new();
    private readonly List<Collider> moved = new();
    // Cells that emptied, kept for the next to fill: moving triggers (riders, cars) enter new cells all race long.
    private readonly Stack<List<Collider>> spareCells = new();
    private readonly List<Collider> wide = new();
    private readonly List<Collider> registered;
    private int stamp;
    // The box around every trigger filed so far (it only grows; paths past it meet no filed trigger).
    private Vector3 filedMin, filedMax;
    private bool filedAny;

    public TriggerGrid(List<Collider> registered) => this.registered = registered;

    /// <summary>A trigger joined the world (it is in the registration list).</summary>
    public void Added(Collider trigger)
    {
        Changes++;
        trigger.Transform.triggerWatchers++;
        trigger.gridFiled = false;
        trigger.gridMoved = false;
        Moved(trigger);
    }

    /// <summary>A trigger is leaving the world.</summary>
    public void Removing(Collider trigger)
    {
        Changes++;
        trigger.Transform.triggerWatchers--;
        if (trigger.gridFiled) Unfile(trigger);
        if (trigger.gridMoved) moved.Remove(trigger);
        trigger.gridMoved = false;
    }

    /// <summary>The trigger's world pose changed since it was last filed.</summary>
    public void Moved(Collider trigger)
    {
        Changes++;
        if (trigger.gridMoved) return;
        trigger.gridMoved = true;
        moved.Add(trigger);
    }

    /// <summary>Adds to <paramref name="results"/> the triggers whose boxes overlap <paramref name="box"/>, in registration order.</summary>
    public void Overlapping(in JBoundingBox box, List<Collider> results)
    {
        Refresh();
        int first = results.Count;
        (int x0, int z0, int x1, int z1) = CellsOf(box);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerLookup)
        {
            LastExamined = registered.Count;
            for (int i = 0; i < registered.Count; i++)
            {
                if (!JBoundingBox.Disjoint(registered[i].gridBox, box)) results.Add(registered[i]);
            }
            return;
        }
        int s = ++stamp;
        LastExamined = wide.Count;
        for (int i = 0; i < wide.Count; i++)
        {
            Collider t = wide[i];
            t.gridStamp = s;
            if (!JBoundingBox.Disjoint(t.gridBox, box)) results.Add(t);
        }
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out List<Collider>? list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    Collider t = list[i];
                    if (t.gridStamp == s) continue;
                    t.gridStamp = s;
                    LastExamined++;
                    if (!JBoundingBox.Disjoint(t.gridBox, box)) results.Add(t);
                }
            }
        }
        SortBySlot(results, first);
    }

    /// <summary>Adds to <paramref name="results"/>, in registration order, the triggers whose boxes the path from
    /// <paramref name="origin"/> along the unit <paramref name="direction"/> for <paramref name="distance"/> metres,
    /// grown by <paramref name="radius"/> (a swept sphere; 0 for a ray), may meet. The path is looked up a cell's
    /// width across the ground at a time, so a long or slanting ray reads the cells along it, not every cell of the box around it
    /// (nor every trigger, as a box too big for the cells would); past the last filed trigger it stops. A trigger filed
    /// in several cells is tested once, kept track of in <paramref name="seen"/> (emptied again) rather than on the
    /// trigger, so that several threads may look up at once once <see cref="Refresh"/> has run.</summary>
    public void Along(Vector3 origin, Vector3 direction, float distance, float radius, List<Collider> results, HashSet<Collider> seen)
    {
        Refresh();
        int first = results.Count;
        int examined = wide.Count;
        var grow = new Vector3(radius);
        Vector3 inverse = PhysicsWorld.Reciprocal(direction);
        for (int i = 0; i < wide.Count; i++)
        {
            Collider t = wide[i];
            if (PhysicsWorld.PathEnters(t.gridBox.Min, t.gridBox.Max, origin, inverse, grow, distance, out _)) results.Add(t);
        }
        // Only the stretch of the path over filed cells can meet a filed trigger.
        if (filedAny && PhysicsWorld.PathEnters(filedMin, filedMax, origin, inverse, grow, distance, out float enter)
            && ExitOf(filedMin - grow, filedMax + grow, origin, inverse, distance) is float exit)
        {
            // Pieces as long as a cell is wide, across the ground: a ray straight down is one look-up.
            float across = MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z);
            int pieces = Math.Max(1, (int)MathF.Ceiling((exit - enter) * across / CellSize));
            float pieceLength = (exit - enter) / pieces;
            for (int k = 0; k < pieces; k++)
            {
                float from = enter + k * pieceLength, to = k == pieces - 1 ? exit : from + pieceLength;
                Vector3 a = origin + direction * from, b = origin + direction * to;
                var piece = new JBoundingBox(Vector3.Min(a, b) - grow, Vector3.Max(a, b) + grow);
                (int x0, int z0, int x1, int z1) = CellsOf(piece);
                for (int x = x0; x <= x1; x++)
                {
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!cells.TryGetValue(Key(x, z), out List<Collider>? list)) continue;
                        for (int i = 0; i < list.Count; i++)
                        {
                            Collider t = list[i];
                            // The test is against the whole path, so one answer per trigger holds for every piece it lies in.
                            if (!seen.Add(t)) continue;
                            examined++;
                            if (PhysicsWorld.PathEnters(t.gridBox.Min, t.gridBox.Max, origin, inverse, grow, distance, out _)) results.Add(t);
                        }
                    }
                }
            }
        }
        seen.Clear();
        LastExamined = examined;
        SortBySlot(results, first);
    }

    /// <summary>Counts every trigger that joined, left or moved: a look-up gives the same answer at two equal counts.</summary>
    public int Changes { get; private set; }

    /// <summary>How many triggers the last look-up looked at (for the tests).</summary>
    public int LastExamined { get; private set; }

    // Where the path leaves the box (within its length), or null when it never enters.
    private static float? ExitOf(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverse, float distance)
    {
        Vector3 t1 = (min - origin) * inverse, t2 = (max - origin) * inverse;
        Vector3 far = Vector3.Max(t1, t2);
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, distance));
        return exit >= 0f ? exit : null;
    }

    // Insertion sort: a handful of finds, and no comparer delegate to allocate.
    private static void SortBySlot(List<Collider> results, int first)
    {
        for (int i = first + 1; i < results.Count; i++)
        {
            Collider t = results[i];
            int j = i - 1;
            while (j >= first && results[j].triggerSlot > t.triggerSlot)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = t;
        }
    }

    /// <summary>Files again the triggers that moved since the last look-up; look-ups do it first.</summary>
    public void Refresh()
    {
        if (moved.Count == 0) return;
        for (int i = 0; i < moved.Count; i++)
        {
            Collider t = moved[i];
            t.gridMoved = false;
            // Reading the pose cleans the transform, so its next change tells the grid again.
            Transform tt = t.Transform;
            t.triggerShape!.CalculateBoundingBox(tt.Rotation, tt.Position, out JBoundingBox box);
            t.gridBox = box;
            (int x0, int z0, int x1, int z1) = CellsOf(box);
            if (t.gridFiled && t.gridCells == (x0, z0, x1, z1)) continue;
            if (t.gridFiled) Unfile(t);
            t.gridCells = (x0, z0, x1, z1);
            t.gridFiled = true;
            filedMin = filedAny ? Vector3.Min(filedMin, box.Min) : box.Min;
            filedMax = filedAny ? Vector3.Max(filedMax, box.Max) : box.Max;
            filedAny = true;
            // A trigger too big for the cells lies in none: every look-up meets it.
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerLookup)
            {
                wide.Add(t);
                continue;
            }
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    long key = Key(x, z);
                    if (!cells.TryGetValue(key, out List<Collider>? list)) cells[key] = list = spareCells.TryPop(out List<Collider>? kept) ? kept : new List<Collider>(4);
                    list.Add(t);
                }
            }
        }
        moved.Clear();
    }

    private void Unfile(Collider t)
    {
        t.gridFiled = false;
        (int x0, int z0, int x1, int z1) = t.gridCells;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerLookup)
        {
            wide.Remove(t);
            return;
        }
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out List<Collider>? list) || !list.Remove(t) || list.Count > 0) continue;
                cells.Remove(key);
                spareCells.Push(list);
            }
        }
    }

    private static (int, int, int, int) CellsOf(in JBoundingBox box) =>
        (Cell(box.Min.X), Cell(box.Min.Z), Cell(box.Max.X), Cell(box.Max.Z));

    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -1e9f, 1e9f);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
