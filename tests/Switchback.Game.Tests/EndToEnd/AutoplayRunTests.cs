/*
 * Runs the launcher's Main in this process with a scripted command line, then judges the run by
 * what it left in a temporary data folder: the saved record, the log and the analytics events.
 * Nothing is read until Main has returned, since the record is saved on quit.
 */
using System.Text.Json;
using Switchback.Game.Tests.Support;
using Switchback.Game.Presentation;

namespace Switchback.Game.Tests.EndToEnd;

/// <summary>The launcher's own headless autoplay run, as a soak run starts it from the command line.</summary>
public class AutoplayRunTests : IDisposable
{
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("switchback-autoplay-").FullName;

    public void Dispose() => Directory.Delete(dataDirectory, recursive: true);

    [Fact]
    public void HeadlessAutoplay_WinsThreeLevelsInARow_AndSavesTheRecordOnQuit()
    {
        int status = Program.Main(["--headless", "--autoplay", "--wins", "3", "--seconds", "600", "--seed", "4", "--data-dir", dataDirectory]);

        Assert.Equal(0, status);
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDirectory, "prefs.json")));
        using JsonDocument record = JsonDocument.Parse(prefs.RootElement.GetProperty("SaveData").GetString()!);
        // The count is exact, so the run must also stop after its third win.
        Assert.Equal(3, record.RootElement.GetProperty("levelsCompleted").GetInt32());
        // int.MaxValue stands for the worst possible placing, which gives the lowest reward.
        Assert.True(record.RootElement.GetProperty("points").GetInt32() >= 3 * UIManager.PlacingReward(int.MaxValue), "each win banks at least the smallest placing reward");

        string[] log = File.ReadAllLines(Path.Combine(dataDirectory, "switchback.log"));
        Assert.DoesNotContain(log, l => l.Contains("] error: ", StringComparison.Ordinal));
        // Three different levels were raced, each started by the bot's tap on play.
        IEnumerable<string?> started = File.ReadAllLines(Path.Combine(dataDirectory, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("status", out JsonElement s) && s.GetString() == "start")
            .Select(e => e.GetProperty("progression").GetString())
            .Distinct();
        // Repeated starts of one level are dropped by Distinct, so a retry after a lost race does
        // not fail this.
        Assert.Equal(["Level_1", "Level_2", "Level_3"], started);
    }
}
