namespace Switchback.Engine;

/// <summary>
/// What differs between the windowed and the headless host. A backend supplies five seams:
/// <list type="number">
/// <item>the host backend, this interface: the window and its events, the clock, frame pacing and presenting;</item>
/// <item>the render device (<see cref="Rendering.IRenderDevice"/>): draws the cameras' views;</item>
/// <item>the input source (<see cref="Input.IInputSource"/>): the window's pointer, keys and wheel;</item>
/// <item>the UI painter (<see cref="UI.IUiPainter"/>): paints canvases and screen overlays;</item>
/// <item>the audio output (<see cref="Audio.IAudioOutput"/>): the sound device.</item>
/// </list>
/// <see cref="Attach"/> installs the other four (<see cref="Backends.BackendSeams"/>). The headless backend has
/// no window, drawing or sound device: it installs none of them, so the host draws nothing, reads input only from
/// a script and keeps the silent audio output. The frame code above is the same for both.
/// </summary>
public interface IHostBackend : IDisposable
{
    /// <summary>True when there is no window (deterministic 1/60 s frames, no drawing).</summary>
    bool IsHeadless { get; }

    /// <summary>Real seconds since the backend started; headless: frames × 1/60 s.</summary>
    double RealTime { get; }

    /// <summary>Called once by the host's constructor: the backend installs its other seams on the host.</summary>
    void Attach(GameHost host);

    /// <summary>Called at the start of each frame, before the clocks advance (window events, frame pacing).</summary>
    void BeginFrame(GameHost host);

    /// <summary>Called at the end of the draw phase; windowed backends present the frame.</summary>
    void EndFrame(GameHost host);

    /// <summary>The window's close button (or a signal) asked the game to quit.</summary>
    bool CloseRequested { get; }

    /// <summary>Drawable size in pixels (headless: a nominal 1280×720).</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }
}
