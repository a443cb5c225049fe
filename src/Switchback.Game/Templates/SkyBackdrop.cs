using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Templates;

/// <summary>
/// The backdrop every level's sky gets: two rings of far ridges, hazed toward the horizon colour, and a scatter of
/// flat low-poly clouds, all in one unlit mesh around the origin that the level keeps centred on the camera. It
/// stands for scenery far past the fog, so it takes none of it; the ridges' feet reach a little below the eye, to
/// meet the plain under the level. One draw call, a few hundred triangles.
/// </summary>
internal static class SkyBackdrop
{
    /// <summary>Radius of the far ridge ring, metres: inside the camera's far plane.</summary>
    public const float FarRadius = 580f;
    public const float NearRadius = 500f;
    private const int Segments = 48;

    /// <summary>Brightness of the zenith colour below which the sky gets no clouds.</summary>
    public const float DarkSky = 0.22f;

    /// <summary>The backdrop mesh for a level whose ground has <paramref name="ground"/>, fog (the horizon) <paramref name="haze"/>
    /// and zenith <paramref name="sky"/>; <paramref name="seed"/> varies the skyline.</summary>
    public static Mesh Build(Color4 ground, Color4 haze, Color4 sky, bool canyon, int seed)
    {
        var b = new ShapeBuilder();
        var random = new Random(seed);
        Color4 far = Color4.Lerp(ground, haze, 0.8f);
        Color4 near = Color4.Lerp(ground, haze, 0.64f);
        // A degree or three above the horizon: mesas flat-topped, hills rolling.
        Ring(b, random, FarRadius, canyon ? 12f : 8f, canyon ? 10f : 16f, far, haze, canyon, 3);
        Ring(b, random, NearRadius, canyon ? 5f : 2f, canyon ? 7f : 9f, near, haze, canyon, 5);
        // Clouds take the light of the sky: white by day, tinted at dusk, none in a sky too dark to show them (a
        // night or a level that paints its sky as a cave's roof).
        float light = 0.3f * sky.R + 0.59f * sky.G + 0.11f * sky.B;
        if (light < DarkSky) return b.Build("Sky Backdrop");
        Color4 cloud = Color4.Lerp(haze, Color4.Lerp(Color4.White, sky, 0.08f), Mathx.Clamp01((light - DarkSky) * 2.5f));
        Color4 belly = Color4.Lerp(cloud, haze, 0.45f);
        for (int i = 0; i < 16; i++)
        {
            float heading = (i + (float)random.NextDouble() * 0.6f) / 16f * MathF.Tau;
            float radius = 380f + (float)random.NextDouble() * 150f;
            float height = 38f + (float)random.NextDouble() * 45f;
            Cloud(b, random, new Vector3(MathF.Sin(heading) * radius, height, MathF.Cos(heading) * radius), 30f + (float)random.NextDouble() * 40f, cloud, belly);
        }
        return b.Build("Sky Backdrop");
    }

    /// <summary>A closed ring of ridges facing its centre: peaks <paramref name="baseHeight"/> plus up to <paramref name="swing"/>
    /// metres above the eye, feet far below it.</summary>
    private static void Ring(ShapeBuilder b, Random random, float radius, float baseHeight, float swing, Color4 top, Color4 foot, bool flat, int waves)
    {
        float phase = (float)random.NextDouble() * MathF.Tau;
        var heights = new float[Segments];
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            float wave = 0.5f + 0.3f * MathF.Sin(a * waves + phase) + 0.2f * MathF.Sin(a * waves * 2.7f + phase * 1.9f);
            float rough = (float)random.NextDouble() * 0.25f;
            float h = wave + rough;
            // Mesa tops come in steps: flat runs with cliffs between.
            if (flat) h = MathF.Round(h * 3f) / 3f;
            heights[i] = baseHeight + swing * h;
        }
        // Just below the horizon: the plain and the hills cover the rest, and every pixel of ring drawn costs.
        float footY = -radius * 0.07f;
        for (int i = 0; i < Segments; i++)
        {
            int j = (i + 1) % Segments;
            float a0 = i * MathF.Tau / Segments, a1 = j * MathF.Tau / Segments;
            Vector3 d0 = new(MathF.Sin(a0), 0f, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0f, MathF.Cos(a1));
            Vector3 lo0 = d0 * radius + Vector3.UnitY * footY, lo1 = d1 * radius + Vector3.UnitY * footY;
            Vector3 hi0 = d0 * radius + Vector3.UnitY * heights[i], hi1 = d1 * radius + Vector3.UnitY * heights[j];
            Vector3 inward = -(d0 + d1);
            // The lower part fades into the haze the ground meets at the horizon; the ridge above keeps its colour.
            Vector3 mid0 = d0 * radius + Vector3.UnitY * (heights[i] * 0.35f), mid1 = d1 * radius + Vector3.UnitY * (heights[j] * 0.35f);
            Color4 mid = Color4.Lerp(foot, top, 0.6f);
            Facing(b, lo0, lo1, mid1, mid0, foot, mid, inward);
            Facing(b, mid0, mid1, hi1, hi0, mid, top, inward);
        }
    }

    /// <summary>A quad from the lower edge (p0, p1) to the upper (p2, p3), shaded bottom to top, front toward <paramref name="inward"/>.</summary>
    private static void Facing(ShapeBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color4 bottom, Color4 top, Vector3 inward)
    {
        Vector3 n = Vector3.Normalize(inward);
        int i0 = b.Vertex(p0, n, bottom), i1 = b.Vertex(p1, n, bottom), i2 = b.Vertex(p2, n, top), i3 = b.Vertex(p3, n, top);
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), inward) > 0f)
        {
            b.Triangle(i0, i1, i2);
            b.Triangle(i0, i2, i3);
        }
        else
        {
            b.Triangle(i0, i2, i1);
            b.Triangle(i0, i3, i2);
        }
    }

    /// <summary>A flat cloud facing the centre: a few overlapping low-poly puffs, lighter on top than underneath.</summary>
    private static void Cloud(ShapeBuilder b, Random random, Vector3 at, float size, Color4 top, Color4 belly)
    {
        Vector3 toCentre = Vector3.Normalize(new Vector3(-at.X, 0f, -at.Z));
        Vector3 side = Vector3.Cross(Vector3.UnitY, toCentre);
        int puffs = 3 + random.Next(3);
        for (int p = 0; p < puffs; p++)
        {
            float offset = (p - (puffs - 1) * 0.5f) * size * 0.45f;
            float r = size * (0.35f + 0.25f * (float)random.NextDouble()) * (p == puffs / 2 ? 1.3f : 1f);
            Vector3 centre = at + side * offset + Vector3.UnitY * (r * 0.2f) + toCentre * p;
            const int sides = 7;
            int c = b.Vertex(centre, toCentre, top);
            var ring = new int[sides];
            for (int k = 0; k < sides; k++)
            {
                float a = k * MathF.Tau / sides;
                float up = MathF.Sin(a);
                // Flat-bottomed: the lower half is squashed.
                Vector3 q = centre + side * (MathF.Cos(a) * r) + Vector3.UnitY * (up * r * (up > 0f ? 0.55f : 0.18f));
                ring[k] = b.Vertex(q, toCentre, up > 0f ? top : belly);
            }
            for (int k = 0; k < sides; k++)
            {
                int i = ring[k], j = ring[(k + 1) % sides];
                Vector3 pc = centre, pi = b.PositionOf(i), pj = b.PositionOf(j);
                if (Vector3.Dot(Vector3.Cross(pi - pc, pj - pc), toCentre) > 0f) b.Triangle(c, i, j);
                else b.Triangle(c, j, i);
            }
        }
    }
}
