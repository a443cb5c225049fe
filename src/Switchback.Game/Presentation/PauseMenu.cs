using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Input;
using Switchback.Engine.UI;

namespace Switchback.Game.Presentation;

/// <summary>
/// Pausing a race: Escape, P, Start or the window losing focus stop time and the world's sounds and show the pause
/// card (Resume, Restart, Settings, Quit); Resume counts "3-2-1" in real time before time runs again. The match
/// state is never touched: the race is frozen at time scale 0 and the riders do not read their input from the
/// frame after the pause to the frame after the count ends, so a race with a pause in it plays out exactly as one
/// without. The settings screen, opened from here or the main screen, comes back to where it was opened.
/// </summary>
public class PauseMenu : Behaviour
{
    public static PauseMenu? Instance;

    public CanvasGroup? pausePanel;
    public CanvasGroup? countdownPanel;
    public CanvasGroup? settingsPanel;
    public Text? countdownText;
    public Button? resumeButton;
    public Button? settingsFirstButton;
    /// <summary>The main screen's Settings button, which a keyboard or gamepad player finds focused again after Back.</summary>
    public Button? mainSettingsButton;
    public float countdownSeconds = 3f;

    /// <summary>Rewrites the settings screen's row for a setting; unsubscribed when the menu ends.</summary>
    [NonSerialized] internal Action<PlayerSettings.Setting>? settingsRefresh;
    [NonSerialized] private bool paused;
    [NonSerialized] private bool counting;
    [NonSerialized] private float countStartedAt;
    [NonSerialized] private int holdFromFrame = int.MaxValue;
    [NonSerialized] private int holdUntilFrame = int.MaxValue;
    [NonSerialized] private float savedTimeScale = 1f;
    [NonSerialized] private bool pointerHeldAtPause;
    [NonSerialized] private CanvasGroup? settingsReturnTo;
    [NonSerialized] private readonly List<AudioSource> pausedSounds = new();
    // The window went away (focus lost, minimised) while a race ran but could not pause yet (the ramp after a
    // continue): it pauses as soon as it can, unless the window came back first.
    [NonSerialized] private bool pauseWhenAble;

    /// <summary>True while the riders must not read input: from the frame after a pause to the frame after its count ends.</summary>
    public static bool HoldsRace => Instance is { IsAlive: true } p && p.Holds(p.Host.Time.FrameCount);

    public bool IsPaused => paused;

    public bool IsCountingDown => counting;

    private bool Holds(int frame) => frame >= holdFromFrame && frame < holdUntilFrame;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        // A scene load from the card (Restart) must not leave the next race frozen.
        if (paused && Time.TimeScale == 0f) Time.TimeScale = savedTimeScale;
        if (settingsRefresh != null) PlayerSettings.Of(Host).Changed -= settingsRefresh;
        if (Instance == this) Instance = null;
    }

    protected override void OnFrame()
    {
        InputState input = InputState.Of(Host);
        bool pauseKey = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P) || input.GetGamepadButtonDown(GamepadButton.Start);
        bool backKey = input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.B);
        if (settingsPanel != null && settingsPanel.Interactable)
        {
            if (backKey) CloseSettings();
        }
        else if (paused && !counting)
        {
            if (pauseKey || input.GetGamepadButtonDown(GamepadButton.B)) Resume();
        }
        else if (pauseKey)
        {
            Pause();
        }
        if (counting) Count();
        if (pauseWhenAble && GameManager.gameState != GameState.Running) pauseWhenAble = false;
        else if (pauseWhenAble && CanPause()) Pause();
    }

    protected override void OnApplicationFocused(bool focused)
    {
        if (!focused && PlayerSettings.Of(Host)[PlayerSettings.PauseOnFocusLossSetting] != 0) PauseWhenAway();
        else if (focused) pauseWhenAble = false;
    }

    protected override void OnApplicationPaused(bool pausedByHost)
    {
        if (pausedByHost) PauseWhenAway();
        else pauseWhenAble = false;
    }

    private void PauseWhenAway()
    {
        Pause();
        pauseWhenAble = !paused && GameManager.gameState == GameState.Running;
    }

    /// <summary>Whether a pause may begin now: a race on the in-race screen, at normal speed (not the slow motion
    /// of a finish nor the ramp after a continue, whose timing runs in real time).</summary>
    public bool CanPause() =>
        !paused && GameManager.gameState == GameState.Running && Time.TimeScale == 1f
        && UIManager.Instance is { IsAlive: true } ui && ui.currentPanel == ui.gamePanel;

    public void Pause()
    {
        if (counting)
        {
            // Called away again before the count ran out (the window lost its focus, or Escape): back to the
            // card, with the race still held, rather than a race that starts while no one is looking.
            counting = false;
            Show(countdownPanel, false);
            Show(pausePanel, true);
            FocusForKeys(resumeButton);
            return;
        }
        if (!CanPause()) return;
        pauseWhenAble = false;
        paused = true;
        savedTimeScale = Time.TimeScale;
        // The fixed step is left alone, so the step accumulator keeps its fraction across the pause.
        Time.TimeScale = 0f;
        holdFromFrame = Host.Time.FrameCount + 1;
        holdUntilFrame = int.MaxValue;
        pointerHeldAtPause = InputState.Of(Host).GetMouseButton(0);
        foreach (AudioSource s in AudioSystem.Of(Host).Sources)
        {
            if (s.IsAlive && s.IsPlaying)
            {
                s.Pause();
                pausedSounds.Add(s);
            }
        }
        Show(pausePanel, true);
        FocusForKeys(resumeButton);
    }

    public void BUTTON_Resume()
    {
        if (paused && !counting) Resume();
    }

    private void Resume()
    {
        Show(pausePanel, false);
        Show(countdownPanel, true);
        counting = true;
        countStartedAt = Time.UnscaledTime;
        Count();
    }

    private void Count()
    {
        float left = countdownSeconds - (Time.UnscaledTime - countStartedAt);
        if (left > 0f)
        {
            if (countdownText != null)
            {
                string shown = ((int)MathF.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (countdownText.Value != shown) countdownText.Value = shown;
            }
            return;
        }
        counting = false;
        paused = false;
        Show(countdownPanel, false);
        Time.TimeScale = savedTimeScale;
        // The riders read input again from the next frame, whose input phase compares the pointer with what they
        // last saw: a press released during the pause ends there, as if it had been lifted in the race.
        holdUntilFrame = Host.Time.FrameCount + 1;
        InputState.Of(Host).RestorePrimaryButton(pointerHeldAtPause);
        foreach (AudioSource s in pausedSounds)
        {
            if (s.IsAlive && s.IsPaused) s.UnPause();
        }
        pausedSounds.Clear();
    }

    public void BUTTON_Restart() => GameManager.Instance?.BUTTON_RetryLevel();

    public void BUTTON_Quit() => Host.Application.Quit();

    /// <summary>Opens the settings screen over the current one; Back (Escape, B) returns to it.</summary>
    public void BUTTON_Settings()
    {
        if (settingsPanel == null) return;
        settingsReturnTo = paused ? pausePanel : UIManager.Instance?.currentPanel;
        if (settingsReturnTo != null) SetInteractable(settingsReturnTo, false);
        Show(settingsPanel, true);
        FocusForKeys(settingsFirstButton);
    }

    public void CloseSettings()
    {
        Show(settingsPanel, false);
        if (settingsReturnTo != null)
        {
            SetInteractable(settingsReturnTo, true);
            FocusForKeys(settingsReturnTo == pausePanel ? resumeButton : mainSettingsButton);
        }
        settingsReturnTo = null;
    }

    private void FocusForKeys(Button? button) => UiSystem.Of(Host).FocusForKeys(button);

    private static void Show(CanvasGroup? group, bool visible)
    {
        if (group == null) return;
        group.Alpha = visible ? 1f : 0f;
        SetInteractable(group, visible);
    }

    private static void SetInteractable(CanvasGroup group, bool on)
    {
        group.Interactable = on;
        group.BlocksPointer = on;
    }
}
