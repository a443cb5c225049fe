using System.Numerics;

namespace Switchback.Engine.Paths;

/// <summary>
/// A <see cref="BezierPath"/> sampled into evenly spaced vertices (world coordinates, metres), and the queries a
/// game asks of it: length, point/direction/normal/rotation at a path time or a distance, and the closest
/// point, time and distance to a world point. Path time t runs from 0 at the start to 1 at the end and is
/// proportional to distance along the path. Immutable once built; no query allocates. Closest-point queries use
/// a grid over the horizontal plane, so they cost about the same on a long path as on a short one.
/// </summary>
public sealed class VertexPath
{
    /// <summary>Default distance between vertices, metres: well under a centimetre of chord error on road curves.</summary>
    public const float DefaultSpacing = 0.25f;

    private readonly Vector3[] points;
    private readonly Vector3[] tangents;
    private readonly Vector3[] normals;
    private readonly float[] distances;
    private readonly Vector3[] segmentDelta;
    private readonly float[] segmentInverseLengthSquared;
    private readonly PathGrid grid;

    /// <param name="bezier">The curve to sample.</param>
    /// <param name="spacing">Wanted distance between vertices in metres (the actual spacing divides the length evenly).</param>
    /// <exception cref="ArgumentException">The curve has (almost) no length.</exception>
    public VertexPath(BezierPath bezier, float spacing = DefaultSpacing)
    {
        ArgumentNullException.ThrowIfNull(bezier);
        if (!(spacing >= 0.01f && float.IsFinite(spacing))) throw new ArgumentOutOfRangeException(nameof(spacing), "The vertex spacing is at least 0.01 m.");
        BezierVersion = bezier.Version;
        IsClosed = bezier.IsClosed;

        // Dense arc-length table first; vertices are then placed at equal arc lengths along it.
        var samples = new List<(int Segment, float U, float Distance)>(bezier.SegmentCount * 64);
        float arc = 0f;
        Vector3 last = bezier.Evaluate(0, 0f);
        samples.Add((0, 0f, 0f));
        float fine = spacing / 8f;
        for (int s = 0; s < bezier.SegmentCount; s++)
        {
            bezier.GetSegment(s, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3);
            float hull = Vector3.Distance(p0, p1) + Vector3.Distance(p1, p2) + Vector3.Distance(p2, p3);
            int steps = Math.Clamp((int)MathF.Ceiling(hull / fine), 8, 100_000);
            for (int k = 1; k <= steps; k++)
            {
                float u = k / (float)steps;
                Vector3 p = bezier.Evaluate(s, u);
                arc += Vector3.Distance(last, p);
                last = p;
                samples.Add((s, u, arc));
            }
        }
        if (arc < 1e-3f) throw new ArgumentException("The path has no length: its anchors coincide.", nameof(bezier));

        int segments = Math.Max(1, (int)MathF.Round(arc / spacing));
        int count = segments + 1;
        points = new Vector3[count];
        tangents = new Vector3[count];
        normals = new Vector3[count];
        distances = new float[count];
        int cursor = 0;
        for (int i = 0; i < count; i++)
        {
            float target = arc * i / segments;
            while (cursor < samples.Count - 2 && samples[cursor + 1].Distance < target) cursor++;
            var a = samples[cursor];
            var b = samples[cursor + 1];
            float f = b.Distance > a.Distance ? Mathx.Clamp01((target - a.Distance) / (b.Distance - a.Distance)) : 0f;
            int segment;
            float u;
            if (a.Segment == b.Segment) { segment = a.Segment; u = a.U + (b.U - a.U) * f; }
            else { segment = b.Segment; u = b.U * f; }
            if (i == count - 1) { segment = bezier.SegmentCount - 1; u = 1f; }
            points[i] = bezier.Evaluate(segment, u);
            Vector3 d = bezier.Derivative(segment, u);
            tangents[i] = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
        }
        FillMissingTangents();

        segmentDelta = new Vector3[segments];
        segmentInverseLengthSquared = new float[segments];
        float total = 0f;
        for (int i = 0; i < segments; i++)
        {
            Vector3 delta = points[i + 1] - points[i];
            segmentDelta[i] = delta;
            float sq = delta.LengthSquared();
            segmentInverseLengthSquared[i] = sq > 0f ? 1f / sq : 0f;
            total += MathF.Sqrt(sq);
            distances[i + 1] = total;
        }
        Length = total;
        Spacing = total / segments;
        Vector3 previousNormal = Vector3.UnitX;
        for (int i = 0; i < count; i++)
        {
            Vector3 right = Vector3.Cross(Vector3.UnitY, tangents[i]);
            previousNormal = right.LengthSquared() > 1e-10f ? Vector3.Normalize(right) : previousNormal;
            normals[i] = previousNormal;
        }
        grid = new PathGrid(points, MathF.Max(4f, Spacing * 8f));
    }

    /// <summary>Total length along the sampled path, metres.</summary>
    public float Length { get; }

    /// <summary>Actual distance between neighbouring vertices, metres.</summary>
    public float Spacing { get; }

    public bool IsClosed { get; }
    public int VertexCount => points.Length;

    /// <summary>The <see cref="BezierPath.Version"/> this path was sampled from.</summary>
    public int BezierVersion { get; }

    public Vector3 GetVertex(int index) => points[index];

    /// <summary>Distance along the path of vertex <paramref name="index"/>, metres.</summary>
    public float GetVertexDistance(int index) => distances[index];

    // ---- Time and distance queries ----

    /// <summary>Point at path time <paramref name="t"/> (0 start, 1 end); values outside [0, 1] follow <paramref name="end"/>.</summary>
    public Vector3 GetPointAtTime(float t, EndOfPathInstruction end) => GetPointAtDistance(MapTime(t, end) * Length, EndOfPathInstruction.Stop);

    /// <summary>Point at <paramref name="distance"/> metres from the start; past either end follows <paramref name="end"/>.</summary>
    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end)
    {
        int i = Locate(MapDistance(distance, end), out float f);
        return Vector3.Lerp(points[i], points[i + 1], f);
    }

    /// <summary>Unit direction of travel at path time <paramref name="t"/>.</summary>
    public Vector3 GetDirection(float t, EndOfPathInstruction end) => GetDirectionAtDistance(MapTime(t, end) * Length, EndOfPathInstruction.Stop);

    /// <summary>Unit direction of travel at <paramref name="distance"/> metres from the start.</summary>
    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction end)
    {
        int i = Locate(MapDistance(distance, end), out float f);
        return Blend(tangents[i], tangents[i + 1], f);
    }

    /// <summary>Unit horizontal vector to the right of the direction of travel at path time <paramref name="t"/>.</summary>
    public Vector3 GetNormal(float t, EndOfPathInstruction end) => GetNormalAtDistance(MapTime(t, end) * Length, EndOfPathInstruction.Stop);

    /// <summary>Unit horizontal vector to the right of the direction of travel at <paramref name="distance"/> metres.</summary>
    public Vector3 GetNormalAtDistance(float distance, EndOfPathInstruction end)
    {
        int i = Locate(MapDistance(distance, end), out float f);
        return Blend(normals[i], normals[i + 1], f);
    }

    /// <summary>Rotation that looks along the path at path time <paramref name="t"/> with world up as up.</summary>
    public Quaternion GetRotation(float t, EndOfPathInstruction end) => Quat.LookRotation(GetDirection(t, end), Vector3.UnitY);

    /// <summary>Rotation that looks along the path at <paramref name="distance"/> metres with world up as up.</summary>
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end) => Quat.LookRotation(GetDirectionAtDistance(distance, end), Vector3.UnitY);

    // ---- Closest-point queries ----

    /// <summary>The nearest point of the path to <paramref name="point"/> with its distance and time along the path.
    /// Of equally near points the one nearest the start wins.</summary>
    public PathProjection Project(Vector3 point)
    {
        int segment = grid.FindClosestSegment(point, points, segmentDelta, segmentInverseLengthSquared, out float f, out float separationSquared);
        Vector3 onPath = points[segment] + segmentDelta[segment] * f;
        float distance = distances[segment] + (distances[segment + 1] - distances[segment]) * f;
        return new PathProjection(onPath, distance, distance / Length, segment, MathF.Sqrt(separationSquared));
    }

    /// <summary>The nearest point of the path to <paramref name="point"/>.</summary>
    public Vector3 GetClosestPointOnPath(Vector3 point) => Project(point).Point;

    /// <summary>Path time in [0, 1] of the nearest point of the path to <paramref name="point"/>.</summary>
    public float GetClosestTimeOnPath(Vector3 point) => Project(point).Time;

    /// <summary>Distance along the path, metres, of the nearest point of the path to <paramref name="point"/>.</summary>
    public float GetClosestDistanceAlongPath(Vector3 point) => Project(point).Distance;

    // ---- Helpers ----

    /// <summary>Maps a path time to [0, 1] by the end-of-path instruction. Not-a-number counts as the start.</summary>
    public static float MapTime(float t, EndOfPathInstruction end)
    {
        if (float.IsNaN(t)) return 0f;
        if (t is >= 0f and <= 1f) return t;
        return end switch
        {
            EndOfPathInstruction.Loop => float.IsInfinity(t) ? (t > 0f ? 1f : 0f) : Mathx.Repeat(t, 1f),
            EndOfPathInstruction.Reverse => float.IsInfinity(t) ? 0f : Mathx.PingPong(t, 1f),
            _ => Mathx.Clamp01(t),
        };
    }

    private float MapDistance(float distance, EndOfPathInstruction end) => MapTime(distance / Length, end) * Length;

    /// <summary>Segment index holding <paramref name="distance"/> (already in [0, length]) and the fraction along it.</summary>
    private int Locate(float distance, out float fraction)
    {
        int last = points.Length - 2;
        int i = Math.Clamp((int)(distance / Spacing), 0, last);
        while (i > 0 && distances[i] > distance) i--;
        while (i < last && distances[i + 1] < distance) i++;
        float span = distances[i + 1] - distances[i];
        fraction = span > 0f ? Mathx.Clamp01((distance - distances[i]) / span) : 0f;
        return i;
    }

    private static Vector3 Blend(Vector3 a, Vector3 b, float f)
    {
        Vector3 v = Vector3.Lerp(a, b, f);
        float sq = v.LengthSquared();
        return sq > 1e-12f ? v / MathF.Sqrt(sq) : a;
    }

    private void FillMissingTangents()
    {
        // A cusp or a zero-length handle leaves a vertex without a derivative: borrow the chord direction.
        for (int i = 0; i < points.Length; i++)
        {
            if (tangents[i] != Vector3.Zero) continue;
            Vector3 chord = i < points.Length - 1 ? points[i + 1] - points[i] : points[i] - points[i - 1];
            tangents[i] = chord.LengthSquared() > 1e-12f ? Vector3.Normalize(chord) : Vector3.UnitX;
        }
    }
}
