using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>
/// Level of detail: picks, for each camera, one of a few levels by the distance (metres) from the camera to this
/// object, and lets only the renderers of that level be drawn. Levels are added nearest first, each with the
/// distance up to which it is used; beyond the last level's distance nothing of the group is drawn. A renderer
/// may belong to several levels (a car body shown near and far). Renderers of a level that no camera uses are
/// skipped by the visibility phase altogether: their bounds are not computed and they count as invisible, so an
/// <see cref="Animation.Animator"/> culled by them stops too. The choice is made in the visibility phase
/// (phase 9), headless too. While the group is disabled its renderers are drawn as if it were not there.
/// </summary>
public sealed class LodGroup : Behaviour
{
    /// <summary>More levels than this are refused (a renderer keeps its levels as bits of a byte).</summary>
    public const int MaxLevels = 8;

    private float[] distances = [];
    private Renderer[] members = [];
    private int[] memberLevels = [];

    [NonSerialized] private int[] cameraLevels = new int[4];
    [NonSerialized] private int stampedFrame = -1;

    /// <summary>How many levels have been added.</summary>
    public int LevelCount => distances.Length;

    /// <summary>The distance (metres) up to which level <paramref name="level"/> is used.</summary>
    public float LevelDistance(int level) => distances[level];

    /// <summary>
    /// Adds the next level, used from the previous level's distance (0 for the first) up to
    /// <paramref name="maxDistance"/> metres, which must lie beyond it (infinity: never culled).
    /// </summary>
    public void AddLevel(float maxDistance, params Renderer[] renderers)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        if (float.IsNaN(maxDistance) || maxDistance <= (distances.Length > 0 ? distances[^1] : 0f))
            throw new ArgumentOutOfRangeException(nameof(maxDistance), "Each level reaches further than the one before it.");
        if (distances.Length == MaxLevels) throw new InvalidOperationException($"A group has at most {MaxLevels} levels.");
        int level = distances.Length;
        distances = [.. distances, maxDistance];
        foreach (Renderer r in renderers)
        {
            ArgumentNullException.ThrowIfNull(r, nameof(renderers));
            int at = Array.IndexOf(members, r);
            if (at < 0)
            {
                members = [.. members, r];
                memberLevels = [.. memberLevels, 0];
                at = members.Length - 1;
            }
            memberLevels[at] |= 1 << level;
            if (IsActiveAndEnabled) Claim(at);
        }
    }

    /// <summary>The level used for a camera at <paramref name="viewer"/> (world position), with every level's distance
    /// times <paramref name="distanceScale"/>; -1 beyond the last level.</summary>
    public int LevelFor(Vector3 viewer, float distanceScale = 1f)
    {
        float d2 = Vector3.DistanceSquared(viewer, Transform.Position);
        for (int i = 0; i < distances.Length; i++)
        {
            float d = distances[i] * distanceScale;
            if (d2 < d * d) return i;
        }
        return -1;
    }

    protected internal override void OnEnabled()
    {
        for (int i = 0; i < members.Length; i++) Claim(i);
    }

    protected internal override void OnDisabled()
    {
        for (int i = 0; i < members.Length; i++)
        {
            Renderer r = members[i];
            if (r != null && r.Lod == this)
            {
                r.Lod = null;
                r.LodLevels = 0;
            }
        }
    }

    private void Claim(int member)
    {
        Renderer r = members[member];
        if (r == null) return;
        r.Lod = this;
        r.LodLevels = memberLevels[member];
    }

    /// <summary>The cameras (bits, as in the render world's camera list) for which a renderer in levels <paramref name="levels"/> is drawn this frame.</summary>
    internal int CameraBitsFor(int levels, int frame, ReadOnlySpan<Vector3> viewers, float distanceScale = 1f)
    {
        if (stampedFrame != frame)
        {
            if (cameraLevels.Length < viewers.Length) cameraLevels = new int[Math.Max(viewers.Length, cameraLevels.Length * 2)];
            for (int c = 0; c < viewers.Length; c++) cameraLevels[c] = LevelFor(viewers[c], distanceScale);
            stampedFrame = frame;
        }
        int bits = 0;
        for (int c = 0; c < viewers.Length; c++)
        {
            int level = cameraLevels[c];
            if (level >= 0 && (levels & (1 << level)) != 0) bits |= 1 << c;
        }
        return bits;
    }
}
