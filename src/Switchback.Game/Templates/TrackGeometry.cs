using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Paths;
using Switchback.Game.Levels;

namespace Switchback.Game.Templates;

/// <summary>
/// The ground of a level as meshes: the road as a banked ribbon along the path, the ground either side (or canyon
/// walls), the hills that close the view, the country behind them out to beyond the fog (the back slopes and a
/// plain, drawn only), the road and ground running on past both ends of the track, and the pits under drops.
/// Where a traffic road crosses, the ground meets it, so no road ends in the air or in a hillside. Each piece comes as a flat-shaded, vertex-coloured
/// render mesh and a lean collision mesh over the same surface. Rows run along the path every
/// <see cref="RowSpacing"/> metres, with extra rows at drop edges so a ledge is cut exactly where the level says; the road
/// runs on straight for a run-in before the start and a run-out beyond the finish. The bounds follow the rows: a rail
/// on the barrier's line each side, the tall wall behind it, and the crash-barrier volumes along it.
/// </summary>
internal sealed class TrackGeometry
{
    public const float RowSpacing = 2.5f;

    /// <summary>Most bank (degrees) a tight turn gets; the outside edge is raised.</summary>
    public const float MaxBank = 7f;

    private const float HillBand = 55f;

    /// <summary>The back slope behind the hills (or the mesa), outward from their crest: metres out, metres down.</summary>
    private static readonly (float Out, float Down)[] Backland = [(45f, 14f), (110f, 0f)];

    /// <summary>Where the back slope ends: this far below the road's edge, under the plain, so the two meet without a seam.</summary>
    private const float BackSlopeFoot = 44f;

    /// <summary>The plain that carries the whole level out to beyond the fog, this far below the road at the same X.</summary>
    private const float PlainDepth = 34f;

    /// <summary>How far the plain reaches past the track on every side: past the fog's end, to the sky backdrop's ridges.</summary>
    private const float PlainMargin = 520f;
    private const float PlainCell = 80f;

    /// <summary>Metres the road and ground run on, straight, before the start and past the finish.</summary>
    public const float EndRunOut = 240f;

    /// <summary>Half-width of the flat bed the ground makes for a traffic road, and the blend beyond it, metres.</summary>
    private const float TrafficBed = 6f;
    private const float TrafficBlend = 12f;
    private const float PitDepth = 12f;

    private static readonly float[] GroundProfile = [0f, 0.12f, 0.3f, 0.55f, 0.8f, 1f];
    private static readonly float[] HillProfile = [0.3f, 0.65f, 1f];

    private static readonly Color4 DefaultAsphalt = new(0.30f, 0.32f, 0.38f);
    private static readonly Color4 EdgeLine = new(0.96f, 0.96f, 0.92f);
    private static readonly Color4 CentreLine = new(1f, 0.82f, 0.22f);
    private static readonly Color4 KerbRed = new(0.92f, 0.22f, 0.18f);
    private static readonly Color4 KerbWhite = new(0.97f, 0.95f, 0.92f);

    private readonly LevelData level;
    private readonly VertexPath path;
    private readonly float halfWidth;
    private readonly int seed;
    private readonly Color4 ground;
    private readonly Color4 asphalt;
    private readonly Color4 asphaltLight;
    private readonly List<Row> rows = new();

    public TrackGeometry(LevelData level)
    {
        this.level = level;
        path = level.Track.Path;
        halfWidth = level.Track.RoadWidth * 0.5f;
        seed = StableHash(level.Name);
        Vector3 g = level.Terrain.GroundColour;
        ground = new Color4(g.X, g.Y, g.Z);
        asphalt = level.Look.Road is Vector3 r ? new Color4(r.X, r.Y, r.Z) : DefaultAsphalt;
        asphaltLight = new Color4(MathF.Min(1f, asphalt.R + 0.04f), MathF.Min(1f, asphalt.G + 0.04f), MathF.Min(1f, asphalt.B + 0.04f));
        BuildRows();
        Road = new ShapeBuilder();
        RoadCollision = new ShapeBuilder(positionsOnly: true);
        Ground = new ShapeBuilder();
        CoarseGround = new ShapeBuilder();
        GroundCollision = new ShapeBuilder(positionsOnly: true);
        Plain = new ShapeBuilder();
        BuildRoad();
        BuildSides();
        BuildEnds();
        BuildPlain();
        BuildPits();
        Rails = new ShapeBuilder();
        BoundsCollision = new ShapeBuilder(positionsOnly: true);
        BuildBounds();
    }

    /// <summary>The drawn rails along both barrier lines.</summary>
    public ShapeBuilder Rails { get; }

    /// <summary>The walls nothing passes: behind each barrier, and across the run-in and the run-out.</summary>
    public ShapeBuilder BoundsCollision { get; }

    /// <summary>Crash-barrier volumes along both barrier lines: world centre, rotation and size (across, up, along).</summary>
    public List<(Vector3 Centre, Quaternion Rotation, Vector3 Size)> Barriers { get; } = new();

    public ShapeBuilder Road { get; }
    public ShapeBuilder RoadCollision { get; }
    public ShapeBuilder Ground { get; }

    /// <summary>
    /// <see cref="Ground"/> at half the rows, to draw far off: every other row beside the road is left out, except
    /// at the edges of drops and at the ends. Its triangles take their piece from the same X as the ground's (the
    /// first row of each pair of rows), so cut on the ground's grid each piece covers what the ground's piece of
    /// that index does and meets its neighbours, fine or coarse, along the same row; beside the road it keeps every
    /// row's edge point, so it meets the road without a gap.
    /// </summary>
    public ShapeBuilder CoarseGround { get; }
    public ShapeBuilder GroundCollision { get; }

    /// <summary>The plain under the level, drawn only.</summary>
    public ShapeBuilder Plain { get; }

    public int RowCount => rows.Count;

    /// <summary>The road's frame at a distance along the path: centre, banked right axis and surface normal. Before the
    /// start and beyond the end the road runs straight on along the path's end directions.</summary>
    public (Vector3 Centre, Vector3 Right, Vector3 Up) FrameAt(float distance)
    {
        float s = Mathx.Clamp(distance, 0f, path.Length);
        float bank = BankAt(s);
        Vector3 centre = path.GetPointAtDistance(s, EndOfPathInstruction.Stop)
            + path.GetDirectionAtDistance(s, EndOfPathInstruction.Stop) * (distance - s);
        Vector3 flatRight = FlatRight(path.GetDirectionAtDistance(s, EndOfPathInstruction.Stop));
        float b = bank * Mathx.Deg2Rad;
        Vector3 right = flatRight * MathF.Cos(b) - Vector3.UnitY * MathF.Sin(b);
        Vector3 up = Vector3.UnitY * MathF.Cos(b) + flatRight * MathF.Sin(b);
        return (centre, right, up);
    }

    private readonly record struct Row(float S, Vector3 Centre, Vector3 FlatRight, Vector3 Right, bool OpenAfter, Vector3[] Left, Vector3[] RightSide);

    /// <summary>Columns of every side section that are drawn but not collided with: the country behind the hills.</summary>
    private int DrawnOnlyColumns => Backland.Length;

    private void BuildRows()
    {
        var distances = new List<float>();
        float length = path.Length;
        int count = Math.Max(2, (int)MathF.Ceiling(length / RowSpacing) + 1);
        for (int i = 0; i < count; i++) distances.Add(length * i / (count - 1));
        for (float s = RowSpacing; s < BoundsData.RunIn + RowSpacing * 0.5f; s += RowSpacing) distances.Add(-s);
        for (float s = RowSpacing; s < BoundsData.RunOut + RowSpacing * 0.5f; s += RowSpacing) distances.Add(length + s);
        foreach (DropData drop in level.Drops)
        {
            distances.Add(drop.At);
            distances.Add(MathF.Min(length, drop.At + drop.Length));
        }
        distances.Sort();
        var kept = new List<float>(distances.Count);
        foreach (float s in distances)
        {
            if (kept.Count > 0 && s - kept[^1] < 0.4f)
            {
                // Keep the drop edge rather than the regular row next to it.
                if (IsDropEdge(s)) kept[^1] = s;
                continue;
            }
            kept.Add(s);
        }
        for (int i = 0; i < kept.Count; i++)
        {
            float s = kept[i];
            (Vector3 centre, Vector3 right, _) = FrameAt(s);
            Vector3 flatRight = FlatRight(path.GetDirectionAtDistance(Mathx.Clamp(s, 0f, length), EndOfPathInstruction.Stop));
            bool open = i + 1 < kept.Count && InDrop((s + kept[i + 1]) * 0.5f);
            rows.Add(RowAt(s, centre, flatRight, right, open));
        }
    }

    private Row RowAt(float s, Vector3 centre, Vector3 flatRight, Vector3 right, bool open)
    {
        Vector3 leftEdge = centre - right * halfWidth, rightEdge = centre + right * halfWidth;
        return new Row(s, centre, flatRight, right, open, SideSection(s, leftEdge, -flatRight, -1), SideSection(s, rightEdge, flatRight, 1));
    }

    /// <summary>
    /// Past both ends of the rows: road and ground running on, level and straight, for <see cref="EndRunOut"/>
    /// metres, so neither end of the world shows, with ground to collide with: a rider carried past the finish
    /// rides on, and the camera's look-ahead finds the road there instead of nothing.
    /// </summary>
    private void BuildEnds()
    {
        ReadOnlySpan<float> steps = [0f, 6f, 16f, 40f, 90f, 160f, EndRunOut];
        foreach (bool after in (ReadOnlySpan<bool>)[false, true])
        {
            Row end = after ? rows[^1] : rows[0];
            Vector3 along = after ? end.Centre - rows[^2].Centre : end.Centre - rows[1].Centre;
            along.Y = 0f;
            along = along.LengthSquared() > 1e-8f ? Vector3.Normalize(along) : Vector3.UnitX * (after ? 1f : -1f);
            var run = new List<Row>(steps.Length);
            foreach (float d in steps)
            {
                Vector3 centre = end.Centre + along * d;
                float s = end.S + (after ? d : -d);
                run.Add(d == 0f ? end with { OpenAfter = false } : RowAt(s, centre, end.FlatRight, end.FlatRight, open: false));
            }
            // Rows run in the path's direction, so the faces look up.
            if (!after) run.Reverse();
            RoadBetween(run, collide: true);
            SidesBetween(run, collide: true, Ground);
            SidesBetween(run, collide: false, CoarseGround);
        }
    }

    private bool IsDropEdge(float s)
    {
        foreach (DropData d in level.Drops)
        {
            if (MathF.Abs(s - d.At) < 1e-3f || MathF.Abs(s - (d.At + d.Length)) < 1e-3f) return true;
        }
        return false;
    }

    private bool InDrop(float s)
    {
        foreach (DropData d in level.Drops)
        {
            if (s > d.At && s < d.At + d.Length) return true;
        }
        return false;
    }

    /// <summary>
    /// The cross-section beside one road edge, from the edge outward: the ground strip and the hills, or the gap and
    /// the canyon wall. <paramref name="outward"/> is the horizontal direction away from the road.
    /// </summary>
    private Vector3[] SideSection(float s, Vector3 edge, Vector3 outward, int side)
    {
        var points = new List<Vector3>(12);
        WallData? walls = level.Terrain.Walls;
        if (walls != null)
        {
            points.Add(edge);
            points.Add(edge + outward * walls.Gap - Vector3.UnitY * 0.05f);
            // A canyon face that leans back as it rises, roughened per row so it does not read as a sheet.
            ReadOnlySpan<(float Out, float Up)> face = [(0f, 0.05f), (0.6f, 0.3f), (1.6f, 0.55f), (2.2f, 0.8f), (3.6f, 1f)];
            foreach ((float o, float u) in face)
            {
                float rough = (Noise(s * 0.09f, side * 7.3f + u * 5f) - 0.5f) * 1.6f * u;
                points.Add(edge + outward * (walls.Gap + o + rough) + Vector3.UnitY * (walls.Height * u));
            }
            Vector3 top = points[^1];
            points.Add(top + outward * 12f + Vector3.UnitY * (1.5f + Noise(s * 0.03f, side * 3.1f) * 3f));
            points.Add(top + outward * 45f + Vector3.UnitY * (4f + Noise(s * 0.02f, side * 5.7f) * 8f));
            // The mesa breaks off behind, down to under the plain.
            Vector3 mesa = points[^1];
            points.Add(mesa + outward * Backland[0].Out + Vector3.UnitY * ((Noise(s * 0.01f, side * 4.4f) - 0.4f) * 10f));
            points.Add((mesa + outward * Backland[1].Out) with { Y = edge.Y - BackSlopeFoot });
            return MeetTrafficRoads(points);
        }
        TerrainData t = level.Terrain;
        foreach (float f in GroundProfile)
        {
            float x = f * t.SideWidth;
            float drop = t.SideDrop * SmoothStep(f);
            float bump = (Noise(s * 0.035f, side * 11.1f + f * 3f) - 0.5f) * 2.4f * f;
            points.Add(edge + outward * x + Vector3.UnitY * (bump - drop - (f > 0f ? 0.03f : 0f)));
            if (t.SideWidth <= 0f) break;
        }
        Vector3 rim = points[^1];
        float hill = 7f + Noise(s * 0.012f, side * 2.3f) * 22f;
        foreach (float f in HillProfile)
        {
            float wobble = (Noise(s * 0.05f, side * 9.9f + f * 4f) - 0.5f) * 3f;
            points.Add(rim + outward * (f * HillBand) + Vector3.UnitY * (hill * SmoothStep(f) + wobble * f));
        }
        Vector3 crest = points[^1];
        points.Add(crest + outward * Backland[0].Out + Vector3.UnitY * ((Noise(s * 0.008f, side * 6.6f) - 0.5f) * 10f - Backland[0].Down));
        points.Add((crest + outward * Backland[1].Out) with { Y = edge.Y - BackSlopeFoot });
        return MeetTrafficRoads(points);
    }

    /// <summary>Pulls the ground under and beside every traffic road off the course to the road's own height.</summary>
    private Vector3[] MeetTrafficRoads(List<Vector3> points)
    {
        TrafficData? traffic = level.Traffic;
        if (traffic != null)
        {
            for (int i = 1; i < points.Count; i++)
            {
                foreach (TrafficRoadData road in traffic.Roads)
                {
                    if (road.OnCourse) continue;
                    (float d, float y) = AlongTrafficRoad(points[i], road);
                    if (d >= TrafficBed + TrafficBlend) continue;
                    float bed = y - 0.2f;
                    float k = d <= TrafficBed ? 1f : 1f - SmoothStep((d - TrafficBed) / TrafficBlend);
                    points[i] = points[i] with { Y = Mathx.Lerp(points[i].Y, bed, k) };
                }
            }
        }
        return points.ToArray();
    }

    /// <summary>Horizontal distance from <paramref name="p"/> to the road's centre line, and the road's height there.</summary>
    private static (float Distance, float Height) AlongTrafficRoad(Vector3 p, TrafficRoadData road)
    {
        Vector2 a = new(road.Start.X, road.Start.Z), b = new(road.End.X, road.End.Z), q = new(p.X, p.Z);
        Vector2 ab = b - a;
        float t = ab.LengthSquared() > 1e-6f ? Mathx.Clamp01(Vector2.Dot(q - a, ab) / ab.LengthSquared()) : 0f;
        return (Vector2.Distance(q, a + ab * t), Mathx.Lerp(road.Start.Y, road.End.Y, t));
    }

    private void BuildRoad() => RoadBetween(rows, collide: true);

    private void RoadBetween(List<Row> rows, bool collide)
    {
        float h = halfWidth;
        float kerb = MathF.Min(0.6f, h * 0.12f), line = MathF.Min(0.25f, h * 0.06f), dash = 0.12f;
        ReadOnlySpan<float> cuts = [-h, -h + kerb, -h + kerb + line, -dash, dash, h - kerb - line, h - kerb, h];
        for (int r = 0; r + 1 < rows.Count; r++)
        {
            Row a = rows[r], b = rows[r + 1];
            if (a.OpenAfter) continue;
            int band = (int)MathF.Floor(a.S / 3f);
            for (int c = 0; c + 1 < cuts.Length; c++)
            {
                Color4 colour = c switch
                {
                    0 or 6 => band % 2 == 0 ? KerbRed : KerbWhite,
                    1 or 5 => EdgeLine,
                    3 => band % 2 == 0 ? CentreLine : asphalt,
                    _ => band % 4 == 0 ? asphaltLight : asphalt,
                };
                Vector3 a0 = a.Centre + a.Right * cuts[c], a1 = a.Centre + a.Right * cuts[c + 1];
                Vector3 b0 = b.Centre + b.Right * cuts[c], b1 = b.Centre + b.Right * cuts[c + 1];
                Road.Quad(a0, b0, b1, a1, colour);
            }
            if (collide) AddCollisionQuad(RoadCollision, a.Centre - a.Right * h, b.Centre - b.Right * h, b.Centre + b.Right * h, a.Centre + a.Right * h);
        }
    }

    private void BuildSides()
    {
        bool[] kept = CoarseRows();
        // Four corners and two triangles per quad; the coarse copy has about half the rows.
        int quads = rows.Count * (rows[0].Left.Length + rows[0].RightSide.Length);
        Ground.Reserve(quads * 4, quads * 2);
        CoarseGround.Reserve(quads * 2 + rows.Count * 2, quads + rows.Count * 2);
        float cut = float.NaN;
        for (int r = 0; r + 1 < rows.Count; r++)
        {
            if (kept[r]) cut = rows[r].Centre.X;
            Ground.CutAt = cut;
            SidesBetween(rows[r], rows[r + 1], r, collide: true, Ground);
        }
        Ground.CutAt = float.NaN;
        for (int r = 0; r + 1 < rows.Count;)
        {
            CoarseGround.CutAt = rows[r].Centre.X;
            if (kept[r + 1])
            {
                SidesBetween(rows[r], rows[r + 1], r, collide: false, CoarseGround);
                r++;
                continue;
            }
            Row a = rows[r], m = rows[r + 1], b = rows[r + 2];
            CoarseStrip(a.Left, m.Left, b.Left, reverse: true, r);
            CoarseStrip(a.RightSide, m.RightSide, b.RightSide, reverse: false, r);
            r += 2;
        }
        CoarseGround.CutAt = float.NaN;
    }

    /// <summary>The rows the coarse ground keeps: every other one, both ends, and both edges of every drop.</summary>
    private bool[] CoarseRows()
    {
        var kept = new bool[rows.Count];
        for (int r = 0; r < rows.Count; r++)
            kept[r] = r % 2 == 0 || r == rows.Count - 1 || rows[r].OpenAfter || (r > 0 && rows[r - 1].OpenAfter);
        return kept;
    }

    private void SidesBetween(List<Row> rows, bool collide, ShapeBuilder target)
    {
        for (int r = 0; r + 1 < rows.Count; r++) SidesBetween(rows[r], rows[r + 1], r, collide, target);
    }

    private void SidesBetween(Row a, Row b, int row, bool collide, ShapeBuilder target)
    {
        // Columns must run from left to right so every face looks up (or toward the road on a wall).
        Strip(a.Left, b.Left, reverse: true, skipInner: a.OpenAfter, row, collide, target);
        Strip(a.RightSide, b.RightSide, reverse: false, skipInner: a.OpenAfter, row, collide, target);
    }

    private void Strip(Vector3[] a, Vector3[] b, bool reverse, bool skipInner, int row, bool collide, ShapeBuilder target)
    {
        int n = Math.Min(a.Length, b.Length);
        int innerCount = InnerColumnCount();
        for (int c = 0; c + 1 < n; c++)
        {
            // Over a drop the ground beside the road is cut away with the road; the hills or walls stay.
            if (skipInner && c < innerCount) continue;
            Vector3 a0 = a[c], a1 = a[c + 1], b0 = b[c], b1 = b[c + 1];
            Color4 colour = SideColour((a0 + a1 + b0 + b1) * 0.25f, c, row);
            if (reverse) (a0, a1, b0, b1) = (a1, a0, b1, b0);
            target.Quad(a0, b0, b1, a1, colour);
            if (collide && c < n - 1 - DrawnOnlyColumns) AddCollisionQuad(GroundCollision, a0, b0, b1, a1);
        }
    }

    /// <summary>
    /// One side's ground from row section <paramref name="a"/> over <paramref name="m"/> to <paramref name="b"/> as one
    /// row of quads, each coloured as the two it stands for are on average. The column along the road keeps the middle
    /// row's edge point, so its edge follows the road's exactly.
    /// </summary>
    private void CoarseStrip(Vector3[] a, Vector3[] m, Vector3[] b, bool reverse, int row)
    {
        int n = Math.Min(a.Length, Math.Min(m.Length, b.Length));
        for (int c = 0; c + 1 < n; c++)
        {
            Color4 colour = Color4.Lerp(SideColour((a[c] + a[c + 1] + m[c] + m[c + 1]) * 0.25f, c, row),
                SideColour((m[c] + m[c + 1] + b[c] + b[c + 1]) * 0.25f, c, row + 1), 0.5f);
            Vector3 a0 = a[c], a1 = a[c + 1], b0 = b[c], b1 = b[c + 1];
            if (c > 0)
            {
                if (reverse) CoarseGround.Quad(a1, b1, b0, a0, colour);
                else CoarseGround.Quad(a0, b0, b1, a1, colour);
                continue;
            }
            Vector3 normal = reverse ? Vector3.Cross(b1 - a1, b0 - a1) : Vector3.Cross(b0 - a0, b1 - a0);
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
            // Fanned from the outer corner of the first row; the road's edge runs a0, m0, b0.
            if (reverse) CoarseGround.Fan(normal, colour, a1, b1, b0, m[0], a0);
            else CoarseGround.Fan(normal, colour, a1, a0, m[0], b0, b1);
        }
    }

    /// <summary>
    /// The plain under the whole level, drawn only: a coarse grid on world axes (so it never folds where the track
    /// turns) that follows the track's height along X, PlainDepth below it, out past the fog on every side. The back
    /// slopes of the hills run down into it.
    /// </summary>
    private void BuildPlain()
    {
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
        foreach (Row r in rows)
        {
            minX = MathF.Min(minX, r.Centre.X);
            maxX = MathF.Max(maxX, r.Centre.X);
            minZ = MathF.Min(minZ, r.Centre.Z);
            maxZ = MathF.Max(maxZ, r.Centre.Z);
        }
        int nx = (int)MathF.Ceiling((maxX - minX + 2f * PlainMargin) / PlainCell), nz = (int)MathF.Ceiling((maxZ - minZ + 2f * PlainMargin) / PlainCell);
        float x0 = minX - PlainMargin, z0 = minZ - PlainMargin;
        Color4 plain = Color4.Lerp(ground, new Color4(ground.R * 0.8f, ground.G * 0.95f, ground.B * 0.8f), 0.5f);
        Vector3 At(int i, int k)
        {
            float x = x0 + i * PlainCell, z = z0 + k * PlainCell;
            return new Vector3(x, RoadHeightAtX(x) - PlainDepth + (Noise(x * 0.013f, z * 0.013f) - 0.5f) * 10f, z);
        }
        // Cells under the ground beside the road would only be drawn over: the plain shows beyond the hills.
        float covered = halfWidth + level.Terrain.SideWidth + HillBand + Backland[0].Out * 0.5f;
        for (int i = 0; i < nx; i++)
        {
            float xMid = x0 + (i + 0.5f) * PlainCell;
            float zTrack = TrackAtX(xMid).Z;
            for (int k = 0; k < nz; k++)
            {
                float zMid = z0 + (k + 0.5f) * PlainCell;
                if (MathF.Abs(zMid - zTrack) + PlainCell * 0.75f < covered) continue;
                Vector3 a = At(i, k), b = At(i + 1, k), c = At(i + 1, k + 1), d = At(i, k + 1);
                Plain.Quad(a, d, c, b, Shade(plain, 0.86f + 0.18f * Noise(i * 0.7f, k * 0.7f)));
            }
        }
    }

    /// <summary>The road's height where the track passes <paramref name="x"/> (tracks run toward +X); level beyond the ends.</summary>
    private float RoadHeightAtX(float x) => TrackAtX(x).Y;

    /// <summary>The road's centre where the track passes <paramref name="x"/>; the end rows' beyond the ends.</summary>
    private Vector3 TrackAtX(float x)
    {
        if (x <= rows[0].Centre.X) return rows[0].Centre;
        for (int i = 1; i < rows.Count; i++)
        {
            Row a = rows[i - 1], b = rows[i];
            if (x > b.Centre.X) continue;
            float span = b.Centre.X - a.Centre.X;
            return span > 1e-4f ? Vector3.Lerp(a.Centre, b.Centre, (x - a.Centre.X) / span) : b.Centre;
        }
        return rows[^1].Centre;
    }

    /// <summary>Columns of a side section that belong to the ground strip next to the road (cut away over drops).</summary>
    private int InnerColumnCount() =>
        level.Terrain.Walls != null ? 1 : (level.Terrain.SideWidth > 0f ? GroundProfile.Length - 1 : 0);

    private Color4 SideColour(Vector3 centre, int column, int row)
    {
        float n = Noise(centre.X * 0.11f, centre.Z * 0.11f);
        float tint = 0.88f + n * 0.24f;
        if (level.Terrain.Walls != null)
        {
            if (column == 0) return Shade(ground, 0.75f * tint);
            // Canyon strata: bands by height, warmer and lighter toward the top.
            float band = MathF.Sin(centre.Y * 0.9f + seed % 7) * 0.5f + 0.5f;
            Color4 layer = Color4.Lerp(Shade(ground, 0.82f), Shade(ground, 1.22f), band);
            return Shade(layer, tint);
        }
        int groundColumns = GroundProfile.Length - 1;
        if (level.Terrain.SideWidth > 0f && column < groundColumns)
        {
            // Near the road the ground is worn and lighter; checker the rows a little for a mown look.
            float worn = column == 0 ? 1.12f : 1f;
            float stripe = row % 2 == 0 ? 1.04f : 0.97f;
            return Shade(ground, tint * worn * stripe);
        }
        Color4 hills = Color4.Lerp(ground, new Color4(ground.R * 0.8f, ground.G * 0.95f, ground.B * 0.8f), 0.5f);
        return Shade(hills, tint * 0.95f);
    }

    private void BuildPits()
    {
        var rock = Shade(ground, 0.55f);
        var face = Shade(ground, 0.7f);
        for (int r = 0; r + 1 < rows.Count; r++)
        {
            if (!rows[r].OpenAfter) continue;
            int first = r;
            while (r + 1 < rows.Count && rows[r].OpenAfter) r++;
            int last = r;
            float floor = float.MaxValue;
            for (int k = first; k <= last; k++) floor = MathF.Min(floor, MinHeight(rows[k]));
            floor -= PitDepth;

            Vector3[] upper = CrossSection(rows[first]);
            Vector3[] lower = CrossSection(rows[last]);
            for (int c = 0; c + 1 < upper.Length; c++)
            {
                Vector3 a = upper[c], b = upper[c + 1];
                Vector3 af = a with { Y = floor }, bf = b with { Y = floor };
                PitQuad(a, af, bf, b, face);
                AddCollisionQuad(GroundCollision, a, af, bf, b);
            }
            for (int c = 0; c + 1 < lower.Length; c++)
            {
                Vector3 a = lower[c], b = lower[c + 1];
                Vector3 af = a with { Y = floor }, bf = b with { Y = floor };
                PitQuad(a, b, bf, af, face);
                AddCollisionQuad(GroundCollision, a, b, bf, af);
            }
            for (int k = first; k < last; k++)
            {
                Vector3[] ra = CrossSection(rows[k]), rb = CrossSection(rows[k + 1]);
                Vector3 la = ra[0], lb = rb[0], qa = ra[^1], qb = rb[^1];
                PitQuad(la, lb, lb with { Y = floor }, la with { Y = floor }, face);
                PitQuad(qa, qa with { Y = floor }, qb with { Y = floor }, qb, face);
                Vector3 ul = ra[0] with { Y = floor }, ur = ra[^1] with { Y = floor }, ll = rb[0] with { Y = floor }, lr = rb[^1] with { Y = floor };
                PitQuad(ul, ll, lr, ur, Shade(rock, 0.9f + 0.2f * Noise(k, 1f)));
                AddCollisionQuad(GroundCollision, ul, ll, lr, ur);
            }
        }
    }

    /// <summary>A face of a pit, drawn alike near and far.</summary>
    private void PitQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color4 colour)
    {
        Ground.Quad(p0, p1, p2, p3, colour);
        CoarseGround.Quad(p0, p1, p2, p3, colour);
    }

    /// <summary>The part of a row that a drop cuts away, left to right: ground strip, road, ground strip.</summary>
    private Vector3[] CrossSection(Row row)
    {
        int inner = InnerColumnCount();
        var points = new List<Vector3>();
        for (int c = inner; c >= 0; c--) points.Add(row.Left[c]);
        for (int c = 0; c <= inner; c++) points.Add(row.RightSide[c]);
        return points.ToArray();
    }

    private static float MinHeight(Row row)
    {
        float m = float.MaxValue;
        foreach (Vector3 p in row.Left) m = MathF.Min(m, p.Y);
        foreach (Vector3 p in row.RightSide) m = MathF.Min(m, p.Y);
        return m;
    }

    private static void AddCollisionQuad(ShapeBuilder target, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        int i0 = target.Vertex(a, Vector3.UnitY, Color4.White);
        int i1 = target.Vertex(b, Vector3.UnitY, Color4.White);
        int i2 = target.Vertex(c, Vector3.UnitY, Color4.White);
        int i3 = target.Vertex(d, Vector3.UnitY, Color4.White);
        target.Triangle(i0, i1, i2);
        target.Triangle(i0, i2, i3);
    }

    private void BuildBounds()
    {
        float gap = level.Bounds.Gap;
        var railRed = KerbRed;
        var railWhite = KerbWhite;
        const float railLow = 0.35f, railHigh = 0.95f, thickness = BarrierDepth;
        var lines = new List<Vector3>[2];
        var walls = new List<Vector3>[2];
        for (int side = 0; side < 2; side++)
        {
            var line = lines[side] = new List<Vector3>(rows.Count);
            var wall = walls[side] = new List<Vector3>(rows.Count);
            foreach (Row row in rows)
            {
                Vector3[] section = side == 0 ? row.Left : row.RightSide;
                Vector3 outward = side == 0 ? -row.FlatRight : row.FlatRight;
                Vector3 at = OnSection(section, outward, gap);
                line.Add(at);
                // The wall stands in the middle of the crash volume, so a rider stopped by it is already inside.
                wall.Add(at + outward * (BarrierDepth * 0.5f));
            }
        }
        // In a canyon the walls are the barrier: riders run along them, and the bounds only close the top.
        bool canyon = level.Terrain.Walls != null;
        for (int side = 0; side < 2; side++)
        {
            List<Vector3> line = lines[side];
            bool left = side == 0;
            var rail = new RailStrip(Rails);
            for (int r = 0; r + 1 < line.Count; r++)
            {
                Vector3 a = line[r], b = line[r + 1];
                if (!canyon)
                {
                    Color4 colour = (int)MathF.Floor(rows[r].S / 3f) % 2 == 0 ? railRed : railWhite;
                    rail.Segment(a, b, railLow, railHigh, colour);
                    if (r % 4 == 0) Post(Rails, a, 0.06f, railHigh, EdgeLine);
                }
                Vector3 wa = walls[side][r], wb = walls[side][r + 1];
                Vector3 aLow = wa - Vector3.UnitY * BoundsData.WallBelow, aHigh = wa + Vector3.UnitY * BoundsData.WallAbove;
                Vector3 bLow = wb - Vector3.UnitY * BoundsData.WallBelow, bHigh = wb + Vector3.UnitY * BoundsData.WallAbove;
                if (left) AddCollisionQuad(BoundsCollision, aLow, aHigh, bHigh, bLow);
                else AddCollisionQuad(BoundsCollision, aLow, bLow, bHigh, aHigh);
            }
            // Crash volumes a metre deep on the far side of the barrier's line, a few rows each; they overlap a little
            // so a bend leaves no opening between them.
            const int rowsPerBarrier = 4;
            for (int r = 0; !canyon && r + 1 < line.Count; r += rowsPerBarrier)
            {
                int e = Math.Min(r + rowsPerBarrier, line.Count - 1);
                Vector3 a = line[r], b = line[e];
                Vector3 along = b - a;
                along.Y = 0f;
                float length = along.Length();
                if (length < 1e-3f) continue;
                along /= length;
                Vector3 outward = Vector3.Cross(Vector3.UnitY, along) * (left ? -1f : 1f);
                Vector3 centre = (a + b) * 0.5f + outward * (thickness * 0.5f)
                    + Vector3.UnitY * ((BoundsData.WallAbove - BoundsData.WallBelow) * 0.5f);
                Barriers.Add((centre, Quat.LookRotation(along, Vector3.UnitY),
                    new Vector3(thickness, BoundsData.WallAbove + BoundsData.WallBelow + MathF.Abs(b.Y - a.Y), length + 1f)));
            }
        }
        // Across the road and the ground at both ends: before the run-in and beyond the run-out.
        EndWall(walls[0][0], walls[1][0], facingForward: true);
        EndWall(walls[0][^1], walls[1][^1], facingForward: false);
    }

    /// <summary>
    /// The rail band along one barrier line, both faces drawn (the wall behind it faces the road). Segments of one
    /// colour in a row share their end vertices, so a run of one colour costs four vertices a row, not eight.
    /// </summary>
    private struct RailStrip(ShapeBuilder target)
    {
        private int low = -1, high = -1, lowBack, highBack;
        private Vector3 end;
        private Color4 colour;

        public void Segment(Vector3 a, Vector3 b, float railLow, float railHigh, Color4 c)
        {
            Vector3 a0 = a + Vector3.UnitY * railLow, a1 = a + Vector3.UnitY * railHigh;
            Vector3 b0 = b + Vector3.UnitY * railLow, b1 = b + Vector3.UnitY * railHigh;
            Vector3 n = Vector3.Cross(b0 - a0, a1 - a0);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitX;
            if (low < 0 || end != a || !colour.Equals(c))
            {
                low = target.Vertex(a0, n, c);
                high = target.Vertex(a1, n, c);
                lowBack = target.Vertex(a0, -n, c);
                highBack = target.Vertex(a1, -n, c);
            }
            int nextLow = target.Vertex(b0, n, c), nextHigh = target.Vertex(b1, n, c);
            int nextLowBack = target.Vertex(b0, -n, c), nextHighBack = target.Vertex(b1, -n, c);
            target.Triangle(low, nextLow, nextHigh);
            target.Triangle(low, nextHigh, high);
            target.Triangle(lowBack, highBack, nextHighBack);
            target.Triangle(lowBack, nextHighBack, nextLowBack);
            (low, high, lowBack, highBack, end, colour) = (nextLow, nextHigh, nextLowBack, nextHighBack, b, c);
        }
    }

    /// <summary>A square post of half-width <paramref name="half"/> standing on <paramref name="foot"/>: four sides and a
    /// top; its foot is in the ground, so it has no bottom face.</summary>
    private static void Post(ShapeBuilder target, Vector3 foot, float half, float height, Color4 colour)
    {
        Vector3 up = Vector3.UnitY * height;
        Vector3 p00 = foot + new Vector3(-half, 0f, -half), p10 = foot + new Vector3(half, 0f, -half);
        Vector3 p11 = foot + new Vector3(half, 0f, half), p01 = foot + new Vector3(-half, 0f, half);
        target.Quad(p00, p00 + up, p10 + up, p10, colour);
        target.Quad(p10, p10 + up, p11 + up, p11, colour);
        target.Quad(p11, p11 + up, p01 + up, p01, colour);
        target.Quad(p01, p01 + up, p00 + up, p00, colour);
        target.Quad(p00 + up, p01 + up, p11 + up, p10 + up, colour);
    }

    /// <summary>Depth of a crash volume across the barrier's line, metres (outward from the line).</summary>
    private const float BarrierDepth = 1f;

    private void EndWall(Vector3 left, Vector3 right, bool facingForward)
    {
        Vector3 down = Vector3.UnitY * BoundsData.WallBelow, up = Vector3.UnitY * BoundsData.WallAbove;
        if (facingForward) AddCollisionQuad(BoundsCollision, left - down, right - down, right + up, left + up);
        else AddCollisionQuad(BoundsCollision, left - down, left + up, right + up, right - down);
    }

    /// <summary>The point of a side section <paramref name="distance"/> metres out from the road edge, horizontally.</summary>
    private static Vector3 OnSection(Vector3[] section, Vector3 outward, float distance)
    {
        Vector3 edge = section[0];
        float previous = 0f;
        for (int i = 1; i < section.Length; i++)
        {
            float here = Vector3.Dot(section[i] - edge, outward);
            if (here >= distance && here > previous)
            {
                float t = (distance - previous) / (here - previous);
                return Vector3.Lerp(section[i - 1], section[i], t);
            }
            previous = here;
        }
        return edge + outward * distance;
    }

    private float BankAt(float s) => BankAt(path, s);

    /// <summary>The road's bank (degrees, positive raising its left edge) at <paramref name="s"/> metres along
    /// <paramref name="path"/>.</summary>
    internal static float BankAt(VertexPath path, float s)
    {
        // Averaged over a few samples so the road rolls into a turn instead of twisting at every handle.
        float sum = 0f;
        int n = 0;
        for (float o = -12f; o <= 12f; o += 6f)
        {
            sum += TurnRate(path, Mathx.Clamp(s + o, 0f, path.Length));
            n++;
        }
        return Mathx.Clamp(sum / n * 6f, -MaxBank, MaxBank);
    }

    /// <summary>Heading change in degrees per metre; positive turns right.</summary>
    private static float TurnRate(VertexPath path, float s)
    {
        const float half = 4f;
        float a = Mathx.Clamp(s - half, 0f, path.Length), b = Mathx.Clamp(s + half, 0f, path.Length);
        if (b - a < 1e-3f) return 0f;
        float ha = Heading(path.GetDirectionAtDistance(a, EndOfPathInstruction.Stop));
        float hb = Heading(path.GetDirectionAtDistance(b, EndOfPathInstruction.Stop));
        return Mathx.DeltaAngle(ha, hb) / (b - a);
    }

    private static float Heading(Vector3 d) => MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;

    private static Vector3 FlatRight(Vector3 direction)
    {
        Vector3 r = Vector3.Cross(Vector3.UnitY, direction);
        r.Y = 0f;
        return r.LengthSquared() > 1e-10f ? Vector3.Normalize(r) : Vector3.UnitX;
    }

    internal static Color4 Shade(Color4 c, float k) => new(Mathx.Clamp01(c.R * k), Mathx.Clamp01(c.G * k), Mathx.Clamp01(c.B * k), c.A);

    private static float SmoothStep(float t)
    {
        t = Mathx.Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Smooth value noise in [0, 1], the same for the same level on every run.</summary>
    private float Noise(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int ix = (int)fx, iy = (int)fy;
        float tx = SmoothStep(x - fx), ty = SmoothStep(y - fy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        return Mathx.Lerp(Mathx.Lerp(a, b, tx), Mathx.Lerp(c, d, tx), ty);
    }

    private float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2246822519);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    internal static int StableHash(string text)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char ch in text) h = (h ^ ch) * 16777619;
            return h & 0x7FFFFFFF;
        }
    }
}
