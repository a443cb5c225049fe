using RL = Raylib_cs.Raylib;

namespace Switchback.Engine.Backends.Raylib;

/// <summary>The raylib window as the game's settings see it; frame pacing is read back by the backend each frame.</summary>
internal sealed class RaylibWindow : IWindowControl
{
    private readonly RaylibBackendOptions options;

    public RaylibWindow(RaylibBackendOptions options) => this.options = options;

    public bool IsFullscreen => RL.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == IsFullscreen) return;
        // Borderless on the current monitor rather than a video mode change: quick to switch, kind to other windows,
        // and raylib puts the window back where it was when it is toggled off.
        if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
        else RL.ToggleBorderlessWindowed();
    }

    public WindowBounds Bounds
    {
        get
        {
            System.Numerics.Vector2 at = RL.GetWindowPosition();
            return new WindowBounds((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
        }
    }

    public void SetBounds(WindowBounds bounds)
    {
        if (IsFullscreen) return;
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        int w = Math.Max(bounds.Width, options.MinimumWidth), h = Math.Max(bounds.Height, options.MinimumHeight);
        if (mw > 0 && mh > 0)
        {
            w = Math.Min(w, mw);
            h = Math.Min(h, mh);
        }
        RL.SetWindowSize(w, h);
        // Kept where at least the title bar can be grabbed, even if a remembered monitor is gone.
        int x = mw > 0 ? Math.Clamp(bounds.X, 0, Math.Max(0, mw - w)) : bounds.X;
        int y = mh > 0 ? Math.Clamp(bounds.Y, 0, Math.Max(0, mh - h)) : bounds.Y;
        RL.SetWindowPosition(x, y);
    }

    public (int Width, int Height) MinimumSize => (options.MinimumWidth, options.MinimumHeight);

    public int DisplayRefreshRate
    {
        get
        {
            int hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            return hz > 0 ? hz : 60;
        }
    }

    /// <summary>-1 until the game sets it: no cap beyond the frame rate asked for.</summary>
    public int FrameCap { get; set; } = -1;

    public bool Still { get; set; }

    public int StillFrameRate { get; set; } = 12;

    /// <summary>The frame rate to pace at, given the one the host asks for (0 = as fast as possible).</summary>
    public int Pace(int wanted)
    {
        int cap = FrameCap switch
        {
            < 0 => 0,
            0 => DisplayRefreshRate,
            _ => FrameCap,
        };
        if (cap > 0 && (wanted <= 0 || wanted > cap)) wanted = cap;
        if (Still && StillFrameRate > 0 && (wanted <= 0 || wanted > StillFrameRate)) wanted = StillFrameRate;
        return wanted;
    }
}
