/*
 * Checks the interpolation helpers for numbers, vectors and colours on small worked cases: clamped
 * and unclamped Lerp, MoveTowards, Slerp and Repeat. The cases favour the edges, such as
 * parameters outside 0 to 1, steps longer than the distance and opposite directions.
 */
using System.Numerics;

namespace Switchback.Engine.Tests.Maths;

public class InterpolationTests
{
    [Theory]
    [InlineData(2f, 4f, -1f, 2f)]
    [InlineData(2f, 4f, 0.5f, 3f)]
    [InlineData(2f, 4f, 7f, 4f)]
    public void Lerp_ClampsItsParameter_ForNumbersVectorsAndColours(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, Mathx.Lerp(a, b, t), 5);
        Assert.Equal(new Vector3(expected), Vec3.Lerp(new Vector3(a), new Vector3(b), t));
        // Dividing by 4 keeps the channel within 0 to 1: 2 and 4 become 0.5 and 1.
        Assert.Equal(expected / 4f, Color4.Lerp(new Color4(a / 4f, 0f, 0f), new Color4(b / 4f, 0f, 0f), t).R, 5);
        // Without clamping, t = 7 runs on to 2 + 2 * 7 = 16, where Lerp stops at 4.
        Assert.Equal(a + (b - a) * t, Mathx.LerpUnclamped(a, b, t), 5);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(5f, 5f, 1f, 5f)]
    [InlineData(0f, 0.1f, 1e30f, 0.1f)]
    public void MoveTowards_StepsAtMostTheGivenDistance_AndNeverPassesTheTarget(float from, float to, float step, float expected)
    {
        Assert.Equal(expected, Mathx.MoveTowards(from, to, step), 5);
        Vector3 v = Vec3.MoveTowards(new Vector3(from, 0f, 0f), new Vector3(to, 0f, 0f), step);
        Assert.Equal(expected, v.X, 5);
        // The target is 5 away (3-4-5 triangle), so the length moved is bounded by that distance
        // and by the step, whichever is less; stepping each axis separately would break the second
        // bound.
        Vector3 diagonal = Vec3.MoveTowards(Vector3.Zero, new Vector3(3f, 4f, 0f), step);
        Assert.True(diagonal.Length() <= 5f + 1e-5f);
        Assert.True(diagonal.Length() <= step + 1e-5f);
    }

    [Fact]
    public void Slerp_OfVectors_TurnsTheDirectionAndBlendsTheLength()
    {
        // Lengths 2 and 4 blend to 3 while the direction turns half of the 90 degrees.
        Vector3 half = Vec3.Slerp(new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 4f), 0.5f);
        Assert.Equal(3f, half.Length(), 4);
        Assert.Equal(45f, Vec3.Angle(Vec3.Right, half), 2);
        // A parameter of 2 is clamped, so the result is the end vector itself.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 4f), Vec3.Slerp(new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 4f), 2f)) < 1e-5f);

        // Opposite directions still turn (through some perpendicular) rather than shrinking through zero.
        Vector3 opposite = Vec3.Slerp(Vec3.Right, Vec3.Left, 0.5f);
        Assert.Equal(1f, opposite.Length(), 4);
        Assert.Equal(90f, Vec3.Angle(Vec3.Right, opposite), 2);
    }

    /// <summary>
    /// 725 loses two whole turns to give 5. For -1e-7, adding 360 rounds to exactly 360 in a float,
    /// which must come back as 0 because the length itself is outside the range.
    /// </summary>
    [Theory]
    [InlineData(-10f, 350f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-1e-7f, 0f)]
    public void Repeat_WrapsIntoZeroToLength(float value, float expected) => Assert.Equal(expected, Mathx.Repeat(value, 360f), 3);
}
