using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Templates;

/// <summary>
/// The jersey and frame materials a level's opponents are painted from. Riders of the same colour share one
/// material instance, so the renderer draws each body part of all of them in one instanced call; a material per
/// rider would cost a draw call per part per rider. Jerseys run through the whole palette before a frame colour
/// repeats, so neighbours on the grid never look alike and the first <see cref="Combinations"/> riders are all
/// different.
/// </summary>
public sealed class RiderPalette
{
    public const int JerseyColours = 12;
    public const int FrameColours = 4;

    private readonly Material[] jerseys = new Material[JerseyColours];
    private readonly Material[] frames = new Material[FrameColours];

    public RiderPalette()
    {
        for (int i = 0; i < JerseyColours; i++)
        {
            // Hues spread by the golden angle, so colours next to each other in the list are far apart on the wheel.
            float hue = (0.58f + i * 0.381966f) % 1f;
            jerseys[i] = new Material(FromHsv(hue, 0.75f, 0.95f), "Jersey " + i);
        }
        frames[0] = new Material(new Color4(0.95f, 0.95f, 0.95f), "Frame 0");
        frames[1] = new Material(new Color4(0.12f, 0.12f, 0.14f), "Frame 1");
        frames[2] = new Material(FromHsv(0.0f, 0.7f, 0.85f), "Frame 2");
        frames[3] = new Material(FromHsv(0.13f, 0.75f, 0.95f), "Frame 3");
    }

    /// <summary>How many riders in a row get a jersey and frame pair of their own.</summary>
    public const int Combinations = JerseyColours * FrameColours;

    /// <summary>The shared jersey material of rider <paramref name="index"/> (0 or more).</summary>
    public Material JerseyFor(int index) => jerseys[Wrap(index) % JerseyColours];

    /// <summary>The shared frame material of rider <paramref name="index"/> (0 or more).</summary>
    public Material FrameFor(int index) => frames[Wrap(index) / JerseyColours % FrameColours];

    private static int Wrap(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return index % Combinations;
    }

    internal static Color4 FromHsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1f - MathF.Abs(h * 6f % 2f - 1f)), m = v - c;
        (float r, float g, float b) = (int)(h * 6f) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color4(r + m, g + m, b + m);
    }
}
