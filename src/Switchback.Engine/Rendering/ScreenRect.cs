namespace Switchback.Engine.Rendering;

/// <summary>A rectangle on the screen in pixels, origin at the bottom left, y up (as pointer positions are).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;

    /// <summary>True when the two share some area (touching edges do not count).</summary>
    public bool Overlaps(in ScreenRect other) =>
        X < other.Right && other.X < Right && Y < other.Top && other.Y < Top;

    /// <summary>The rectangle grown by <paramref name="x"/> on the left and right and <paramref name="y"/> above and below.</summary>
    public ScreenRect Grown(float x, float y) => new(X - x, Y - y, Width + 2f * x, Height + 2f * y);
}
