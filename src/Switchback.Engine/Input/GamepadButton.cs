namespace Switchback.Engine.Input;

/// <summary>The buttons of the first gamepad, by their place on a common controller (A is the lower face button).</summary>
public enum GamepadButton
{
    DPadUp, DPadDown, DPadLeft, DPadRight,
    A, B, X, Y,
    LeftShoulder, RightShoulder,
    Back, Start,
}
