using Switchback.Engine.Backends.Raylib;

namespace Switchback.Engine.Tests.Backends;

/// <summary>A test that opens a window: skipped, saying why, when there is no display (CI provides Xvfb).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!RaylibOverlayHarness.DisplayAvailable) Skip = "No display: windowed UI drawing is checked under Xvfb (.ci/run).";
    }
}
