namespace Switchback.Benchmarks;

/// <summary>Runs the named benchmarks (all when none are named) and prints one JSON object per line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var selected = BenchmarkRegistry.Select(args);
        if (selected.Count == 0)
        {
            Console.Error.WriteLine($"bench: no benchmark matches {string.Join(' ', args)}; known: {string.Join(' ', BenchmarkRegistry.Names)}");
            return 2;
        }
        foreach (IBenchmark b in selected) b.Run(Console.Out);
        return 0;
    }
}
