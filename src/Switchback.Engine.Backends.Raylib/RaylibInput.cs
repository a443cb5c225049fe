using System.Numerics;
using Switchback.Engine.Input;
using Raylib_cs;
using GamepadAxis = Switchback.Engine.Input.GamepadAxis;
using GamepadButton = Switchback.Engine.Input.GamepadButton;
using RL = Raylib_cs.Raylib;

namespace Switchback.Engine.Backends.Raylib;

/// <summary>The window's mouse, keys, wheel and first gamepad as an input source; positions turned to the engine's
/// bottom-left, y-up pixels, stick y turned to up-positive and triggers to [0, 1].</summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly RaylibBackend backend;
    private readonly X11QuickClicks? quickClicks = X11QuickClicks.TryStart();

    public RaylibInput(RaylibBackend backend) => this.backend = backend;

    public void Dispose() => quickClicks?.Dispose();

    public Vector2 MousePosition
    {
        get
        {
            Vector2 p = RL.GetMousePosition();
            return new Vector2(p.X, backend.ScreenHeight - p.Y);
        }
    }

    public float ScrollDelta => RL.GetMouseWheelMove();

    public bool IsMouseButtonHeld(int button) => button switch
    {
        0 => RL.IsMouseButtonDown(MouseButton.Left),
        1 => RL.IsMouseButtonDown(MouseButton.Right),
        2 => RL.IsMouseButtonDown(MouseButton.Middle),
        _ => false,
    };

    // raylib keeps a button's state as of each poll: a press and a release that arrive within one poll leave no
    // trace in it. The primary button's raw events show such a click; it counts when raylib saw nothing of it
    // and the pointer is over the focused window.
    public bool WasMouseButtonReleased(int button)
    {
        switch (button)
        {
            case 0:
                bool quick = quickClicks?.TakeClick() == true && !RL.IsMouseButtonDown(MouseButton.Left) && !RL.IsMouseButtonPressed(MouseButton.Left)
                    && RL.IsWindowFocused() && OverWindow();
                return quick || RL.IsMouseButtonReleased(MouseButton.Left);
            case 1: return RL.IsMouseButtonReleased(MouseButton.Right);
            case 2: return RL.IsMouseButtonReleased(MouseButton.Middle);
            default: return false;
        }
    }

    private bool OverWindow()
    {
        Vector2 p = RL.GetMousePosition();
        return p.X >= 0f && p.Y >= 0f && p.X < backend.ScreenWidth && p.Y < backend.ScreenHeight;
    }

    private readonly HashSet<KeyboardKey> pressedThisFrame = new();

    /// <summary>Collects the keys pressed since the last frame (called by the backend before the input phase): a tap
    /// pressed and released between two frames still counts as held for one frame.</summary>
    internal void BeginFrame()
    {
        pressedThisFrame.Clear();
        for (int i = 0; i < 32; i++)
        {
            KeyboardKey k = (KeyboardKey)RL.GetKeyPressed();
            if (k == KeyboardKey.Null) break;
            pressedThisFrame.Add(k);
        }
    }

    public bool IsKeyHeld(Key key) => Map(key) is KeyboardKey k && k != KeyboardKey.Null && (RL.IsKeyDown(k) || pressedThisFrame.Contains(k));

    public bool IsGamepadButtonHeld(GamepadButton button) =>
        RL.IsGamepadAvailable(0) && Map(button) is Raylib_cs.GamepadButton b && b != Raylib_cs.GamepadButton.Unknown
        && (RL.IsGamepadButtonDown(0, b) || RL.IsGamepadButtonPressed(0, b));

    public float GetGamepadAxis(GamepadAxis axis)
    {
        if (!RL.IsGamepadAvailable(0)) return 0f;
        return axis switch
        {
            GamepadAxis.LeftX => RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX),
            GamepadAxis.LeftY => -RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY),
            GamepadAxis.RightX => RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX),
            GamepadAxis.RightY => -RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY),
            // Triggers rest at -1 and travel to 1.
            GamepadAxis.LeftTrigger => (RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f,
            GamepadAxis.RightTrigger => (RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f,
            _ => 0f,
        };
    }

    private static Raylib_cs.GamepadButton Map(GamepadButton button) => button switch
    {
        GamepadButton.DPadUp => Raylib_cs.GamepadButton.LeftFaceUp,
        GamepadButton.DPadDown => Raylib_cs.GamepadButton.LeftFaceDown,
        GamepadButton.DPadLeft => Raylib_cs.GamepadButton.LeftFaceLeft,
        GamepadButton.DPadRight => Raylib_cs.GamepadButton.LeftFaceRight,
        GamepadButton.A => Raylib_cs.GamepadButton.RightFaceDown,
        GamepadButton.B => Raylib_cs.GamepadButton.RightFaceRight,
        GamepadButton.X => Raylib_cs.GamepadButton.RightFaceLeft,
        GamepadButton.Y => Raylib_cs.GamepadButton.RightFaceUp,
        GamepadButton.LeftShoulder => Raylib_cs.GamepadButton.LeftTrigger1,
        GamepadButton.RightShoulder => Raylib_cs.GamepadButton.RightTrigger1,
        GamepadButton.Back => Raylib_cs.GamepadButton.MiddleLeft,
        GamepadButton.Start => Raylib_cs.GamepadButton.MiddleRight,
        _ => Raylib_cs.GamepadButton.Unknown,
    };

    // A desktop window has a mouse, not touches (raylib would report the pressed mouse as a touch).
    public void GetTouches(List<Touch> into) { }

    private static KeyboardKey Map(Key key) => key switch
    {
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.A => KeyboardKey.A,
        Key.D => KeyboardKey.D,
        Key.W => KeyboardKey.W,
        Key.S => KeyboardKey.S,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.F1 => KeyboardKey.F1,
        Key.F2 => KeyboardKey.F2,
        Key.F3 => KeyboardKey.F3,
        Key.F12 => KeyboardKey.F12,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.P => KeyboardKey.P,
        Key.F11 => KeyboardKey.F11,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        _ => KeyboardKey.Null,
    };
}
