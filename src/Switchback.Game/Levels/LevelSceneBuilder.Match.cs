using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Content;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Presentation;
using Switchback.Game.Race;
using Switchback.Game.Rider;
using Switchback.Game.Templates;
using Switchback.Game.Traffic;

namespace Switchback.Game.Levels;

// The match controller and the traffic.
public sealed partial class LevelSceneBuilder
{
    private GameManager BuildMatch(RiderRig player)
    {
        SceneObject obj = Inactive("GameManager");
        var match = obj.AddComponent<GameManager>();
        match._GameMode = Enum.Parse<GameMode>(level.Riders._GameMode);
        match.AISpeedMultiplier = level.Riders.AISpeedMultiplier;
        // The names as the loader read them (comments and blank lines dropped), one a line.
        match.namesAsset = new TextAsset("Rider Names", string.Join('\n', level.RiderNames));
        match.path = player.GetComponent<PlayerPathCreatorController>();
        obj.AddComponent<RaceClock>();
        obj.AddComponent<PodiumCameraMove>().player = player.GetComponent<PlayerController>();
        activateLast.Add(obj);
        return match;
    }

    /// <summary>The traffic: a manager with one waypoint per road segment, its weights and a car template per kind.</summary>
    private void BuildTraffic(List<(SceneObject Start, SceneObject End)> roads)
    {
        if (level.Traffic == null) return;
        SceneObject obj = Inactive("Traffic");
        var manager = obj.AddComponent<TrafficManager>();
        manager.trafficSpeed = level.Traffic.Speed;
        for (int i = 0; i < roads.Count; i++)
        {
            var waypoint = roads[i].Start.Transform.Parent!.SceneObject.AddComponent<TrafficWaypoint>();
            waypoint.start = roads[i].Start;
            waypoint.end = roads[i].End;
            manager.waypoints.Add(waypoint);
            manager.weights.Add(level.Traffic.Roads[i].Weight);
        }
        for (int i = 0; i < level.Traffic.Cars.Count; i++) manager.prefabs.Add(CarTemplate(level.Traffic.Cars[i], i));
        activateLast.Add(obj);
    }

    private const float CarWheelRadius = 0.42f;
    private const float CarWheelWidth = 0.3f;

    /// <summary>Metres from the camera up to which a car's wheels are drawn one by one, turning.</summary>
    private const float CarDetailDistance = 40f;

    /// <summary>Metres from the camera beyond which a car's wheels are boxes.</summary>
    private const float CarRemoteDistance = 100f;

    private static readonly Color4[] CarPaints =
    [
        new(0.95f, 0.25f, 0.2f), new(0.2f, 0.5f, 0.95f), new(1f, 0.8f, 0.15f), new(0.3f, 0.8f, 0.4f), new(0.95f, 0.95f, 0.95f),
    ];

    /// <summary>
    /// A car template: its body drawn on the car object, four spinning wheels, a kinematic body so its collider moves
    /// with it, and a trigger tagged "Obstacle" that throws off any rider it meets.
    /// </summary>
    private TrafficCar CarTemplate(string kind, int index)
    {
        SceneObject car = SceneObject.CreateTemplate("Car " + kind);
        car.Layer = Layers.Traffic;
        car.Tag = ObstacleTag;
        // The body is drawn by the car object itself: the visibility notices go to the object that carries the
        // renderer, and the car holds still off screen only if it hears them.
        MeshRenderer bodyRenderer = MeshRenderer.AddTo(car, PropMeshes.CarBody(kind, CarPaints[index % CarPaints.Length]), plainLit);
        (float halfLength, float halfWidth) = PropMeshes.CarExtent(kind);
        var hub = new Color4(0.8f, 0.8f, 0.82f);
        Mesh wheel = PropMeshes.Wheel(CarWheelRadius, CarWheelWidth, hub);
        var wheels = new List<SceneObject>(4);
        var wheelRenderers = new List<Renderer>(4);
        var farWheels = new ShapeBuilder(coarseness: 1);
        var remoteWheels = new ShapeBuilder(coarseness: 2);
        foreach ((float x, float z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var w = new SceneObject("Wheel", car.Transform) { Layer = Layers.Traffic };
            w.Transform.LocalPosition = new Vector3(x * (halfWidth - 0.1f), CarWheelRadius, z * (halfLength - 0.8f));
            wheelRenderers.Add(MeshRenderer.AddTo(w, wheel, plainLit));
            PropMeshes.AddWheel(farWheels, Matrix4x4.CreateTranslation(w.Transform.LocalPosition), CarWheelRadius, CarWheelWidth, hub, spokes: false);
            remoteWheels.Box(w.Transform.LocalPosition, new Vector3(CarWheelWidth, CarWheelRadius * 2f, CarWheelRadius * 2f), PropMeshes.Tyre);
            wheels.Add(w);
        }
        // Past some tens of metres the turning wheels give way to four coarse ones merged into one mesh.
        var farWheelsObject = new SceneObject("Far Wheels", car.Transform) { Layer = Layers.Traffic };
        MeshRenderer farWheelsRenderer = MeshRenderer.AddTo(farWheelsObject, farWheels.Build("Far Car Wheels"), plainLit);
        // Further still, where a wheel is a few pixels across, each is a dark box.
        farWheelsRenderer.CoarseMesh = remoteWheels.Build("Remote Car Wheels");
        farWheelsRenderer.CoarseDistance = CarRemoteDistance;
        var lod = car.AddComponent<LodGroup>();
        lod.AddLevel(CarDetailDistance, [bodyRenderer, .. wheelRenderers]);
        lod.AddLevel(RiderTemplate.DrawDistance, bodyRenderer, farWheelsRenderer);
        var rb = car.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var trigger = car.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.1f, 0f);
        trigger.Size = new Vector3(halfWidth * 2f, 2.2f, halfLength * 2f);
        (Vector3 bodyCentre, Vector3 bodySize) = SceneryShapes.OfCar(kind);
        Solid(car, bodyCentre, bodySize);
        var traffic = car.AddComponent<TrafficCar>();
        traffic.wheels = wheels.ToArray();
        traffic.wheelRotationAxis = Vector3.UnitX;
        return traffic;
    }
}
