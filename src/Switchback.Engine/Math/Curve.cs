namespace Switchback.Engine;

/// <summary>
/// A curve of keys (time, value) joined by cubic Hermite segments using the keys' tangents. Before the first key
/// and after the last one the curve holds the end values. An empty curve evaluates to 0.
/// </summary>
[Serializable]
public sealed class Curve
{
    private readonly List<CurveKey> keys = new();

    public Curve() { }

    public Curve(params CurveKey[] initial)
    {
        foreach (CurveKey k in initial) AddKey(k);
    }

    /// <summary>A flat curve of <paramref name="value"/> over [0, 1].</summary>
    public static Curve Constant(float value) => new(new CurveKey(0f, value), new CurveKey(1f, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1), tangents set to its slope.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public IReadOnlyList<CurveKey> Keys => keys;
    public int Length => keys.Count;

    /// <summary>Adds a key in time order; returns its index, or -1 when a key at that time is already present.</summary>
    public int AddKey(CurveKey key)
    {
        if (float.IsNaN(key.Time) || float.IsNaN(key.Value)) throw new ArgumentException("A curve key needs a time and a value that are numbers.", nameof(key));
        int i = 0;
        while (i < keys.Count && keys[i].Time < key.Time) i++;
        if (i < keys.Count && keys[i].Time == key.Time) return -1;
        keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public void RemoveKey(int index) => keys.RemoveAt(index);

    public void Clear() => keys.Clear();

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        if (time <= keys[0].Time || n == 1) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int hi = 1;
        while (keys[hi].Time < time) hi++;
        CurveKey a = keys[hi - 1], b = keys[hi];
        float span = b.Time - a.Time;
        float s = (time - a.Time) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
