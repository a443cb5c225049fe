/*
 * Plays a whole race with scripted key presses and checks that no pointer press was needed to win
 * it. The bot writes its keys into the ScriptedInput set as the window source, and the fixture
 * steps the host until the game pauses at the end.
 */
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.UI;
using Switchback.Game.Frontend;
using Switchback.Game.Rider;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Input;

public class KeyRidingTests
{
    [Fact]
    public void ARace_IsWonWithTheKeyboardAlone_FromThePlayButtonToTheFinish()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 4);
        var keyboard = new ScriptedInput();
        InputState input = InputState.Of(f.Host);
        input.WindowSource = keyboard;
        f.Bot.PlayWithKeys(keyboard);
        f.StepUntilRacing();
        int presses = 0;
        f.StepUntil(() =>
        {
            // The button is sampled at each check of the condition. Presses made while
            // PointerIsFed is true are left out of the count.
            presses += input.GetMouseButtonDown(0) && !input.PointerIsFed ? 1 : 0;
            return GameManager.gameState == GameState.Paused;
        }, LevelRaceFixture.RaceFrames, "the keyboard race to end");
        Assert.Equal(0, presses);
        Assert.False(f.Player.IsDead);
        Assert.Equal(1, f.Record.levelsCompleted);
        Assert.Contains("Play", f.Bot.Taps);
        // The win screen opens with the focus on its first button, so the player sees what Enter will press.
        f.Step();
        Assert.Equal(RaceScreensBuilder.NextLevelButton, UiSystem.Of(f.Host).Focused?.Name);
    }
}
