using System.Diagnostics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Backends.Raylib;
using Switchback.Game;
using Switchback.Game.Levels;

namespace Switchback;

/// <summary>Chooses the host (windowed or headless), builds the scene list and runs frames until told to stop.</summary>
public static class GameLauncher
{
    public static int Run(CommandLine options)
    {
        if (options.LevelFile != null && !LevelLoader.TryLoad(options.LevelFile, out _, out string? levelError))
        {
            Console.Error.WriteLine($"switchback: {levelError}");
            return 2;
        }
        var hostOptions = new HostOptions
        {
            DataDirectory = options.DataDirectory ?? HostOptions.DefaultDataDirectory(),
            Seed = options.Seed ?? Environment.TickCount,
        };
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
        IHostBackend backend;
        try
        {
            backend = options.Headless
                ? new HeadlessBackend()
                : new RaylibBackend(new RaylibBackendOptions { Title = "Switchback", ScreenshotPath = options.ScreenshotPath });
        }
        catch (InvalidOperationException e)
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
        int? levelScene = options.LevelFile != null ? builds.AddLevel(options.LevelFile) : null;
        using var host = new GameHost(backend, hostOptions);
        if (!backend.IsHeadless) RaylibAudio.Install(host);
        ServicesSetup.Install(host, settings);
        GameAudio.Of(host);
        builds.SetBuilder("Consent", ConsentSceneBuilder.Build);
        builds.SetBuilder("StartUp", StartupSceneBuilder.Build);
        List<SceneDefinition> buildList = builds.ToSceneDefinitions();
        // The render and UI check scenes follow the game's own scenes.
        buildList.Add(new("Demo", DemoSceneBuilder.Build));
        buildList.Add(new("Demo with UI", scene =>
        {
            DemoSceneBuilder.Build(scene);
            UiShowcase.Build();
        }));
        host.Scenes.SetBuildList(buildList);
        int start = levelScene ?? options.Scene ?? 0;
        if (start >= buildList.Count)
        {
            Console.Error.WriteLine($"switchback: --scene {start} is not in the build list (0..{buildList.Count - 1})");
            return 2;
        }
        if (options.Autoplay) AutoplayBot.Start(host);
        // Ctrl+C is caught before the first scene loads, so a quit during start-up still saves and exits cleanly.
        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };
        host.Scenes.LoadImmediately(start);
        var wall = Stopwatch.StartNew();
        host.Run(() =>
            cancel.IsCancellationRequested
            || (options.Frames is int f && host.Time.FrameCount >= f)
            || (options.Seconds is double s && (backend.IsHeadless ? host.Time.UnscaledTime : wall.Elapsed.TotalSeconds) >= s));
        return 0;
    }
}
