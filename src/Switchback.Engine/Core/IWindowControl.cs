namespace Switchback.Engine;

/// <summary>
/// The desktop window, for the player's settings: fullscreen, its place and size, and how often it is drawn.
/// Only a windowed backend provides one (as a host service, <c>host.Modules.Get&lt;IWindowControl&gt;()</c>);
/// a headless host has none. Calls belong to the frame's hooks, never to another thread.
/// </summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }

    /// <summary>Fills the current monitor (borderless), or goes back to the window as it was.</summary>
    void SetFullscreen(bool fullscreen);

    /// <summary>The window's position and size in screen pixels while it is not fullscreen.</summary>
    WindowBounds Bounds { get; }

    /// <summary>Moves and sizes the window, wholly on the monitor it covers most (else the one it is on) and at least
    /// <see cref="MinimumSize"/> (<see cref="WindowBounds.PlacedOn"/>).</summary>
    void SetBounds(WindowBounds bounds);

    /// <summary>The smallest window the game lays out well, in pixels.</summary>
    (int Width, int Height) MinimumSize { get; }

    /// <summary>The monitor's refresh rate in Hz (60 when it cannot be told).</summary>
    int DisplayRefreshRate { get; }

    /// <summary>The player's cap on frames per second; 0 is the display's refresh rate.</summary>
    int FrameCap { get; set; }

    /// <summary>True while the picture barely changes (a menu, a pause card): frames are then drawn at
    /// <see cref="StillFrameRate"/>, which keeps the machine nearly idle.</summary>
    bool Still { get; set; }

    /// <summary>Frames per second while <see cref="Still"/>.</summary>
    int StillFrameRate { get; set; }
}
