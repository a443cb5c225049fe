using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Rider;

namespace Switchback.Game.Presentation;

/// <summary>
/// Riders' names are drawn over the scene, so the bodies of a dense pack never hide the names of the riders behind;
/// the ground, the walls and the scenery still do. Each frame that the game draws, a name within its draw distance
/// whose line of sight from the main camera meets them is switched off until the line is clear again.
/// </summary>
public class NameLabelSightLines : Behaviour
{
    /// <summary>What hides a name: the level's ground and road, its walls and props, its scenery; not riders,
    /// wreckage or cars.</summary>
    internal const int Blockers = (1 << Layers.Default) | (1 << Layers.Terrain) | (1 << Layers.Scenery);

    // A hit this close to the name is the rider's own ground or a kerb under it, not a blocker.
    private const float NearNameSlack = 0.5f;

    protected override void OnLateFrame()
    {
        if (!Host.Presents || RenderWorld.Of(Host).MainCamera is not { } camera) return;
        Vector3 eye = camera.Transform.Position;
        Check(PlayerController.Instance, eye);
        foreach (PlayerController rider in PlayerController.otherPlayers) Check(rider, eye);
    }

    private static void Check(PlayerController? rider, Vector3 eye)
    {
        if (rider == null || !rider.IsAlive || rider.nameText is not { IsAlive: true } label) return;
        Vector3 to = label.Transform.Position + label.Offset - eye;
        float distance = to.Length();
        bool hidden = distance < label.MaxDistance && distance > NearNameSlack
            && PhysicsQueries.Raycast(eye, to, distance - NearNameSlack, Blockers);
        if (label.Enabled == hidden) label.Enabled = !hidden;
    }
}
