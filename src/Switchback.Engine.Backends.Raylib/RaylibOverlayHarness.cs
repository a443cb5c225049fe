using Raylib_cs;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;

namespace Switchback.Engine.Backends.Raylib;

/// <summary>
/// A window for checking screen overlays on their own: steps a headless host's frames (deterministic clock)
/// and draws only its overlays over a plain background, then saves the last frame. Used by the UI's windowed
/// test and the UI drawing benchmark while no full windowed backend is involved.
/// </summary>
internal static class RaylibOverlayHarness
{
    /// <summary>True when a display is there to open a window on.</summary>
    public static bool DisplayAvailable => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens a <paramref name="width"/>×<paramref name="height"/> window, runs <paramref name="frames"/> frames, and
    /// returns the mean seconds spent drawing overlays per frame. <paramref name="background"/> is drawn first
    /// (null: a soft sky gradient). The last frame is written to <paramref name="screenshot"/> when given, after
    /// <paramref name="lastFrame"/> has looked at the painter while the window is still open.
    /// </summary>
    public static double Run(HeadlessHost h, int width, int height, int frames, string? screenshot, Action? background = null,
        Action<RaylibUiPainter>? lastFrame = null)
    {
        h.Backend.ScreenWidth = width;
        h.Backend.ScreenHeight = height;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(width, height, "overlay harness");
        var painter = new RaylibUiPainter(UiFonts.Of(h.Host));
        h.Host.Modules.GetOrAdd<IUiPainter>(() => painter);
        long drawTicks = 0;
        try
        {
            for (int i = 0; i < frames; i++)
            {
                h.Step();
                Raylib_cs.Raylib.BeginDrawing();
                if (background != null) background();
                else Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, width, height, new Color(120, 200, 255, 255), new Color(190, 235, 255, 255));
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                ScreenOverlays.Of(h.Host).DrawAll();
                Rlgl.DrawRenderBatchActive();
                drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                if (i == frames - 1) lastFrame?.Invoke(painter);
                if (i == frames - 1 && screenshot != null)
                {
                    Raylib_cs.Image img = Raylib_cs.Raylib.LoadImageFromScreen();
                    Raylib_cs.Raylib.ExportImage(img, Path.GetFullPath(screenshot));
                    Raylib_cs.Raylib.UnloadImage(img);
                }
                Raylib_cs.Raylib.EndDrawing();
            }
        }
        finally
        {
            painter.Dispose();
            Raylib_cs.Raylib.CloseWindow();
        }
        return drawTicks / (double)System.Diagnostics.Stopwatch.Frequency / Math.Max(1, frames);
    }
}
