/*
 * Checks VertexPath, the evenly spaced polyline sampled from a BezierPath, against geometry that
 * can be worked out independently. Each test builds its own path, from StraightLine, QuarterCircle
 * or its own anchors, so no state passes between tests. The line and the arc are compared with
 * closed-form answers, the winding path with a brute-force search over the path's own vertices.
 * Point comparisons go through Near, which accepts a distance up to its tolerance.
 */
using System.Numerics;
using Switchback.Engine.Paths;

namespace Switchback.Engine.Tests.Paths;

public class VertexPathTests
{
    /// <summary>
    /// Default tolerance in metres; it must stay above the 1.5 cm radial error of the Bezier
    /// quarter circle.
    /// </summary>
    private const float Centimetres = 0.02f;
    private const float Radius = 50f;

    private static VertexPath StraightLine() => new(new BezierPath([new Vector3(0, 0, 0), new Vector3(100, 0, 0)]));

    /// <summary>A quarter circle of radius 50 about the origin from (50, 0, 0) to (0, 0, 50), drawn with the
    /// usual four-point handles (radial error under 1.5 cm).</summary>
    private static VertexPath QuarterCircle()
    {
        var bezier = new BezierPath([new Vector3(Radius, 0, 0), new Vector3(0, 0, Radius)]);
        // About 27.6 m. Handles are offsets from their anchor, so the curve leaves (50, 0, 0)
        // toward +Z and arrives at (0, 0, 50) from the +X side.
        float k = 0.5522847f * Radius;
        bezier.SetHandles(0, new Vector3(0, 0, -k), new Vector3(0, 0, k));
        bezier.SetHandles(1, new Vector3(k, 0, 0), new Vector3(-k, 0, 0));
        return new VertexPath(bezier);
    }

    private static Vector3 OnCircle(float angleRadians, float radius = Radius) =>
        new(radius * MathF.Cos(angleRadians), 0f, radius * MathF.Sin(angleRadians));

    /// <summary>
    /// A NaN distance fails too, because NaN &lt;= tolerance is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Centimetres) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void StraightLine_AnswersLengthPointsAndClosestQueries()
    {
        VertexPath path = StraightLine();
        Assert.Equal(100f, path.Length, 3);
        Near(new Vector3(25, 0, 0), path.GetPointAtDistance(25f, EndOfPathInstruction.Stop), 1e-3f);
        Near(new Vector3(40, 0, 0), path.GetPointAtTime(0.4f, EndOfPathInstruction.Stop), 1e-3f);
        Near(Vector3.UnitX, path.GetDirection(0.7f, EndOfPathInstruction.Stop), 1e-4f);
        Near(-Vector3.UnitZ, path.GetNormal(0.7f, EndOfPathInstruction.Stop), 1e-4f);

        // The point is 5 up and 7 aside of the line, so its foot is (30, 0, 0) and its separation
        // is sqrt(25 + 49), about 8.6.
        PathProjection p = path.Project(new Vector3(30, 5, 7));
        Near(new Vector3(30, 0, 0), p.Point, 1e-3f);
        Assert.Equal(30f, p.Distance, 2);
        Assert.Equal(0.3f, p.Time, 3);
        Assert.Equal(MathF.Sqrt(74f), p.Separation, 3);
        // Points beyond either end clamp to that end exactly, hence no tolerance here.
        Assert.Equal(0f, path.GetClosestDistanceAlongPath(new Vector3(-20, 0, 3)));
        Assert.Equal(1f, path.GetClosestTimeOnPath(new Vector3(150, -2, 0)));
    }

    /// <summary>
    /// Squaring offsets of this size exceeds the float range and gives infinity, so no candidate
    /// has a finite squared distance to win by. The test asks just for a distance on the path, not
    /// for a particular one.
    /// </summary>
    [Theory]
    [InlineData(1e38f, 0f)]
    [InlineData(-3e38f, 3e38f)]
    public void PointSoFarOffThatDistancesOverflow_StillProjectsOntoThePath(float x, float z)
    {
        PathProjection p = StraightLine().Project(new Vector3(x, 0f, z));
        Assert.InRange(p.Distance, 0f, 100f);
    }

    /// <summary>
    /// Loop wraps 1.25 to 0.25 but leaves exactly 1 at the end instead of wrapping it to 0. Reverse
    /// folds back: 1.25 gives 0.75, and 2.5 is halfway through a third, forward pass. NaN lands on
    /// the start and positive infinity on the end.
    /// </summary>
    [Theory]
    [InlineData(EndOfPathInstruction.Stop, 1.25f, 100f)]
    [InlineData(EndOfPathInstruction.Stop, -0.5f, 0f)]
    [InlineData(EndOfPathInstruction.Loop, 1.25f, 25f)]
    [InlineData(EndOfPathInstruction.Loop, -0.25f, 75f)]
    [InlineData(EndOfPathInstruction.Loop, 1f, 100f)]
    [InlineData(EndOfPathInstruction.Reverse, 1.25f, 75f)]
    [InlineData(EndOfPathInstruction.Reverse, 2.5f, 50f)]
    [InlineData(EndOfPathInstruction.Stop, float.NaN, 0f)]
    [InlineData(EndOfPathInstruction.Loop, float.PositiveInfinity, 100f)]
    public void TimesPastTheEnd_FollowTheEndOfPathInstruction(EndOfPathInstruction end, float t, float expectedX)
    {
        VertexPath path = StraightLine();
        Near(new Vector3(expectedX, 0, 0), path.GetPointAtTime(t, end), 1e-3f);
        // The line is 100 long, so time 1.25 is distance 125 and both queries must agree.
        Near(new Vector3(expectedX, 0, 0), path.GetPointAtDistance(t * 100f, end), 1e-3f);
    }

    [Fact]
    public void CircleArc_PointsDirectionsAndLengthMatchTheCircle()
    {
        VertexPath path = QuarterCircle();
        Assert.Equal(MathF.PI * Radius / 2f, path.Length, Centimetres);
        for (int i = 0; i <= 8; i++)
        {
            float angle = MathF.PI / 2f * i / 8f;
            // Arc length from the start is angle times radius, which lets the circle predict the
            // point at each distance.
            float distance = angle * Radius;
            Near(OnCircle(angle), path.GetPointAtDistance(distance, EndOfPathInstruction.Stop), 0.03f);
            var tangent = new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle));
            // For unit vectors, a dot product above 0.9995 means within about 1.8 degrees.
            Assert.True(Vector3.Dot(tangent, path.GetDirectionAtDistance(distance, EndOfPathInstruction.Stop)) > 0.9995f, $"direction at {angle}");
        }
    }

    [Theory]
    [InlineData(0.3f, 3f, 0f)]
    [InlineData(0.9f, -8f, 1.5f)]
    [InlineData(1.2f, 6f, -4f)]
    [InlineData(1.5f, -5f, 0f)]
    public void CircleArc_ClosestQueriesFindTheRadialFoot(float angle, float radialOffset, float height)
    {
        VertexPath path = QuarterCircle();
        // Moving along the radius or vertically keeps the nearest circle point at the same angle:
        // 0.3 rad with offset 3 sits at radius 53, and its foot is still 15 m along.
        Vector3 query = OnCircle(angle, Radius + radialOffset) + new Vector3(0, height, 0);
        PathProjection p = path.Project(query);
        Near(OnCircle(angle), p.Point, 0.03f);
        Assert.Equal(angle * Radius, p.Distance, 0.03f);
        Assert.Equal(p.Distance / path.Length, path.GetClosestTimeOnPath(query), 5);
        Near(p.Point, path.GetClosestPointOnPath(query), 1e-5f);
    }

    [Fact]
    public void ClosestQueries_AgreeWithAnExhaustiveSearch_OnAWindingPath()
    {
        // A long winding path (like a canyon) and points scattered up to 80 m around it and above and below it.
        var anchors = new List<Vector3>();
        for (int i = 0; i <= 24; i++) anchors.Add(new Vector3(i * 50f, -i * 4f, 60f * MathF.Sin(i * 0.9f)));
        var path = new VertexPath(new BezierPath(anchors));
        // A fixed seed keeps the queries identical from run to run.
        var random = new Random(7);
        for (int n = 0; n < 400; n++)
        {
            var q = new Vector3(random.NextSingle() * 1300f - 50f, random.NextSingle() * 160f - 130f, random.NextSingle() * 280f - 140f);
            float best = float.PositiveInfinity;
            for (int i = 0; i + 1 < path.VertexCount; i++)
            {
                Vector3 a = path.GetVertex(i), b = path.GetVertex(i + 1);
                // Projects onto the segment and clamps to its ends; coincident vertices would
                // divide zero by zero.
                float f = Math.Clamp(Vector3.Dot(q - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector3.Distance(q, a + (b - a) * f));
            }
            // Comparing separations leaves ties between equally near points open.
            Assert.Equal(best, path.Project(q).Separation, 3);
        }
    }

    [Fact]
    public void Vertices_AreEvenlySpaced_AndTheLastSitsOnTheFinalAnchor()
    {
        var bezier = new BezierPath([new Vector3(0, 0, 0), new Vector3(40, -5, 20), new Vector3(90, -12, -10), new Vector3(130, -20, 0)]);
        var path = new VertexPath(bezier, 0.5f);
        // Gaps are straight distances between neighbours, held to the path's reported Spacing and
        // not to the requested 0.5.
        for (int i = 1; i < path.VertexCount; i++)
            Assert.Equal(path.Spacing, Vector3.Distance(path.GetVertex(i - 1), path.GetVertex(i)), 0.002f);
        Near(new Vector3(130, -20, 0), path.GetVertex(path.VertexCount - 1), 1e-3f);
        // A middle anchor need not coincide with a vertex, so it gets the wider default tolerance.
        Near(new Vector3(40, -5, 20), path.GetClosestPointOnPath(new Vector3(40, -5, 20)), Centimetres);
    }

    [Fact]
    public void ZeroLengthPath_IsRefused()
    {
        // Coincident anchors have no length to divide into vertices, while a single anchor is
        // already refused by BezierPath.
        var same = new Vector3(3, 4, 5);
        Assert.Throws<ArgumentException>(() => new VertexPath(new BezierPath([same, same, same])));
        Assert.Throws<ArgumentException>(() => new BezierPath([same]));
    }
}
