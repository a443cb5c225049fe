/*
 * Pins down the numeric rules of LerpTools and MinMaxFloat: array interpolation where t counts
 * elements, clamping at both ends, inverse interpolation over component averages, and arithmetic
 * on ranges. The expected values are worked out by hand, with tolerances where float rounding or
 * the end clamp keeps a result from being exact.
 */
using System.Numerics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;

namespace QuorinTools.Tests;

public class LerpToolsTests
{
    private static readonly Vector3 A = new(0f, 0f, 0f), B = new(2f, 4f, 6f), C = new(10f, 10f, 10f);

    /// <summary>
    /// The whole part of t picks the segment and the rest is the fraction within it: 1.25 is a
    /// quarter of the way from B to C, so X is 2 + 0.25 * 8 = 4. A negative t clamps to A.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 1f, 2f, 3f)]
    [InlineData(1.25f, 4f, 5.5f, 7f)]
    [InlineData(-3f, 0f, 0f, 0f)]
    public void Vector3LerpArray_CountsTInElements(float t, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), LerpTools.Vector3LerpArray([A, B, C], t));

    [Theory]
    [InlineData(2f)]
    [InlineData(7f)]
    public void AtOrBeyondTheLastElement_GivesAlmostExactlyTheLast(float t) =>
        Assert.True(Vector3.Distance(C, LerpTools.Vector3LerpArray([A, B, C], t)) < 1e-4f);

    [Fact]
    public void LongArrays_DoNotRunPastTheirEnd()
    {
        // 98.999999 is not a float: without care the clamp lands on 99 and reads element 100.
        float[] values = Enumerable.Range(0, 100).Select(i => (float)i).ToArray();
        Assert.Equal(99f, LerpTools.Vector2LerpArray(values, 1000f), 3);
        var big = new Vector2[1 << 20];
        // Only the last element is non-zero, so X equals the fraction reached within the last
        // segment; one sixteenth short of the end is 0.9375, inside the accepted range.
        big[^1] = Vector2.One;
        // Float t resolves a million-element array only to sixteenths of an element, but stays on the last segment.
        Assert.InRange(LerpTools.Vector2LerpArray(big, float.MaxValue).X, 0.9f, 1f);
    }

    [Fact]
    public void ColorAndRotationArrays_InterpolateBetweenNeighbours()
    {
        Color4 c = LerpTools.ColorLerpArray([Color4.Black, Color4.White, Color4.Red], 0.25f);
        Assert.Equal(new Color4(0.25f, 0.25f, 0.25f, 1f), c);
        Quaternion q = LerpTools.RotationLerpArray([Quaternion.Identity, Quat.Euler(0f, 90f, 0f)], 0.5f);
        Assert.Equal(45f, Quat.ToEuler(q).Y, 2);
        Assert.Equal(1f, q.Length(), 5);
    }

    [Fact]
    public void ArraysNeedTwoElements() =>
        Assert.Throws<ArgumentException>(() => LerpTools.Vector2LerpArray([1f], 0f));

    /// <summary>
    /// The end point (3, 0, 3) averages 2, so a value averaging 1 lies at 0.5. Averages of 9 and -1
    /// fall outside and clamp to 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(9f, 1f)]
    [InlineData(-1f, 0f)]
    public void InverseLerp_UsesComponentAverages(float t, float expected) =>
        Assert.Equal(expected, LerpTools.InverseLerp(new Vector3(0f, 0f, 0f), new Vector3(3f, 0f, 3f), new Vector3(t, t, t)), 5);

    /// <summary>
    /// Both ends average 2, which leaves a span of zero to divide by; the result is defined as 0
    /// instead of NaN.
    /// </summary>
    [Fact]
    public void InverseLerp_OfEqualAverages_IsZero() =>
        Assert.Equal(0f, LerpTools.InverseLerp(new Vector3(1f, 2f, 3f), new Vector3(3f, 2f, 1f), Vector3.One));

    [Fact]
    public void MinMaxFloat_RandomStaysInRange_AndArithmeticIsPerBound()
    {
        using var h = new HeadlessHost(3).WithScene(_ => { });
        var range = new MinMaxFloat(1f, 2.5f);
        for (int i = 0; i < 1000; i++) Assert.InRange(range.Random, 1f, 2.5f);
        Assert.Equal(1.5f, range.Distance);
        Assert.Equal(new MinMaxFloat(2f, 4.5f), range + new MinMaxFloat(1f, 2f));
        // The tuple converts to a range, and each bound is subtracted from its counterpart: 1 - 1
        // = 0 and 2.5 - 2 = 0.5.
        Assert.Equal(new MinMaxFloat(0f, 0.5f), range - (1f, 2f));
        // The culture is fixed because the decimal separator in the text depends on it.
        ExtensionMethodsTests.InCulture("en-US", () => Assert.Equal("(1, 2.5)", range.ToString()));
        ExtensionMethodsTests.InCulture("en-US", () => Assert.Equal("(0.33, -1)", new MinMaxFloat(1f / 3f, -1f).ToString()));
    }
}
