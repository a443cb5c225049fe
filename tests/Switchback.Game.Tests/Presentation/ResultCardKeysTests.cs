/*
 * Drives Escape through scripted input on each result card and waits for the scene that follows.
 * The fail test reaches its card through a helper shared with the continue tests, and the win test
 * lets the bot finish the race first. Both keep the old scene object to tell when a new one has
 * loaded.
 */
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Game.Presentation;
using Switchback.Game.Services;
using Switchback.Game.Tests.Rider;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Presentation;

/// <summary>Escape goes back from the result cards as from every other screen: the fail card to the level's start
/// screen (Retry, no advert), the win card on to the next level's.</summary>
public class ResultCardKeysTests
{
    [Fact]
    public void Escape_OnTheFailCard_RetriesTheLevel_FromItsStartScreen()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 11);
        ScriptedInput keys = ContinueAfterAFallTests.FallToTheFailCard(f, Key.Left);
        keys.SetKey(Key.Up, false);
        // A retry loads the same build index again, so only the scene object's identity shows that
        // it was reloaded.
        Scene fallen = f.Host.Scenes.ActiveScene;
        f.Tap(keys, Key.Escape);
        f.StepUntil(() => f.InLevel && f.Host.Scenes.ActiveScene != fallen, 120, "the level to load again");
        Assert.Equal(2, f.Host.Scenes.ActiveScene.BuildIndex);
        f.Step(5);
        Assert.False(f.Racing);
        Assert.Same(UIManager.Instance!.mainPanel, UIManager.Instance.currentPanel);
        Assert.Equal(0, f.Record.levelsCompleted);
    }

    [Fact]
    public void Escape_OnTheWinCard_GoesOnToTheNextLevel()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 4);
        f.StepUntilRacing();
        f.StepUntilRaceEnds();
        Assert.False(f.Player.IsDead, "the bot lost the race");
        // From here the script alone works the card; a running bot could press its buttons first.
        f.Bot.Enabled = false;
        f.Step();
        UIManager ui = UIManager.Instance!;
        Assert.Same(ui.winPanel, ui.currentPanel);
        ScriptedInput keys = InputState.Of(f.Host).UseScript();
        Scene won = f.Host.Scenes.ActiveScene;
        // Read before Escape, since the index moves on with the next level.
        int levelNumber = ScenesHolder.CurrentLevelIndex;
        f.Tap(keys, Key.Escape);
        f.StepUntil(() => f.InLevel && f.Host.Scenes.ActiveScene != won, 120, "the next level to load");
        Assert.Equal(levelNumber + 1, ScenesHolder.CurrentLevelIndex);
        Assert.Equal(ScenesHolder.Instance!.GetLevel(levelNumber + 1), f.Host.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(1, f.Record.levelsCompleted);
    }
}
