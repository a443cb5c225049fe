namespace Switchback.Benchmarks;

/// <summary>Every benchmark of the project. A name selects benchmarks whose name equals it or starts with it and a dot.</summary>
public static class BenchmarkRegistry
{
    public static readonly IReadOnlyList<IBenchmark> All = Discover();

    public static IEnumerable<string> Names => All.Select(b => b.Name);

    private static List<IBenchmark> Discover() =>
        typeof(BenchmarkRegistry).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

    public static List<IBenchmark> Select(IReadOnlyList<string> names)
    {
        if (names.Count == 0) return All.ToList();
        return All.Where(b => names.Any(n => b.Name == n || b.Name.StartsWith(n + ".", StringComparison.Ordinal))).ToList();
    }
}
