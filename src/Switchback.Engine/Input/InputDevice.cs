namespace Switchback.Engine.Input;

/// <summary>The kind of device the player last used.</summary>
public enum InputDevice
{
    Pointer,
    Keyboard,
    Gamepad,
}
