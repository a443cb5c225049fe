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
        Span<WindowBounds> monitors = stackalloc WindowBounds[Math.Clamp(RL.GetMonitorCount(), 0, 16)];
        for (int i = 0; i < monitors.Length; i++)
        {
            System.Numerics.Vector2 at = RL.GetMonitorPosition(i);
            monitors[i] = new WindowBounds((int)at.X, (int)at.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i));
        }
        WindowBounds placed = bounds.PlacedOn(monitors, RL.GetCurrentMonitor(), (options.MinimumWidth, options.MinimumHeight));
        RL.SetWindowSize(placed.Width, placed.Height);
        RL.SetWindowPosition(placed.X, placed.Y);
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
