using System.Diagnostics;
using Switchback.Engine;
using Switchback.Engine.Backends.Raylib;
using Switchback.Engine.Rendering;
using Switchback.Game;
using Switchback.Game.Services;

namespace Switchback.Benchmarks.Race;

/// <summary>
/// The full field (see <see cref="HeavyRace"/>) raced by the bot in a 1280×720 window, drawn by the raylib backend.
/// Frame pacing is off (the match controller's 60 fps target is lifted after every load), so the figures are what
/// the machine can do; the game itself holds 60 when the frame mean stays under 16.7 ms. Skips with a message line
/// when there is no display. At the game's default graphics quality (Medium); <c>race.windowed.low</c> runs it at Low.
/// </summary>
public class RaceWindowedBenchmark : IBenchmark
{
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 1800;

    public virtual string Name => "race.windowed";

    /// <summary>The graphics quality raced at; null leaves the game's default.</summary>
    protected virtual GraphicsQuality? Quality => null;

    public void Run(TextWriter output)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine($"{{\"bench\":\"{Name}\",\"skipped\":\"no display (DISPLAY is not set); run under xvfb-run -a -s '-screen 0 1280x1024x24'\"}}");
            return;
        }
        string data = Directory.CreateTempSubdirectory("bench-race-windowed-").FullName;
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 1280, Height = 720, Title = Name, VSync = false, DefaultFrameRate = 0 });
        try
        {
            using var host = new GameHost(backend, new HostOptions { DataDirectory = data, Seed = 1, LogToFile = false, LogToConsole = false });
            HeavyRace race = HeavyRace.Install(host, DeploymentSettings.Load(Path.Combine(host.Options.ContentDirectory, "settings.json")));
            if (Quality is GraphicsQuality quality) PlayerSettings.Of(host).Set(PlayerSettings.QualitySetting, (int)quality);
            race.RunUntilRacing();
            void Frame()
            {
                host.Time.TargetFrameRate = -1;
                host.RunFrame();
                race.KeepRacing();
            }
            for (int i = 0; i < WarmupFrames; i++) Frame();

            var samples = new double[MeasuredFrames];
            double draw = 0;
            double toMs = 1000.0 / Stopwatch.Frequency;
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Time.TargetFrameRate = -1;
                host.RunFrame();
                samples[i] = (Stopwatch.GetTimestamp() - t0) * toMs;
                draw += host.PhaseTicks[(int)FramePhase.VisibilityIkAndDraw] * toMs;
                race.KeepRacing();
            }
            Measurement.Result r = Measurement.Result.From(samples, "ms", 0);
            RenderStats stats = RenderWorld.Of(host).LastFrameStats;
            output.WriteLine(r
                .With("fps", Math.Round(1000.0 / r.Mean, 1))
                .With("fpsAtP99", Math.Round(1000.0 / r.P99, 1))
                .With("msDraw", Math.Round(draw / MeasuredFrames, 3))
                .With("riders", HeavyRace.Riders)
                .With("cars", HeavyRace.Cars)
                .With("drawCalls", stats.DrawCalls)
                .With("gpuDrawCalls", backend.LastFrameDrawCalls)
                .With("vertices", stats.Vertices)
                .With("visibleRenderers", stats.VisibleRenderers)
                .With("width", backend.ScreenWidth)
                .With("height", backend.ScreenHeight)
                .With("renderScale", RenderSettings.Of(host).RenderScale)
                .With("restartedRaces", race.RestartedRaces)
                .ToJson(Name));
            host.Shutdown();
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary><see cref="RaceWindowedBenchmark"/> at Low graphics quality: the scene drawn at the reduced render scale.</summary>
public sealed class RaceWindowedLowBenchmark : RaceWindowedBenchmark
{
    public override string Name => "race.windowed.low";

    protected override GraphicsQuality? Quality => GraphicsQuality.Low;
}
