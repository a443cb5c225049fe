using System.Numerics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Game.Input;
using Switchback.Game.Rider;

namespace Switchback.Game.Race;

/// <summary>
/// What the opponents' schemes share: the steering they hand their rider, the wandering offset they aim by and its
/// smoothed value, and the start-up that finds the rider's path and the finish, settles the offset on the third
/// frame and starts the wandering.
/// </summary>
public abstract class OpponentInput : InputBase
{
    public float steering;
    public float offset;
    public float smoothOffset;
    public Vector3 smoothTargetPosition;
    public PathController? pathController;
    public PlayerController? playerController;
    public const float offsetChangeTimeMin = 1f;
    public const float offsetChangeTimeMax = 2f;
    public const float offsetMax = 3f;
    public Node? nextNode;
    public Transform? target;

    public override void Initialize(PlayerController playerController)
    {
        this.playerController = playerController;
        pathController = playerController.GetComponent<PathController>();
        FindGuides(playerController);
        target = Finish.Instance != null && Finish.Instance.IsAlive ? Finish.Instance.Transform : null;
        SequenceBuilder.Sequence()
            .WaitForFrames(2)
            .Append(() =>
            {
                if (playerController.IsAlive && DistanceToAim(playerController.Transform.Position) is float distance) smoothOffset = distance;
            })
            .Run();
        SetRandomOffset();
    }

    /// <summary>Finds what else the scheme steers by on the rider, before the finish is looked up.</summary>
    protected virtual void FindGuides(PlayerController rider) { }

    /// <summary>How far the rider at <paramref name="here"/> is from what it first aims at (the current node), or null.</summary>
    protected virtual float? DistanceToAim(Vector3 here) =>
        pathController?.currentNode is Node node ? Vector3.Distance(node.Transform.Position, here) : null;

    private void SetRandomOffset() => WanderingOffset.Start(playerController!, () => offset, v => offset = v);

    public override Vector3 GetInput() => new(steering, 0f, 0f);

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
