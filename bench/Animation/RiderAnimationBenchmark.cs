/*
 * Builds one scene of rider hierarchies and times its frames. BuildRider hangs a bike under each
 * rider root, then wheels, a body, and the limb targets under that bike. Each frame Ride moves the
 * root and writes the bike animator's parameters, which gate and scale the wheel and body clips,
 * while Grips hands the body animator its limb goals. Run steps the host before measuring and
 * prints one JSON line.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Animation;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.CameraRig;
using Switchback.Engine.Rendering;

namespace Switchback.Benchmarks.Animation;

/// <summary>
/// A full field of rider bodies without physics: per rider a bike animator (two wheel spins, a body bob) and a body
/// animator solving four limbs toward grips and pedals every frame, plus the camera rig following the first rider.
/// Measures whole headless frames.
/// </summary>
public sealed class RiderAnimationBenchmark : IBenchmark
{
    private const int Riders = 51;

    public string Name => "animation.riders";

    private sealed class Grips : Behaviour
    {
        /// <summary>
        /// BuildRider fills these fields right after adding the component. OnIkPass dereferences
        /// them without a null check, so all four targets and hints must be set before the first
        /// frame runs.
        /// </summary>
        public Animator? Body;
        public Transform?[] Targets = new Transform?[4];
        public Transform?[] Hints = new Transform?[4];

        protected internal override void OnIkPass(int layerIndex)
        {
            // One index serves goal, hint, target and limb alike, so this order must match the
            // order of the SetLimb calls in BuildRider. Full weights are written again on each
            // pass.
            for (int i = 0; i < 4; i++)
            {
                var goal = (IkGoal)i;
                Body!.SetIkPositionWeight(goal, 1f);
                Body.SetIkRotationWeight(goal, 1f);
                Body.SetIkPosition(goal, Targets[i]!.Position);
                Body.SetIkRotation(goal, Targets[i]!.Rotation);
                Body.SetIkHintWeight((IkHint)i, 1f);
                Body.SetIkHintPosition((IkHint)i, Hints[i]!.Position);
            }
        }
    }

    private sealed class Ride : Behaviour
    {
        /// <summary>
        /// Must be assigned before the first frame, because OnFrame uses it unchecked.
        /// </summary>
        public Animator? Bike;
        public float Phase;

        protected internal override void OnFrame()
        {
            Phase += Time.DeltaTime;
            // Z stays untouched, so riders keep their own lanes while they advance 10 units and
            // drop 1 unit per second.
            Transform.Position += new Vector3(10f * Time.DeltaTime, -1f * Time.DeltaTime, 0f);
            // The heading swings between 80 and 100 degrees, which keeps the limb targets turning
            // in world space.
            Transform.Rotation = Quat.Euler(0f, 90f + 10f * MathF.Sin(Phase), 0f);
            Bike!.SetBool("IsMoving", true);
            // Stays between 0 and 1: a sine of -1 gives 0, a sine of 1 gives 1.
            Bike.SetFloat("Speed", 0.5f + 0.5f * MathF.Sin(Phase * 0.3f));
        }
    }

    public void Run(TextWriter output)
    {
        using var h = new HeadlessHost(seed: 1);
        h.WithScene(_ =>
        {
            var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            main.AddComponent<Camera>();
            Transform? first = null;
            for (int r = 0; r < Riders; r++)
            {
                Transform rider = BuildRider(r);
                // Keeps the rider built at index 0, which the camera rig then follows and looks
                // at.
                first ??= rider;
            }
            var cam = new SceneObject("camera rig").AddComponent<VirtualCamera>();
            cam.Follow = first;
            cam.LookAt = first;
            cam.Body.FollowOffset = new Vector3(0f, 3f, -6f);
            cam.Body.Damping = 0.3f;
            cam.Composer.HorizontalDamping = 0.5f;
        });
        h.Step(120);
        Measurement.Result result = Measurement.Measure(() => h.Step(), warmup: 300, iterations: 3000, unit: "ms");
        output.WriteLine(result.With("riders", Riders).ToJson(Name));
    }

    private static Transform BuildRider(int index)
    {
        var rider = new SceneObject("rider " + index);
        rider.Transform.Position = new Vector3(0f, 0f, index * 2f);
        var bikeObject = new SceneObject("bike", rider.Transform);
        var bike = bikeObject.AddComponent<Animator>();
        foreach (float z in new[] { -0.6f, 0.6f })
        {
            var wheel = new SceneObject("wheel", bikeObject.Transform);
            wheel.Transform.LocalPosition = new Vector3(0f, 0.35f, z);
            // The parameter names must equal the strings Ride writes on this same animator, since
            // they are the link between the two.
            bike.AddClip(new SpinClip { Target = wheel.Transform, Axis = Vector3.UnitX, DegreesPerSecond = 360f, RateParameter = "Speed", DegreesPerUnit = 720f, GateParameter = "IsMoving" });
        }
        var body = new SceneObject("body", bikeObject.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        bike.AddClip(new OscillationClip { Target = body.Transform, PositionAmplitude = new Vector3(0f, 0.03f, 0f), Frequency = 2f, StrengthParameter = "Speed", StrengthPerUnit = 1f, GateParameter = "IsMoving" });

        var bodyAnimator = body.AddComponent<Animator>();
        var grips = body.AddComponent<Grips>();
        grips.Body = bodyAnimator;
        for (int i = 0; i < 4; i++)
        {
            // Indices 0 and 1 are the left and right legs, 2 and 3 the left and right arms. For i
            // = 3, side is 1, the upper joint sits at (0.2, 0.5, 0) on the body and the target at
            // (0.25, 1.2, 0.5) on the bike.
            bool hand = i >= 2, left = i % 2 == 0;
            float side = left ? -1f : 1f;
            var upper = new SceneObject("upper", body.Transform).Transform;
            upper.LocalPosition = new Vector3(0.2f * side, hand ? 0.5f : 0f, 0f);
            var lower = new SceneObject("lower", upper).Transform;
            // Two segments of 0.3 give a limb a reach of 0.6. A hand target lies about 0.585 from
            // its shoulder while the body is at its starting height.
            lower.LocalPosition = new Vector3(0f, -0.3f, 0f);
            var end = new SceneObject("end", lower).Transform;
            end.LocalPosition = new Vector3(0f, -0.3f, 0f);
            bodyAnimator.SetLimb((IkGoal)i, upper, lower, end);

            // Targets and hints hang from the bike, not the body, so the bobbing body moves
            // relative to them and the limb solution changes from frame to frame.
            var target = new SceneObject("target", bikeObject.Transform).Transform;
            target.LocalPosition = hand ? new Vector3(0.25f * side, 1.2f, 0.5f) : new Vector3(0.15f * side, 0.4f, 0.1f);
            var hint = new SceneObject("hint", bikeObject.Transform).Transform;
            hint.LocalPosition = hand ? new Vector3(0.5f * side, 1.3f, 0.2f) : new Vector3(0.2f * side, 0.8f, 0.6f);
            grips.Targets[i] = target;
            grips.Hints[i] = hint;
        }
        var ride = rider.AddComponent<Ride>();
        ride.Bike = bike;
        // Starts each rider one radian after the previous one, so they do not steer and change
        // speed in step.
        ride.Phase = index;
        return rider.Transform;
    }
}
