using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Switchback.Benchmarks;

/// <summary>
/// A long session as a player meets it: the game's own process, headless, with the autoplay bot racing level
/// after level until it has won N races (100 by default; <c>soak.races 250</c> asks for 250). Every 10 races it
/// prints the process's resident memory, the log's and the data folder's sizes; at the end the races, wins, falls,
/// the exceptions and error lines the game printed, and the spread of memory after the first ten races. Races are
/// counted from the analytics events the game writes, so the game is not changed to be measured. Asserts nothing.
/// </summary>
public sealed class SoakRacesBenchmark : IBenchmark
{
    private const int DefaultWins = 100;
    private const int Every = 10;

    public string Name => "soak.races";

    /// <summary>Won races to run; set from a number on the command line.</summary>
    public static int Wins { get; set; } = DefaultWins;

    public void Run(TextWriter output)
    {
        string data = Directory.CreateTempSubdirectory("bench-soak-").FullName;
        try
        {
            Soak(output, data);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private void Soak(TextWriter output, string data)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Switchback.dll"));
        foreach (string a in new[] { "--headless", "--autoplay", "--seed", "18", "--wins", Wins.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
            start.ArgumentList.Add(a);

        int exceptions = 0, errors = 0, warnings = 0;
        var errorLines = new List<string>();
        void Watch(string? line)
        {
            if (line == null) return;
            lock (errorLines)
            {
                if (line.Contains("Exception", StringComparison.Ordinal)) exceptions++;
                if (line.StartsWith("error: ", StringComparison.Ordinal)) errors++;
                else if (line.StartsWith("warning: ", StringComparison.Ordinal)) warnings++;
                else return;
                if (errorLines.Count < 5) errorLines.Add(line.Length > 200 ? line[..200] + "…" : line);
            }
        }

        var clock = Stopwatch.StartNew();
        using Process game = new() { StartInfo = start };
        game.OutputDataReceived += (_, e) => Watch(e.Data);
        game.ErrorDataReceived += (_, e) => Watch(e.Data);
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();

        var rss = new List<double>();
        int reported = 0;
        (int Races, int Wins, int Falls) counts = default;
        while (!game.WaitForExit(200))
        {
            counts = Count(data);
            game.Refresh();
            double mib = game.WorkingSet64 / (1024.0 * 1024.0);
            while (counts.Races >= reported + Every)
            {
                reported += Every;
                rss.Add(mib);
                output.WriteLine(new JsonObject
                {
                    ["bench"] = Name,
                    ["races"] = reported,
                    ["wins"] = counts.Wins,
                    ["rssMiB"] = Math.Round(mib, 1),
                    ["logBytes"] = Size(data, "switchback.log"),
                    ["dataBytes"] = Size(data, ""),
                    ["seconds"] = Math.Round(clock.Elapsed.TotalSeconds, 1),
                }.ToJsonString());
                output.Flush();
            }
        }
        game.WaitForExit();
        counts = Count(data);
        // The first ten races bring every level and the code for them in; memory is flat if it holds after that.
        double[] settled = rss.Count > 1 ? rss.Skip(1).ToArray() : rss.ToArray();
        output.WriteLine(new JsonObject
        {
            ["bench"] = Name,
            ["unit"] = "races",
            ["races"] = counts.Races,
            ["wins"] = counts.Wins,
            ["falls"] = counts.Falls,
            ["exitStatus"] = game.ExitCode,
            ["exceptions"] = exceptions,
            ["errors"] = errors,
            ["warnings"] = warnings,
            ["firstErrorLines"] = new JsonArray(errorLines.Select(l => (JsonNode?)JsonValue.Create(l)).ToArray()),
            ["rssMiBAfter10Min"] = settled.Length > 0 ? Math.Round(settled.Min(), 1) : 0,
            ["rssMiBAfter10Max"] = settled.Length > 0 ? Math.Round(settled.Max(), 1) : 0,
            ["logBytes"] = Size(data, "switchback.log"),
            ["dataBytes"] = Size(data, ""),
            ["seconds"] = Math.Round(clock.Elapsed.TotalSeconds, 1),
        }.ToJsonString());
    }

    /// <summary>Races started, won and lost so far, from the progression events in analytics.jsonl (and its rotated file).</summary>
    private static (int Races, int Wins, int Falls) Count(string data)
    {
        int races = 0, wins = 0, falls = 0;
        foreach (string file in new[] { "analytics.jsonl.1", "analytics.jsonl" })
        {
            string path = Path.Combine(data, file);
            if (!File.Exists(path)) continue;
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            string? line;
            while ((line = reader.ReadLine()) != null)
            {
                if (!line.Contains("\"kind\":\"progression\"", StringComparison.Ordinal)) continue;
                if (line.Contains("\"status\":\"start\"", StringComparison.Ordinal)) races++;
                else if (line.Contains("\"status\":\"complete\"", StringComparison.Ordinal)) wins++;
                else if (line.Contains("\"status\":\"fail\"", StringComparison.Ordinal)) falls++;
            }
        }
        return (races, wins, falls);
    }

    /// <summary>Bytes in the files of <paramref name="data"/> whose names start with <paramref name="prefix"/>.</summary>
    private static long Size(string data, string prefix) =>
        Directory.GetFiles(data).Where(f => Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal)).Sum(f => new FileInfo(f).Length);
}
