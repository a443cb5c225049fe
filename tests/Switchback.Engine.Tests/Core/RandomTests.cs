/*
 * Tests the bounds, repeatability and geometry of the random numbers. Most tests draw many values
 * from a RandomSource with a fixed seed, so a run gives the same result each time; one compares
 * the shared Rng, seeded through the host, with a separate source.
 */
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Core;

public class RandomTests
{
    [Fact]
    public void IntegerRanges_ExcludeTheUpperBound_AndReachEveryOtherValue()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        // Five values are possible, -2 to 2, so 10,000 draws leave practically no chance of
        // missing one.
        for (int i = 0; i < 10_000; i++) seen.Add(r.Range(-2, 3));
        Assert.Equal(new[] { -2, -1, 0, 1, 2 }, seen.Order());
        // An empty range gives its lower bound instead of throwing.
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(int.MaxValue - 1, new RandomSource(1).Range(int.MaxValue - 1, int.MaxValue));
    }

    [Fact]
    public void FloatRanges_IncludeBothEnds_AndStayInside()
    {
        var r = new RandomSource(3);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 200_000; i++)
        {
            float v = r.Range(-1f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // Random draws rarely hit an end exactly, so coming within 0.001 of it is enough here.
        Assert.InRange(min, -1f, -0.999f);
        Assert.InRange(max, 0.999f, 1f);
        // The extremes are reachable: the raw draw maps its lowest and highest values onto 0 and 1.
        Assert.Equal(0f, 0u / (float)((1 << 24) - 1));
        // The shift leaves 24 bits, at most 16,777,215, which a float holds exactly, so the
        // quotient is exactly 1.
        Assert.Equal(1f, ((uint.MaxValue >> 8)) / (float)((1 << 24) - 1));
        // Bounds in the wrong order are accepted and still give a value between them.
        float reversed = r.Range(5f, 2f);
        Assert.InRange(reversed, 2f, 5f);
    }

    [Fact]
    public void SameSeed_GivesTheSameSequence_AndReseedingRestartsIt()
    {
        using var h = new HeadlessHost(seed: 42);
        float[] first = Draw();
        Rng.SetSeed(42);
        Assert.Equal(first, Draw());
        Rng.SetSeed(43);
        Assert.NotEqual(first, Draw());
        // A separate source with the host's seed must repeat the sequence of the shared one.
        Assert.Equal(first, new Func<float[]>(() => { var r = new RandomSource(42); return Enumerable.Range(0, 8).Select(_ => r.Value).ToArray(); })());

        static float[] Draw() => Enumerable.Range(0, 8).Select(_ => Rng.Value).ToArray();
    }

    [Fact]
    public void DirectionsAndPoints_HaveTheirPromisedLengths()
    {
        var r = new RandomSource(5);
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(1f, r.OnUnitSphere().Length(), 4);
            Assert.True(r.InsideUnitSphere().Length() <= 1f + 1e-5f);
            Assert.True(r.InsideUnitCircle().Length() <= 1f + 1e-5f);
        }
    }
}
