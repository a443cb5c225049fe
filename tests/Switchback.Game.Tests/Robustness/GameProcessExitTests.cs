using System.Diagnostics;
using System.Text.Json;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Robustness;

/// <summary>The game's own process, ended from outside: its data folder always opens clean at the next start.</summary>
public sealed class GameProcessExitTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("process-exit-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string[] Args(params string[] more) => ["--headless", "--autoplay", "--seed", "11", "--data-dir", dir, .. more];

    private static void Signal(int pid, string signal)
    {
        using Process kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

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

    [Fact]
    public void CtrlC_AfterAWin_QuitsCleanly_AndTheWinIsSaved()
    {
        using var game = new GameProcess(Args("--seconds", "600"));
        for (int i = 0; i < 1200 && Wins() == 0; i++) Thread.Sleep(100);
        Assert.True(Wins() > 0, "no race was won in two minutes");
        Signal(game.Id, "INT");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.InRange(StoredLevels(), 1, 100);
        AssertOpensClean("Ctrl+C");
    }

    [Fact]
    public void KilledAtAnyMoment_TheNextStartOpensTheStoreClean()
    {
        var random = new Random(9);
        for (int run = 0; run < 4; run++)
        {
            using (var game = new GameProcess(Args("--wins", "1", "--seconds", "600")))
            {
                // From start-up to the quit save that follows the first win.
                Thread.Sleep(random.Next(300, 4000));
                Signal(game.Id, "KILL");
                game.WaitForExit(TimeSpan.FromSeconds(30));
            }
            AssertOpensClean($"kill {run}");
        }
    }
}
