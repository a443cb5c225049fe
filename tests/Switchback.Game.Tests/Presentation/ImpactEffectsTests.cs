/*
 * Checks that rider events raise particle bursts, and that an event far from the camera raises
 * none. Each test races the first level with a fixed seed, finds the scene's single ImpactEffects
 * and compares particle counts with its public constants. One test causes a real collision by
 * moving the rider onto a rock; the other raises the rider events directly.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Levels;
using Switchback.Game.Presentation;
using Switchback.Game.Rider;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Presentation;

public class ImpactEffectsTests
{
    /// <summary>The player's rider put onto one of the first level's rocks: thrown off, in a puff of dust and a shower of sparks.</summary>
    [Fact]
    public void RiderHittingARock_RaisesDustAndSparks()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 3);
        f.StepUntilRacing();
        ImpactEffects effects = Objects.FindAll<ImpactEffects>().Single();
        // Both systems start empty, so the counts below can only come from the hit.
        Assert.Equal((0, 0), (effects.dust!.ParticleCount, effects.sparks!.ParticleCount));

        List<Collider> rocks = Objects.FindAll<Collider>().Where(c => c.SceneObject.Tag == LevelSceneBuilder.ObstacleTag && c.IsTrigger).ToList();
        Collider? rock = null;
        // The condition also assigns rock, and it is tried again as the race moves the viewer
        // along, until a rock lies within 40 units.
        f.StepUntil(() => (rock = rocks.FirstOrDefault(r => Vector3.Distance(r.Transform.Position, effects.viewer!.Position) < 40f)) != null,
            LevelRaceFixture.RaceFrames, "a rock in sight of the camera");
        f.Player.Transform.Position = rock!.Transform.Position;
        f.StepUntil(() => f.Player.IsDead, 10, "the rider to hit the rock");
        // At least the player's share: a rival close behind may ride into the same rock in the same moment.
        Assert.InRange(effects.sparks.ParticleCount, ImpactEffects.SparksPerHit, effects.sparks.MaxParticles);
        Assert.InRange(effects.dust.ParticleCount, ImpactEffects.DustPerCrash, effects.dust.MaxParticles);
        Assert.True(Vector3.Distance(effects.sparks.Transform.Position, f.Player.Transform.Position) < 2f, "the sparks fly where the bike hit");
    }

    [Fact]
    public void HardLanding_RaisesDust_ButOnlyWhereTheCameraCanSeeIt()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 3);
        f.StepUntilRacing();
        ImpactEffects effects = Objects.FindAll<ImpactEffects>().Single();
        RiderEvents.CallLanded(f.Player, -24f);
        // No frame is stepped between the event and this count, so the burst must be emitted
        // during the call itself.
        Assert.Equal(ImpactEffects.DustPerLanding, effects.dust!.ParticleCount);

        PlayerController far = PlayerController.otherPlayers.OrderByDescending(o => Vector3.Distance(o.Transform.Position, f.Player.Transform.Position)).First();
        // Guards the premise: were the farthest rival within Reach of the viewer, the unchanged
        // count below would prove nothing.
        Assert.True(Vector3.Distance(far.Transform.Position, effects.viewer!.Position) > ImpactEffects.Reach);
        RiderEvents.CallDied(far);
        Assert.Equal(ImpactEffects.DustPerLanding, effects.dust.ParticleCount);
    }
}
