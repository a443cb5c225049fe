/*
 * Turns the level's placed volumes into scene objects: obstacles, decoration, speed zones,
 * steering help, node overrides and the finish. Each object is made inactive, set on the ground
 * with OnGround, given its mesh, colliders and components, and only then activated, so nothing
 * starts half configured. Trigger adds the box that detects an overlap, while Solid adds a
 * separate query-only core. The node overrides also need the finished node list, because they
 * refer to nodes by index.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Race;
using Switchback.Game.Templates;

namespace Switchback.Game.Levels;

// Props and trigger volumes: obstacles, decoration, speed zones, steering help, node overrides and the finish.
public sealed partial class LevelSceneBuilder
{
    /// <summary>
    /// Also worn by the barrier volumes and the traffic cars, so a changed value must reach
    /// whatever compares this tag.
    /// </summary>
    public const string ObstacleTag = "Obstacle";
    public const string SpeedZoneTag = "SpeedZone";
    public const string SteerHelpTag = "SteerHelp";

    /// <summary>
    /// Obstacles get a trigger and a tag; decoration gets only solids, so it carries no trigger for
    /// a rider to set off.
    /// </summary>
    private void BuildProps()
    {
        var obstacles = new SceneObject("Obstacles");
        // Keyed by kind and exact size, so equal obstacles share one mesh.
        var meshes = new Dictionary<(string, Vector3), Mesh>();
        for (int i = 0; i < level.Obstacles.Count; i++)
        {
            ObstacleData o = level.Obstacles[i];
            PlacedVolume v = o.Volume;
            if (!meshes.TryGetValue((o.Kind, v.Size), out Mesh? mesh)) meshes[(o.Kind, v.Size)] = mesh = PropMeshes.Obstacle(o.Kind, v.Size);
            SceneObject obj = Inactive($"Obstacle {i} ({o.Kind})", obstacles.Transform);
            obj.Tag = ObstacleTag;
            obj.Transform.SetPositionAndRotation(OnGround(v.Position), v.Rotation);
            MeshRenderer.AddTo(obj, mesh, plainLit);
            Trigger(obj, v.Size);
            // Cones get no core. For the others the box is 0.9 of the height and centred at 0.45
            // of it, so it starts at the ground: a height of 2 gives a box from 0 to 1.8. A
            // barrier's depth is 0.15 * 0.9 = 0.135, whatever its volume says.
            if (o.Kind != "cone") Solid(obj, new Vector3(0f, v.Size.Y * 0.45f, 0f), new Vector3(v.Size.X, v.Size.Y, o.Kind == "barrier" ? 0.15f : v.Size.Z) * 0.9f);
            obj.SetActive(true);
        }
        StaticBatcher.Combine(obstacles);

        var scenery = new SceneObject("Scenery");
        // Lamps glow: unlit, in a batch of their own.
        SceneObject? lamps = null;
        var decoration = new Dictionary<(string, int), Mesh>();
        for (int i = 0; i < level.Decoration.Count; i++)
        {
            DecorationData d = level.Decoration[i];
            // The variant depends on kind and list index, so a level looks the same on each load,
            // but inserting an entry can change the look of those after it.
            int variant = (int)(TrackGeometry.StableHash(d.Kind + i) % 5);
            if (!decoration.TryGetValue((d.Kind, variant), out Mesh? mesh)) decoration[(d.Kind, variant)] = mesh = PropMeshes.Decoration(d.Kind, variant);
            bool lamp = d.Kind == "lamp";
            if (lamp) lamps ??= new SceneObject("Lamps");
            SceneObject obj = Inactive($"{d.Kind} {i}", lamp ? lamps!.Transform : scenery.Transform);
            // Sink a little so nothing floats on a slope.
            obj.Transform.Position = OnGround(d.Volume.Position) - Vector3.UnitY * 0.15f * d.Scale;
            // The yaw turns the prop about its own up axis first; the volume's rotation is applied
            // after it.
            obj.Transform.Rotation = d.Volume.Rotation * Quat.Euler(0f, d.Yaw, 0f);
            obj.Transform.LocalScale = new Vector3(d.Scale);
            MeshRenderer.AddTo(obj, mesh, lamp ? glow : plainLit);
            foreach ((Vector3 centre, Vector3 size) in SceneryShapes.OfDecoration(d.Kind, variant)) Solid(obj, centre, size);
            obj.SetActive(true);
        }
        StaticBatcher.Combine(scenery);
        if (lamps != null) StaticBatcher.Combine(lamps);
    }

    /// <summary>A solid core that the camera keeps out of and that hides a rider behind it: query-only, on the layer
    /// "Scenery", so riders, bodies and the bot pass through as before. Named after the prop it belongs to.</summary>
    internal static void Solid(SceneObject prop, Vector3 centre, Vector3 size)
    {
        // A child object lets the core have its own layer while the prop keeps its layer, tag and
        // trigger. Centre and size are in the prop's local space.
        var part = new SceneObject(prop.Name, prop.Transform) { Layer = Layers.Scenery };
        var box = part.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
        box.IsQueryOnly = true;
    }

    private static BoxCollider Trigger(SceneObject obj, Vector3 size)
    {
        var box = obj.AddComponent<BoxCollider>();
        // Raised by half the height so the box stands on the object's origin: a height of 5 spans
        // 0 to 5.
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    private void BuildZones()
    {
        var zones = new SceneObject("Zones");
        for (int i = 0; i < level.SpeedZones.Count; i++)
        {
            PlacedVolume v = level.SpeedZones[i];
            SceneObject obj = Inactive("Speed Zone " + i, zones.Transform);
            obj.Tag = SpeedZoneTag;
            Vector3 ground = OnGround(v.Position);
            // Lifted slightly so the pad does not coincide with the road surface.
            obj.Transform.SetPositionAndRotation(ground + Vector3.UnitY * 0.05f, v.Rotation);
            MeshRenderer.AddTo(obj, PropMeshes.SpeedPad(v.Size.X, v.Size.Z), glow);
            Trigger(obj, new Vector3(v.Size.X, MathF.Max(v.Size.Y, 2.5f), v.Size.Z));
            obj.SetActive(true);
        }
        for (int i = 0; i < level.SteerHelp.Count; i++)
        {
            PlacedVolume v = level.SteerHelp[i];
            SceneObject obj = Inactive("Steer Help " + i, zones.Transform);
            obj.Tag = SteerHelpTag;
            // Starts 1 below the ground, so with the minimum height of 5 an upright volume reaches
            // from -1 to 4.
            obj.Transform.SetPositionAndRotation(OnGround(v.Position) - Vector3.UnitY, v.Rotation);
            Trigger(obj, new Vector3(v.Size.X, MathF.Max(v.Size.Y, 5f), v.Size.Z));
            obj.SetActive(true);
        }
    }

    private void BuildNodeOverrides(List<Node> nodes)
    {
        var root = new SceneObject("Node Overrides");
        for (int i = 0; i < level.NodeOverrides.Count; i++)
        {
            NodeOverrideData o = level.NodeOverrides[i];
            PlacedVolume v = o.Volume;
            SceneObject obj = Inactive("Node Override " + i, root.Transform);
            obj.Transform.SetPositionAndRotation(OnGround(v.Position) - Vector3.UnitY, v.Rotation);
            Trigger(obj, new Vector3(v.Size.X, MathF.Max(v.Size.Y, 5f), v.Size.Z));
            // The index must match the order of the list passed in; one outside it throws.
            obj.AddComponent<NodeOverride>().node = nodes[o.Node.Index];
            obj.SetActive(true);
        }
    }

    private BoxCollider BuildFinish()
    {
        PlacedVolume v = level.Finish;
        SceneObject obj = Inactive("Finish");
        obj.Transform.SetPositionAndRotation(OnGround(v.Position), v.Rotation);
        var gate = Inactive("Finish Gate", obj.Transform);
        // Puts the gate on the volume's -Z face: a depth of 4 places it at -2.
        gate.Transform.LocalPosition = new Vector3(0f, 0f, -v.Size.Z * 0.5f);
        // The minimum height applies to the gate and its solids only; the trigger keeps the
        // level's size.
        float gateHeight = MathF.Max(v.Size.Y, 5f);
        MeshRenderer.AddTo(gate, PropMeshes.FinishGate(level.Track.RoadWidth, gateHeight, 1.5f), plainLit);
        foreach ((Vector3 centre, Vector3 size) in SceneryShapes.OfFinishGate(level.Track.RoadWidth, gateHeight)) Solid(gate, centre, size);
        gate.SetActive(true);
        BoxCollider trigger = Trigger(obj, v.Size);
        obj.AddComponent<Finish>();
        obj.SetActive(true);
        return trigger;
    }
}
