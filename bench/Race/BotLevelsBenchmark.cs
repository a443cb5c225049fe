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
/// <c>offRoadShare</c> is the share of the race's frames the rider spent beyond the road's edge (on the verge or the
/// grass), over all seeds. <c>BOT_LEVELS</c> (level names, comma-separated) races only those levels; <c>BOT_FPS</c>
/// races at that many frames a second (60 unless set, as a window on a busy machine draws them).
/// </summary>
public sealed class BotLevelsBenchmark : IBenchmark
{
    public const int Seeds = 10;
    private const int StartSeconds = 30;
    private const int RaceSeconds = 240;

    public string Name => "bot.levels";

    public void Run(TextWriter output)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        GameBuildList builds = GameBuildList.Load(Path.Combine(content, GameBuildList.FileName));
        int fps = int.TryParse(Environment.GetEnvironmentVariable("BOT_FPS"), CultureInfo.InvariantCulture, out int f) && f is >= 10 and <= 240 ? f : 60;
        string[] only = (Environment.GetEnvironmentVariable("BOT_LEVELS") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (int index = 0; index < builds.Count; index++)
        {
            if (builds.LevelFileOf(index) == null) continue;
            if (only.Length > 0 && !only.Contains(builds.NameOf(index), StringComparer.OrdinalIgnoreCase)) continue;
            LevelData level = LevelLoader.Load(Path.Combine(content, builds.LevelFileOf(index)!));
            int wins = 0, frames = 0, offRoad = 0;
            var losses = new List<string>();
            double raceSeconds = 0;
            for (int seed = 1; seed <= Seeds; seed++)
            {
                Race race = RaceOnce(index, seed, fps, level);
                if (race.Won) wins++;
                else losses.Add($"seed {seed}: {race.Ending}");
                raceSeconds += race.Frames / (double)fps;
                frames += race.Frames;
                offRoad += race.OffRoadFrames;
            }
            var line = new StringBuilder();
            line.Append(CultureInfo.InvariantCulture,
                $"{{\"bench\":\"{Name}\",\"level\":\"{builds.NameOf(index)}\",\"seeds\":{Seeds},\"winsWithoutContinue\":{wins},\"raceSecondsMean\":{Math.Round(raceSeconds / Seeds, 1)}");
            line.Append(CultureInfo.InvariantCulture, $",\"offRoadShare\":{Math.Round(offRoad / (double)Math.Max(1, frames), 3)}");
            if (fps != 60) line.Append(CultureInfo.InvariantCulture, $",\"framesPerSecond\":{fps}");
            line.Append(",\"losses\":\"").Append(string.Join("; ", losses)).Append("\"}");
            output.WriteLine(line.ToString());
        }
    }

    private readonly record struct Race(bool Won, string Ending, int Frames, int OffRoadFrames);

    /// <summary>One run from the level's scene to its first result: won, how it ended, the race's frames and those the
    /// rider spent beyond the road's edge.</summary>
    private static Race RaceOnce(int buildIndex, int seed, int fps, LevelData level)
    {
        string data = Directory.CreateTempSubdirectory("bench-bot-").FullName;
        try
        {
            using var headless = new HeadlessHost(seed, data);
            headless.Backend.SecondsPerFrame = 1.0 / fps;
            GameHost host = headless.Host;
            SwitchbackGame game = SwitchbackGame.Install(host, DeploymentSettings.Load(Path.Combine(host.Options.ContentDirectory, "settings.json")));
            AutoplayBot.Start(host);
            game.Start(buildIndex);

            int frame = 0;
            while (GameManager.gameState != GameState.Running)
            {
                if (++frame > StartSeconds * fps) return new Race(false, "never started", 0, 0);
                host.RunFrame();
            }
            int before = SaveDataManager.SaveData.levelsCompleted;
            int offRoad = 0;
            for (int f = 1; f <= RaceSeconds * fps; f++)
            {
                host.RunFrame();
                if (GameManager.gameState == GameState.Running)
                {
                    if (PlayerController.Instance is { IsAlive: true } p && level.BeyondRoadEdge(p.Transform.Position) > 0f) offRoad++;
                    continue;
                }
                if (SaveDataManager.SaveData.levelsCompleted > before) return new Race(true, "won", f, offRoad);
                return new Race(false, $"fell at {AlongTrack():0} m ({PlayerController.Instance?.ThrownOffBy})", f, offRoad);
            }
            return new Race(false, $"still racing at {AlongTrack():0} m", RaceSeconds * fps, offRoad);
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
