using StbImageSharp;
using Switchback.Engine.Content;

namespace Switchback.Engine.Rendering;

/// <summary>
/// An image in memory: 8-bit RGBA pixels, rows from the top, <see cref="Width"/> × <see cref="Height"/>.
/// Pure data; the render backend uploads it to the GPU when it is first drawn and again after
/// <see cref="Version"/> changes. Decoding is managed code (StbImageSharp), so untrusted bytes never reach native code.
/// </summary>
public sealed class Texture2D : IAsset
{
    private byte[] pixels;

    /// <summary>A texture of the given size, every pixel transparent black.</summary>
    public Texture2D(int width, int height, string name = "")
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1 × 1 pixel.");
        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[checked(width * height * 4)];
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA bytes, row by row from the top. Call <see cref="MarkChanged"/> after writing into it.</summary>
    public Span<byte> Pixels => pixels;

    /// <summary>Bumped whenever the pixels or the size change.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>
    /// Replaces the pixels (and size) with the PNG, JPEG, BMP, TGA or GIF image in <paramref name="data"/>.
    /// Returns false with the decoder's reason when the bytes are not an image it can read; the texture is then unchanged.
    /// </summary>
    public bool TryLoadImage(byte[] data, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            error = "no data";
            return false;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports every malformed input with a plain exception.
            error = e.Message;
            return false;
        }
        if (image.Width < 1 || image.Height < 1 || image.Data == null || image.Data.Length < image.Width * image.Height * 4)
        {
            error = "the image has no pixels";
            return false;
        }
        Width = image.Width;
        Height = image.Height;
        pixels = image.Data;
        Version++;
        error = "";
        return true;
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
