using System.Numerics;

namespace Switchback.Engine.Physics;

/// <summary>
/// Ray and sphere queries against the current host's physics world (<see cref="PhysicsWorld.Of"/>). Distances in
/// metres; directions need not be unit length. Queries skip triggers unless asked, and allocate nothing. Call them
/// from hooks; work spread over threads asks the world itself (<see cref="PhysicsWorld.PrepareConcurrentQueries"/>).
/// </summary>
public static class PhysicsQueries
{
    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore) =>
        PhysicsWorld.Current.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastPast"/>
    public static bool RaycastPast(Transform ignored, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore) =>
        PhysicsWorld.Current.RaycastPast(ignored, origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Whether a ray hits anything within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore) =>
        PhysicsWorld.Current.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Vector3, Vector3, Span{RaycastHit}, float, int, TriggerQuery)"/>
    public static int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore) =>
        PhysicsWorld.Current.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Vector3, Vector3, float, int, TriggerQuery)"/>
    public static ReadOnlySpan<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore) =>
        PhysicsWorld.Current.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.SphereCast"/>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore) =>
        PhysicsWorld.Current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.SyncTransforms"/>
    public static void SyncTransforms() => PhysicsWorld.Current.SyncTransforms();

    /// <inheritdoc cref="PhysicsWorld.Gravity"/>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current.Gravity;
        set => PhysicsWorld.Current.Gravity = value;
    }
}
