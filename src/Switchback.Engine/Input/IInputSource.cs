using System.Numerics;

namespace Switchback.Engine.Input;

/// <summary>
/// Where input comes from: the window (raylib backend) or a script (tests, the autoplay bot). Polled once per
/// frame in the input phase. Positions are in pixels with the origin at the bottom left, y up.
/// </summary>
public interface IInputSource
{
    Vector2 MousePosition { get; }
    bool IsMouseButtonHeld(int button);

    /// <summary>
    /// Whether the button was let go since the previous input phase, also when it went down and up again
    /// between two phases (a quick click or a touchpad tap) and is not held now. Asked once per input phase.
    /// </summary>
    bool WasMouseButtonReleased(int button);
    bool IsKeyHeld(Key key);

    /// <summary>Touches of this frame (desktop windows report none).</summary>
    void GetTouches(List<Touch> into);

    /// <summary>Vertical scroll of this frame, in wheel steps.</summary>
    float ScrollDelta { get; }

    /// <summary>A button of the first gamepad; false without one.</summary>
    bool IsGamepadButtonHeld(GamepadButton button) => false;

    /// <summary>An axis of the first gamepad (see <see cref="GamepadAxis"/> for ranges); 0 without one.</summary>
    float GetGamepadAxis(GamepadAxis axis) => 0f;
}
