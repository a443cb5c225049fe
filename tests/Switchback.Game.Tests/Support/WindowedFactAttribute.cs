namespace Switchback.Game.Tests.Support;

/// <summary>A test that opens a real window: skipped, saying why, when there is no display to open it on.</summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is not set): windowed tests run under xvfb-run, as .ci/run does.";
    }
}
