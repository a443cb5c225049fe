namespace Switchback.Engine.Paths;

/// <summary>
/// Holds a scene's <see cref="BezierPath"/> and its sampled <see cref="VertexPath"/>, which every query uses.
/// The path is in world coordinates: moving this object does not move the path. The sampled path is built on
/// first use and again after the curve or the spacing changes; copies of the object share both (neither changes
/// once sampled).
/// </summary>
public sealed class BezierPathComponent : Component
{
    private BezierPath? bezier;
    private float vertexSpacing = VertexPath.DefaultSpacing;
    private VertexPath? sampled;

    /// <summary>The curve; setting it drops the sampled path.</summary>
    public BezierPath? Bezier
    {
        get => bezier;
        set { bezier = value; sampled = null; }
    }

    /// <summary>Wanted distance between sampled vertices, metres (at least 0.01).</summary>
    public float VertexSpacing
    {
        get => vertexSpacing;
        set
        {
            if (!(value >= 0.01f && float.IsFinite(value))) throw new ArgumentOutOfRangeException(nameof(value), "The vertex spacing is at least 0.01 m.");
            vertexSpacing = value;
            sampled = null;
        }
    }

    /// <summary>The sampled path. Throws when no curve is set.</summary>
    public VertexPath Path
    {
        get
        {
            BezierPath curve = bezier ?? throw new InvalidOperationException($"'{Name}' has no Bezier path set.");
            if (sampled == null || sampled.BezierVersion != curve.Version) sampled = new VertexPath(curve, vertexSpacing);
            return sampled;
        }
    }

    /// <summary>Uses an already sampled path (a level loader that sampled the curve while validating it).</summary>
    public void SetPath(BezierPath curve, VertexPath path)
    {
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(path);
        if (path.BezierVersion != curve.Version) throw new ArgumentException("The sampled path was not made from this curve.", nameof(path));
        bezier = curve;
        vertexSpacing = path.Spacing;
        sampled = path;
    }
}
