namespace Switchback;

/// <summary>
/// The window's icon, drawn in code so no art file can go missing: a rounded sky-blue tile, a green hill and a
/// white road zigzagging down it, with an orange rider at the bottom bend. Edges are smoothed by supersampling.
/// </summary>
public static class WindowIcon
{
    public const int Size = 64;

    /// <summary>The icon as RGBA bytes, <see cref="Size"/> pixels a side, top row first.</summary>
    public static byte[] Pixels()
    {
        const int samples = 4;
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        float u = (x + (sx + 0.5f) / samples) / Size, v = (y + (sy + 0.5f) / samples) / Size;
                        (float cr, float cg, float cb, float ca) = Colour(u, v);
                        r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
                    }
                }
                int i = (y * Size + x) * 4;
                float n = samples * samples;
                rgba[i] = a > 0 ? (byte)(r / a * 255f) : (byte)0;
                rgba[i + 1] = a > 0 ? (byte)(g / a * 255f) : (byte)0;
                rgba[i + 2] = a > 0 ? (byte)(b / a * 255f) : (byte)0;
                rgba[i + 3] = (byte)(a / n * 255f);
            }
        }
        return rgba;
    }

    // u right, v down, both 0..1.
    private static (float R, float G, float B, float A) Colour(float u, float v)
    {
        if (!InRoundedSquare(u, v, 0.18f)) return (0, 0, 0, 0);
        float du = u - 0.5f, dv = v - 0.86f;
        if (du * du + dv * dv < 0.085f * 0.085f) return (1f, 0.6f, 0.12f, 1f);
        float hill = 0.3f + 0.25f * MathF.Abs(u - 0.5f) * 2f;
        if (v < hill) return (0.3f, 0.66f, 0.95f, 1f);
        // The road: a zigzag whose x swings between 0.25 and 0.75 as it comes down the hill.
        float t = (v - hill) / (1f - hill);
        float phase = t * 2.5f % 1f;
        float roadX = 0.25f + 0.5f * (phase < 0.5f ? phase * 2f : 2f - phase * 2f);
        if (MathF.Abs(u - roadX) < 0.06f + 0.04f * t) return (0.96f, 0.96f, 0.98f, 1f);
        return (0.24f, 0.72f, 0.33f, 1f);
    }

    private static bool InRoundedSquare(float u, float v, float radius)
    {
        float cx = Math.Clamp(u, radius, 1f - radius), cy = Math.Clamp(v, radius, 1f - radius);
        float dx = u - cx, dy = v - cy;
        return dx * dx + dy * dy <= radius * radius;
    }
}
