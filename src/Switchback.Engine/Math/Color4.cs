/*
 * Immutable RGBA colour value with blending, tinting and hex or byte conversion; operations return
 * new colours and treat alpha like the other channels. Nothing clamps the channels themselves, so
 * products and scaled colours may leave [0, 1].
 */
namespace Switchback.Engine;

/// <summary>A colour of four float channels in [0, 1] (values above 1 are allowed for emissive tints).</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static readonly Color4 White = new(1f, 1f, 1f);
    public static readonly Color4 Black = new(0f, 0f, 0f);
    /// <summary>
    /// Equals default(Color4), because the parameter default of opaque alpha applies only through
    /// the constructor.
    /// </summary>
    public static readonly Color4 Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color4 Red = new(1f, 0f, 0f);
    public static readonly Color4 Green = new(0f, 1f, 0f);
    public static readonly Color4 Blue = new(0f, 0f, 1f);
    public static readonly Color4 Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color4 Gray = new(0.5f, 0.5f, 0.5f);

    public Color4 WithAlpha(float a) => new(R, G, B, a);

    public static Color4 Lerp(Color4 a, Color4 b, float t)
    {
        t = Mathx.Clamp01(t);
        return new Color4(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color4 operator *(Color4 a, Color4 b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha scales too: White * 0.5f is half transparent, so follow with WithAlpha to dim colour
    /// alone.
    /// </summary>
    public static Color4 operator *(Color4 a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA"; false when the text is not such a colour.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color4 color)
    {
        // Callers that ignore a false result get White.
        color = White;
        // The '#' is optional.
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length != 6 && text.Length != 8) return false;
        if (!uint.TryParse(text, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out uint v)) return false;
        // Moves RGB into the upper three bytes and appends opaque alpha, so both lengths unpack
        // alike: FF8000 becomes FF8000FF, giving about (1, 0.502, 0, 1).
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = new Color4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
