using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Input;
using Switchback.Game;
using static Switchback.Game.Tests.Rider.RiderFixture;
using Switchback.Game.Input;
using Switchback.Game.Rider;

namespace Switchback.Game.Tests.Rider;

public class SteerHelperAndWatchdogTests
{
    private const string StopMessage = "Stop the SteeringHelper";

    /// <summary>A player facing +X, put at the origin inside a "SteerHelp" volume (it enters on the next step), with a
    /// path running off to its right (−Z) that starts <paramref name="pathStart"/> m away.</summary>
    private static HeadlessHost HelpScene(float pathStart, out PlayerController player, out ScriptedInput pointer, bool alongX = false)
    {
        PlayerController p = null!;
        HeadlessHost h = Host(() =>
        {
            Settings();
            Ground(new Vector3(-20f, 0f, 0f));
            Box("Help", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true, tag: "SteerHelp");
            if (alongX) Track(new Vector3(0f, 0.05f, -pathStart), new Vector3(100f, 0.05f, -pathStart));
            else BezierPathComponentTrack(pathStart);
            p = MakeRider(new Vector3(0f, 0.05f, 30f), InputType.SlideAndTap, new Options
            {
                Path = Objects.Find("Track")!.GetComponent<Engine.Paths.BezierPathComponent>(),
                Extra = o => o.AddComponent<PlayerSteerHelper>(),
            });
        }, out pointer);
        player = p;
        h.Step(5);
        // Riders ride into help volumes; one that starts inside a volume is reset on its first frame.
        p.Transform.Position = new Vector3(0f, 0.05f, 0f);
        return h;
    }

    private static void BezierPathComponentTrack(float start) =>
        Track(new Vector3(0f, 0.05f, -start), new Vector3(0f, 0.05f, -start - 100f));

    [Theory]
    [InlineData(5f, false, 1f)]     // the point 10 m ahead lies straight to the right
    [InlineData(100f, false, 0f)]   // farther than 90 m
    [InlineData(5f, true, 0f)]      // the player is steering across the path
    [InlineData(5f, true, 0f, true)] // ... also where the path runs along +X, as every track does
    public void SteerHelper_PointsThePlayerAtThePath_UnlessItIsFarOrThePlayerSteers(float pathStart, bool sliding, float expected, bool alongX = false)
    {
        using HeadlessHost h = HelpScene(pathStart, out PlayerController player, out ScriptedInput pointer, alongX);
        if (sliding)
        {
            GameManager.gameState = GameState.Running;
            Hold(pointer, 100f);
            h.Step();
            pointer.PointerMove(new Vector2(160f, 300f));
        }
        h.Step();
        Assert.Equal(expected, player.directionHelp, 3);
        Assert.Equal(expected == 0f, h.Log.Contains(StopMessage));
    }

    [Fact]
    public void SteerHelp_AddsFiftyToTheSteeringWhileRunning_AndFadesOutIn0Point2sAfterTheVolume()
    {
        using HeadlessHost h = HelpScene(5f, out PlayerController player, out _);
        h.Step();
        Assert.Equal(1f, player.directionHelp, 3);
        Assert.Equal(Vector3.Zero, player.steerHelperInputValue); // nothing is added while the game is paused

        StartRace();
        h.Step();
        Assert.Equal(50f, player.steerHelperInputValue.X, 2);
        // One frame of help already saturates the steering: the bar stands at the steering limit.
        Assert.Equal(player.maxSteer, player.steeringBar!.LocalEulerAngles.Y, 1);

        GameManager.gameState = GameState.Paused;
        player.Transform.Position = new Vector3(0f, 0.05f, 30f);
        h.Step();
        float left = player.directionHelp;
        h.Step(6);
        Assert.Equal(left - 0.5f, player.directionHelp, 2);
        h.Step(6);
        Assert.Equal(0f, player.directionHelp);
    }

    [Theory]
    [InlineData(1f, -10f, 5f, true)]    // well below the path point and farther than the limit
    [InlineData(40f, -10f, 5f, false)]  // as far below, but off to the side: under 14.5° of elevation
    [InlineData(1f, 10f, 5f, false)]    // above the path, however far
    [InlineData(0.5f, -3f, 5f, false)]  // below, but within the limit
    [InlineData(0.5f, -3f, 0f, true)]   // with no limit any rider below the path falls
    public void FallWatchdog_ThrowsOffOnlyARiderFarBelowThePath(float side, float height, float limit, bool dies)
    {
        PlayerController rider = null!;
        using HeadlessHost h = Host(() =>
        {
            Settings();
            var track = Track(new Vector3(0f, 0f, 0f), new Vector3(200f, 0f, 0f));
            Ground(new Vector3(40f, height, side), length: 20f, width: 20f); // the rider stands where it is put
            rider = MakeRider(new Vector3(50f, height, side), InputType.AI, new Options
            {
                Path = track,
                Extra = o => o.AddComponent<PlayerReSpawn>().distanceToReSpawn = limit,
            });
        }, out _);
        h.Step(100); // past the start-up protection
        var watchdog = rider.GetComponent<PlayerReSpawn>()!;
        Assert.Equal(dies, rider.IsDead);
        Assert.InRange(rider.GetComponent<PlayerPathCreatorController>()!.t, 0.24f, 0.26f); // re-anchored every frame
        if (!dies) return;
        Assert.True(watchdog.dot > 0.25f);
        h.Step(30);
        Assert.True(rider.IsDead, "a downed rider's watchdog calls are ignored");
    }
}
