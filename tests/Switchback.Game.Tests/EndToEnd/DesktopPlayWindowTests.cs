using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Backends.Raylib;
using Switchback.Engine.Input;
using Switchback.Engine.UI;
using Switchback.Game.Input;
using Switchback.Game.Presentation;
using Switchback.Game.Rider;
using Switchback.Game.Services;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.EndToEnd;

/// <summary>The game in a real window, played through the window's input source with keys and a gamepad.</summary>
public class DesktopPlayWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("desktop-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>The game as the launcher opens it, but with <see cref="Keys"/> as the window's keyboard and gamepad.</summary>
    private sealed class WindowedGame : IDisposable
    {
        public readonly ScriptedInput Keys = new();
        public readonly GameHost Host;
        public readonly SwitchbackGame Game;

        public WindowedGame(string dataDirectory)
        {
            var backend = new RaylibBackend(new RaylibBackendOptions { Title = "desktop test", Width = 640, Height = 360, InputSource = Keys });
            Host = new GameHost(backend, new HostOptions { DataDirectory = dataDirectory, Seed = 4, LogToFile = false, LogToConsole = false });
            Game = SwitchbackGame.Install(Host, DeploymentSettings.Load(Path.Combine(Host.Options.ContentDirectory, "settings.json")));
            // Other test processes open windows on the same screen and take the focus; these races must not pause then.
            PlayerSettings.Of(Host).Set(PlayerSettings.PauseOnFocusLossSetting, 0);
        }

        public IWindowControl Window => Host.Modules.Get<IWindowControl>()!;

        public void RunUntil(Func<bool> condition, double seconds, string what)
        {
            var clock = Stopwatch.StartNew();
            int start = Host.Time.FrameCount;
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds >= seconds)
                {
                    PlayerController? p = PlayerController.Instance;
                    Assert.Fail($"{what}: not within {seconds} s of real time ({Host.Time.FrameCount - start} frames, state {GameManager.gameState}, "
                        + $"paused {PauseMenu.Instance?.IsPaused}, rider at {p?.Transform.Position}, dead {p?.IsDead})");
                }
                Host.RunFrame();
            }
        }

        public void RunFor(double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds) Host.RunFrame();
        }

        /// <summary>Presses a key for one frame, as a quick tap does.</summary>
        public void Tap(Key key)
        {
            Keys.SetKey(key, true);
            Host.RunFrame();
            Keys.SetKey(key, false);
            Host.RunFrame();
        }

        /// <summary>Moves the focus with the arrow keys, toward the button named <paramref name="name"/>, until it is there.</summary>
        public void FocusWithArrows(string name)
        {
            UiSystem ui = UiSystem.Of(Host);
            for (int i = 0; i < 8 && ui.Focused?.Name != name; i++)
            {
                Button? target = Objects.FindAll<Button>().FirstOrDefault(b => b.Name == name && b.InheritedAlpha > 0.5f);
                Assert.NotNull(target);
                Button? focused = ui.Focused;
                Vector2 d = focused == null ? Vector2.Zero : target.Rect.Center - focused.Rect.Center;
                Tap(focused == null ? Key.Down : MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0 ? Key.Right : Key.Left) : (d.Y > 0 ? Key.Up : Key.Down));
            }
            Assert.Equal(name, ui.Focused?.Name);
        }

        public void Dispose()
        {
            Host.Shutdown();
            Host.Dispose();
        }
    }

    /// <summary>The first level cut to its first 260 m with three opponents: a whole race in a few seconds.</summary>
    private string ShortLevel()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content", "levels", "pine-switchbacks.json");
        JsonObject level = JsonNode.Parse(File.ReadAllText(content))!.AsObject();
        level["name"] = "Short Pine";
        JsonArray anchors = level["track"]!["anchors"]!.AsArray();
        while (anchors.Count > 5) anchors.RemoveAt(anchors.Count - 1);
        foreach (string list in new[] { "jumps", "obstacles", "speedZones", "steerHelp", "nodeOverrides", "decoration" }) level[list] = new JsonArray();
        level["nodes"]!["shortcuts"] = new JsonArray();
        level["riders"]!["opponents"]!["count"] = 3;
        string path = Path.Combine(dir, "short.json");
        File.WriteAllText(path, level.ToJsonString());
        return path;
    }

    [WindowedFact]
    public void ARace_IsWonWithTheKeyboardAlone()
    {
        using var game = new WindowedGame(dir);
        int level = game.Game.AddLevel(ShortLevel());
        AutoplayBot bot = AutoplayBot.Start(game.Host);
        bot.PlayWithKeys(game.Keys);
        game.Game.Start(level);
        game.RunUntil(() => GameManager.gameState == GameState.Running, 20, "Enter to start the race");
        game.RunUntil(() => GameManager.gameState == GameState.Paused, 120, "the race to end");
        Assert.False(PlayerController.Instance!.IsDead);
        Assert.Equal(1, SaveDataManager.SaveData.levelsCompleted);
    }

    [WindowedFact]
    public void PauseAndResume_WithTheGamepad_LeaveTheRiderWhereItWas()
    {
        using var game = new WindowedGame(dir);
        game.Game.Start(2);
        game.RunFor(0.5);
        Assert.Equal(InputDevice.Pointer, InputState.Of(game.Host).LastDevice);
        game.Keys.SetGamepadButton(GamepadButton.A, true);
        game.RunUntil(() => GameManager.gameState == GameState.Running, 10, "A to start the race");
        game.Keys.SetGamepadButton(GamepadButton.A, false);
        game.Keys.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        game.RunFor(1.5);
        PlayerController rider = PlayerController.Instance!;
        Vector3 before = rider.Transform.Position;
        Assert.True(before.X > 1f, $"the trigger did not ride: the rider is at {before}");

        game.Keys.SetGamepadButton(GamepadButton.Start, true);
        game.Host.RunFrame();
        game.Keys.SetGamepadButton(GamepadButton.Start, false);
        game.Host.RunFrame();
        PauseMenu menu = PauseMenu.Instance!;
        Assert.True(menu.IsPaused);
        Vector3 paused = rider.Transform.Position;
        game.RunFor(1.0);
        Assert.Equal(paused, rider.Transform.Position);
        Assert.Equal(menu.resumeButton, UiSystem.Of(game.Host).Focused);

        // A presses the focused Resume; the count runs in real time, the rider still frozen.
        game.Keys.SetGamepadButton(GamepadButton.A, true);
        game.Host.RunFrame();
        game.Keys.SetGamepadButton(GamepadButton.A, false);
        Assert.True(menu.IsCountingDown);
        game.RunUntil(() => !menu.IsPaused, 6, "the resume count to end");
        Assert.Equal(paused, rider.Transform.Position);
        game.RunFor(0.5);
        Assert.True(rider.Transform.Position.X > paused.X + 1f, "the race did not go on after the count");
    }

    [WindowedFact]
    public void F3_ShowsTheFrameRate_AndTheTimeTheWindowSpendsDrawing()
    {
        using var game = new WindowedGame(dir);
        game.Game.Start(2);
        game.RunFor(0.3);
        game.Tap(Key.F3);
        Assert.True(PlayerSettings.Of(game.Host).ShowFps);
        game.RunFor(1.2);
        string text = DesktopWindow.Of(game.Host).FpsText;
        System.Text.RegularExpressions.Match m = System.Text.RegularExpressions.Regex.Match(text, @"^\d+ FPS\nphys [\d.]+  frame [\d.]+  draw ([\d.]+)$");
        Assert.True(m.Success, text);
        // A real window spends time drawing and presenting every frame.
        Assert.True(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, text);
    }

    [WindowedFact]
    public void F11_TogglesFullscreen_AndASettingChangedOnTheScreen_SurvivesARestart()
    {
        using (var game = new WindowedGame(dir))
        {
            game.Game.Start(2);
            game.RunFor(0.3);
            // The arrows bring the focus to Settings; Enter opens the screen, Enter on its first row steps the master
            // volume round to 0, Escape goes back.
            game.FocusWithArrows("Settings");
            game.Tap(Key.Enter);
            Assert.True(PauseMenu.Instance!.settingsPanel!.Interactable);
            game.Tap(Key.Enter);
            game.Tap(Key.Escape);
            Assert.False(PauseMenu.Instance!.settingsPanel!.Interactable);
            Assert.False(game.Window.IsFullscreen);
            game.Tap(Key.F11);
            game.RunUntil(() => game.Host.Backend.ScreenWidth > 640, 5, "the window to fill the screen");
            Assert.True(game.Window.IsFullscreen);
            Assert.True(PlayerSettings.Of(game.Host).Fullscreen);
            Assert.Equal(0, AudioSystem.Of(game.Host).MasterVolume);
        }
        // The restart is a new game process in a window on the same screen: it opens fullscreen, so its last frame has
        // the screen's size, and the volume it kept is the one set.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        string shot = Path.Combine(dir, "restart.png");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Switchback.dll"));
        foreach (string a in new[] { "--scene", "2", "--seconds", "2", "--data-dir", dir, "--screenshot", shot }) start.ArgumentList.Add(a);
        using (Process restarted = Process.Start(start)!)
        {
            string errors = restarted.StandardError.ReadToEnd();
            Assert.True(restarted.WaitForExit(60_000), "the restarted game did not quit");
            Assert.True(restarted.ExitCode == 0, errors);
        }
        byte[] png = File.ReadAllBytes(shot);
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        // The launcher's window is 1280x720; fullscreen on the test screen (1280x1024) it is taller.
        Assert.True(height > 720, $"the restarted window is {width}x{height}, not fullscreen");
        Assert.Contains("\"MasterVolume\":0", File.ReadAllText(Path.Combine(dir, "prefs.json")), StringComparison.Ordinal);
    }
}
