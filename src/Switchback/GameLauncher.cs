using System.Diagnostics;
using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Backends.Raylib;
using Switchback.Game;
using Switchback.Game.Input;
using Switchback.Game.Levels;
using Switchback.Game.Race;
using Switchback.Game.Services;

namespace Switchback;

/// <summary>Turns the command line into a run: chooses the host (windowed or headless), installs the game and runs frames until told to stop.</summary>
public static class GameLauncher
{
    public static int Run(CommandLine options)
    {
        if (options.LevelFile != null && !LevelLoader.TryLoad(options.LevelFile, out _, out string? levelError))
        {
            Console.Error.WriteLine($"switchback: {levelError}");
            return 2;
        }
        if (options.ScreenshotPath != null && !CanWrite(options.ScreenshotPath, out string screenshotProblem))
        {
            Console.Error.WriteLine($"switchback: --screenshot: {screenshotProblem}");
            return 2;
        }
        var hostOptions = new HostOptions
        {
            DataDirectory = options.DataDirectory ?? HostOptions.DefaultDataDirectory(),
            Seed = options.Seed ?? Environment.TickCount,
            ConsoleLogLevel = options.Verbose ? LogLevel.Information : LogLevel.Warning,
        };
        if (!DataFolder.TryPrepare(hostOptions.DataDirectory, out string dataProblem))
        {
            Console.Error.WriteLine($"switchback: {dataProblem}");
            return 2;
        }
        DeploymentSettings settings;
        try
        {
            settings = DeploymentSettings.Load(options.SettingsFile ?? Path.Combine(hostOptions.ContentDirectory, "settings.json"));
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine($"switchback: {e.Message}");
            return 2;
        }
        GameBuildList builds;
        try
        {
            builds = GameBuildList.Load(Path.Combine(hostOptions.ContentDirectory, GameBuildList.FileName));
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"switchback: {e.Message}");
            return 2;
        }
        IHostBackend backend;
        try
        {
            backend = options.Headless
                ? new HeadlessBackend()
                : new RaylibBackend(new RaylibBackendOptions
                {
                    Title = "Switchback",
                    ScreenshotPath = options.ScreenshotPath,
                    Icon = WindowIcon.Pixels(),
                    IconSize = WindowIcon.Size,
                });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"switchback: {e.Message}");
            return 2;
        }
        using var host = new GameHost(backend, hostOptions);
        SwitchbackGame game = SwitchbackGame.Install(host, settings, builds);
        int? levelScene = options.LevelFile != null ? game.AddLevel(options.LevelFile) : null;
        int start = levelScene ?? options.Scene ?? 0;
        if (start >= builds.Count)
        {
            Console.Error.WriteLine($"switchback: --scene {start} is not in the build list (0..{builds.Count - 1})");
            return 2;
        }
        if (options.Autoplay) AutoplayBot.Start(host);
        if (options.Watch && levelScene is int watched) LevelWatcher.Start(host, builds, watched, options.LevelFile!);
        // Ctrl+C, SIGTERM and SIGHUP are caught before the first scene loads, so a quit during start-up still
        // saves and exits cleanly.
        using var cancel = new CancellationTokenSource();
        using QuitSignals signals = QuitSignals.Install(cancel.Cancel, host.Log);
        // Counted on the results event; the stop test runs between frames, when the won race has banked its record.
        int wins = 0;
        Action<bool> countWin = win => wins += win ? 1 : 0;
        GameEvents.OnResults += countWin;
        // How long a player waits for the race, logged once: from the process's start to the first level's first frame.
        int firstLevelLoadedAt = -1;
        bool startupLogged = false;
        Action<Scene, SceneLoadMode> onLoaded = (scene, _) =>
        {
            if (firstLevelLoadedAt < 0 && scene.BuildIndex < builds.Count && builds.IsLevel(scene.BuildIndex)) firstLevelLoadedAt = host.Time.FrameCount;
        };
        host.Scenes.SceneLoaded += onLoaded;
        try
        {
            game.Start(start);
            var wall = Stopwatch.StartNew();
            host.Run(() =>
            {
                if (!startupLogged && firstLevelLoadedAt >= 0 && host.Time.FrameCount > firstLevelLoadedAt)
                {
                    startupLogged = true;
                    using Process self = Process.GetCurrentProcess();
                    double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
                    host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Start-up: first frame of {host.Scenes.ActiveScene.Name} {ms:0} ms after the process started"));
                }
                if (options.HashEvery is int every && host.Time.FrameCount % every == 0)
                    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hash {host.Time.FrameCount} {RaceHash.Of():x16}"));
                // --seconds: a headless run counts its own 1/60 s frames, so a seeded run stops at the same frame
                // however busy the machine is; a window counts the clock on the wall.
                return cancel.IsCancellationRequested
                    || (options.Frames is int f && host.Time.FrameCount >= f)
                    || (options.Wins is int w && wins >= w)
                    || (options.Seconds is double s && (backend.IsHeadless ? host.Time.UnscaledTime : wall.Elapsed.TotalSeconds) >= s);
            });
        }
        finally
        {
            host.Scenes.SceneLoaded -= onLoaded;
            GameEvents.OnResults -= countWin;
        }
        return 0;
    }

    /// <summary>Whether a file can be written at <paramref name="path"/>, found out before the run rather than after it.</summary>
    private static bool CanWrite(string path, out string problem)
    {
        problem = "";
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                problem = $"'{path}' is a folder, not a file";
                return false;
            }
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"'{path}' cannot be written: {e.Message}";
            return false;
        }
    }
}
