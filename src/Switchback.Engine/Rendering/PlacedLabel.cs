using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>
/// Where a label ends up on a camera's picture once its size is kept within its limits, it has moved up out of
/// the way of nearer labels and faded with distance: its rectangle on the screen (an estimate from the text's
/// length), the world-space centre and line height it is drawn with, and its opacity (0..1).
/// </summary>
public readonly record struct PlacedLabel(TextLabel3D Label, ScreenRect Rect, Vector3 Center, float Height, float Alpha);
