using System.Numerics;
using Switchback.Engine.Physics;

namespace Switchback.Engine.Tests.Physics;

/// <summary>The closed-form capsule sweep against one triangle, checked by brute force: the distance from the
/// capsule's axis to the triangle along the path.</summary>
public class CapsuleTriangleTests
{
    private static float AxisGap(Vector3 centre, Vector3 up, Vector3 a, Vector3 b, Vector3 c)
    {
        SegmentTriangle.Closest(centre - up, centre + up, a, b, c, out _, out _, out float d2);
        return MathF.Sqrt(d2);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2024)]
    public void RandomSweeps_TouchFirstWhereTheAxisComesWithinTheRadius(int seed)
    {
        var rng = new Random(seed);
        float Next(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Vector3 Point(float size) => new(Next(-size, size), Next(-size, size), Next(-size, size));
        int hits = 0, misses = 0, overlaps = 0;
        for (int k = 0; k < 4000; k++)
        {
            Vector3 a = Point(2f), b = Point(2f), c = Point(2f);
            Vector3 origin = Point(3f);
            Vector3 direction = Vector3.Normalize(Point(1f) + Vector3.One * 1e-3f);
            Vector3 axis = k % 3 == 0 ? Vector3.UnitY : Vector3.Normalize(Point(1f) + Vector3.One * 1e-3f);
            float radius = Next(0.05f, 0.8f), half = k % 5 == 0 ? 0f : Next(0.05f, 1f), length = Next(0.5f, 6f);
            Vector3 up = axis * half;
            string what = $"case {k}: capsule r {radius} h {half} axis {axis} from {origin} along {direction} for {length}, triangle {a} {b} {c}";

            bool hit = CapsuleTriangle.Sweep(origin, direction, axis, radius, half, length, a, b, c, out float t, out Vector3 point, out Vector3 normal, out bool overlapping);
            float startGap = AxisGap(origin, up, a, b, c);
            if (startGap < radius - 1e-4f)
            {
                Assert.True(hit && overlapping, $"{what}: starts {startGap} from the triangle, inside the radius, yet no overlap");
                overlaps++;
                continue;
            }
            if (startGap < radius + 1e-4f) continue; // touching at the start within rounding: either answer holds
            Assert.False(overlapping, $"{what}: overlap reported {startGap} m away");

            // Nothing nearer than the radius before the hit (or over the whole path on a miss).
            float end = hit ? t : length;
            for (int i = 0; i < 400; i++)
            {
                float s = end * i / 400f;
                float gap = AxisGap(origin + direction * s, up, a, b, c);
                Assert.True(gap > radius - 2e-4f, $"{what}: touched at {s} ({gap}), before the reported {(hit ? t.ToString() : "miss")}");
            }
            if (!hit)
            {
                misses++;
                continue;
            }
            hits++;
            Vector3 centre = origin + direction * t;
            Assert.InRange(AxisGap(centre, up, a, b, c), radius - 2e-4f, radius + 2e-4f);
            // The touched point is on the triangle, a radius from the axis, and the normal leads from it to the axis.
            Assert.True(Vector3.Distance(point, SegmentTriangle.PointTriangle(point, a, b, c)) < 1e-4f, $"{what}: point {point} is off the triangle");
            float along = half > 0f ? Math.Clamp(Vector3.Dot(point - centre, axis), -half, half) : 0f;
            Vector3 onAxis = centre + axis * along;
            Assert.True(Vector3.Distance(point + normal * radius, onAxis) < 2e-3f, $"{what}: normal {normal} does not lead to the axis");
            Assert.InRange(normal.Length(), 0.999f, 1.001f);
        }
        Assert.InRange(hits, 150, 4000);
        Assert.InRange(misses, 400, 4000);
        Assert.InRange(overlaps, 50, 4000);
    }

    [Fact]
    public void UprightCapsule_LandsOnAFlatTriangle_AndMeetsAWallEdgeAtItsSide()
    {
        Vector3 a = new(-5f, 0f, -5f), b = new(-5f, 0f, 5f), c = new(5f, 0f, 0f);
        // Falling onto the face: the lower hemisphere's bottom (centre 1 m up, half axis 0.5, radius 0.3) reaches it.
        Assert.True(CapsuleTriangle.Sweep(new Vector3(0f, 3f, 0f), -Vector3.UnitY, Vector3.UnitY, 0.3f, 0.5f, 10f, a, b, c, out float t, out Vector3 p, out Vector3 n, out _));
        Assert.Equal(3f - 0.8f, t, 4);
        Assert.True(Vector3.Distance(Vector3.UnitY, n) < 1e-5f, $"normal {n}");
        Assert.Equal(0f, p.Y, 4);

        // A vertical triangle whose top edge is at y = 1: a capsule centred at y = 1.2 meets it with its straight side.
        Vector3 wa = new(2f, -1f, -3f), wb = new(2f, 1f, -3f), wc = new(2f, 1f, 3f);
        Assert.True(CapsuleTriangle.Sweep(new Vector3(0f, 1.2f, 0f), Vector3.UnitX, Vector3.UnitY, 0.3f, 0.5f, 10f, wa, wb, wc, out t, out _, out n, out _));
        Assert.Equal(2f - 0.3f, t, 4);
        Assert.True(Vector3.Distance(-Vector3.UnitX, n) < 1e-5f, $"normal {n}");
    }
}
