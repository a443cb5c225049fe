using System.Numerics;

namespace Switchback.Engine.Paths;

/// <summary>
/// A chain of cubic Bezier segments through anchor points, in world coordinates (metres). Every anchor has
/// two handles; by default they are placed automatically so the curve passes smoothly through the anchors,
/// and any anchor's handles can be set explicitly. Sample it into a <see cref="VertexPath"/> for queries.
/// Depends only on System.Numerics; knows nothing of scenes or the game.
/// </summary>
public sealed class BezierPath
{
    /// <summary>Length of an automatic handle as a share of the distance to the neighbouring anchor.</summary>
    public const float DefaultAutoHandleScale = 0.4f;

    private readonly Vector3[] anchors;
    private readonly Vector3[] handleIn;
    private readonly Vector3[] handleOut;
    private readonly bool[] explicitHandles;
    private readonly float autoHandleScale;

    /// <param name="anchors">At least two anchor points the curve passes through.</param>
    /// <param name="isClosed">Adds a segment from the last anchor back to the first.</param>
    /// <param name="autoHandleScale">Automatic handle length as a share of the neighbour distance, in (0, 1].</param>
    public BezierPath(IReadOnlyList<Vector3> anchors, bool isClosed = false, float autoHandleScale = DefaultAutoHandleScale)
    {
        ArgumentNullException.ThrowIfNull(anchors);
        if (anchors.Count < 2) throw new ArgumentException("A path needs at least two anchors.", nameof(anchors));
        if (!(autoHandleScale > 0f && autoHandleScale <= 1f)) throw new ArgumentOutOfRangeException(nameof(autoHandleScale), "The handle scale is in (0, 1].");
        this.anchors = new Vector3[anchors.Count];
        for (int i = 0; i < anchors.Count; i++)
        {
            Vector3 a = anchors[i];
            if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(a.Z)) throw new ArgumentException($"Anchor {i} is not finite.", nameof(anchors));
            this.anchors[i] = a;
        }
        handleIn = new Vector3[anchors.Count];
        handleOut = new Vector3[anchors.Count];
        explicitHandles = new bool[anchors.Count];
        IsClosed = isClosed;
        this.autoHandleScale = autoHandleScale;
        PlaceAutomaticHandles();
    }

    public bool IsClosed { get; }
    public int AnchorCount => anchors.Length;
    public int SegmentCount => IsClosed ? anchors.Length : anchors.Length - 1;

    /// <summary>Bumped by every change of a handle; sampled paths compare it to know they are stale.</summary>
    public int Version { get; private set; }

    public Vector3 GetAnchor(int index) => anchors[index];

    /// <summary>World position of the control point before anchor <paramref name="index"/>.</summary>
    public Vector3 GetHandleIn(int index) => handleIn[index];

    /// <summary>World position of the control point after anchor <paramref name="index"/>.</summary>
    public Vector3 GetHandleOut(int index) => handleOut[index];

    public bool HasExplicitHandles(int index) => explicitHandles[index];

    /// <summary>Sets an anchor's handles as offsets from the anchor (metres); the automatic handles of its
    /// neighbours are placed again.</summary>
    public void SetHandles(int index, Vector3 inOffset, Vector3 outOffset)
    {
        if ((uint)index >= (uint)anchors.Length) throw new ArgumentOutOfRangeException(nameof(index));
        handleIn[index] = anchors[index] + inOffset;
        handleOut[index] = anchors[index] + outOffset;
        explicitHandles[index] = true;
        PlaceAutomaticHandles();
    }

    /// <summary>Returns an anchor to automatic handles.</summary>
    public void ClearHandles(int index)
    {
        if ((uint)index >= (uint)anchors.Length) throw new ArgumentOutOfRangeException(nameof(index));
        explicitHandles[index] = false;
        PlaceAutomaticHandles();
    }

    /// <summary>The four control points of a segment.</summary>
    public void GetSegment(int segment, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        if ((uint)segment >= (uint)SegmentCount) throw new ArgumentOutOfRangeException(nameof(segment));
        int next = (segment + 1) % anchors.Length;
        p0 = anchors[segment];
        p1 = handleOut[segment];
        p2 = handleIn[next];
        p3 = anchors[next];
    }

    /// <summary>Point of a segment at its curve parameter <paramref name="u"/> in [0, 1].</summary>
    public Vector3 Evaluate(int segment, float u)
    {
        GetSegment(segment, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3);
        float v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
    }

    /// <summary>First derivative of a segment at <paramref name="u"/> (not normalised).</summary>
    public Vector3 Derivative(int segment, float u)
    {
        GetSegment(segment, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3);
        float v = 1f - u;
        return 3f * v * v * (p1 - p0) + 6f * v * u * (p2 - p1) + 3f * u * u * (p3 - p2);
    }

    private void PlaceAutomaticHandles()
    {
        int n = anchors.Length;
        for (int i = 0; i < n; i++)
        {
            if (explicitHandles[i]) continue;
            bool hasPrev = IsClosed || i > 0;
            bool hasNext = IsClosed || i < n - 1;
            Vector3 a = anchors[i];
            Vector3 prev = hasPrev ? anchors[(i - 1 + n) % n] : a;
            Vector3 next = hasNext ? anchors[(i + 1) % n] : a;
            float prevLength = Vector3.Distance(a, prev);
            float nextLength = Vector3.Distance(a, next);
            Vector3 tangent;
            if (hasPrev && hasNext)
            {
                // The bisector of the two neighbour directions: the curve turns evenly through the anchor.
                tangent = Vec3.Normalized(Vec3.Normalized(next - a) - Vec3.Normalized(prev - a));
            }
            else
            {
                tangent = hasNext ? Vec3.Normalized(next - a) : Vec3.Normalized(a - prev);
            }
            handleIn[i] = a - tangent * (prevLength * autoHandleScale);
            handleOut[i] = a + tangent * (nextLength * autoHandleScale);
        }
        if (!IsClosed)
        {
            // An open end aims its handle at the neighbour's handle, so the first and last segments bend gently
            // into the curve instead of leaving in a straight line.
            AimEndHandle(0, 1);
            AimEndHandle(n - 1, n - 2);
        }
        Version++;
    }

    private void AimEndHandle(int end, int neighbour)
    {
        if (explicitHandles[end]) return;
        Vector3 a = anchors[end];
        Vector3 target = end == 0 ? handleIn[neighbour] : handleOut[neighbour];
        float length = Vector3.Distance(a, anchors[neighbour]) * autoHandleScale;
        Vector3 dir = Vec3.Normalized(target - a);
        if (end == 0) handleOut[end] = a + dir * length;
        else handleIn[end] = a + dir * length;
    }
}
