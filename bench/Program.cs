namespace Switchback.Benchmarks;

/// <summary>Runs the named benchmarks (all when none are named) and prints one JSON object per line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A number among the names is the count of won races for soak.races.
        var names = new List<string>();
        foreach (string a in args)
        {
            if (int.TryParse(a, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0) SoakRacesBenchmark.Wins = n;
            else names.Add(a);
        }
        var selected = BenchmarkRegistry.Select(names);
        if (selected.Count == 0)
        {
            Console.Error.WriteLine($"bench: no benchmark matches {string.Join(' ', names)}; known: {string.Join(' ', BenchmarkRegistry.Names)}");
            return 2;
        }
        foreach (IBenchmark b in selected) b.Run(Console.Out);
        return 0;
    }
}
