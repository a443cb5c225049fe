using System.Globalization;
using Switchback.Engine;

namespace QuorinTools;

/// <summary>A float range with a uniform random pick.</summary>
[Serializable]
public struct MinMaxFloat
{
    public float min;
    public float max;

    public MinMaxFloat(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>A value from min to max, both included, from the engine's random generator.</summary>
    public readonly float Random => Rng.Range(min, max);

    public readonly float Distance => max - min;

    public static MinMaxFloat operator +(MinMaxFloat a, MinMaxFloat b) => new(a.min + b.min, a.max + b.max);
    public static MinMaxFloat operator -(MinMaxFloat a, MinMaxFloat b) => new(a.min - b.min, a.max - b.max);
    public static MinMaxFloat operator +(MinMaxFloat a, (float First, float Second) b) => new(a.min + b.First, a.max + b.Second);
    public static MinMaxFloat operator -(MinMaxFloat a, (float First, float Second) b) => new(a.min - b.First, a.max - b.Second);

    /// <summary>"(min, max)", each with at most two decimals in the current culture.</summary>
    public override readonly string ToString() =>
        "(" + min.ToString("0.##", CultureInfo.CurrentCulture) + ", " + max.ToString("0.##", CultureInfo.CurrentCulture) + ")";
}
