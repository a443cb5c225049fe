using System.Diagnostics;
using Switchback.Engine;
using Switchback.Engine.Backends.Raylib;
using Switchback.Game;
using Switchback.Game.Levels;
using Switchback.Game.Services;

namespace Switchback.Benchmarks;

/// <summary>
/// Level loads as a player sees them in a 1280×720 window: the game asks for the next level between two race
/// frames, and the frames run on, drawn, from that request until the new level has drawn
/// <see cref="FramesAfter"/> frames of its own. The figure is the longest of those frames (the freeze a player
/// sees), in ms; one line per shipped level, the largest file first, with the load's wall time, the frames it took
/// and the bytes every thread allocated over it. Target: no frame over 100 ms. Frame pacing is off. Skips with a
/// message line when there is no display.
/// </summary>
public sealed class LevelLoadWindowedBenchmark : IBenchmark
{
    private const int Repetitions = 3;
    private const int FramesAfter = 30;

    public string Name => "level.load.windowed";

    public void Run(TextWriter output)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine($"{{\"bench\":\"{Name}\",\"skipped\":\"no display (DISPLAY is not set); run under xvfb-run -a -s '-screen 0 1280x1024x24'\"}}");
            return;
        }
        string data = Directory.CreateTempSubdirectory("bench-level-load-windowed-").FullName;
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 1280, Height = 720, Title = Name, VSync = false, DefaultFrameRate = 0 });
        try
        {
            using var host = new GameHost(backend, new HostOptions { DataDirectory = data, Seed = 1, LogToFile = false, LogToConsole = false });
            SwitchbackGame game = SwitchbackGame.Install(host, DeploymentSettings.Load(Path.Combine(host.Options.ContentDirectory, "settings.json")));
            // A screen with no race running is paced down when nothing moves: off, so a frame's time is its work.
            host.Modules.Get<IWindowControl>()!.StillFrameRate = 0;
            GameBuildList list = game.Builds;
            var levels = new List<int>();
            for (int i = 0; i < list.Count; i++) if (list.LevelFileOf(i) != null) levels.Add(i);
            levels.Sort((a, b) => new FileInfo(list.LevelFileOf(b)!).Length.CompareTo(new FileInfo(list.LevelFileOf(a)!).Length));
            game.Start(levels[^1]);
            RunFrames(host, FramesAfter);
            // A first load of every level, unmeasured, so each measured load is a warm one.
            foreach (int index in levels) Load(host, index);
            foreach (int index in levels)
            {
                var longest = new double[Repetitions];
                var longestAfter = new double[Repetitions];
                var wall = new double[Repetitions];
                var frames = new double[Repetitions];
                var bytes = new double[Repetitions];
                for (int r = 0; r < Repetitions; r++)
                {
                    // From another level each time, as a player comes to it.
                    Load(host, index == levels[0] ? levels[1] : levels[0]);
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    long allocated = GC.GetTotalAllocatedBytes(precise: true);
                    long start = Stopwatch.GetTimestamp();
                    (longest[r], longestAfter[r], frames[r]) = Load(host, index);
                    wall[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    bytes[r] = GC.GetTotalAllocatedBytes(precise: true) - allocated;
                }
                Measurement.Result result = Measurement.Result.From(longest, "ms", Median(bytes));
                output.WriteLine(result
                    .With("level", Path.GetFileName(list.LevelFileOf(index)!))
                    .With("msLongestOnceLoaded", Math.Round(Median(longestAfter), 1))
                    .With("msLoadWall", Math.Round(Median(wall), 1))
                    .With("framesOverLoad", Median(frames))
                    .ToJson(Name));
            }
            host.Shutdown();
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Asks for <paramref name="index"/> between two frames and runs frames until it has drawn
    /// <see cref="FramesAfter"/> of its own; returns the longest frame (ms), the longest of the frames after the scene
    /// was complete (the first drawing of the new level) and the frames run.</summary>
    private static (double Longest, double LongestOnceLoaded, int Frames) Load(GameHost host, int index)
    {
        host.Scenes.Load(index);
        double longest = 0, longestAfter = 0;
        int frames = 0, after = 0;
        for (int guard = 0; after < FramesAfter; guard++)
        {
            if (guard > 60 * 60) throw new InvalidOperationException($"Scene {index} did not load within 3600 frames.");
            host.Time.TargetFrameRate = -1;
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            longest = Math.Max(longest, ms);
            if (after > 0) longestAfter = Math.Max(longestAfter, ms);
            frames++;
            Scene scene = host.Scenes.ActiveScene;
            if (scene.BuildIndex == index && scene.IsLoaded && !host.Scenes.LoadPending) after++;
        }
        return (longest, longestAfter, frames);
    }

    private static void RunFrames(GameHost host, int count)
    {
        for (int i = 0; i < count; i++)
        {
            host.Time.TargetFrameRate = -1;
            host.RunFrame();
        }
    }

    private static double Median(double[] values)
    {
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
