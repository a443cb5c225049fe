/*
 * Builds level files and rider templates in a headless host and checks that a race could run in
 * what comes out. Load parses a level and builds its scene; the level tests then step the returned
 * host, or leave it unstepped, and compare the scene with the LevelData it was built from. The
 * rider tests skip the level files and inspect a rig from RiderTemplate in an otherwise bare
 * scene. Much is read through statics such as Node.nodes, PlayerController.Instance, Objects and
 * PhysicsQueries, so the queries sit inside the using scope of the host they are about.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.CameraRig;
using Switchback.Engine.Physics;
using Switchback.Game.Levels;
using HeadlessHost = Switchback.Engine.Backends.Headless.HeadlessHost;
using Switchback.Game.Frontend;
using Switchback.Game.Presentation;
using Switchback.Game.Race;
using Switchback.Game.Rider;
using Switchback.Game.Templates;
using Switchback.Game.Traffic;

namespace Switchback.Game.Tests.Levels;

/// <summary>
/// A .json file added to the level folder becomes a case of the theories that draw on
/// ShippedLevels, sorted because a directory listing promises no order. The facts that need a
/// certain course name their file outright, so renaming that file breaks them.
/// </summary>
public class LevelSceneTests
{
    /// <summary>Every level file that ships.</summary>
    public static TheoryData<string> ShippedLevels => new(Directory.GetFiles(StarterLevelTests.LevelFolder, "*.json").Select(Path.GetFileName).Order()!);

    /// <summary>
    /// The caller owns the returned host and has to dispose it. The seed is fixed so that runs
    /// repeat.
    /// </summary>
    private static (HeadlessHost Host, LevelScene Scene) Load(string file)
    {
        // Parsed before the host is created, so a file that fails to load throws with no host left
        // to dispose.
        LevelData level = LevelLoader.Load(Path.Combine(StarterLevelTests.LevelFolder, file));
        // The scene is made inside the callback and leaves it through this captured local. The
        // null-forgiving return relies on WithScene having run the callback by the time it
        // returns.
        LevelScene? built = null;
        var host = Hosts.Headless(seed: 3);
        host.WithScene(_ => built = LevelSceneBuilder.Build(level));
        return (host, built!);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void ShippedLevel_BuildsHeadless_WithEverythingTheRaceNeeds(string file)
    {
        (HeadlessHost host, LevelScene scene) = Load(file);
        using (host)
        {
            // Stepping comes before the counts because part of the race set-up happens while the
            // host runs, not while the level is built.
            host.Step(5);
            LevelData level = scene.Level;
            // The two counts are added, so a single warning or error from these first steps is
            // enough to fail.
            Assert.Equal(0, host.Log.Count(LogLevel.Warning) + host.Log.Count(LogLevel.Error));

            List<RiderRig> riders = Objects.FindAll<RiderRig>();
            Assert.Single(riders, r => r.isPlayer);
            Assert.Equal(level.Riders.OpponentCount, riders.Count(r => !r.isPlayer));
            // Only non-empty names are counted, so an opponent left without a name makes the total
            // fall short, and one without a name text throws.
            Assert.Equal(level.Riders.OpponentCount, scene.Opponents.Select(o => o.nameText!.Text).Count(n => n.Length > 0));

            Assert.True(scene.Finish.IsTrigger && scene.Finish.IsInWorld);
            Assert.Equal(level.Nodes.MainLineCount, Node.nodes.Count);
            // The IDs must run from 0 without gaps and in list order: a main line of 4 nodes has
            // to read 0, 1, 2, 3. A swap fails as surely as a duplicate.
            Assert.Equal(Enumerable.Range(0, level.Nodes.MainLineCount), Node.nodes.Select(n => n.ID));
            // Nodes beyond the main line go to the shortcut list: 10 nodes with 4 on the main line
            // leave 6 here.
            Assert.Equal(level.Nodes.Nodes.Count - level.Nodes.MainLineCount, Node.shortcutNodes.Count);

            // Checked first because the check on the colliders below has nothing to fail on when
            // the list is empty.
            Assert.NotEmpty(scene.TerrainColliders);
            Assert.All(scene.TerrainColliders, c => Assert.True(c.Layer == Layers.Terrain && c.IsInWorld && c.TriangleCount > 0));

            // The crash volumes along the bounds carry the obstacle tag too, so they are taken off
            // first: 5 listed obstacles and 40 barriers give 45 tagged triggers, and 45 - 40 = 5.
            // This works only while the boxes BarrierCount finds also meet the conditions in
            // TriggersTagged.
            Assert.Equal(level.Obstacles.Count, TriggersTagged(LevelSceneBuilder.ObstacleTag) - BarrierCount());
            Assert.Equal(level.SpeedZones.Count, TriggersTagged(LevelSceneBuilder.SpeedZoneTag));
            Assert.Equal(level.SteerHelp.Count, TriggersTagged(LevelSceneBuilder.SteerHelpTag));
            Assert.Equal(level.NodeOverrides.Count, Objects.FindAll<NodeOverride>().Count);
            // Holds both ways: a level with traffic needs at least one car, and a level without it
            // must have none.
            Assert.Equal(level.Traffic != null, Objects.FindAll<TrafficCar>().Count > 0);
            // Instance is a static, so comparing it with this scene's own player rules out one
            // left behind by another test's scene.
            Assert.Same(scene.Player.GetComponent<PlayerController>(), PlayerController.Instance);
            Assert.Equal(level.Riders.OpponentCount, PlayerController.otherPlayers.Count);
            Assert.NotNull(Finish.Instance);

            // The level's own light and fog; its lamps glow in a batch of their own.
            var light = Engine.Rendering.RenderSettings.Of(host.Host);
            Assert.Equal((level.Look.FogStart, level.Look.FogEnd), (light.FogStart, light.FogEnd));
            // The sky colour is optional in a level; without one there is no value to compare, so
            // the check is passed over.
            if (level.Look.Sky is Vector3 sky) Assert.Equal(new Engine.Color4(sky.X, sky.Y, sky.Z), light.SkyColor);
            bool lamps = level.Decoration.Any(d => d.Kind == "lamp");
            // With a lamp in the decoration the batch must exist and use nothing but unlit
            // materials. A missing batch makes the pattern false, which is the answer a level
            // without lamps expects.
            Assert.Equal(lamps, Objects.Find("Lamps") is { } batch
                && batch.GetComponentsInChildren<Engine.Rendering.MeshRenderer>().All(r => r.Materials.All(m => m.Shader == Engine.Rendering.MaterialShader.Unlit)));

            // The main camera is tagged and the rig behind the player's rider drives it.
            Assert.Same(scene.MainCamera, Engine.Rendering.Camera.Main);
            Assert.Same(scene.VirtualCamera, CameraBrain.Of(host.Host).ActiveCamera);
            Assert.Same(scene.Player.cameraAnimator!.Transform, scene.VirtualCamera.Follow);
            Assert.True(Vector3.Distance(scene.VirtualCamera.Transform.Position, scene.MainCamera.Transform.Position) < 1e-3f);
            Vector3 toPlayer = scene.Player.Transform.Position - scene.MainCamera.Transform.Position;
            // A positive dot product says only that the player is less than 90 degrees off the
            // view direction, not that the rider is within the frame.
            Assert.True(Vector3.Dot(toPlayer, scene.MainCamera.Transform.Forward) > 0f, "the player's rider is in front of the camera");
        }
    }

    /// <summary>
    /// Counts only trigger boxes directly under the bounds object. A box with no parent yields a
    /// null name and is left out.
    /// </summary>
    private static int BarrierCount() =>
        Objects.FindAll<BoxCollider>().Count(c => c.IsTrigger && c.Transform.Parent?.Name == LevelSceneBuilder.BoundsName);

    /// <summary>
    /// Walks the course in 3 m stations and, at each, casts sideways to the left and right from
    /// three heights, six rays in all, looking for the crash volume and the solid wall.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void StarterLevel_IsBoundedOnBothSidesAlongTheWholeCourse(string file)
    {
        (HeadlessHost host, LevelScene scene) = Load(file);
        using (host)
        {
            host.Step(1);
            LevelData level = scene.Level;
            Engine.Paths.VertexPath path = level.Track.Path;
            // Distance from the centre line to the barrier. A road 8 wide with a gap of 2 gives 4
            // + 2 = 6, and the rays below reach 3 further, to 9, to take in the wall as well.
            float barrier = level.Track.RoadWidth / 2f + level.Bounds.Gap;
            // Terrain is masked out so that a rising bank cannot pass for a wall.
            int notTerrain = Layers.DefaultRaycastLayers & ~(1 << Layers.Terrain);
            // Here s is the distance along the course: negative in the run-in and greater than the
            // path's length in the run-out.
            for (float s = -BoundsData.RunIn + 1f; s < path.Length + BoundsData.RunOut - 1f; s += 3f)
            {
                // The path covers only 0 to its length, so the runs are straight extensions of its
                // ends. On a path of 500, s = -5 gives on = 0 and a centre 5 behind the start,
                // while s = 510 gives on = 500 and a centre 10 past the end. In between, s - on is
                // 0 and the path point is used as it is.
                float on = Math.Clamp(s, 0f, path.Length);
                Vector3 centre = path.GetPointAtDistance(on, Engine.Paths.EndOfPathInstruction.Stop)
                    + path.GetDirectionAtDistance(on, Engine.Paths.EndOfPathInstruction.Stop) * (s - on);
                Vector3 right = path.GetNormalAtDistance(on, Engine.Paths.EndOfPathInstruction.Stop);
                foreach (float side in new[] { -1f, 1f })
                {
                    // Low over the road, at the height of a jump, and down in a pit: a crash volume, then a wall.
                    foreach (float height in new[] { 1f, 8f, -10f })
                    {
                        Vector3 from = centre + Vector3.UnitY * height;
                        // One ray has to gather both the crash volume and the wall behind it,
                        // hence all hits rather than the nearest, with triggers included.
                        ReadOnlySpan<RaycastHit> hits = PhysicsQueries.RaycastAll(from, right * side, barrier + 3f, notTerrain, TriggerQuery.Include);
                        string where = $"{file}: {(side < 0 ? "left" : "right")} of the road at {s:0} m, {height} m up";
                        // In a canyon the canyon walls are the barrier.
                        if (level.Terrain.Walls == null) Assert.True(Hit(hits, trigger: true), $"{where}: no crash barrier");
                        // Asked of canyon levels too: with terrain masked out, the canyon sides
                        // cannot satisfy it.
                        Assert.True(Hit(hits, trigger: false), $"{where}: no wall");
                    }
                }
            }
            Vector3 start = path.GetPointAtDistance(0f, Engine.Paths.EndOfPathInstruction.Stop) + Vector3.UnitY;
            Vector3 end = path.GetPointAtDistance(path.Length, Engine.Paths.EndOfPathInstruction.Stop) + Vector3.UnitY;
            Vector3 back = -path.GetDirectionAtDistance(0f, Engine.Paths.EndOfPathInstruction.Stop);
            Vector3 ahead = path.GetDirectionAtDistance(path.Length, Engine.Paths.EndOfPathInstruction.Stop);
            // The sideways rays say nothing about the two ends of the course, so these look back
            // from the start and ahead from the finish, reaching 2 m past the length of each run.
            Assert.True(PhysicsQueries.Raycast(start, back, BoundsData.RunIn + 2f, notTerrain), $"{file}: no wall behind the run-in");
            Assert.True(PhysicsQueries.Raycast(end, ahead, BoundsData.RunOut + 2f, notTerrain), $"{file}: no wall beyond the run-out");
        }

        // A trigger must also carry the obstacle tag, since other trigger volumes can lie across
        // the ray; for a solid wall any non-trigger collider will do. No hits gives false.
        static bool Hit(ReadOnlySpan<RaycastHit> hits, bool trigger)
        {
            foreach (RaycastHit h in hits)
            {
                if (h.Collider.IsTrigger == trigger && (!trigger || h.Collider.CompareTag(LevelSceneBuilder.ObstacleTag))) return true;
            }
            return false;
        }
    }

    // Cars are tagged "Obstacle" too; the level's own volumes are the static ones.
    private static int TriggersTagged(string tag) =>
        Objects.FindAll<BoxCollider>().Count(c => c.CompareTag(tag) && c.IsTrigger && c.IsInWorld && c.AttachedRigidBody == null);

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void EveryRider_StandsOnTheRoad_BeforeTheStart(string file)
    {
        (HeadlessHost host, LevelScene scene) = Load(file);
        using (host)
        {
            // Where the level puts them, before the race set-up moves the opponents: on the road, feet on its surface.
            MeshCollider road = scene.TerrainColliders[0];
            foreach (RiderRig rider in scene.Opponents.Prepend(scene.Player))
            {
                Vector3 feet = rider.Transform.Position;
                // The ray starts 1 above the feet, so a rider sunk slightly into the road still
                // finds its surface, and ends 2 below them.
                Assert.True(PhysicsQueries.Raycast(feet + Vector3.UnitY, -Vector3.UnitY, out RaycastHit hit, 3f, 1 << Layers.Terrain), $"{rider.Name} has ground below it");
                // The first terrain collider is taken to be the road mesh, here and in the test of
                // drops and jumps, so the order in which the builder fills that list matters.
                Assert.Same(road, hit.Collider);
                Assert.InRange(feet.Y - hit.Point.Y, -0.02f, 0.02f);
            }
            // A second on, the player's rider has settled on the road and stays there.
            host.Step(60);
            Assert.True(PhysicsQueries.Raycast(scene.Player.Transform.Position + Vector3.UnitY, -Vector3.UnitY, out RaycastHit under, 3f, 1 << Layers.Terrain));
            Assert.Same(road, under.Collider);
            // The band is wider upwards than at placement, 0.1 against 0.02, which leaves room for
            // a rider held a little above the surface; sinking is limited as before.
            Assert.InRange(scene.Player.Transform.Position.Y - under.Point.Y, -0.02f, 0.1f);
            Assert.True(scene.Player.mover!.IsGrounded);
        }
    }

    [Fact]
    public void Play_StartsTheRace_AndTheFieldRidesDownTheTrackOnTheRoad()
    {
        // The match state is a static that outlives scenes (and other tests); a level is entered paused.
        GameManager.gameState = GameState.Paused;
        (HeadlessHost host, LevelScene scene) = Load("pine-switchbacks.json");
        using (host)
        {
            host.Step(10);
            // The race must still be paused after these steps, so that the change to Running
            // further down can be put down to the button.
            Assert.Equal(GameState.Paused, GameManager.gameState);
            var input = Engine.Input.InputState.Of(host.Host).UseScript();
            Engine.UI.Button play = UIManager.Instance!.mainPanel!.SceneObject.GetComponentsInChildren<Engine.UI.Button>()
                .Single(b => b.Name == RaceScreensBuilder.PlayButton);
            // The button's rectangle is in canvas units and the pointer in screen units, hence the
            // conversion. Press and release get a step each, so that the UI sees the pointer down
            // in one frame and up in the next.
            input.PointerDown(play.Canvas!.CanvasToScreen(play.Rect.Center));
            host.Step();
            input.PointerUp();
            host.Step();
            Assert.Equal(GameState.Running, GameManager.gameState);
            input.PointerDown(new Vector2(300f, 300f));

            // The finger stays down: the player's scheme keeps the full base speed while held.
            var start = scene.Opponents.Prepend(scene.Player).ToDictionary(r => r, r => r.Transform.Position.X);
            host.Step(180);
            int terrain = 1 << Layers.Terrain;
            foreach (RiderRig rider in scene.Opponents.Prepend(scene.Player))
            {
                Vector3 p = rider.Transform.Position;
                // Progress is measured on the world's X axis, not along the path, so the test
                // needs a course that sets out towards +X. Ten units in 180 steps, 3 seconds at 60
                // steps a second, is an average of about 3.3 a second.
                Assert.True(p.X > start[rider] + 10f, $"{rider.Name} rode on");
                // Any terrain within 3 below the rider counts, not just the road, so a rider in
                // the air over a bump still passes.
                Assert.True(PhysicsQueries.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out RaycastHit hit, 4f, terrain), $"{rider.Name} is still over the ground");
            }
        }
    }

    /// <summary>
    /// Looks at the scene as built, without a step. The loops check only what the level lists, so
    /// the file used here has to contain both drops and jumps.
    /// </summary>
    [Fact]
    public void Drops_OpenTheRoad_AndJumpsStandOnIt()
    {
        (HeadlessHost host, LevelScene scene) = Load("quarry-drops.json");
        using (host)
        {
            LevelData level = scene.Level;
            int terrain = 1 << Layers.Terrain;
            foreach (DropData drop in level.Drops)
            {
                // The centre of the gap: a drop at 100 with a length of 12 is probed at 106.
                Vector3 middle = level.Track.Path.GetPointAtDistance(drop.At + drop.Length * 0.5f, Engine.Paths.EndOfPathInstruction.Stop);
                Assert.True(PhysicsQueries.Raycast(middle + Vector3.UnitY * 2f, -Vector3.UnitY, out RaycastHit pit, 200f, terrain));
                // Hitting something other than the road mesh shows that the road really is open
                // here.
                Assert.NotSame(scene.TerrainColliders[0], pit.Collider);
                Assert.True(pit.Point.Y < middle.Y - DropData.MinimumFall, "the pit lies well below the road over a drop");
                // One metre before the drop the road must still be there, which ties the near edge
                // of the hole to the position in the level data.
                Vector3 before = level.Track.Path.GetPointAtDistance(drop.At - 1f, Engine.Paths.EndOfPathInstruction.Stop);
                Assert.True(PhysicsQueries.Raycast(before + Vector3.UnitY, -Vector3.UnitY, out RaycastHit edge, 3f, terrain));
                Assert.Same(scene.TerrainColliders[0], edge.Collider);
            }
            foreach (JumpData jump in level.Jumps)
            {
                // Just before a ramp's lip the ground is the ramp, about its height above the road (banking aside).
                Vector3 lip = jump.Volume.Position + Vector3.Transform(new Vector3(0f, 0f, jump.Volume.Size.Z * 0.45f), jump.Volume.Rotation);
                // The volume's position is its centre, so 0.45 of its depth stops just short of
                // the far face at 0.5: with a depth of 4 the probe is 1.8 along, 0.2 before the
                // edge. Casting from 10 above meets the ramp's top before the road under it.
                Assert.True(PhysicsQueries.Raycast(lip + Vector3.UnitY * 10f, -Vector3.UnitY, out RaycastHit hit, 20f, terrain));
                Assert.NotSame(scene.TerrainColliders[0], hit.Collider);
                Assert.InRange(hit.Point.Y - lip.Y, jump.Volume.Size.Y * 0.5f, jump.Volume.Size.Y * 1.4f);
            }
        }
    }

    [Fact]
    public void RiderTemplate_HasTheStructureTheRiderReliesOn()
    {
        using var host = Hosts.Headless();
        // An empty scene is opened first because the template is built outside the callback.
        host.WithScene(_ => { });
        RiderRig rig = RiderTemplate.Build(player: false, "Opponent").GetComponent<RiderRig>()!;

        Assert.Equal(RiderRig.BikeLocalPosition, rig.bikeTransform!.LocalPosition);
        Assert.NotNull(rig.bikeTransform.SceneObject.GetComponent<Collider>());
        // Under the bike are the hidden ragdoll's rigid body (the body rides on the bike) and the bike's own, switched
        // off until a fall throws it.
        Assert.All(rig.bikeTransform.SceneObject.GetComponentsInChildren<RigidBody>(includeInactive: true),
            b => Assert.True(b.Transform == rig.ragdoll || b.Transform.IsChildOf(rig.ragdoll!) || (b.Transform == rig.bikeTransform && !b.Enabled)));
        Assert.True(rig.steeringBar!.IsChildOf(rig.bikeTransform) && rig.frontWheel!.IsChildOf(rig.steeringBar));

        // The ragdoll copies the body part for part (depth first, root first); its limbs carry colliders, switched
        // off until a fall, and one rigid body; it starts hidden beside the body. The body's distant model follows
        // every bone, so the parts the fall pairs up by index still match.
        List<Transform> body = DepthFirst(rig.character!), ragdoll = DepthFirst(rig.ragdoll!);
        // The body may have exactly these four parts beyond the ragdoll's, and they must come last
        // in depth-first order. One inserted earlier would shift the indices by which parts are
        // paired.
        Assert.Equal(["Far Body", "Far Body Jersey", "Distant Body", "Distant Body Jersey"], body.Skip(ragdoll.Count).Select(t => t.Name));
        body = body.Take(ragdoll.Count).ToList();
        // The two roots are left out of the name comparison, but their local positions are
        // compared below like the rest.
        Assert.Equal(body.Skip(1).Select(t => t.Name), ragdoll.Skip(1).Select(t => t.Name));
        Assert.Equal(body.Select(t => t.LocalPosition), ragdoll.Select(t => t.LocalPosition));
        Assert.Same(rig.character!.Parent, rig.ragdoll!.Parent);
        Assert.False(rig.ragdoll.SceneObject.ActiveSelf);
        // An opponent's thrown body rests on its hips, torso, head, hands and feet; the player's, which the camera
        // watches, on the middle of its arms and legs as well.
        Collider[] parts = rig.ragdoll.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);
        // The search has to include inactive objects because the ragdoll is switched off. Names
        // are sorted so that the order of the limbs in the hierarchy does not matter.
        Assert.Equal(["Head", "Hips", "Left Foot", "Left Hand", "Right Foot", "Right Hand", "Torso"], parts.Select(c => c.Name).Order());
        Assert.All(parts, c => Assert.False(c.Enabled));
        Transform playerRagdoll = RiderTemplate.Build(player: true, "Player").GetComponent<RiderRig>()!.ragdoll!;
        Assert.Equal(15, playerRagdoll.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true).Length);
        Assert.Single(rig.ragdoll.SceneObject.GetComponentsInChildren<RigidBody>(includeInactive: true));
        Assert.Empty(rig.character.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));

        // The camera rig chain and the parts an opponent needs.
        Assert.Same(rig.cameraPivot, rig.cameraVerticalHolder!.Parent);
        Assert.Same(rig.cameraVerticalHolder, rig.cameraHorizontalHolder!.Parent);
        Assert.Same(rig.cameraHorizontalHolder, rig.cameraAnimator!.Transform.Parent);
        Assert.True(rig.hitbox!.IsTrigger);
        Assert.NotNull(rig.nameText);
        // The hitbox belongs to opponents only; the player's rig must leave it null.
        Assert.Null(RiderTemplate.Build(player: true, "Player").GetComponent<RiderRig>()!.hitbox);
    }

    /// <summary>
    /// A null model means the detailed rider is expected; otherwise the name is the prefix of the
    /// coarse parts that should be drawn in its place.
    /// </summary>
    [Theory]
    [InlineData(10f, null)]
    [InlineData(60f, "Far")]
    [InlineData(150f, "Distant")]
    public void Rider_FarFromTheCamera_IsDrawnAsItsPaintedCoarseModel_AndItsBodyRests(float distance, string? model)
    {
        bool far = model != null;
        using var host = Hosts.Headless(presents: true);
        RiderRig rig = null!;
        var palette = new RiderPalette();
        host.WithScene(_ =>
        {
            // The camera keeps its default pose and the rider is placed down the Z axis, so the
            // distance between them is nearly the test's value: about 10.05 for 10, with the rider
            // 1 lower.
            var camera = new SceneObject("Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
            camera.AddComponent<Engine.Rendering.Camera>();
            SceneObject template = RiderTemplate.Build(player: false, "Opponent");
            rig = Objects.Instantiate(template).GetComponent<RiderRig>()!;
            rig.Transform.Position = new Vector3(0f, -1f, distance);
            RiderTemplate.Paint(rig, palette, 5);
        });
        // Visibility and culling are read only after the host has stepped once with the rider in
        // place.
        host.Step();

        // Single throws unless exactly one renderer has the name, so a part that is not drawn must
        // still be in the rig.
        Engine.Rendering.MeshRenderer Part(string name) => rig.SceneObject.GetComponentsInChildren<Engine.Rendering.MeshRenderer>().Single(r => r.SceneObject.Name == name);
        Assert.Equal(!far, Part("Torso").IsVisible);
        Assert.Equal(!far, Part("Front Wheel").IsVisible);
        foreach (string level in (string[])["Far", "Distant"])
        {
            // For "Far" this expects the Far parts visible and the Distant ones hidden; for null
            // it expects both hidden.
            Assert.Equal(model == level, Part(level + " Body").IsVisible);
            Assert.Equal(model == level, Part(level + " Bike").IsVisible);
            // Paint must reach both coarse models, whichever is drawn, or a rider would change
            // colours with distance.
            Assert.Same(palette.JerseyFor(5), Part(level + " Body Jersey").SharedMaterial);
            Assert.Same(palette.FrameFor(5), Part(level + " Bike Frame").SharedMaterial);
        }
        Assert.True(Part("Shadow").IsVisible);
        Assert.Equal(far, rig.characterAnimator!.IsCulled);
        Assert.Equal(far, rig.bikeAnimator!.IsCulled);
        // The coarse model is a fraction of the detailed one.
        int Vertices(bool coarse) => rig.SceneObject.GetComponentsInChildren<Engine.Rendering.MeshFilter>()
            .Where(f => (f.SceneObject.Name.StartsWith("Far ") || f.SceneObject.Name.StartsWith("Distant ")) == coarse && f.Transform.IsChildOf(rig.bikeTransform!) && !f.Transform.IsChildOf(rig.ragdoll!))
            .Sum(f => f.Mesh!.VertexCount);
        // The coarse sum takes the Far and Distant models together and must not exceed half the
        // detailed one: 4001 detailed vertices allow 2000. The lower bound of 1 stops missing
        // models from passing.
        Assert.InRange(Vertices(coarse: true), 1, Vertices(coarse: false) / 2);
    }

    /// <summary>
    /// No step is taken, so Build itself has to leave the body posed.
    /// </summary>
    [Fact]
    public void RiderBody_IsPosedWithHandsOnTheGripsAndFeetOnThePedals()
    {
        using var host = Hosts.Headless();
        host.WithScene(_ => { });
        RiderRig rig = RiderTemplate.Build(player: true, "Player").GetComponent<RiderRig>()!;
        var animator = rig.characterAnimator!;
        (Engine.Animation.IkGoal Goal, Transform Target)[] ends =
        [
            (Engine.Animation.IkGoal.LeftHand, rig.leftHand!), (Engine.Animation.IkGoal.RightHand, rig.rightHand!),
            (Engine.Animation.IkGoal.LeftFoot, rig.leftFoot!), (Engine.Animation.IkGoal.RightFoot, rig.rightFoot!),
        ];
        foreach ((var goal, Transform target) in ends)
        {
            Transform end = animator.GetLimb(goal).End!;
            Assert.True(Vector3.Distance(end.Position, target.Position) < 0.02f, $"{goal} reaches its target");
            // A bent limb, not a straight one: the IK pass has room to follow the bike.
            var limb = animator.GetLimb(goal);
            float reach = Vector3.Distance(limb.Upper!.Position, end.Position);
            float length = Vector3.Distance(limb.Upper.Position, limb.Lower!.Position) + Vector3.Distance(limb.Lower.Position, end.Position);
            // The straight distance from shoulder or hip to the end equals the summed bone lengths
            // only when the limb is straight. Two bones of 0.3 give 0.6, so a reach of 0.55 passes
            // and 0.595 does not.
            Assert.True(reach < length - 0.01f, $"{goal} is bent");
        }
    }

    /// <summary>
    /// Lists a parent before its children and finishes one child's branch before the next: a root
    /// with A (holding A1) and B gives root, A, A1, B. It walks the transforms themselves, not a
    /// component search, so it can list the ragdoll while that is switched off.
    /// </summary>
    private static List<Transform> DepthFirst(Transform root)
    {
        var list = new List<Transform> { root };
        for (int i = 0; i < root.ChildCount; i++) list.AddRange(DepthFirst(root.GetChild(i)));
        return list;
    }
}
