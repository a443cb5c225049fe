using System.Diagnostics;
using System.Globalization;

namespace Switchback.Benchmarks;

/// <summary>
/// Start-up of the published program, as a player meets it: the game is published once as the README's recipe does
/// (Release, linux-x64, self-contained: trimmed framework, compiled ahead with the game), then each op is one new
/// process of its executable, headless, timed from its launch to the game's own start-up line at the first frame of
/// the first level (<c>--scene 2</c>). Target: at most 500 ms. Extra figures: the
/// game's own count from its process start, and the peak resident memory of a headless race of a minute of game
/// time (<c>peakRssMiB</c>, target at most 90 MiB).
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    private const int Warmup = 1;
    private const int Runs = 8;
    private const string StartupLine = "Start-up: first frame of ";

    public string Name => "startup";

    public void Run(TextWriter output)
    {
        string root = Directory.CreateTempSubdirectory("bench-startup-").FullName;
        try
        {
            string program = Publish(Path.Combine(root, "published"));
            var samples = new double[Runs];
            var reported = new double[Runs];
            for (int i = -Warmup; i < Runs; i++)
            {
                (double ms, double own) = StartOnce(program, Path.Combine(root, "data" + (i + Warmup).ToString(CultureInfo.InvariantCulture)));
                if (i < 0) continue;
                samples[i] = ms;
                reported[i] = own;
            }
            double rss = PeakRssOfRace(program, Path.Combine(root, "race"));
            output.WriteLine(Measurement.Result.From(samples, "ms", 0)
                .With("gameReportedMeanMs", Math.Round(reported.Average(), 1))
                .With("targetMs", 500)
                .With("peakRssMiB", Math.Round(rss, 1))
                .With("targetRssMiB", 90)
                .ToJson(Name));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Publishes the game as a player gets it; returns the path of its executable.</summary>
    private static string Publish(string into)
    {
        string project = FindGameProject();
        var start = Tool(DotnetHost, "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", into, "-v", "quiet", "-nologo");
        using Process publish = Process.Start(start)!;
        publish.ErrorDataReceived += (_, _) => { };
        publish.BeginErrorReadLine();
        string log = publish.StandardOutput.ReadToEnd();
        publish.WaitForExit();
        if (publish.ExitCode != 0) throw new InvalidOperationException($"Publishing the game failed ({publish.ExitCode}): {log}");
        return Path.Combine(into, "Switchback");
    }

    private static string FindGameProject()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", "Switchback", "Switchback.csproj");
            if (File.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException("The game's project (src/Switchback) was not found above the benchmark.");
    }

    private static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    private static ProcessStartInfo Tool(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in args) start.ArgumentList.Add(a);
        return start;
    }

    private static (double Ms, double Reported) StartOnce(string program, string data)
    {
        Directory.CreateDirectory(data);
        var clock = Stopwatch.StartNew();
        using Process game = Process.Start(Tool(program, "--headless", "--scene", "2", "--seed", "1", "--data-dir", data, "--frames", "1", "--verbose"))!;
        game.ErrorDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        try
        {
            string? line;
            while ((line = game.StandardOutput.ReadLine()) != null)
            {
                if (line.IndexOf(StartupLine, StringComparison.Ordinal) < 0) continue;
                double ms = clock.Elapsed.TotalMilliseconds;
                // "... <name> <n> ms after the process started"
                string[] words = line.Split(' ');
                double own = double.Parse(words[^6], CultureInfo.InvariantCulture);
                return (ms, own);
            }
            throw new InvalidOperationException($"The game ended (status {game.ExitCode}) without reaching a level.");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
        }
    }

    /// <summary>The high-water mark of resident memory (MiB) of a headless race of 3600 frames, read from the
    /// process's status while it runs.</summary>
    private static double PeakRssOfRace(string program, string data)
    {
        Directory.CreateDirectory(data);
        using Process game = Process.Start(Tool(program, "--headless", "--scene", "2", "--autoplay", "--seed", "1", "--data-dir", data, "--frames", "3600"))!;
        game.ErrorDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.OutputDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        string status = $"/proc/{game.Id}/status";
        long peakKb = 0;
        while (!game.HasExited)
        {
            try
            {
                foreach (string line in File.ReadLines(status))
                {
                    if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                    peakKb = Math.Max(peakKb, long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture));
                }
            }
            catch (IOException)
            {
                break; // the process ended between the check and the read
            }
            Thread.Sleep(5);
        }
        game.WaitForExit();
        return peakKb / 1024.0;
    }
}
