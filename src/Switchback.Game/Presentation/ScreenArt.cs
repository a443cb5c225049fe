using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback.Game.Presentation;

/// <summary>
/// Pictures for the front-end screens, drawn in code so the game ships no image files for them: a sky
/// gradient, mountain ridges, a bike and rider, and the small icons (check mark, cross, shield). Masks are
/// white with anti-aliased alpha, to be tinted by <see cref="Image.Color"/>; the gradient carries its own colours.
/// Each call makes a new sprite, so build them once per screen, not per frame; its pixels are drawn when a painter
/// first reads them.
/// </summary>
public static class ScreenArt
{
    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static UiSprite VerticalGradient(Color4 top, Color4 bottom, int height = 256)
    {
        const int width = 4;
        return new UiSprite(width, height, () => Gradient(top, bottom, width, height));
    }

    private static byte[] Gradient(Color4 top, Color4 bottom, int width, int height)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            float t = y / (float)(height - 1);
            // A gentle ease keeps the top band of colour deeper for longer, as a sky does.
            Color4 c = Color4.Lerp(top, bottom, t * t * (3f - 2f * t));
            for (int x = 0; x < width; x++) Put(px, (y * width + x) * 4, c);
        }
        return px;
    }

    /// <summary>A mountain ridge: filled below a skyline of summed waves. <paramref name="roughness"/> in [0, 1]
    /// adds the smaller peaks; <paramref name="phase"/> shifts the skyline so two ridges do not line up.</summary>
    public static UiSprite Ridge(float phase, float roughness, int width = 1024, int height = 256) =>
        new(width, height, () => RidgeMask(phase, roughness, width, height));

    private static byte[] RidgeMask(float phase, float roughness, int width, int height)
    {
        var px = new byte[width * height * 4];
        for (int x = 0; x < width; x++)
        {
            float u = x / (float)width * MathF.Tau;
            float h = 0.55f
                + 0.22f * MathF.Sin(u * 1.5f + phase)
                + 0.12f * MathF.Sin(u * 3.2f + phase * 2.1f + 1.3f)
                + roughness * 0.07f * MathF.Sin(u * 7.7f + phase * 3.7f)
                + roughness * 0.035f * MathF.Sin(u * 15.3f + phase * 1.9f);
            float skyline = (1f - Math.Clamp(h, 0.05f, 0.98f)) * height;
            for (int y = 0; y < height; y++)
            {
                float a = Math.Clamp(y + 1f - skyline, 0f, 1f);
                Mask(px, (y * width + x) * 4, a);
            }
        }
        return px;
    }

    /// <summary>A bold check mark.</summary>
    public static UiSprite CheckMark(int size = 128) => Draw(size, size, p =>
    {
        float w = size * 0.075f;
        float d = MathF.Min(Segment(p, new Vector2(0.2f, 0.52f) * size, new Vector2(0.42f, 0.73f) * size),
                            Segment(p, new Vector2(0.42f, 0.73f) * size, new Vector2(0.8f, 0.28f) * size));
        return d - w;
    });

    /// <summary>An X for close buttons.</summary>
    public static UiSprite Cross(int size = 96) => Draw(size, size, p =>
    {
        float w = size * 0.07f;
        float a = size * 0.25f, b = size * 0.75f;
        return MathF.Min(Segment(p, new Vector2(a, a), new Vector2(b, b)), Segment(p, new Vector2(a, b), new Vector2(b, a))) - w;
    });

    /// <summary>A shield: straight shoulders and sides curving to a point.</summary>
    public static UiSprite Shield(int size = 160) => Draw(size, size, p =>
    {
        Vector2 q = p / size;
        float half = 0.36f;
        float top = 0.12f, shoulder = 0.5f, tip = 0.92f;
        float dx;
        if (q.Y < top) return (top - q.Y) * size;
        if (q.Y <= shoulder) dx = MathF.Abs(q.X - 0.5f) - half;
        else
        {
            // The side narrows along a quarter circle toward the tip.
            float t = Math.Clamp((q.Y - shoulder) / (tip - shoulder), 0f, 1f);
            float w = half * MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            dx = MathF.Abs(q.X - 0.5f) - w;
            if (q.Y > tip) return (q.Y - tip) * size;
        }
        return MathF.Max(dx, top - q.Y) * size;
    });

    /// <summary>A rider on a mountain bike, side on, leaning into a descent (the house advertisement's hero).</summary>
    public static UiSprite BikeAndRider(int width = 512, int height = 320)
    {
        float s = height;
        Vector2 rear = new Vector2(0.27f, 0.74f) * s, front = new Vector2(1.22f, 0.74f) * s;
        float wheel = 0.19f * s, tyre = 0.035f * s, tube = 0.028f * s;
        Vector2 crank = new Vector2(0.66f, 0.76f) * s, seat = new Vector2(0.56f, 0.42f) * s, head = new Vector2(1.06f, 0.38f) * s;
        Vector2 bar = new Vector2(1.02f, 0.26f) * s;
        Vector2 hip = new Vector2(0.6f, 0.36f) * s, shoulder = new Vector2(0.9f, 0.2f) * s, helmet = new Vector2(0.99f, 0.1f) * s;
        Vector2 knee = new Vector2(0.82f, 0.52f) * s, foot = new Vector2(0.7f, 0.76f) * s, hand = new Vector2(1.02f, 0.27f) * s;
        return Draw(width, height, p =>
        {
            float d = MathF.Abs(Vector2.Distance(p, rear) - wheel) - tyre;
            d = MathF.Min(d, MathF.Abs(Vector2.Distance(p, front) - wheel) - tyre);
            d = MathF.Min(d, Vector2.Distance(p, rear) - 0.03f * s);
            d = MathF.Min(d, Vector2.Distance(p, front) - 0.03f * s);
            // Frame: chain stay, seat tube, top tube, down tube, fork, stem.
            d = MathF.Min(d, Segment(p, rear, crank) - tube);
            d = MathF.Min(d, Segment(p, crank, seat) - tube);
            d = MathF.Min(d, Segment(p, seat, head) - tube);
            d = MathF.Min(d, Segment(p, crank, head) - tube);
            d = MathF.Min(d, Segment(p, rear, seat) - tube * 0.8f);
            d = MathF.Min(d, Segment(p, head, front) - tube);
            d = MathF.Min(d, Segment(p, head, bar) - tube);
            // Rider: leg, back, arm and helmeted head.
            d = MathF.Min(d, Segment(p, hip, knee) - 0.045f * s);
            d = MathF.Min(d, Segment(p, knee, foot) - 0.035f * s);
            d = MathF.Min(d, Segment(p, hip, shoulder) - 0.06f * s);
            d = MathF.Min(d, Segment(p, shoulder, hand) - 0.032f * s);
            d = MathF.Min(d, Vector2.Distance(p, helmet) - 0.085f * s);
            return d;
        });
    }

    private static UiSprite Draw(int width, int height, Func<Vector2, float> distance) =>
        new(width, height, () => DistanceMask(width, height, distance));

    private static byte[] DistanceMask(int width, int height, Func<Vector2, float> distance)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                Mask(px, (y * width + x) * 4, Math.Clamp(0.5f - d, 0f, 1f));
            }
        }
        return px;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static void Mask(byte[] px, int i, float alpha)
    {
        px[i] = px[i + 1] = px[i + 2] = 255;
        px[i + 3] = (byte)MathF.Round(alpha * 255f);
    }

    private static void Put(byte[] px, int i, Color4 c)
    {
        px[i] = (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f);
        px[i + 1] = (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f);
        px[i + 2] = (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f);
        px[i + 3] = (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f);
    }
}
