using System.Diagnostics;
using Switchback.Engine;
using Switchback.Engine.Backends.Raylib;
using Switchback.Engine.Rendering;
using Switchback.Game;
using Switchback.Game.Services;

namespace Switchback.Benchmarks.Race;

/// <summary>
/// The full field (see <see cref="HeavyRace"/>) raced by the bot in a 1280×720 window, drawn by the raylib backend.
/// Frame pacing is off (the match controller's 60 fps target is lifted after every load, and the player's frame cap
/// on the window with it), so the figures are what the machine can do; the game itself holds 60 when the frame mean
/// stays under 16.7 ms. Counts of draw calls, vertices, triangles and visible renderers are means over the measured frames.
/// The game's clock steps exactly 1/60 s a frame, so every run draws the same race; with
/// <c>SWITCHBACK_BENCH_SCREENSHOTS</c> set to a folder, each run leaves its last frame there as PNG (such a run reads
/// every frame back, so its times are not figures).
/// <c>slowestPercentExtraMs</c> names the parts of a frame the slowest 1% spend most more on than the middle frames
/// (see <see cref="FrameBreakdown"/>). Skips with a message line when there is no display. At the game's default graphics quality (Medium);
/// <c>race.windowed.low</c> runs it at Low, <c>race.windowed.1080</c> in a 1920×1080 window.
/// </summary>
public class RaceWindowedBenchmark : IBenchmark
{
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 1800;

    public virtual string Name => "race.windowed";

    /// <summary>The graphics quality raced at; null leaves the game's default.</summary>
    protected virtual GraphicsQuality? Quality => null;

    /// <summary>Names a folder where each run writes its last frame as PNG (named after the benchmark), to compare pictures.</summary>
    public const string ScreenshotFolderVariable = "SWITCHBACK_BENCH_SCREENSHOTS";

    /// <summary>The window's size in pixels.</summary>
    protected virtual (int Width, int Height) Size => (1280, 720);

    /// <summary>Lifts both frame limits: the match controller's target, and the player's frame cap (60 by default) on the window.</summary>
    private static void Unpaced(GameHost host)
    {
        host.Time.TargetFrameRate = -1;
        if (host.Modules.Get<IWindowControl>() is { } window) window.FrameCap = -1;
    }

    public void Run(TextWriter output)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine($"{{\"bench\":\"{Name}\",\"skipped\":\"no display (DISPLAY is not set); run under xvfb-run -a -s '-screen 0 1280x1024x24'\"}}");
            return;
        }
        string data = Directory.CreateTempSubdirectory("bench-race-windowed-").FullName;
        // The game's clock steps 1/60 s a frame: every run races and draws the same frames, whatever the machine's load.
        string? shot = Environment.GetEnvironmentVariable(ScreenshotFolderVariable) is { Length: > 0 } folder ? Path.Combine(folder, Name + ".png") : null;
        var backend = new RaylibBackend(new RaylibBackendOptions
        {
            Width = Size.Width, Height = Size.Height, Title = Name, VSync = false, DefaultFrameRate = 0, FixedFrameSeconds = 1.0 / 60.0, ScreenshotPath = shot,
        });
        try
        {
            using var host = new GameHost(backend, new HostOptions { DataDirectory = data, Seed = 1, LogToFile = false, LogToConsole = false });
            HeavyRace race = HeavyRace.Install(host, DeploymentSettings.Load(Path.Combine(host.Options.ContentDirectory, "settings.json")));
            if (Quality is GraphicsQuality quality) PlayerSettings.Of(host).Set(PlayerSettings.QualitySetting, (int)quality);
            race.RunUntilRacing();
            void Frame()
            {
                Unpaced(host);
                host.RunFrame();
                race.KeepRacing();
            }
            for (int i = 0; i < WarmupFrames; i++) Frame();

            var samples = new double[MeasuredFrames];
            double draw = 0;
            double toMs = 1000.0 / Stopwatch.Frequency;
            RenderWorld world = RenderWorld.Of(host);
            long drawCalls = 0, gpuDrawCalls = 0, vertices = 0, triangles = 0, visibleRenderers = 0;
            var breakdown = new FrameBreakdown(MeasuredFrames);
            ThreadCpu cpuBefore = ThreadCpu.Read();
            for (int i = 0; i < MeasuredFrames; i++)
            {
                Unpaced(host);
                int gcBefore = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                samples[i] = (Stopwatch.GetTimestamp() - t0) * toMs;
                breakdown.Record(i, host.PhaseTicks, backend.LastFrameOverlayTicks, backend.LastFramePresentTicks, GC.CollectionCount(0) - gcBefore, toMs);
                draw += host.PhaseTicks[(int)FramePhase.VisibilityIkAndDraw] * toMs;
                RenderStats frame = world.LastFrameStats;
                drawCalls += frame.DrawCalls;
                vertices += frame.Vertices;
                triangles += frame.Triangles;
                visibleRenderers += frame.VisibleRenderers;
                gpuDrawCalls += backend.LastFrameDrawCalls;
                race.KeepRacing();
            }
            Measurement.Result r = Measurement.Result.From(samples, "ms", 0);
            ThreadCpu cpu = ThreadCpu.Read() - cpuBefore;
            (string slowExcess, int slowWithGc, int withGc) = breakdown.Summary(samples);
            output.WriteLine(r
                .With("fps", Math.Round(1000.0 / r.Mean, 1))
                .With("fpsAtP99", Math.Round(1000.0 / r.P99, 1))
                .With("msDraw", Math.Round(draw / MeasuredFrames, 3))
                .With("riders", HeavyRace.Riders)
                .With("cars", HeavyRace.Cars)
                .With("drawCalls", Math.Round((double)drawCalls / MeasuredFrames, 1))
                .With("gpuDrawCalls", Math.Round((double)gpuDrawCalls / MeasuredFrames, 1))
                .With("vertices", Math.Round((double)vertices / MeasuredFrames))
                .With("triangles", Math.Round((double)triangles / MeasuredFrames))
                .With("visibleRenderers", Math.Round((double)visibleRenderers / MeasuredFrames, 1))
                .With("cpuMsMain", Math.Round(cpu.MainMs / MeasuredFrames, 2))
                .With("cpuMsOther", Math.Round(cpu.OtherMs / MeasuredFrames, 2))
                .With("width", backend.ScreenWidth)
                .With("height", backend.ScreenHeight)
                .With("renderScale", RenderSettings.Of(host).RenderScale)
                .With("restartedRaces", race.RestartedRaces)
                .With("slowestPercentExtraMs", slowExcess)
                .With("slowestPercentWithGc", slowWithGc)
                .With("framesWithGc", withGc)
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

/// <summary>
/// CPU time of this process's threads from the kernel's per-thread counters (Linux; zero elsewhere): the main
/// thread's, and all others' together (on a software GL driver, chiefly its rasteriser threads). On a shared
/// machine these say what a frame costs better than the wall clock, which also counts time lost to other work.
/// </summary>
internal readonly record struct ThreadCpu(double MainMs, double OtherMs)
{
    public static ThreadCpu operator -(ThreadCpu a, ThreadCpu b) => new(a.MainMs - b.MainMs, a.OtherMs - b.OtherMs);

    public static ThreadCpu Read()
    {
        if (!OperatingSystem.IsLinux()) return default;
        // utime and stime are in clock ticks, 100 a second on Linux.
        const double msPerTick = 10.0;
        double main = 0, other = 0;
        string mainId = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            string stat;
            try { stat = File.ReadAllText(Path.Combine(task, "stat")); }
            catch (IOException) { continue; }
            // The fields after the command name, which is in parentheses and may hold spaces.
            string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double ms = (long.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture)) * msPerTick;
            if (Path.GetFileName(task) == mainId) main += ms;
            else other += ms;
        }
        return new ThreadCpu(main, other);
    }
}

/// <summary><see cref="RaceWindowedBenchmark"/> at Low graphics quality: the scene drawn at the reduced render scale.</summary>
public sealed class RaceWindowedLowBenchmark : RaceWindowedBenchmark
{
    public override string Name => "race.windowed.low";

    protected override GraphicsQuality? Quality => GraphicsQuality.Low;
}

/// <summary><see cref="RaceWindowedBenchmark"/> in a 1920×1080 window (run under an Xvfb screen at least that large).</summary>
public sealed class RaceWindowed1080Benchmark : RaceWindowedBenchmark
{
    public override string Name => "race.windowed.1080";

    protected override (int Width, int Height) Size => (1920, 1080);
}
