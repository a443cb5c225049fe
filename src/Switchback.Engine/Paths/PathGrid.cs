using System.Numerics;

namespace Switchback.Engine.Paths;

/// <summary>
/// Uniform grid over the horizontal (x, z) plane listing the polyline segments whose bounds touch each cell.
/// A query searches square rings of cells outward from the query's cell and stops once no unvisited cell can
/// hold anything nearer than the best segment found: exact, and a handful of cells for a point near the path.
/// </summary>
internal sealed class PathGrid
{
    private const int MaxCells = 1 << 18;

    private readonly float minX, minZ, cellSize;
    private readonly int columns, rows;
    private readonly int[] cellStart;
    private readonly int[] cellSegments;

    public PathGrid(Vector3[] points, float wantedCellSize)
    {
        float maxX = float.MinValue, maxZ = float.MinValue;
        minX = float.MaxValue;
        minZ = float.MaxValue;
        foreach (Vector3 p in points)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        cellSize = wantedCellSize;
        // Very large, sparse paths get coarser cells rather than an unbounded table.
        while (((long)CellsAlong(maxX - minX) * CellsAlong(maxZ - minZ)) > MaxCells) cellSize *= 2f;
        columns = CellsAlong(maxX - minX);
        rows = CellsAlong(maxZ - minZ);

        int segments = points.Length - 1;
        // Two passes: count the segments of each cell, then fill one flat array (cell i owns
        // cellSegments[cellStart[i] .. cellStart[i + 1])).
        cellStart = new int[columns * rows + 1];
        for (int s = 0; s < segments; s++)
        {
            Bounds(points[s], points[s + 1], out int c0, out int r0, out int c1, out int r1);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++) cellStart[r * columns + c + 1]++;
        }
        for (int i = 1; i < cellStart.Length; i++) cellStart[i] += cellStart[i - 1];
        cellSegments = new int[cellStart[^1]];
        int[] cursor = (int[])cellStart.Clone();
        for (int s = 0; s < segments; s++)
        {
            Bounds(points[s], points[s + 1], out int c0, out int r0, out int c1, out int r1);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++) cellSegments[cursor[r * columns + c]++] = s;
        }
    }

    private int CellsAlong(float extent) => Math.Max(1, (int)MathF.Floor(extent / cellSize) + 1);

    private int Column(float x) => Math.Clamp((int)MathF.Floor((x - minX) / cellSize), 0, columns - 1);
    private int Row(float z) => Math.Clamp((int)MathF.Floor((z - minZ) / cellSize), 0, rows - 1);

    private void Bounds(Vector3 a, Vector3 b, out int c0, out int r0, out int c1, out int r1)
    {
        c0 = Column(MathF.Min(a.X, b.X)); c1 = Column(MathF.Max(a.X, b.X));
        r0 = Row(MathF.Min(a.Z, b.Z)); r1 = Row(MathF.Max(a.Z, b.Z));
    }

    /// <summary>Index of the segment nearest to <paramref name="p"/> (lowest index on ties), the fraction along it,
    /// and the squared 3-D distance.</summary>
    public int FindClosestSegment(Vector3 p, Vector3[] points, Vector3[] delta, float[] inverseLengthSquared, out float fraction, out float distanceSquared)
    {
        int pc = Column(p.X), pr = Row(p.Z);
        int best = -1;
        float bestSq = float.PositiveInfinity, bestF = 0f;
        int maxRing = Math.Max(Math.Max(pc, columns - 1 - pc), Math.Max(pr, rows - 1 - pr));
        for (int ring = 0; ring <= maxRing; ring++)
        {
            int c0 = pc - ring, c1 = pc + ring, r0 = pr - ring, r1 = pr + ring;
            for (int r = Math.Max(r0, 0); r <= Math.Min(r1, rows - 1); r++)
            {
                bool edgeRow = r == r0 || r == r1;
                int step = edgeRow ? 1 : c1 - c0;
                for (int c = c0; c <= c1; c += Math.Max(step, 1))
                {
                    if (c < 0 || c >= columns) continue;
                    int cell = r * columns + c;
                    for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                    {
                        int s = cellSegments[k];
                        Vector3 a = points[s];
                        float f = Mathx.Clamp01(Vector3.Dot(p - a, delta[s]) * inverseLengthSquared[s]);
                        float sq = Vector3.DistanceSquared(p, a + delta[s] * f);
                        // The first segment seen is the answer until a nearer one: a point so far off that every
                        // distance overflows still gets a segment.
                        if (best < 0 || sq < bestSq || (sq == bestSq && s < best))
                        {
                            bestSq = sq;
                            best = s;
                            bestF = f;
                        }
                    }
                }
            }
            if (best >= 0)
            {
                float reach = UnvisitedReach(p, c0, c1, r0, r1);
                if (bestSq <= reach * reach) break;
            }
        }
        fraction = bestF;
        distanceSquared = bestSq;
        return best;
    }

    /// <summary>Horizontal distance from p to the nearest cell outside the visited square (infinite where the
    /// square already reaches the grid's edge).</summary>
    private float UnvisitedReach(Vector3 p, int c0, int c1, int r0, int r1)
    {
        float reach = float.PositiveInfinity;
        if (c0 > 0) reach = MathF.Min(reach, p.X - (minX + c0 * cellSize));
        if (c1 < columns - 1) reach = MathF.Min(reach, minX + (c1 + 1) * cellSize - p.X);
        if (r0 > 0) reach = MathF.Min(reach, p.Z - (minZ + r0 * cellSize));
        if (r1 < rows - 1) reach = MathF.Min(reach, minZ + (r1 + 1) * cellSize - p.Z);
        return MathF.Max(reach, 0f);
    }
}
