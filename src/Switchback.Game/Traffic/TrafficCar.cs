using System.Numerics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Game.Rider;

namespace Switchback.Game.Traffic;

/// <summary>A car driving its segment at constant speed while the race runs; jumps back to the start at the end.</summary>
public class TrafficCar : Behaviour
{
    private const float ArrivalDistance = 0.5f;
    private const float OffScreenFacingThreshold = -0.5f;

    public TrafficWaypoint? waypoint;
    public SceneObject[] wheels = Array.Empty<SceneObject>();
    public Vector3 wheelRotationAxis = new(0f, 0f, 1f);
    public float wheelRotationSpeed = 360f;
    public float speed;
    private bool visible = true;

    protected override void OnBecameVisible() => visible = true;

    protected override void OnBecameInvisible() => visible = false;

    protected override void OnFrame()
    {
        if (GameManager.gameState != GameState.Running || waypoint?.start == null || waypoint.end == null) return;
        PlayerController? player = PlayerController.Instance;
        if (!visible && player != null && Vector3.Dot(Transform.Forward, player.Transform.Forward) > OffScreenFacingThreshold) return;

        float dt = Time.DeltaTime;
        Quaternion spin = Quat.Euler(wheelRotationAxis * dt * wheelRotationSpeed);
        foreach (SceneObject wheel in wheels)
        {
            if (wheel.IsAlive) wheel.Transform.LocalRotation *= spin;
        }

        Vector3 end = waypoint.end.Transform.Position;
        Transform.Position += Transform.Position.DirectionTo(end) * dt * speed;
        if (Transform.Position.Set(y: 0f).DistanceTo(end.Set(y: 0f)) < ArrivalDistance)
            Transform.Position = waypoint.start.Transform.Position;
    }
}
