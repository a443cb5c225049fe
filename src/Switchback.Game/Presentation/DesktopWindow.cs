using System.Globalization;
using System.Numerics;
using System.Text;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;

namespace Switchback.Game.Presentation;

/// <summary>
/// The window side of the player's settings, for the whole run: graphics quality, fullscreen (also F11 and Alt+Enter), the frame cap,
/// the window's remembered size and place (restored at start, kept at quit), the FPS overlay (also F3) with the
/// frame's phase times, and a low frame rate while the picture is still (menus, the pause card), so a game left on
/// a menu costs the machine little. On a headless host only the keys and the overlay's numbers do anything.
/// </summary>
public sealed class DesktopWindow : Behaviour
{
    /// <summary>Seconds a screen stays "moving" after a race ends (the slow motion, the result cards arriving).</summary>
    public const float SettleSeconds = 1.5f;

    [NonSerialized] private PlayerSettings? settings;
    [NonSerialized] private Action<PlayerSettings.Setting>? onChanged;
    [NonSerialized] private Text? fpsText;
    [NonSerialized] private CanvasGroup? fpsGroup;
    [NonSerialized] private float lastMovingAt;
    [NonSerialized] private float fpsSince;
    [NonSerialized] private int fpsFrames;
    [NonSerialized] private readonly long[] phaseSums = new long[Enum.GetValues<FramePhase>().Length];
    [NonSerialized] private readonly StringBuilder fpsLine = new(96);

    /// <summary>The host's desktop window behaviour, created (and the stored window settings applied) on first use.</summary>
    public static DesktopWindow Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Slot slot = host.Modules.GetOrAdd(() => new Slot());
        if (slot.Window != null && slot.Window.IsAlive) return slot.Window;
        var obj = new SceneObject("Desktop Window");
        Objects.KeepAcrossScenes(obj);
        slot.Window = obj.AddComponent<DesktopWindow>();
        return slot.Window;
    }

    private IWindowControl? Window => Host.Modules.Get<IWindowControl>();

    protected override void OnCreated()
    {
        settings = PlayerSettings.Of(Host);
        BuildFpsOverlay();
        IWindowControl? window = Window;
        if (window != null)
        {
            int w = settings[PlayerSettings.WindowWidthSetting], h = settings[PlayerSettings.WindowHeightSetting];
            if (w > 0 && h > 0) window.SetBounds(new WindowBounds(settings[PlayerSettings.WindowXSetting], settings[PlayerSettings.WindowYSetting], w, h));
            window.FrameCap = settings.FrameCap;
            window.SetFullscreen(settings.Fullscreen);
        }
        ApplyQuality(settings.Quality);
        onChanged = Apply;
        settings.Changed += onChanged;
    }

    protected override void OnDestroyed()
    {
        if (settings != null && onChanged != null) settings.Changed -= onChanged;
    }

    private void Apply(PlayerSettings.Setting s)
    {
        IWindowControl? window = Window;
        if (s == PlayerSettings.FullscreenSetting) window?.SetFullscreen(settings!.Fullscreen);
        else if (s == PlayerSettings.FrameCapSetting && window != null) window.FrameCap = settings!.FrameCap;
        else if (s == PlayerSettings.ShowFpsSetting && fpsGroup != null) fpsGroup.Alpha = settings!.ShowFps ? 1f : 0f;
        else if (s == PlayerSettings.QualitySetting) ApplyQuality(settings!.Quality);
    }

    /// <summary>
    /// Detail distances, fog distance, particle limits and the 3D render scale for a quality; Medium is the game as
    /// designed. Low draws the scene at two thirds of the window's width and height (under half the pixels, which is
    /// what a software renderer pays for) with the UI still sharp; Medium and High draw at the window's size, since
    /// a stretched picture is softer and more detail in the distance matters less than a blurred road.
    /// </summary>
    public static (float Detail, float Fog, float Particles, float RenderScale) QualityScales(GraphicsQuality quality) => quality switch
    {
        GraphicsQuality.Low => (0.6f, 0.7f, 0.35f, 0.67f),
        GraphicsQuality.High => (1.5f, 1.25f, 1f, 1f),
        _ => (1f, 1f, 1f, 1f),
    };

    private void ApplyQuality(GraphicsQuality quality)
    {
        (float detail, float fog, float particles, float renderScale) = QualityScales(quality);
        RenderSettings r = RenderSettings.Of(Host);
        r.RenderScale = renderScale;
        r.DetailDistanceScale = detail;
        r.FogDistanceScale = fog;
        r.ParticleScale = particles;
    }

    protected override void OnFrame()
    {
        InputState input = InputState.Of(Host);
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter)))
            settings!.Set(PlayerSettings.FullscreenSetting, settings.Fullscreen ? 0 : 1);
        if (input.GetKeyDown(Key.F3)) settings!.Set(PlayerSettings.ShowFpsSetting, settings.ShowFps ? 0 : 1);
        IWindowControl? window = Window;
        if (window != null) window.Still = IsStill();
        if (settings!.ShowFps) CountFrame();
    }

    /// <summary>A screen is still when no race runs (or it is paused on its card) and nothing has moved for a moment.</summary>
    private bool IsStill()
    {
        PauseMenu? menu = PauseMenu.Instance is { IsAlive: true } m ? m : null;
        bool moving = (GameManager.gameState == GameState.Running && menu is not { IsPaused: true }) || menu is { IsCountingDown: true };
        float now = Time.UnscaledTime;
        if (moving) lastMovingAt = now;
        return now - lastMovingAt >= SettleSeconds;
    }

    protected override void OnApplicationQuitting()
    {
        IWindowControl? window = Window;
        if (window == null || window.IsFullscreen || settings == null) return;
        WindowBounds b = window.Bounds;
        settings.Set(PlayerSettings.WindowXSetting, Math.Clamp(b.X, PlayerSettings.WindowXSetting.Min, PlayerSettings.WindowXSetting.Max));
        settings.Set(PlayerSettings.WindowYSetting, Math.Clamp(b.Y, PlayerSettings.WindowYSetting.Min, PlayerSettings.WindowYSetting.Max));
        settings.Set(PlayerSettings.WindowWidthSetting, Math.Clamp(b.Width, 1, PlayerSettings.WindowWidthSetting.Max));
        settings.Set(PlayerSettings.WindowHeightSetting, Math.Clamp(b.Height, 1, PlayerSettings.WindowHeightSetting.Max));
    }

    /// <summary>The overlay's text as of the last half second: frames per second, then the frame's phases in ms.</summary>
    public string FpsText => fpsText?.Value ?? "";

    private void BuildFpsOverlay()
    {
        Canvas canvas = UiFactory.Canvas("FPS Overlay", sortOrder: 1000);
        Objects.KeepAcrossScenes(canvas.SceneObject);
        fpsGroup = canvas.SceneObject.AddComponent<CanvasGroup>();
        fpsGroup.BlocksPointer = false;
        fpsGroup.Interactable = false;
        fpsGroup.Alpha = settings!.ShowFps ? 1f : 0f;
        Image back = UiFactory.Image(canvas.Transform, "Back", AnchorPreset.TopLeft, new Vector2(760f, 120f), new Vector2(20f, -20f),
            new Color4(0f, 0f, 0f, 0.55f), 16f);
        back.PointerTarget = false;
        fpsText = UiFactory.Label(back.Transform, "Text", "", 30f, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, UiTheme.TextLight,
            UiFontStyle.Bold, TextAlignment.Left);
        fpsText.LayoutRect.Fill(12f);
    }

    /// <summary>The phases the overlay shows, each under its short name.</summary>
    private static readonly (FramePhase Phase, string Name)[] ShownPhases =
        [(FramePhase.PhysicsSteps, "phys"), (FramePhase.FrameHooks, "frame"), (FramePhase.VisibilityIkAndDraw, "draw")];

    private void CountFrame()
    {
        ReadOnlySpan<long> ticks = Host.PhaseTicks;
        for (int i = 0; i < phaseSums.Length && i < ticks.Length; i++) phaseSums[i] += ticks[i];
        fpsFrames++;
        float now = Time.UnscaledTime;
        if (now - fpsSince < 0.5f || fpsText == null) return;
        double perFrameMs = 1000.0 / System.Diagnostics.Stopwatch.Frequency / fpsFrames;
        fpsLine.Clear();
        fpsLine.Append(CultureInfo.InvariantCulture, $"{fpsFrames / (now - fpsSince):0} FPS\n");
        foreach ((FramePhase phase, string name) in ShownPhases)
            fpsLine.Append(CultureInfo.InvariantCulture, $"{name} {phaseSums[(int)phase] * perFrameMs:0.0}  ");
        Array.Clear(phaseSums);
        fpsText.Value = fpsLine.ToString().TrimEnd();
        fpsFrames = 0;
        fpsSince = now;
    }

    private sealed class Slot
    {
        public DesktopWindow? Window;
    }
}
