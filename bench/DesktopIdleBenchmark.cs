using System.Diagnostics;
using System.Globalization;

namespace Switchback.Benchmarks;

/// <summary>
/// What the windowed game costs the machine while the player looks at it: a game process on the consent screen,
/// on a level's main screen and in a race (the bot riding), each measured as processor time over wall time
/// (cores) across a few seconds after it has settled. Needs a display (xvfb-run). SWITCHBACK_DLL names another
/// build's Switchback.dll to measure instead of this one (for before/after figures side by side).
/// Target: at most one core on a still screen.
/// </summary>
public sealed class DesktopIdleBenchmark : IBenchmark
{
    private const double SettleSeconds = 4;
    private const double MeasureSeconds = 5;
    private const int Runs = 3;

    public string Name => "desktop.idle";

    private static readonly (string Case, string[] Args, bool Consented)[] Cases =
    [
        ("consent", ["--scene", "0"], false),
        ("main", ["--scene", "2"], true),
        ("race", ["--scene", "2", "--autoplay"], true),
    ];

    public void Run(TextWriter output)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("{\"bench\":\"desktop.idle\",\"skipped\":\"no display (run under xvfb-run)\"}");
            return;
        }
        string game = Environment.GetEnvironmentVariable("SWITCHBACK_DLL") is { Length: > 0 } other ? other : Path.Combine(AppContext.BaseDirectory, "Switchback.dll");
        string root = Directory.CreateTempSubdirectory("bench-idle-").FullName;
        try
        {
            foreach ((string name, string[] args, bool consented) in Cases)
            {
                var samples = new double[Runs];
                for (int i = 0; i < Runs; i++) samples[i] = CoresOnce(game, root, args, consented, $"{name}{i}");
                output.WriteLine(Measurement.Result.From(samples, "cores", 0).With("case", name).With("targetCores", 1).ToJson(Name + "." + name));
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static double CoresOnce(string game, string root, string[] args, bool consented, string run)
    {
        string data = Path.Combine(root, run);
        Directory.CreateDirectory(data);
        if (consented) File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"GDPR_Consent\":1,\"DoShare\":0}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(game);
        double seconds = SettleSeconds + MeasureSeconds + 30;
        foreach (string a in args.Concat(["--seed", "1", "--data-dir", data, "--seconds", seconds.ToString(CultureInfo.InvariantCulture)]))
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            p.Refresh();
            TimeSpan cpu0 = p.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
            p.Refresh();
            TimeSpan cpu1 = p.TotalProcessorTime;
            return (cpu1 - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }
}
