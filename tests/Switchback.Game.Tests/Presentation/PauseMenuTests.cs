using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Presentation;
using Switchback.Game;
using Switchback.Game.Rider;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Presentation;

public class PauseMenuTests
{
    /// <summary>Keys of a short keyboard ride, by simulated race frame: ride throughout, a right bend, then a left one.</summary>
    private static void RideKeys(ScriptedInput keys, int frame)
    {
        keys.SetKey(Key.Up, true);
        keys.SetKey(Key.Right, frame is >= 40 and < 100);
        keys.SetKey(Key.Left, frame is >= 130 and < 190);
    }

    /// <summary>Every rider's position and rotation after each frame in which race time ran, as one line a frame.</summary>
    private static List<string> Race(int simulatedFrames, int? pauseAt, Action<LevelRaceFixture, ScriptedInput>? duringPause = null)
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 11);
        f.Bot.Enabled = false;
        ScriptedInput keys = InputState.Of(f.Host).UseScript();
        keys.MousePosition = new Vector2(100f, 100f);
        // Enter presses the main screen's first button, Play.
        keys.SetKey(Key.Enter, true);
        f.StepUntil(() => f.Racing, 120, "Enter to start the race");
        keys.SetKey(Key.Enter, false);
        var trace = new List<string>();
        int frame = 0;
        while (frame < simulatedFrames)
        {
            RideKeys(keys, frame);
            // The frame that pauses still runs race time; the pause holds from the next one.
            bool pausing = frame == pauseAt;
            keys.SetKey(Key.Escape, pausing);
            f.Step();
            keys.SetKey(Key.Escape, false);
            if (f.Host.Time.DeltaTime > 0f)
            {
                frame++;
                PlayerController[] riders = [f.Player, .. PlayerController.otherPlayers];
                trace.Add(string.Join(' ', riders.Select(r => $"{r.Transform.Position} {r.Transform.Rotation}")));
            }
            if (!pausing) continue;
            Assert.True(PauseMenu.Instance!.IsPaused);
            duringPause?.Invoke(f, keys);
            RideKeys(keys, frame);
            keys.SetKey(Key.Escape, true);
            f.Step();
            keys.SetKey(Key.Escape, false);
            f.StepUntil(() => !PauseMenu.Instance!.IsPaused, 60 * 4, "the resume count to end");
            Assert.Equal(0f, f.Host.Time.DeltaTime);
        }
        return trace;
    }

    [Fact]
    public void ARaceWithAPauseInIt_PlaysOutExactlyAsOneWithout_WhateverThePlayerDidOnThePauseCard()
    {
        List<string> straight = Race(240, pauseAt: null);
        List<string> paused = Race(240, pauseAt: 70, (f, keys) =>
        {
            Vector3 before = f.Player.Transform.Position;
            // Idle on the card, wiggle and click the mouse and let go of the keys: none of it reaches the race.
            for (int i = 0; i < 90; i++)
            {
                keys.PointerMove(new Vector2(300f + 7f * i, 200f + 3f * i));
                keys.SetButton(0, i is >= 20 and < 40);
                keys.SetKey(Key.Up, i < 50);
                f.Step();
                Assert.Equal(before, f.Player.Transform.Position);
            }
            Assert.Equal(0f, Time.TimeScale);
        });
        Assert.Equal(straight.Count, paused.Count);
        int first = straight.Zip(paused).Select((p, i) => p.First == p.Second ? -1 : i).FirstOrDefault(i => i >= 0, -1);
        Assert.True(first < 0, $"the races part at race frame {first}:\n{(first >= 0 ? straight[first] + "\n" + paused[first] : "")}");
    }

    /// <summary>The count after Resume, on a wide and a tall window, covers no part of the rider the player is about to steer.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    public void TheResumeCount_LeavesTheRiderInView(int width, int height)
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 3);
        f.Headless.Backend.ScreenWidth = width;
        f.Headless.Backend.ScreenHeight = height;
        f.StepUntilRacing();
        f.Step(90);
        // A knock just before the pause: its floating points label is still up during the count.
        UIManager.Instance!.AddPoints(100);
        PauseMenu menu = PauseMenu.Instance!;
        menu.Pause();
        f.Step();
        menu.BUTTON_Resume();
        f.Step(2);
        Text count = menu.countdownText!;
        Assert.Equal((1f, "3"), (menu.countdownPanel!.Alpha, count.Value));
        // The digit's ink: about four fifths of its size tall, in the middle of its box.
        var digit = new UiRect(count.Rect.X, count.Rect.Center.Y - 0.4f * count.FontSize, count.Rect.Width, 0.8f * count.FontSize);
        Text points = Objects.FindAll<Text>().Single(t => t.Value == "+100 pts" && t.SceneObject.ActiveInHierarchy);
        UiRect p = points.Rect;
        Assert.False(p.X < digit.XMax && digit.X < p.XMax && p.Y < digit.YMax && digit.Y < p.YMax, $"the count's digit at {digit} runs into the points label at {p}");

        Camera camera = RenderWorld.Of(f.Host).MainCamera!;
        Canvas canvas = count.GetComponentInParent<Canvas>()!;
        foreach ((string what, Vector3 at) in MainScreenFramingTests.RiderPoints(f.Player.Transform))
        {
            Vector3 screen = camera.WorldToScreenPoint(at);
            Vector2 point = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
            Assert.False(count.Rect.Contains(point), $"the count at {count.Rect} covers {what} at {point}");
        }
    }

    /// <summary>The window losing its focus, or Escape, during the count after Resume: the card comes back and the race
    /// stays held until the player resumes again.</summary>
    [Theory]
    [InlineData("focus")]
    [InlineData("escape")]
    public void CalledAwayDuringTheResumeCount_TheCardComesBack_AndTheRaceStaysHeld(string how)
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 3);
        f.StepUntilRacing();
        f.Step(60);
        f.Bot.Enabled = false; // it would press Resume on the card
        PauseMenu menu = PauseMenu.Instance!;
        menu.Pause();
        f.Step();
        menu.BUTTON_Resume();
        f.Step(60);
        Assert.True(menu.IsCountingDown);
        ScriptedInput keys = InputState.Of(f.Host).UseScript();
        if (how == "focus") f.Host.RaiseFocus(false);
        else keys.SetKey(Key.Escape, true);
        f.Step();
        keys.SetKey(Key.Escape, false);

        Vector3 at = f.Player.Transform.Position;
        f.Step(60 * 5);
        Assert.Equal((true, false, 1f, 0f), (menu.IsPaused, menu.IsCountingDown, menu.pausePanel!.Alpha, menu.countdownPanel!.Alpha));
        Assert.Equal(at, f.Player.Transform.Position);

        menu.BUTTON_Resume();
        f.StepUntil(() => !menu.IsPaused, 60 * 4, "the second count to end");
        f.Step(30);
        Assert.NotEqual(at, f.Player.Transform.Position);
    }

    [Fact]
    public void TheWindowLosingFocus_PausesTheRace_AndTheCardsButtonsRestartOrQuit()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 3);
        f.StepUntilRacing();
        f.Step(30);
        f.Host.RaiseFocus(false);
        f.Step();
        PauseMenu menu = PauseMenu.Instance!;
        Assert.True(menu.IsPaused);
        Assert.Equal(1f, menu.pausePanel!.Alpha);
        Vector3 at = f.Player.Transform.Position;
        f.Step(120);
        Assert.Equal(at, f.Player.Transform.Position);

        menu.BUTTON_Restart();
        f.Step(2);
        Assert.NotSame(menu, PauseMenu.Instance);
        Assert.Equal(1f, Time.TimeScale);
        PauseMenu.Instance!.BUTTON_Quit();
        Assert.True(f.Host.Application.QuitRequested);
    }
}
