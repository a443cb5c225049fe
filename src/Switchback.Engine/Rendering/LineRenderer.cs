using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>
/// A ribbon through a list of points that always turns its face to the camera. Its width at a point is
/// <see cref="Width"/> × <see cref="WidthCurve"/> evaluated at the point's share of the line's length (0 at the
/// first point, 1 at the last); its colour runs from <see cref="StartColor"/> to <see cref="EndColor"/>.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = [];
    [NonSerialized] private float[] lengths = [];

    /// <summary>Points in world space (or in the object's local space when <see cref="UseWorldSpace"/> is false).</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Width multiplier in metres.</summary>
    public float Width { get; set; } = 1f;

    /// <summary>Width over the line's length, keys at times 0..1; a flat 1 by default.</summary>
    public Curve WidthCurve { get; set; } = Curve.Constant(1f);

    public Color4 StartColor { get; set; } = Color4.White;
    public Color4 EndColor { get; set; } = Color4.White;

    /// <summary>Sets one colour for the whole line.</summary>
    public Color4 Color
    {
        get => StartColor;
        set { StartColor = value; EndColor = value; }
    }

    public int PositionCount => positions.Length;

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    /// <summary>A copy of the points.</summary>
    public Vector3[] GetPositions() => (Vector3[])positions.Clone();

    /// <summary>Replaces the points with a copy of <paramref name="points"/>.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points) => positions = points.ToArray();

    /// <summary>The width (metres) at a share 0..1 of the line's length.</summary>
    public float WidthAt(float normalizedPosition) => Width * WidthCurve.Evaluate(normalizedPosition);

    protected internal override void OnCreated() => UseDefaultEffectMaterialIfNone();

    private Vector3 WorldPoint(int i) => UseWorldSpace ? positions[i] : Transform.TransformPoint(positions[i]);

    public override bool TryGetWorldBounds(out Bounds bounds)
    {
        if (positions.Length == 0)
        {
            bounds = default;
            return false;
        }
        Vector3 min = WorldPoint(0), max = min;
        for (int i = 1; i < positions.Length; i++)
        {
            Vector3 p = WorldPoint(i);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        float pad = MathF.Abs(Width) * MaxCurveValue() * 0.5f;
        bounds = Bounds.FromMinMax(min - new Vector3(pad), max + new Vector3(pad));
        return true;
    }

    private float MaxCurveValue()
    {
        float m = 0f;
        IReadOnlyList<CurveKey> keys = WidthCurve.Keys;
        for (int i = 0; i < keys.Count; i++) m = MathF.Max(m, MathF.Abs(keys[i].Value));
        return keys.Count == 0 ? 0f : m;
    }

    internal override int BuildEffect(ref EffectVertex[] buffer, in CameraFrame frame)
    {
        int n = positions.Length;
        if (n < 2) return 0;
        if (lengths.Length < n) lengths = new float[n];
        lengths[0] = 0f;
        for (int i = 1; i < n; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(WorldPoint(i - 1), WorldPoint(i));
        float total = lengths[n - 1];
        Ensure(ref buffer, (n - 1) * 6);
        int count = 0;
        Vector3 prevLeft = default, prevRight = default;
        float prevWidth = 0f;
        Color4 prevColor = default;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = WorldPoint(i);
            Vector3 tangent = WorldPoint(Math.Min(i + 1, n - 1)) - WorldPoint(Math.Max(i - 1, 0));
            Vector3 side = Vector3.Cross(tangent, frame.Position - p);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : frame.Right;
            float t = total > 0f ? lengths[i] / total : i / (float)(n - 1);
            float width = WidthAt(t);
            Color4 color = Color4.Lerp(StartColor, EndColor, t);
            Vector3 left = p - side * (width * 0.5f), right = p + side * (width * 0.5f);
            if (i > 0 && (width > 0f || prevWidth > 0f))
            {
                float t0 = total > 0f ? lengths[i - 1] / total : (i - 1) / (float)(n - 1);
                buffer[count++] = new EffectVertex(prevLeft, prevColor, new Vector2(t0, 0f));
                buffer[count++] = new EffectVertex(left, color, new Vector2(t, 0f));
                buffer[count++] = new EffectVertex(right, color, new Vector2(t, 1f));
                buffer[count++] = new EffectVertex(prevLeft, prevColor, new Vector2(t0, 0f));
                buffer[count++] = new EffectVertex(right, color, new Vector2(t, 1f));
                buffer[count++] = new EffectVertex(prevRight, prevColor, new Vector2(t0, 1f));
            }
            prevLeft = left;
            prevRight = right;
            prevWidth = width;
            prevColor = color;
        }
        return count;
    }
}
