using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Rider;

namespace Switchback.Game.Presentation;

/// <summary>
/// Dust and sparks for the whole field: a puff of dust where a rider lands hard or crashes, and a shower of
/// sparks where a bike hits a rock or a car. Two world-space particle systems serve every rider; each moment
/// moves the emitter there and bursts, so idle riders cost nothing and all of it draws with the other effects.
/// Puffs are only raised within <see cref="Reach"/> metres of the camera, where they can be seen.
/// </summary>
public class ImpactEffects : Behaviour
{
    public const int DustPerLanding = 10;
    public const int DustPerCrash = 30;
    public const int SparksPerHit = 26;

    /// <summary>Metres from the camera beyond which no puff is raised.</summary>
    public const float Reach = 90f;

    public ParticleSystem? dust;
    public ParticleSystem? sparks;
    public Transform? viewer;

    protected override void OnCreated()
    {
        RiderEvents.OnLanded += Landed;
        RiderEvents.OnDied += Crashed;
        RiderEvents.OnHitObstacle += HitObstacle;
    }

    protected override void OnDestroyed()
    {
        RiderEvents.OnLanded -= Landed;
        RiderEvents.OnDied -= Crashed;
        RiderEvents.OnHitObstacle -= HitObstacle;
    }

    private void Landed(PlayerController rider, float verticalSpeed) =>
        Burst(dust, rider.Transform.Position + Vector3.UnitY * 0.15f, Vector3.UnitY, DustPerLanding);

    private void Crashed(PlayerController rider) =>
        Burst(dust, rider.Transform.Position + Vector3.UnitY * 0.2f, Vector3.UnitY, DustPerCrash);

    private void HitObstacle(PlayerController rider, Collider obstacle)
    {
        Transform t = rider.Transform;
        // Where the front wheel meets it, thrown back up and away from it.
        Vector3 at = t.Position + t.Forward * 0.8f + Vector3.UnitY * 0.45f;
        Burst(sparks, at, Vec3.Normalized(Vector3.UnitY * 1.2f - t.Forward), SparksPerHit);
    }

    private void Burst(ParticleSystem? system, Vector3 at, Vector3 direction, int count)
    {
        if (system == null || !system.IsAlive) return;
        if (viewer != null && viewer.IsAlive && Vector3.DistanceSquared(viewer.Position, at) > Reach * Reach) return;
        system.Transform.SetPositionAndRotation(at, Quat.LookRotation(direction, MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY));
        system.Emit(count);
    }
}
