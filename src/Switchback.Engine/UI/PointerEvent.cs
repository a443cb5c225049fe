using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>A pointer notification: where the pointer is in window pixels (origin bottom left, y up) and in the
/// receiving element's canvas units, and the frame it happened in.</summary>
public readonly record struct PointerEvent(Vector2 ScreenPosition, Vector2 CanvasPosition, int Frame);
