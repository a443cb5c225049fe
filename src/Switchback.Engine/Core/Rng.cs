using System.Numerics;

namespace Switchback.Engine;

/// <summary>The current host's seeded random generator. Integer ranges exclude the upper bound; float ranges include both ends.</summary>
public static class Rng
{
    private static RandomSource Source => GameHost.Require().Random;

    public static void SetSeed(int seed) => Source.SetSeed(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Source.Value;

    public static int Range(int min, int maxExclusive) => Source.Range(min, maxExclusive);
    public static float Range(float min, float max) => Source.Range(min, max);
    public static Vector3 OnUnitSphere() => Source.OnUnitSphere();
    public static Vector3 InsideUnitSphere() => Source.InsideUnitSphere();
    public static Vector2 InsideUnitCircle() => Source.InsideUnitCircle();
}
