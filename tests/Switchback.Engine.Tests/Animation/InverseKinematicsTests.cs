/*
 * Checks two-bone inverse kinematics at two levels: calling the solver directly on a small arm,
 * and through an Animator that raises a hook on its object's behaviours and then solves the limb.
 * Arm builds the bones and wraps the solver call, while GoalSetter feeds goals from inside the
 * hook. Goals are placed relative to the shoulder in world space, so whether one can be reached
 * depends only on its distance from there and the arm's 0.55 m length. Positions are compared by
 * distance with a small tolerance.
 */
using System.Numerics;
using Switchback.Engine.Animation;
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Animation;

public class InverseKinematicsTests
{
    /// <summary>An arm under a turned, moved body: shoulder → elbow 0.3 m → hand 0.25 m, straight along the body's +X.</summary>
    private sealed class Arm
    {
        public Transform Body = null!, Upper = null!, Lower = null!, Hand = null!;
        public const float UpperLength = 0.3f, LowerLength = 0.25f;

        /// <summary>
        /// The body's pose is set in world space after parenting, so the arm stands in the same
        /// place with or without a parent. The turn and offset make local and world coordinates
        /// differ, so a solver that mixed them up would miss. The arm starts fully stretched, with
        /// the hand 0.55 m from the shoulder.
        /// </summary>
        public static Arm Build(Transform? parent = null)
        {
            var arm = new Arm();
            arm.Body = new SceneObject("body", parent).Transform;
            arm.Body.Position = new Vector3(2f, 1f, -3f);
            arm.Body.Rotation = Quat.Euler(0f, 30f, 0f);
            arm.Upper = new SceneObject("upper arm", arm.Body).Transform;
            arm.Upper.LocalPosition = new Vector3(0.2f, 0.4f, 0f);
            arm.Lower = new SceneObject("forearm", arm.Upper).Transform;
            arm.Lower.LocalPosition = new Vector3(UpperLength, 0f, 0f);
            arm.Hand = new SceneObject("hand", arm.Lower).Transform;
            arm.Hand.LocalPosition = new Vector3(LowerLength, 0f, 0f);
            return arm;
        }

        /// <summary>
        /// Passes a rotation weight of 0, so the direct tests are about the hand's position alone.
        /// </summary>
        public void Solve(Vector3 goal, Vector3 hint, float weight = 1f, float hintWeight = 1f) =>
            TwoBoneIk.Solve(Upper, Lower, Hand, goal, weight, Quaternion.Identity, 0f, hint, hintWeight);

        /// <summary>
        /// Solving may only turn the bones; a hand that reached its goal by stretching or sliding
        /// one would fail here.
        /// </summary>
        public void AssertBonesKeepTheirLengths()
        {
            Assert.Equal(UpperLength, Vector3.Distance(Upper.Position, Lower.Position), 4);
            Assert.Equal(LowerLength, Vector3.Distance(Lower.Position, Hand.Position), 4);
        }
    }

    [Fact]
    public void ReachableGoal_IsReached_WithTheElbowOnTheHintSide()
    {
        using var h = new HeadlessHost(presents: true);
        h.WithScene(_ => { });
        Arm arm = Arm.Build();
        Vector3 shoulder = arm.Upper.Position;
        // The goal is about 0.374 m from the shoulder, between the 0.05 m and 0.55 m the two bones
        // can span, so the elbow has to bend.
        Vector3 goal = shoulder + new Vector3(0.1f, -0.2f, 0.3f);

        // The same arm is solved twice, so the second round starts bent upward and must flip to
        // the opposite hint.
        foreach (Vector3 side in new[] { Vector3.UnitY, -Vector3.UnitY })
        {
            Vector3 hint = shoulder + new Vector3(0.05f, 0f, 0.15f) + side;
            arm.Solve(goal, hint);
            Assert.True(Vector3.Distance(goal, arm.Hand.Position) < 1e-3f, $"hand missed the goal with the hint {side}");
            arm.AssertBonesKeepTheirLengths();
            // The elbow lies off the shoulder-to-goal line, on the hint's side of it.
            Vector3 line = Vector3.Normalize(goal - shoulder);
            // Removing the part along the shoulder-to-goal line leaves only the sideways offset,
            // whose dot product is positive when both lie on the same side. The bone lengths put
            // the elbow about 0.2 m off the line, well above the 0.05 m that rules out a nearly
            // straight arm.
            Vector3 elbowOff = Vec3.ProjectOnPlane(arm.Lower.Position - shoulder, line);
            Vector3 hintOff = Vec3.ProjectOnPlane(hint - shoulder, line);
            Assert.True(elbowOff.Length() > 0.05f);
            Assert.True(Vector3.Dot(elbowOff, hintOff) > 0f, $"elbow bent away from the hint {side}");
        }
    }

    [Fact]
    public void UnreachableGoal_StretchesTheLimbStraightTowardIt()
    {
        using var h = new HeadlessHost(presents: true);
        h.WithScene(_ => { });
        Arm arm = Arm.Build();
        Vector3 shoulder = arm.Upper.Position;
        Vector3 direction = Vector3.Normalize(new Vector3(-1f, 2f, 0.5f));
        // 5 m is far beyond the 0.55 m reach, so the hand stops at 0.55 m and the elbow at 0.3 m
        // on the line to the goal. The hint lies off that line and must not bend the arm.
        arm.Solve(shoulder + direction * 5f, shoulder + Vector3.UnitZ);

        Vector3 expectedHand = shoulder + direction * (Arm.UpperLength + Arm.LowerLength);
        Assert.True(Vector3.Distance(expectedHand, arm.Hand.Position) < 1e-3f);
        Assert.True(Vector3.Distance(shoulder + direction * Arm.UpperLength, arm.Lower.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void PositionWeight_BlendsTheGoalFromTheCurrentPose(float weight)
    {
        using var h = new HeadlessHost(presents: true);
        h.WithScene(_ => { });
        Arm arm = Arm.Build();
        // Read before solving, since Solve moves the hand. Weight 0 must leave it here, and 0.5
        // must bring it halfway to the goal.
        Vector3 start = arm.Hand.Position;
        Vector3 goal = arm.Upper.Position + new Vector3(0f, -0.3f, 0.1f);
        arm.Solve(goal, arm.Upper.Position + Vector3.UnitY, weight);
        Assert.True(Vector3.Distance(Vector3.Lerp(start, goal, weight), arm.Hand.Position) < 1e-3f);
    }

    /// <summary>Sets goals the way the rider's body does: every pass, from target transforms.</summary>
    private sealed class GoalSetter : Behaviour
    {
        /// <summary>
        /// The references must be assigned before the first step, because the hook uses them
        /// without a null check.
        /// </summary>
        public Animator? Animator;
        public Transform? Grip, Elbow;
        public int Passes;

        /// <summary>
        /// Sets weights as well as positions on each pass, because the animator drops goals that
        /// are not set again. Passes lets the test confirm one call per step.
        /// </summary>
        protected internal override void OnIkPass(int layerIndex)
        {
            Passes++;
            Animator!.SetIkPositionWeight(IkGoal.RightHand, 1f);
            Animator.SetIkRotationWeight(IkGoal.RightHand, 1f);
            Animator.SetIkPosition(IkGoal.RightHand, Grip!.Position);
            Animator.SetIkRotation(IkGoal.RightHand, Grip.Rotation);
            Animator.SetIkHintWeight(IkHint.RightElbow, 1f);
            Animator.SetIkHintPosition(IkHint.RightElbow, Elbow!.Position);
        }
    }

    [Fact]
    public void IkPass_RaisesHooksOnTheAnimatorsObject_SolvesEachFrame_AndForgetsGoalsNoLongerSet()
    {
        using var h = new HeadlessHost(presents: true);
        Arm arm = null!;
        GoalSetter setter = null!;
        Transform grip = null!;
        h.WithScene(_ =>
        {
            var rider = new SceneObject("rider");
            var animator = rider.AddComponent<Animator>();
            arm = Arm.Build(rider.Transform);
            animator.SetLimb(IkGoal.RightHand, arm.Upper, arm.Lower, arm.Hand);
            grip = new SceneObject("grip").Transform;
            // About 0.335 m from the shoulder, so within reach; the later move of the grip brings
            // it to about 0.287 m. The grip has no parent, so moving the rider leaves it behind.
            grip.Position = arm.Upper.Position + new Vector3(0.2f, -0.1f, 0.25f);
            grip.Rotation = Quat.Euler(10f, 20f, 30f);
            var elbow = new SceneObject("elbow hint").Transform;
            elbow.Position = arm.Upper.Position + new Vector3(0f, 1f, 0f);
            // Goes on the same object as the animator, which is where the hook is raised.
            setter = rider.AddComponent<GoalSetter>();
            setter.Animator = animator;
            setter.Grip = grip;
            setter.Elbow = elbow;
        });
        h.Step();
        Assert.Equal(1, setter.Passes);
        Assert.True(Vector3.Distance(grip.Position, arm.Hand.Position) < 1e-3f);
        Assert.True(Quat.Angle(grip.Rotation, arm.Hand.Rotation) < 0.1f);

        // The grip moves with the bike: the hand follows next frame.
        grip.Position += new Vector3(0f, 0.05f, -0.05f);
        h.Step();
        Assert.True(Vector3.Distance(grip.Position, arm.Hand.Position) < 1e-3f);

        // Once nothing sets the goal any more, the hand is no longer pinned to where it was: it moves with the body.
        setter.Enabled = false;
        Vector3 before = arm.Hand.Position;
        var move = new Vector3(0.5f, 0f, 0f);
        // Moves the rider, the body's parent. A hand still held by the old goal would stay at the
        // grip, while a released one travels the full 0.5 m and keeps its bent pose.
        arm.Body.Parent!.Position += move;
        h.Step();
        Assert.True(Vector3.Distance(before + move, arm.Hand.Position) < 1e-4f);
    }

    /// <summary>
    /// Each limb must run from parent to child. The first call swaps the upper arm and forearm; the
    /// second ends in the body, which is above the arm instead of below it.
    /// </summary>
    [Fact]
    public void SetLimb_RefusesBonesThatAreNotAChain()
    {
        using var h = new HeadlessHost(presents: true);
        Animator animator = null!;
        Arm arm = null!;
        h.WithScene(_ =>
        {
            animator = new SceneObject("rider").AddComponent<Animator>();
            arm = Arm.Build();
        });
        Assert.Throws<ArgumentException>(() => animator.SetLimb(IkGoal.LeftHand, arm.Lower, arm.Upper, arm.Hand));
        Assert.Throws<ArgumentException>(() => animator.SetLimb(IkGoal.LeftHand, arm.Upper, arm.Lower, arm.Body));
    }
}
