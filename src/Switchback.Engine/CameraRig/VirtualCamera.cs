using System.Numerics;

namespace Switchback.Engine.CameraRig;

/// <summary>
/// A virtual camera: a lens, a body that follows <see cref="Follow"/>, a composer that aims at <see cref="LookAt"/>,
/// and obstacles that keep it short of solid geometry between it and <see cref="Subject"/>. The <see cref="CameraBrain"/> runs the live one (highest <see cref="Priority"/>) at the end
/// of the late phase, writes the result to this object's transform and copies it to the main camera.
/// Targets, parenting and composer values may change at any time; a destroyed target counts as none.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private const float MaxPitch = 89f;

    /// <summary>Among enabled virtual cameras the highest priority is live; on a tie, the one enabled last.</summary>
    public int Priority { get; set; } = 10;

    public CameraLens Lens { get; private set; } = new();
    public FollowBody Body { get; private set; } = new();
    public AimComposer Composer { get; private set; } = new();
    public CameraObstacles Obstacles { get; private set; } = new();

    /// <summary>What the body follows; null leaves the camera where its object is (parent, tweens, code).</summary>
    public Transform? Follow { get; set; }

    /// <summary>What the composer aims at; null keeps the object's own rotation.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>What must stay in sight: the obstacle sweep runs from it (plus <see cref="CameraObstacles.SubjectOffset"/>)
    /// to the camera, and the composer keeps it inside <see cref="AimComposer.SubjectFrame"/>. Null: neither.</summary>
    public Transform? Subject { get; set; }

    [NonSerialized] private Vector3 bodyPosition;
    [NonSerialized] private Transform? obstaclesSubject;
    [NonSerialized] private float aimYaw;
    [NonSerialized] private float aimPitch;
    [NonSerialized] internal long enabledSequence;

    /// <summary>The world position the camera had after its last update: the body's place, or nearer the subject
    /// when something solid stands between them. The object's own transform keeps the body's place.</summary>
    public Vector3 StatePosition { get; private set; }

    /// <summary>The world rotation the camera had after its last update.</summary>
    public Quaternion StateRotation { get; private set; } = Quaternion.Identity;

    /// <summary>True while the brain shows this camera.</summary>
    public bool IsLive => CameraBrain.Of(Host).ActiveCamera == this;

    protected internal override void OnEnabled() => CameraBrain.Of(Host).Register(this);

    protected internal override void OnDisabled() => CameraBrain.Of(Host).Unregister(this);

    /// <summary>
    /// Runs the body and the composer for one step of <paramref name="deltaTime"/> scaled seconds and writes the
    /// pose to the transform. <paramref name="snap"/> skips damping (the camera has just gone live).
    /// </summary>
    internal void UpdateRig(float deltaTime, bool snap) => UpdateRig(deltaTime, snap, Rendering.Camera.ReferenceAspect);

    /// <param name="aspect">Width over height of the picture the pose is shown in: what the subject's frame is measured on.</param>
    internal void UpdateRig(float deltaTime, bool snap, float aspect)
    {
        Transform self = Transform;
        Transform? follow = Alive(Follow);
        Vector3 position;
        if (follow != null)
        {
            Vector3 desired = follow.Position + Vector3.Transform(Body.FollowOffset, follow.Rotation);
            position = snap ? desired : Vector3.Lerp(bodyPosition, desired, AimComposer.DampingFactor(Body.Damping, deltaTime));
            self.Position = position;
        }
        else
        {
            position = self.Position;
        }
        bodyPosition = position;
        Transform? subject = Alive(Subject);
        // A new subject is a new line of sight: what pulled the camera in toward the old one says nothing about it.
        bool newSubject = subject != obstaclesSubject;
        obstaclesSubject = subject;
        if (subject != null) position = Obstacles.Resolve(Physics.PhysicsWorld.Of(Host), subject.Position, position, deltaTime, snap || newSubject);
        else Obstacles.Clear();

        Transform? lookAt = Alive(LookAt);
        Quaternion rotation;
        Vector3 toAim = lookAt == null ? Vector3.Zero : lookAt.Position + Composer.TrackedObjectOffset - position;
        float tanHalfV = MathF.Tan(Rendering.Camera.VerticalFieldOfViewFor(Lens.FieldOfView, aspect) * 0.5f * Mathx.Deg2Rad);
        if (lookAt != null && toAim.LengthSquared() > 1e-10f)
        {
            (float yaw, float pitch) = YawPitch(toAim);
            if (subject != null && Composer.SubjectScreenWeight > 0f) (yaw, pitch) = TowardScreenPoint(yaw, pitch, subject.Position - position, tanHalfV, aspect);
            if (snap)
            {
                aimYaw = yaw;
                aimPitch = pitch;
            }
            else
            {
                aimYaw = Mathx.Repeat(aimYaw + Mathx.DeltaAngle(aimYaw, yaw) * AimComposer.DampingFactor(Composer.HorizontalDamping, deltaTime), 360f);
                aimPitch += (pitch - aimPitch) * AimComposer.DampingFactor(Composer.VerticalDamping, deltaTime);
            }
            if (subject != null && Composer.SubjectFrame > 0f) KeepInFrame(subject.Position - position, tanHalfV, aspect);
            rotation = Quat.Euler(aimPitch, aimYaw, 0f);
            self.Rotation = rotation;
        }
        else
        {
            // Without an aim point the object's own rotation shows; remember it so a new target is turned to
            // from the current view rather than from a stale one.
            rotation = self.Rotation;
            (aimYaw, aimPitch) = YawPitch(Vector3.Transform(Vector3.UnitZ, rotation));
        }
        StatePosition = position;
        StateRotation = rotation;
    }

    /// <summary>
    /// Turns the aim (yaw and pitch, damped state included) the least that puts the subject's sphere, seen along
    /// <paramref name="toSubject"/>, inside the composer's share of the picture.
    /// </summary>
    private void KeepInFrame(Vector3 toSubject, float tanHalfV, float aspect)
    {
        float distance = toSubject.Length();
        if (!(distance > 1e-3f)) return;
        (float yaw, float pitch) = YawPitch(toSubject);
        float share = Composer.SubjectFrame;
        float radius = MathF.Asin(MathF.Min(1f, Composer.SubjectRadius / distance)) * Mathx.Rad2Deg;
        float allowPitch = MathF.Max(0f, MathF.Atan(tanHalfV * share) * Mathx.Rad2Deg - radius);
        // Seen from above or below, a sideways offset shows shrunk by the cosine of the view's pitch; ignoring that
        // keeps the subject a little nearer the middle than it need be, never outside.
        float allowYaw = MathF.Max(0f, MathF.Atan(tanHalfV * aspect * share) * Mathx.Rad2Deg - radius);
        aimPitch = Mathx.Clamp(aimPitch, pitch - allowPitch, pitch + allowPitch);
        float off = Mathx.DeltaAngle(yaw, aimYaw);
        if (MathF.Abs(off) > allowYaw) aimYaw = Mathx.Repeat(yaw + MathF.CopySign(allowYaw, off), 360f);
    }

    /// <summary>The look-at aim (<paramref name="yaw"/>, <paramref name="pitch"/>) turned by the composer's screen weight
    /// toward the aim that shows the subject, seen along <paramref name="toSubject"/>, at the composer's screen point.</summary>
    private (float Yaw, float Pitch) TowardScreenPoint(float yaw, float pitch, Vector3 toSubject, float tanHalfV, float aspect)
    {
        if (!(toSubject.LengthSquared() > 1e-6f)) return (yaw, pitch);
        Vector3 d = Vector3.Normalize(toSubject);
        Vector2 ndc = Composer.SubjectScreenPoint * 2f - Vector2.One;
        // The subject's direction as the placed camera must see it, and the pitch P and yaw that turn it onto d:
        // first the height, l.y cos P - l.z sin P = d.y, then the heading.
        Vector3 l = Vector3.Normalize(new Vector3(ndc.X * tanHalfV * aspect, ndc.Y * tanHalfV, 1f));
        float reach = MathF.Sqrt(l.Y * l.Y + l.Z * l.Z);
        float phi = MathF.Atan2(l.Z, l.Y);
        float spread = MathF.Acos(Mathx.Clamp(d.Y / reach, -1f, 1f));
        (float subjectYaw, float subjectPitch) = YawPitch(toSubject);
        // Of the two pitches that do it, the one nearer the plain estimate (a subject above the middle has the camera
        // pitched down past it).
        float estimate = (subjectPitch + MathF.Atan(ndc.Y * tanHalfV) * Mathx.Rad2Deg) * Mathx.Deg2Rad;
        float p1 = spread - phi, p2 = -spread - phi;
        float p = MathF.Abs(Mathx.DeltaAngle(p1 * Mathx.Rad2Deg, estimate * Mathx.Rad2Deg)) <= MathF.Abs(Mathx.DeltaAngle(p2 * Mathx.Rad2Deg, estimate * Mathx.Rad2Deg)) ? p1 : p2;
        float placedPitch = Mathx.Clamp(p * Mathx.Rad2Deg, -MaxPitch, MaxPitch);
        float turnedZ = l.Y * MathF.Sin(p) + l.Z * MathF.Cos(p);
        float placedYaw = subjectYaw - MathF.Atan2(l.X, turnedZ) * Mathx.Rad2Deg;
        float w = Composer.SubjectScreenWeight;
        return (Mathx.Repeat(yaw + Mathx.DeltaAngle(yaw, placedYaw) * w, 360f), pitch + (placedPitch - pitch) * w);
    }

    private static Transform? Alive(Transform? t) => t != null && t.IsAlive ? t : null;

    /// <summary>Yaw (turning +Z toward +X) and pitch (positive looks down) in degrees of a direction.</summary>
    private static (float Yaw, float Pitch) YawPitch(Vector3 direction)
    {
        float horizontal = MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z);
        float yaw = horizontal > 1e-6f ? MathF.Atan2(direction.X, direction.Z) * Mathx.Rad2Deg : 0f;
        float pitch = MathF.Atan2(-direction.Y, horizontal) * Mathx.Rad2Deg;
        return (Mathx.Repeat(yaw, 360f), Mathx.Clamp(pitch, -MaxPitch, MaxPitch));
    }
}
