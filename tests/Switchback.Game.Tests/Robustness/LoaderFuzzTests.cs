/*
 * Feeds damaged input to each loader that FuzzTarget lists and sorts the results into read,
 * refused with a clear error, or unhandled, where unhandled fails the test. Generated cases come
 * from a fixed seed and an index, while the files under Robustness/Fuzzed replay single cases. The
 * last test looks deeper at the progress record, comparing the loaded values with the damaged text
 * to catch losses that were not reported.
 */
using Switchback.Game;
using Switchback.Testing.Fuzzing;

namespace Switchback.Game.Tests.Robustness;

/// <summary>
/// Seeded malformed files through every loader of outside data: each is read or refused with one clear line,
/// never an exception. The long run of the same cases is tests/Fuzz.
/// </summary>
public class LoaderFuzzTests
{
    /// <summary>
    /// Changing the seed changes the generated cases, and with them the case numbers in failure
    /// messages and the counts that the range checks below rely on.
    /// </summary>
    private const int Seed = 18;
    private const int CasesPerLoader = 300;

    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Built on first use and then shared by the tests of this class.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<FuzzTarget>> Targets = new(() => FuzzTarget.All(Content));

    private static FuzzTarget Target(string name) => Targets.Value.Single(t => t.Name == name);

    /// <summary>
    /// Turns a loader's name into the start of its case files' names: "progress record" becomes
    /// "progress-record".
    /// </summary>
    private static string Slug(string name) => name.Replace("/", "").Replace(' ', '-').ToLowerInvariant();

    public static TheoryData<string> Loaders => new(FuzzTarget.All(Content).Select(t => t.Name));

    public static TheoryData<string> RegressionCases =>
        new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Robustness", "Fuzzed")).Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    [Theory]
    [MemberData(nameof(Loaders))]
    public void MalformedInput_IsReadOrRefusedWithOneClearLine_NeverAnException(string loader)
    {
        FuzzTarget target = Target(loader);
        var unhandled = new List<string>();
        int refused = 0;
        for (int i = 0; i < CasesPerLoader; i++)
        {
            FuzzResult r = target.Run(target.Case(Seed, i));
            // Failures are gathered instead of stopping at the first, so one run reports the total
            // and shows up to ten of them.
            if (r.Outcome == FuzzOutcome.Unhandled) unhandled.Add($"case {i}: {r.Detail}");
            refused += r.Outcome == FuzzOutcome.ClearError ? 1 : 0;
        }
        Assert.True(unhandled.Count == 0, $"{unhandled.Count} of {CasesPerLoader} escaped:\n" + string.Join("\n", unhandled.Take(10)));
        // Loaders that refuse must have been given something to refuse; the store and record only ever read.
        if (loader is not ("progress record" or "preference store")) Assert.InRange(refused, CasesPerLoader / 4, CasesPerLoader);
    }

    [Theory]
    [MemberData(nameof(RegressionCases))]
    public void CaseThatOnceEscaped_IsReadOrRefusedWithOneShortLine(string file)
    {
        // The dot after the slug keeps a loader whose name merely begins like another's from
        // matching. Single throws if a file fits no loader, so a renamed loader needs its case
        // files renamed too.
        FuzzTarget target = Targets.Value.Single(t => file.StartsWith(Slug(t.Name) + ".", StringComparison.Ordinal));
        FuzzResult r = target.Run(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Robustness", "Fuzzed", file)));
        Assert.True(r.Outcome != FuzzOutcome.Unhandled, r.Detail);
        // A refusal that quotes the whole bad input would pass the outcome check, so its length is
        // limited as well.
        Assert.True(r.Detail.Length <= 300, r.Detail);
    }

    [Fact]
    public void DamagedProgressRecords_StartWithEveryMemberThatReads_AndNameEveryOneLost()
    {
        FuzzTarget target = Target("progress record");
        int readable = 0;
        for (int i = 0; i < 1000; i++)
        {
            string text = target.Case(Seed, i, big: false);
            SaveData record = SaveDataManager.Read(text, out List<string> unread);
            // Only texts whose stored count can still be made out are compared. For example, a
            // stored 12 must load as 12, and a stored -3 must load as 0 with levelsCompleted named
            // among the unread members.
            if (ProgressRecordCheck.StoredLevels(text, out int levels))
            {
                readable++;
                // A negative count is refused by name and starts at 0; any other loads as stored.
                int expected = levels >= 0 ? levels : 0;
                Assert.True(expected == record.levelsCompleted, $"case {i}: levelsCompleted {levels} was stored, {record.levelsCompleted} loaded: {text}");
                Assert.True(levels >= 0 || ProgressRecordCheck.Named(unread, "levelsCompleted"), $"case {i}: levelsCompleted {levels} was refused without a warning");
            }
            // Runs for every case, including those whose level count is unreadable, so a loss in
            // any member it checks has to be named in unread.
            List<string> silent = ProgressRecordCheck.SilentChanges(text, record, unread);
            Assert.True(silent.Count == 0, $"case {i}: {string.Join("; ", silent)}\n{text}");
        }
        // If damage hid the count in more than half of the cases, the comparison above would be
        // skipped too often to prove much.
        Assert.InRange(readable, 500, 1000);
    }
}
