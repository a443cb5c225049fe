using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Tests.Robustness;

namespace Switchback.Engine.Tests.Storage;

public class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("prefs-").FullName;
    private string PathOf => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_SurviveReopening_AndEverySaveReplacesTheFileWhole()
    {
        var log = new List<LogEntry>();
        PreferenceStore store = PreferenceStoreCrashTests.OpenCapturing(PathOf, log);
        Assert.False(store.HasKey("GDPR_Consent"));
        Assert.Equal(7, store.GetInt("GDPR_Consent", 7));
        store.SetInt("GDPR_Consent", 1);
        store.SetString("SaveData", "{\"points\":3,\"name\":\"é \\\" <b>\"}");
        store.SetString("nothing", null!);
        store.SetInt("gone", 5);
        store.DeleteKey("gone");

        PreferenceStore again = PreferenceStore.Open(PathOf);
        Assert.Equal(1, again.GetInt("GDPR_Consent"));
        Assert.Equal("{\"points\":3,\"name\":\"é \\\" <b>\"}", again.GetString("SaveData"));
        Assert.Equal("", again.GetString("nothing", "default"));
        Assert.False(again.HasKey("gone"));
        // A text asked for as a number (and the reverse) reads as the default.
        Assert.Equal(-1, again.GetInt("SaveData", -1));
        Assert.Equal("x", again.GetString("GDPR_Consent", "x"));
        // The store and the one before the last save; no temporary file.
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(log);
    }

    /// <summary>What a hand-edited file holds besides numbers and text (an object, a list, null, true) is kept: its reader
    /// sees it and its kind, and a save of other values writes it back as it was.</summary>
    [Fact]
    public void ValuesOfOtherKinds_AreKept_ReadAsTheirDefaults_AndWrittenBack()
    {
        const string edited = "{\"SaveData\":{\"levelsCompleted\":7},\"List\":[1,2],\"Nothing\":null,\"Yes\":true}";
        File.WriteAllText(PathOf, edited);
        PreferenceStore store = PreferenceStore.Open(PathOf);
        Assert.All(new[] { "SaveData", "List", "Nothing", "Yes" }, k => Assert.True(store.HasKey(k) && !store.HasString(k), k));
        Assert.Equal(("", -1), (store.GetString("SaveData"), store.GetInt("List", -1)));
        Assert.Equal(("{\"levelsCompleted\":7}", "[1,2]", "null", "true"), (store.GetJson("SaveData"), store.GetJson("List"), store.GetJson("Nothing"), store.GetJson("Yes")));
        Assert.Null(store.GetJson("Missing"));

        store.SetInt("MasterVolume", 50);
        Assert.Equal(edited.TrimEnd('}') + ",\"MasterVolume\":50}", File.ReadAllText(PathOf));
    }

    [Theory]
    [InlineData("{\"SaveData\":\"{\\\"points\\\":")]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("\0\0\0\0")]
    public void UnreadableStore_IsSetAside_WithAWarning_AndAnEmptyStoreIsUsed(string content)
    {
        File.WriteAllText(PathOf, content);
        var log = new List<LogEntry>();
        PreferenceStore store = PreferenceStoreCrashTests.OpenCapturing(PathOf, log);

        Assert.False(store.HasKey("SaveData"));
        string aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}T\d{9}Z$", aside);
        LogEntry warning = Assert.Single(log);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("set aside", warning.Message);

        store.SetInt("coins", 2);
        Assert.Equal(2, PreferenceStore.Open(PathOf).GetInt("coins"));
    }

    [Fact]
    public void HostStore_LivesInTheDataFolder_AndSavesOnceAtTheEndOfAFrameThatChangedIt()
    {
        using var h = new HeadlessHost(dataDirectory: dir);
        Prefs.SetInt("DoShare", 1);
        h.Step();
        Assert.Equal(Path.Combine(dir, "prefs.json"), h.Host.Prefs.FilePath);
        Assert.Contains("\"DoShare\":1", File.ReadAllText(PathOf));

        // Three changes in one frame: read back at once, on disk when the frame ends, in one save (the backup is
        // the store as it was before the frame, not after its first change).
        Prefs.SetInt("DoShare", 0);
        Prefs.SetInt("GDPR_Consent", 1);
        Prefs.SetString("SaveData", "{}");
        Assert.Equal(1, Prefs.GetInt("GDPR_Consent"));
        Assert.DoesNotContain("GDPR_Consent", File.ReadAllText(PathOf));
        h.Step();
        Assert.Equal("{\"DoShare\":0,\"GDPR_Consent\":1,\"SaveData\":\"{}\"}", File.ReadAllText(PathOf));
        Assert.Equal("{\"DoShare\":1}", File.ReadAllText(PathOf + ".bak"));

        // A frame that sets a value to what it holds writes nothing.
        File.Delete(PathOf + ".bak");
        Prefs.SetInt("DoShare", 0);
        h.Step();
        Assert.False(File.Exists(PathOf + ".bak"));

        // What changed in a host's last frame is kept when it ends without a quit.
        Prefs.SetInt("DoShare", 1);
        h.Host.Dispose();
        Assert.Equal(1, PreferenceStore.Open(PathOf).GetInt("DoShare"));
    }

    [Fact]
    public void SaveThatCannotWrite_WarnsAndSignalsOnce_KeepsTheValues_AndIsTriedAgainAtTheNextChange()
    {
        var log = new List<LogEntry>();
        PreferenceStore store = PreferenceStoreCrashTests.OpenCapturing(PathOf, log);
        var failures = new List<string>();
        store.SaveFailed += failures.Add;
        string blocked = PathOf + ".tmp";
        Directory.CreateDirectory(blocked); // every save's temporary file is taken

        store.SetInt("a", 1);
        store.SetString("b", "two");
        store.Save();
        Assert.Equal((1, "two"), (store.GetInt("a"), store.GetString("b")));
        Assert.True(store.SaveFailing);
        Assert.Single(failures);
        LogEntry warning = Assert.Single(log);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"Could not save the preference store {PathOf} (", warning.Message);

        // Without a change nothing is tried: the folder is gone but the file is not written yet.
        Directory.Delete(blocked);
        store.Flush();
        Assert.False(File.Exists(PathOf));
        store.SetInt("c", 3);
        PreferenceStore again = PreferenceStore.Open(PathOf);
        Assert.Equal((1, "two", 3), (again.GetInt("a"), again.GetString("b"), again.GetInt("c")));
        Assert.False(store.SaveFailing);
        Assert.Contains(log, e => e.Level == LogLevel.Information && e.Message.Contains("saved again", StringComparison.Ordinal));
        Assert.Single(failures);
    }
}
