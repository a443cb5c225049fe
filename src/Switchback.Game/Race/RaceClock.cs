using System.Globalization;
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Rider;

namespace Switchback.Game.Race;

/// <summary>
/// The race's stopwatch: starts with the race, stamps every racer's finish as its centre crosses the finish line
/// (interpolated within the frame) and the player's at the moment the race is won. The line is the finish
/// volume's near face less a rider's radius: where a rider's centre is when its body first touches the volume,
/// so every racer ranked ahead of the player at the win has crossed it. Times are game seconds since the start.
/// </summary>
public class RaceClock : Behaviour
{
    public static RaceClock? Instance;

    [NonSerialized] private readonly Dictionary<PathController, Lap> laps = new(64);
    [NonSerialized] private float startTime = -1f;
    [NonSerialized] private float lineX = float.NaN;
    [NonSerialized] private float playerTime = -1f;

    private sealed class Lap
    {
        public float LastX;
        public float LastTime;
        public float Finish = -1f;
    }

    /// <summary>True once the race has started.</summary>
    public bool Running => startTime >= 0f;

    /// <summary>Game seconds since the start; 0 before it.</summary>
    public float Elapsed => Running ? Time.Now - startTime : 0f;

    /// <summary>The X of the finish line, or NaN where the level has none.</summary>
    public float FinishLineX => lineX;

    /// <summary>The player's finish time in seconds, or -1 while it has not finished.</summary>
    public float PlayerTime => playerTime;

    protected override void OnCreated()
    {
        Instance = this;
        PathController.ClockChanged();
        GameEvents.OnStart += StartClock;
    }

    protected override void OnDestroyed()
    {
        GameEvents.OnStart -= StartClock;
        if (Instance == this) Instance = null;
        PathController.ClockChanged();
    }

    private void StartClock()
    {
        if (Running) return;
        startTime = Time.Now;
        lineX = MeasureLine();
        foreach (PathController r in PathController.racers)
        {
            if (r != null && r.IsAlive) laps[r] = new Lap { LastX = r.Transform.Position.X, LastTime = 0f };
        }
    }

    private static float MeasureLine()
    {
        Finish? finish = Finish.Instance;
        if (finish == null || !finish.IsAlive) return float.NaN;
        float near = finish.GetComponent<BoxCollider>() is { } box ? NearFaceX(box) : finish.Transform.Position.X;
        float radius = PlayerController.Instance?.GetComponent<CharacterMover>()?.Radius ?? 0f;
        return near - radius;
    }

    /// <summary>The lowest X of the box's eight corners in the world.</summary>
    private static float NearFaceX(BoxCollider box)
    {
        Transform t = box.Transform;
        Vector3 half = box.Size * 0.5f;
        float near = float.PositiveInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            near = MathF.Min(near, t.TransformPoint(box.Center + corner).X);
        }
        return near;
    }

    protected override void OnFrame() => Sweep();

    /// <summary>Stamps every racer that crossed the line since the last sweep; safe to call more than once a frame.</summary>
    public void Sweep()
    {
        if (!Running || float.IsNaN(lineX)) return;
        float now = Elapsed;
        List<PathController> racers = PathController.racers;
        for (int i = 0; i < racers.Count; i++)
        {
            PathController r = racers[i];
            if (r == null || !r.IsAlive || !laps.TryGetValue(r, out Lap? lap) || lap.Finish >= 0f) continue;
            float x = r.Transform.Position.X;
            if (x >= lineX)
            {
                float span = x - lap.LastX;
                float k = span > 1e-4f ? Math.Clamp((lineX - lap.LastX) / span, 0f, 1f) : 1f;
                lap.Finish = lap.LastTime + (now - lap.LastTime) * k;
                PathController.FinishStamped(r);
            }
            lap.LastX = x;
            lap.LastTime = now;
        }
    }

    /// <summary>Stamps the player's finish now (the race is won); later calls keep the first time.</summary>
    public void StampPlayerFinish()
    {
        if (!Running || playerTime >= 0f) return;
        Sweep();
        playerTime = Elapsed;
    }

    /// <summary>The racer's finish time in seconds, or -1 while it has not crossed the line.</summary>
    public float FinishTimeOf(PathController racer) => laps.TryGetValue(racer, out Lap? lap) ? lap.Finish : -1f;

    /// <summary>Seconds as m:ss.cc, hundredths cut rather than rounded (a clock never shows a time not yet reached).</summary>
    public static string Format(float seconds)
    {
        // The tenth of a millisecond added makes up for a float a hair under its decimal (62.41 is 62.4099998).
        long hundredths = (long)Math.Floor(Math.Max(0.0, seconds) * 100.0 + 0.01);
        long minutes = hundredths / 6000;
        long rest = hundredths % 6000;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{rest / 100:00}.{rest % 100:00}");
    }
}
