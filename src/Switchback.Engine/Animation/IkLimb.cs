namespace Switchback.Engine.Animation;

/// <summary>
/// A two-bone limb: upper bone (upper arm, thigh), lower bone (forearm, shin) and end (hand, foot). The lower bone
/// sits below the upper one in the hierarchy and the end below the lower one; bone lengths are the distances
/// between their joints.
/// </summary>
[Serializable]
public sealed class IkLimb
{
    public Transform? Upper;
    public Transform? Lower;
    public Transform? End;

    internal bool IsUsable => Upper is { IsAlive: true } && Lower is { IsAlive: true } && End is { IsAlive: true };
}
