using System.Text.Json;
using Switchback.Sdk;

namespace Switchback.Game.Tests.Robustness;

public sealed class DataFolderRobustnessTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("data-robustness-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("")]
    [InlineData("{\"kind\":\"initialize\"}\n")]
    [InlineData("{\"kind\":\"initialize\"}\n{\"kind\":\"progr")]
    public void AnalyticsFileLeftTornByACrash_KeepsItsOldLines_AndNewEventsStartLinesOfTheirOwn(string before)
    {
        string path = Path.Combine(dir, "analytics.jsonl");
        if (before.Length > 0) File.WriteAllText(path, before);
        var warnings = new List<string>();
        using (var log = new AnalyticsEventLog(path, warnings.Add))
        {
            log.Write("ad", ("action", "request"));
            log.Write("ad", ("action", "loaded"));
        }
        string text = File.ReadAllText(path);
        string kept = before.Length == 0 || before.EndsWith('\n') ? before : before + "\n";
        Assert.StartsWith(kept, text);
        string[] added = text[kept.Length..].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["request", "loaded"], added.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("action").GetString()));
        Assert.EndsWith("\n", text);
        Assert.Empty(warnings);
    }
}
