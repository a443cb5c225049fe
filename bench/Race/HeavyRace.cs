using System.Text.Json.Nodes;
using Switchback.Engine;
using Switchback.Game;
using Switchback.Game.Levels;
using Switchback.Game.Input;
using Switchback.Game.Rider;
using Switchback.Game.Services;
using Switchback.Game.Traffic;

namespace Switchback.Benchmarks.Race;

/// <summary>
/// The heaviest race the game can field, made explicit: the heaviest shipped level (Summit Finale: the longest, with
/// the most ground and props, and traffic) with 50 opponents (the most that race), and a progress record at the point of the cycle that spawns the most cars
/// (50). The level is raced by the autoplay bot; a race that ends is started again outside the measured frames,
/// with the record set back, so every measured frame is a race frame of the full field.
/// </summary>
internal sealed class HeavyRace
{
    public const string LevelFile = "summit-finale.json";
    public const int Opponents = 50;

    /// <summary>The progress that gives the most traffic (the sixth level of the cycle: 50 cars).</summary>
    public const int LevelsCompletedForFullTraffic = 5;

    private readonly GameHost host;
    private readonly SwitchbackGame game;
    private readonly int scene;
    private bool wasRacing;
    private bool liftCap;

    private HeavyRace(SwitchbackGame game, int scene)
    {
        host = game.Host;
        this.game = game;
        this.scene = scene;
    }

    public int RestartedRaces { get; private set; }

    /// <summary>The heavy level with <paramref name="opponents"/> opponents; past what a level file may ask for
    /// (<see cref="RiderSetupData.MaxOpponents"/>) the count is set on the loaded data.</summary>
    public static LevelData LoadLevel(string contentDirectory, int opponents = Opponents)
    {
        string file = Path.Combine(contentDirectory, "levels", LevelFile);
        JsonNode json = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        json["riders"]!["opponents"]!["count"] = Math.Min(opponents, RiderSetupData.MaxOpponents);
        LevelData level = LevelLoader.Parse(json.ToJsonString(), $"{file} ({opponents} opponents)", Path.GetDirectoryName(file)!);
        if (opponents > RiderSetupData.MaxOpponents)
            typeof(RiderSetupData).GetProperty(nameof(RiderSetupData.OpponentCount))!.SetValue(level.Riders, opponents);
        return level;
    }

    /// <summary>Installs the game into <paramref name="host"/> with the heavy level as a scene of its own, starts the bot and loads that scene.
    /// With <paramref name="liftCap"/> every opponent races, not only the first fifty the game lets race.</summary>
    public static HeavyRace Install(GameHost host, DeploymentSettings settings, int opponents = Opponents, bool liftCap = false)
    {
        LevelData level = LoadLevel(host.Options.ContentDirectory, opponents);
        SwitchbackGame game = SwitchbackGame.Install(host, settings);
        var race = new HeavyRace(game, game.AddLevel(level, "Heavy Race")) { liftCap = liftCap };
        SaveDataManager.SaveData.levelsCompleted = LevelsCompletedForFullTraffic;
        AutoplayBot.Start(host);
        game.Start(race.scene);
        return race;
    }

    public bool Racing => GameManager.gameState == GameState.Running && GameManager.Instance is { IsAlive: true };

    /// <summary>Runs frames until the race is on (after the bot has read the main screen and pressed play).</summary>
    public void RunUntilRacing()
    {
        for (int guard = 0; !Racing; guard++)
        {
            if (guard > 60 * 30) throw new InvalidOperationException("The bot did not start the heavy race within 30 s.");
            host.RunFrame();
            // The race set-up (the match's first frame) has parked the opponents past the game's cap: bring them back.
            if (liftCap) WakeParkedOpponents();
        }
        wasRacing = true;
    }

    /// <summary>After a frame: when the race has just ended, loads the level afresh and runs until the next race is on.</summary>
    public void KeepRacing()
    {
        if (Racing || !wasRacing) return;
        RestartedRaces++;
        SaveDataManager.SaveData.levelsCompleted = LevelsCompletedForFullTraffic;
        game.Start(scene);
        RunUntilRacing();
    }

    private static void WakeParkedOpponents()
    {
        foreach (PlayerController opponent in PlayerController.otherPlayers)
        {
            if (!opponent.SceneObject.ActiveSelf) opponent.SceneObject.SetActive(true);
        }
    }

    /// <summary>The riders racing: the player's and every opponent that is active.</summary>
    public static int Riders
    {
        get
        {
            int n = PlayerController.Instance != null ? 1 : 0;
            foreach (PlayerController opponent in PlayerController.otherPlayers)
            {
                if (opponent.SceneObject.ActiveInHierarchy) n++;
            }
            return n;
        }
    }

    public static int Cars => Objects.FindAll<TrafficCar>().Count;

}
