using System.Globalization;
using Switchback.Testing.Fuzzing;

namespace Switchback.Fuzz;

/// <summary>
/// Runs N malformed cases (10,000 by default) through every loader of outside data and prints, per loader, the
/// cases run, clear errors, ok, unhandled exceptions and the slowest case. Unhandled cases are listed and, with
/// --save DIR, written there as files to keep as regression cases. Exits 1 when any case was unhandled.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int cases = 10_000, seed = 1;
        string? save = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--save": save = args[++i]; break;
                default: cases = int.Parse(args[i], CultureInfo.InvariantCulture); break;
            }
        }
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        int unhandledTotal = 0;
        Console.WriteLine($"{"loader",-22} {"cases",7} {"clear",7} {"ok",7} {"unhandled",9} {"slowest ms",10}  slowest case");
        foreach (FuzzTarget target in FuzzTarget.All(content))
        {
            int clear = 0, ok = 0, unhandled = 0, slowest = -1;
            double slowestMs = 0;
            for (int i = 0; i < cases; i++)
            {
                string text = target.Case(seed, i);
                FuzzResult r = target.Run(text);
                switch (r.Outcome)
                {
                    case FuzzOutcome.Ok: ok++; break;
                    case FuzzOutcome.ClearError: clear++; break;
                    default:
                        unhandled++;
                        Console.Error.WriteLine($"  {target.Name} case {i}: {r.Detail}");
                        if (save != null)
                        {
                            Directory.CreateDirectory(save);
                            File.WriteAllText(Path.Combine(save, $"{target.Name.Replace(' ', '-').Replace("/", "")}-{seed}-{i}.json"), text);
                        }
                        break;
                }
                if (r.Milliseconds > slowestMs)
                {
                    slowestMs = r.Milliseconds;
                    slowest = i;
                }
            }
            unhandledTotal += unhandled;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{target.Name,-22} {cases,7} {clear,7} {ok,7} {unhandled,9} {slowestMs,10:0.0}  #{slowest} ({target.Case(seed, slowest).Length} chars)"));
        }
        return unhandledTotal == 0 ? 0 : 1;
    }
}
