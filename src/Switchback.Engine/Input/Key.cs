/*
 * Lists the keys InputState asks its source about in every input phase.
 */
namespace Switchback.Engine.Input;

/// <summary>The keys the game reads.</summary>
public enum Key
{
    /// <summary>
    /// Polled like the rest.
    /// </summary>
    None = 0,
    Left, Right, Up, Down,
    A, D, W, S,
    Space, Enter, Escape, Backspace, Tab,
    F1, F2, F3, F12,
    LeftShift, LeftControl,
    P, F11, LeftAlt, RightAlt,
}
