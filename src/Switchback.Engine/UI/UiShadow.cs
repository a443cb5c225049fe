using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>A drop shadow under an image: a colour, an offset in canvas units (y up, so negative y falls
/// below) and a softness (the blur spread in canvas units; 0 is a hard edge, which reads as a raised lip).</summary>
public readonly record struct UiShadow(Color4 Color, Vector2 Offset, float Softness = 0f)
{
    public static readonly UiShadow None = new(Color4.Clear, Vector2.Zero);

    public bool IsVisible => Color.A > 0f;
}
