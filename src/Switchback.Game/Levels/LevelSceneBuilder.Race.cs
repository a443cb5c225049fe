using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Paths;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Presentation;
using Switchback.Game.Race;
using Switchback.Game.Templates;

namespace Switchback.Game.Levels;

// What the race runs on: the node chain, the progress line and the traffic roads.
public sealed partial class LevelSceneBuilder
{
    /// <summary>Spacing of the progress line's points along the path, metres.</summary>
    public const float ProgressLineSpacing = 2f;

    /// <summary>Height of the progress line above the ground, metres.</summary>
    public const float ProgressLineHeight = 0.12f;

    private List<Node> BuildNodes()
    {
        // Node 0 gathers the chain when it is created, so every node must exist and be active before it: they are
        // built under an inactive parent, with node 0 last among its children.
        SceneObject root = Inactive("Track Nodes");
        IReadOnlyList<NodeData> data = level.Nodes.Nodes;
        var nodes = new List<Node>(data.Count);
        for (int i = 0; i < data.Count; i++)
        {
            NodeData d = data[i];
            var obj = new SceneObject(d.Shortcut ? $"Node S{d.ID}.{d.AltID}" : $"Node {d.ID}", root.Transform);
            obj.Transform.SetPositionAndRotation(d.Position, Quat.LookRotation(d.Direction, Vector3.UnitY));
            nodes.Add(obj.AddComponent<Node>());
        }
        for (int i = 0; i < data.Count; i++)
        {
            NodeData d = data[i];
            Node n = nodes[i];
            n.next = d.Next >= 0 ? nodes[d.Next] : null;
            n.nextShortcut = d.NextShortcut >= 0 ? nodes[d.NextShortcut] : null;
            n.shortcut = d.Shortcut;
            n.shortcutLength = d.ShortcutLength;
            n.normalLength = d.NormalLength;
            n.altID = d.AltID;
            n.ID = d.ID;
            n.direction = d.Direction;
            if (d.ID == 0 && !d.Shortcut) n.Transform.SetAsLastSibling();
        }
        root.SetActive(true);
        return nodes;
    }

    /// <summary>
    /// The line along the track whose bright part follows the player's progress: evenly spaced path points laid on
    /// the ground below them by its <see cref="Effects"/>. It starts invisible; the effect widens it during the race.
    /// </summary>
    private LineRenderer BuildProgressLine(BezierPathComponent path)
    {
        SceneObject obj = Inactive("Progress Line");
        var line = obj.AddComponent<LineRenderer>();
        line.Width = 1.1f;
        line.StartColor = new Color4(1f, 0.95f, 0.35f, 0.9f);
        line.EndColor = new Color4(1f, 0.6f, 0.15f, 0.9f);
        line.WidthCurve = new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 0f));
        line.Material = new Material(Color4.White, "Progress Line") { Shader = MaterialShader.Unlit, Blend = BlendMode.Transparent };
        var effects = obj.AddComponent<Effects>();
        effects.pathCreator = path;
        effects.lineRenderer = line;
        effects.points = Math.Max(2, (int)(level.Track.Path.Length / ProgressLineSpacing));
        effects.offsetsAmount = ProgressLineHeight;
        effects.GenerateLine();
        effects.SetLinePointOnGround();
        obj.SetActive(true);
        return line;
    }

    /// <summary>The traffic roads: a marker object at either end of each segment, and a slab of road under those off the course.</summary>
    private List<(SceneObject, SceneObject)> BuildTrafficRoads()
    {
        var roads = new List<(SceneObject, SceneObject)>();
        if (level.Traffic == null) return roads;
        var root = new SceneObject("Traffic Roads");
        for (int i = 0; i < level.Traffic.Roads.Count; i++)
        {
            TrafficRoadData r = level.Traffic.Roads[i];
            var segment = Inactive("Traffic Road " + i, root.Transform);
            Vector3 along = r.End - r.Start;
            float length = along.Length();
            segment.Transform.SetPositionAndRotation((r.Start + r.End) * 0.5f, Quat.LookRotation(along, Vector3.UnitY));
            // A lane of the course runs on the course's own road.
            if (!r.OnCourse)
            {
                var slab = new ShapeBuilder();
                slab.Box(new Vector3(0f, -0.12f, 0f), new Vector3(7f, 0.3f, length), new Color4(0.28f, 0.29f, 0.33f));
                for (float z = -length * 0.5f + 2f; z < length * 0.5f - 2f; z += 5f)
                    slab.Box(new Vector3(0f, 0.035f, z + 1.25f), new Vector3(0.2f, 0.02f, 2.5f), new Color4(0.95f, 0.95f, 0.9f));
                MeshRenderer.AddTo(segment, slab.Build("Traffic Road"), plainLit);
            }
            var start = new SceneObject("Start", segment.Transform);
            start.Transform.Position = r.Start;
            var end = new SceneObject("End", segment.Transform);
            end.Transform.Position = r.End;
            segment.SetActive(true);
            roads.Add((start, end));
        }
        StaticBatcher.Combine(root);
        return roads;
    }
}
