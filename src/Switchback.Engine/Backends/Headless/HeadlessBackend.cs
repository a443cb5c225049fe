namespace Switchback.Engine.Backends.Headless;

/// <summary>
/// The headless backend: no window, no drawing, and a clock that advances exactly 1/60 s per frame, so runs
/// are deterministic. Used by tests, benchmarks and <c>--headless</c>.
/// </summary>
public sealed class HeadlessBackend : IHostBackend
{
    /// <summary>Real seconds that one headless frame represents.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    private long frames;

    public HeadlessBackend(int screenWidth = 1280, int screenHeight = 720)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public bool IsHeadless => true;
    public double RealTime => frames * FrameSeconds;
    public bool CloseRequested { get; set; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    public void Attach(GameHost host) { }

    public void BeginFrame(GameHost host) => frames++;

    public void EndFrame(GameHost host) { }

    public void Dispose() { }
}
