namespace Switchback.Engine;

/// <summary>
/// What differs between the windowed and the headless host: the window, the clock and drawing. Both backends
/// implement all of it; the frame code above is the same.
/// </summary>
public interface IHostBackend : IDisposable
{
    /// <summary>True when there is no window (deterministic 1/60 s frames, no drawing).</summary>
    bool IsHeadless { get; }

    /// <summary>Real seconds since the backend started; headless: frames × 1/60 s.</summary>
    double RealTime { get; }

    /// <summary>Called once by the host's constructor: the backend installs what it provides (window input, drawing).</summary>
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
