/*
 * Holds a rider's tuning and state and ties it to the engine's hooks and the race events. On
 * creation the rider registers itself as Instance or in otherPlayers, depending on inputType; on
 * its first frame it builds its input and notes its resting poses. Each frame turns input into
 * heading and fall speed, and each physics step turns the heading into smoothSpeed and a move. In
 * return, smoothSpeed sets the steering limit and smoothing of later frames. Until the start event
 * clears disableRotation, the rider neither steers nor drives.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Animation;
using Switchback.Engine.CameraRig;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Input;
using Switchback.Game.Presentation;
using Switchback.Game.Race;

namespace Switchback.Game.Rider;

/// <summary>
/// One rider: the player's or an opponent's. Steering, lean and gravity run every frame; the forward drive and
/// the mover's move run every physics step. Contacts, death and respawn live in PlayerController.Contacts.cs.
/// </summary>
public partial class PlayerController : Behaviour, IPathRider
{
    public static PlayerController? Instance;
    public static List<PlayerController> otherPlayers = new();

    public InputBase? input;
    public InputType inputType = InputType.Slide;
    public Animator? cameraAnimator;
    public Animator? bikeAnimator;
    public Transform? cameraPivot;
    public Transform? cameraVerticalHolder;
    public Transform? cameraHorizontalHolder;
    public Transform? cameraTarget;
    public Transform? character;
    public Transform? bikeTransform;
    public Transform? steeringBar;
    public Transform? ragdoll;
    public float unHoldSpeed = 2f;
    public float speed = 10f;
    public float acceleration = 100f;
    public float maxExtraSpeed = 15f;
    public float maxSteerMinSpeed = 20f;
    public float maxSteerMaxSpeed = 10f;
    public float maxLeanAngle = 10f;
    public float maxCameraHorizontalMovement = 1f;
    public float maxCharacterLean = 1f;
    public float steeringFactor = 0.75f;
    public float velocitySlopeGain = 3f;
    public float velocityTapGain = 4f;
    public float pathLeftRightOffset;
    public float steeringSmoothnessMaxSpeed = 10f;
    public float steeringSmoothnessMinSpeed = 5f;
    public float cameraHorizontalSmoothness = 5f;
    public float bikeLeanSmoothness = 20f;
    private float smoothSpeed;
    private float extraSpeed;
    private float lastLandTime;
    private float steeringRealValue;
    private float cameraHorizontalValue;
    private float bikeLeanValue;
    private float steeringSmoothed;
    private float lastRespawnTime;
    private float startCameraVerticalOffset;
    private float cameraHolderRestHeight;
    /// <summary>
    /// ManageGravity gathers Y each frame, while ApplyMovement rewrites X and Z from the heading on
    /// every running step. A sideways push that should outlast one step therefore belongs in
    /// extraVelocity, which fades out by itself.
    /// </summary>
    private Vector3 velocity;
    private Vector3 extraVelocity;
    private Vector3 lastPosition;
    private Vector3 inputVector;
    private Vector3 lastSafeBuildingPosition;
    private Vector3 groundUpNormal;
    private Quaternion characterStartRot = new(0f, 0f, 0f, 0f);
    private bool isDead;
    private bool isWallRunning;
    private bool disableRotation = true;
    private bool visible = true;

    /// <summary>Whether a renderer on the rider is in some camera's view.</summary>
    public bool IsVisible => visible;
    public CharacterMover? controller;
    /// <summary>
    /// A layer mask rather than a layer index: the look-ahead rays and the opponents' probes pass
    /// it on whole.
    /// </summary>
    public int terrainLayer;
    public TextLabel3D? nameText;
    public float fullSpeed;
    public float speedBoost;
    /// <summary>
    /// PlayerSteerHelper writes this on Instance, from -1 to 1, positive when the path lies to the
    /// right. ManageInput scales it, so 0.1 with a sensitivity of 50 adds 5 to the smoothed
    /// steering in each slice.
    /// </summary>
    public float directionHelp;
    public float steerHelperSensitivity = 50f;
    public float steeringHelperSmoothed;
    public Vector3 steerHelperInputValue;

    /// <summary>
    /// Found on the first frame. If this rider or the player has none, IsHeldBack judges by the
    /// sideways gap alone.
    /// </summary>
    [NonSerialized] private PathController? pathController;
    [NonSerialized] private RiderQueries? riderQueries;

    /// <summary>This rider's slot among the frame's gathered looks.</summary>
    [NonSerialized] internal int querySlot;

    internal static bool IsOpponentType(InputType type) => type is InputType.AI or InputType.AICanyonInput;

    internal bool IsOpponent => IsOpponentType(inputType);

    public bool IsDead => isDead;

    float IPathRider.FullSpeed => fullSpeed;

    public Vector3 Velocity => velocity;

    public float SmoothSpeed => smoothSpeed;

    public float ExtraSpeed => extraSpeed;

    /// <summary>The steering limit: 20 at rest, 10 at full speed with the defaults.</summary>
    public float maxSteer => Mathx.Lerp(maxSteerMinSpeed, maxSteerMaxSpeed, SpeedFraction);

    /// <summary>
    /// With the defaults the rate is 5 at rest and 10 at full speed; a smoothSpeed of 12.5 out of
    /// 25 gives 7.5.
    /// </summary>
    public float steeringSmoothness => Mathx.Lerp(steeringSmoothnessMinSpeed, steeringSmoothnessMaxSpeed, SpeedFraction);

    private float SpeedFraction => smoothSpeed / (speed + maxExtraSpeed);

    /// <summary>The most the rules give a rider (m/s): base speed, the whole extra speed and the boost left. A fall is
    /// no faster either.</summary>
    public float TopSpeed => speed + maxExtraSpeed + MathF.Max(0f, speedBoost);

    /// <summary>Smoothed speed over top speed; above 1 while a boost lifts the cap.</summary>
    public float GetSpeedNormalized() => SpeedFraction;

    public bool IsWallRunning() => isWallRunning;

    public void SetWallRun(bool value) => isWallRunning = value;

    public bool IsGrounded() => controller != null && controller.IsGrounded;

    /// <summary>
    /// Replaces the boost left instead of adding to it. ApplyMovement drains it by 2 a second while
    /// the race runs, so 10 lasts 5 seconds, and meanwhile it both feeds extraSpeed and raises its
    /// cap.
    /// </summary>
    internal void AddSpeedBoost(float speedToPoost) => speedBoost = speedToPoost;

    /// <summary>
    /// The tap number counts up to 20: with a gain of 25, 10 gives 0.5 * 25 = 12.5, 40 gives 25,
    /// and a rider without input gives 0.
    /// </summary>
    private float CallculateTheTapSpeed() => Mathx.Clamp01((input?.GetTapNum() ?? 0f) / 20f) * velocityTapGain;

    protected override void OnCreated()
    {
        controller = GetComponent<CharacterMover>();
        // inputType must already say opponent or player here. OnDestroyed asks again, so a rider
        // that changed sides in between would not leave the list it joined.
        if (IsOpponent) otherPlayers.Add(this);
        else Instance = this;
        // Overrides the field's initial 4 and any value set before creation.
        velocityTapGain = 25f;
        GameEvents.OnStart += GameEvents_OnStartGame;
        GameEvents.OnResults += GameEvents_OnResults;
    }

    protected override void OnDestroyed()
    {
        if (IsOpponent) otherPlayers.Remove(this);
        GameEvents.OnStart -= GameEvents_OnStartGame;
        GameEvents.OnResults -= GameEvents_OnResults;
    }

    protected override void OnFirstFrame()
    {
        // Has to come before CreateInput, which picks the input by this type. ApplyMovement then
        // uses unHoldSpeed as the base speed whenever the slide is not held.
        if (inputType == InputType.Slide) inputType = InputType.SlideAndTap;
        input = InputBase.CreateInput(inputType);
        input.Initialize(this);
        if (nameText != null) nameText.Text = GameManager.GetPlayerName();
        if (character != null) characterStartRot = character.LocalRotation;
        ReadStartCameraOffset();
        if (cameraVerticalHolder != null) cameraHolderRestHeight = cameraVerticalHolder.LocalPosition.Y;
        pathController = GetComponent<PathController>();
        PrepareFalls();
    }

    private void ReadStartCameraOffset()
    {
        VirtualCamera? cam = CameraController.Instance?.cam;
        if (cam != null) startCameraVerticalOffset = cam.Composer.TrackedObjectOffset.Y;
    }

    protected override void OnFrame()
    {
        // The field's looks for the ground are cast together, from the poses before any rider's frame.
        (riderQueries ??= RiderQueries.Of(Host)).Gather();
        // ManageInput fills the vectors ApplySteering reads. ManageUpDirection runs last, so the
        // bike's pitch follows the ground normal eased in the frame before.
        ManageInput();
        ApplySteering();
        ManageGravity();
        ApplyAnimationParameters();
        ManageUpDirection();
    }

    protected override void OnPhysicsStep() => ApplyMovement();

    protected override void OnBecameVisible() => visible = true;

    protected override void OnBecameInvisible() => visible = false;

    private void GameEvents_OnStartGame() => disableRotation = false;

    private void GameEvents_OnResults(bool win)
    {
        if (win && cameraAnimator != null) cameraAnimator.Speed = 0.1f;
    }

    private void ApplySoundEffects()
    {
    }
}
