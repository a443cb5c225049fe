using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.UI;
using Switchback.Game.Frontend;
using Switchback.Game.Presentation;
using Switchback.Game.Rider;

namespace Switchback.Game.Input;

/// <summary>
/// Plays the game as a finger would, through the scripted pointer: it taps the buttons the screens offer
/// (closing advertisements first, then continue, play, next level, retry) and, while a race runs, keeps the
/// finger down and slides it sideways to steer the player's rider along the track and around obstacles.
/// It lives on an object that survives scene loads; <see cref="Start"/> puts one in place.
/// </summary>
public partial class AutoplayBot : Behaviour
{
    /// <summary>Buttons the bot taps, by object name, most urgent first.</summary>
    public static readonly string[] ButtonOrder =
    {
        "Close",                              // a house advertisement or an overlay over the game
        RaceScreensBuilder.ResumeButton,      // the pause card (the window lost focus)
        RaceScreensBuilder.ContinueButton,    // the consent panel; the fail screen's rewarded continue
        RaceScreensBuilder.PlayButton,
        RaceScreensBuilder.NextLevelButton,
        RaceScreensBuilder.RetryButton,
    };

    /// <summary>Continues tried on one fail screen before the bot settles for a retry.</summary>
    public const int ContinuesBeforeRetry = 2;

    private const int FramesBetweenLooks = 6;
    private const int FramesAfterTap = 20;

    /// <summary>Real seconds a button must have been on offer before the bot taps it: a player reads the screen first.</summary>
    public float readSeconds = 2.5f;

    [NonSerialized] private ScriptedInput? finger;
    [NonSerialized] private Button? target;
    [NonSerialized] private int tapStep;
    [NonSerialized] private int wait;
    [NonSerialized] private int continuesThisFall;
    [NonSerialized] private Button? offered;
    [NonSerialized] private float offeredSince;
    [NonSerialized] private readonly List<Button> buttons = new();

    /// <summary>Taps made so far, by button name, oldest first (for logs and tests).</summary>
    public List<string> Taps { get; } = new();

    /// <summary>Installs the bot on <paramref name="host"/>: a scene object kept across scene loads.</summary>
    public static AutoplayBot Start(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var obj = new SceneObject("Autoplay");
        AutoplayBot bot = obj.AddComponent<AutoplayBot>();
        Objects.KeepAcrossScenes(obj);
        return bot;
    }

    protected override void OnCreated() => finger = InputState.Of(Host).UseScript();

    protected override void OnFrame()
    {
        ReleaseKeyTaps();
        PlayFrame();
        if (keys != null) TranslateToKeys();
    }

    private void PlayFrame()
    {
        ScriptedInput f = finger!;
        if (keyTarget != null)
        {
            ContinueKeyPress();
            return;
        }
        if (target != null)
        {
            ContinueTap(f);
            return;
        }
        if (IsRacing(out PlayerController? rider))
        {
            continuesThisFall = 0;
            Ride(f, rider!);
            return;
        }
        LiftFinger(f);
        if (wait > 0)
        {
            wait--;
            return;
        }
        wait = FramesBetweenLooks;
        Button? next = FindButton();
        float now = Time.UnscaledTime;
        if (next != offered)
        {
            offered = next;
            offeredSince = now;
        }
        if (next != null && now - offeredSince >= readSeconds)
        {
            if (keys != null) BeginKeyPress(next);
            else BeginTap(f, next);
        }
    }

    private static bool IsRacing(out PlayerController? rider)
    {
        rider = PlayerController.Instance;
        return GameManager.gameState == GameState.Running && rider != null && rider.IsAlive && !rider.IsDead
            && UIManager.Instance is { } ui && ui.IsAlive && ui.currentPanel == ui.gamePanel
            && PauseMenu.Instance is not { IsAlive: true, IsPaused: true };
    }

    // ---- Tapping buttons ----

    private Button? FindButton()
    {
        buttons.Clear();
        Objects.FindAll(buttons);
        foreach (string name in ButtonOrder)
        {
            if (name == RaceScreensBuilder.ContinueButton && continuesThisFall >= ContinuesBeforeRetry && OnFailScreen()) continue;
            foreach (Button b in buttons)
            {
                if (b.Name == name && IsTappable(b)) return b;
            }
        }
        return null;
    }

    private static bool OnFailScreen() => UIManager.Instance is { } ui && ui.IsAlive && ui.currentPanel == ui.failPanel;

    /// <summary>On screen, fully faded in, and taking the pointer.</summary>
    private static bool IsTappable(Button b) =>
        b.IsAlive && b.IsActiveAndEnabled && b.Interactable && b.Canvas != null && b.InheritedAlpha >= 0.99f
        && b.State != SelectableState.Disabled && b.Rect.Width > 0f && b.Rect.Height > 0f;

    private void BeginTap(ScriptedInput f, Button b)
    {
        target = b;
        tapStep = 0;
        f.PointerUp();
        f.PointerMove(b.Canvas!.CanvasToScreen(b.Rect.Center));
    }

    private void ContinueTap(ScriptedInput f)
    {
        Button b = target!;
        if (!IsTappable(b))
        {
            target = null;
            return;
        }
        Vector2 centre = b.Canvas!.CanvasToScreen(b.Rect.Center);
        switch (tapStep++)
        {
            case 0:
                // The finger hovers first: only a button that is really on top (not under an overlay) is pressed.
                if (!IsUnderFinger(b))
                {
                    target = null;
                    return;
                }
                f.PointerDown(centre);
                break;
            default:
                f.PointerUp();
                Taps.Add(b.Name);
                if (b.Name == RaceScreensBuilder.ContinueButton && OnFailScreen()) continuesThisFall++;
                Log.Info("Autoplay: tapped " + b.Name);
                target = null;
                offered = null;
                wait = FramesAfterTap;
                break;
        }
    }

    private bool IsUnderFinger(Button b)
    {
        UiElement? under = UiSystem.Of(Host).ElementUnderPointer;
        for (Transform? t = under?.Transform; t != null; t = t.Parent)
        {
            if (t == b.Transform) return true;
        }
        return false;
    }

    private static void LiftFinger(ScriptedInput f)
    {
        if (f.IsMouseButtonHeld(0)) f.PointerUp();
    }
}
