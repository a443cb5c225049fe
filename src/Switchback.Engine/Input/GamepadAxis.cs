namespace Switchback.Engine.Input;

/// <summary>The axes of the first gamepad: sticks in [-1, 1] (x right, y up), triggers in [0, 1] (0 released).</summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY,
    LeftTrigger, RightTrigger,
}
