using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.CameraRig;
using Switchback.Engine.Paths;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Frontend;
using Switchback.Game.Presentation;
using Switchback.Game.Presentation.Sound;
using Switchback.Game.Race;
using Switchback.Game.Templates;

namespace Switchback.Game.Levels;

/// <summary>
/// Turns a validated level into the objects of a playable scene in the current host's active scene: lighting and
/// fog; the road, ground, walls, ramps and pits with their colliders on the layer "Terrain"; props merged into static
/// batches; trigger volumes ("Obstacle", "SpeedZone", "SteerHelp", node overrides, the finish); the node chain and
/// the Bezier path; the progress line; the level's settings; the main camera and the camera rig; and the riders
/// copied from their templates. Objects are built inactive, given their field values, then activated, so every
/// creation hook sees a finished object.
/// </summary>
public sealed partial class LevelSceneBuilder
{
    /// <summary>Distance along the path at which the player's rider starts.</summary>
    public const float PlayerStartDistance = 6f;

    private readonly LevelData level;
    private readonly GameHost host;
    private readonly int terrainMask = 1 << Layers.Terrain;
    private readonly List<MeshCollider> terrainColliders = new();
    private readonly List<SceneObject> activateLast = new();
    private readonly Material plainLit = new(Color4.White, "Level");
    private readonly Material glow = new(Color4.White, "Level Glow") { Shader = MaterialShader.Unlit };
    private TrackGeometry geometry = null!;

    private LevelSceneBuilder(LevelData level, GameHost host)
    {
        this.level = level;
        this.host = host;
    }

    /// <summary>Builds <paramref name="level"/> into the active scene of the current host; call it from a scene's builder.</summary>
    public static LevelScene Build(LevelData level)
    {
        var builder = For(level);
        foreach (float _ in builder.Steps()) { }
        return builder.built!;
    }

    /// <summary>
    /// The same build cut into steps, each ending with the share done (0 to 1), for a scene built over loading
    /// frames (<see cref="SceneDefinition.BuildInSteps"/>). Run while the host builds in steps, the ground's and the
    /// walls' colliders enter the physics world a share at a time; the objects, and the world's own operations,
    /// come in the same order as from <see cref="Build"/>, so the race is the same.
    /// </summary>
    public static IEnumerable<float> BuildInSteps(LevelData level) => For(level).Steps();

    private static LevelSceneBuilder For(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        GameHost host = GameHost.Current ?? throw new InvalidOperationException("No game host is running; build a level from a scene's builder.");
        return new LevelSceneBuilder(level, host);
    }

    /// <summary>Collider triangles that enter the physics world per step of a build in steps (a few ms' worth).</summary>
    private const int ShapesPerStep = 2500;

    private LevelScene? built;

    private IEnumerable<float> Steps()
    {
        // Only a scene built over loading frames has its big colliders enter the world in shares.
        PhysicsWorld? physics = host.Scenes.IsBuilding ? PhysicsWorld.Of(host) : null;
        if (physics != null) physics.DefersStaticShapes = true;
        try
        {
            SetLighting();
            geometry = new TrackGeometry(level);
            yield return 0.1f;
            SceneObject track = BuildGround();
            yield return 0.2f;
            foreach (float share in WaitingShapes(physics, 0.2f, 0.6f)) yield return share;
            BezierPathComponent path = BuildPath(track);
            yield return 0.61f;
            BuildJumps(track);
            yield return 0.62f;
            BuildBounds(track);
            yield return 0.65f;
            foreach (float share in WaitingShapes(physics, 0.65f, 0.75f)) yield return share;
            if (physics != null) physics.DefersStaticShapes = false;
            BuildProps();
            yield return 0.8f;
            List<Node> nodes = BuildNodes();
            BuildNodeOverrides(nodes);
            BoxCollider finish = BuildFinish();
            BuildZones();
            LineRenderer line = BuildProgressLine(path);
            var roads = BuildTrafficRoads();
            GameSettings settings = BuildSettings();
            Camera main = BuildMainCamera();
            BuildSkyBackdrop(main);
            BuildImpactEffects(main);
            yield return 0.85f;
            (RiderRig player, List<RiderRig> opponents) = BuildRiders(path);
            yield return 0.95f;
            (VirtualCamera vcam, CameraController controller) = BuildCameraRig(player);
            GameManager match = BuildMatch(player);
            BuildTraffic(roads);
            foreach (SceneObject obj in activateLast) obj.SetActive(true);
            RaceScreensBuilder.Build(main);
            GameSound.AddTo(host.Scenes.ActiveScene);
            built = new LevelScene
            {
                Level = level,
                Path = path,
                MainCamera = main,
                VirtualCamera = vcam,
                CameraController = controller,
                Settings = settings,
                Match = match,
                Player = player,
                Opponents = opponents,
                Nodes = nodes,
                Finish = finish,
                TerrainColliders = terrainColliders,
                ProgressLine = line,
                TrafficRoads = roads,
            };
        }
        finally
        {
            if (physics != null) physics.DefersStaticShapes = false;
        }
    }

    /// <summary>Puts the colliders that wait for the physics world in, a share per step, the progress going from
    /// <paramref name="from"/> to <paramref name="to"/>; nothing when the world does not defer them.</summary>
    private static IEnumerable<float> WaitingShapes(PhysicsWorld? physics, float from, float to)
    {
        if (physics == null) yield break;
        int total = Math.Max(1, physics.WaitingShapeCount);
        while (!physics.AddWaitingShapes(ShapesPerStep))
            yield return from + (to - from) * (1f - physics.WaitingShapeCount / (float)total);
    }

    /// <summary>A new object that stays inactive until <see cref="SceneObject.SetActive"/>, so its components can be set up first.</summary>
    private static SceneObject Inactive(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.SetActive(false);
        return obj;
    }

    private void SetLighting()
    {
        RenderSettings r = RenderSettings.Of(host);
        LookData look = level.Look;
        Vector3 g = level.Terrain.GroundColour;
        var ground = new Color4(g.X, g.Y, g.Z);
        bool canyon = level.Terrain.Walls != null;
        // By default a low, warm sun from behind the riders' right shoulder: long readable shading on every prop.
        r.LightDirection = Vector3.Normalize(look.SunDirection);
        r.LightColor = Colour(look.SunColour) ?? (canyon ? new Color4(1f, 0.9f, 0.78f) : new Color4(1f, 0.96f, 0.86f));
        r.LightIntensity = look.SunIntensity;
        r.AmbientColor = Colour(look.Ambient) ?? Color4.Lerp(new Color4(0.55f, 0.6f, 0.72f), ground, 0.25f);
        r.SkyColor = Colour(look.Sky) ?? (canyon ? new Color4(0.36f, 0.6f, 0.92f) : new Color4(0.32f, 0.62f, 0.96f));
        r.FogColor = Colour(look.Fog) ?? Color4.Lerp(new Color4(0.82f, 0.9f, 0.98f), ground, canyon ? 0.28f : 0.12f);
        r.FogEnabled = true;
        r.FogStart = look.FogStart;
        r.FogEnd = look.FogEnd;
    }

    private static Color4? Colour(Vector3? c) => c is Vector3 v ? new Color4(v.X, v.Y, v.Z) : null;

    private GameSettings BuildSettings()
    {
        SceneObject obj = Inactive("GameSettings");
        var settings = obj.AddComponent<GameSettings>();
        GameSettingsData s = level.Settings;
        settings.Set(s.maxExtraGravity, s.extraSpeedFadeTime, s.sensitivity, s.steeringSmoothness, s.gravity,
            s.cameraHorizontalLimit, s.cameraVerticalLimit, s.respawnTime);
        obj.SetActive(true);
        return settings;
    }

    private Camera BuildMainCamera()
    {
        SceneObject obj = Inactive("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 100f;
        camera.NearClip = 0.2f;
        camera.FarClip = 650f;
        camera.Clear = CameraClear.Sky;
        obj.AddComponent<AudioListener>();
        (Vector3 centre, _, _) = geometry.FrameAt(PlayerStartDistance);
        Vector3 forward = FlatDirection(PlayerStartDistance);
        obj.Transform.Position = centre - forward * 6f + Vector3.UnitY * 3.5f;
        obj.Transform.Rotation = Quat.LookRotation(forward + Vector3.UnitY * -0.15f, Vector3.UnitY);
        obj.SetActive(true);
        return camera;
    }

    /// <summary>Far ridges and clouds around the camera, in the level's own colours (every level gets them).</summary>
    private void BuildSkyBackdrop(Camera main)
    {
        RenderSettings r = RenderSettings.Of(host);
        Vector3 g = level.Terrain.GroundColour;
        Mesh mesh = SkyBackdrop.Build(new Color4(g.X, g.Y, g.Z), r.FogColor, r.SkyColor, level.Terrain.Walls != null, TrackGeometry.StableHash(level.Name));
        SceneObject obj = Inactive("Sky Backdrop");
        MeshRenderer.AddTo(obj, mesh, new Material(Color4.White, "Sky Backdrop") { Shader = MaterialShader.Unlit, Fog = 0f, Backdrop = true });
        obj.AddComponent<StayAroundCamera>().target = main.Transform;
        obj.Transform.Position = main.Transform.Position;
        obj.SetActive(true);
    }

    /// <summary>The dust and sparks every rider of the level raises, in the colour of the level's ground.</summary>
    private void BuildImpactEffects(Camera main)
    {
        SceneObject obj = Inactive("Impact Effects");
        var effects = obj.AddComponent<ImpactEffects>();
        effects.viewer = main.Transform;
        Vector3 g = level.Terrain.GroundColour;
        Color4 soil = Color4.Lerp(new Color4(g.X, g.Y, g.Z), new Color4(0.8f, 0.7f, 0.55f), 0.6f);

        ParticleSystem dust = new SceneObject("Dust", obj.Transform).AddComponent<ParticleSystem>();
        dust.EmissionRateOverTime = 0f;
        dust.StartColor = soil with { A = 0.85f };
        dust.Lifetime = 1.2f;
        dust.StartSpeed = 2.4f;
        dust.StartSize = 0.8f;
        dust.SizeOverLifetime = Curve.Linear(0f, 0.6f, 1f, 2.6f);
        dust.ConeAngle = 80f;
        dust.EmitterRadius = 0.45f;
        dust.GravityModifier = 0.08f;
        dust.MaxParticles = 200;
        effects.dust = dust;

        ParticleSystem sparks = new SceneObject("Sparks", obj.Transform).AddComponent<ParticleSystem>();
        sparks.EmissionRateOverTime = 0f;
        sparks.RenderMode = ParticleRenderMode.Stretched;
        sparks.StreakSeconds = 0.035f;
        sparks.StartColor = new Color4(1f, 0.86f, 0.4f, 1f);
        sparks.Lifetime = 0.42f;
        sparks.StartSpeed = 9f;
        sparks.StartSize = 0.07f;
        sparks.ConeAngle = 45f;
        sparks.GravityModifier = 1.3f;
        sparks.MaxParticles = 120;
        effects.sparks = sparks;
        obj.SetActive(true);
    }

    /// <summary>What the level camera keeps out of and what hides a rider from it.</summary>
    public const int CameraObstacleMask = (1 << Layers.Terrain) | (1 << Layers.Scenery);

    /// <summary>The level's virtual camera with its <see cref="CameraController"/>, carried by the player's camera animator.</summary>
    private (VirtualCamera, CameraController) BuildCameraRig(RiderRig player)
    {
        Transform mount = player.cameraAnimator!.Transform;
        // The camera's sway moves the view, and the view decides which cars count as seen (they hold still unseen):
        // headless or windowed, it must move the same.
        player.cameraAnimator.PosesWithoutPicture = true;
        SceneObject obj = Inactive("Virtual Camera", mount);
        obj.Transform.LocalPosition = Vector3.Zero;
        var vcam = obj.AddComponent<VirtualCamera>();
        vcam.Lens.FieldOfView = 100f;
        vcam.Follow = mount;
        vcam.LookAt = player.cameraTarget;
        // Aim below the look-ahead point so the rider sits in the lower third and the road climbs to the horizon.
        vcam.Composer.TrackedObjectOffset = new Vector3(0f, -7f, 0f);
        // Nothing solid comes between the rider and the lens: the ground, walls, and the scenery's cores.
        vcam.Subject = player.cameraPivot;
        vcam.Obstacles.LayerMask = CameraObstacleMask;
        // A trunk or a post the rider brushes past wipes across the picture rather than pull the camera onto the
        // rider's back for the moment it takes to pass; the ground, walls, houses and cars always stop it.
        vcam.Obstacles.PassThinnerThan = 1f;
        vcam.Obstacles.PassNear = 2f;
        // Before it pulls in onto the rider's (or the thrown body's) back, it slides round along a wall or a car's
        // corner, or rises over a car, a rock or a crest, to keep its distance.
        vcam.Obstacles.SlideLimit = 6f;
        vcam.Obstacles.RiseLimit = 4f;
        // Whatever the look-ahead point does (over a jump's lip, a drop, the aim's sweep up after a respawn), the rider
        // (or the thrown body, which becomes the subject on a fall) stays in the picture, a little inside its edges.
        vcam.Composer.SubjectFrame = 0.9f;
        vcam.Composer.SubjectRadius = 1.4f;
        var controller = obj.AddComponent<CameraController>();
        controller.cam = vcam;
        obj.AddComponent<FinishFraming>().cam = vcam;
        activateLast.Add(obj);
        return (vcam, controller);
    }

    private Vector3 FlatDirection(float distance)
    {
        Vector3 d = level.Track.Path.GetDirectionAtDistance(distance, EndOfPathInstruction.Stop);
        d.Y = 0f;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitX;
    }

    /// <summary>The ground (road, ramp, terrain) under a point, found by a ray from high above; the point itself when nothing is there.</summary>
    private Vector3 OnGround(Vector3 point)
    {
        Vector3 from = point + Vector3.UnitY * 60f;
        return PhysicsQueries.Raycast(from, -Vector3.UnitY, out RaycastHit hit, 400f, terrainMask) ? hit.Point : point;
    }
}
