/*
 * Measure times each call of an operation separately and hands the samples to Result.From, which
 * reduces them to mean, percentiles and maximum. Callers chain With to attach their own figures
 * and finish with ToJson. Callers that take samples themselves can go straight to Result.From.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Switchback.Benchmarks;

/// <summary>Times an operation many times after a warm-up and prints the figures as one JSON line.</summary>
public static class Measurement
{
    /// <summary>Measures <paramref name="op"/> (one call = one op) and returns the line's figures.</summary>
    public static Result Measure(Action op, int warmup, int iterations, string unit = "us")
    {
        for (int i = 0; i < warmup; i++) op();
        // Clears the warm-up's garbage so that its collection is less likely to land in a sample;
        // the second collection takes what the finalizers released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Allocated before the counter is read, so the array is not charged to the operation.
        var samples = new double[iterations];
        // Units per second; any text other than "ms" or "ns" is scaled as microseconds.
        double scale = unit == "ms" ? 1000.0 : unit == "ns" ? 1e9 : 1e6;
        // Counts this thread only, so memory allocated by worker threads does not show in the
        // figure.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            op();
            samples[i] = (Stopwatch.GetTimestamp() - t0) * scale / Stopwatch.Frequency;
        }
        long allocAfter = GC.GetAllocatedBytesForCurrentThread();
        return Result.From(samples, unit, (allocAfter - allocBefore) / (double)iterations);
    }

    public sealed class Result
    {
        public required string Unit { get; init; }
        public double Mean { get; init; }
        public double P50 { get; init; }
        public double P99 { get; init; }
        public double Max { get; init; }
        public double AllocBytesPerOp { get; init; }
        public int Ops { get; init; }
        public Dictionary<string, object> Extra { get; } = new();

        public static Result From(double[] samples, string unit, double allocPerOp)
        {
            // Sorting a copy leaves the caller's array in order. With 3 samples P50 takes index 1
            // and P99 index (int)2.97 = 2, the largest. At least one sample is needed, as Average
            // throws on an empty array.
            double[] sorted = (double[])samples.Clone();
            Array.Sort(sorted);
            return new Result
            {
                Unit = unit,
                Mean = samples.Average(),
                P50 = sorted[sorted.Length / 2],
                P99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))],
                Max = sorted[^1],
                AllocBytesPerOp = allocPerOp,
                Ops = samples.Length,
            };
        }

        /// <summary>
        /// Changes this instance and returns it for chaining; a repeated key overwrites the earlier
        /// value.
        /// </summary>
        public Result With(string key, object value)
        {
            Extra[key] = value;
            return this;
        }

        public string ToJson(string bench)
        {
            var sb = new StringBuilder();
            sb.Append(CultureInfo.InvariantCulture, $"{{\"bench\":\"{bench}\",\"unit\":\"{Unit}\",\"mean\":{Round(Mean)},\"p50\":{Round(P50)},\"p99\":{Round(P99)},\"max\":{Round(Max)},\"allocBytesPerOp\":{Round(AllocBytesPerOp)},\"ops\":{Ops}");
            foreach (var (k, v) in Extra)
            {
                // Strings go between quotes unescaped, so callers pass text that needs no JSON
                // escaping. Booleans have their own case because Convert would write "True".
                string text = v switch
                {
                    string s => $"\"{s}\"",
                    double d => Round(d),
                    float f => Round(f),
                    bool b => b ? "true" : "false",
                    _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "null",
                };
                sb.Append(CultureInfo.InvariantCulture, $",\"{k}\":{text}");
            }
            sb.Append('}');
            return sb.ToString();
        }

        private static string Round(double v) => Math.Round(v, 3).ToString(CultureInfo.InvariantCulture);
    }
}
