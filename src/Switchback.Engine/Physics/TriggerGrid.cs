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

    public TriggerGrid(List<Collider> registered) => this.registered = registered;

    /// <summary>A trigger joined the world (it is in the registration list).</summary>
    public void Added(Collider trigger)
    {
        trigger.Transform.triggerWatchers++;
        trigger.gridFiled = false;
        trigger.gridMoved = false;
        Moved(trigger);
    }

    /// <summary>A trigger is leaving the world.</summary>
    public void Removing(Collider trigger)
    {
        trigger.Transform.triggerWatchers--;
        if (trigger.gridFiled) Unfile(trigger);
        if (trigger.gridMoved) moved.Remove(trigger);
        trigger.gridMoved = false;
    }

    /// <summary>The trigger's world pose changed since it was last filed.</summary>
    public void Moved(Collider trigger)
    {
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
            for (int i = 0; i < registered.Count; i++)
            {
                if (!JBoundingBox.Disjoint(registered[i].gridBox, box)) results.Add(registered[i]);
            }
            return;
        }
        int s = ++stamp;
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
                    if (!JBoundingBox.Disjoint(t.gridBox, box)) results.Add(t);
                }
            }
        }
        // Insertion sort: a handful of finds, and no comparer delegate to allocate.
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

    private void Refresh()
    {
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
