/*
 * Plays the game from its first scene on a temporary data folder and checks the log, the stored
 * preferences and the analytics events it leaves behind. One test sends scripted keys with the bot
 * switched off. The other lets the bot win level 1, quits, and opens a second fixture on the same
 * folder to see that consent and progress carry over. xUnit creates a new instance of the class
 * for each test, so the tests do not share a folder, and Dispose removes it after the test's own
 * fixtures are closed.
 */
using System.Text.Json;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.UI;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.EndToEnd;

/// <summary>The whole game from scene 0 on a fresh data folder, played by the autoplay bot, then started again.</summary>
public class FirstRunTests : IDisposable
{
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("switchback-first-run-").FullName;

    public void Dispose() => Directory.Delete(dataDirectory, recursive: true);

    /// <summary>A keyboard player's first run: Enter on the consent panel continues (the policy link is not the
    /// panel's main action), and Enter again on the level's main screen starts the race.</summary>
    [Fact]
    public void FirstRun_WithTheKeyboard_EnterContinuesPastTheConsentPanel_AndStartsTheRace()
    {
        using LevelRaceFixture f = LevelRaceFixture.FromStart(dataDirectory, seed: 11);
        // The bot would tap its own way past the panel, and the test would then prove nothing
        // about the keys.
        f.Bot.Enabled = false;
        ScriptedInput keys = InputState.Of(f.Host).UseScript();
        // The name alone does not end the wait: the inherited alpha must pass one half too, so a
        // Continue button on a faded-out panel does not count.
        f.StepUntil(() => Objects.FindAll<Button>().Any(b => b.Name == "Continue" && b.InheritedAlpha > 0.5f), 60 * 10, "the consent panel");
        f.Step(5);
        // Enter is down for one step and then released, so the later Enter is a new press and not
        // this one held on.
        keys.SetKey(Key.Enter, true);
        f.Step();
        keys.SetKey(Key.Enter, false);
        f.StepUntil(() => f.InLevel, 60 * 20, "the level after the consent panel");
        Assert.True(f.Log.Contains("GDPR SetHasUserConsentTrue"));
        Assert.False(f.Log.Contains("privacy-policy"), "Enter opened the privacy policy");

        f.Step(30);
        keys.SetKey(Key.Enter, true);
        f.StepUntil(() => f.Racing, 10, "Enter to start the race");
    }

    [Fact]
    public void FirstRun_ThroughConsentAndStartUp_WinsLevel1_AndTheNextStartSkipsThePanelForLevel2()
    {
        // The block closes the first fixture before the second one opens the same folder.
        using (LevelRaceFixture first = LevelRaceFixture.FromStart(dataDirectory, seed: 11))
        {
            first.StepUntilRacing();
            Assert.Equal(first.Builds.NameOf(first.ControlList[0]), first.Host.Scenes.ActiveScene.Name);
            // The bot may fall and take the rewarded continue on the way; the race counts once it is won.
            first.StepUntil(() => first.Record.levelsCompleted == 1, LevelRaceFixture.RaceFrames, "level 1 to be won");
            SaveData won = first.Record;
            Assert.True(won.points > 0, "the placing bonus is banked with the win");
            Assert.Equal(0, won.pointsCollectedInLevel);
            Assert.Empty(first.LoggedErrors());
            Assert.True(first.Log.Contains("GDPR SetHasUserConsentTrue"));
            first.Quit();

            // Read only after Quit, so the checks see what a finished run leaves for the next.
            // Values come back as strings, and SaveData is itself JSON text, hence its own parse.
            Dictionary<string, string> prefs = first.StoredPrefs();
            Assert.Equal(("1", "0"), (prefs["GDPR_Consent"], prefs["DoShare"]));
            using JsonDocument stored = JsonDocument.Parse(prefs["SaveData"]);
            Assert.Equal((1, won.points), (stored.RootElement.GetProperty("levelsCompleted").GetInt32(), stored.RootElement.GetProperty("points").GetInt32()));

            List<string> events = first.AnalyticsEvents().Select(Describe).ToList();
            Assert.Contains("app_activated", events);
            Assert.Contains("ad request interstitial", events);
            Assert.Contains("ad loaded interstitial", events);
            int start = events.IndexOf("progression start Level_1");
            Assert.True(start >= 0, "the race start is reported: " + string.Join(", ", events));
            // Skipping to the start event makes the order part of the check: a completion reported
            // before the start would not be found.
            Assert.Contains("progression complete Level_1", events.Skip(start));
        }

        using LevelRaceFixture second = LevelRaceFixture.FromStart(dataDirectory, seed: 12);
        second.StepUntil(() => second.InLevel, 60 * 20, "the second run to reach its level");
        Assert.True(second.Log.Contains("Already Confirmed"));
        // One completed level selects index 1 of the control list, where the first run began at
        // index 0.
        Assert.Equal(second.Builds.NameOf(second.ControlList[1]), second.Host.Scenes.ActiveScene.Name);
        Assert.Equal(1, second.Record.levelsCompleted);
    }

    /// <summary>
    /// Flattens an event to one line so the list can be searched by value, as in "ad loaded
    /// interstitial". Kinds without a case of their own give just the kind, because GetProperty
    /// throws on a property that is absent.
    /// </summary>
    private static string Describe(JsonElement e)
    {
        string kind = e.GetProperty("kind").GetString()!;
        return kind switch
        {
            "ad" => $"ad {e.GetProperty("action").GetString()} {e.GetProperty("adType").GetString()}",
            "progression" => $"progression {e.GetProperty("status").GetString()} {e.GetProperty("progression").GetString()}",
            _ => kind,
        };
    }
}
