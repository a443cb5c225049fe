using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Rider;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Rider;

public class ThrownDebrisTests
{
    private sealed class Hits : Behaviour
    {
        public readonly List<Collision> Seen = new();

        protected override void OnCollisionBegan(Collision collision) => Seen.Add(collision);
    }

    // Two opponents crash on the same spot: their bikes and limp bodies fly through one another, yet each lands on
    // the course and stays on it until the riders are back.
    [Fact]
    public void TwoRidersThrownOffTogether_PassThroughEachOther_AndLandOnTheCourse()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 5);
        f.StepUntilRacing();
        f.Step(60 * 4);
        PlayerController first = PlayerController.otherPlayers[0], second = PlayerController.otherPlayers[1];
        second.Transform.SetPositionAndRotation(first.Transform.Position, first.Transform.Rotation);
        float road = first.Transform.Position.Y;
        first.Die();
        second.Die();
        Assert.True(first.IsDead && second.IsDead);
        var thrown = new[] { first, second }
            .SelectMany(r => new[] { r.ragdoll!.SceneObject.GetComponent<RigidBody>()!, r.bikeTransform!.SceneObject.GetComponent<RigidBody>()! })
            .ToList();
        var hits = thrown.Select(b => b.SceneObject.AddComponent<Hits>()).ToList();

        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 50 && first.IsDead; i++)
        {
            f.Step();
            foreach (RigidBody b in thrown) lowest = MathF.Min(lowest, b.Transform.Position.Y);
        }

        foreach (Collision c in hits.SelectMany(h => h.Seen))
            Assert.False(c.RigidBody != null && thrown.Contains(c.RigidBody), $"{c.Collider} met another thrown body");
        Assert.All(hits, h => Assert.Contains(h.Seen, c => c.RigidBody == null)); // each landed on the course
        Assert.True(lowest > road - 3f, $"a thrown body sank to {lowest:F1} m, the road is at {road:F1} m");
    }
}
