/*
 * Runs a real level race, lets the player die after 60 racing steps, and reads the analytics
 * events back to check that the lost race is reported as a fail.
 */
using System.Text.Json;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Services;

public class AnalyticsProgressionTests
{
    [Fact]
    public void LostRace_IsReportedAsFailed_NotCompleted()
    {
        using LevelRaceFixture f = LevelRaceFixture.FromStart();
        f.StepUntilRacing();
        f.Step(60);
        f.Player.Die();
        // Waits for a second progression event, since the start event alone already makes one.
        f.StepUntil(() => f.AnalyticsEvents().Count(IsProgression) >= 2, 60, "the result to be reported");
        string[] progressions = f.AnalyticsEvents().Where(IsProgression)
            .Select(e => e.GetProperty("status").GetString() + " " + e.GetProperty("progression").GetString()).ToArray();
        Assert.Equal(new[] { "start Level_1", "fail Level_1" }, progressions);
    }

    private static bool IsProgression(JsonElement e) => e.GetProperty("kind").GetString() == "progression";
}
