using System.Numerics;
using Switchback.Engine.Content;

namespace Switchback.Engine.Rendering;

/// <summary>A rectangle of a <see cref="Texture"/> (pixels, origin at the top left) with a pivot in [0, 1]² of that rectangle.</summary>
public sealed class Sprite : IAsset
{
    public Sprite(Texture texture, float x, float y, float width, float height, Vector2 pivot, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (width <= 0f || height <= 0f) throw new ArgumentOutOfRangeException(nameof(width), "A sprite has a positive size.");
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Pivot = pivot;
        Name = name ?? texture.Name;
    }

    /// <summary>A sprite of the whole texture, pivot at its centre.</summary>
    public static Sprite Whole(Texture texture) => new(texture, 0, 0, texture.Width, texture.Height, new Vector2(0.5f, 0.5f));

    public string Name { get; }
    public Texture Texture { get; }
    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }
    public Vector2 Pivot { get; }
}
