using System.Numerics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Game.Input;
using Switchback.Game.Rider;

namespace Switchback.Game.Race;

/// <summary>
/// An opponent on a path track: aims at its path follower's point shifted into its own lane and by the wandering
/// offset; without a follower it falls back to the node chain. No terrain probe; smooths and steers harder.
/// </summary>
public class AICanyonInput : InputBase
{
    public float steering;
    public float offset;
    public float smoothOffset;
    public Vector3 smoothTargetPosition;
    public PathController? pathController;
    public PlayerController? playerController;
    public PlayerPathCreatorController? PlayerPathCointroller;
    public const float offsetChangeTimeMin = 1f;
    public const float offsetChangeTimeMax = 2f;
    public const float offsetMax = 3f;
    public Node? nextNode;
    public Transform? target;

    public override void Initialize(PlayerController playerController)
    {
        this.playerController = playerController;
        pathController = playerController.GetComponent<PathController>();
        PlayerPathCointroller = playerController.GetComponent<PlayerPathCreatorController>();
        target = Finish.Instance != null && Finish.Instance.IsAlive ? Finish.Instance.Transform : null;
        SequenceBuilder.Sequence()
            .WaitForFrames(2)
            .Append(() =>
            {
                if (!playerController.IsAlive) return;
                Vector3 here = playerController.Transform.Position;
                if (PlayerPathCointroller != null) smoothOffset = Vector3.Distance(here, PlayerPathCointroller.GetPosition());
                else if (pathController?.currentNode is Node node) smoothOffset = Vector3.Distance(here, node.Transform.Position);
            })
            .Run();
        SetRandomOffset();
    }

    private void SetRandomOffset() => WanderingOffset.Start(playerController!, () => offset, v => offset = v);

    public override void Update()
    {
        PlayerController? rider = playerController;
        if (rider == null || target == null || !target.IsAlive) return;

        Vector3 aim;
        Vector3 heading;
        if (PlayerPathCointroller != null)
        {
            Vector3 dir = PlayerPathCointroller.GetDirection();
            Vector3 side = Vec3.Normalized(Vector3.Cross(Vector3.UnitY, dir));
            aim = PlayerPathCointroller.GetPosition() + side * rider.pathLeftRightOffset;
            heading = dir;
        }
        else
        {
            Node? current = pathController?.currentNode;
            if (current == null) return;
            nextNode = current.next;
            if (nextNode == null) return;
            aim = nextNode.Transform.Position;
            heading = nextNode.Transform.Forward;
        }

        float dt = Time.DeltaTime;
        Transform body = rider.Transform;
        Vector3 p0 = AIInput.Flat(body.Position);
        smoothOffset = Mathx.LerpUnclamped(smoothOffset, offset, Mathx.Clamp01(2f * dt));
        Vector3 h = Vec3.Normalized(AIInput.Flat(heading));
        body.Forward = Vector3.Lerp(body.Forward, h, Mathx.Clamp01(dt));
        var g = new Vector3(aim.X, 0f, aim.Z + smoothOffset);
        smoothTargetPosition = Vector3.Lerp(smoothTargetPosition, g, Mathx.Clamp01(50f * dt));
        steering = Vector3.Dot(body.Right, Vec3.Normalized(smoothTargetPosition - p0)) / (GameSettings.Sensitivity * 0.2f);
    }

    public override Vector3 GetInput() => new(steering, 0f, 0f);
}
