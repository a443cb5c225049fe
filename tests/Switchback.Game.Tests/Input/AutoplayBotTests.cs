using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Engine.Backends.Headless;
using Switchback.Game.Levels;
using Switchback.Game.Tests.Levels;
using Switchback.Game.Frontend;
using Switchback.Game.Input;
using Switchback.Game.Presentation;
using Switchback.Game.Rider;
using Switchback.Game.Services;
using Switchback.Game.Tests.Core;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Input;

public class AutoplayBotTests
{
    [Fact]
    public void Bot_ClosesAnOverlay_PressesPlay_AndRidesAroundARockToTheWin()
    {
        using var f = new RaceFixture(obstacleAt: new Vector3(35f, 0.75f, 0f));
        // An advertisement-like overlay with its close button covers the play button at first.
        Canvas overlay = UiFactory.Canvas("Overlay", sortOrder: 50);
        CanvasGroup sheet = UiFactory.Screen(overlay.Transform, "Sheet");
        UiFactory.Image(sheet.Transform, "Shade", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, new Color4(0f, 0f, 0f, 0.8f));
        UiFactory.Button(sheet.Transform, "Close", "X", () => sheet.SetVisible(false), AnchorPreset.TopRight, new Vector2(110f, 110f), new Vector2(-30f, -30f));
        AutoplayBot bot = AutoplayBot.Start(f.Host);

        f.StepUntil(() => GameManager.gameState == GameState.Running, 600, "the bot to start the race");
        Assert.Equal(new[] { "Close", RaceScreensBuilder.PlayButton }, bot.Taps);

        f.StepUntil(() => GameManager.gameState == GameState.Paused || f.Player.IsDead, 1500, "the race to end");
        Assert.False(f.Player.IsDead);
        Assert.Same(f.Ui.winPanel, f.Ui.currentPanel);
        Assert.Equal(1, f.Save.levelsCompleted);
    }

    [Fact]
    public void Bot_ContinuesAfterAFall_AndFallsBackToRetryWhenTheContinueIsRefused()
    {
        using var f = new RaceFixture();
        AutoplayBot bot = AutoplayBot.Start(f.Host);
        f.StepUntil(() => GameManager.gameState == GameState.Running, 600, "the bot to start the race");
        f.Step(100);
        f.Player.Die();
        f.StepUntil(() => GameManager.gameState == GameState.Running, 600, "the bot to continue");
        Assert.Equal(RaceScreensBuilder.ContinueButton, bot.Taps[^1]);
        Assert.False(f.Player.IsDead);

        // Without the ads manager the continue does nothing: after two tries the bot retries the level.
        MaxAdsManager.instance = null;
        f.Step(200); // past the revived rider's protection
        f.Player.Die();
        f.StepUntil(() => bot.Taps[^1] == RaceScreensBuilder.RetryButton, 1200, "the bot to retry");
        Assert.Equal(new[] { "Continue", "Continue", "Retry" }, bot.Taps.TakeLast(3));
    }

    [Fact]
    public void Bot_RacesAShippedLevelHeadless_ToAWin()
    {
        using var host = Hosts.Headless(seed: 7);
        host.WithScene(_ => { }, "Empty");
        SaveDataManager.CreateNewSaveData();
        LevelData level = LevelLoader.Load(Path.Combine(StarterLevelTests.LevelFolder, "pine-switchbacks.json"));
        host.WithScene(_ => LevelSceneBuilder.Build(level), "Pine Switchbacks");
        AutoplayBot bot = AutoplayBot.Start(host.Host);

        host.StepUntil(() => UIManager.Instance is { } ui && ui.currentPanel == ui.winPanel, 60 * 90, "the bot to win the race");
        Assert.Equal(1, SaveDataManager.SaveData.levelsCompleted);
        Assert.True(SaveDataManager.SaveData.points >= 50);
        Assert.Equal(new[] { RaceScreensBuilder.PlayButton }, bot.Taps);
    }

    [Fact]
    public void Bot_RidesDownhillBends_RoundTheLowRocksItSteersAcross()
    {
        // Quarry Drops bends downhill past low rocks set beside the middle of the road: steering for a point far down
        // the hill cuts inside the bend, and a look that runs straight at that point passes under the rocks.
        using var f = Support.LevelRaceFixture.AtLevel(3);
        f.StepUntilRacing();
        Engine.Paths.VertexPath path = f.Player.GetComponent<PlayerPathCreatorController>()!.pathCreator!.Path;
        f.StepUntil(() => f.Player.IsDead || path.GetClosestDistanceAlongPath(f.Player.Transform.Position) > 450f, 60 * 40, "the player to ride 450 m");
        Assert.False(f.Player.IsDead, $"the player fell at {path.GetClosestDistanceAlongPath(f.Player.Transform.Position):0} m");
    }

    [Fact]
    public void Bot_LetsGoThroughTightBendsWhereTheHelpSteers_AndEveryOneOfThoseLiftsSlowsTheBike()
    {
        // Red Canyon is a tap level with steering help on its bends. A lift brakes only after a press longer than a
        // tap; one straight after a re-grip would keep full speed for half a second, blind, with nothing steering.
        using var f = Support.LevelRaceFixture.AtLevel(4, seed: 1);
        f.StepUntilRacing();
        PlayerController rider = f.Player;
        var slowed = new List<float>();
        int started = -1;
        float before = 0f;
        f.StepUntil(() =>
        {
            if (f.Bot.Coasting && started < 0)
            {
                started = f.Host.Time.FrameCount;
                before = rider.SmoothSpeed;
            }
            if (started >= 0 && f.Host.Time.FrameCount - started == 8)
            {
                slowed.Add(before - rider.SmoothSpeed);
                if (!f.Bot.Coasting) started = -1;
            }
            if (started >= 0 && !f.Bot.Coasting && f.Host.Time.FrameCount - started > 8) started = -1;
            return GameManager.gameState != GameState.Running;
        }, Support.LevelRaceFixture.RaceFrames, "the race to end");

        Assert.Equal(1, f.Record.levelsCompleted);
        Assert.NotEmpty(slowed);
        Assert.All(slowed, drop => Assert.True(drop > rider.speed - rider.unHoldSpeed - 1f, $"a lift slowed the bike by only {drop:0.0} m/s"));
    }
}

