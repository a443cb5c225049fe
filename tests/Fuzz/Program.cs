using System.Globalization;
using Switchback.Game;
using Switchback.Testing.Fuzzing;

namespace Fuzz;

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
        unhandledTotal += ProgressRecords(seed, cases);
        return unhandledTotal == 0 ? 0 : 1;
    }

    // Damaged progress records: every one whose levelsCompleted reads starts with that progress, and every member
    // lost to the damage is named.
    private static int ProgressRecords(int seed, int cases)
    {
        FuzzTarget target = FuzzTarget.All(Path.Combine(AppContext.BaseDirectory, "content")).Single(t => t.Name == "progress record");
        int readable = 0, kept = 0, damaged = 0, named = 0, silent = 0;
        for (int i = 0; i < cases; i++)
        {
            string text = target.Case(seed, i);
            SaveData record = SaveDataManager.Read(text, out List<string> unread);
            if (ProgressRecordCheck.StoredLevels(text, out int levels))
            {
                readable++;
                // A negative count is refused by name and starts at 0.
                if (record.levelsCompleted == levels || (levels < 0 && record.levelsCompleted == 0 && ProgressRecordCheck.Named(unread, "levelsCompleted"))) kept++;
            }
            if (unread.Count > 0)
            {
                damaged++;
                named += unread.Count;
            }
            List<string> changes = ProgressRecordCheck.SilentChanges(text, record, unread);
            silent += changes.Count;
            foreach (string c in changes) Console.Error.WriteLine($"  progress record case {i}: {c}");
        }
        Console.WriteLine($"progress records: {cases} damaged texts, {readable} with a readable levelsCompleted, {kept} of them started with it (or, negative, were refused by name); " +
            $"{damaged} with members that did not read ({named} members, each named in the one warning); {silent} members changed silently");
        return silent + (readable - kept);
    }
}
