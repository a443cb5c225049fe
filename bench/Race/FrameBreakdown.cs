using System.Globalization;
using Switchback.Engine;

namespace Switchback.Benchmarks.Race;

/// <summary>
/// Where the slowest frames of a windowed run go: per frame, the host's phases (with the draw phase split into the
/// scene, the screen overlays and the buffer swap) and whether a collection ran. <see cref="Summary"/> compares the
/// slowest 1% of frames with the middle fifth of them, part by part.
/// </summary>
internal sealed class FrameBreakdown(int frames)
{
    private static readonly string[] PartNames = [.. Enum.GetNames<FramePhase>().Select(n => n == nameof(FramePhase.VisibilityIkAndDraw) ? "Scene" : n), "Overlays", "Present"];
    private static readonly int Scene = (int)FramePhase.VisibilityIkAndDraw;

    private readonly double[,] parts = new double[frames, PartNames.Length];
    private readonly int[] collections = new int[frames];

    /// <summary>Records frame <paramref name="frame"/>: the host's phase ticks, the overlay and swap ticks inside its draw phase, and the collections during it.</summary>
    public void Record(int frame, ReadOnlySpan<long> phaseTicks, long overlayTicks, long presentTicks, int collectionsDuring, double msPerTick)
    {
        for (int p = 0; p < phaseTicks.Length && p < PartNames.Length - 2; p++) parts[frame, p] = phaseTicks[p] * msPerTick;
        parts[frame, Scene] -= (overlayTicks + presentTicks) * msPerTick;
        parts[frame, PartNames.Length - 2] = overlayTicks * msPerTick;
        parts[frame, PartNames.Length - 1] = presentTicks * msPerTick;
        collections[frame] = collectionsDuring;
    }

    /// <summary>
    /// The parts that the slowest 1% of <paramref name="samples"/> spend most more on than the middle frames do, in ms,
    /// largest first ("Present +6.1 (3.2), Scene +1.0 (4.4)": extra, then the middle frames' own), and how many of the slow
    /// frames and of all frames ran a collection.
    /// </summary>
    public (string Excess, int SlowWithCollection, int WithCollection) Summary(double[] samples)
    {
        int n = samples.Length;
        int[] order = [.. Enumerable.Range(0, n).OrderBy(i => samples[i])];
        int slowCount = Math.Max(1, n / 100);
        int[] slow = order[^slowCount..];
        int[] middle = order[(n * 2 / 5)..(n * 3 / 5)];
        double Mean(int[] frames, int part) => frames.Average(f => parts[f, part]);
        var rows = Enumerable.Range(0, PartNames.Length)
            .Select(p => (Name: PartNames[p], Extra: Mean(slow, p) - Mean(middle, p), Usual: Mean(middle, p)))
            .OrderByDescending(r => r.Extra)
            .Take(5)
            .Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Name} {r.Extra:+0.00;-0.00} ({r.Usual:0.00})"));
        return (string.Join(", ", rows), slow.Count(f => collections[f] > 0), collections.Count(c => c > 0));
    }
}
