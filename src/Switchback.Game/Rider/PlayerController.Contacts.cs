using System.Numerics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.CameraRig;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Engine.Tweening;
using Switchback.Game.Presentation;
using Switchback.Game.Race;

namespace Switchback.Game.Rider;

// Contacts, the landing dip, death and respawn.
public partial class PlayerController
{
    private const float RespawnProtection = 1.5f;

    /// <summary>Seconds the camera holder takes to rise back to its rest height after a landing dip.</summary>
    public const float LandingDipRecovery = 0.7f;
    private static readonly Vector3 BikeSeat = new(0f, 0.652f, 0f);

    [NonSerialized] private readonly List<Transform> characterParts = new();
    [NonSerialized] private readonly List<Transform> ragdollParts = new();
    [NonSerialized] private readonly List<InteractableController> interactables = new();
    [NonSerialized] private SequenceBuilder? blink;
    [NonSerialized] private SequenceBuilder? enableFallColliders;
    [NonSerialized] private bool fallsPrepared;
    [NonSerialized] private Action? respawnCall;
    [NonSerialized] private Collider? bikeCollider;
    [NonSerialized] private RigidBody? ragdollBody;
    [NonSerialized] private RigidBody? thrownBike;
    [NonSerialized] private Collider[] ragdollColliders = [];
    [NonSerialized] private Renderer[] blinkRenderers = [];
    [NonSerialized] private Material[][] blinkMaterials = [];

    /// <summary>What threw the rider off last (an obstacle's or barrier's name, "fell below the course", …), for logs
    /// and reports; null until it first falls.</summary>
    public string? ThrownOffBy { get; private set; }

    /// <summary><see cref="Die"/>, remembering <paramref name="cause"/> when the rider really falls.</summary>
    internal void DieOf(string cause)
    {
        bool wasDown = isDead;
        Die();
        if (!wasDown && isDead) ThrownOffBy = cause;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.CompareTag("Obstacle"))
        {
            bool wasDown = isDead;
            DieOf(other.Name);
            if (isDead && !wasDown) RiderEvents.CallHitObstacle(this, other);
        }
        KillOtherPlayer(other.GetComponentInParent<PlayerController>());
        NotifyInteractables(other, InteractableEvent.Enter);
    }

    protected override void OnTriggerStayed(Collider other) => NotifyInteractables(other, InteractableEvent.Stay);

    protected override void OnTriggerExited(Collider other) => NotifyInteractables(other, InteractableEvent.Exit);

    protected override void OnCollisionBegan(Collision collision) =>
        KillOtherPlayer(collision.Collider.GetComponentInParent<PlayerController>());

    private enum InteractableEvent
    {
        Enter,
        Stay,
        Exit,
    }

    private void NotifyInteractables(Collider other, InteractableEvent kind)
    {
        if (isDead || !other.IsAlive) return;
        interactables.Clear();
        other.SceneObject.GetComponents(interactables);
        foreach (InteractableController target in interactables)
        {
            switch (kind)
            {
                case InteractableEvent.Enter: target.Enter(this, other); break;
                case InteractableEvent.Stay: target.Stay(this, other); break;
                default: target.Exit(this, other); break;
            }
        }
    }

    private void KillOtherPlayer(PlayerController? otherPlayer)
    {
        if (otherPlayer == null || IsOpponent || otherPlayer == this) return;
        GameManager.Instance?.AddPoints(100);
        RiderEvents.CallKnockedOff(this, otherPlayer);
        otherPlayer.Die();
    }

    protected override void OnMoverHit(MoverHit hit)
    {
        if (controller == null) return;
        Vector3 moverVelocity = controller.Velocity;
        Vector3 local = Transform.InverseTransformDirection(moverVelocity);
        if (local.Z < 8f) extraSpeed = 0f;

        Vector3 position = Transform.Position;
        if (MathF.Abs(hit.Point.Y - position.Y) <= 0.2f && MathF.Abs(moverVelocity.Y) < 1.5f && GameManager.gameState == GameState.Running)
            lastSafeBuildingPosition = position + Vector3.UnitY * 0.5f - Transform.Forward * 3f;

        Land(hit);

        if (hit.RigidBody is { IsKinematic: false } body) body.AddForceAtPosition(moverVelocity, hit.Point, ForceMode.VelocityChange);
    }

    private void Land(MoverHit hit)
    {
        float vy = controller!.Velocity.Y;
        if (vy >= -20f) return;
        if (Time.Now <= lastLandTime + 0.5f || isDead) return;
        lastLandTime = Time.Now;
        RiderEvents.CallLanded(this, vy);
        if (cameraVerticalHolder == null) return;
        Tweens.Complete(cameraVerticalHolder, withCallbacks: false);
        float to = cameraVerticalHolder.LocalPosition.Y + Mathx.Clamp(vy / 20f, -0.5f, 0f);
        // The dip, then back up to where the holder rests: left down, every hard landing would lower the camera for
        // good, until after a few jumps it looked along the kerb.
        Tweens.Sequence(cameraVerticalHolder)
            .Append(Tweens.MoveLocalY(cameraVerticalHolder, to, vy / 1000f + 0.25f).WithEase(Ease.InOutCubic))
            .Append(Tweens.MoveLocalY(cameraVerticalHolder, cameraHolderRestHeight, LandingDipRecovery).WithEase(Ease.InOutCubic));
    }

    /// <summary>Throws the rider off: the bike and the limp body fly, the camera lets go.</summary>
    public void Die()
    {
        if (isDead || Time.Now < lastRespawnTime + RespawnProtection) return;
        if (controller != null) controller.Enabled = false;
        isDead = true;
        RiderEvents.CallDied(this);
        character?.SceneObject.SetActive(false);

        PrepareFalls();
        if (bikeTransform != null)
        {
            bikeTransform.SetParent(null, keepWorldPose: true);
            RigidBody bikeBody = ThrowBike(bikeTransform);
            bikeBody.AddForce(Transform.Forward * 5f, ForceMode.VelocityChange);
            bikeBody.AddTorque(Rng.OnUnitSphere() * Rng.Range(90, 180), ForceMode.VelocityChange);
        }

        if (character != null && ragdoll != null)
        {
            ListParts(character, characterParts);
            ListParts(ragdoll, ragdollParts);
            int count = Math.Min(characterParts.Count, ragdollParts.Count);
            for (int i = 0; i < count; i++)
            {
                Collider? partCollider = ragdollParts[i].SceneObject.GetComponent<Collider>();
                if (partCollider == null) continue;
                ragdollParts[i].SetLocalPositionAndRotation(characterParts[i].LocalPosition, characterParts[i].LocalRotation);
                partCollider.Enabled = true;
            }
            ragdoll.SceneObject.SetActive(true);
            ragdoll.SetParent(null, keepWorldPose: true);
            if (ragdollBody != null)
            {
                ragdollBody.AddForce(Transform.Forward * 50f, ForceMode.VelocityChange);
                ragdollBody.AddTorque(Rng.OnUnitSphere() * Rng.Range(180, 360), ForceMode.VelocityChange);
            }
            if (!IsOpponent) HandCameraToRagdoll(ragdollBody);
        }

        if (bikeCollider != null) bikeCollider.Enabled = false;
        enableFallColliders!.Replay();

        Tweens.Complete(Transform, withCallbacks: true);
        if (cameraAnimator != null) cameraAnimator.Enabled = false;

        if (this != Instance) Invoke(respawnCall!, GameSettings.RespawnTime);
        else GameManager.Instance?.Finish(false);
    }

    // The thrown bike's body: the rig's (switched off while the rider rides), on and off with the falls and respawns.
    private RigidBody ThrowBike(Transform bike)
    {
        if (thrownBike is not { IsAlive: true })
        {
            thrownBike = bike.SceneObject.AddComponent<RigidBody>();
            thrownBike.ContinuousCollision = true;
            return thrownBike;
        }
        // It comes back still, as a new body would, not with the speed it had when the rider got up.
        thrownBike.Velocity = Vector3.Zero;
        thrownBike.AngularVelocity = Vector3.Zero;
        thrownBike.Enabled = true;
        return thrownBike;
    }

    // What a fall and a respawn use, looked up and built before the race so that neither allocates: the thrown bike's
    // body and collider, the limp body's, the sequences they replay and the delegate of the respawn a fall schedules.
    // The rig does not change.
    private void PrepareFalls()
    {
        if (fallsPrepared) return;
        fallsPrepared = true;
        enableFallColliders = SequenceBuilder.Sequence().WaitForSeconds(0.2f).Append(EnableFallColliders);
        respawnCall = Respawn;
        blink = BuildBlink();
        thrownBike = bikeTransform?.SceneObject.GetComponent<RigidBody>();
        bikeCollider = bikeTransform?.SceneObject.GetComponentInChildren<Collider>(includeInactive: true);
        if (ragdoll == null) return;
        ragdollBody = ragdoll.SceneObject.GetComponentInChildren<RigidBody>(includeInactive: true);
        ragdollColliders = ragdoll.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (Collider c in ragdollColliders) c.PrepareShapes();
        // The part lists reach their full length here, not at the first fall.
        if (character != null)
        {
            ListParts(character, characterParts);
            ListParts(ragdoll, ragdollParts);
        }
    }

    // The bike's and the body's colliders come on 0.2 s into the fall, clear of the rider they left.
    private void EnableFallColliders()
    {
        if (Objects.Exists(bikeCollider)) bikeCollider!.Enabled = true;
        if (character == null || ragdoll == null) return;
        foreach (Collider c in ragdollColliders)
        {
            if (Objects.Exists(c)) c.Enabled = true;
        }
    }

    private static void HandCameraToRagdoll(RigidBody? ragdollBody)
    {
        VirtualCamera? cam = CameraController.Instance?.cam;
        if (cam == null) return;
        Transform camTransform = cam.Transform;
        camTransform.SetParent(null, keepWorldPose: true);
        Tweens.Move(camTransform, camTransform.Position + Vector3.UnitY * 2f + camTransform.Forward * 5f, 2f).WithEase(Ease.OutCubic);
        cam.Composer.TrackedObjectOffset = Vector3.Zero;
        cam.Composer.HorizontalDamping = 5f;
        cam.Composer.VerticalDamping = 5f;
        cam.LookAt = ragdollBody?.Transform;
        cam.Follow = null;
        // The body is what must stay in sight now; swept from a little above it, not from the ground it lies on.
        cam.Subject = ragdollBody?.Transform;
        cam.Obstacles.SubjectOffset = Vector3.UnitY * 0.5f;
    }

    /// <summary>Puts the rider back on the track, blinking, with a short protection against dying again.</summary>
    public void Respawn()
    {
        Tweens.Complete(Transform, withCallbacks: true);
        if (controller != null) controller.Enabled = true;

        PlaceOnTrack();
        // The rider comes back riding, not falling: the speed of a fall into a pit (or the void) carried onto the road
        // would drive it through the ground and on at hundreds of metres a second.
        velocity.Y = 0f;
        extraVelocity = Vector3.Zero;
        // It comes back riding straight along the track: the steering held into the fall would turn it straight back
        // towards where it fell (the rail it hit, as often as not).
        steeringRealValue = 0f;
        steeringSmoothed = 0f;
        cameraHorizontalValue = 0f;
        bikeLeanValue = 0f;

        isDead = false;
        character?.SceneObject.SetActive(true);

        if (bikeTransform != null)
        {
            if (thrownBike != null) thrownBike.Enabled = false;
            bikeTransform.SetParent(Transform, keepWorldPose: false);
            bikeTransform.LocalPosition = BikeSeat;
            bikeTransform.LocalEulerAngles = Vector3.Zero;
        }

        if (ragdoll != null && character != null)
        {
            ragdoll.SceneObject.SetActive(false);
            ragdoll.SetParent(character.Parent, keepWorldPose: false);
            ragdoll.LocalPosition = character.LocalPosition;
            ragdoll.LocalEulerAngles = character.LocalEulerAngles;
            ListParts(character, characterParts);
            ListParts(ragdoll, ragdollParts);
            int count = Math.Min(characterParts.Count, ragdollParts.Count);
            for (int i = 0; i < count; i++)
            {
                Collider? partCollider = ragdollParts[i].SceneObject.GetComponent<Collider>();
                if (partCollider == null) continue;
                ragdollParts[i].LocalRotation = characterParts[i].LocalRotation;
                partCollider.Enabled = false;
            }
        }

        if (!IsOpponent) TakeCameraBack();

        Blink();
        if (cameraAnimator != null) cameraAnimator.Enabled = true;
        lastRespawnTime = Time.Now;
    }

    private void PlaceOnTrack()
    {
        PlayerPathCreatorController? follower = GetComponent<PlayerPathCreatorController>();
        if (follower != null)
        {
            Vector3 p = follower.GetPosition();
            Vector3 d = follower.GetCurrentPosisionDireciton();
            if (controller != null) controller.Enabled = false;
            Transform.Position = p;
            if (controller != null) controller.Enabled = true;
            FaceHorizontally(d);
            return;
        }
        Node? node = GetComponent<PathController>()?.currentNode;
        if (node != null)
        {
            controller?.Move(node.Transform.Position - Transform.Position);
            FaceHorizontally(node.direction);
        }
    }

    private void FaceHorizontally(Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat.LengthSquared() > 1e-8f) Transform.Forward = Vector3.Normalize(flat);
    }

    private void TakeCameraBack()
    {
        VirtualCamera? cam = CameraController.Instance?.cam;
        if (cam == null || cameraAnimator == null) return;
        cam.Transform.SetParent(cameraAnimator.Transform, keepWorldPose: false);
        cam.Transform.LocalPosition = Vector3.Zero;
        cam.Composer.VerticalDamping = 0f;
        cam.Composer.HorizontalDamping = 0f;
        float restOffset = startCameraVerticalOffset;
        SequenceBuilder.Sequence()
            .Timer(1f, t =>
            {
                if (Objects.Exists(cam)) cam.Composer.TrackedObjectOffset = Vector3.UnitY * Mathx.Lerp(-60f, restOffset, t);
            })
            .Run();
        cam.LookAt = cameraTarget;
        cam.Follow = cameraAnimator.Transform;
        cam.Subject = cameraPivot;
        cam.Obstacles.SubjectOffset = Vector3.Zero;
    }

    private void Blink()
    {
        PrepareFalls();
        blink!.Replay();
    }

    // One blink per rider, built before the race and replayed at every respawn: a rider's renderers and their
    // materials are set when it is built and painted, and stay the same through the race.
    private SequenceBuilder BuildBlink()
    {
        var renderers = new List<Renderer>();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        renderers.RemoveAll(r => r.SceneObject.GetComponent<ParticleSystem>() != null);
        blinkRenderers = renderers.ToArray();
        blinkMaterials = new Material[blinkRenderers.Length][];
        for (int i = 0; i < blinkRenderers.Length; i++) blinkMaterials[i] = blinkRenderers[i].Materials;

        SequenceBuilder sequence = SequenceBuilder.Sequence();
        Action hide = HideForBlink, show = ShowAfterBlink;
        for (int repeat = 0; repeat < 8; repeat++) sequence.Append(hide).WaitForSeconds(0.05f).Append(show).WaitForSeconds(0.03f);
        return sequence;
    }

    private void HideForBlink()
    {
        foreach (Renderer r in blinkRenderers)
        {
            if (Objects.Exists(r)) r.Materials = [];
        }
    }

    private void ShowAfterBlink()
    {
        for (int i = 0; i < blinkRenderers.Length; i++)
        {
            if (Objects.Exists(blinkRenderers[i])) blinkRenderers[i].Materials = blinkMaterials[i];
        }
    }

    private static void ListParts(Transform root, List<Transform> into)
    {
        into.Clear();
        AddParts(root, into);
    }

    private static void AddParts(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) AddParts(t.GetChild(i), into);
    }
}
