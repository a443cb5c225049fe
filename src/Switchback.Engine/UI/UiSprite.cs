using StbImageSharp;

namespace Switchback.Engine.UI;

/// <summary>
/// An image for the UI as straight RGBA bytes, top row first. Decoded by a managed decoder, so bytes from a file
/// or a download never reach native code; the painter uploads it to the GPU on first use and again after
/// <see cref="Version"/> changes.
/// </summary>
public sealed class UiSprite
{
    private byte[]? pixels;
    private Func<byte[]>? draw;

    public UiSprite(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        CheckSize(width, height);
        Width = width;
        Height = height;
        pixels = CheckLength(rgba);
    }

    /// <summary>A sprite whose pixels <paramref name="draw"/> makes when they are first read: a headless run, which
    /// paints nothing, never spends the time or the memory on them.</summary>
    public UiSprite(int width, int height, Func<byte[]> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        CheckSize(width, height);
        Width = width;
        Height = height;
        this.draw = draw;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA, 4 bytes per pixel, rows top to bottom. Call <see cref="MarkChanged"/> after writing to it.</summary>
    public byte[] Pixels
    {
        get
        {
            if (pixels == null)
            {
                pixels = CheckLength(draw!());
                draw = null;
            }
            return pixels;
        }
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite is at least 1×1 pixel.");
    }

    private byte[] CheckLength(byte[] rgba) =>
        rgba.Length == Width * Height * 4 ? rgba
            : throw new ArgumentException($"{Width}×{Height} RGBA needs {Width * Height * 4} bytes, not {rgba.Length}.", nameof(rgba));

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF bytes. Throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static UiSprite Decode(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        try
        {
            ImageResult image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            return new UiSprite(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Not a decodable image ({e.Message}).", e);
        }
    }

    /// <summary>Reads and decodes an image file; a bad file throws <see cref="InvalidDataException"/> naming it.</summary>
    public static UiSprite Load(string path)
    {
        try
        {
            return Decode(Content.OutsideData.ReadBytes(path, Content.OutsideData.MaxAssetBytes));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }
}
