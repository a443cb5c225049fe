using System.Numerics;

namespace Switchback.Engine.CameraRig;

/// <summary>
/// How a virtual camera follows its follow target: the target's position plus an offset in the target's own axes,
/// reached with damping. Without a follow target the camera stays wherever its object is placed.
/// </summary>
[Serializable]
public sealed class FollowBody
{
    private float damping;

    /// <summary>Camera position relative to the follow target, in the target's rotated axes (metres, not scaled).</summary>
    public Vector3 FollowOffset { get; set; }

    /// <summary>Seconds the position takes to close 99% of its gap to the follow point; 0 follows at once.</summary>
    public float Damping
    {
        get => damping;
        set => damping = AimComposer.CheckDamping(value);
    }
}
