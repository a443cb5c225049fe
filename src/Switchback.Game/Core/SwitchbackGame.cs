using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Frontend;
using Switchback.Game.Input;
using Switchback.Game.Levels;
using Switchback.Game.Presentation;
using Switchback.Game.Presentation.Sound;
using Switchback.Game.Services;

namespace Switchback.Game;

/// <summary>
/// The game put together: the one place that turns a host into a run of the game. <see cref="Install(GameHost, DeploymentSettings)"/> gives the
/// host the game's process-wide state (reset now and when the host ends), the deployment settings with the local
/// SDKs, the game's sound, the banner that says when progress cannot be saved, the desktop window's settings and
/// riding with keys, and the scenes of content/build.json with the consent and start-up builders. The
/// launcher, the race test fixture and the race benchmarks all start the game this way, so what they run is what
/// a player runs; what differs between them (a level file to race, the bot at the controls, the first scene) is
/// said after installing.
/// </summary>
public sealed class SwitchbackGame
{
    private SwitchbackGame(GameHost host, GameBuildList builds)
    {
        Host = host;
        Builds = builds;
    }

    public GameHost Host { get; }

    /// <summary>The game's scenes by build index, as the host lists them.</summary>
    public GameBuildList Builds { get; }

    /// <summary>
    /// Installs the game into <paramref name="host"/> (the current host) and lists its scenes; no scene is loaded
    /// yet (<see cref="Start"/>). Throws <see cref="InvalidDataException"/>, with one line naming the file and the
    /// problem, when the build list cannot be read.
    /// </summary>
    public static SwitchbackGame Install(GameHost host, DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Install(host, settings, GameBuildList.Load(Path.Combine(host.Options.ContentDirectory, GameBuildList.FileName)));
    }

    /// <summary>The same with the build list already read (the launcher reads it before it opens a window, so a
    /// broken one is refused first).</summary>
    public static SwitchbackGame Install(GameHost host, DeploymentSettings settings, GameBuildList builds)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(builds);
        GameStatics.BindTo(host);
        ServicesSetup.Install(host, settings);
        GameAudio.Of(host);
        // Thrown bikes and limp bodies land on the ground and hit walls and cars, but pass through one another and
        // through the riders (who already ride through them): in a pile-up every thrown body would otherwise be tested
        // against every other's dozen shapes and against the pack it flies through, a cost that grows with the square
        // of the pile, only to stack and shove the wreckage. Nothing in the race reads where the wreckage lies.
        PhysicsWorld physics = PhysicsWorld.Of(host);
        physics.IgnoreLayerCollision(Layers.Debris, Layers.Debris);
        physics.IgnoreLayerCollision(Layers.Debris, Layers.Rider);
        DesktopWindow.Of(host);
        KeyRiding.Of(host);
        SaveWarningBanner.ShowOnFirstFailure(host);
        LevelLoadingCard.ShowOnBuilds(host);
        builds.SetBuilder("Consent", ConsentSceneBuilder.Build);
        builds.SetBuilder("StartUp", StartupSceneBuilder.Build);
        var game = new SwitchbackGame(host, builds);
        game.ListScenes();
        return game;
    }

    /// <summary>Adds a level scene raced from <paramref name="levelFile"/> (<c>--level</c>) after the others; returns its build index.</summary>
    public int AddLevel(string levelFile)
    {
        int index = Builds.AddLevel(levelFile);
        ListScenes();
        return index;
    }

    /// <summary>Adds a level scene built from <paramref name="level"/> after the others; returns its build index.</summary>
    public int AddLevel(LevelData level, string name)
    {
        int index = Builds.AddLevel(level, name);
        ListScenes();
        return index;
    }

    /// <summary>Starts the run: loads the scene at <paramref name="buildIndex"/> now. Every caller's first scene loads
    /// here, so what a run needs before it (a level started on its own included) belongs here.</summary>
    public void Start(int buildIndex)
    {
        Host.Scenes.LoadImmediately(buildIndex);
        if (buildIndex < GameManager.FirstLevelBuildIndex) return;
        // A level started on its own (--level, --scene) gets the services that the consent and start-up scenes
        // would have started on the way, so that it plays as it does in the whole game: the ads behind Continue,
        // the SDKs, the A/B tests, the level lists behind Next and the analytics of the race.
        ConsentSceneBuilder.BuildServices();
        StartupSceneBuilder.BuildServices();
        AnalyticsTracker.Initialize();
    }

    private void ListScenes() => Host.Scenes.SetBuildList(Builds.ToSceneDefinitions());
}
