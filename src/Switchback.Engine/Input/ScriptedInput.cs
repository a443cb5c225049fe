using System.Numerics;

namespace Switchback.Engine.Input;

/// <summary>
/// An input source driven by code: tests and the autoplay bot press, move and release the pointer, hold keys
/// and place touches. Changes take effect at the next input phase.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] released = new bool[3];
    private readonly HashSet<Key> keys = new();
    private readonly List<Touch> touches = new();
    private readonly HashSet<GamepadButton> pad = new();
    private readonly float[] axes = new float[Enum.GetValues<GamepadAxis>().Length];

    public Vector2 MousePosition { get; set; }
    public float ScrollDelta { get; set; }

    public bool IsMouseButtonHeld(int button) => button is >= 0 and < 3 && buttons[button];

    /// <summary>Whether the button was let go since this was last asked (the input phase asks once a frame).</summary>
    public bool WasMouseButtonReleased(int button)
    {
        if (button is < 0 or >= 3) return false;
        bool r = released[button];
        released[button] = false;
        return r;
    }
    public bool IsKeyHeld(Key key) => keys.Contains(key);
    public void GetTouches(List<Touch> into) => into.AddRange(touches);
    public bool IsGamepadButtonHeld(GamepadButton button) => pad.Contains(button);
    public float GetGamepadAxis(GamepadAxis axis) => axes[(int)axis];

    public void SetButton(int button, bool held)
    {
        if (buttons[button] && !held) released[button] = true;
        buttons[button] = held;
    }

    /// <summary>Moves the pointer and presses the primary button.</summary>
    public void PointerDown(Vector2 position)
    {
        MousePosition = position;
        buttons[0] = true;
    }

    public void PointerMove(Vector2 position) => MousePosition = position;

    /// <summary>Releases the primary button; right after <see cref="PointerDown"/>, within one frame, it is a quick click.</summary>
    public void PointerUp() => SetButton(0, false);

    /// <summary>A press and release within one frame, as a touchpad tap gives.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        PointerUp();
    }

    public void SetKey(Key key, bool held)
    {
        if (held) keys.Add(key);
        else keys.Remove(key);
    }

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        if (held) pad.Add(button);
        else pad.Remove(button);
    }

    public void SetGamepadAxis(GamepadAxis axis, float value) => axes[(int)axis] = value;

    /// <summary>Releases every key, gamepad button and axis and the pointer's buttons.</summary>
    public void ReleaseAll()
    {
        keys.Clear();
        pad.Clear();
        Array.Clear(axes);
        Array.Clear(buttons);
    }

    /// <summary>Replaces this frame's touch list (in order; index 0 is the first touch).</summary>
    public void SetTouches(params Touch[] list)
    {
        touches.Clear();
        touches.AddRange(list);
    }
}
