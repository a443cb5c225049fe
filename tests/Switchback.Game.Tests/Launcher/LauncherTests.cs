using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Switchback.Game.Levels;
using Switchback.Game.Services;

namespace Switchback.Game.Tests.Launcher;

public class LauncherTests : IDisposable
{
    private const string NewRecord = "{\"adsPlayed\":0,\"levelsCompleted\":0,\"points\":0,\"coins\":0,\"selectedSkin\":0,\"tutorialTypesPlayed\":[],\"skinsUnlocked\":[0],\"activeABTestKey\":\"\",\"activeABTestVariant\":-1,\"activeABTestValue\":\"\"}";

    private readonly string dir = Directory.CreateTempSubdirectory("launcher-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string StoredRecord()
    {
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        return prefs.RootElement.GetProperty("SaveData").GetString()!;
    }

    [Fact]
    public void HeadlessRunForAFixedNumberOfFrames_ExitsCleanly_HavingSavedTheRecordOnQuit()
    {
        Assert.Equal(0, Program.Main(["--headless", "--frames", "120", "--data-dir", dir, "--seed", "3"]));
        Assert.Equal(NewRecord, StoredRecord());
        Assert.True(File.Exists(Path.Combine(dir, "switchback.log")));
    }

    [Fact]
    public void TheFirstLevelsFirstFrame_IsLoggedOnce_WithTheTimeSinceTheProcessStarted()
    {
        Assert.Equal(0, Program.Main(["--headless", "--scene", "2", "--frames", "5", "--data-dir", dir, "--seed", "3"]));
        string[] lines = File.ReadAllLines(Path.Combine(dir, "switchback.log")).Where(l => l.Contains("Start-up: ", StringComparison.Ordinal)).ToArray();
        Assert.Single(lines);
        Assert.Matches(@"\[1\] Start-up: first frame of Pine Switchbacks \d+ ms after the process started$", lines[0]);
    }

    [Fact]
    public void StartUpWithoutAnActiveABTest_PlaysTheControlList_WithoutAnError()
    {
        // No remote configuration arrives, so no A/B test becomes active before the level is chosen.
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(content, "settings.json")))!;
        settings["remoteConfigSource"] = "";
        string file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, settings.ToJsonString());
        Assert.Equal(0, Program.Main(["--headless", "--autoplay", "--frames", "600", "--data-dir", dir, "--seed", "3", "--settings", file]));
        string log = File.ReadAllText(Path.Combine(dir, "switchback.log"));
        GameBuildList builds = GameBuildList.Load(Path.Combine(content, GameBuildList.FileName));
        int first = Array.Find(LevelListCatalog.Load(Path.Combine(content, "level-lists.json"), builds.Count), l => l.targetABTest == ABTestType.Control)!.levels[0];
        Assert.True(log.Contains($"Start-up: first frame of {builds.NameOf(first)}", StringComparison.Ordinal), log);
        Assert.DoesNotContain("GetActiveData()", log);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Fact]
    public void CtrlC_QuitsThroughTheQuitNotifications()
    {
        if (!OperatingSystem.IsLinux()) return;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Switchback.dll"));
        foreach (string a in new[] { "--headless", "--data-dir", dir }) start.ArgumentList.Add(a);
        using Process game = Process.Start(start)!;
        try
        {
            string log = Path.Combine(dir, "switchback.log");
            for (int i = 0; i < 1000 && !File.Exists(log); i++) Thread.Sleep(10);
            Thread.Sleep(200);
            Assert.False(game.HasExited, game.HasExited ? game.StandardError.ReadToEnd() : "");
            Assert.Equal(0, kill(game.Id, 2));
            Assert.True(game.WaitForExit(10_000), "the game did not quit on Ctrl+C");
            Assert.Equal(0, game.ExitCode);
            Assert.Equal(NewRecord, StoredRecord());
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
    }
}
