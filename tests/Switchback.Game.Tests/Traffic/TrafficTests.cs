/*
 * Tests how traffic cars are spawned on weighted roads, when they drive, hold still or wait, and
 * how they keep their distance. The small tests build roads and cars by hand in a headless host:
 * Spawn sets up a TrafficManager that creates the cars, while Car places single cars with no
 * manager. Two more tests run real levels through LevelRaceFixture with the bot riding. Cars stand
 * still until GameManager.gameState is Running, so the tests set that state, or step until the
 * race is on, before they expect movement.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game;
using Switchback.Game.Tests.Support;
using static Switchback.Game.Tests.Rider.RiderFixture;
using Switchback.Game.Input;
using Switchback.Game.Rider;
using Switchback.Game.Traffic;

namespace Switchback.Game.Tests.Traffic;

public class TrafficTests
{
    /// <summary>The build index of the starter level with traffic.</summary>
    private const int QuarryDrops = 3;
    /// <summary>
    /// A level whose lanes have too little room for fifty cars at once, which the overlap test at
    /// the end relies on.
    /// </summary>
    private const int CoastalCliffs = 7;

    /// <summary>
    /// Builds a road whose ends are child objects placed by world position. Cars drive from start
    /// to end, so swapping the two vectors turns the traffic round.
    /// </summary>
    private static TrafficWaypoint Road(string name, Vector3 start, Vector3 end)
    {
        var obj = new SceneObject(name);
        TrafficWaypoint road = obj.AddComponent<TrafficWaypoint>();
        road.start = new SceneObject(name + " start", obj.Transform);
        road.start.Transform.Position = start;
        road.end = new SceneObject(name + " end", obj.Transform);
        road.end.Transform.Position = end;
        return road;
    }

    /// <summary>
    /// A template car with one wheel and no renderer of its own, for the manager to spawn from.
    /// </summary>
    private static TrafficCar CarTemplate()
    {
        SceneObject template = SceneObject.CreateTemplate("Car");
        TrafficCar car = template.AddComponent<TrafficCar>();
        car.wheels = [new SceneObject("Wheel", template.Transform)];
        return car;
    }

    /// <summary>
    /// Starts a host with one TrafficManager over the given roads and steps one frame, so the cars
    /// exist when it returns. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost Spawn(int levelsCompleted, out TrafficManager manager, params (Vector3 Start, Vector3 End, double Weight)[] roads)
    {
        TrafficManager m = null!;
        HeadlessHost h = Host(() =>
        {
            // Progress is set before the manager is created, since the number of cars depends on
            // it.
            SaveDataManager.SaveData.levelsCompleted = levelsCompleted;
            var obj = new SceneObject("Traffic");
            // The object stays inactive while roads, weights and templates are filled in, so the
            // manager does not come to life with empty lists. Roads and weights are matched by
            // index and must be added in step.
            obj.SetActive(false);
            m = obj.AddComponent<TrafficManager>();
            for (int i = 0; i < roads.Length; i++)
            {
                m.waypoints.Add(Road($"Road {i}", roads[i].Start, roads[i].End));
                m.weights.Add(roads[i].Weight);
            }
            m.prefabs.Add(CarTemplate());
            obj.SetActive(true);
        }, out _);
        manager = m;
        h.Step();
        return h;
    }

    /// <summary>
    /// Distance on the ground plane, ignoring height: from the origin to (2000, -100, 0) it is
    /// 2000.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// The expected counts fit 15 + 35 * (levels mod 6) / 5. Three levels give 15 + 21 = 36; eleven
    /// leave a remainder of 5 and give 50; six start the cycle again at 15.
    /// </summary>
    [Theory]
    [InlineData(0, 15)]
    [InlineData(3, 36)]
    [InlineData(5, 50)]
    [InlineData(6, 15)]
    [InlineData(11, 50)]
    public void CarCount_GrowsWithProgressOverSixLevelCycles_AndCarsKeep10mApart(int levels, int expected)
    {
        using HeadlessHost h = Spawn(levels, out TrafficManager manager, (Vector3.Zero, new Vector3(2000f, -100f, 0f), 1.0));
        IReadOnlyList<TrafficCar> cars = manager.Cars;
        Assert.Equal(expected, cars.Count);
        for (int i = 0; i < cars.Count; i++)
        {
            Assert.Equal(manager.trafficSpeed, cars[i].speed);
            // A dot product above 0.9999 allows under one degree of error. The road drops 100 m
            // over 2000 m, so a car facing level would reach only about 0.9988 and fail: cars must
            // pitch with the slope.
            Assert.True(Vector3.Dot(cars[i].Transform.Forward, Vector3.Normalize(new Vector3(2000f, -100f, 0f))) > 0.9999f, "a car faces its road's end");
            for (int j = i + 1; j < cars.Count; j++)
                Assert.True(Flat(cars[i].Transform.Position, cars[j].Transform.Position) >= 10f, $"cars {i} and {j} spawned closer than 10 m");
        }
    }

    [Fact]
    public void ARoadWeighted0_NeverGetsACar()
    {
        using HeadlessHost h = Spawn(5, out TrafficManager manager,
            (Vector3.Zero, new Vector3(2000f, 0f, 0f), 0.0), (new Vector3(0f, 0f, 50f), new Vector3(2000f, 0f, 50f), 1.0));
        Assert.Equal(50, manager.Cars.Count);
        // The roads have equal length and differ in weight and position, so finding all fifty cars
        // on the second one shows that the weight decides.
        Assert.All(manager.Cars, c => Assert.Same(manager.waypoints[1], c.waypoint));
    }

    /// <summary>A car for which the road has no room 10 m from the others after 1000 attempts is not put on top of
    /// one: it waits unseen at its road's start, and the cars there take turns, one on the road at a time here.</summary>
    [Fact]
    public void OnACrowdedRoad_EachCarTakesAtMost1000Attempts_AndOneWithoutRoomWaitsUnseenAtTheStart_ForItsTurn()
    {
        using HeadlessHost h = Spawn(0, out TrafficManager manager, (Vector3.Zero, new Vector3(1f, 0f, 0f), 1.0));
        IReadOnlyList<TrafficCar> cars = manager.Cars;
        Assert.Equal(15, cars.Count);
        // Draws: the first car fits at once (road, point, template); each later one spends 1000 rejected attempts
        // (two draws an attempt) before its template is picked.
        var expected = new RandomSource(1);
        // That makes 3 + 14 * 2001 = 28,017 draws from seed 1. The comparison below holds only if
        // the game's generator has advanced by exactly as many, so one more or one fewer draw
        // during setup or spawning breaks it.
        for (int i = 0; i < 3 + 14 * (1000 * 2 + 1); i++) expected.NextUInt();
        Assert.Equal(expected.Value, Rng.Value);
        // On a 1 m road no second car can stand 10 m from the first, so 14 of the 15 wait.
        Assert.Equal(14, cars.Count(c => c.IsWaiting));
        Assert.All(cars.Where(c => c.IsWaiting), c => Assert.Equal(Vector3.Zero, c.Transform.Position));
        Assert.All(cars.Where(c => c.IsWaiting), c => Assert.DoesNotContain(c.GetComponentsInChildren<Renderer>(), r => r.Enabled));

        GameManager.gameState = GameState.Running;
        // Collects distinct cars over 240 frames, so one car going round repeatedly counts once.
        var drove = new HashSet<TrafficCar>();
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            h.Step();
            TrafficCar[] onRoad = cars.Where(c => !c.IsWaiting).ToArray();
            Assert.True(onRoad.Length <= 1, $"{onRoad.Length} cars on a 1 m road at once");
            drove.UnionWith(onRoad);
        }
        Assert.True(drove.Count > 5, $"only {drove.Count} of the cars came out in turn");
    }

    /// <summary>A car that moves, because it is seen, never runs into the one ahead that holds still off screen: it
    /// stops the spacing behind it.</summary>
    [Fact]
    public void ASeenCar_StopsTheSpacingBehind_ACarAheadThatHoldsStillOffScreen()
    {
        TrafficCar behind = null!, ahead = null!;
        using HeadlessHost h = Host(() =>
        {
            var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            camObj.AddComponent<Camera>().FarClip = 200f;
            // The rider is placed well below and behind the cars and disabled, so it stays out of
            // their way.
            MakeRider(new Vector3(0f, -50f, -100f), InputType.SlideAndTap).Enabled = false;
            TrafficWaypoint road = Road("East", new Vector3(-40f, 0f, 30f), new Vector3(400f, 0f, 30f));
            // The cars start 15 m apart on the same road, the second one ahead because the road
            // runs towards +X.
            behind = Car(road, new Vector3(-5f, 0f, 30f));
            ahead = Car(road, new Vector3(10f, 0f, 30f));
        }, out _);
        GameManager.gameState = GameState.Running;
        h.Step();
        ahead.GetComponent<Renderer>()!.Enabled = false; // unseen, the player's way: it holds still
        h.Step();
        // Read only after a frame has run with the renderer off, so any movement before the car
        // holds still is not counted.
        Vector3 held = ahead.Transform.Position;
        // At 15 m/s and 60 frames a second, 120 frames would carry a free car 30 m, far past the
        // one ahead. It must therefore have been stopped by the spacing.
        h.Step(120);
        Assert.Equal(held, ahead.Transform.Position);
        Assert.Equal(held.X - TrafficCar.Spacing, behind.Transform.Position.X, 3);
    }

    [Fact]
    public void Cars_StandStillUntilTheRace_DriveWhileSeen_AndOffScreenOnlyWhenOncoming()
    {
        TrafficCar along = null!, oncoming = null!, atEnd = null!;
        Camera camera = null!;
        using HeadlessHost h = Host(() =>
        {
            var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            camera = camObj.AddComponent<Camera>();
            camera.FarClip = 200f;
            MakeRider(new Vector3(0f, -50f, -100f), InputType.SlideAndTap).Enabled = false;
            along = Car(Road("East", new Vector3(-40f, 0f, 30f), new Vector3(40f, 0f, 30f)), new Vector3(-5f, 0f, 30f));
            oncoming = Car(Road("West", new Vector3(40f, 0f, 40f), new Vector3(-40f, 0f, 40f)), new Vector3(5f, 0f, 40f));
            // Placed 0.3 m short of its road's end, to arrive there in the first frame of the
            // race.
            atEnd = Car(Road("Short", new Vector3(0f, 0f, 50f), new Vector3(10f, 0f, 50f)), new Vector3(9.7f, 0f, 50f));
        }, out _);
        Quaternion wheel = along.wheels[0].Transform.LocalRotation;
        // Thirty frames before the race is on must move neither the car nor its wheel.
        h.Step(30);
        Assert.Equal(new Vector3(-5f, 0f, 30f), along.Transform.Position);
        Assert.Equal(wheel, along.wheels[0].Transform.LocalRotation);

        GameManager.gameState = GameState.Running;
        h.Step();
        // The car comes round to exactly the start of its road, with no leftover distance added.
        Assert.Equal(new Vector3(0f, 0f, 50f), atEnd.Transform.Position);
        h.Step(9);
        // The single frame above and these nine make ten. With a Step of 1/60 that is 2.5 m, from
        // x -5 to -2.5.
        Assert.Equal(-5f + 10 * 15f * Step, along.Transform.Position.X, 3);
        Assert.NotEqual(wheel, along.wheels[0].Transform.LocalRotation);

        // With the only camera off, no car is seen. One frame passes before the positions are
        // noted, so the change has taken effect by then.
        camera.Enabled = false;
        h.Step();
        Vector3 alongAt = along.Transform.Position, oncomingAt = oncoming.Transform.Position;
        h.Step(30);
        Assert.Equal(alongAt, along.Transform.Position);
        // The oncoming car drives towards -X, so its x falls by 30 frames of travel while the
        // other car has not moved.
        Assert.Equal(oncomingAt.X - 30 * 15f * Step, oncoming.Transform.Position.X, 3);

        // Pausing stops even the oncoming car, which had kept driving unseen.
        GameManager.gameState = GameState.Paused;
        oncomingAt = oncoming.Transform.Position;
        h.Step(10);
        Assert.Equal(oncomingAt, oncoming.Transform.Position);
    }

    /// <summary>A lane's start lies on the course: a car that comes round to it while a rider rides up to it must not
    /// appear in front of (or on top of) the rider. It waits at the start, drawn by no renderer and met by no collider,
    /// until the rider has gone by; a rider on the other side of the road, or far back, keeps no car waiting.</summary>
    [Fact]
    public void ACarComingRoundToItsStart_WhileARiderRidesUpToIt_WaitsUnseenAndOutOfReach_UntilTheRiderHasGoneBy()
    {
        // The car begins 0.1 m before its lane's end and soon comes round to x -40, where the
        // rider stands 5 m short of the start and 1 m to the side. The trigger collider is added
        // so that the test can see it switched off along with the body.
        TrafficCar car = null!;
        PlayerController rider = null!;
        using HeadlessHost h = Host(() =>
        {
            // Facing against the car, so it drives on while no camera sees it.
            rider = MakeRider(new Vector3(-45f, 0f, 31f), InputType.SlideAndTap, new Options { Forward = -Vector3.UnitX });
            rider.Enabled = false;
            car = Car(Road("Lane", new Vector3(-40f, 0f, 30f), new Vector3(40f, 0f, 30f)), new Vector3(39.9f, 0f, 30f));
            car.SceneObject.AddComponent<BoxCollider>().IsTrigger = true;
        }, out _);
        Renderer body = car.GetComponent<Renderer>()!;
        BoxCollider trigger = car.GetComponent<BoxCollider>()!;
        GameManager.gameState = GameState.Running;
        h.Step(30);
        Assert.Equal(new Vector3(-40f, 0f, 30f), car.Transform.Position);
        Assert.True(car.IsWaiting);
        Assert.False(body.Enabled || trigger.Enabled);

        rider.controller!.Enabled = false;
        // Three places that must not hold the car back: 10 m past the start, 10 m to the side of
        // the lane, and on the lane but 1 m farther back than StartClearance.
        foreach (Vector3 clear in (Vector3[])[new(-30f, 0f, 31f), new(-42f, 0f, 40f), new(-41f - TrafficCar.StartClearance, 0f, 30f)])
        {
            rider.Transform.Position = clear;
            // The car goes back to just before its lane's end for each position, and a single
            // frame must leave it on the road, drawn and with its trigger on.
            car.Transform.Position = new Vector3(39.9f, 0f, 30f);
            h.Step();
            Assert.False(car.IsWaiting, $"a rider at {clear} keeps the car waiting");
            Assert.True(body.Enabled && trigger.Enabled);
        }
    }

    /// <summary>
    /// Looks for both behaviours in a running race and stops as soon as it has met each one, or
    /// when the race or the frame limit ends.
    /// </summary>
    [Fact]
    public void InARealLevel_CarsOffScreenGoingThePlayersWay_HoldStill_WhileSeenOrOncomingOnesDrive()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(QuarryDrops);
        f.StepUntilRacing();
        TrafficManager manager = Objects.FindAll<TrafficManager>().Single();
        int held = 0, drove = 0;
        for (int frame = 0; frame < LevelRaceFixture.RaceFrames && f.Racing && (held == 0 || drove == 0); frame++)
        {
            // Position, visibility and heading are noted before the step, so a car's movement is
            // judged by what held when the frame began. A dot product of -0.5 is an angle of 120
            // degrees: cars turned farther than that from the player's heading count as oncoming.
            var before = manager.Cars.Select(c => (Car: c, At: c.Transform.Position, Seen: c.GetComponent<Renderer>()!.IsVisible,
                Along: Vector3.Dot(c.Transform.Forward, f.Player.Transform.Forward) > -0.5f)).ToList();
            f.Step();
            foreach (var (car, at, seen, along) in before)
            {
                bool moved = car.Transform.Position != at;
                if (!seen && along)
                {
                    Assert.False(moved, $"{car.Name} drove off screen the player's way");
                    // Counts a car once per frame it held still, so the totals are observations
                    // and not numbers of cars.
                    held++;
                }
                else if (moved) drove++;
            }
        }
        // Without this the test would pass on a race in which one of the two cases never came up.
        Assert.True(held > 0 && drove > 0, $"{held} cars held off screen, {drove} drove");
    }

    /// <summary>Fifty cars (the most, on the sixth level of a cycle) on a level's few lanes: more than fit 10 m
    /// apart. Through a whole bot race no two cars on the road ever overlap, and the ones waiting at the lanes' starts
    /// come out in turn.</summary>
    [Fact]
    public void InARealLevelWithFiftyCars_NoTwoCarsOnTheRoadEverOverlap_AndWaitingOnesComeOutInTurn()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(CoastalCliffs, seed: 2);
        // Five completed levels give the cycle's largest count, fifty. It is set before
        // StepUntilRacing runs its frames, and the count check below shows that the manager picked
        // it up.
        SaveDataManager.SaveData.levelsCompleted = 5;
        f.StepUntilRacing();
        IReadOnlyList<TrafficCar> cars = Objects.FindAll<TrafficManager>().Single().Cars;
        Assert.Equal(50, cars.Count);
        var cameOut = new HashSet<TrafficCar>();
        HashSet<TrafficCar> waitingBefore = [];
        for (int frame = 0; frame < LevelRaceFixture.RaceFrames && f.Racing; frame++)
        {
            TrafficCar[] onRoad = cars.Where(c => !c.IsWaiting).ToArray();
            // Counts cars that were waiting before the last step and are on the road now. The set
            // is empty in the first frame, so cars that had a place from the outset are not
            // counted.
            cameOut.UnionWith(onRoad.Where(waitingBefore.Contains));
            for (int i = 0; i < onRoad.Length; i++)
            {
                for (int j = i + 1; j < onRoad.Length; j++)
                {
                    Vector3 a = onRoad[i].Transform.Position, b = onRoad[j].Transform.Position;
                    // Half the length of both cars together, whatever their headings, so the check
                    // is stricter than a true outline test for cars side by side. Two cars of
                    // half-length 2 must keep their centres 4 m apart.
                    float reach = onRoad[i].Footprint.HalfLength + onRoad[j].Footprint.HalfLength;
                    // Cars that differ by 3 m or more in height may cross on the map, as where one
                    // lane runs above another.
                    Assert.False(Flat(a, b) < reach && MathF.Abs(a.Y - b.Y) < 3f,
                        $"frame {frame}: {onRoad[i].Name} at {a} and {onRoad[j].Name} at {b} overlap");
                    // Cars on the same road must also keep the full spacing; the 0.01 m allows for
                    // rounding.
                    if (onRoad[i].waypoint == onRoad[j].waypoint)
                        Assert.True(Flat(a, b) > TrafficCar.Spacing - 0.01f, $"frame {frame}: two cars on one road {Flat(a, b):F2} m apart");
                }
            }
            waitingBefore = cars.Where(c => c.IsWaiting).ToHashSet();
            f.Step();
        }
        Assert.True(cameOut.Count > 0, "no waiting car ever came out");
    }

    /// <summary>
    /// Makes a car without a manager, facing its road's end, so the given position must differ from
    /// that end. It stays inactive until its road, wheel and speed are set. The box mesh gives it a
    /// renderer for cameras to see, and the expected distances in the tests rely on the speed of
    /// 15.
    /// </summary>
    private static TrafficCar Car(TrafficWaypoint road, Vector3 at)
    {
        var obj = new SceneObject("Car " + road.Name);
        obj.SetActive(false);
        obj.Transform.SetPositionAndRotation(at, Quat.LookRotation(road.end!.Transform.Position - at, Vector3.UnitY));
        MeshRenderer.AddTo(obj, Mesh.Box(), new Material());
        TrafficCar car = obj.AddComponent<TrafficCar>();
        car.wheels = [new SceneObject("Wheel", obj.Transform)];
        car.waypoint = road;
        car.speed = 15f;
        obj.SetActive(true);
        return car;
    }
}
