using Switchback.Game.Rider;
using Switchback.Game.Services;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Core;

/// <summary>A level started on its own (as --scene and --level do) plays as it does in the whole game.</summary>
public class LevelOnItsOwnTests
{
    [Fact]
    public void ContinueOnTheFailCard_ResumesTheRace_WithTheServicesOfTheWholeGame()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(GameManager.FirstLevelBuildIndex);
        f.StepUntilRacing();
        Assert.NotNull(MaxAdsManager.instance);
        Assert.NotNull(ScenesHolder.Instance);
        f.Step(60);
        f.Player.Die();
        f.StepUntil(() => !f.Racing, 10, "the race to stop");
        // The bot reads the fail card, takes the rewarded continue and closes the advertisement.
        f.StepUntilRacing(60 * 30);
        Assert.False(f.Log.Contains(GameManager.AdsErrorMessage));
        Assert.Contains(f.AnalyticsEvents(), e => e.GetProperty("kind").GetString() == "progression");
    }
}
