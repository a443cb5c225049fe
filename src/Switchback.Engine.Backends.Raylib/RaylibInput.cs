using System.Numerics;
using Switchback.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Switchback.Engine.Backends.Raylib;

/// <summary>The window's mouse, keys and wheel as an input source; positions turned to the engine's bottom-left, y-up pixels.</summary>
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

    public bool IsKeyHeld(Key key) => Map(key) is KeyboardKey k && k != KeyboardKey.Null && RL.IsKeyDown(k);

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
        _ => KeyboardKey.Null,
    };
}
