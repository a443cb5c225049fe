using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Paths;
using Switchback.Game;
using Switchback.Game.Rider;

namespace Switchback.Game.Tests.Rider;

public class PlayerPathCreatorControllerTests
{
    private sealed class StandInRider : Component, IPathRider
    {
        /// <summary>
        /// Stays 0 until a test sets it, so the follower has no speed to advance by in the other
        /// tests.
        /// </summary>
        public float speed;
        public float FullSpeed => speed;
    }

    private static (PlayerPathCreatorController Follower, StandInRider Rider) Build(HeadlessHost h)
    {
        PlayerPathCreatorController follower = null!;
        StandInRider rider = null!;
        h.WithScene(_ =>
        {
            var track = new SceneObject("Track").AddComponent<BezierPathComponent>();
            track.Bezier = new BezierPath([new Vector3(0, 0, 0), new Vector3(100, -10, 0)]);
            var obj = new SceneObject("Rider");
            rider = obj.AddComponent<StandInRider>();
            follower = obj.AddComponent<PlayerPathCreatorController>();
            follower.pathCreator = track;
        });
        return (follower, rider);
    }

    /// <summary>
    /// The count is the number of intervals, so a full list has one more point than that: 4 over
    /// 0.5 steps by 0.125 and gives five times. A percent of 1.7 is cut to 1 and -0.3 to 0. A zero
    /// count or a zero percent leaves the start point alone.
    /// </summary>
    [Theory]
    [InlineData(4, 0.5f, new[] { 0f, 0.125f, 0.25f, 0.375f, 0.5f })]
    [InlineData(0, 0.5f, new[] { 0f })]
    [InlineData(3, 0f, new[] { 0f })]
    [InlineData(2, 1.7f, new[] { 0f, 0.5f, 1f })]
    [InlineData(2, -0.3f, new[] { 0f })]
    public void PointLists_AreEvenlySpacedPathTimes_WithThePercentClamped(int count, float percent, float[] times)
    {
        using var h = Hosts.Headless();
        var (follower, _) = Build(h);
        VertexPath path = follower.pathCreator!.Path;
        List<Vector3> points = follower.GetPoinstOnPath(count, percent);
        List<Vector3> directions = follower.GetDirectionsOnPath(count, percent);
        Assert.Equal(times.Length, points.Count);
        Assert.Equal(times.Length, directions.Count);
        for (int i = 0; i < times.Length; i++)
        {
            Assert.True(Vector3.Distance(path.GetPointAtTime(times[i], EndOfPathInstruction.Stop), points[i]) < 1e-3f);
            // The track is straight, so one direction holds at every time.
            Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(100, -10, 0)), directions[i]) > 0.999f);
        }
    }

    [Fact]
    public void PointLists_RefuseCountsOutOfRange_AndEndWhenTheStepVanishes()
    {
        using var h = Hosts.Headless();
        var (follower, _) = Build(h);
        Assert.Throws<ArgumentOutOfRangeException>(() => follower.GetPoinstOnPath(-1, 0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => follower.GetDirectionsOnPath(PlayerPathCreatorController.MaxPointsOnPath + 1, 0.5f));
        // A step below float resolution at the largest count stops the list instead of looping for ever.
        Assert.InRange(follower.GetPoinstOnPath(PlayerPathCreatorController.MaxPointsOnPath, 1e-42f).Count, 1, PlayerPathCreatorController.MaxPointsOnPath + 1);
    }

    [Fact]
    public void PathTime_AdvancesBySpeedOnlyWhileRunning_AndStaysWithin0And1()
    {
        using var h = Hosts.Headless();
        var (follower, rider) = Build(h);
        rider.speed = 30f;
        h.Step(10);
        // The rider already has speed here, so t staying at 0 shows that the start event is what
        // sets it going.
        Assert.Equal(0f, follower.t);
        GameEvents.CallStart();
        h.Step(60);
        // Sixty frames are one second, so 30 units of about 100.5 bring t to roughly 0.299.
        Assert.Equal(30f / follower.pathDistance, follower.t, 3);
        h.Step(600);
        // Another ten seconds would cover 300 units, three times the track, so t has to stop at
        // exactly 1.
        Assert.Equal(1f, follower.t);
        GameEvents.CallResults(true);
        // Moved off the end by hand, because a t resting at 1 could not show whether the results
        // event stopped it.
        follower.t = 0.2f;
        h.Step(5);
        Assert.Equal(0.2f, follower.t);
    }

    [Fact]
    public void NearestPointQueries_ReanchorThePathTime()
    {
        using var h = Hosts.Headless();
        var (follower, _) = Build(h);
        h.Step();
        // Four units to the side of the track's midpoint, so the nearest path point is (50, -5, 0)
        // and t should become 0.5.
        follower.Transform.Position = new Vector3(50, -5, 4);
        follower.Transform.Rotation = Quat.LookRotation(Vector3.UnitX, Vector3.UnitY);
        Vector3 onPath = follower.GetCurrentPosisionOnThePath();
        Assert.Equal(0.5f, follower.t, 2);
        Assert.True(Vector3.Distance(new Vector3(50, -5, 0), onPath) < 0.3f);
        Vector3 ahead = follower.GetNextPosisionOnThePath(10f);
        // Ten units along the slope cover about 9.95 in X, which lands near 59.95.
        Assert.InRange(ahead.X, 59f, 61f);
        // Asked after the look-ahead, this shows that looking ahead left the path time at the
        // rider's own point.
        Assert.True(Vector3.Distance(follower.GetPosition(), onPath) < 0.01f);
    }
}
