/*
 * Checks the race UI's panels and read-outs: points level, distance, placing reward and floating
 * points labels. Each test builds its own RaceFixture, sets the save, rider or finish line by
 * hand, steps frames and reads the UI fields. The first step matters, because the UI takes its
 * start distance there. FloatingLabels is the shared helper that finds the points labels still
 * alive under a given panel or parent.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Frontend;
using Switchback.Game.Presentation;
using Switchback.Game.Race;
using Switchback.Game.Tests.Core;

namespace Switchback.Game.Tests.Presentation;

public class RaceScreensTests
{
    /// <summary>
    /// Each level takes 2500 points, and reaching the threshold exactly opens the next one with an
    /// empty bar. 7499 is two full levels plus 2499, so it shows level 3 with a fill of 2499 / 2500
    /// = 0.9996.
    /// </summary>
    [Theory]
    [InlineData(0, "LEVEL 1", 0f, "0 / 2500 pts")]
    [InlineData(2500, "LEVEL 2", 0f, "0 / 2500 pts")]
    [InlineData(7499, "LEVEL 3", 0.9996f, "2499 / 2500 pts")]
    public void MainScreen_ShowsThePointsLevelOfTheLifetimePoints(int points, string level, float fill, string progress)
    {
        using var f = new RaceFixture(lifetimePoints: points);
        Assert.Equal(level, f.Ui.levelText!.Value);
        Assert.Equal(fill, f.Ui.levelFill!.FillAmount, 4);
        Assert.All(f.Ui.points, label => Assert.Equal(progress, label.Value));
        // Assert.All passes on an empty collection, so this makes sure there were labels to check.
        Assert.NotEmpty(f.Ui.points);
    }

    [Fact]
    public void Level_LoadsOnTheMainScreen_AndPlayCrossFadesToTheRaceScreen()
    {
        using var f = new RaceFixture();
        f.Step();
        Assert.True(f.IsCurrent(f.Ui.mainPanel));
        foreach (CanvasGroup hidden in new[] { f.Ui.gamePanel!, f.Ui.failPanel!, f.Ui.winPanel! })
            Assert.Equal((0f, false, false), (hidden.Alpha, hidden.Interactable, hidden.BlocksPointer));
        // The label prefab may count as active only if it is marked as a template; otherwise it
        // would be a stray label on the screen.
        Assert.False(f.Ui.pointsAddedPrefab!.SceneObject.ActiveInHierarchy && !f.Ui.pointsAddedPrefab.SceneObject.IsTemplate);

        f.Tap(f.Button(f.Ui.mainPanel!, RaceScreensBuilder.PlayButton));
        Assert.Equal(GameState.Running, GameManager.gameState);
        Assert.Same(f.Ui.gamePanel, f.Ui.currentPanel);
        f.Step(6); // the 0.1 s cross-fade
        Assert.Equal((0f, 1f), (f.Ui.mainPanel!.Alpha, f.Ui.gamePanel!.Alpha));
        // A faded panel that still blocked the pointer would swallow taps meant for the race
        // screen.
        Assert.False(f.Ui.mainPanel.BlocksPointer);
    }

    [Theory]
    [InlineData(312.9f, "312 m")]   // truncated, not rounded
    [InlineData(0.5f, "0 m")]
    [InlineData(-15f, "0 m")]       // beyond the finish
    public void DistanceReadOut_TruncatesTheMetresLeftAlongX(float metresLeft, string shown)
    {
        using var f = new RaceFixture();
        f.Ui.startDistance = 400;
        f.FinishLine.Transform.Position = new Vector3(400f, 1f, 0f);
        // The player stands 17 units off to the side in Z, which must not add to the distance:
        // only X counts.
        f.Player.Transform.Position = new Vector3(400f - metresLeft, 0.1f, 17f);
        f.Step();
        Assert.Equal(shown, f.Ui.distanceText!.Value);
        if (metresLeft <= 0f) Assert.Equal(1f, f.Ui.distanceFill!.FillAmount);
    }

    [Fact]
    public void DistanceFill_RunsFromEmptyAtTheFirstFrameToFullAtTheFinish()
    {
        using var f = new RaceFixture();
        f.Step();
        Assert.Equal((60, "60 m", 0f), (f.Ui.startDistance, f.Ui.distanceText!.Value, f.Ui.distanceFill!.FillAmount));
        // 15 of the 60 metres are left, so the fill is 1 - 15 / 60 = 0.75.
        f.Player.Transform.Position = new Vector3(45f, 0.1f, 0f);
        f.Step();
        Assert.Equal(0.75f, f.Ui.distanceFill.FillAmount, 3);
    }

    /// <summary>
    /// Placings are zero-based, and fourth place and below share the 50-point reward. With 200
    /// points already collected, a win gives 200 + 1000 = 1200.
    /// </summary>
    [Theory]
    [InlineData(0, "1st", 1000)]
    [InlineData(1, "2nd", 500)]
    [InlineData(2, "3rd", 100)]
    [InlineData(3, "4th", 50)]
    [InlineData(10, "11th", 50)]
    public void WinScreen_ShowsThePlacingAndAddsItsRewardToTheRacePoints(int placing, string shown, int reward)
    {
        using var f = new RaceFixture();
        f.Step();
        f.Save.pointsCollectedInLevel = 200;
        f.Player.GetComponent<PathController>()!.position = placing;
        f.Ui.ToggleWin();

        Assert.True(f.IsCurrent(f.Ui.winPanel));
        Assert.Equal(0f, f.Ui.mainPanel!.Alpha);
        Assert.Equal(shown, f.Ui.positionText!.Value);
        Assert.Equal(200 + reward, f.Save.pointsCollectedInLevel);
        Assert.Equal($"+{200 + reward} pts", f.Ui.pointsCollectedInLevel!.Value);
        // The floating label shows the reward alone, while the total above includes the points
        // from the race.
        Assert.Equal($"+{reward} pts", Assert.Single(FloatingLabels(f.Ui.winPanel!)).Value);
    }

    [Fact]
    public void ASecondToggleWin_ChangesNothing()
    {
        using var f = new RaceFixture();
        f.Step();
        f.Ui.ToggleWin();
        // A changed placing makes a repeat visible: a second run would show "5th" and add another
        // reward.
        f.Player.GetComponent<PathController>()!.position = 4;
        f.Ui.ToggleWin();
        Assert.Equal(("1st", 1000, "+1000 pts"), (f.Ui.positionText!.Value, f.Save.pointsCollectedInLevel, f.Ui.pointsCollectedInLevel!.Value));
        Assert.Single(FloatingLabels(f.Ui.winPanel!));
    }

    /// <summary>
    /// Zero is a case of its own: it still floats a "+0 pts" label.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(0)]
    public void AddPoints_FloatsALabelThatRisesFadesAndGoesAfterTwoSeconds(int amount)
    {
        using var f = new RaceFixture();
        f.Step();
        f.Ui.AddPoints(amount);
        Text label = Assert.Single(FloatingLabels(f.Ui.pointsAddedParent!));
        Assert.Equal($"+{amount} pts", label.Value);
        Vector2 start = label.LayoutRect.AnchoredPosition;

        f.Step(60);
        Assert.True(label.LayoutRect.AnchoredPosition.Y > start.Y + 100f);
        Assert.True(label.GetComponent<CanvasGroup>()!.Alpha < 0.5f);
        // 122 frames in all, just past the two seconds, after which the label must be destroyed
        // and not just invisible.
        f.Step(62);
        Assert.False(label.IsAlive);
        Assert.Empty(FloatingLabels(f.Ui.pointsAddedParent!));
    }

    /// <summary>
    /// Inactive labels are included, so one that is merely hidden still counts; destroyed ones are
    /// filtered out.
    /// </summary>
    private static List<Text> FloatingLabels(Component under) =>
        under.SceneObject.GetComponentsInChildren<FloatingPointsLabel>(includeInactive: true).Select(l => l.GetComponent<Text>()!).Where(t => t.IsAlive).ToList();
}
