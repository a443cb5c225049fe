namespace Switchback.Engine.Backends.Headless;

/// <summary>
/// The headless backend: no window, no drawing, and a clock that advances exactly 1/60 s per frame (or another
/// fixed step, <see cref="SecondsPerFrame"/>), so runs are deterministic. Used by tests, benchmarks and <c>--headless</c>.
/// </summary>
public sealed class HeadlessBackend : IHostBackend
{
    /// <summary>Real seconds that one headless frame represents.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    private long frames;
    private double secondsPerFrame = FrameSeconds;
    // The clock at the last change of the frame's length, and the frames counted since: a product, not a running sum,
    // so a long run's clock reads the same as it always has.
    private double sinceTime;

    public HeadlessBackend(int screenWidth = 1280, int screenHeight = 720)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public bool IsHeadless => true;

    /// <summary>Real seconds each frame advances the clock by: <see cref="FrameSeconds"/> unless a run asks for the
    /// coarser steps of a slow window (the frame rate a drawn game falls to on a busy machine).</summary>
    public double SecondsPerFrame
    {
        get => secondsPerFrame;
        set
        {
            if (!(value > 0.0) || !double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A frame lasts a positive number of seconds.");
            sinceTime = RealTime;
            frames = 0;
            secondsPerFrame = value;
        }
    }

    public double RealTime => sinceTime + frames * secondsPerFrame;
    public bool CloseRequested { get; set; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    public void Attach(GameHost host) { }

    public void BeginFrame(GameHost host) => frames++;

    public void EndFrame(GameHost host) { }

    public void Dispose() { }
}
