using System.Numerics;

namespace Switchback.Engine.Input;

/// <summary>
/// Lets another device act as the pointer: keys or a stick that hold and slide it, so whatever reads the pointer
/// (the UI, steering schemes) gets them through the same states. Asked once per input phase, after keys and
/// gamepad are read and while the real primary button is up.
/// </summary>
public interface IPointerFeed
{
    /// <summary>True to replace this frame's pointer with <paramref name="position"/> (pixels, origin bottom left)
    /// and <paramref name="held"/>; false leaves the real pointer.</summary>
    bool TryFeed(InputState input, out Vector2 position, out bool held);
}
