using System.Globalization;
using System.Numerics;
using System.Text;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game;
using Switchback.Game.Input;
using Switchback.Game.Levels;
using Switchback.Game.Rider;
using Switchback.Game.Services;

namespace Switchback.Benchmarks.Race;

/// <summary>
/// How often the autoplay bot wins each shipped level at the first attempt: for every level scene of
/// content/build.json, ten headless runs started right at that level (as <c>--scene N --autoplay</c> does), seeds 1
/// to 10, each raced until its first result. A win there is a win without a continue. One line per level with
/// <c>level</c>, <c>seeds</c> and <c>winsWithoutContinue</c>, and where the lost races ended (metres along the track).
/// <c>BOT_LEVELS</c> (level names, comma-separated) races only those levels.
/// </summary>
public sealed class BotLevelsBenchmark : IBenchmark
{
    public const int Seeds = 10;
    private const int StartFrames = 60 * 30;
    private const int RaceFrames = 60 * 240;

    public string Name => "bot.levels";

    public void Run(TextWriter output)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        GameBuildList builds = GameBuildList.Load(Path.Combine(content, GameBuildList.FileName));
        string[] only = (Environment.GetEnvironmentVariable("BOT_LEVELS") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (int index = 0; index < builds.Count; index++)
        {
            if (builds.LevelFileOf(index) == null) continue;
            if (only.Length > 0 && !only.Contains(builds.NameOf(index), StringComparer.OrdinalIgnoreCase)) continue;
            int wins = 0;
            var losses = new List<string>();
            double raceSeconds = 0;
            for (int seed = 1; seed <= Seeds; seed++)
            {
                (bool won, string ending, int frames) = RaceOnce(index, seed);
                if (won) wins++;
                else losses.Add($"seed {seed}: {ending}");
                raceSeconds += frames / 60.0;
            }
            var line = new StringBuilder();
            line.Append(CultureInfo.InvariantCulture,
                $"{{\"bench\":\"{Name}\",\"level\":\"{builds.NameOf(index)}\",\"seeds\":{Seeds},\"winsWithoutContinue\":{wins},\"raceSecondsMean\":{Math.Round(raceSeconds / Seeds, 1)}");
            line.Append(",\"losses\":\"").Append(string.Join("; ", losses)).Append("\"}");
            output.WriteLine(line.ToString());
        }
    }

    /// <summary>One run from the level's scene to its first result: won, how it ended, and the race's frames.</summary>
    private static (bool Won, string Ending, int Frames) RaceOnce(int buildIndex, int seed)
    {
        string data = Directory.CreateTempSubdirectory("bench-bot-").FullName;
        try
        {
            using var headless = new HeadlessHost(seed, data);
            GameHost host = headless.Host;
            SwitchbackGame game = SwitchbackGame.Install(host, DeploymentSettings.Load(Path.Combine(host.Options.ContentDirectory, "settings.json")));
            AutoplayBot.Start(host);
            game.Start(buildIndex);

            int frame = 0;
            while (GameManager.gameState != GameState.Running)
            {
                if (++frame > StartFrames) return (false, "never started", 0);
                host.RunFrame();
            }
            int before = SaveDataManager.SaveData.levelsCompleted;
            for (int f = 1; f <= RaceFrames; f++)
            {
                host.RunFrame();
                if (GameManager.gameState == GameState.Running) continue;
                if (SaveDataManager.SaveData.levelsCompleted > before) return (true, "won", f);
                return (false, $"fell at {AlongTrack():0} m ({PlayerController.Instance?.ThrownOffBy})", f);
            }
            return (false, $"still racing at {AlongTrack():0} m", RaceFrames);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static float AlongTrack()
    {
        PlayerController? player = PlayerController.Instance;
        if (player == null || !player.IsAlive) return float.NaN;
        PlayerPathCreatorController? follower = player.GetComponent<PlayerPathCreatorController>();
        Vector3 at = player.Transform.Position;
        return follower?.pathCreator is { } path && path.IsAlive ? path.Path.GetClosestDistanceAlongPath(at) : at.X;
    }
}
