using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Paths;
using Switchback.Game.Templates;

namespace Switchback.Game.Levels;

// The traffic: its segments, car kinds and speed, and where the cars meet the course.
public static partial class LevelLoader
{
    /// <summary>Road left free beside a car on the course, on one side at least: a rider overtakes through it.</summary>
    public const float PassingRoom = 3f;

    /// <summary>How far a car's wheels may stand off the road's surface where it drives on the course.</summary>
    private const float OnSurfaceTolerance = 0.25f;

    /// <summary>Room kept between a car's roof and the road's surface where it passes under the course.</summary>
    private const float UnderClearance = 0.5f;

    /// <summary>Below this cosine of the angle between a segment and the road the segment crosses the course rather than
    /// running along it.</summary>
    private const float AlongCosine = 0.7f;

    private const float SampleStep = 1f;

    private const string Meeting = "where cars meet the course they drive on its surface or pass under it with their roofs at least 0.5 m below it";

    private static TrafficData ReadTraffic(LevelJson json, TrackData track)
    {
        json.Only("roads", "cars", "speed");
        List<LevelJson> roadJson = json.Array("roads", 1, 200);
        List<LevelJson> carJson = json.Array("cars", 1, 10);
        var cars = new List<string>();
        foreach (LevelJson c in carJson)
        {
            string kind = c.AsString();
            if (Array.IndexOf(TrafficData.CarKinds, kind) < 0) throw c.Error($"must be one of {string.Join(", ", TrafficData.CarKinds)}");
            cars.Add(kind);
        }
        var roads = roadJson.Select(r =>
        {
            r.Only("start", "end", "weight");
            Vector3 start = r.Vector("start"), end = r.Vector("end");
            // A car arrives within 0.5 m (horizontally) of the end; a shorter segment would jump it back every frame.
            if (new Vector2(end.X - start.X, end.Z - start.Z).Length() < 5f) throw r.Get("end").Error("the segment must be at least 5 m long across the ground");
            bool onCourse = CheckAgainstCourse(r, start, end, track, cars);
            return new TrafficRoadData { Start = start, End = end, Weight = r.Number("weight", 0f, 1000f), OnCourse = onCourse };
        }).ToList();
        if (roads.All(r => r.Weight == 0)) throw json.Get("roads").Error("at least one segment needs a weight above 0");
        return new TrafficData { Roads = roads, Cars = cars, Speed = json.OptionalNumber("speed", 15f, 0.5f, 60f) };
    }

    /// <summary>
    /// Where a segment meets the course's road, the level's cars either drive on its surface, leaving room to overtake
    /// them and, along the road, going the riders' way, or pass under it with their roofs clear of it. True when the
    /// whole segment lies on the road: a lane of the course, which needs no road of its own.
    /// </summary>
    private static bool CheckAgainstCourse(LevelJson road, Vector3 start, Vector3 end, TrackData track, List<string> kinds)
    {
        VertexPath path = track.Path;
        float half = track.RoadWidth / 2f;
        Vector3 heading = Vector3.Normalize(new Vector3(end.X - start.X, 0f, end.Z - start.Z));
        float reach = 0f, tallest = 0f, widest = 0f;
        foreach (string kind in kinds)
        {
            (float halfLength, float halfWidth) = PropMeshes.CarExtent(kind);
            reach = MathF.Max(reach, MathF.Max(halfLength, halfWidth));
            widest = MathF.Max(widest, halfWidth);
            tallest = MathF.Max(tallest, SceneryShapes.OfCar(kind).Size.Y);
        }
        float length = new Vector2(end.X - start.X, end.Z - start.Z).Length();
        int samples = Math.Max(2, (int)MathF.Ceiling(length / SampleStep) + 1);
        bool wholeOnRoad = true;
        for (int i = 0; i < samples; i++)
        {
            Vector3 q = Vector3.Lerp(start, end, i / (float)(samples - 1));
            float s = path.GetClosestDistanceAlongPath(q);
            Vector3 centre = path.GetPointAtDistance(s, EndOfPathInstruction.Stop);
            Vector3 along = path.GetDirectionAtDistance(s, EndOfPathInstruction.Stop);
            Vector3 right = Vector3.Normalize(new Vector3(along.Z, 0f, -along.X));
            float lateral = Vector3.Dot(new Vector3(q.X - centre.X, 0f, q.Z - centre.Z), right);
            float distance = MathF.Abs(lateral);
            if (distance > half + reach)
            {
                wholeOnRoad = false;
                continue;
            }
            float surface = centre.Y - lateral * MathF.Tan(TrackGeometry.BankAt(path, s) * Mathx.Deg2Rad);
            if (q.Y + tallest <= surface - UnderClearance)
            {
                wholeOnRoad = false;
                continue;
            }
            if (q.Y > surface + OnSurfaceTolerance)
                throw road.Get("start").Error($"{s:0} m along the path a car would float {q.Y - surface:0.00} m above the course's road: {Meeting}");
            if (q.Y < surface - OnSurfaceTolerance)
                throw road.Get("start").Error(
                    $"{s:0} m along the path a car's roof would show through the course's road (the tallest reaches {q.Y + tallest - surface:0.00} m above its surface): {Meeting}");
            float cos = Vector3.Dot(heading, Vector3.Normalize(new Vector3(along.X, 0f, along.Z)));
            if (distance > half)
            {
                wholeOnRoad = false;
                continue;
            }
            // A car crossing the road is gone in a moment; one running along it shares the road with the riders.
            if (MathF.Abs(cos) < AlongCosine) continue;
            if (cos < 0f)
                throw road.Get("end").Error($"{s:0} m along the path the cars would drive against the riders: along the course they go the riders' way");
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float across = MathF.Max(widest * MathF.Abs(cos) + reach * sin, widest);
            float room = MathF.Max(lateral - across + half, half - (lateral + across));
            if (room < PassingRoom)
                throw road.Get("start").Error(
                    $"{s:0} m along the path a car would leave {MathF.Max(room, 0f):0.0} m of the road beside it: leave at least {PassingRoom} m on one side for riders to pass");
        }
        return wholeOnRoad;
    }
}
