using Switchback.Game;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Backends.Raylib;

namespace Switchback.Benchmarks;

/// <summary>
/// ui.draw: drawing the sample overlay in a real 1280×720 window (software GL here), mean milliseconds per
/// frame of the overlay pass. Needs a display; without one it prints a skip line. UI_SHOT=path.png saves the
/// last frame; UI_SIZE=WxH picks another window size.
/// </summary>
public sealed class UiDrawBenchmark : IBenchmark
{
    public string Name => "ui.draw";

    public void Run(TextWriter output)
    {
        if (!RaylibOverlayHarness.DisplayAvailable)
        {
            output.WriteLine($"{{\"bench\":\"{Name}\",\"skipped\":\"no display\"}}");
            return;
        }
        int w = 1280, h = 720;
        string? size = Environment.GetEnvironmentVariable("UI_SIZE");
        if (size != null && size.Split('x') is [var ws, var hs] && int.TryParse(ws, out int pw) && int.TryParse(hs, out int ph)) (w, h) = (pw, ph);
        using var host = new HeadlessHost();
        host.WithScene(UiShowcase.Scene);
        double seconds = RaylibOverlayHarness.Run(host, w, h, 300, Environment.GetEnvironmentVariable("UI_SHOT"));
        output.WriteLine(System.FormattableString.Invariant($"{{\"bench\":\"{Name}\",\"unit\":\"ms\",\"mean\":{Math.Round(seconds * 1000, 3)},\"ops\":300,\"width\":{w},\"height\":{h}}}"));
    }
}
