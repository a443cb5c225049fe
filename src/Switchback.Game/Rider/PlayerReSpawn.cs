/*
 * Compares the rider with the nearest point of its path each frame, and has PlayerController end
 * the ride once that point is both overhead and too far away.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Rider;

/// <summary>The fall watchdog: throws the rider off when it has dropped too far below the track's path.</summary>
public class PlayerReSpawn : Behaviour
{
    private PlayerController? _PlayerController;
    private PlayerPathCreatorController? pathController;
    public float distanceToReSpawn;
    public float MaxdistanceToReSpawn;
    public float dot;
    public float distanceFromPoint;
    private Vector3 positonOnPath;

    protected override void OnFirstFrame()
    {
        _PlayerController = GetComponent<PlayerController>();
        pathController = GetComponent<PlayerPathCreatorController>();
    }

    protected override void OnFrame()
    {
        if (_PlayerController == null || pathController == null) return;
        // The call also re-anchors the path controller's t to this point.
        positonOnPath = pathController.GetCurrentPosisionOnThePath();
        Vector3 v = positonOnPath - Transform.Position;
        dot = Vector3.Dot(Vector3.UnitY, Vec3.Normalized(v));
        distanceFromPoint = v.Length();
        // dot is height over distance: a path point 3 m up and 4 m aside gives 0.6 and counts,
        // while 1 m up at 5 m gives 0.2 and does not.
        if (dot > 0.25f && distanceFromPoint > distanceToReSpawn) _PlayerController.DieOf("fell below the course");
    }
}
