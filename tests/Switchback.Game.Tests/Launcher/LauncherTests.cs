/*
 * Runs the launcher from start to exit and judges it by what it leaves behind: exit status,
 * console text, saved record, log and analytics events. Most tests call Program.Main inside the
 * test process, while the signal test starts Switchback.dll as a separate process, because a
 * signal would otherwise hit the test runner. Each test case has its own temporary folder, passed
 * as --data-dir, and reads the results from it once the game has written them. Tests that redirect
 * the console restore it in a finally block.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Switchback.Game.Levels;
using Switchback.Game.Services;

namespace Switchback.Game.Tests.Launcher;

public class LauncherTests : IDisposable
{
    /// <summary>
    /// The record of a player who has completed nothing. It is compared as exact text, so adding,
    /// renaming or reordering a member of the saved record breaks the comparison.
    /// </summary>
    private const string NewRecord = "{\"adsPlayed\":0,\"levelsCompleted\":0,\"points\":0,\"coins\":0,\"selectedSkin\":0,\"tutorialTypesPlayed\":[],\"skinsUnlocked\":[0],\"activeABTestKey\":\"\",\"activeABTestVariant\":-1,\"activeABTestValue\":\"\"}";

    private readonly string dir = Directory.CreateTempSubdirectory("launcher-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The record is stored as a JSON string inside prefs.json, so what comes back is itself JSON
    /// text that a caller must parse again to reach its members.
    /// </summary>
    private string StoredRecord()
    {
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        return prefs.RootElement.GetProperty("SaveData").GetString()!;
    }

    [Fact]
    public void HeadlessRunForAFixedNumberOfFrames_ExitsCleanly_HavingSavedTheRecordOnQuit()
    {
        Assert.Equal(0, Program.Main(["--headless", "--frames", "120", "--data-dir", dir, "--seed", "3"]));
        // The run completes no level, so the record saved must still equal a new one.
        Assert.Equal(NewRecord, StoredRecord());
        Assert.True(File.Exists(Path.Combine(dir, "switchback.log")));
    }

    /// <summary>Headless, --seconds counts the game's own 1/60 s frames, so a run is the same however busy the machine is.</summary>
    [Fact]
    public void HeadlessSeconds_AreGameTime_SixtyFramesEach()
    {
        TextWriter old = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--scene", "2", "--autoplay", "--seconds", "2.5", "--hash-every", "30", "--data-dir", dir, "--seed", "3"]));
        }
        finally
        {
            Console.SetOut(old);
        }
        // The second word of each output line is the frame number. 2.5 s at 60 frames a second is
        // 150 frames, and a line every 30 frames gives 0 to 150 with both ends included.
        string[] frames = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[1]).ToArray();
        Assert.Equal(["0", "30", "60", "90", "120", "150"], frames);
    }

    [Fact]
    public void TheFirstLevelsFirstFrame_IsLoggedOnce_WithTheTimeSinceTheProcessStarted()
    {
        Assert.Equal(0, Program.Main(["--headless", "--scene", "2", "--frames", "5", "--data-dir", dir, "--seed", "3"]));
        // Five frames are run, yet only the first may write this line. The milliseconds differ
        // from run to run, so the pattern takes any digits.
        string[] lines = File.ReadAllLines(Path.Combine(dir, "switchback.log")).Where(l => l.Contains("Start-up: ", StringComparison.Ordinal)).ToArray();
        Assert.Single(lines);
        Assert.Matches(@"\[1\] Start-up: first frame of Pine Switchbacks \d+ ms after the process started$", lines[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsoleShowsWarningsAndErrorsOnly_UnlessVerbose_WhileTheLogFileGetsEveryLine(bool verbose)
    {
        TextWriter oldOut = Console.Out, oldError = Console.Error;
        // Both streams go to one writer, so the checks hold whichever of the two a line is written
        // to.
        var output = new StringWriter();
        Console.SetOut(output);
        Console.SetError(output);
        try
        {
            // A stored setting out of range is a warning; the race's start-up line is information.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"FrameCap\":45}");
            // No frame count is given: the run ends through --wins once the autoplayed race is
            // won.
            string[] args = ["--headless", "--scene", "2", "--autoplay", "--wins", "1", "--data-dir", dir, "--seed", "3"];
            Assert.Equal(0, Program.Main(verbose ? [.. args, "--verbose"] : args));
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
        string[] shown = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string[] logged = File.ReadAllLines(Path.Combine(dir, "switchback.log"));
        // This line also guarantees that something was shown, without which the Assert.All below
        // would pass on an empty list. The next assertion proves that the start-up line was logged
        // in both modes, so its absence from the console is due to filtering.
        Assert.Contains(shown, l => l.StartsWith("warning: Settings: FrameCap holds 45", StringComparison.Ordinal));
        Assert.Contains(logged, l => l.Contains("Start-up: ", StringComparison.Ordinal));
        if (verbose) Assert.Contains(shown, l => l.StartsWith("Start-up: ", StringComparison.Ordinal));
        else Assert.All(shown, l => Assert.Matches("^(warning|error): ", l));
    }

    [Fact]
    public void Version_PrintsTheProductVersion()
    {
        TextWriter old = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, Program.Main(["--version"]));
        }
        finally
        {
            Console.SetOut(old);
        }
        // The anchors allow no other output around the version, and the optional \r accepts the
        // line ending of either platform.
        Assert.Matches(@"^Switchback \d+\.\d+\.\d+\r?\n$", output.ToString());
    }

    [Fact]
    public void StartUpWithoutAnActiveABTest_PlaysTheControlList_WithoutAnError()
    {
        // No remote configuration arrives, so no A/B test becomes active before the level is chosen.
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        // Starts from the shipped settings and changes only the remote source, so the rest of the
        // start-up runs as it does for a player.
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(content, "settings.json")))!;
        settings["remoteConfigSource"] = "";
        string file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, settings.ToJsonString());
        // 600 frames are 10 s of game time, within which the start-up scenes must have handed over
        // to the first level.
        Assert.Equal(0, Program.Main(["--headless", "--autoplay", "--frames", "600", "--data-dir", dir, "--seed", "3", "--settings", file]));
        string log = File.ReadAllText(Path.Combine(dir, "switchback.log"));
        GameBuildList builds = GameBuildList.Load(Path.Combine(content, GameBuildList.FileName));
        // The expected level is worked out from the shipped content, as the first scene index in
        // the Control list, so reordering the levels does not break the test.
        int first = Array.Find(LevelListCatalog.Load(Path.Combine(content, "level-lists.json"), builds.Count), l => l.targetABTest == ABTestType.Control)!.levels[0];
        Assert.True(log.Contains($"Start-up: first frame of {builds.NameOf(first)}", StringComparison.Ordinal), log);
        Assert.DoesNotContain("GetActiveData()", log);
    }

    /// <summary>
    /// Process.Kill would end the game by force on Linux, without a chance to save, so the chosen
    /// signal is sent through libc. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    // 1 SIGHUP, 2 SIGINT (Ctrl+C), 15 SIGTERM: each quits through the quit notifications, so the record of a race
    // already won is in the store, whole, and the process ends with status 0.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(15)]
    public void AStopSignalMidRace_SavesTheProgressAndExitsCleanly(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on, so the game uses
        // the same one; without it, dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Switchback.dll"));
        foreach (string a in new[] { "--headless", "--autoplay", "--seed", "3", "--data-dir", dir }) start.ArgumentList.Add(a);
        using Process game = Process.Start(start)!;
        try
        {
            // The second race has started once a completion and a later start are in the analytics events.
            string events = Path.Combine(dir, "analytics.jsonl");
            bool secondRace = false;
            // 6000 waits of 10 ms give the game at least a minute, and the loop stops early if the
            // process has already ended.
            for (int i = 0; i < 6000 && !secondRace && !game.HasExited; i++)
            {
                Thread.Sleep(10);
                string text = File.Exists(events) ? ReadShared(events) : "";
                int done = text.IndexOf("\"status\":\"complete\"", StringComparison.Ordinal);
                // The search for a start begins at the first completion, because the first race's
                // own start event stands before it. Testing done first also keeps -1 from being
                // passed as a start index, which would throw.
                secondRace = done >= 0 && text.IndexOf("\"status\":\"start\"", done, StringComparison.Ordinal) >= 0;
            }
            // Standard error is read only after the game has exited, since ReadToEnd on a running
            // process would wait until it closes the stream.
            Assert.True(secondRace, game.HasExited ? game.StandardError.ReadToEnd() : "the second race did not start within a minute");
            Assert.Equal(0, kill(game.Id, signal));
            Assert.True(game.WaitForExit(10_000), $"the game did not quit on signal {signal}");
            Assert.Equal(0, game.ExitCode);
            using JsonDocument record = JsonDocument.Parse(StoredRecord());
            // A lower bound, because the game runs on between the last look at the events and the
            // arrival of the signal.
            Assert.True(record.RootElement.GetProperty("levelsCompleted").GetInt32() >= 1, StoredRecord());
            Assert.True(record.RootElement.GetProperty("points").GetInt32() > 0, StoredRecord());
        }
        finally
        {
            // A failed assertion must not leave the game running, still writing to the folder that
            // Dispose is about to delete.
            if (!game.HasExited) game.Kill();
        }
    }

    private static string ReadShared(string path)
    {
        // The game may have the file open for writing at this moment, so the share flags allow
        // that. A half-written last line does no harm, as the caller only searches for fragments.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
