using System.Numerics;
using QuorinTools;
using Switchback.Engine;

namespace Switchback.Game.Traffic;

/// <summary>Spawns the level's cars once, on its first frame: more with the player's progress, spread 10 m apart.
/// A car for which the segments have no such room left waits unseen at its segment's start until there is.</summary>
public class TrafficManager : Behaviour
{
    private const int ProgressCycle = 6;
    private const int MinCars = 15;
    private const int MaxCars = 50;
    private const float MinSpacing = TrafficCar.Spacing;
    private const int MaxAttempts = 1000;

    public List<TrafficWaypoint> waypoints = new();
    public List<double> weights = new();
    public List<TrafficCar> prefabs = new();
    private List<TrafficCar> cars = new();
    public float trafficSpeed = 15f;

    internal IReadOnlyList<TrafficCar> Cars => cars;

    /// <summary>15 cars at the start of each six-level cycle, rising to 50 on its last level.</summary>
    internal static int CarCount(int levelsCompleted)
    {
        float p = Mathx.Repeat(levelsCompleted, ProgressCycle) / 5f;
        return (int)(MinCars + (MaxCars - MinCars) * p);
    }

    protected override void OnFirstFrame() => SpawnStartCars();

    private void SpawnStartCars()
    {
        if (waypoints.Count == 0 || prefabs.Count == 0) return;
        int count = CarCount(SaveDataManager.SaveData.levelsCompleted);
        for (int i = 0; i < count; i++)
        {
            (TrafficWaypoint segment, Vector3 point, bool roomy) = GetNewSpawnPos();
            TrafficCar template = prefabs.GetRandomItem();
            Vector3 endPosition = segment.end!.Transform.Position;
            Quaternion facing = Quat.LookRotation(point.DirectionTo(endPosition), Vector3.UnitY);
            TrafficCar car = Objects.Instantiate(template, point, facing);
            car.waypoint = segment;
            car.speed = trafficSpeed;
            if (!roomy) car.WaitAtStart();
            cars.Add(car);
        }
    }

    /// <summary>A segment and a point on it at least 10 m from every car on the road, in at most 1000 attempts; when
    /// none is found the last attempt's, marked as without room (the car would overlap another).</summary>
    private (TrafficWaypoint Segment, Vector3 Point, bool Roomy) GetNewSpawnPos()
    {
        for (int attempt = 1; ; attempt++)
        {
            TrafficWaypoint segment = waypoints.GetWeightedRandom(weights) ?? LastWeightedSegment();
            Vector3 start = segment.start!.Transform.Position;
            Vector3 end = segment.end!.Transform.Position;
            Vector3 point = start + (end - start) * Rng.Range(0f, 1f);
            bool roomy = !TooCloseToACar(point);
            if (roomy || attempt >= MaxAttempts) return (segment, point, roomy);
        }
    }

    // The weighted pick comes back empty when its draw lands exactly on the total; that draw belongs to the last
    // segment that has any weight, never to a segment weighted 0.
    private TrafficWaypoint LastWeightedSegment()
    {
        for (int i = Math.Min(waypoints.Count, weights.Count) - 1; i >= 0; i--)
        {
            if (weights[i] > 0) return waypoints[i];
        }
        return waypoints[0];
    }

    private bool TooCloseToACar(Vector3 point)
    {
        Vector3 flat = point.Set(y: 0f);
        foreach (TrafficCar car in cars)
        {
            if (!car.IsWaiting && car.Transform.Position.Set(y: 0f).DistanceTo(flat) < MinSpacing) return true;
        }
        return false;
    }
}
