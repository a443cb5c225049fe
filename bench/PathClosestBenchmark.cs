/*
 * Builds a fixed path and a ring of query points up front, so the timed operation is little more
 * than one Project call.
 */
using System.Numerics;
using Switchback.Engine.Paths;

namespace Switchback.Benchmarks;

/// <summary>One closest-point query on a 1,200 m winding path, from points a rider could be at (on or beside the
/// road, on a jump). Target: under 5 µs.</summary>
public sealed class PathClosestBenchmark : IBenchmark
{
    public string Name => "path.closest";

    public void Run(TextWriter output)
    {
        var anchors = new List<Vector3>();
        for (int i = 0; i <= 20; i++) anchors.Add(new Vector3(i * 53f, 200f - i * 7f, 40f * MathF.Sin(i * 0.95f) + 10f * MathF.Sin(i * 2.1f)));
        var path = new VertexPath(new BezierPath(anchors));
        // The fixed seed gives the same queries on each run, which keeps results comparable.
        var random = new Random(1);
        var queries = new Vector3[4096];
        for (int i = 0; i < queries.Length; i++)
        {
            float d = random.NextSingle() * path.Length;
            // Shifts the point up to 8 units to either side along the normal and between -1 and 3
            // units in height.
            queries[i] = path.GetPointAtDistance(d, EndOfPathInstruction.Stop)
                + path.GetNormalAtDistance(d, EndOfPathInstruction.Stop) * (random.NextSingle() * 16f - 8f)
                + new Vector3(0f, random.NextSingle() * 4f - 1f, 0f);
        }
        int next = 0;
        float sink = 0f;
        Measurement.Result result = Measurement.Measure(() =>
        {
            sink += path.Project(queries[next]).Distance;
            // The mask wraps 4095 + 1 back to 0, which works only while the query count is a power
            // of two.
            next = (next + 1) & (queries.Length - 1);
        }, warmup: 20_000, iterations: 200_000);
        output.WriteLine(result.With("pathLength", MathF.Round(path.Length)).With("vertices", path.VertexCount).ToJson(Name));
        // Using the sum afterwards keeps the projections from being removed as dead code.
        GC.KeepAlive(sink);
    }
}
