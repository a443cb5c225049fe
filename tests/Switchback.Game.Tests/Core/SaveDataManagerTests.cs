/*
 * Checks how the player's progress passes between the record in memory and the "SaveData" text in
 * prefs.json, including damaged, edited and missing records. Most tests call Start to open a
 * headless host over a temporary folder, change the static record, raise a host notification, step
 * a frame and read the file back through Stored. A seeded record must be in the store before the
 * host starts, and a notification other than shutdown needs a frame before the file is up to date.
 * Two tests use larger fixtures, for a real level's labels and for scene loads.
 */
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game;
using Switchback.Game.Presentation;
using Switchback.Game.Services;
using Switchback.Game.Tests.Services;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Core;

public class SaveDataManagerTests : IDisposable
{
    /// <summary>
    /// The exact text a fresh record is saved as, with members in their saved order. Tests compare
    /// it whole, so adding, renaming or reordering a saved member breaks them.
    /// </summary>
    private const string NewRecord = "{\"adsPlayed\":0,\"levelsCompleted\":0,\"points\":0,\"coins\":0,\"selectedSkin\":0,\"tutorialTypesPlayed\":[],\"skinsUnlocked\":[0],\"activeABTestKey\":\"\",\"activeABTestVariant\":-1,\"activeABTestValue\":\"\"}";
    /// <summary>
    /// Has the same members in the same order as NewRecord, so loading and saving it unchanged must
    /// give back identical text.
    /// </summary>
    private const string EarlierInstall = "{\"adsPlayed\":3,\"levelsCompleted\":7,\"points\":1234,\"coins\":5,\"selectedSkin\":0,\"tutorialTypesPlayed\":[],\"skinsUnlocked\":[0],\"activeABTestKey\":\"\",\"activeABTestVariant\":-1,\"activeABTestValue\":\"\"}";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("savedata-").FullName;
    /// <summary>
    /// Stays null in tests that bring their own fixture, and is set back to null by a test that
    /// disposes the host itself.
    /// </summary>
    private HeadlessHost? h;

    private string PrefsFile => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        // Disposing the host can still write the store, so it must come before the folder is
        // deleted.
        h?.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>Starts a host over the data folder, with two scenes; the store may be seeded first.</summary>
    private HeadlessHost Start(string? storedRecord = null)
    {
        if (storedRecord != null)
        {
            // Seeding comes before the host starts, because the manager reads the record from the
            // store once and would miss a later change.
            PreferenceStore seed = PreferenceStore.Open(PrefsFile);
            seed.SetString("SaveData", storedRecord);
        }
        h = Hosts.Headless(dataDirectory: dir);
        h.Host.Scenes.SetBuildList([new SceneDefinition("start", _ => { }), new SceneDefinition("level", _ => { })]);
        h.Host.Scenes.LoadImmediately(0);
        return h;
    }

    private string Stored() => PreferenceStore.Open(PrefsFile).GetString("SaveData", "<none>");

    [Fact]
    public void FirstStart_GivesANewRecord_AndTheFirstSaveWritesExactlyTheTenMembers()
    {
        HeadlessHost host = Start();
        SaveData record = SaveDataManager.SaveData;
        Assert.Equal((0, 0, 0, -1), (record.levelsCompleted, record.points, record.coins, record.activeABTestVariant));
        Assert.Equal(new[] { 0 }, record.skinsUnlocked);
        Assert.Null(record.activeABTestKey);

        SceneObject owner = Objects.Find("SaveDataManager")!;
        Assert.Same(SaveDataManager.Instance, owner.GetComponent<SaveDataManager>());
        Assert.True(owner.KeptAcrossScenes);
        // Creating and reading the record writes nothing; the key appears only after the save
        // below.
        Assert.Equal("<none>", Stored());

        host.Host.RaisePause(true);
        host.Step(); // the store writes at the end of the frame
        // The A/B test key is null in memory, as asserted above, yet it is saved as an empty
        // string.
        Assert.Equal(NewRecord, Stored());
    }

    /// <summary>
    /// The numbers are the expected ads, levels, points, coins and variant. A variant left out
    /// gives -1, not 0, and a list stored as null keeps its default, so skinsUnlocked is still [0].
    /// </summary>
    [Theory]
    [InlineData(EarlierInstall, 3, 7, 1234, 5, -1)]
    [InlineData("{\"levelsCompleted\":7}", 0, 7, 0, 0, -1)]
    [InlineData("{\"coins\":9,\"activeABTestVariant\":2,\"newFeature\":{\"a\":[1,2]},\"legacy\":true}", 0, 0, 0, 9, 2)]
    [InlineData("{\"levelsCompleted\":2,\"tutorialTypesPlayed\":null,\"skinsUnlocked\":null}", 0, 2, 0, 0, -1)]
    public void StoredRecord_LoadsItsValues_MissingOnesKeepDefaults_UnknownOnesAreIgnored(string stored, int ads, int levels, int points, int coins, int variant)
    {
        Start(stored);
        SaveData r = SaveDataManager.SaveData;
        Assert.Equal((ads, levels, points, coins, variant), (r.adsPlayed, r.levelsCompleted, r.points, r.coins, r.activeABTestVariant));
        Assert.Equal(new[] { 0 }, r.skinsUnlocked);
        Assert.Empty(r.tutorialTypesPlayed);
    }

    [Fact]
    public void EarlierInstallRecord_IsWrittenBackByteForByte()
    {
        HeadlessHost host = Start(EarlierInstall);
        // A loaded empty string stays empty, while a new record holds null here; both are written
        // as the same text.
        Assert.Equal("", SaveDataManager.SaveData.activeABTestKey);
        host.Host.RaiseFocus(false);
        host.Step();
        Assert.Equal(EarlierInstall, Stored());
    }

    /// <summary>
    /// Each row gives the stored text, the members the warning must name, and the level count that
    /// survives. Empty text counts as no record and gives no warning; text that is not a JSON
    /// object is named as a whole, "SaveData". Members are listed in record order, not text order:
    /// the row with skinsUnlocked before coins is reported as coins, selectedSkin, skinsUnlocked.
    /// The variant may go down to -1, so -1 passes and -2 is reported.
    /// </summary>
    [Theory]
    [InlineData("", "", 0)]
    [InlineData("not json", "SaveData", 0)]
    [InlineData("null", "SaveData", 0)]
    [InlineData("[1]", "SaveData", 0)]
    [InlineData("{\"points\":\"many\",\"levelsCompleted\":7}", "points", 7)]
    [InlineData("{\"levelsCompleted\":7,\"skinsUnlocked\":5,\"coins\":1e400,\"selectedSkin\":[2]}", "coins, selectedSkin, skinsUnlocked", 7)]
    [InlineData("{\"levelsCompleted\":7.5,\"activeABTestKey\":{}}", "levelsCompleted, activeABTestKey", 0)]
    // An edited record: a negative count takes its default, in member order among the unreadable ones.
    [InlineData("{\"points\":-100,\"levelsCompleted\":7,\"adsPlayed\":-1,\"coins\":\"x\",\"activeABTestVariant\":-1}", "adsPlayed (-1 is below 0), points (-100 is below 0), coins", 7)]
    [InlineData("{\"levelsCompleted\":-2147483648,\"selectedSkin\":-3,\"activeABTestVariant\":-2}", "levelsCompleted (-2147483648 is below 0), selectedSkin (-3 is below 0), activeABTestVariant (-2 is below -1)", 0)]
    public void DamagedRecord_KeepsEveryMemberThatReads_NamesTheOthersInOneWarning_AndKeepsTheTextBesideTheStore(string stored, string unread, int levels)
    {
        HeadlessHost host = Start(stored);
        // The first use of the record loads it, so this must come before the log is read. The
        // value 10 also shows later that a damaged record can still be changed and saved.
        SaveDataManager.SaveData.points = 10;
        Assert.Equal(levels, SaveDataManager.SaveData.levelsCompleted);
        // Takes everything that is not plain information, so an error logged while loading fails
        // the test as well.
        LogEntry[] warnings = host.Log.Entries.Where(e => e.Level != LogLevel.Information).ToArray();
        string[] kept = Directory.GetFiles(dir, "prefs.json.SaveData.corrupt-*");
        if (unread.Length == 0)
        {
            Assert.Empty(warnings);
            Assert.Empty(kept);
        }
        else
        {
            // A comma in the list means several members, which switches the sentence from "it
            // starts" to "they start".
            Assert.Equal($"The progress record could not read {unread}: {(unread.Contains(',') ? "they start" : "it starts")} at the default; the stored text is kept in {kept.Single()}.", Assert.Single(warnings).Message);
            Assert.Equal(stored, File.ReadAllText(kept.Single()));
        }
        // Loading leaves the damaged text in the store; the save below is what replaces it.
        Assert.Equal(stored, Stored());

        host.Host.RaisePause(true);
        host.Step();
        Assert.Contains("\"points\":10", Stored());
        Assert.Contains($"\"levelsCompleted\":{levels},", Stored());
    }

    [Fact]
    public void EditedRecordWithNegativeCounts_ShowsNoNegativePoints_AndKeepsTheRaceCountThatReads()
    {
        const string edited = "{\"levelsCompleted\":1,\"points\":-100,\"coins\":-7}";
        // Written before the fixture starts its host over the same folder, so the level's screens
        // are built from the edited record.
        PreferenceStore.Open(PrefsFile).SetString("SaveData", edited);
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, dataDirectory: dir);
        // With the bot off nobody starts the race, so the labels show the loaded record and not
        // the result of play.
        f.Bot.Enabled = false;
        f.Step(5);
        UIManager ui = UIManager.Instance!;
        Assert.Equal("LEVEL 1", ui.levelText!.Value);
        Assert.All(ui.points, label => Assert.Equal("0 / 2500 pts", label.Value));
        Assert.Equal((1, 0, 0), (f.Record.levelsCompleted, f.Record.points, f.Record.coins));
        // Picked by its opening words, so other warnings from a full level do not upset the count.
        string warning = Assert.Single(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The progress record", StringComparison.Ordinal)).Message;
        Assert.Contains("points (-100 is below 0), coins (-7 is below 0): they start at the default", warning);
        Assert.Equal(edited, File.ReadAllText(Directory.GetFiles(dir, "prefs.json.SaveData.corrupt-*").Single()));
    }

    /// <summary>A hand-edited store that holds the record inline, as an object, keeps its progress; one that holds
    /// something else there is named in the warning and kept aside, as a damaged text is.</summary>
    [Theory]
    [InlineData("{\"levelsCompleted\":7,\"points\":30}", 7, "")]
    [InlineData("5", 0, "SaveData")]
    [InlineData("[7]", 0, "SaveData")]
    [InlineData("{\"levelsCompleted\":7,\"points\":-30}", 7, "points (-30 is below 0)")]
    public void RecordStoredAsJsonInsteadOfText_ReadsAsTheSameRecord(string inline, int levels, string unread)
    {
        // Written as raw text because SetString would store the record as a string, and this test
        // needs an object, number or array in its place.
        File.WriteAllText(PrefsFile, "{\"MasterVolume\":50,\"SaveData\":" + inline + "}");
        HeadlessHost host = Start();
        Assert.Equal(levels, SaveDataManager.SaveData.levelsCompleted);
        LogEntry[] warnings = host.Log.Entries.Where(e => e.Level == LogLevel.Warning).ToArray();
        if (unread.Length == 0) Assert.Empty(warnings);
        else
        {
            Assert.StartsWith($"The progress record could not read {unread}: it starts at the default; the stored text is kept in ", Assert.Single(warnings).Message);
            Assert.Equal(inline, File.ReadAllText(Directory.GetFiles(dir, "prefs.json.SaveData.corrupt-*").Single()));
        }
        host.Host.RaisePause(true);
        host.Step();
        // GetString now returns the record, starting with its members in saved order, so the save
        // has put ordinary text in place of the inline value.
        Assert.StartsWith($"{{\"adsPlayed\":0,\"levelsCompleted\":{levels},", Stored());
    }

    [Fact]
    public void StoreThatIsNotJson_IsSetAside_AndANewRecordIsUsed()
    {
        // The text stops in the middle of a string, so the whole file is unreadable, not just the
        // record inside it.
        File.WriteAllText(PrefsFile, "{\"SaveData\":\"{\\\"levelsCom");
        HeadlessHost host = Start();
        Assert.Equal(0, SaveDataManager.SaveData.levelsCompleted);
        // The set-aside file has no "SaveData" in its name, unlike the copy kept when only the
        // record is damaged.
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.True(host.Log.Contains("set aside", LogLevel.Warning));
        // Disposing the host saves the new record without a further frame. Clearing the field
        // keeps the test's own Dispose from disposing the host twice.
        host.Dispose();
        h = null;
        Assert.Equal(NewRecord, Stored());
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("pause")]
    [InlineData("resume")]
    [InlineData("focus gained")]
    [InlineData("focus lost")]
    public void EveryApplicationNotification_SavesTheRecord(string notification)
    {
        HeadlessHost host = Start();
        SaveDataManager.SaveData.levelsCompleted = 4;
        switch (notification)
        {
            case "quit": host.Host.Shutdown(); break;
            case "pause": host.Host.RaisePause(true); break;
            case "resume": host.Host.RaisePause(false); break;
            case "focus gained": host.Host.RaiseFocus(true); break;
            case "focus lost": host.Host.RaiseFocus(false); break;
        }
        // Shutdown writes the store itself, while the other notifications leave the write to the
        // end of the next frame.
        if (notification != "quit") host.Step();
        Assert.Contains("\"levelsCompleted\":4", Stored());
    }

    [Fact]
    public void PerRaceCounters_NeverReachTheStore()
    {
        HeadlessHost host = Start(EarlierInstall);
        SaveDataManager.SaveData.coinsCollectedInLevel = 12;
        SaveDataManager.SaveData.pointsCollectedInLevel = 34;
        host.Host.RaisePause(true);
        host.Step();
        // The whole text is compared, so a per-race counter that slipped into the saved members
        // would show up even under another name.
        Assert.Equal(EarlierInstall, Stored());
    }

    [Fact]
    public void RecordIsReadFromTheStoreOnce()
    {
        HeadlessHost host = Start(EarlierInstall);
        Assert.Equal(7, SaveDataManager.SaveData.levelsCompleted);
        // Changes the store behind the manager's back. Neither the next use nor an explicit Load
        // picks up 99, because the record is already loaded.
        host.Host.Prefs.SetString("SaveData", "{\"levelsCompleted\":99}");
        Assert.Equal(7, SaveDataManager.SaveData.levelsCompleted);
        SaveDataManager.Instance.Load();
        Assert.Equal(7, SaveDataManager.SaveData.levelsCompleted);
    }

    [Fact]
    public void SceneLoad_ZeroesTheRaceCoins_KeepsTheRacePoints_AndShowsTheAdsManagersBanner()
    {
        // This fixture brings its own host, so Start is not called and the class's host field
        // stays null.
        using var f = new ServiceFixture(scenes: 2);
        MaxAdsManager ads = f.Add<MaxAdsManager>("Ads", m => m.IOS_bannerAdUnitId = "banner");
        SaveDataManager.SaveData.coinsCollectedInLevel = 3;
        SaveDataManager.SaveData.pointsCollectedInLevel = 300;
        Scenes.Load(1);
        f.Step(1);
        // The load happens within the stepped frame. Coins go from 3 to 0, points stay at 300, and
        // the banner has been shown once.
        Assert.Equal((0, 300, 1), (SaveDataManager.SaveData.coinsCollectedInLevel, SaveDataManager.SaveData.pointsCollectedInLevel, f.Ads.Count("ShowBanner banner")));
        Assert.True(Objects.Exists(SaveDataManager.Instance));

        // Without an ads manager a scene load goes on all the same.
        Objects.DestroyImmediate(ads.SceneObject);
        SaveDataManager.SaveData.coinsCollectedInLevel = 3;
        Scenes.Load(0);
        f.Step(1);
        // The banner count is still 1 from the first load, while the coins are zeroed again, so
        // the reset does not depend on the ads manager.
        Assert.Equal((0, 1), (SaveDataManager.SaveData.coinsCollectedInLevel, f.Ads.Count("ShowBanner banner")));
        Assert.Equal(0, f.Headless.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void CreateNewSaveData_ReplacesTheRecordInMemoryOnly()
    {
        HeadlessHost host = Start(EarlierInstall);
        // Reading the record first makes sure the stored one is loaded, so the zero below comes
        // from the replacement and not from a record that was never read.
        Assert.Equal(7, SaveDataManager.SaveData.levelsCompleted);
        SaveDataManager.CreateNewSaveData();
        Assert.Equal(0, SaveDataManager.SaveData.levelsCompleted);
        Assert.True(host.Log.Contains("Created new save data!", LogLevel.Information));
        Assert.Equal(EarlierInstall, Stored());
    }

    [Fact]
    public void DestroyedManager_IsReplacedOnNextUse_ByOneThatReadsTheStoreAgain()
    {
        HeadlessHost host = Start(EarlierInstall);
        SaveDataManager first = SaveDataManager.Instance;
        Objects.DestroyImmediate(first.SceneObject);
        // The store now says 8 where the destroyed manager had loaded 7, so reading 8 shows that
        // the replacement went back to the store.
        host.Host.Prefs.SetString("SaveData", "{\"levelsCompleted\":8}");
        Assert.NotSame(first, SaveDataManager.Instance);
        Assert.Equal(8, SaveDataManager.SaveData.levelsCompleted);
        Assert.Single(Objects.FindAll<SaveDataManager>());
    }
}
