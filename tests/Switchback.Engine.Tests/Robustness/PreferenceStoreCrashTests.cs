/*
 * Kills a child process while it saves preferences, over and over on the same file, and checks
 * that the store still opens with a whole value. Each run starts PrefsStress, waits for its
 * signal, kills it after a random delay and reopens the store in this process. The file carries
 * over between runs, so lastSeen can check that saved rounds never go backwards.
 */
using System.Diagnostics;

namespace Switchback.Engine.Tests.Robustness;

public class PreferenceStoreCrashTests
{
    [Fact]
    public void StoreKilledMidSave_AlwaysLoads_WithTheOldOrTheNewValue()
    {
        string dir = Directory.CreateTempSubdirectory("prefs-crash-").FullName;
        string path = Path.Combine(dir, "prefs.json");
        var random = new Random(20240611);
        int lastSeen = 0;
        try
        {
            // PREFS_KILLS=1000 makes the long run of the same test.
            int runs = int.TryParse(Environment.GetEnvironmentVariable("PREFS_KILLS"), out int asked) && asked > 0 ? asked : 40;
            // A missing, unreadable or non-positive setting falls back to 40 runs.
            for (int run = 0; run < runs; run++)
            {
                using (Process child = StartChild(path))
                {
                    // Waiting for this line keeps the kill from landing during the child's
                    // start-up.
                    Assert.Equal("saving", child.StandardOutput.ReadLine());
                    Thread.Sleep(random.Next(0, 30));
                    child.Kill();
                    // Kill only asks for the end; the child must be gone before its files are
                    // opened here.
                    child.WaitForExit();
                }

                var log = new List<LogEntry>();
                PreferenceStore store = OpenCapturing(path, log);
                Assert.DoesNotContain(log, e => e.Level != LogLevel.Information);
                Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
                // A kill between writing the temporary file and the rename leaves it behind; the next start removes it.
                Assert.False(File.Exists(path + ".tmp"), $"run {run}: the interrupted save's temporary file is still there");
                if (!store.HasKey("blob"))
                {
                    // Killed before the very first save finished: an empty store, never a broken one.
                    Assert.True(lastSeen == 0, $"run {run}: the store lost its value");
                    continue;
                }
                string blob = store.GetString("blob");
                int round = int.Parse(blob[..blob.IndexOf('|')]);
                // The round in front of the bar is enough to rebuild the whole text, so a mixed or
                // shortened blob fails.
                Assert.Equal(PrefsStress.Program.Blob(round), blob);
                // The counter is saved right after the blob, so it is at most one round behind it.
                Assert.InRange(store.GetInt("counter"), round - 1, round);
                Assert.True(round >= lastSeen, $"run {run}: went back from round {lastSeen} to {round}");
                lastSeen = round;
            }
            // Without this, a child that never finished a save would pass each run through the
            // empty-store branch.
            Assert.True(lastSeen > 0, "no save ever completed");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Process StartChild(string path)
    {
        string child = Path.Combine(AppContext.BaseDirectory, "PrefsStress.dll");
        // Prefers the dotnet host named by the environment, and otherwise the one found on the
        // path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(path);
        return Process.Start(start)!;
    }

    internal static PreferenceStore OpenCapturing(string path, List<LogEntry> into)
    {
        var logger = new Logger(() => 0) { WriteToConsole = false };
        // Attached before Open, so that messages logged while loading are caught.
        // PreferenceStorePowerLossTests relies on this too.
        logger.Logged += into.Add;
        return PreferenceStore.Open(path, logger);
    }
}
