/*
 * Checks the race's visual effects: boost wind, road blur, the progress line and the rider's limb
 * placement. Most tests call Scene, which builds a host with a switched-off player and runs one
 * frame; the test then writes speedBoost or fullSpeed by hand, steps again and reads what the
 * effect left in its particle system, material or line. The limb test needs an animated rider, so
 * it runs a real race with presentation switched on.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Animation;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Paths;
using Switchback.Engine.Rendering;
using Switchback.Game;
using static Switchback.Game.Tests.Rider.RiderFixture;
using Switchback.Game.Input;
using Switchback.Game.Presentation;
using Switchback.Game.Rider;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Presentation;

public class EffectsTests
{
    /// <summary>The player's rider, switched off so that the test sets its speed and boost by hand.</summary>
    private static HeadlessHost Scene(Action<PlayerController> build, out PlayerController player)
    {
        PlayerController p = null!;
        HeadlessHost h = Host(() =>
        {
            p = MakeRider(Vector3.Zero, InputType.SlideAndTap);
            build(p);
        }, out _);
        // Switched off before the first frame, so the rider's own update cannot overwrite the
        // values a test sets.
        p.Enabled = false;
        player = p;
        // This frame lets the effects start up, so a test can read their resting state right after
        // Scene returns.
        h.Step();
        return h;
    }

    [Fact]
    public void Wind_IsCalmWithoutABoost_AndStrongFromTheFrameAnyBoostAppears()
    {
        ParticleSystem wind = null!;
        using HeadlessHost h = Scene(p =>
        {
            PlayerEffectsController effects = p.SceneObject.AddComponent<PlayerEffectsController>();
            effects.windBoostEffect = wind = new SceneObject("Wind", p.Transform).AddComponent<ParticleSystem>();
        }, out PlayerController player);
        (float, float, float) Read() => (wind.EmissionRateOverTime, wind.EmissionRateOverDistance, wind.SizeOverLifetimeMultiplier);

        Assert.Equal((0f, 5f, 1f), Read());
        // Even a tiny boost gives the full strong setting: the effect switches and does not scale
        // with the boost.
        player.speedBoost = 0.001f;
        h.Step();
        Assert.Equal((50f, 150f, 1.5f), Read());
        player.speedBoost = 0f;
        h.Step();
        Assert.Equal((0f, 5f, 1f), Read());
    }

    /// <summary>
    /// Power is speed / maxSpeed × maxPower, so 10 of 20 gives 1 of 2. At 35 the ratio is held at 1
    /// and the power stays at 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 1f)]
    [InlineData(20f, 2f)]
    [InlineData(35f, 2f)]
    public void RoadBlur_FollowsThePlayersSpeedUpToMaxSpeed_TrailingByOneFrameStep(float speed, float power)
    {
        MeshRenderer road = null!;
        using HeadlessHost h = Scene(_ =>
        {
            var obj = new SceneObject("Road");
            road = MeshRenderer.AddTo(obj, Mesh.Box(), new Material());
            RoadBluerController blur = obj.AddComponent<RoadBluerController>();
            blur.maxSpeed = 20f;
            blur.maxPower = 2f;
        }, out PlayerController player);
        player.fullSpeed = speed;
        h.Step();
        // From the last frame's target (0) by at most BluerSpeed × dt.
        Assert.Equal(MathF.Min(power, 5f * Step), road.Material!.GetFloat("_Power"), 4);
        // The first frame has left the full power as the last target, so the second has no
        // distance to make up and lands on it.
        h.Step();
        Assert.Equal(power, road.Material!.GetFloat("_Power"), 4);
    }

    /// <summary>
    /// The peak key sits at the progress and a closing key at 1.2 times it: 0.5 gives 0.6, and 1.5
    /// gives 1.8. Keys are ordered by time, so past the end of the track the key at 1 comes before
    /// the peak.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0f, 1f }, new[] { 0f, 0f })]
    [InlineData(0.5f, new[] { 0f, 0.5f, 0.6f, 1f }, new[] { 0f, 1f, 0f, 0f })]
    [InlineData(1.5f, new[] { 0f, 1f, 1.5f, 1.8f }, new[] { 0f, 0f, 1f, 0f })]
    public void ProgressLine_IsWidestAtThePlayersProgress_AndHasOnlyItsEndKeysAtTheStart(float progress, float[] times, float[] values)
    {
        LineRenderer line = null!;
        Effects effects = null!;
        using HeadlessHost h = Scene(_ =>
        {
            var obj = new SceneObject("Progress Line");
            line = obj.AddComponent<LineRenderer>();
            effects = obj.AddComponent<Effects>();
            effects.lineRenderer = line;
            effects.pathCreator = Track(Vector3.Zero, new Vector3(100f, 0f, 0f));
        }, out PlayerController player);
        Assert.Equal(100f, effects.pathDistance, 2);
        // Progress is distance travelled over path length, so this speed covers the wanted share
        // in one frame: 0.5 of the 100 m track is 50 m in a single step.
        player.fullSpeed = progress * effects.pathDistance / Step;
        h.Step();
        // Progress is not held at 1, as the 1.5 case shows.
        Assert.Equal(progress, effects.t, 4);
        IReadOnlyList<CurveKey> keys = line.WidthCurve.Keys;
        Assert.Equal(times.Length, keys.Count);
        for (int i = 0; i < times.Length; i++)
        {
            Assert.Equal(times[i], keys[i].Time, 4);
            Assert.Equal(values[i], keys[i].Value);
        }
    }

    [Fact]
    public void ProgressLine_SnapsToTheTerrain_AndKeepsPointsWithNothingBelow()
    {
        LineRenderer line = null!;
        Effects effects = null!;
        using HeadlessHost h = Scene(_ =>
        {
            Ground(new Vector3(0f, -3f, 0f), length: 50f);
            var obj = new SceneObject("Progress Line");
            line = obj.AddComponent<LineRenderer>();
            effects = obj.AddComponent<Effects>();
            effects.lineRenderer = line;
            effects.pathCreator = Track(Vector3.Zero, new Vector3(100f, 0f, 0f));
            // Four points on a 100 m path lie 25 m apart at 0, 25, 50 and 75, so the last one is
            // not at the path's end.
            effects.points = 4;
            effects.offsetsAmount = 0.2f;
        }, out _);
        // The order matters: the points must exist along the path before the second call can lower
        // them.
        effects.GenerateLine();
        effects.SetLinePointOnGround();
        Vector3[] points = line.GetPositions();
        Assert.Equal(4, points.Length);
        // The ground is at -3 and the offset lifts the line by 0.2, which gives -2.8.
        Assert.Equal(new Vector3(25f, -2.8f, 0f), Round(points[1]));
        Assert.Equal(new Vector3(75f, 0f, 0f), Round(points[3])); // beyond the terrain's end
    }

    /// <summary>
    /// Rounding to two decimals lets whole vectors be compared exactly in spite of small path and
    /// raycast errors.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    [Fact]
    public void IKPlacer_InARealRace_HoldsEveryLimbToItsTarget_AndLetsALimbWithoutOneKeepItsPose()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(GameManager.FirstLevelBuildIndex);
        f.Host.Presents = true; // poses and their IK pass are the picture's work, which a headless run skips
        f.StepUntilRacing();
        IKPlacer placer = f.Player.SceneObject.GetComponentInChildren<IKPlacer>()!;
        Animator animator = placer.animator!;
        IkGoal[] goals = [IkGoal.LeftHand, IkGoal.RightHand, IkGoal.LeftFoot, IkGoal.RightFoot];
        // Full weights mean that the limbs are held right on their targets and not blended with
        // the animated pose.
        Assert.All(goals, g => Assert.Equal((1f, 1f), (animator.GetIkPositionWeight(g), animator.GetIkRotationWeight(g))));
        Assert.Equal(placer.leftFoot!.Position, animator.GetIkPosition(IkGoal.LeftFoot));

        // Taking away one target while the race runs shows that weights are set anew each frame:
        // the left foot drops to 0 and the right foot stays at 1.
        placer.leftFoot = null;
        f.Step();
        Assert.Equal((0f, 0f), (animator.GetIkPositionWeight(IkGoal.LeftFoot), animator.GetIkRotationWeight(IkGoal.LeftFoot)));
        Assert.Equal(1f, animator.GetIkPositionWeight(IkGoal.RightFoot));
    }
}
