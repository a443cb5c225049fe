using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game.Levels;
using Switchback.Game.Input;
using Switchback.Game.Rider;
using Switchback.Game.Services;

namespace Switchback.Game.Tests.Support;

/// <summary>
/// The game as the launcher puts it together (<see cref="SwitchbackGame.Install(GameHost, DeploymentSettings)"/> with the shipped deployment
/// settings), in a headless host, with the autoplay bot at the controls. Starts at the consent scene (<see cref="FromStart"/>) or right in a level scene
/// (<see cref="AtLevel"/>). Time is counted in frames: 60 a second of game time at time scale 1.
/// </summary>
internal sealed class LevelRaceFixture : IDisposable
{
    /// <summary>Frames a race may take before a test gives up: far beyond the longest starter level's race.</summary>
    public const int RaceFrames = 60 * 240;

    private readonly bool ownsDataDirectory;

    private LevelRaceFixture(string? dataDirectory, int seed)
    {
        ownsDataDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("switchback-race-").FullName;
        Headless = new HeadlessHost(seed, DataDirectory);
        Game = SwitchbackGame.Install(Host, DeploymentSettings.Load(Path.Combine(Host.Options.ContentDirectory, "settings.json")));
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public Logger Log => Headless.Log;
    public string DataDirectory { get; }
    public SwitchbackGame Game { get; }
    public GameBuildList Builds => Game.Builds;

    /// <summary>The build indices of the shipped Control level list, in play order.</summary>
    public int[] ControlList =>
        Array.Find(LevelListCatalog.Load(Path.Combine(Host.Options.ContentDirectory, Switchback.Game.Frontend.StartupSceneBuilder.LevelListsFile), Builds.Count),
            l => l.targetABTest == ABTestType.Control)!.levels;

    /// <summary>The player's rider of the level being raced.</summary>
    public PlayerController Player =>
        PlayerController.Instance is { IsAlive: true } p && p.Host == Host ? p : throw new InvalidOperationException("No level is loaded: there is no player's rider.");

    /// <summary>The progress record, as the game holds it in memory.</summary>
    public SaveData Record => SaveDataManager.SaveData;

    public bool InLevel => Builds.IsLevel(Host.Scenes.ActiveScene.BuildIndex) && GameManager.Instance is { IsAlive: true };

    public bool Racing => InLevel && GameManager.gameState == GameState.Running;

    /// <summary>A run of the whole game from scene 0, on a data folder of its own unless one is given (a second run).</summary>
    public static LevelRaceFixture FromStart(string? dataDirectory = null, int seed = 1)
    {
        var f = new LevelRaceFixture(dataDirectory, seed);
        f.Bot = AutoplayBot.Start(f.Host);
        f.Game.Start(0);
        return f;
    }

    /// <summary>A run that starts in the level scene at <paramref name="buildIndex"/> (as <c>--scene</c> does), at 60
    /// frames a second, or at <paramref name="framesPerSecond"/> as a window on a busy machine draws them.</summary>
    public static LevelRaceFixture AtLevel(int buildIndex, int seed = 1, string? dataDirectory = null, int framesPerSecond = 60)
    {
        var f = new LevelRaceFixture(dataDirectory, seed);
        f.Headless.Backend.SecondsPerFrame = 1.0 / framesPerSecond;
        if (!f.Builds.IsLevel(buildIndex)) throw new ArgumentException($"Scene {buildIndex} is not a level scene.", nameof(buildIndex));
        f.Bot = AutoplayBot.Start(f.Host);
        f.Game.Start(buildIndex);
        return f;
    }

    /// <summary>A run of the level in <paramref name="levelFile"/> as <c>--level FILE</c> starts it, with no one at the
    /// controls unless <paramref name="autoplay"/> starts the bot, and with <c>--watch</c> when <paramref name="watch"/> is set.</summary>
    public static LevelRaceFixture AtLevelFile(string levelFile, bool watch, bool autoplay = false)
    {
        var f = new LevelRaceFixture(null, 1);
        int index = f.Game.AddLevel(levelFile);
        if (autoplay) f.Bot = AutoplayBot.Start(f.Host);
        if (watch) f.Watcher = LevelWatcher.Start(f.Host, f.Builds, index, levelFile);
        f.Game.Start(index);
        return f;
    }

    /// <summary>The level file's watcher of an <see cref="AtLevelFile"/> run with <c>--watch</c>.</summary>
    public LevelWatcher? Watcher { get; private set; }

    /// <summary>The bot at the controls, as <c>--autoplay</c> starts it.</summary>
    public AutoplayBot Bot { get; private set; } = null!;

    public void Step(int frames = 1) => Headless.Step(frames);

    /// <summary>Presses <paramref name="key"/> on <paramref name="keys"/> for one frame, then lets it go for one.</summary>
    public void Tap(Engine.Input.ScriptedInput keys, Engine.Input.Key key)
    {
        keys.SetKey(key, true);
        Step();
        keys.SetKey(key, false);
        Step();
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, checked after every frame; returns the frames spent. A
    /// failure names <paramref name="what"/>, the frames spent and where the race stood.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Host.RunFrame();
            if (condition()) return i;
        }
        throw new TimeoutException($"Waited {maxFrames} frames for {what}, in vain; {Situation()}.");
    }

    /// <summary>Steps until a level scene is loaded and its race is on; returns the frames spent.</summary>
    public int StepUntilRacing(int maxFrames = 60 * 20) => StepUntil(() => Racing, maxFrames, "the race to start");

    /// <summary>Steps through a race that is on until it ends (won or lost); returns the frames spent.</summary>
    public int StepUntilRaceEnds(int maxFrames = RaceFrames) => StepUntil(() => GameManager.gameState == GameState.Paused, maxFrames, "the race to end");

    /// <summary>Ends the run the way closing the game does: every object hears the quit, the store is written.</summary>
    public void Quit() => Host.Shutdown();

    /// <summary>The preference store's file as it stands on disk: key to the stored text or number.</summary>
    public Dictionary<string, string> StoredPrefs()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDirectory, "prefs.json")));
        var values = new Dictionary<string, string>();
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        return values;
    }

    /// <summary>The analytics events written to the data folder, one JSON object per line.</summary>
    public List<JsonElement> AnalyticsEvents()
    {
        var events = new List<JsonElement>();
        string file = Path.Combine(DataDirectory, "analytics.jsonl");
        if (!File.Exists(file)) return events;
        foreach (string line in File.ReadAllLines(file))
        {
            if (line.Length == 0) continue;
            using JsonDocument doc = JsonDocument.Parse(line);
            events.Add(doc.RootElement.Clone());
        }
        return events;
    }

    /// <summary>Errors logged so far, each with its frame, for a failure message.</summary>
    public List<string> LoggedErrors()
    {
        var errors = new List<string>();
        foreach (LogEntry e in Log.Entries)
            if (e.Level == LogLevel.Error) errors.Add($"[{e.Frame}] {e.Message}");
        return errors;
    }

    private string Situation()
    {
        var s = new System.Text.StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"frame {Host.Time.FrameCount}, scene {Host.Scenes.ActiveScene.BuildIndex} ({Host.Scenes.ActiveScene.Name}), state {GameManager.gameState}");
        if (PlayerController.Instance is { IsAlive: true } p && p.Host == Host)
        {
            Vector3 at = p.Transform.Position;
            s.Append(CultureInfo.InvariantCulture, $", player at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0}){(p.IsDead ? " down" : "")}");
            if (Finish.Instance is { IsAlive: true } finish)
                s.Append(CultureInfo.InvariantCulture, $", finish at x {finish.Transform.Position.X:0.0}");
        }
        return s.ToString();
    }

    public void Dispose()
    {
        Headless.Dispose();
        if (ownsDataDirectory)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
        }
    }
}
