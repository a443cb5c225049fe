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

    // Two opponents crash on the same spot while a third rides through it: their bikes and limp bodies fly through
    // one another and through the rider, yet each lands on the course and stays on it until the riders are back.
    [Fact]
    public void RidersThrownOffTogether_PassThroughEachOtherAndThePack_AndLandOnTheCourse()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 5);
        f.StepUntilRacing();
        f.Step(60 * 4);
        PlayerController first = PlayerController.otherPlayers[0], second = PlayerController.otherPlayers[1], third = PlayerController.otherPlayers[2];
        second.Transform.SetPositionAndRotation(first.Transform.Position, first.Transform.Rotation);
        third.Transform.SetPositionAndRotation(first.Transform.Position + first.Transform.Forward * 2f, first.Transform.Rotation);
        float road = first.Transform.Position.Y;
        first.Die();
        second.Die();
        Assert.True(first.IsDead && second.IsDead && !third.IsDead);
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
            Assert.False(c.Collider.SceneObject.Layer is Layers.Debris or Layers.Rider, $"a thrown body met {c.Collider}");
        Assert.All(hits, h => Assert.Contains(h.Seen, c => c.RigidBody == null)); // each landed on the course
        Assert.True(lowest > road - 3f, $"a thrown body sank to {lowest:F1} m, the road is at {road:F1} m");
    }

    // An opponent's limp body let go still, upright as it rode: it drops onto its feet and topples over, and neither
    // its feet nor its hands (what reaches farthest from the trunk) go into the road under them on the way.
    [Fact]
    public void ThrownBody_DroppedUpright_RestsOnItsHandsAndFeet_NotInTheRoad()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 5);
        f.StepUntilRacing();
        f.Step(60 * 4);
        PlayerController rider = PlayerController.otherPlayers[0];
        rider.Die();
        RigidBody body = rider.ragdoll!.SceneObject.GetComponent<RigidBody>()!;
        Transform[] ends = new[] { "Left Hand", "Right Hand", "Left Foot", "Right Foot" }
            .Select(n => DepthFirst(rider.ragdoll).Single(t => t.Name == n)).ToArray();
        // Held where it was thrown from until its colliders are on.
        body.UseGravity = false;
        for (int i = 0; i < 15; i++)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            f.Step();
        }
        body.UseGravity = true;

        const int ground = (1 << Layers.Default) | (1 << Layers.Terrain);
        float deepest = 0f;
        for (int i = 0; i < 40 && rider.IsDead; i++)
        {
            f.Step();
            foreach (Transform end in ends)
            {
                if (!PhysicsQueries.Raycast(end.Position + Vector3.UnitY * 1.5f, -Vector3.UnitY, out RaycastHit hit, 3f, ground)) continue;
                deepest = MathF.Max(deepest, hit.Point.Y - end.Position.Y);
            }
        }
        Assert.True(rider.IsDead);
        Assert.True(deepest < 0.05f, $"a hand or foot went {deepest * 100f:F0} cm into the road");
    }

    private static List<Transform> DepthFirst(Transform root)
    {
        var all = new List<Transform> { root };
        for (int i = 0; i < root.ChildCount; i++) all.AddRange(DepthFirst(root.GetChild(i)));
        return all;
    }
}
