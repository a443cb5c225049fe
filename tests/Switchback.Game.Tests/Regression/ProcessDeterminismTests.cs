using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Regression;

/// <summary>The same seed and inputs give the same race in two separate processes, not only twice in one.</summary>
public sealed class ProcessDeterminismTests : IDisposable
{
    private const string EmptyRace = "cbf29ce484222325";
    private readonly string dir = Directory.CreateTempSubdirectory("determinism-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private List<string> Hashes(string run, IReadOnlyDictionary<string, string>? environment = null)
    {
        (int status, GameProcess game) = GameProcess.Run(TimeSpan.FromMinutes(3), environment,
            "--headless", "--autoplay", "--seed", "7", "--frames", "3000", "--hash-every", "30", "--data-dir", Path.Combine(dir, run));
        using (game)
        {
            Assert.True(status == 0, $"run {run} exited {status}: {string.Join(" | ", game.Errors)}");
            return game.Output.Where(l => l.StartsWith("hash ", StringComparison.Ordinal)).ToList();
        }
    }

    [Fact]
    public void TwoProcesses_WithOneSeed_PrintTheSameRaceHashes_FromTheConsentSceneThroughARace()
    {
        List<string> first = Hashes("first");
        // The second process sees one processor: the runtime then compiles and tiers its code on another schedule,
        // which must not reach the race (a method that changes its floating-point code mid-run would).
        List<string> second = Hashes("second", new Dictionary<string, string> { ["DOTNET_PROCESSOR_COUNT"] = "1" });

        Assert.Equal(101, first.Count);
        // Most of the run is a race under way, not the front-end scenes' empty hash.
        Assert.InRange(first.Count(l => !l.EndsWith(EmptyRace, StringComparison.Ordinal)), 60, 101);
        for (int i = 0; i < Math.Min(first.Count, second.Count); i++)
        {
            Assert.True(first[i] == second[i], $"the processes' races first differ at frame {first[i].Split(' ')[1]}: {first[i]} against {second[i]}");
        }
        Assert.Equal(first.Count, second.Count);
    }
}
