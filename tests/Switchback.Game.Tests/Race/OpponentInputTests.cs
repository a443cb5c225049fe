using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Tweening;
using Switchback.Game;
using static Switchback.Game.Tests.Rider.RiderFixture;
using Switchback.Game.Input;
using Switchback.Game.Race;
using Switchback.Game.Rider;

namespace Switchback.Game.Tests.Race;

public class OpponentInputTests
{
    private static readonly Vector3 Feet = new(0f, 0.05f, 0f);

    /// <summary>
    /// An opponent at rest at the origin facing +X, its current node there and the next one at <paramref name="next"/>,
    /// with the wandering offset stopped at 0 and the smoothed target already on the next node, so that one update
    /// shows the steering rule alone. The game stays paused: the test calls the update itself.
    /// </summary>
    private static HeadlessHost NodeScene(Vector3 next, out PlayerController rider, out AIInput ai, Action? obstacles = null)
    {
        PlayerController r = null!;
        HeadlessHost h = Host(() =>
        {
            Settings();
            Ground(new Vector3(-20f, 0f, 0f));
            Box("Finish Line", new Vector3(300f, 1f, 0f), new Vector3(1f, 2f, 20f), trigger: true).SceneObject.AddComponent<Finish>();
            Node n1 = NodeChainFixture.MakeNode(next, 1);
            Node n0 = NodeChainFixture.MakeNode(Vector3.Zero, 0);
            n0.next = n1;
            n1.SceneObject.SetActive(true);
            n0.SceneObject.SetActive(true);
            obstacles?.Invoke();
            r = MakeRider(Feet, InputType.AI, new Options { Progress = true });
        }, out _);
        h.Step(3);
        rider = r;
        ai = (AIInput)r.input!;
        Tweens.Kill(r);
        ai.offset = 0f;
        ai.smoothOffset = 0f;
        ai.smoothTargetPosition = new Vector3(next.X, 0f, next.Z);
        return h;
    }

    [Theory]
    [InlineData(20f, 0f, 0f)]      // straight ahead
    [InlineData(0f, -20f, 0.2f)]   // 90° to the right (−Z when facing +X): 1 / Sensitivity
    [InlineData(0f, 20f, -0.2f)]   // 90° to the left
    public void NodeScheme_SteersByTheSideOfTheNextNode_OverTheSensitivity(float x, float z, float expected)
    {
        using HeadlessHost h = NodeScene(new Vector3(x, 0f, z), out _, out AIInput ai);
        ai.Update();
        Assert.Equal(expected, ai.steering, 4);
        Assert.Equal(new Vector3(ai.steering, 0f, 0f), ai.GetInput());
    }

    [Fact]
    public void NodeScheme_ProbesFromPlusOneDegree_SoAnObstacleDeadAheadAloneChangesNothing()
    {
        // A post 0.44 m to the left of the line ahead: a sweep straight ahead would touch it, the +1° sweep passes.
        using HeadlessHost h = NodeScene(new Vector3(20f, 0f, 0f), out PlayerController rider, out AIInput ai,
            () => Box("Post", new Vector3(7f, 1.5f, 1.22f), new Vector3(0.2f, 3f, 1.56f), Layers.Terrain));
        ai.Update();
        Assert.True(Vector3.Dot(Vector3.UnitX, rider.Transform.Forward) > 0.99999f, $"swung to {rider.Transform.Forward}");
        Assert.Equal(new Vector3(20f, 0f, 0f), ai.smoothTargetPosition);
        Assert.Equal(0f, ai.steering, 4);
    }

    [Fact]
    public void NodeScheme_BlockedFromOneTo30Degrees_SwingsToward62_AndAimsAlongThe31DegreeProbe()
    {
        // A thin wall 6 m ahead reaching from the left to 3.158 m right of the line: within the sweep radius of the
        // +30° probe, clear of the +31° one.
        using HeadlessHost h = NodeScene(new Vector3(20f, 0f, 0f), out PlayerController rider, out AIInput ai,
            () => Box("Wall", new Vector3(6f, 1.5f, 0.921f), new Vector3(0.02f, 3f, 8.158f), Layers.Terrain));
        ai.Update();

        static Vector3 Turned(float degrees) =>
            new(MathF.Cos(degrees * Mathx.Deg2Rad), 0f, -MathF.Sin(degrees * Mathx.Deg2Rad));
        Vector3 expectedForward = Vector3.Normalize(Vector3.Lerp(Vector3.UnitX, Turned(62f), 10f * Step));
        Assert.True(Vector3.Dot(expectedForward, rider.Transform.Forward) > 0.99999f,
            $"faces {rider.Transform.Forward}, expected {expectedForward}");
        Vector3 aim = Turned(31f) * 15f;
        Assert.True(Vector3.Distance(new Vector3(aim.X, 0f, aim.Z), ai.smoothTargetPosition) < 1e-3f, $"aims at {ai.smoothTargetPosition}");
        Assert.True(ai.steering > 0.05f, $"steers {ai.steering} toward the clear side");
    }

    [Fact]
    public void NodeScheme_OnTheLastNode_KeepsItsLastSteering()
    {
        using HeadlessHost h = NodeScene(new Vector3(0f, 0f, -20f), out PlayerController rider, out AIInput ai);
        ai.Update();
        Assert.Equal(0.2f, ai.steering, 4);
        rider.GetComponent<PathController>()!.currentNode = Node.nodes[1];
        rider.Transform.Forward = Vector3.UnitZ;
        ai.Update();
        Assert.Equal(0.2f, ai.steering, 4);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(-10f)]
    public void WanderingOffset_FarFromXZero_KeepsTheSideOfX_WithinThreeMetres(float x)
    {
        PlayerController rider = null!;
        using HeadlessHost h = Host(() =>
        {
            Settings();
            Ground(new Vector3(-20f, 0f, 0f));
            rider = MakeRider(new Vector3(x, 0.05f, 0f), InputType.AI);
        }, out _);
        var ai = (AIInput)null!;
        float low = 0f, high = 0f;
        int changes = 0;
        float last = 0f;
        for (int frame = 0; frame < 600; frame++)
        {
            h.Step();
            ai ??= (AIInput)rider.input!;
            low = MathF.Min(low, ai.offset);
            high = MathF.Max(high, ai.offset);
            if (ai.offset != last) changes++;
            last = ai.offset;
        }
        Assert.True(changes > 60, "the offset hardly moved");
        if (x > 0f) Assert.InRange(low, 0f, 0f);
        else Assert.InRange(high, 0f, 0f);
        Assert.InRange(MathF.Max(high, -low), 0.5f, 3f);
    }

    [Fact]
    public void WanderingOffset_EndsWithItsRider()
    {
        PlayerController rider = null!;
        using HeadlessHost h = Host(() =>
        {
            Settings();
            rider = MakeRider(new Vector3(0f, 0.05f, 0f), InputType.AICanyonInput);
        }, out _);
        h.Step(200);
        Assert.True(Tweens.IsTweening(rider));
        Objects.Destroy(rider.SceneObject);
        h.Step(300);
        Assert.Equal(0, TweenSystem.Of(h.Host).RunningCount);
    }

    /// <summary>A canyon opponent whose path follower sits halfway along a track running +X, with its lane offset 2.</summary>
    private static HeadlessHost CanyonScene(Vector3 feet, out PlayerController rider, out AICanyonInput ai)
    {
        PlayerController r = null!;
        HeadlessHost h = Host(() =>
        {
            Settings();
            Box("Finish Line", new Vector3(300f, 1f, 0f), new Vector3(1f, 2f, 20f), trigger: true).SceneObject.AddComponent<Finish>();
            r = MakeRider(feet, InputType.AICanyonInput, new Options { Path = Track(Vector3.Zero, new Vector3(100f, 0f, 0f)) });
            r.pathLeftRightOffset = 2f;
        }, out _);
        h.Step(3);
        rider = r;
        ai = (AICanyonInput)r.input!;
        Tweens.Kill(r);
        r.GetComponent<PlayerPathCreatorController>()!.t = 0.5f;
        return h;
    }

    [Theory]
    [InlineData(0f)]    // the aim point lies straight ahead
    [InlineData(1f)]    // the wandering offset moves it back toward +Z
    public void CanyonScheme_AimsAtThePathPointMovedIntoItsLane_ThenByTheWanderingOffset(float wander)
    {
        using HeadlessHost h = CanyonScene(new Vector3(0f, 0f, -2f + wander), out _, out AICanyonInput ai);
        ai.offset = wander;
        ai.smoothOffset = wander;
        for (int i = 0; i < 20; i++) ai.Update();
        // Heading +X the path's right is −Z: a lane offset of 2 puts the aim 2 m toward −Z.
        Assert.True(Vector3.Distance(new Vector3(50f, 0f, -2f + wander), ai.smoothTargetPosition) < 1e-3f, $"aims at {ai.smoothTargetPosition}");
        Assert.Equal(0f, ai.steering, 3);
    }

    [Fact]
    public void CanyonScheme_SteersFiveTimesHarder_ATargetToItsRightGivesOne()
    {
        using HeadlessHost h = CanyonScene(new Vector3(50f, 0f, 10f), out _, out AICanyonInput ai);
        ai.offset = 0f;
        ai.smoothOffset = 0f;
        for (int i = 0; i < 20; i++) ai.Update();
        Assert.Equal(1f, ai.steering, 3);
    }
}
