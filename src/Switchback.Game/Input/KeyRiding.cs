using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Game.Presentation;
using Switchback.Game.Rider;

namespace Switchback.Game.Input;

/// <summary>
/// Riding with the keyboard or a gamepad: while a race runs, left/right (A/D, the arrows, the left stick) slide a
/// pointer that is held, and Up, W, Space or the right trigger hold it without sliding, so the player's scheme
/// reads them exactly as a finger held down and slid sideways. Nothing here touches the rider: the scheme's own
/// rules decide what a held, sliding pointer does. The fed pointer lives far below the window, where no button is.
/// </summary>
public sealed class KeyRiding : IPointerFeed
{
    /// <summary>Screen heights per second that a held steering key slides at normal sensitivity: about the
    /// rider's full lock once the slide has built up for a fifth of a second.</summary>
    public const float SlideScreensPerSecond = 12f;

    private static readonly Vector2 OffWindow = new(-100_000f, -100_000f);

    private readonly GameHost host;
    private Vector2 at = OffWindow;

    private KeyRiding(GameHost host) => this.host = host;

    /// <summary>The host's key riding, installed as its pointer feed on first use.</summary>
    public static KeyRiding Of(GameHost host)
    {
        KeyRiding riding = host.Modules.GetOrAdd(host, static h => new KeyRiding(h));
        InputState.Of(host).PointerFeed ??= riding;
        return riding;
    }

    /// <summary>Whether the race takes input now (a running race that is not paused).</summary>
    private static bool RaceTakesInput() =>
        GameManager.gameState == GameState.Running && PlayerController.Instance is { IsAlive: true };

    public bool TryFeed(InputState input, out Vector2 position, out bool held)
    {
        position = at;
        held = false;
        if (PauseMenu.HoldsRace) return false; // the slide so far is kept, so holding on through a pause slides on from there
        if (!RaceTakesInput())
        {
            at = OffWindow;
            return false;
        }
        float keys = (Held(input, Key.Right, Key.D) ? 1f : 0f) - (Held(input, Key.Left, Key.A) ? 1f : 0f);
        float stick = input.GetGamepadAxis(GamepadAxis.LeftX);
        if (MathF.Abs(stick) < InputState.GamepadDeadZone) stick = 0f;
        else stick = (stick - MathF.Sign(stick) * InputState.GamepadDeadZone) / (1f - InputState.GamepadDeadZone);
        bool ride = Held(input, Key.Up, Key.W) || input.GetKey(Key.Space)
            || input.GetGamepadAxis(GamepadAxis.RightTrigger) > InputState.GamepadDeadZone;
        float steer = keys != 0f ? keys : stick;
        if (!ride && steer == 0f)
        {
            at = OffWindow;
            return false;
        }

        float sensitivity = PlayerSettings.Of(host).KeyboardSensitivity;
        at.X += steer * sensitivity * SlideScreensPerSecond * host.Time.UnscaledDeltaTime * Math.Max(1, host.Backend.ScreenHeight);
        position = at;
        held = true;
        return true;
    }

    private static bool Held(InputState input, Key a, Key b) => input.GetKey(a) || input.GetKey(b);
}
