using System.Diagnostics;
using System.Text.Json;
using Switchback.Game.Tests.Support;
using Xunit.Abstractions;

namespace Switchback.Game.Tests.Robustness;

/// <summary>The game's own process, ended from outside: its data folder always opens clean at the next start.</summary>
public sealed class GameProcessExitTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("process-exit-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string[] Args(params string[] more) => ["--headless", "--autoplay", "--seed", "11", "--data-dir", dir, .. more];

    private int Wins()
    {
        string path = Path.Combine(dir, "analytics.jsonl");
        if (!File.Exists(path)) return 0;
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n').Count(l => l.Contains("\"status\":\"complete\"", StringComparison.Ordinal));
    }

    private int StoredLevels()
    {
        using JsonDocument store = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        using JsonDocument record = JsonDocument.Parse(store.RootElement.GetProperty("SaveData").GetString()!);
        return record.RootElement.GetProperty("levelsCompleted").GetInt32();
    }

    /// <summary>Starts the game again for a few frames: it must open the folder without a warning, leaving no temporary file.</summary>
    private void AssertOpensClean(string after)
    {
        (int status, GameProcess again) = GameProcess.Run(TimeSpan.FromMinutes(1), "--headless", "--frames", "5", "--data-dir", dir);
        using (again)
        {
            Assert.True(status == 0, $"after {after}: exit {status}: {string.Join(" | ", again.Errors)}");
            Assert.DoesNotContain(again.Errors, l => l.Contains("preference store", StringComparison.Ordinal) || l.Contains("progress record", StringComparison.Ordinal));
        }
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.*corrupt-*"));
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json.tmp")), $"after {after}: prefs.json.tmp is still there");
    }

    /// <summary>Waits until <paramref name="wins"/> races in all have been reported won.</summary>
    private void WaitForWins(int wins)
    {
        var waited = Stopwatch.StartNew();
        while (Wins() < wins && waited.Elapsed < TimeSpan.FromMinutes(2)) Thread.Sleep(5);
        Assert.True(Wins() >= wins, $"win {wins} did not come in two minutes");
    }

    [Theory]
    [InlineData(GameProcess.SIGINT)]
    [InlineData(GameProcess.SIGTERM)]
    [InlineData(GameProcess.SIGHUP)]
    public void StopRequest_AfterAWin_QuitsCleanly_AndTheWinIsSaved(int signal)
    {
        using var game = new GameProcess(Args("--seconds", "600"));
        WaitForWins(1);
        int won = Wins();
        game.Signal(signal);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.InRange(StoredLevels(), won, won + 1);
        AssertOpensClean($"signal {signal}");
    }

    [Fact]
    public void KilledRightAfterEachWin_EveryWinIsKept()
    {
        // GAME_KILLS=100 makes the long run of the same test; the figures are in its output.
        int kills = KillsAsked(otherwise: 3), kept = 0;
        for (int kill = 0; kill < kills; kill++)
        {
            int stored = StoredLevelsOrZero(), won = Wins();
            using (var game = new GameProcess(Args("--seconds", "600")))
            {
                WaitForWins(won + 1);
                game.Signal(GameProcess.SIGKILL);
                game.WaitForExit(TimeSpan.FromSeconds(30));
            }
            if (StoredLevelsOrZero() == stored + 1) kept++;
        }
        output.WriteLine($"SIGKILL right after a win: {kills} kills, {kept} wins kept");
        Assert.Equal(kills, kept);
        AssertOpensClean("the kills");
    }

    private int StoredLevelsOrZero() => File.Exists(Path.Combine(dir, "prefs.json")) ? StoredLevels() : 0;

    private static int KillsAsked(int otherwise) =>
        int.TryParse(Environment.GetEnvironmentVariable("GAME_KILLS"), out int asked) && asked > 0 ? asked : otherwise;

    [Fact]
    public void KilledAtAnyMoment_TheNextStartOpensTheStoreClean()
    {
        var random = new Random(9);
        // GAME_KILLS=100 makes the long run of the same test.
        int runs = KillsAsked(otherwise: 4);
        for (int run = 0; run < runs; run++)
        {
            using (var game = new GameProcess(Args("--wins", "1", "--seconds", "600")))
            {
                // From start-up to the quit save that follows the first win.
                // On a quick machine the run can be over (won, saved and quit) before the kill comes.
                Thread.Sleep(random.Next(300, 4000));
                game.SignalIfRunning(GameProcess.SIGKILL);
                game.WaitForExit(TimeSpan.FromSeconds(30));
            }
            AssertOpensClean($"kill {run}");
        }
    }
}
