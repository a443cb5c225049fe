using System.Diagnostics;
using Raylib_cs;
using Switchback.Engine.Backends;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Switchback.Engine.Backends.Raylib;

/// <summary>
/// The windowed backend, the only place that calls raylib: it opens the window (resizable, 1280×720 by default),
/// paces frames to <c>Time.TargetFrameRate</c> (60 when left at -1) on the wall clock, turns window events into
/// host notifications (focus, minimise as pause, the close button as a quit request), feeds the mouse, keys and
/// wheel to the input state, and draws through <see cref="RaylibRenderDevice"/>. Screen overlays (the UI
/// painter) draw with raylib's 2D calls inside the frame; <see cref="Fonts"/> gives them fonts loaded after the
/// window exists. A frame's picture is sent to the GPU at the frame's end but shown (the buffer swap) only when the
/// next frame begins to draw: a software rasteriser fills its pixels while the next frame's game work runs,
/// instead of the swap waiting for it; window events are still taken at the end of every frame. Must never be created on a headless host: raylib's GPU calls crash without a window.
/// </summary>
public sealed class RaylibBackend : IHostBackend
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly RaylibBackendOptions options;
    private RaylibRenderDevice? device;
    private RaylibInput? windowInput;
    private readonly RaylibWindow window;
    private GameHost? host;
    private bool drawing;
    /// <summary>A finished frame, flushed but not yet swapped to the window.</summary>
    private bool framePending;
    /// <summary>raylib's clock at the end of the last frame, for pacing; negative before the first.</summary>
    private double lastFrameEnd = -1;
    private long swapTicks;
    private bool focused = true;
    private bool minimised;
    private int frameRate = -1;
    private Image lastFrame;
    private bool hasLastFrame;
    private bool disposed;

    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        this.options = options ?? new RaylibBackendOptions();
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("There is no display to open a window on (DISPLAY is not set); run with --headless or under xvfb-run.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = this.options.VSync ? ConfigFlags.VSyncHint : 0;
        if (this.options.Resizable) flags |= ConfigFlags.ResizableWindow;
        // Multisampling does not reach the picture under Xvfb; nothing here relies on it.
        RL.SetConfigFlags(flags);
        RL.InitWindow(this.options.Width, this.options.Height, this.options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (see the raylib messages above).");
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(this.options.MinimumWidth, this.options.MinimumHeight);
        SetIcon();
        window = new RaylibWindow(this.options);
        FitToMonitor();
        ScreenWidth = RL.GetScreenWidth();
        ScreenHeight = RL.GetScreenHeight();
        SetFrameRate(this.options.DefaultFrameRate);
    }

    // A window larger than its screen (a small or portrait display) takes the whole screen instead, as the
    // game does on a phone.
    private void FitToMonitor()
    {
        int monitor = RL.GetCurrentMonitor();
        int w = RL.GetMonitorWidth(monitor), h = RL.GetMonitorHeight(monitor);
        if (w <= 0 || h <= 0 || (w >= options.Width && h >= options.Height)) return;
        RL.SetWindowSize(w, h);
        RL.SetWindowPosition(0, 0);
    }

    private unsafe void SetIcon()
    {
        byte[]? icon = options.Icon;
        int size = options.IconSize;
        if (icon == null || size <= 0 || icon.Length != size * size * 4) return;
        Image image = RL.GenImageColor(size, size, Color.Blank);
        new ReadOnlySpan<byte>(icon).CopyTo(new Span<byte>(image.Data, icon.Length));
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    /// <summary>The window as the game's settings see it.</summary>
    public IWindowControl Window => window;

    public bool IsHeadless => false;
    public double RealTime => options.FixedFrameSeconds is double step ? framesBegun * step : clock.Elapsed.TotalSeconds;

    private long framesBegun;
    public bool CloseRequested { get; private set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Fonts for labels and overlays; valid while the window is open.</summary>
    public RaylibFonts Fonts { get; private set; } = null!;

    /// <summary>GPU draw calls of the last frame (a mesh counts once per 16-bit piece).</summary>
    public int LastFrameDrawCalls => device?.GpuDrawCalls ?? 0;

    public void Attach(GameHost gameHost)
    {
        if (host != null) throw new InvalidOperationException("A window backend serves one host.");
        host = gameHost;
        Fonts = new RaylibFonts(gameHost.Options.ContentDirectory, gameHost.Log);
        device = new RaylibRenderDevice(this);
        windowInput = new RaylibInput(this);
        new BackendSeams
        {
            RenderDevice = device,
            Input = options.InputSource ?? windowInput,
            UiPainter = new RaylibUiPainter(UI.UiFonts.Of(gameHost)),
            AudioOutput = RaylibAudio.TryOpen(gameHost.Log),
        }.InstallOn(gameHost);
        gameHost.Modules.GetOrAdd<IWindowControl>(() => window);
    }

    public void BeginFrame(GameHost gameHost)
    {
        framesBegun++;
        if (RL.WindowShouldClose()) CloseRequested = true;
        windowInput?.BeginFrame();
        ScreenWidth = Math.Max(1, RL.GetScreenWidth());
        ScreenHeight = Math.Max(1, RL.GetScreenHeight());
        // A loading frame (a scene built in steps) is not held back: the sooner the build is done, the better.
        int wanted = gameHost.Scenes.IsBuilding ? 0 : window.Pace(gameHost.Time.TargetFrameRate > 0 ? gameHost.Time.TargetFrameRate : Math.Max(0, options.DefaultFrameRate));
        if (wanted != frameRate) SetFrameRate(wanted);

        bool nowMinimised = RL.IsWindowMinimized();
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            gameHost.RaisePause(minimised);
        }
        bool nowFocused = RL.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            gameHost.RaiseFocus(focused);
        }
    }

    private void SetFrameRate(int fps)
    {
        frameRate = fps;
        RL.SetTargetFPS(fps);
    }

    /// <summary>Opens the window's frame for drawing if the draw phase has not yet (called by the device).</summary>
    internal void BeginDrawingOnce()
    {
        if (drawing) return;
        ShowPendingFrame();
        RL.BeginDrawing();
        drawing = true;
    }

    /// <summary>Swaps the last finished frame to the window, if one waits.</summary>
    private void ShowPendingFrame()
    {
        if (!framePending) return;
        framePending = false;
        long start = Stopwatch.GetTimestamp();
        RL.SwapScreenBuffer();
        swapTicks = Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Stopwatch ticks the last frame spent drawing the screen overlays (from the device's start of them to the frame's end).</summary>
    public long LastFrameOverlayTicks { get; private set; }

    /// <summary>Stopwatch ticks the last frame spent showing the frame before it (the buffer swap as it began to draw,
    /// where a software rasteriser finishes filling) and ending its own: the flush, the pacing wait and the window's events.</summary>
    public long LastFramePresentTicks { get; private set; }

    /// <summary>Set by the device when the frame's overlays begin; 0 when none did.</summary>
    internal long OverlaysStartedAt { get; set; }

    public void EndFrame(GameHost gameHost)
    {
        long endStart = Stopwatch.GetTimestamp();
        LastFrameOverlayTicks = OverlaysStartedAt != 0 ? endStart - OverlaysStartedAt : 0;
        OverlaysStartedAt = 0;
        if (!drawing)
        {
            BeginDrawingOnce();
            RL.ClearBackground(Color.Black);
        }
        if (options.ScreenshotPath != null)
        {
            // Flush the 2D batch first, or the read-back misses everything drawn since the last flush.
            Rlgl.DrawRenderBatchActive();
            if (hasLastFrame) RL.UnloadImage(lastFrame);
            lastFrame = RL.LoadImageFromScreen();
            hasLastFrame = true;
        }
        long presentStart = Stopwatch.GetTimestamp();
        // What raylib's end of drawing does, with the swap left to the next frame's start of drawing.
        Rlgl.DrawRenderBatchActive();
        device?.Flush();
        framePending = true;
        drawing = false;
        Pace();
        RL.PollInputEvents();
        LastFramePresentTicks = Stopwatch.GetTimestamp() - presentStart + swapTicks;
        swapTicks = 0;
    }

    /// <summary>Waits out the rest of the frame at the frame rate asked for (none at 0), from the last frame's end, as raylib does.</summary>
    private void Pace()
    {
        if (frameRate > 0 && lastFrameEnd >= 0)
        {
            double wait = lastFrameEnd + 1.0 / frameRate - RL.GetTime();
            if (wait > 0) RL.WaitTime(wait);
        }
        lastFrameEnd = RL.GetTime();
    }

    /// <summary>Writes the last drawn frame as PNG at <paramref name="path"/>; false (with a logged reason) when it cannot.</summary>
    private bool WriteScreenshot(string path)
    {
        if (!hasLastFrame)
        {
            host?.Log.Warning($"No frame was drawn, so no screenshot was written to {path}.");
            return false;
        }
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!RL.ExportImage(lastFrame, full))
            {
                host?.Log.Error($"The screenshot could not be written to {full}.");
                return false;
            }
            host?.Log.Info($"Screenshot written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            host?.Log.Error($"The screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (options.ScreenshotPath != null) WriteScreenshot(options.ScreenshotPath);
        if (hasLastFrame) RL.UnloadImage(lastFrame);
        hasLastFrame = false;
        if (host != null)
        {
            RenderWorld world = RenderWorld.Of(host);
            if (world.Device == device) world.Device = null;
            InputState input = InputState.Of(host);
            if (input.WindowSource is RaylibInput || input.WindowSource == options.InputSource) input.WindowSource = null;
        }
        windowInput?.Dispose();
        device?.Dispose();
        Fonts?.Dispose();
        // Leaving fullscreen first gives the desktop back its state (and lets a next window in this process open).
        window.SetFullscreen(false);
        RL.CloseWindow();
    }
}
