/*
 * Damages preference files by hand, as an interrupted write would, and checks what the next
 * opening recovers. One test cuts the store short at random lengths and expects the state one save
 * back; the other leaves just the temporary name and expects the newest state. Both work in a
 * temporary directory that Dispose deletes.
 */
namespace Switchback.Engine.Tests.Robustness;

/// <summary>A power loss can leave the store's last write torn; the store then loads its last good state.</summary>
public sealed class PreferenceStorePowerLossTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("prefs-power-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Number, letter and length all differ between saves: Value(2) is "2|" followed by 302 times
    /// 'c'.
    /// </summary>
    private static string Value(int save) => $"{save}|" + new string((char)('a' + save), 300 + save);

    [Fact]
    public void StoreTornAtAnyLength_LoadsTheStateOneSaveBack_AndSetsTheTornFileAside_NeverSilently()
    {
        var random = new Random(2026);
        for (int trial = 0; trial < 150; trial++)
        {
            // A folder for each trial, so files set aside earlier cannot upset the count below.
            string folder = Path.Combine(dir, trial.ToString(System.Globalization.CultureInfo.InvariantCulture));
            string path = Path.Combine(folder, "prefs.json");
            PreferenceStore store = PreferenceStore.Open(path);
            // The upper bound is exclusive, so there are one to four saves.
            int saves = random.Next(1, 5);
            for (int i = 1; i <= saves; i++) store.SetString("progress", Value(i));
            long length = new FileInfo(path).Length;
            // The new length is below the old one, so at least one byte is lost; zero leaves an
            // empty file.
            using (var f = new FileStream(path, FileMode.Open)) f.SetLength(random.NextInt64(0, length));

            var log = new List<LogEntry>();
            PreferenceStore reopened = PreferenceStoreCrashTests.OpenCapturing(path, log);

            // After a single save there is no earlier state, so the default comes back.
            Assert.Equal(saves == 1 ? "<none>" : Value(saves - 1), reopened.GetString("progress", "<none>"));
            string warning = Assert.Single(log, e => e.Level == LogLevel.Warning).Message;
            Assert.Contains("set aside as", warning);
            Assert.Single(Directory.GetFiles(folder, "prefs.json.corrupt-*"));
            Assert.False(File.Exists(path + ".tmp"));
        }
    }

    [Fact]
    public void StoreMissing_AfterASaveCutShortBetweenItsRenames_LoadsTheSavedState()
    {
        string path = Path.Combine(dir, "prefs.json");
        PreferenceStore store = PreferenceStore.Open(path);
        store.SetString("progress", Value(1));
        store.SetString("progress", Value(2));
        // The kill came after the store was renamed to the backup and before the new file took its place.
        File.Move(path, path + ".tmp");

        var log = new List<LogEntry>();
        PreferenceStore reopened = PreferenceStoreCrashTests.OpenCapturing(path, log);
        // Value(1) here would mean the older state had been preferred to the finished temporary
        // file.
        Assert.Equal(Value(2), reopened.GetString("progress"));
        Assert.DoesNotContain(log, e => e.Level != LogLevel.Information);
        // Opening also completes the interrupted rename, leaving the store under its proper name.
        Assert.True(File.Exists(path));
        Assert.False(File.Exists(path + ".tmp"));
    }
}
