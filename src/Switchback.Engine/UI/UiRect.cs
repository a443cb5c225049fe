using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>An axis-aligned rectangle: a corner (<see cref="X"/>, <see cref="Y"/>) and a size. In layout it is in
/// canvas units with y up (the corner is the bottom left); given to an <see cref="IUiPainter"/> it is in window
/// pixels with y down (the corner is the top left).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when <paramref name="p"/> lies inside, edges included.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public UiRect Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);

    public UiRect Offset(Vector2 by) => new(X + by.X, Y + by.Y, Width, Height);
}
