using System.Numerics;
using System.Text.Json.Nodes;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Paths;
using Switchback.Engine.Physics;
using Switchback.Engine.UI;
using Switchback.Game.Levels;
using Switchback.Game.Presentation;
using Switchback.Game.Rider;
using Switchback.Game.Tests.Support;
using Switchback.Game.Traffic;

namespace Switchback.Game.Tests.Race;

/// <summary>Every shipped level raced for real: riders stay on the course, and the course decides the race.</summary>
public class FairRaceTests
{
    private const int QuarryDrops = 3;
    private const int RedCanyon = 4;
    private const int AutumnForest = 6;

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        using var f = LevelRaceFixture.AtLevel(2);
        for (int i = 0; i < f.Builds.Count; i++)
            if (f.Builds.IsLevel(i)) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void NoRider_MovesBeforePlay(int level)
    {
        using var f = LevelRaceFixture.AtLevel(level);
        f.Bot.Enabled = false;
        f.Step(2);
        var riders = PlayerController.otherPlayers.Prepend(f.Player).ToList();
        var start = riders.Select(r => r.Transform.Position).ToList();
        f.Step(60 * 8);
        Assert.Equal(GameState.Paused, GameManager.gameState);
        for (int i = 0; i < riders.Count; i++)
        {
            Vector3 moved = riders[i].Transform.Position - start[i];
            Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.05f && MathF.Abs(moved.Y) < 0.1f,
                $"{f.Builds.NameOf(level)}: {riders[i].Name} moved {moved} before play");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ARider_HoldingStraightDownTheFallLine_NeverGainsOnTheGroundBesideTheRoad(int level)
    {
        using var f = LevelRaceFixture.AtLevel(level);
        LevelData data = LevelLoader.Load(Path.Combine(f.Host.Options.ContentDirectory, f.Builds.LevelFileOf(level)!));
        if (data.Terrain.Walls != null) return; // a canyon has no ground to cut across: its walls are the course's edge
        f.Bot.Enabled = false;
        ScriptedInput finger = InputState.Of(f.Host).UseScript();
        f.Step(2);
        GameManager.Instance!.BUTTON_Play();
        finger.PointerDown(new Vector2(f.Host.Backend.ScreenWidth * 0.5f, f.Host.Backend.ScreenHeight * 0.25f));
        PlayerController player = f.Player;
        VertexPath path = data.Track.Path;
        float barrier = data.Track.RoadWidth / 2f + data.Bounds.Gap, widest = 0f;
        f.StepUntil(() =>
        {
            player.Transform.Forward = Vector3.UnitX;
            Vector3 at = player.Transform.Position, on = path.GetClosestPointOnPath(at);
            widest = MathF.Max(widest, new Vector2(at.X - on.X, at.Z - on.Z).Length());
            return GameManager.gameState == GameState.Paused;
        }, LevelRaceFixture.RaceFrames, "the fall-line race to end");
        // Across a bend the fall line runs into the barrier and the race is lost; where the track runs straight
        // enough to be won that way, the rider never left the road and the strip inside the barriers (whose crash
        // volume is a metre deep).
        Assert.True(widest < barrier + 1f, $"{data.Name}: the fall-line rider got {widest:0.0} m from the path, through the barrier at {barrier} m");
        bool won = f.Record.levelsCompleted > 0;
        Assert.True(won || player.IsDead, $"{data.Name}: the fall-line race ended neither won nor with a fall");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ARiderPushedOffTheCourse_OrDroppedBelowIt_ComesBackOnTheRoad(int level)
    {
        using var f = LevelRaceFixture.AtLevel(level);
        f.StepUntilRacing();
        f.Step(60 * 3);
        string name = f.Builds.NameOf(level);
        PlayerController rider = PlayerController.otherPlayers.First(r => r.Enabled && !r.IsDead && r.SceneObject.ActiveInHierarchy);
        VertexPath path = rider.GetComponent<PlayerPathCreatorController>()!.pathCreator!.Path;

        // Shoved sideways, far past the road's edge.
        float along = path.GetClosestDistanceAlongPath(rider.Transform.Position);
        rider.controller!.Move(path.GetNormalAtDistance(along, EndOfPathInstruction.Stop) * 40f);
        f.Step(2);
        float off = Vector3.Distance(path.GetClosestPointOnPath(rider.Transform.Position), rider.Transform.Position);
        if (!rider.IsDead)
        {
            // Canyon walls stop a rider rather than throw it off; either way nobody leaves the course.
            Assert.True(off < 12f, $"{name}: {rider.Name} went {off:0.0} m off the path without falling");
        }
        else AssertBackOnTheRoad(f, rider, name, "after the push");

        // Dropped through the ground: the fall watchdog throws it off.
        f.Step(60 * 2);
        rider.controller.Enabled = false;
        rider.Transform.Position -= Vector3.UnitY * 30f;
        rider.controller.Enabled = true;
        f.StepUntil(() => rider.IsDead, 30, $"{name}: the watchdog to throw off a rider below the course");
        Assert.Equal("fell below the course", rider.ThrownOffBy);
        AssertBackOnTheRoad(f, rider, name, "after the drop");
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static void AssertBackOnTheRoad(LevelRaceFixture f, PlayerController rider, string level, string when)
    {
        f.StepUntil(() => !rider.IsDead, 120, $"{level}: {rider.Name} to respawn {when}");
        Vector3 at = rider.Transform.Position;
        Assert.True(PhysicsQueries.Raycast(at + Vector3.UnitY, -Vector3.UnitY, out RaycastHit hit, 3f, 1 << Layers.Terrain),
            $"{level}: {rider.Name} respawned {when} over no ground at {at}");
        Assert.True(hit.Collider.Name is "Road" || hit.Collider.Name.StartsWith("Jump", StringComparison.Ordinal),
            $"{level}: {rider.Name} respawned {when} on {hit.Collider.Name}, not the road");
        Assert.Equal(0f, rider.Velocity.Y);
    }

    [Fact]
    public void ThePlayer_DroppingThroughTheFinishFromAbove_DoesNotWin_AndAContinueBringsItBackRidingNotFalling()
    {
        using var f = LevelRaceFixture.AtLevel(3);
        f.StepUntilRacing();
        f.Bot.Enabled = false;
        PlayerController player = f.Player;
        Finish finish = Finish.Instance!;
        // Straight down through the finish volume, as a rider thrown high over the course would come: no win.
        player.controller!.Enabled = false;
        player.Transform.Position = finish.Transform.Position + Vector3.UnitY * 40f;
        player.controller.Enabled = true;
        f.StepUntil(() => player.IsGrounded() || GameManager.gameState == GameState.Paused, 600, "the drop to reach the road");
        Assert.Equal(0, f.Record.levelsCompleted);
        Assert.InRange(-player.Velocity.Y, 0f, player.TopSpeed + 0.01f);

        player.Die();
        f.StepUntil(() => GameManager.gameState == GameState.Paused, 10, "the fall to end the race");
        f.Step(120);
        Assert.Equal(0, f.Record.levelsCompleted);
        GameManager.Instance!.OnRewardedContinue(true);
        Assert.False(player.IsDead);
        Assert.Equal(0f, player.Velocity.Y);
        // Riding on down the slope: the rules' top speed, give or take the slope's share of the bike's turn.
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            Assert.InRange(player.Velocity.Length(), 0f, player.TopSpeed * 1.05f);
        }
    }

    /// <summary>
    /// Off a jump or a drop the camera comes back to ride behind the rider at its usual height: Quarry Drops' drops
    /// land hard enough to dip the camera holder; Red Canyon's first jump, which the bot rides round and the player
    /// here is steered onto, does not (it lands at about 13 m/s). A second and a half after the landing of each
    /// flight the holder is back at rest, nothing pulls the camera in and the rider is in view; from the take-off to then
    /// its whole body never leaves the picture.
    /// </summary>
    [Theory]
    [InlineData(QuarryDrops, true)]
    [InlineData(RedCanyon, false)]
    public void TheCamera_ComesBackUpAfterAJumpOrADrop(int level, bool landsHard)
    {
        using var f = LevelRaceFixture.AtLevel(level);
        f.StepUntilRacing();
        PlayerController player = f.Player;
        Transform holder = player.cameraVerticalHolder!;
        Engine.CameraRig.VirtualCamera cam = Game.Presentation.CameraController.Instance!.cam!;
        VertexPath path = player.GetComponent<PlayerPathCreatorController>()!.pathCreator!.Path;
        if (level == RedCanyon) RideOntoTheFirstJump(f, path);
        float rest = holder.LocalPosition.Y, lowest = rest;
        var lostInFlight = new List<string>();
        int hardLandings = 0, flights = 0, airborne = 0, landedAt = -1;
        void Landed(PlayerController rider, float vy)
        {
            if (rider == player) hardLandings++;
        }
        RiderEvents.OnLanded += Landed;
        try
        {
            while (f.Racing && flights < (landsHard ? 3 : 1))
            {
                f.Step();
                lowest = MathF.Min(lowest, holder.LocalPosition.Y);
                if (player.IsDead) continue;
                if ((airborne > 0 || landedAt >= 0) && WhyBodyNotInView(Engine.Rendering.Camera.Main!, player) is string why)
                    lostInFlight.Add($"{path.GetClosestDistanceAlongPath(player.Transform.Position):0} m along: {why}");
                if (!player.IsGrounded()) airborne++;
                else if (airborne > 0)
                {
                    // A flight of more than a third of a second: off the jump's lip or over a drop's edge.
                    if (airborne > 20 && landedAt < 0)
                    {
                        landedAt = f.Host.Time.FrameCount;
                        f.Bot.Enabled = true;
                    }
                    airborne = 0;
                }
                if (landedAt >= 0 && f.Host.Time.FrameCount == landedAt + 90)
                {
                    flights++;
                    landedAt = -1;
                    string where = $"{f.Builds.NameOf(level)}, flight {flights}, {path.GetClosestDistanceAlongPath(player.Transform.Position):0} m along";
                    Assert.True(MathF.Abs(holder.LocalPosition.Y - rest) < 1e-4f, $"{where}: the camera holder stays {holder.LocalPosition.Y - rest:0.00} m off its rest");
                    Assert.True(cam.Obstacles.PullIn < 0.5f, $"{where}: the camera is pulled in {cam.Obstacles.PullIn:0.0} m by {cam.Obstacles.LastObstacle?.Name}");
                    Assert.Null(WhyNotInView(Engine.Rendering.Camera.Main!, player));
                }
            }
        }
        finally
        {
            RiderEvents.OnLanded -= Landed;
        }
        Assert.True(flights > 0, $"{f.Builds.NameOf(level)}: the race had no jump or drop");
        Assert.True(lostInFlight.Count == 0, $"{f.Builds.NameOf(level)}: the rider left the picture in {lostInFlight.Count} frames of its flights; first: {string.Join("; ", lostInFlight.Take(3))}");
        Assert.Equal(landsHard, hardLandings > 0);
        if (landsHard) Assert.InRange(lowest, rest - 0.5001f, rest - 0.3f);
    }

    /// <summary>The bot rides round Red Canyon's first jump (330 m along); 30 m before it the player takes over, onto
    /// the middle of the road, and holds straight on over it.</summary>
    private static void RideOntoTheFirstJump(LevelRaceFixture f, VertexPath path)
    {
        PlayerController player = f.Player;
        f.StepUntil(() => path.GetClosestDistanceAlongPath(player.Transform.Position) > 300f, 60 * 60, "the run-up to Red Canyon's jump");
        f.Bot.Enabled = false;
        float along = path.GetClosestDistanceAlongPath(player.Transform.Position);
        player.controller!.Move(path.GetPointAtDistance(along, EndOfPathInstruction.Stop) + Vector3.UnitY * 0.3f - player.Transform.Position);
        Vector3 ahead = path.GetDirectionAtDistance(along + 15f, EndOfPathInstruction.Stop);
        player.Transform.Forward = Vector3.Normalize(new Vector3(ahead.X, 0f, ahead.Z));
        InputState.Of(f.Host).UseScript().PointerDown(new Vector2(f.Host.Backend.ScreenWidth * 0.5f, f.Host.Backend.ScreenHeight * 0.5f));
    }

    /// <summary>
    /// The player, overtaking a car on Quarry Drops' lane (the stretch of the course the cars share with the riders),
    /// clips its back corner and is thrown off by it, as by any obstacle, and the race is lost.
    /// </summary>
    [Fact]
    public void ThePlayer_ClippingACarAsItOvertakesOnTheCourse_IsThrownOff()
    {
        using var f = LevelRaceFixture.AtLevel(QuarryDrops);
        f.StepUntilRacing();
        TrafficCar car = CarAhead(f, onTheCourse: true);
        RideInto(f, car.Transform, BackCorner(car, -1f));
        Assert.True(f.Player.ThrownOffBy == car.Name, $"the player was thrown off by {f.Player.ThrownOffBy}, not {car.Name}");
        f.StepUntil(() => GameManager.gameState == GameState.Paused, 10, "the fall to end the race");
        Assert.Equal(0, f.Record.levelsCompleted);
    }

    /// <summary>
    /// The player rides into a truck crossing the course. (Quarry Drops' crossing roads pass under the road; here they
    /// are raised to the road where they cross it.)
    /// As the body flies off, the camera lets go and watches it, and for the three seconds after the crash it is never
    /// inside a car and keeps the body in view.
    /// </summary>
    [Fact]
    public void TheCamera_AfterTheCrashIntoATruck_StaysOutOfTheCars_AndKeepsTheBodyInView()
    {
        string folder = Directory.CreateTempSubdirectory("switchback-crossing-").FullName;
        try
        {
            using var f = LevelRaceFixture.AtLevelFile(QuarryDropsWithTrafficAtGrade(folder), watch: false, autoplay: true);
            f.StepUntilRacing();
            TrafficCar truck = CarAhead(f, onTheCourse: false, kind: "truck");
            RideInto(f, truck.Transform, Vector3.Zero);
            // Broadside, the truck hides the body as it comes out of the far side until the camera has cut past it.
            AssertTheCameraShowsTheThrownBody(f, truck.Name, "Quarry Drops' crossing", lostAtMost: 3);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A copy of Quarry Drops whose crossing roads lie on the road surface where they cross the course, and
    /// whose cars all drive on them.</summary>
    internal static string QuarryDropsWithTrafficAtGrade(string folder)
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "content", "levels", "quarry-drops.json");
        VertexPath path = LevelLoader.Load(shipped).Track.Path;
        JsonNode root = JsonNode.Parse(File.ReadAllText(shipped))!;
        foreach (JsonNode? road in root["traffic"]!["roads"]!.AsArray())
        {
            JsonArray a = road!["start"]!.AsArray(), b = road["end"]!.AsArray();
            var start = new Vector3((float)a[0]!, (float)a[1]!, (float)a[2]!);
            if (Flat(path.GetClosestPointOnPath(start) - start).Length() < 10f)
            {
                road["weight"] = 0; // the lane on the course: only the crossings here
                continue;
            }
            var middle = new Vector3((float)a[0]! + (float)b[0]!, (float)a[1]! + (float)b[1]!, (float)a[2]! + (float)b[2]!) * 0.5f;
            float y = path.GetClosestPointOnPath(middle).Y;
            a[1] = y;
            b[1] = y;
        }
        string file = Path.Combine(folder, "quarry-drops-crossing.json");
        File.WriteAllText(file, root.ToJsonString());
        return file;
    }

    private const int CoastalCliffs = 7;
    private const int DesertMesas = 9;

    /// <summary>Crashes on shipped levels: into a lane car from behind and clipping its back corner as the player
    /// overtakes on the left, into a truck from behind (at 60 and at 20 frames a second), and into rocks.</summary>
    public static TheoryData<int, string, float, int> Crashes() => new()
    {
        { CoastalCliffs, "car", 0f, 60 },
        { CoastalCliffs, "car", -1f, 60 },
        { DesertMesas, "truck", 0f, 60 },
        { DesertMesas, "truck", 0f, 20 },
        { DesertMesas, "rock", 0f, 60 },
        { RedCanyon, "rock", 0f, 60 },
    };

    /// <summary>
    /// The player, riding at its speed, rides into a car on a lane of the course or a rock on the road. As the body flies
    /// off, over or through what threw it, the camera lets go and watches it: for three seconds it is never inside a
    /// car, a rock or any solid core, never pulled onto the body, and the body is in the picture and not hidden in every
    /// frame, but for the moments it flies through the car or the rock itself (or lies sunk in the ground).
    /// </summary>
    [Theory]
    [MemberData(nameof(Crashes))]
    public void TheCamera_AfterACrash_KeepsTheThrownBodyInView_AndStaysOutOfWhatItHit(int level, string into, float side, int framesPerSecond)
    {
        using var f = LevelRaceFixture.AtLevel(level, framesPerSecond: framesPerSecond);
        f.StepUntilRacing();
        string name = $"{f.Builds.NameOf(level)}, a crash into a {into} at {framesPerSecond} frames a second";
        if (into == "rock")
        {
            Transform rock = RockAhead(f);
            RideInto(f, rock, Vector3.Zero);
            AssertTheCameraShowsTheThrownBody(f, rock.Name, name);
        }
        else
        {
            TrafficCar car = CarAhead(f, onTheCourse: true, kind: into == "truck" ? "truck" : null);
            RideInto(f, car.Transform, BackCorner(car, side));
            AssertTheCameraShowsTheThrownBody(f, car.Name, name);
        }
    }

    /// <summary>A car driving ahead of the player, 30 to 100 m along the course, with 25 m of its road still before it
    /// (it does not jump back to the start as the player comes up); on a lane of the course or crossing it.</summary>
    private static TrafficCar CarAhead(LevelRaceFixture f, bool onTheCourse, string? kind = null)
    {
        PlayerController player = f.Player;
        VertexPath path = player.GetComponent<PlayerPathCreatorController>()!.pathCreator!.Path;
        TrafficCar? car = null;
        f.StepUntil(() =>
        {
            if (player.Velocity.Length() < 20f) return false;
            float at = path.GetClosestDistanceAlongPath(player.Transform.Position);
            car = Objects.FindAll<TrafficCar>().FirstOrDefault(c =>
            {
                Vector3 p = c.Transform.Position, on = path.GetClosestPointOnPath(p);
                if (c.IsWaiting || (kind != null && !c.Name.Contains(kind, StringComparison.Ordinal)) || Flat(on - p).Length() > 4f) return false;
                if (onTheCourse && (MathF.Abs(p.Y - on.Y) > 0.5f || Flat(c.waypoint!.end!.Transform.Position - p).Length() < 25f)) return false;
                return path.GetClosestDistanceAlongPath(p) - at is > 30f and < 100f;
            });
            return car != null;
        }, LevelRaceFixture.RaceFrames, $"a {kind ?? "car"} ahead on the course");
        return car!;
    }

    /// <summary>The first rock on the road more than 150 m along, once the player is 40 m before it.</summary>
    private static Transform RockAhead(LevelRaceFixture f)
    {
        PlayerController player = f.Player;
        VertexPath path = player.GetComponent<PlayerPathCreatorController>()!.pathCreator!.Path;
        Transform rock = Objects.FindAll<BoxCollider>()
            .Where(b => b.IsTrigger && b.SceneObject.Tag == LevelSceneBuilder.ObstacleTag && b.SceneObject.Name.EndsWith("(rock)", StringComparison.Ordinal))
            .Select(b => b.Transform).OrderBy(t => path.GetClosestDistanceAlongPath(t.Position))
            .First(t => path.GetClosestDistanceAlongPath(t.Position) > 150f);
        float along = path.GetClosestDistanceAlongPath(rock.Position);
        f.StepUntil(() => path.GetClosestDistanceAlongPath(player.Transform.Position) > along - 40f, LevelRaceFixture.RaceFrames, "the run-up to the rock");
        return rock;
    }

    /// <summary>A car's back corner on <paramref name="side"/> (-1 left, 1 right, 0 the middle of its back), 0.4 m in
    /// from its side, in its own axes.</summary>
    private static Vector3 BackCorner(TrafficCar car, float side) =>
        new(side * (car.Footprint.HalfWidth - 0.4f), 0f, -car.Footprint.HalfLength);

    /// <summary>
    /// The bot lets go and the player, at its own speed, comes down the middle of the road 8 m before
    /// <paramref name="target"/>, heading for where the point <paramref name="aim"/> (in the target's axes) will be when
    /// it gets there, holding the pointer still; returns once the player is thrown off.
    /// </summary>
    private static void RideInto(LevelRaceFixture f, Transform target, Vector3 aim)
    {
        PlayerController player = f.Player;
        VertexPath path = player.GetComponent<PlayerPathCreatorController>()!.pathCreator!.Path;
        f.Bot.Enabled = false;
        InputState.Of(f.Host).UseScript().PointerDown(new Vector2(f.Host.Backend.ScreenWidth * 0.5f, f.Host.Backend.ScreenHeight * 0.5f));
        Vector3 before = target.Position;
        f.Step();
        Vector3 velocity = (target.Position - before) / f.Host.Time.DeltaTime;
        Vector3 start = path.GetPointAtDistance(path.GetClosestDistanceAlongPath(target.Position) - 8f, EndOfPathInstruction.Stop);
        Vector3 meet = target.Position + velocity * (8f / MathF.Max(player.Velocity.Length(), 10f)) + target.Right * aim.X + target.Forward * aim.Z;
        player.controller!.Enabled = false;
        player.Transform.Position = start + Vector3.UnitY * 0.3f;
        player.Transform.Forward = Vector3.Normalize(new Vector3(meet.X - start.X, 0f, meet.Z - start.Z));
        player.controller.Enabled = true;
        f.StepUntil(() => player.IsDead, 120, $"the player to ride into {target.Name}");
    }

    /// <summary>
    /// Steps the three seconds after the player was thrown off by <paramref name="cause"/> and checks every frame: the
    /// camera is inside no solid core (a car's body, a rock, a house, a trunk), and the body is in view, not hidden and
    /// not under the lens (the camera pulled onto it); a frame in which the body itself lies inside a core (flying
    /// through the car or rock that threw it) or under the ground cannot show it and is only counted. At most 1% of the
    /// frames (or <paramref name="lostAtMost"/>) may lose it. Names the frames that fail.
    /// </summary>
    private static void AssertTheCameraShowsTheThrownBody(LevelRaceFixture f, string cause, string name, int? lostAtMost = null)
    {
        PlayerController player = f.Player;
        Assert.True(player.ThrownOffBy == cause, $"{name}: the player was thrown off by {player.ThrownOffBy}, not {cause}");
        Engine.Rendering.Camera camera = Engine.Rendering.Camera.Main!;
        List<BoxCollider> cores = Objects.FindAll<BoxCollider>().Where(b => b.IsQueryOnly).ToList();
        BoxCollider? Around(Vector3 point, float margin)
        {
            foreach (BoxCollider box in cores)
            {
                if (!box.Enabled || !box.SceneObject.ActiveInHierarchy) continue;
                Vector3 local = Vector3.Transform(point - box.Transform.Position, Quaternion.Inverse(box.Transform.Rotation)) - box.Center;
                Vector3 half = box.Size * 0.5f + new Vector3(margin);
                if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z) return box;
            }
            return null;
        }
        int frames = 3 * (int)MathF.Round(1f / f.Host.Time.DeltaTime), through = 0;
        var lost = new List<string>();
        for (int frame = 1; frame <= frames; frame++)
        {
            f.Step();
            Vector3 eye = camera.Transform.Position, body = player.ragdoll!.Position;
            BoxCollider? inside = Around(eye, camera.NearClip);
            Assert.True(inside == null, $"{name}, frame {frame} after the crash: the camera at {eye} is inside {inside?.Name}");
            string? why = WhyNotInView(camera, player);
            if (why == null && Vector3.Distance(eye, body) < 2f) why = $"the camera is {Vector3.Distance(eye, body):0.0} m from the body";
            if (why == null) continue;
            if (Around(body, 0f) != null || UnderTheGround(body)) through++;
            else lost.Add($"frame {frame}: {why}; camera at {eye}, body at {body}");
        }
        Assert.True(lost.Count <= (lostAtMost ?? frames / 100), $"{name}: the body was lost from view in {lost.Count} of {frames} frames after the crash: {string.Join("; ", lost.Take(4))}");
        Assert.True(through <= frames / 20, $"{name}: the body lay inside a car, a rock or the ground in {through} of {frames} frames after the crash");
    }

    /// <summary>Whether the ground (the road, the terrain, a canyon's wall) lies over <paramref name="point"/>: a ray down from
    /// 3 m above meets it before it reaches the point.</summary>
    private static bool UnderTheGround(Vector3 point) =>
        PhysicsQueries.Raycast(point + Vector3.UnitY * 3f, -Vector3.UnitY, out _, 3f, 1 << Layers.Terrain);

    public static TheoryData<int> TrafficLevels()
    {
        var data = new TheoryData<int>();
        using var f = LevelRaceFixture.AtLevel(2);
        for (int i = 0; i < f.Builds.Count; i++)
        {
            if (f.Builds.IsLevel(i) && LevelLoader.Load(Path.Combine(f.Host.Options.ContentDirectory, f.Builds.LevelFileOf(i)!)).Traffic != null)
                data.Add(i);
        }
        return data;
    }

    /// <summary>
    /// On every level with traffic the riders meet the cars: during the bot's race some rider, the player or an
    /// opponent, passes within 3 m of a car's body on the course's road.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrafficLevels))]
    public void OnEveryTrafficLevel_RidersMeetCarsOnTheCourse(int level)
    {
        using var f = LevelRaceFixture.AtLevel(level);
        f.StepUntilRacing();
        VertexPath path = f.Player.GetComponent<PlayerPathCreatorController>()!.pathCreator!.Path;
        List<TrafficCar> cars = Objects.FindAll<TrafficCar>();
        string? met = null;
        f.StepUntil(() =>
        {
            foreach (PlayerController rider in PlayerController.otherPlayers.Prepend(f.Player))
            {
                if (rider.IsDead) continue;
                foreach (TrafficCar car in cars)
                {
                    if (car.IsWaiting) continue;
                    Vector3 at = car.Transform.Position, on = path.GetClosestPointOnPath(at);
                    if (Flat(on - at).Length() > 4f || MathF.Abs(at.Y - on.Y) > 0.5f) continue;
                    Vector3 local = Vector3.Transform(rider.Transform.Position - at, Quaternion.Inverse(car.Transform.Rotation));
                    (float halfWidth, float halfLength) = car.Footprint;
                    if (new Vector2(MathF.Max(MathF.Abs(local.X) - halfWidth, 0f), MathF.Max(MathF.Abs(local.Z) - halfLength, 0f)).Length() < 3f)
                    {
                        met = $"{rider.Name} by {car.Name}";
                        return true;
                    }
                }
            }
            return !f.Racing;
        }, LevelRaceFixture.RaceFrames, "the race to end");
        Assert.True(met != null, $"{f.Builds.NameOf(level)}: no rider came within 3 m of a car on the course");
    }

    /// <summary>
    /// The bot races the level to its win (falls, respawns and continues included) and on for two seconds of the
    /// finish's slow motion; every frame the rider, or its thrown body while it is down, must be in the main camera's
    /// view and not behind the ground, the road, a wall, or a solid piece of scenery (a trunk, a house, the finish
    /// gate's posts, a car). A level fails when more than 1% of the frames lose it. Over a jump or a drop, and for the
    /// second after its landing, no frame may lose it at all, and there the whole body counts: the bike and the rider
    /// from wheel to helmet, a margin inside the picture's edges, and nothing of the ground in front of it. Failures
    /// name the first frames lost, where and why, with the camera's place and aim. On a level walled along the road the
    /// camera, riding, never comes nearer than <see cref="NearestAlongWalls"/> behind the rider.
    /// </summary>
    /// <summary>Every level at the headless game's 60 frames a second and at the 20 a drawn game gets on a busy
    /// machine: the camera's damping and look-ahead take coarser steps there.</summary>
    public static TheoryData<int, int> LevelsAtFrameRates()
    {
        var data = new TheoryData<int, int>();
        foreach (int level in Levels())
        {
            data.Add(level, 60);
            data.Add(level, 20);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAtFrameRates))]
    public void TheCamera_KeepsTheRiderInView_ThroughTheWholeRace_AndEveryFrameOfAFlight(int level, int framesPerSecond)
    {
        using var f = LevelRaceFixture.AtLevel(level, framesPerSecond: framesPerSecond);
        f.StepUntilRacing();
        PlayerController player = f.Player;
        Engine.Rendering.Camera camera = Engine.Rendering.Camera.Main!;
        VertexPath path = player.GetComponent<PlayerPathCreatorController>()!.pathCreator!.Path;
        string name = $"{f.Builds.NameOf(level)} at {framesPerSecond} frames a second";
        bool walled = LevelLoader.Load(Path.Combine(f.Host.Options.ContentDirectory, f.Builds.LevelFileOf(level)!)).Terrain.Walls != null;
        var tooNear = new List<string>();
        int frames = 0, flightFrames = 0;
        float airborne = 0f, sinceLanding = float.MaxValue, afterFinish = -1f;
        var lost = new List<string>();
        var lostInFlight = new List<string>();
        for (int i = 0; i < LevelRaceFixture.RaceFrames && afterFinish < 2f; i++)
        {
            f.Step();
            bool finished = f.Record.levelsCompleted > 0;
            if (finished) afterFinish = MathF.Max(0f, afterFinish) + f.Host.Time.UnscaledDeltaTime;
            frames++;
            string? why = WhyNotInView(camera, player);
            if (why == null && afterFinish > FinishFraming.Seconds + 0.1f) why = WhyUnderTheWinCard(camera, player);
            if (why != null) lost.Add($"frame {f.Host.Time.FrameCount}: {why}");
            if (walled && !player.IsDead && !finished && Vector3.Distance(camera.Transform.Position, player.cameraPivot!.Position) is float near and < NearestAlongWalls)
                tooNear.Add($"{f.Host.Time.Time:0.00} s, {path.GetClosestDistanceAlongPath(player.Transform.Position):0} m along: {near:0.0} m behind the rider");

            // A flight: more than a quarter of a second off the ground, riding (a fall is the thrown body's business).
            float dt = f.Host.Time.DeltaTime;
            bool flying = !player.IsDead && !player.IsGrounded() && !finished;
            airborne = flying ? airborne + dt : 0f;
            if (airborne > 0.25f) sinceLanding = 0f;
            else if (sinceLanding < float.MaxValue) sinceLanding += dt;
            if (player.IsDead || finished) sinceLanding = float.MaxValue;
            if (sinceLanding > 1f) continue;
            flightFrames++;
            string? whyBody = WhyBodyNotInView(camera, player);
            if (whyBody != null)
                lostInFlight.Add($"{f.Host.Time.Time:0.00} s, {path.GetClosestDistanceAlongPath(player.Transform.Position):0} m along, "
                    + $"{(sinceLanding == 0f ? "in the air" : $"{sinceLanding:0.00} s after landing")}: {whyBody}; camera at {camera.Transform.Position} "
                    + $"aiming {camera.Transform.Forward}, rider at {player.Transform.Position}");
        }
        Assert.True(afterFinish >= 0f, $"{name}: the bot did not win");
        Assert.True(lost.Count <= frames / 100,
            $"{name}: the rider was out of view in {lost.Count} of {frames} frames; first: {string.Join("; ", lost.Take(5))}");
        Assert.True(lostInFlight.Count == 0,
            $"{name}: over jumps and drops the rider was out of view in {lostInFlight.Count} of {flightFrames} frames; first: {string.Join("; ", lostInFlight.Take(4))}");
        Assert.True(tooNear.Count == 0, $"{name}: along the walls the camera came in close behind the rider in {tooNear.Count} frames; first: {string.Join("; ", tooNear.Take(4))}");
    }

    /// <summary>Metres behind the rider (its camera pivot) that the camera keeps on a level walled along the road, riding
    /// as close to a wall as it likes: it slides along the wall or rises rather than pull in onto the rider's back.</summary>
    private const float NearestAlongWalls = 5f;

    /// <summary>
    /// In the slow motion after a win the rider stays in the picture and clear of the result card, on a wide and on a
    /// tall window: from the moment the finish framing has turned the aim, in every frame.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void AfterTheFinish_TheRiderStaysInViewBesideOrAboveTheWinCard(int width, int height)
    {
        using var f = LevelRaceFixture.AtLevel(AutumnForest);
        f.Headless.Backend.ScreenWidth = width;
        f.Headless.Backend.ScreenHeight = height;
        f.StepUntilRacing();
        f.StepUntil(() => f.Record.levelsCompleted > 0, LevelRaceFixture.RaceFrames, "the bot to win");
        Engine.Rendering.Camera camera = Engine.Rendering.Camera.Main!;
        PlayerController player = f.Player;
        var lost = new List<string>();
        int looked = 0;
        // Until the bot presses "next level".
        for (float since = 0f; since < 3f && player.IsAlive; since += f.Host.Time.UnscaledDeltaTime)
        {
            if (since >= FinishFraming.Seconds + 0.1f && ++looked > 0
                && (WhyNotInView(camera, player) ?? WhyUnderTheWinCard(camera, player)) is string why)
                lost.Add($"{since:0.00} s after the finish: {why}");
            f.Step();
        }
        Assert.True(looked > 30, $"{width}x{height}: the slow motion was over after {looked} frames");
        Assert.True(lost.Count == 0, $"{width}x{height}: {lost.Count} frames lost the rider; first: {string.Join("; ", lost.Take(3))}");
    }

    /// <summary>Why the rider, seen by <paramref name="camera"/>, lies under the win card (when it is up); null when clear.</summary>
    private static string? WhyUnderTheWinCard(Engine.Rendering.Camera camera, PlayerController player)
    {
        if (UIManager.Instance is not { winPanel: { } panel } || !panel.SceneObject.ActiveInHierarchy) return null;
        Image card = panel.GetComponentsInChildren<Image>().First(i => i.Name == "Card");
        Canvas canvas = panel.GetComponentInParent<Canvas>()!;
        UiRect r = card.Rect;
        Transform t = player.Transform;
        foreach (float up in (ReadOnlySpan<float>)[0.1f, 1f, 1.9f])
        {
            Vector3 v = camera.WorldToViewportPoint(t.Position + t.Up * up);
            var at = new Vector2(v.X * canvas.Size.X, v.Y * canvas.Size.Y);
            if (at.X > r.X && at.X < r.XMax && at.Y > r.Y && at.Y < r.YMax)
                return $"the rider ({up} m up, viewport {v}) is under the win card";
        }
        return null;
    }

    /// <summary>Why the rider's whole body (the bike and the rider, corner to corner of its box) is not in the picture
    /// with a margin of 4% inside each edge, or is hidden by the ground (the ramp, the ledge, the road, a wall); null
    /// when it is in view. A trunk the rider brushes past may wipe across the picture, as it may in the whole race.</summary>
    private static string? WhyBodyNotInView(Engine.Rendering.Camera camera, PlayerController player)
    {
        const float Margin = 0.04f;
        Transform t = player.Transform;
        Vector3 eye = camera.Transform.Position;
        foreach (float up in (ReadOnlySpan<float>)[0.1f, 1.9f])
            foreach (float side in (ReadOnlySpan<float>)[-0.4f, 0.4f])
                foreach (float ahead in (ReadOnlySpan<float>)[-0.9f, 0.9f])
                {
                    Vector3 corner = t.Position + t.Up * up + t.Right * side + t.Forward * ahead;
                    Vector3 v = camera.WorldToViewportPoint(corner);
                    if (v.Z <= camera.NearClip || v.X < Margin || v.X > 1f - Margin || v.Y < Margin || v.Y > 1f - Margin)
                        return $"the rider's corner at {corner} is outside the picture (viewport {v})";
                }
        return WhyNotInView(camera, player, 1 << Layers.Terrain);
    }

    private static string? WhyNotInView(Engine.Rendering.Camera camera, PlayerController player, int hiddenBy = LevelSceneBuilder.CameraObstacleMask)
    {
        Vector3 target = player.IsDead && player.ragdoll != null ? player.ragdoll.Position : player.Transform.Position + Vector3.UnitY;
        Vector3 eye = camera.Transform.Position;
        Vector3 v = camera.WorldToViewportPoint(target);
        if (v.Z <= camera.NearClip || v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f)
            return $"{(player.IsDead ? "the body" : "the rider")} at {target} is outside the view (viewport {v})";
        Vector3 to = target - eye;
        float distance = to.Length();
        if (distance > 0.6f && PhysicsQueries.Raycast(eye, to / distance, out RaycastHit hit, distance - 0.5f, hiddenBy))
            return $"{hit.Collider.Name} ({Layers.NameOf(hit.Collider.Layer)}) hides {(player.IsDead ? "the body" : "the rider")} {distance:0.0} m away";
        return null;
    }
}
