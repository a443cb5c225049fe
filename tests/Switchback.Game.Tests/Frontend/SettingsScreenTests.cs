/*
 * Drives the start and settings screens of a running level with scripted keys, pad buttons and
 * clicks, and checks the focus, the setting values and that the race does not start by mistake.
 * Each test waits for a live PauseMenu before it takes over the input. Presses then go through
 * small local functions that step the game between key down and key up, because the screens react
 * to frames. Later steps build on the focus and values left by earlier ones, so the order inside a
 * test matters.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.UI;
using Switchback.Game.Frontend;
using Switchback.Game.Presentation;
using Switchback.Game.Tests.Levels;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Frontend;

public class SettingsScreenTests
{
    [Fact]
    public void AltEnter_OnTheStartScreen_TogglesFullscreen_WithoutPressingAButton()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 3);
        // The bot presses Play by itself, which would look the same as Alt+Enter pressing it.
        f.Bot.Enabled = false;
        f.StepUntil(() => f.InLevel && PauseMenu.Instance is { IsAlive: true }, 600, "the level's start screen");
        f.Step(10);
        ScriptedInput input = InputState.Of(f.Host).UseScript();
        PlayerSettings settings = PlayerSettings.Of(f.Host);
        void Enter(bool alt)
        {
            // Alt goes down a frame ahead of Enter, so it is already held when Enter arrives. The
            // five steps after the release give a wrongly pressed button time to show its effect.
            input.SetKey(Key.LeftAlt, alt);
            f.Step();
            input.SetKey(Key.Enter, true);
            f.Step();
            input.SetKey(Key.Enter, false);
            input.SetKey(Key.LeftAlt, false);
            f.Step(5);
        }
        Enter(alt: true);
        Assert.True(settings.Fullscreen);
        Assert.False(f.Racing, "Alt+Enter pressed Play");
        Assert.False(PauseMenu.Instance!.settingsPanel!.Interactable, "Alt+Enter opened the settings");
        Enter(alt: false); // Enter alone presses Play
        Assert.True(f.Racing);
        // Enter without Alt must leave the display mode as the first call set it.
        Assert.True(settings.Fullscreen);
    }

    [Fact]
    public void AFocusedSetting_StepsDownAndUpWithLeftAndRight_UpAndDownMoveTheFocus_AndAClickStepsByTheSideItLandsOn()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevelFile(Path.Combine(StarterLevelTests.LevelFolder, "pine-switchbacks.json"), watch: false);
        f.StepUntil(() => f.InLevel && PauseMenu.Instance is { IsAlive: true }, 600, "the level's start screen");
        ScriptedInput input = InputState.Of(f.Host).UseScript();
        void Tap(Key key) => f.Tap(input, key);
        void Pad(GamepadButton button)
        {
            input.SetGamepadButton(button, true);
            f.Step();
            input.SetGamepadButton(button, false);
            f.Step();
        }
        Tap(Key.Down);   // the keyboard is in use: the screen opens with its first row focused
        PauseMenu.Instance!.BUTTON_Settings();
        f.Step(2);
        UiSystem ui = UiSystem.Of(f.Host);
        PlayerSettings settings = PlayerSettings.Of(f.Host);
        Button master = ui.Focused!;
        Assert.Equal("Setting MasterVolume", master.Name);

        // The volume begins at 100 and moves in steps of 10: 90, 80, then back to 90. The focus
        // must stay on the row while its value changes.
        Tap(Key.Left);
        Tap(Key.Left);
        Tap(Key.Right);
        Assert.Equal(90, settings[PlayerSettings.MasterVolumeSetting]);
        Assert.Same(master, ui.Focused);
        Assert.Contains("MASTER VOLUME   90", master.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Value);

        Tap(Key.Down);
        Assert.Equal("Setting EffectsVolume", ui.Focused?.Name);
        // Pad left and the A key both step down, taking the effects volume from 100 through 90 to
        // 80, while the master volume keeps its 90.
        Pad(GamepadButton.DPadLeft);
        Tap(Key.A);
        Assert.Equal((90, 80), (settings[PlayerSettings.MasterVolumeSetting], settings[PlayerSettings.EffectsVolumeSetting]));
        Pad(GamepadButton.DPadUp);
        Assert.Same(master, ui.Focused);

        // The mouse: the left third steps down, the rest up; Enter steps up and comes round from the top.
        Services.UiPointer.Click(f.Headless, master, new Vector2(0.1f, 0.5f));
        Assert.Equal(80, settings[PlayerSettings.MasterVolumeSetting]);
        // Positions are fractions of the button's size. Both 0.9 and the exact middle lie beyond
        // the left third, so the two clicks give 80 to 90 to 100.
        Services.UiPointer.Click(f.Headless, master, new Vector2(0.9f, 0.5f));
        Services.UiPointer.Click(f.Headless, master, new Vector2(0.5f, 0.5f));
        Assert.Equal(100, settings[PlayerSettings.MasterVolumeSetting]);
        ui.Focus(master);
        Tap(Key.Enter);
        Assert.Equal(0, settings[PlayerSettings.MasterVolumeSetting]);
        // Stepping down stops at 0 and does not go round to 100, unlike Enter at the other end.
        Tap(Key.Left);
        Assert.Equal(0, settings[PlayerSettings.MasterVolumeSetting]);
    }

    /// <summary>A keyboard player who opens the settings from the main screen and goes back finds the Settings button
    /// focused again: with nothing focused, the next Enter would have pressed Play.</summary>
    [Fact]
    public void Back_FromSettingsOpenedOnTheMainScreen_FocusesItsSettingsButton_SoEnterDoesNotStartTheRace()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 3);
        f.Bot.Enabled = false;
        f.StepUntil(() => f.InLevel && PauseMenu.Instance is { IsAlive: true }, 600, "the level's start screen");
        f.Step(10);
        ScriptedInput input = InputState.Of(f.Host).UseScript();
        void Tap(Key key) => f.Tap(input, key);
        UiSystem ui = UiSystem.Of(f.Host);
        PauseMenu menu = PauseMenu.Instance!;
        Tap(Key.Down); // focuses Play, the main screen's default
        // From Play, Up and then Left lead to the Settings button. The check pins that path, since
        // the first Enter in the loop relies on it.
        Tap(Key.Up);
        Tap(Key.Left);
        Assert.Same(menu.mainSettingsButton, ui.Focused);
        // Tries both ways back in turn: Escape, and Enter on the Back button. Each round starts
        // and ends with the Settings button focused, so the second round also depends on the focus
        // the first one restored.
        foreach (Key back in (Key[])[Key.Escape, Key.Enter])
        {
            Tap(Key.Enter);
            Assert.True(menu.settingsPanel!.Interactable, "Enter on Settings opened no settings screen");
            if (back == Key.Enter)
            {
                // The screen opens with its first setting focused, where Enter would step the
                // value, so the Back button is given the focus by hand.
                ui.Focus(menu.settingsPanel.Transform.Find("Card")?.Find(RaceScreensBuilder.BackButton)?.SceneObject.GetComponent<Button>()
                    ?? throw new InvalidOperationException("the settings screen has no Back button"));
            }
            Tap(back);
            Assert.False(menu.settingsPanel.Interactable, $"{back} left the settings screen open");
            Assert.Same(menu.mainSettingsButton, ui.Focused);
        }
        // With the focus back on Settings, this Enter opens the settings a third time and leaves
        // Play alone.
        Tap(Key.Enter);
        Assert.False(f.Racing, "Enter after the settings started the race");
        Assert.True(menu.settingsPanel!.Interactable);
    }
}
