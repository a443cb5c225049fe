namespace Switchback.Engine.Rendering;

/// <summary>A rectangle on the screen in pixels, origin at the bottom left, y up (as pointer positions are).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;

    /// <summary>True when the two share some area (touching edges do not count).</summary>
    public bool Overlaps(in ScreenRect other) =>
        X < other.Right && other.X < Right && Y < other.Top && other.Y < Top;
}
