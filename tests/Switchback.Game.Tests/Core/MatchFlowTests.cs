/*
 * Plays races on a RaceFixture and checks what their end does to the game state, the save and the
 * screens. PlayAndHold starts a race, after which a test either steps until the win panel shows or
 * makes the rider fall with Die. After a fall the tests step in real seconds, because the game
 * slows its own time scale and counting game time would miss the moments being checked.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Frontend;
using Switchback.Game.Rider;

namespace Switchback.Game.Tests.Core;

public class MatchFlowTests
{
    private static void RideToTheFinish(RaceFixture f)
    {
        f.PlayAndHold();
        f.StepUntil(() => f.Ui.currentPanel == f.Ui.winPanel, 1200, "the player's rider to reach the finish");
    }

    [Fact]
    public void AWonRace_EndsOnce_AndBanksTheRacePointsWithThePlacingReward()
    {
        using var f = new RaceFixture();
        // Both start above zero so that the totals below show adding and not overwriting.
        f.Save.levelsCompleted = 4;
        f.Save.points = 300;
        f.PlayAndHold();
        f.Step(30);
        f.Game.AddPoints(100);
        f.StepUntil(() => f.Ui.currentPanel == f.Ui.winPanel, 1200, "the player's rider to reach the finish");

        Assert.Equal(GameState.Paused, GameManager.gameState);
        // The saved 300, the 100 collected and 1000 for first place make 1400. The win screen
        // shows only this race's share, 100 + 1000.
        Assert.Equal((5, 300 + 100 + 1000, 0), (f.Save.levelsCompleted, f.Save.points, f.Save.pointsCollectedInLevel));
        Assert.Equal(("1st", "+1100 pts"), (f.Ui.positionText!.Value, f.Ui.pointsCollectedInLevel!.Value));

        // Crossing the line again, or falling after the win, changes nothing.
        f.Game.Finish(true);
        f.Game.Finish(false);
        f.Player.Transform.Position = new Vector3(RaceFixture.FinishX - 3f, 0.1f, 0f);
        f.Step(120);
        // A second payout of the reward would show here as 2400 points, and a second finish as
        // level 6.
        Assert.Equal((5, 1400), (f.Save.levelsCompleted, f.Save.points));
        Assert.Same(f.Ui.winPanel, f.Ui.currentPanel);
    }

    [Fact]
    public void AnOpponentAtTheFinish_DoesNotEndTheRace()
    {
        using var f = new RaceFixture(opponents: 1);
        f.PlayAndHold();
        PlayerController opponent = f.Opponents[0];
        // Calls the finish line's handler directly, so the check does not depend on how fast the
        // opponent rides.
        f.FinishLine.Enter(opponent, f.FinishLine.GetComponent<Collider>()!);
        Assert.Equal(GameState.Running, GameManager.gameState);
        Assert.Equal(0, f.Save.levelsCompleted);

        f.StepUntil(() => f.Ui.currentPanel == f.Ui.winPanel, 1200, "the player's rider to reach the finish");
        Assert.Equal(1, f.Save.levelsCompleted);
    }

    [Fact]
    public void AFall_BanksThePointsAtOnce_AndShowsTheFailScreenTwoRealSecondsLater()
    {
        using var f = new RaceFixture();
        f.PlayAndHold();
        f.Step(100); // past the start's protection against falling
        f.Game.AddPoints(100);
        f.Player.Die();

        Assert.Equal(GameState.Paused, GameManager.gameState);
        // A fall banks the 100 collected, but pays no placing reward and completes no level.
        Assert.Equal((0, 100, 0), (f.Save.levelsCompleted, f.Save.points, f.Save.pointsCollectedInLevel));
        f.StepRealSeconds(1.9f);   // the slow motion has the world at a tenth of its pace by now
        Assert.Same(f.Ui.gamePanel, f.Ui.currentPanel);
        Assert.Equal(0.1f, f.Host.Time.TimeScale, 3);
        // 1.9 + 0.15 = 2.05 seconds, so the two checks lie on either side of the two second delay.
        f.StepRealSeconds(0.15f);
        Assert.True(f.IsCurrent(f.Ui.failPanel));
        Assert.Equal(0f, f.Ui.gamePanel!.Alpha);
    }

    [Fact]
    public void Continue_RevivesTheRider_AndRampsTimeFromZeroToOneOverARealSecond()
    {
        using var f = new RaceFixture();
        f.PlayAndHold();
        f.Step(100);
        f.Player.Die();
        f.StepRealSeconds(2.1f);
        // PlayAndHold left the pointer down. It has to come up first, so that the tap on the
        // button is a new press.
        f.Pointer.PointerUp();

        f.Tap(f.Button(f.Ui.failPanel!, RaceScreensBuilder.ContinueButton));
        Assert.False(f.Player.IsDead);
        Assert.Equal(GameState.Running, GameManager.gameState);
        Assert.Same(f.Ui.gamePanel, f.Ui.currentPanel);
        Assert.InRange(f.Host.Time.TimeScale, 0f, 0.05f); // the ramp starts from a standstill
        // The fixed step shrinks along with the time scale, so slow motion runs as many physics
        // steps per real second as normal speed does.
        Assert.Equal(f.Host.Time.TimeScale * GameManager.FixedStepAtScaleOne, f.Host.Time.FixedDeltaTime, 6);

        f.StepRealSeconds(0.5f);
        // Half way through a one second ramp the scale is about 0.5; the range leaves room for the
        // frames spent on the tap.
        Assert.InRange(f.Host.Time.TimeScale, 0.45f, 0.6f);
        Assert.Equal(f.Host.Time.TimeScale * GameManager.FixedStepAtScaleOne, f.Host.Time.FixedDeltaTime, 6);
        // 1.05 seconds in all, just past the ramp's end. The check is exact, so the scale must
        // land on 1 and not merely near it.
        f.StepRealSeconds(0.55f);
        Assert.Equal((1f, GameManager.FixedStepAtScaleOne), (f.Host.Time.TimeScale, f.Host.Time.FixedDeltaTime));

        // Points after the continue start from zero and are banked at the finish.
        f.Game.AddPoints(100);
        // The pointer was released for the tap, so it is pressed again to ride on.
        f.Pointer.PointerDown(new Vector2(640f, 200f));
        f.StepUntil(() => f.Ui.currentPanel == f.Ui.winPanel, 1500, "the revived rider to reach the finish");
        Assert.Equal((1, 100 + 1000), (f.Save.levelsCompleted, f.Save.points));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARefusedContinue_LeavesTheGameOnTheFailScreen(bool adsManagerMissing)
    {
        using var f = new RaceFixture(withAds: !adsManagerMissing);
        f.PlayAndHold();
        f.Step(100);
        f.Player.Die();
        f.StepRealSeconds(2.1f);

        // Two ways to be refused: asking for the continue with no ads manager present, or being
        // told that the advertisement earned no reward. Only the first logs an error.
        if (adsManagerMissing) f.Game.RespwonPlayerAtRewarded();
        else f.Game.OnRewardedContinue(false);
        // Sixty more frames give a wrongly started revival time to show.
        f.Step(60);

        Assert.True(f.IsCurrent(f.Ui.failPanel));
        Assert.Equal(GameState.Paused, GameManager.gameState);
        Assert.True(f.Player.IsDead);
        Assert.Equal(adsManagerMissing, f.Headless.Log.Contains("GameManager -> Finish : Max Not Initialized", LogLevel.Error));
    }
}
