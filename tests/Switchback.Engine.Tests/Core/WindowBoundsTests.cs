namespace Switchback.Engine.Tests.Core;

public class WindowBoundsTests
{
    // A wide monitor at the desktop's origin and a smaller one to its right, set higher.
    private static readonly WindowBounds[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, -200, 1280, 1024)];

    [Theory]
    [InlineData(100, 80, 800, 600, 100, 80, 800, 600)]        // where it was
    [InlineData(2000, 0, 800, 600, 2000, 0, 800, 600)]        // on the second monitor, and kept there
    [InlineData(1800, 100, 800, 600, 1920, 100, 800, 600)]    // across both: onto the one it covers most
    [InlineData(5000, 5000, 800, 600, 1120, 480, 800, 600)]   // off every screen: onto the fallback monitor
    [InlineData(-3000, 100, 800, 600, 0, 100, 800, 600)]
    [InlineData(100, 100, 10, 10, 100, 100, 480, 480)]        // tiny
    [InlineData(0, 0, 16000, 16000, 0, 0, 1920, 1080)]        // huge
    public void ARememberedWindow_IsPlacedWhollyOnAMonitor_AtLeastTheMinimumSize(int x, int y, int w, int h, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new WindowBounds(ex, ey, ew, eh), new WindowBounds(x, y, w, h).PlacedOn(TwoMonitors, 0, (480, 480)));

    [Fact]
    public void AWindowRememberedOnAMonitorSinceUnplugged_ComesBackOnTheOneThereIs()
    {
        Assert.Equal(new WindowBounds(1120, 0, 800, 600), new WindowBounds(2000, 0, 800, 600).PlacedOn(TwoMonitors.AsSpan(0, 1), 0, (480, 480)));
        Assert.Equal(new WindowBounds(2000, 0, 800, 600), new WindowBounds(2000, 0, 800, 600).PlacedOn([], 0, (480, 480)));
    }
}
