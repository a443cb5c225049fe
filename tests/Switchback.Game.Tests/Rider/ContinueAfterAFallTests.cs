using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.UI;
using Switchback.Game.Frontend;
using Switchback.Game.Presentation;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Rider;

public class ContinueAfterAFallTests
{
    // A keyboard rider steers hard into the side of the track until it falls, takes the continue, and rides on
    // with the ride key alone: it must go on the way the continue set it facing, not turn back towards its fall.
    [Theory]
    [InlineData(2, Key.Left)]
    [InlineData(3, Key.Right)]
    public void AfterAContinue_TheRiderRidesOnStraight_NotBackIntoWhereItFell(int level, Key steer)
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(level, seed: 11);
        FallAndContinue(f, steer);

        Vector3 facing = f.Player.Transform.Forward;
        f.Step(60);
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(facing, f.Player.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(turned < 2f, $"the rider turned {turned:F1}° in the first second after the continue");
    }

    // The second after a continue, time ramps back up and the race cannot pause; the window going away then still
    // pauses the race, as soon as the ramp is over, rather than leaving it running unwatched.
    [Fact]
    public void TheWindowLosingFocusDuringTheRampAfterAContinue_PausesTheRaceOnceTheRampEnds()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 11);
        FallAndContinue(f, Key.Left);
        PauseMenu menu = PauseMenu.Instance!;
        f.Host.RaiseFocus(false);
        f.Step();
        Assert.False(menu.IsPaused, "no pause during the ramp");
        f.StepUntil(() => menu.IsPaused, 90, "the pause once the ramp is over");
        Assert.Equal(1f, menu.pausePanel!.Alpha);
    }

    /// <summary>A keyboard rider steers hard into the side of the track until it falls, and takes the continue.</summary>
    private static ScriptedInput FallAndContinue(LevelRaceFixture f, Key steer)
    {
        ScriptedInput keys = FallToTheFailCard(f, steer);
        keys.SetKey(Key.Enter, true);
        f.Step();
        keys.SetKey(Key.Enter, false);
        Assert.False(f.Player.IsDead);
        return keys;
    }

    /// <summary>A keyboard rider starts the race with Enter and steers hard into the side of the track until it falls
    /// and the fail card is up.</summary>
    internal static ScriptedInput FallToTheFailCard(LevelRaceFixture f, Key steer)
    {
        f.Bot.Enabled = false;
        ScriptedInput keys = InputState.Of(f.Host).UseScript();
        keys.MousePosition = new Vector2(100f, 100f);
        keys.SetKey(Key.Enter, true);
        f.StepUntil(() => f.Racing, 120, "Enter to start the race");
        keys.SetKey(Key.Enter, false);
        keys.SetKey(Key.Up, true);
        int frame = 0;
        f.StepUntil(() => { keys.SetKey(steer, ++frame >= 40); return f.Player.IsDead; }, 60 * 30, "the rider to steer off the track and fall");
        keys.SetKey(steer, false);
        f.Step(60 * 4); // the fall's slow motion, then the fail screen
        // A keyboard player finds its first button, Continue, focused.
        Assert.Equal(RaceScreensBuilder.ContinueButton, UiSystem.Of(f.Host).Focused?.Name);
        return keys;
    }
}
