using System.Globalization;
using System.Numerics;
using System.Text;
using Switchback.Engine;

namespace QuorinTools;

/// <summary>Random picks, component replacement, distances and directions, number formats and rich-text wrappers.</summary>
public static partial class ExtensionMethods
{
    private static readonly string[] MagnitudeSuffixes = ["", "K", "M", "B", "T"];

    // ---- Random picks ----

    /// <summary>An element picked uniformly by the engine's random generator. The list must not be empty.</summary>
    public static T GetRandomItem<T>(this IList<T> list)
    {
        RequireItems(list);
        return list[Rng.Range(0, list.Count)];
    }

    /// <summary>An element picked by a generator seeded with <paramref name="seed"/>: the same seed and count give the same pick.</summary>
    public static T GetRandomItem<T>(this IList<T> list, int seed)
    {
        RequireItems(list);
        return list[new RandomSource(seed).Range(0, list.Count)];
    }

    private static void RequireItems<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new ArgumentException("Cannot pick an item from an empty list.", nameof(list));
    }

    /// <summary>Element i with probability weight i / (sum of all weights); logs and returns the default when nothing is picked.</summary>
    public static T? GetWeightedRandom<T>(this List<T> source, List<double> weights)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(weights);
        return WeightedPick<T>(source, weights);
    }

    /// <summary>The array form of the weighted pick.</summary>
    public static T? GetWeightedRandom<T>(this T[] source, double[] weights)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(weights);
        return WeightedPick<T>(source, weights);
    }

    private static T? WeightedPick<T>(IReadOnlyList<T> source, IReadOnlyList<double> weights)
    {
        if (weights.Count != source.Count) Log.Error("Make sure weights match up with elements count");
        if (weights.Count < source.Count) throw new ArgumentException("Every element needs a weight.", nameof(weights));
        double r = Rng.Value;
        double sum = 0;
        for (int i = 0; i < weights.Count; i++) sum += weights[i];
        double running = 0;
        for (int i = 0; i < source.Count; i++)
        {
            running += weights[i];
            if (sum * r < running) return source[i];
        }
        Log.Error("No element has been chosen in weighted random picking");
        return default;
    }

    /// <summary>Exchanges two elements; returns the list.</summary>
    public static List<T> Swap<T>(this List<T> list, int a, int b)
    {
        (list[a], list[b]) = (list[b], list[a]);
        return list;
    }

    // ---- Component replacement ----

    public static Vector3 Set(this Vector3 source, float? x = null, float? y = null, float? z = null) =>
        new(x ?? source.X, y ?? source.Y, z ?? source.Z);

    /// <summary>Replaces x and y where given; <paramref name="z"/> is accepted for symmetry and ignored.</summary>
    public static Vector2 Set(this Vector2 source, float? x = null, float? y = null, float? z = null) =>
        new(x ?? source.X, y ?? source.Y);

    public static Color4 Set(this Color4 source, float? r = null, float? g = null, float? b = null, float? a = null) =>
        new(r ?? source.R, g ?? source.G, b ?? source.B, a ?? source.A);

    // ---- Distances and directions (a scene object stands for its world position) ----

    public static float DistanceTo(this Vector3 source, Vector3 position) => Vector3.Distance(source, position);
    public static float DistanceTo(this Vector3 source, SceneObject target) => Vector3.Distance(source, target.Transform.Position);
    public static float DistanceTo(this SceneObject source, Vector3 position) => Vector3.Distance(source.Transform.Position, position);
    public static float DistanceTo(this SceneObject source, SceneObject target) => Vector3.Distance(source.Transform.Position, target.Transform.Position);

    /// <summary>Unit vector from the source to the target; zero when they coincide.</summary>
    public static Vector3 DirectionTo(this Vector3 source, Vector3 position) => Direction(source, position);
    public static Vector3 DirectionTo(this Vector3 source, SceneObject target) => Direction(source, target.Transform.Position);
    public static Vector3 DirectionTo(this SceneObject source, Vector3 position) => Direction(source.Transform.Position, position);
    public static Vector3 DirectionTo(this SceneObject source, SceneObject target) => Direction(source.Transform.Position, target.Transform.Position);

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        float length = d.Length();
        return length > 0f ? d / length : Vector3.Zero;
    }

    // ---- Numbers (current culture) ----

    /// <summary>Thousands separators, no decimals: 1234567 gives "1,234,567" in an English culture.</summary>
    public static string ConvertToCurrency(this int source) => source.ToString("#,##0", CultureInfo.CurrentCulture);

    /// <summary>Short form: 1500 gives "1.5K", 2345678 "2.35M"; 1000 and below, and negatives, stay whole.</summary>
    public static string ConvertToMinimizedCurrency(this int source)
    {
        float x = source;
        int n = 0;
        while (x > 1000f)
        {
            x /= 1000f;
            n++;
        }
        return x.ToString("0.##", CultureInfo.CurrentCulture) + MagnitudeSuffixes[Math.Min(n, MagnitudeSuffixes.Length - 1)];
    }

    // ---- Text ----

    /// <summary>A new text builder holding <paramref name="source"/> followed by the text of <paramref name="value"/>.</summary>
    public static StringBuilder Append(this string source, object? value) => new StringBuilder(source).Append(value);

    public static string Bold(this string source) => source.Contains("<b>", StringComparison.Ordinal) ? source : "<b>" + source + "</b>";

    public static string Italic(this string source) => source.Contains("<i>", StringComparison.Ordinal) ? source : "<i>" + source + "</i>";

    public static string Size(this string source, int size) =>
        source.Contains("<size", StringComparison.Ordinal) ? source : "<size=" + size.ToString(CultureInfo.InvariantCulture) + ">" + source + "</size>";

    /// <summary>Wraps in a colour tag of the red, green and blue channels (× 255, truncated; alpha is not written).</summary>
    public static string Color(this string source, Color4 color)
    {
        if (source.Contains("<color", StringComparison.Ordinal)) return source;
        return "<color=#" + Hex(color.R) + Hex(color.G) + Hex(color.B) + ">" + source + "</color>";
    }

    private static string Hex(float channel) => ((int)(channel * 255f)).ToString("X2", CultureInfo.InvariantCulture);
}
