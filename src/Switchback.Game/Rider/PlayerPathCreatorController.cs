using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Paths;

namespace Switchback.Game.Rider;

/// <summary>
/// A rider's progress along the track's Bezier path as a path time <see cref="t"/> in [0, 1], advanced by the
/// rider's speed while the race runs, and the path questions asked about the rider: the point and direction at its
/// progress, the nearest path point, the path point a given distance ahead, and evenly spaced start points.
/// </summary>
public class PlayerPathCreatorController : Behaviour
{
    public BezierPathComponent? pathCreator;
    public EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Stop;
    public float pathDistance;
    public float t;
    public float pathProgressionSpeed;

    /// <summary>Width of the road the path runs down the middle of, metres, kerb to kerb (0: not known).</summary>
    public float roadWidth;
    [NonSerialized] private bool startTheRun;
    [NonSerialized] private Vector3 currentPointOnPath;
    [NonSerialized] private IPathRider? playerController;

    /// <summary>Largest count the point lists accept: far more riders than a race holds.</summary>
    public const int MaxPointsOnPath = 10_000;

    private VertexPath Path => (pathCreator ?? throw new InvalidOperationException($"'{Name}' has no path to follow.")).Path;

    /// <summary>The point last returned by <see cref="GetPosition"/>.</summary>
    public Vector3 CurrentPointOnPath => currentPointOnPath;

    protected override void OnCreated()
    {
        startTheRun = false;
        SubscribeToMatchEvents();
    }

    protected override void OnDestroyed() => UnsubscribeFromMatchEvents();

    protected override void OnFirstFrame()
    {
        playerController = GetComponent<IPathRider>();
        if (pathCreator == null)
        {
            Log.Error($"{Name}: the path follower has no path; the rider's path progress stays at {t}.");
            return;
        }
        pathDistance = pathCreator.Path.Length;
    }

    protected override void OnFrame()
    {
        if (!startTheRun || playerController == null || !(pathDistance > 0f)) return;
        float d = playerController.FullSpeed * Engine.Time.DeltaTime / pathDistance;
        pathProgressionSpeed = d;
        t = Mathx.Clamp01(t + d);
    }

    public void GameEvents_OnStartGame() => startTheRun = true;

    public void GameEvents_OnResults(bool win) => startTheRun = false;

    private void SubscribeToMatchEvents()
    {
        GameEvents.OnStart += GameEvents_OnStartGame;
        GameEvents.OnResults += GameEvents_OnResults;
    }

    private void UnsubscribeFromMatchEvents()
    {
        GameEvents.OnStart -= GameEvents_OnStartGame;
        GameEvents.OnResults -= GameEvents_OnResults;
    }

    public Vector3 GetPosition()
    {
        currentPointOnPath = Path.GetPointAtTime(t, endOfPathInstruction);
        return currentPointOnPath;
    }

    public Vector3 GetDirection() => Path.GetDirection(t, endOfPathInstruction);

    /// <summary>The path point nearest the rider; re-anchors <see cref="t"/> to it.</summary>
    public Vector3 GetCurrentPosisionOnThePath()
    {
        VertexPath path = Path;
        Vector3 point = path.GetClosestPointOnPath(Transform.Position);
        t = path.GetClosestTimeOnPath(point);
        return point;
    }

    public Vector3 GetCurrentPosisionDireciton()
    {
        Vector3 point = GetCurrentPosisionOnThePath();
        VertexPath path = Path;
        return path.GetDirectionAtDistance(path.GetClosestDistanceAlongPath(point), endOfPathInstruction);
    }

    public Vector3 GetPlayerPositon() => GetCurrentPosisionOnThePath();

    /// <summary>The path point nearest the spot <paramref name="distance"/> metres ahead of the rider along its facing.</summary>
    public Vector3 GetNextPosisionOnThePath(float distance) =>
        Path.GetClosestPointOnPath(Transform.Position + Transform.Forward * distance);

    public Vector3 GetNextPosisionDireciton(float distance)
    {
        VertexPath path = Path;
        Vector3 point = GetNextPosisionOnThePath(distance);
        return path.GetDirectionAtDistance(path.GetClosestDistanceAlongPath(point), endOfPathInstruction);
    }

    /// <summary>Points at path times 0, s, 2s, … up to <paramref name="pathPercent"/> (clamped to [0, 1]), with
    /// s = pathPercent / numberOfpoints: numberOfpoints + 1 entries, or one fewer when float rounding
    /// oversteps the last; 0 points gives the start alone.</summary>
    public List<Vector3> GetPoinstOnPath(int numberOfpoints, float pathPercent) => SampleOnPath(numberOfpoints, pathPercent, directions: false);

    /// <summary>The path's unit directions at the path times of <see cref="GetPoinstOnPath"/>.</summary>
    public List<Vector3> GetDirectionsOnPath(int numberOfpoints, float pathPercent) => SampleOnPath(numberOfpoints, pathPercent, directions: true);

    private List<Vector3> SampleOnPath(int numberOfpoints, float pathPercent, bool directions)
    {
        // A negative count never reaches the end of the loop below and a vast one exhausts memory first.
        if (numberOfpoints is < 0 or > MaxPointsOnPath)
            throw new ArgumentOutOfRangeException(nameof(numberOfpoints), numberOfpoints, $"The number of points is from 0 to {MaxPointsOnPath}.");
        VertexPath path = Path;
        float p = Mathx.Clamp01(pathPercent);
        float s = p / (float)numberOfpoints;
        var result = new List<Vector3>(numberOfpoints + 1);
        float u = 0f;
        while (true)
        {
            result.Add(directions ? path.GetDirection(u, endOfPathInstruction) : path.GetPointAtTime(u, endOfPathInstruction));
            float next = u + s;
            // A step too small to change u would never reach p.
            if (!(next <= p) || next == u) break;
            u = next;
        }
        return result;
    }
}
