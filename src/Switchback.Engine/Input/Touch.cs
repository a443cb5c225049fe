using System.Numerics;

namespace Switchback.Engine.Input;

/// <summary>One finger on the screen this frame: an identifier, its position in pixels (origin bottom left) and its phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
