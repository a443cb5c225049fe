using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Paths;
using Switchback.Game.Input;
using Switchback.Game.Presentation;
using Switchback.Game.Race;
using Switchback.Game.Rider;
using Switchback.Game.Templates;

namespace Switchback.Game.Levels;

// The riders: the player's from the player template, the opponents from theirs, each painted and named.
public sealed partial class LevelSceneBuilder
{
    /// <summary>Opponents per start-grid row, and the rows' spacing along the path (metres).</summary>
    public const int GridColumns = 3;
    public const float GridRowSpacing = 4.5f;

    private (RiderRig Player, List<RiderRig> Opponents) BuildRiders(BezierPathComponent path)
    {
        SceneObject playerTemplate = RiderTemplate.Build(player: true, "Player");
        SceneObject opponentTemplate = RiderTemplate.Build(player: false, "Opponent");
        Equip(playerTemplate, path);
        Equip(opponentTemplate, path);

        SceneObject riders = Inactive("Riders");
        RiderRig player = Place(playerTemplate, riders, PlayerStartDistance, 0f);
        player.SceneObject.Name = "Player";

        var opponents = new List<RiderRig>(level.Riders.OpponentCount);
        var palette = new RiderPalette();
        float lane = level.Track.RoadWidth / (GridColumns + 1);
        for (int i = 0; i < level.Riders.OpponentCount; i++)
        {
            int row = i / GridColumns, column = i % GridColumns;
            float distance = MathF.Min(PlayerStartDistance + GridRowSpacing * (row + 1), level.Track.Path.Length * 0.5f);
            float offset = (column - (GridColumns - 1) * 0.5f) * lane;
            RiderRig rig = Place(opponentTemplate, riders, distance, offset);
            rig.SceneObject.Name = "Opponent " + (i + 1);
            RiderTemplate.Paint(rig, palette, i);
            opponents.Add(rig);
        }
        activateLast.Add(riders);
        return (player, opponents);
    }

    /// <summary>Yaw rate of the player's bike in degrees per second per unit of smoothed steering.</summary>
    public const float PlayerSteeringFactor = 3f;

    /// <summary>The components every rider of the level carries, set on the template before it is copied.</summary>
    private void Equip(SceneObject template, BezierPathComponent path)
    {
        RiderRig rig = template.GetComponent<RiderRig>()!;
        var rider = template.AddComponent<PlayerController>();
        rider.inputType = Enum.Parse<InputType>(rig.isPlayer ? level.Riders.PlayerInputType : level.Riders.OpponentInputType);
        rider.cameraAnimator = rig.cameraAnimator;
        rider.bikeAnimator = rig.bikeAnimator;
        rider.cameraPivot = rig.cameraPivot;
        rider.cameraVerticalHolder = rig.cameraVerticalHolder;
        rider.cameraHorizontalHolder = rig.cameraHorizontalHolder;
        rider.cameraTarget = rig.cameraTarget;
        rider.character = rig.character;
        rider.bikeTransform = rig.bikeTransform;
        rider.steeringBar = rig.steeringBar;
        rider.ragdoll = rig.ragdoll;
        rider.terrainLayer = terrainMask;
        rider.nameText = rig.nameText;
        // The construction default turns a full-speed rider by under 8 degrees a second, too little for the
        // starter tracks' bends; the player's bike gets a quicker response. Opponents turn through their own
        // heading blend and keep the default.
        if (rig.isPlayer) rider.steeringFactor = PlayerSteeringFactor;

        var progress = template.AddComponent<PathController>();
        progress.forceForwardDirection = level.Riders.ForceForwardDirection;
        var follower = template.AddComponent<PlayerPathCreatorController>();
        follower.pathCreator = path;
        follower.roadWidth = level.Track.RoadWidth;
        follower.endOfPathInstruction = level.Track.EndOfPath;
        template.AddComponent<PlayerSpeedZone>().speedToPoost = level.Riders.SpeedZoneBoost;
        // The steering help writes the player's assistance only, so only the player's rider carries it.
        if (rig.isPlayer) template.AddComponent<PlayerSteerHelper>();
        template.AddComponent<PlayerReSpawn>().distanceToReSpawn = level.Riders.RespawnDistance;
        template.AddComponent<PlayerEffectsController>().windBoostEffect = rig.windBoostEffect;

        var ik = rig.character!.SceneObject.AddComponent<IKPlacer>();
        ik.animator = rig.characterAnimator;
        ik.leftHand = rig.leftHand;
        ik.rightHand = rig.rightHand;
        ik.leftElbow = rig.leftElbow;
        ik.rightElbow = rig.rightElbow;
        ik.leftFoot = rig.leftFoot;
        ik.rightFoot = rig.rightFoot;
    }

    private RiderRig Place(SceneObject template, SceneObject parent, float distance, float offset)
    {
        (Vector3 centre, Vector3 right, _) = geometry.FrameAt(distance);
        Vector3 spot = OnGround(centre + right * offset);
        SceneObject copy = Objects.Instantiate(template, spot, Quat.LookRotation(FlatDirection(distance), Vector3.UnitY), parent.Transform);
        return copy.GetComponent<RiderRig>()!;
    }
}
