using StbImageSharp;

namespace Switchback.Engine.Rendering;

/// <summary>
/// An RGBA image for materials, kept as plain bytes (rows from the top); the windowed backend uploads it when a
/// material that uses it is first drawn. Decoding runs in managed code, so untrusted bytes never reach native code.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[] rgba, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture has a positive size.");
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}×{height} RGBA needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Smooth (bilinear, mipmapped) sampling; false gives crisp pixels.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Bumped by <see cref="MarkChanged"/> after editing <see cref="Pixels"/>; the backend re-uploads.</summary>
    public int Version { get; private set; }

    internal object? DeviceData { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF bytes; throws <see cref="InvalidDataException"/> naming the problem.</summary>
    public static Texture Decode(byte[] encoded, string name = "Texture")
    {
        ArgumentNullException.ThrowIfNull(encoded);
        try
        {
            ImageResult image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            return new Texture(image.Width, image.Height, image.Data, name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"'{name}' is not an image this game can read: {e.Message}", e);
        }
    }
}
