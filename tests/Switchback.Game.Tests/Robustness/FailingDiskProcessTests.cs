/*
 * Runs the game as a separate process on a folder whose file system is swapped under it by mounts,
 * then judges it by its exit status, its output and the files it leaves. Mount and Unmount keep a
 * stack of what lies over the folder, and Dispose unwinds whatever a test left. Progress is
 * followed from outside by polling: Wins reads the analytics events and StoredLevels the saved
 * record, so the two can differ while saving fails.
 */
using System.Diagnostics;
using System.Text.Json;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Robustness;

/// <summary>The game's own process on a data folder that fills up or turns read-only: it races on, warns once, and
/// no fault escapes a frame.</summary>
public sealed class FailingDiskProcessTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("failing-disk-process-").FullName;
    private readonly List<string> mounted = new();

    public void Dispose()
    {
        // Mounts on the same folder cover one another, so the newest goes first; the folder can be
        // deleted only once nothing is mounted on it.
        for (int i = mounted.Count - 1; i >= 0; i--) Mounts.Unmount(mounted[i]);
        Directory.Delete(dir, recursive: true);
    }

    private void Mount(Action<string> how)
    {
        // Recorded only after the mount succeeded, so that Dispose does not try to undo one that
        // failed.
        how(dir);
        mounted.Add(dir);
    }

    private void Unmount()
    {
        Mounts.Unmount(dir);
        mounted.RemoveAt(mounted.Count - 1);
    }

    private string[] Args(params string[] more) => ["--headless", "--autoplay", "--seed", "11", "--data-dir", dir, .. more];

    private static int Count(IEnumerable<string> lines, string start) => lines.Count(l => l.StartsWith(start, StringComparison.Ordinal));

    private const string StoreWarning = "warning: Could not save the preference store";

    private int Wins()
    {
        string path = Path.Combine(dir, "analytics.jsonl");
        if (!File.Exists(path)) return 0;
        // The running game may still have this file open for writing, so the reader has to share
        // it for both reading and writing.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n').Count(l => l.Contains("\"status\":\"complete\"", StringComparison.Ordinal));
    }

    private static void WaitUntil(Func<bool> condition, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!condition() && waited.Elapsed < TimeSpan.FromMinutes(2)) Thread.Sleep(20);
        // The condition is asked once more after the loop, so one that came true during the last
        // sleep still passes.
        Assert.True(condition(), $"{what} did not happen in two minutes");
    }

    /// <summary>No fault escaped a frame: none was logged as an error, and the process ended on its own with 0.</summary>
    private static void AssertCleanRun(GameProcess game, int status)
    {
        Assert.True(status == 0, $"exit {status}: {string.Join(" | ", game.Errors.TakeLast(5))}");
        Assert.DoesNotContain(game.Errors, l => l.StartsWith("error:", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    [MountFact]
    public void FullDisk_TheGameRacesToTheEnd_EachWriterWarnsOnce()
    {
        Mount(d => Mounts.Tmpfs(d, "64k"));
        // The small file system is filled before the game starts, so its writers meet a full disk
        // from the beginning.
        Mounts.Fill(dir);

        // Nothing but the won race ends this run: ended in time with 0, the race was run to its end.
        (int status, GameProcess game) = GameProcess.Run(TimeSpan.FromMinutes(3), Args("--wins", "1"));
        using (game)
        {
            AssertCleanRun(game, status);
            Assert.Equal(1, Count(game.Errors, StoreWarning));
            Assert.Equal(1, Count(game.Errors, "warning: cannot write the log file"));
            Assert.Equal(1, Count(game.Errors, "warning: Analytics events cannot be written"));
        }
    }

    [MountFact]
    public void FolderTurnedReadOnly_TheGameRacesOn_WarnsOnce_AndSavesAtTheNextChangeOnceWritable()
    {
        Mount(d => Mounts.Tmpfs(d, "4m"));
        // Verbose: the line that the store is saved again is information, which the console shows only then.
        using var game = new GameProcess(Args("--seconds", "600", "--verbose"));
        WaitUntil(() => Wins() >= 1, "a first win");
        // This goes on top of the tmpfs, so the one Unmount below uncovers the writable folder
        // again with its files in place.
        Mount(Mounts.ReadOnly);
        WaitUntil(() => Wins() >= 3, "two more wins on the read-only folder");
        // Wins two and three were reported but could not be stored, so the record still holds the
        // first win alone.
        Assert.Equal(1, StoredLevels());
        Assert.Equal(1, Count(game.Errors, StoreWarning));

        Unmount();
        // The store saves the whole count, not a step of one: the fourth win takes the record from
        // 1 straight to 4 or more.
        WaitUntil(() => StoredLevels() >= 4, "the next win to be saved");
        game.Signal(GameProcess.SIGINT);
        AssertCleanRun(game, game.WaitForExit(TimeSpan.FromSeconds(30)));
        // Counted again at the end, since neither the repeated failures nor the recovery may add a
        // second warning.
        Assert.Equal(1, Count(game.Errors, StoreWarning));
        Assert.Contains(game.Output, l => l.StartsWith("The preference store ", StringComparison.Ordinal) && l.EndsWith(" is saved again.", StringComparison.Ordinal));
    }

    [MountFact]
    public void ReadOnlyDataFolder_IsRefusedAtStart_WithOneLine()
    {
        Mount(Mounts.ReadOnly);
        (int status, GameProcess game) = GameProcess.Run(TimeSpan.FromMinutes(1), "--headless", "--frames", "5", "--data-dir", dir);
        using (game)
        {
            Assert.Equal(2, status);
            Assert.StartsWith($"switchback: the data folder {dir} cannot be written (", Assert.Single(game.Errors));
        }
    }

    /// <summary>
    /// The record is JSON held as a string inside the store's JSON, hence the two parses. A store
    /// not yet written counts as 0, which lets WaitUntil poll this.
    /// </summary>
    private int StoredLevels()
    {
        string path = Path.Combine(dir, "prefs.json");
        if (!File.Exists(path)) return 0;
        using JsonDocument store = JsonDocument.Parse(File.ReadAllText(path));
        using JsonDocument record = JsonDocument.Parse(store.RootElement.GetProperty("SaveData").GetString()!);
        return record.RootElement.GetProperty("levelsCompleted").GetInt32();
    }
}
