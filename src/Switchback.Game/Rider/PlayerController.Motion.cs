using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Game.Input;
using Switchback.Game.Presentation;
using Switchback.Game.Race;

namespace Switchback.Game.Rider;

// Per-frame steering, gravity, animation parameters and ground normal; per-step forward drive.
public partial class PlayerController
{
    private static readonly Vector3 WorldUp = Vector3.UnitY;
    private static readonly float[] LookAheadDistances = [10f, 50f, 100f];
    private const float LookAheadGrade = 0.4f;

    private void ManageInput()
    {
        // A paused race reads no input at all, so the schemes come out of a pause as they went in.
        if (GameManager.gameState == GameState.Running && input != null && !PauseMenu.HoldsRace)
        {
            input.Update();
            inputVector = input.GetInput() * (GameSettings.Sensitivity * PointerSensitivity());
            steerHelperInputValue = Vector3.UnitX * (directionHelp * steerHelperSensitivity);
        }
        else
        {
            inputVector = Vector3.Zero;
            steerHelperInputValue = Vector3.Zero;
        }
    }

    /// <summary>The player's own mouse steering setting (1 for keys, whose rate has a setting of its own, and for
    /// the opponents, whose input is no pointer).</summary>
    private float PointerSensitivity()
    {
        if (inputType is InputType.AI or InputType.AICanyonInput || InputState.Of(Host).PointerIsFed) return 1f;
        return PlayerSettings.Of(Host).MouseSensitivity;
    }

    /// <summary>The frame this work is tuned to. The smoothing, the return to centre, the steering help and the damping
    /// of a climb all act once a frame; a longer frame does them in as many slices of about this length (a frame at
    /// 20 a second in three), so that a slow machine steers, turns and flies as a fast one does.</summary>
    private const float TunedFrame = 1f / 60f;

    private static int SlicesOf(float dt) => Math.Max(1, (int)MathF.Round(dt / TunedFrame, MidpointRounding.AwayFromZero));

    private void ApplySteering()
    {
        if (isDead || GameManager.gameState != GameState.Running || disableRotation) return;
        float dt = Time.DeltaTime;
        float m = maxSteer;
        int slices = SlicesOf(dt);
        float step = dt / slices;
        // The frame's slide came in over the whole frame: each slice takes its share.
        float slide = inputVector.X / slices;
        float yaw = 0f;
        for (int i = 0; i < slices; i++)
        {
            steeringRealValue += slide;
            steeringRealValue = Mathx.Clamp(steeringRealValue, -m, m);
            steeringRealValue = Mathx.Lerp(steeringRealValue, 0f, 5f * step);
            steeringSmoothed = Mathx.Lerp(steeringSmoothed, steeringRealValue, step * steeringSmoothness);
            cameraHorizontalValue = Mathx.Lerp(cameraHorizontalValue, steeringRealValue / m, step * cameraHorizontalSmoothness);
            bikeLeanValue = Mathx.Lerp(bikeLeanValue, steeringRealValue / m, step * bikeLeanSmoothness);
            steeringSmoothed = Mathx.Clamp(steeringSmoothed + steerHelperInputValue.X, -m, m);
            yaw += steeringSmoothed * steeringFactor * step;
        }

        if (cameraHorizontalHolder != null)
        {
            Vector3 p = cameraHorizontalHolder.LocalPosition;
            cameraHorizontalHolder.LocalPosition = new Vector3(cameraHorizontalValue * maxCameraHorizontalMovement, p.Y, p.Z);
        }
        if (character != null)
            character.LocalRotation = characterStartRot * Quat.Euler(0f, 0f, -maxCharacterLean * steeringSmoothed / m);

        float a = Vec3.Angle(WorldUp, groundUpNormal);
        float s = Vector3.Dot(Transform.Forward, groundUpNormal);
        float pitch = a * s * 1.65f;
        if (bikeTransform != null) bikeTransform.LocalEulerAngles = new Vector3(pitch * 1.5f, 0f, -bikeLeanValue * maxLeanAngle);
        if (cameraPivot != null) cameraPivot.LocalEulerAngles = new Vector3(pitch / 3f, 0f, 0f);

        Transform.Rotate(Vector3.UnitY, yaw, relativeToSelf: true);

        if (steeringBar != null)
        {
            Vector3 e = steeringBar.LocalEulerAngles;
            steeringBar.LocalEulerAngles = new Vector3(e.X, steeringSmoothed, e.Z);
        }
    }

    private void ManageGravity()
    {
        // While down the rider is the thrown body's business; a fall speed gathered then would come back with it.
        if (isDead || (controller != null && controller.IsGrounded)) return;
        float g = GameSettings.Gravity + Mathx.Lerp(0f, GameSettings.MaxExtraGravity, extraSpeed / maxExtraSpeed);
        float dt = Time.DeltaTime;
        int slices = SlicesOf(dt);
        for (int i = 0; i < slices; i++)
        {
            velocity.Y += g * (dt / slices);
            if (velocity.Y > 0f) velocity.Y /= 1.5f;
        }
        if (velocity.Y < -TopSpeed) velocity.Y = -TopSpeed;
    }

    private void ApplyAnimationParameters()
    {
        bool moving = GameManager.gameState == GameState.Running;
        float speedParameter = (velocity.Length() - speed) / maxExtraSpeed;
        bikeAnimator?.SetBool("IsMoving", moving);
        cameraAnimator?.SetBool("IsMoving", moving);
        bikeAnimator?.SetFloat("Speed", speedParameter);
        cameraAnimator?.SetFloat("Speed", speedParameter);
    }

    private void ManageUpDirection()
    {
        float dt = Time.DeltaTime;
        Vector3 position = Transform.Position;
        // The nearest ground under the rider that is not the rider's own body or bike, along its up as the frame began.
        bool onGround = (riderQueries ??= RiderQueries.Of(Host)).Ground(this, out RaycastHit ground);

        if (inputType is InputType.Slide or InputType.SlideAndTap)
        {
            Vector3 forward = Transform.Forward;
            int n = 0;
            Vector3 sum = Vector3.Zero;
            foreach (float d in LookAheadDistances)
            {
                // Ground far above or below the rider ahead is a canyon's rim or the floor of a pit, not the road.
                // The ray stops a metre past the lowest ground that counts: the nearest hit below that would be refused.
                Vector3 from = position + forward * d + WorldUp * 10f;
                float reach = from.Y - position.Y + d * LookAheadGrade + 2f + 1f;
                if (PhysicsQueries.Raycast(from, -WorldUp, out RaycastHit hit, reach, terrainLayer)
                    && MathF.Abs(hit.Point.Y - position.Y) <= d * LookAheadGrade + 2f)
                {
                    n++;
                    sum += hit.Point;
                }
            }
            Vector3 mean = n > 0 ? sum / n : Vector3.Zero;
            // With no ground found ahead (in the air over a pit, or every look running into a canyon wall) the aim
            // stays where it was: the rule below would throw it to three times the rider's distance from the origin.
            if (cameraTarget != null && n > 0)
            {
                float w = 3 - n;
                Vector3 goal = mean + (mean - position) * w;
                cameraTarget.Position = Vec3.Slerp(cameraTarget.Position, goal, 5f * dt);
            }
        }

        if (onGround)
        {
            groundUpNormal = Vec3.Slerp(groundUpNormal, ground.Normal, 2f * dt);
            return;
        }
        groundUpNormal = Vec3.Lerp(groundUpNormal, WorldUp, dt);
    }

    /// <summary>Whether the ground probe's hit is this rider's own body; every rider shares one parent, so the
    /// hierarchy's root would take the other riders for this one too.</summary>
    internal bool IsOwnCollider(Collider collider) => collider.Transform.IsChildOf(Transform);

    private void ApplyMovement()
    {
        if (controller == null || !controller.Enabled) return;
        // Before "play" every rider stands where the set-up put it: it may drop onto the ground under it, nothing
        // more. Without this the bike rolls off down the slope on its own and the race starts on the grass.
        if (disableRotation)
        {
            velocity = new Vector3(0f, velocity.Y, 0f);
            extraVelocity = Vector3.Zero;
            // Standing, it only settles: pressed into a slope the mover would slide it down, a little every step.
            controller.Move(controller.IsGrounded ? Vector3.Zero : velocity * Time.DeltaTime);
            fullSpeed = MathF.Abs(velocity.Y);
            return;
        }
        float h = Time.DeltaTime;
        lastPosition = Transform.Position;

        if (GameManager.gameState == GameState.Running)
        {
            speedBoost = Mathx.MoveTowards(speedBoost, 0f, 2f * h);
            float slope = Vector3.Dot(-WorldUp, velocity);
            float tap = CallculateTheTapSpeed();
            extraSpeed += h * (speedBoost + tap * velocityTapGain + slope * velocitySlopeGain);
            float baseSpeed = speed;
            if (inputType == InputType.SlideAndTap && input != null && !input.GetHoldSlide()) baseSpeed = unHoldSpeed;
            float target = baseSpeed + extraSpeed;
            if (IsOpponent && Instance != null && IsHeldBack()) target *= 0.5f;
            smoothSpeed = Mathx.MoveTowards(smoothSpeed, target, h * acceleration);
            Vector3 forwardVelocity = Transform.Forward * smoothSpeed;
            velocity = new Vector3(forwardVelocity.X, velocity.Y, forwardVelocity.Z);
        }

        extraVelocity = Vec3.Lerp(extraVelocity, Vector3.Zero, h * 10f);
        ApplyMovementClamping();
        Vector3 moveVelocity = velocity + extraVelocity;
        controller.Move(moveVelocity * h);
        fullSpeed = moveVelocity.Length();

        Vector3 moved = Transform.Position - lastPosition;
        if (velocity.LengthSquared() > 1e-12f && moved.LengthSquared() > 1e-12f)
        {
            Quaternion r = Quat.FromToRotation(velocity, moved);
            if (Quat.ToEuler(r).Length() > 1f) velocity += (Vector3.Transform(velocity, r) - velocity) * 0.25f;
        }
    }

    /// <summary>Opponents aim at half speed while behind the player or more than 25 m from it along x.</summary>
    private bool IsHeldBack()
    {
        PathController? own = pathController;
        PathController? players = Instance!.pathController;
        bool behind = own != null && players != null && own.position > players.position;
        return behind || MathF.Abs(Instance.Transform.Position.X - Transform.Position.X) > 25f;
    }

    private void ApplyMovementClamping() => extraSpeed = Mathx.Clamp(extraSpeed, 0f, maxExtraSpeed + speedBoost);
}
