/*
 * Shapes a line along the track so that its width peaks at the player's estimated progress. Each
 * frame adds the share of the path just ridden to `t`, then rebuilds the width curve from it. The
 * points are set separately: `GenerateLine` samples the path, and `SetLinePointOnGround` moves
 * whatever points the renderer already holds, so it has to come second.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Paths;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Rider;

namespace Switchback.Game.Presentation;

/// <summary>The progress line along the track: widest at the player's progress, invisible ahead of it.</summary>
public class Effects : Behaviour
{
    public BezierPathComponent? pathCreator;
    public LineRenderer? lineRenderer;
    public int points;
    public float pathDistance;
    public float t;
    public float offsetsAmount;
    private Vector3[] pointsOnLineRenderer = Array.Empty<Vector3>();
    private int groundLayer;

    [NonSerialized] private readonly Curve widthCurve = new();

    protected override void OnFirstFrame()
    {
        if (pathCreator != null) pathDistance = pathCreator.Path.Length;
    }

    protected override void OnFrame()
    {
        PlayerController? player = PlayerController.Instance;
        // Progress is summed from speed, not measured on the path: 20 m/s on a 1000 m path adds
        // 0.02 per second.
        if (player != null && pathDistance > 0f) t += player.fullSpeed * Time.DeltaTime / pathDistance;
        setCurveValue();
    }

    public void setCurveValue()
    {
        if (lineRenderer == null) return;
        widthCurve.Clear();
        AddKey(0f, 0f);
        AddKey(t, 1f);
        // With `t` = 0.5 the keys fall at 0, 0.5, 0.6 and 1. At `t` = 0 the peak is dropped as a
        // duplicate of the first key, leaving zero width throughout.
        AddKey(t + 0.2f * t, 0f);
        AddKey(1f, 0f);
        lineRenderer.WidthCurve = widthCurve;
    }

    private void AddKey(float time, float value)
    {
        // A key at a time already present is not added.
        IReadOnlyList<CurveKey> keys = widthCurve.Keys;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i].Time == time) return;
        }
        widthCurve.AddKey(time, value);
    }

    public void GenerateLine()
    {
        if (pathCreator == null || lineRenderer == null || points <= 0) return;
        var line = new Vector3[points];
        float u = 0f;
        for (int i = 0; i < points; i++)
        {
            line[i] = pathCreator.Path.GetPointAtTime(u, EndOfPathInstruction.Loop);
            // Four points sample 0, 0.25, 0.5 and 0.75, stopping one step short of the end.
            u += 1f / points;
        }
        lineRenderer.SetPositions(line);
    }

    public void SetLinePointOnGround()
    {
        if (lineRenderer == null) return;
        pointsOnLineRenderer = lineRenderer.GetPositions();
        groundLayer = Layers.Mask("Terrain");
        for (int i = 0; i < pointsOnLineRenderer.Length; i++)
        {
            Vector3 from = pointsOnLineRenderer[i] + Vector3.UnitY * 5f;
            // The ray starts 5 above the point to catch ground slightly higher than it; on a miss
            // the point stays put.
            if (PhysicsQueries.Raycast(from, -Vector3.UnitY, out RaycastHit hit, 10000f, groundLayer))
                pointsOnLineRenderer[i] = hit.Point + Vector3.UnitY * offsetsAmount;
        }
        lineRenderer.SetPositions(pointsOnLineRenderer);
    }
}
