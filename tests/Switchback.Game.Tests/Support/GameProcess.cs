using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Switchback.Game.Tests.Support;

/// <summary>The game's own process (the built Switchback.dll beside the tests), its output collected line by line.</summary>
internal sealed class GameProcess : IDisposable
{
    public const int SIGHUP = 1, SIGINT = 2, SIGKILL = 9, SIGTERM = 15;

    private readonly Process process;
    private readonly ConcurrentQueue<string> output = new();
    private readonly ConcurrentQueue<string> errors = new();

    public GameProcess(params string[] args) : this(null, args) { }

    /// <summary>Starts the game with <paramref name="environment"/> added to this process's environment.</summary>
    public GameProcess(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Switchback.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        if (environment != null)
        {
            foreach ((string name, string value) in environment) start.Environment[name] = value;
        }
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.Enqueue(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    /// <summary>Sends <paramref name="signal"/> to the game's own process (not a shell around it), at once.</summary>
    public void Signal(int signal)
    {
        if (Kill(process.Id, signal) != 0) Assert.Fail($"kill({process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>As <see cref="Signal"/>, but a game that has already ended (its run was over before the signal came) is
    /// no failure: false then.</summary>
    public bool SignalIfRunning(int signal)
    {
        if (Kill(process.Id, signal) == 0) return true;
        const int NoSuchProcess = 3;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == NoSuchProcess && process.HasExited) return false;
        Assert.Fail($"kill({process.Id}, {signal}) failed: errno {errno}");
        return false;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
    public IReadOnlyList<string> Output => output.ToArray();
    public IReadOnlyList<string> Errors => errors.ToArray();

    /// <summary>Waits for the process to end (failing after <paramref name="timeout"/>) and returns its exit status.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {timeout.TotalSeconds:0} s; its last lines: {string.Join(" | ", output.TakeLast(5))}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Runs the game to its end and returns its exit status.</summary>
    public static (int Status, GameProcess Game) Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <summary>Runs the game, with <paramref name="environment"/> added to its environment, to its end.</summary>
    public static (int Status, GameProcess Game) Run(TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var game = new GameProcess(environment, args);
        return (game.WaitForExit(timeout), game);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
