/*
 * Checks what the start of the game does to its data folder, and what the analytics log does to a
 * file cut off in mid-line. The start-up tests call the program's entry point inside the test
 * process through Run, which hands back the exit status and whatever was written to standard
 * error. The analytics test skips the program and drives AnalyticsEventLog directly. Each test
 * works in its own temporary folder, which Dispose deletes.
 */
using System.Diagnostics;
using System.Text.Json;
using Switchback.Sdk;

namespace Switchback.Game.Tests.Robustness;

public sealed class DataFolderRobustnessTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("data-robustness-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (int Status, string Error) Run(params string[] args)
    {
        // Console.Error belongs to the whole process, so the old writer is put back in the finally
        // block even if Main throws; otherwise later tests would write into this buffer.
        TextWriter old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            return (Program.Main(["--headless", "--frames", "5", .. args]), err.ToString());
        }
        finally
        {
            Console.SetError(old);
        }
    }

    [Theory]
    [InlineData("taken", "the data folder {0} is a file, not a folder")]
    [InlineData("taken/inside", "the data folder {0} cannot be written (")]
    [InlineData("store/prefs.json", "the preference store {0}/prefs.json is a folder, not a file: progress could not be saved")]
    [InlineData("store/prefs.json.tmp", "the preference store {0}/prefs.json.tmp is a folder, not a file: progress could not be saved")]
    public void DataFolderThatCannotHoldFiles_ExitsWith2_NamingIt(string folder, string expected)
    {
        File.WriteAllText(Path.Combine(dir, "taken"), "not a folder");
        string path = Path.Combine(dir, folder);
        if (folder.StartsWith("store/", StringComparison.Ordinal))
        {
            // For "store/prefs.json.tmp" this makes a folder at that path, then passes its parent
            // "store" as the data folder, which is also what fills {0} in the expected message.
            Directory.CreateDirectory(path); // the store's own file is a folder
            path = Path.GetDirectoryName(path)!;
        }
        (int status, string error) = Run("--data-dir", path);
        Assert.Equal(2, status);
        Assert.StartsWith("switchback: " + string.Format(expected, path), error);
        // TrimEnd drops the closing line break, so a one-line message splits into exactly one
        // element.
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(dir, "taken")));
    }

    [Fact]
    public void ProbesLeftByKilledRuns_AreRemovedAtTheNextStart_AndNothingElse()
    {
        using Process alive = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        try
        {
            // These must survive: the first carries the id of a process that is still running, and
            // the rest are not the exact prefix followed by plain digits. The one to be removed,
            // 2147483646, lies far above the highest process id Linux hands out, so no running
            // process can own it.
            string[] kept = [$".write-probe-{alive.Id}", ".write-probe-", ".write-probe-12ab", ".write-probe-+7", "write-probe-2147483646", ".write-probe-7.bak"];
            foreach (string name in kept.Append(".write-probe-2147483646")) File.WriteAllText(Path.Combine(dir, name), "");

            (int status, string error) = Run("--data-dir", dir);

            Assert.True(status == 0, error);
            Assert.False(File.Exists(Path.Combine(dir, ".write-probe-2147483646")), "the probe of a process that is gone stays");
            Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(dir, name)), name));
            // Run stays in this process, so a probe left by that start would carry this process's
            // own id.
            Assert.Empty(Directory.GetFiles(dir, $".write-probe-{Environment.ProcessId}"));
        }
        finally
        {
            alive.Kill();
        }
    }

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
        // A torn last line is expected to be closed with a line break, not dropped: {"kind":"progr
        // stays as it was, and the first new event begins on the line after it. Empty or complete
        // files gain nothing before the new events.
        string kept = before.Length == 0 || before.EndsWith('\n') ? before : before + "\n";
        Assert.StartsWith(kept, text);
        string[] added = text[kept.Length..].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["request", "loaded"], added.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("action").GetString()));
        Assert.EndsWith("\n", text);
        Assert.Empty(warnings);
    }
}
