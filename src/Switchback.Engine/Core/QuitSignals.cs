using System.Runtime.InteropServices;

namespace Switchback.Engine;

/// <summary>
/// Turns the system's requests to stop (SIGINT from Ctrl+C, SIGTERM, SIGHUP when the terminal goes away; their
/// console equivalents on Windows) into a quit of the host, so the quit notifications run and stores are written
/// before the process ends with status 0. A second request while the first is being served is left to the
/// system's default, so a game stuck in its quit can still be stopped.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new(3);
    private readonly Action quit;
    private readonly Logger? log;
    private int received;

    private QuitSignals(Action quit, Logger? log)
    {
        this.quit = quit;
        this.log = log;
        foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // A platform without this signal cannot send it either.
            }
        }
    }

    /// <summary>Quits <paramref name="host"/> on a stop request until disposed.</summary>
    public static QuitSignals Install(GameHost host) => new(host.Application.Quit, host.Log);

    /// <summary>Calls <paramref name="quit"/> on a stop request until disposed (before a host exists).</summary>
    public static QuitSignals Install(Action quit, Logger? log = null) => new(quit, log);

    /// <summary>True once a stop request has arrived.</summary>
    public bool Received => Volatile.Read(ref received) > 0;

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return;
        // Runs on a thread of its own: only a flag is set here, the quit itself happens between frames.
        context.Cancel = true;
        log?.Info($"Quitting on {Name(context.Signal)}");
        quit();
    }

    private static string Name(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => signal.ToString(),
    };

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations) r.Dispose();
        registrations.Clear();
    }
}
