using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Game.Rider;

/// <summary>Inside "SteerHelp" volumes, nudges the player's steering toward the path while the player is not steering.</summary>
public class PlayerSteerHelper : Behaviour
{
    private PlayerPathCreatorController? _PlayerPathCreatorController;
    private PlayerController? _PlayerController;
    public Vector3 pointOnthePath;
    public Vector3 palyerPointDirection;
    public Vector3 pointOnthePathDirection;
    public Vector3 pointOnthePathRightDirection;
    public Vector3 smoothDirection;
    public Vector3 playerInput;
    private bool _StartSteeringHelp;

    /// <summary>Whether the rider is inside a "SteerHelp" volume (the help acts there while the player does not slide).</summary>
    public bool IsInHelpVolume => _StartSteeringHelp;

    protected override void OnFirstFrame()
    {
        _PlayerPathCreatorController = GetComponent<PlayerPathCreatorController>();
        _PlayerController = GetComponent<PlayerController>();
        _StartSteeringHelp = false;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.CompareTag("SteerHelp")) _StartSteeringHelp = true;
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.CompareTag("SteerHelp")) _StartSteeringHelp = false;
    }

    protected override void OnFrame()
    {
        PlayerController? player = PlayerController.Instance;
        if (player == null) return;
        if (!_StartSteeringHelp)
        {
            player.directionHelp = Mathx.MoveTowards(player.directionHelp, 0f, 5f * Time.DeltaTime);
            return;
        }
        if (_PlayerPathCreatorController == null || _PlayerController == null) return;

        pointOnthePath = _PlayerPathCreatorController.GetNextPosisionOnThePath(10f);
        pointOnthePathDirection = _PlayerPathCreatorController.GetNextPosisionDireciton(10f);
        pointOnthePathRightDirection = Vector3.Cross(Vector3.UnitY, pointOnthePathDirection);
        palyerPointDirection = pointOnthePath - Transform.Position;
        Vector3 slide = _PlayerController.input?.GetInput() ?? Vector3.Zero;
        playerInput = Vec3.Normalized(slide) * GameSettings.Sensitivity;

        // The slide is in screen axes, whose x runs along the rider's right (the camera rides behind it): a sideways
        // slide is the player steering. Dotted with the path's world right as it stands, it would be zero on every
        // stretch that runs along +X, and the help would wrest the bike from a player steering round a cone.
        if (MathF.Abs(playerInput.X) >= 0.6f || palyerPointDirection.Length() > 90f)
        {
            Log.Info("Stop the SteeringHelper");
            player.directionHelp = 0f;
            return;
        }
        player.directionHelp = Vector3.Dot(Transform.Right, Vec3.Normalized(palyerPointDirection));
    }
}
