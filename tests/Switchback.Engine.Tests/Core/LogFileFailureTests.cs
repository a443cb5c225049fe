/*
 * Checks that a log file which cannot be written does not disturb the frame loop: a behaviour
 * throws in every frame while the log writes to a full device, and all 30 faults must still be
 * found in the log's entries in memory.
 */
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Core;

public sealed class LogFileFailureTests
{
    private sealed class Faulty : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("broken hook");
    }

    [Fact]
    public void LogFileOnAFullDisk_NeverThrows_SoTheFrameGuardStillLogsAHooksFault()
    {
        using var h = new HeadlessHost();
        h.Log.WriteToConsole = false;
        h.Log.OpenFile("/dev/full"); // every write: no space left on the device
        h.WithScene(_ => new SceneObject("faulty").AddComponent<Faulty>());
        h.Step(30);
        Assert.Equal(30, h.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("broken hook", StringComparison.Ordinal)));
    }
}
