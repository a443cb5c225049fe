using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Switchback.Benchmarks;

/// <summary>
/// Start-up as a returning player meets it: a new game process, headless, from its start to the first frame of the
/// first level, with the consent already given and the local remote configuration ready at once. Each op is one
/// process, timed from the launch to the game's own start-up line on its standard output (the game logs that line
/// at the level's first frame). Target: under 1.5 s. Extra figure: the game's own count from its process start.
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
            string content = Path.Combine(AppContext.BaseDirectory, "content");
            JsonNode settings = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "settings.json")))!;
            settings["remoteConfigDelay"] = 0;
            string settingsFile = Path.Combine(root, "settings.json");
            File.WriteAllText(settingsFile, settings.ToJsonString());

            var samples = new double[Runs];
            var reported = new double[Runs];
            for (int i = -Warmup; i < Runs; i++)
            {
                (double ms, double own) = StartOnce(root, settingsFile, i + Warmup);
                if (i < 0) continue;
                samples[i] = ms;
                reported[i] = own;
            }
            output.WriteLine(Measurement.Result.From(samples, "ms", 0)
                .With("gameReportedMeanMs", Math.Round(reported.Average(), 1))
                .With("targetMs", 1500)
                .ToJson(Name));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static (double Ms, double Reported) StartOnce(string root, string settingsFile, int run)
    {
        string data = Path.Combine(root, "data" + run.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"GDPR_Consent\":1,\"DoShare\":0}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Switchback.dll"));
        foreach (string a in new[] { "--headless", "--seed", "1", "--data-dir", data, "--settings", settingsFile, "--seconds", "60", "--verbose" })
            start.ArgumentList.Add(a);

        var clock = Stopwatch.StartNew();
        using Process game = Process.Start(start)!;
        game.ErrorDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        try
        {
            string? line;
            while ((line = game.StandardOutput.ReadLine()) != null)
            {
                int at = line.IndexOf(StartupLine, StringComparison.Ordinal);
                if (at < 0) continue;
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
}
