namespace Switchback.Engine.UI;

/// <summary>Where the lines of a label sit in its rectangle: horizontally and vertically.</summary>
public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}
