using Switchback.Engine;
using Switchback.Engine.Animation;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Templates;

/// <summary>
/// The parts of a rider template that the rider's components are wired to, kept on the rider's root so a copy of
/// the template knows its own parts (copies remap these references to the copy). Pure scene data: it does nothing.
/// </summary>
public sealed class RiderRig : Component
{
    /// <summary>Local position of the bike under the rider (the respawn puts it back there).</summary>
    public static readonly System.Numerics.Vector3 BikeLocalPosition = new(0f, 0.652f, 0f);

    public bool isPlayer;

    public CharacterMover? mover;
    public Transform? bikeTransform;
    public Transform? steeringBar;
    public Transform? frontWheel;
    public Transform? rearWheel;
    public Animator? bikeAnimator;

    /// <summary>The rider's body: a hierarchy of limbs posed by the inverse-kinematics pass.</summary>
    public Transform? character;
    public Animator? characterAnimator;

    /// <summary>A copy of <see cref="character"/>'s hierarchy with colliders on its limbs and one rigid body; hidden.</summary>
    public Transform? ragdoll;

    public Transform? leftHand;
    public Transform? rightHand;
    public Transform? leftElbow;
    public Transform? rightElbow;
    public Transform? leftFoot;
    public Transform? rightFoot;

    public Transform? cameraPivot;
    public Transform? cameraVerticalHolder;
    public Transform? cameraHorizontalHolder;
    public Animator? cameraAnimator;
    public Transform? cameraTarget;

    public TextLabel3D? nameText;
    public ParticleSystem? windBoostEffect;

    /// <summary>The trigger an opponent carries so the player's rider can knock it off; null on the player.</summary>
    public BoxCollider? hitbox;

    /// <summary>Renderers painted in the rider's own colours: jersey, helmet and bike frame (character and ragdoll).</summary>
    public MeshRenderer[] jerseyRenderers = [];
    public MeshRenderer[] frameRenderers = [];

    /// <summary>The outline extras (backpack, ponytail) of the body, then of the ragdoll; at most one kind shown.</summary>
    public MeshRenderer[] accessories = [];
}
