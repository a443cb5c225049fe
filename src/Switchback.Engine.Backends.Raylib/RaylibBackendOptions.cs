namespace Switchback.Engine.Backends.Raylib;

/// <summary>How the window opens.</summary>
public sealed class RaylibBackendOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Game";
    public bool Resizable { get; init; } = true;

    /// <summary>The smallest the player can make the window, in pixels.</summary>
    public int MinimumWidth { get; init; } = 480;
    public int MinimumHeight { get; init; } = 480;

    /// <summary>The window's icon: square, <see cref="IconSize"/> pixels a side, 4 bytes (RGBA) a pixel; null keeps the system's.</summary>
    public byte[]? Icon { get; init; }
    public int IconSize { get; init; }

    /// <summary>Stands in for the window's mouse, keys and gamepad (tests drive a real window with it); null reads the window.</summary>
    public Input.IInputSource? InputSource { get; init; }

    /// <summary>When set, the last drawn frame is written there as PNG when the backend is disposed.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Waits for the display's refresh (benchmarks turn it off together with <see cref="DefaultFrameRate"/> 0).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// When set, the game's clock advances by exactly this many seconds a frame instead of following the wall clock:
    /// a benchmark then draws the same race, frame for frame, however fast the machine is.
    /// </summary>
    public double? FixedFrameSeconds { get; init; }

    /// <summary>Frames per second when <c>Time.TargetFrameRate</c> is left at the platform default (-1).</summary>
    /// <summary>0 runs as fast as it can.</summary>
    public int DefaultFrameRate { get; init; } = 60;
}
