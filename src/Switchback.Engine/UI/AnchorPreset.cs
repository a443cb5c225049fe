namespace Switchback.Engine.UI;

/// <summary>Common anchor placements of a <see cref="LayoutRect"/> in its parent: a point (corner, edge middle,
/// centre) or a stretch along one or both axes.</summary>
public enum AnchorPreset
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, Center, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
    StretchTop, StretchMiddle, StretchBottom,
    StretchLeft, StretchCenter, StretchRight,
    Stretch,
}
