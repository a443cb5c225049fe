/*
 * Plays races inside the test process through LevelRaceFixture and compares the record in memory
 * with the one on disk. One test expects a win to be stored without a quit; the other blocks the
 * log, the events and the store, plays on, then unblocks the store and expects the quit to save
 * what was held in memory.
 */
using System.Text.Json;
using Switchback.Engine;
using Switchback.Game.Presentation;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Robustness;

/// <summary>The progress record on disk as races are won, and a data folder that stops taking writes mid-run.</summary>
public sealed class FailingDiskTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("failing-disk-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private int StoredLevels(LevelRaceFixture f)
    {
        using JsonDocument record = JsonDocument.Parse(f.StoredPrefs()["SaveData"]);
        return record.RootElement.GetProperty("levelsCompleted").GetInt32();
    }

    [Fact]
    public void AWonRace_IsOnDiskWhenItsFrameEnds_WithoutAPauseOrAQuit()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 3, dataDirectory: dir);
        f.StepUntilRacing();
        // StepUntil stops at the frame in which the count changes and Quit is not called, so what
        // is read below was saved by the win itself.
        f.StepUntil(() => f.Record.levelsCompleted == 1, LevelRaceFixture.RaceFrames, "the race to be won");
        Assert.Equal(1, StoredLevels(f));
        using JsonDocument record = JsonDocument.Parse(f.StoredPrefs()["SaveData"]);
        Assert.Equal((f.Record.points, f.Record.coins, f.Record.adsPlayed),
            (record.RootElement.GetProperty("points").GetInt32(), record.RootElement.GetProperty("coins").GetInt32(), record.RootElement.GetProperty("adsPlayed").GetInt32()));
    }

    [Fact]
    public void NoWriteTaken_TheGameRacesOn_WarnsOnceAWriter_ShowsTheBannerOnce_AndSavesAtQuitOnceTheDiskIsBack()
    {
        // Every write of the log and the analytics events meets a full disk; every save of the store finds its
        // temporary file taken by a folder.
        File.CreateSymbolicLink(Path.Combine(dir, "switchback.log"), "/dev/full");
        File.CreateSymbolicLink(Path.Combine(dir, "analytics.jsonl"), "/dev/full");
        // A folder under the temporary file's name makes saving fail while the rest of the data
        // folder stays writable; deleting it later is all it takes to let saves through.
        string blocked = Path.Combine(dir, "prefs.json.tmp");
        Directory.CreateDirectory(blocked);

        using LevelRaceFixture f = LevelRaceFixture.FromStart(dir, seed: 11);
        int shown = 0;
        bool bannerUp = false;
        // Counts the moments the banner appears, not the frames it is up: a banner seen for 100
        // frames in a row adds one. It has to run on every stepped frame, which is why the
        // StepUntil conditions below call it, or a short gap between two showings would be missed.
        void Watch()
        {
            bool up = Objects.Find("Save Warning") != null;
            if (up && !bannerUp) shown++;
            bannerUp = up;
        }
        f.StepUntil(() => { Watch(); return f.Racing; }, 60 * 20, "the race to start");
        f.StepUntil(() => { Watch(); return f.Record.levelsCompleted == 1; }, LevelRaceFixture.RaceFrames, "level 1 to be won");
        // Past the banner's time on screen, and through the next race's start with its own failing saves.
        f.Host.Scenes.Load(f.Host.Scenes.ActiveScene.BuildIndex);
        // At 60 frames a second this is twice the banner's time on screen, enough for it to go and
        // for a second one to be noticed.
        for (int i = 0; i < SaveWarningBanner.ShownSeconds * 60 * 2; i++)
        {
            f.Step();
            Watch();
        }

        Assert.Equal(1, shown);
        Assert.False(bannerUp);
        Assert.Empty(f.LoggedErrors());
        Assert.Single(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Could not save the preference store", StringComparison.Ordinal));
        Assert.Single(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Analytics events cannot be written", StringComparison.Ordinal));
        Assert.True(f.Host.Prefs.SaveFailing);
        // The store was not written even once, so whatever is read after the quit comes from that
        // last save.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")));

        Directory.Delete(blocked);
        f.Quit();
        Assert.Equal(1, StoredLevels(f));
        // The consent was given before the first race, so its presence shows that earlier unsaved
        // changes reach the disk too, not just the latest win.
        Assert.Equal("1", f.StoredPrefs()["GDPR_Consent"]);
    }
}
