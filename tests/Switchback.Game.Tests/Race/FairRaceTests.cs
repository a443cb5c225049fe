using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Paths;
using Switchback.Engine.Physics;
using Switchback.Game.Levels;
using Switchback.Game.Rider;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Race;

/// <summary>Every shipped level raced for real: riders stay on the course, and the course decides the race.</summary>
public class FairRaceTests
{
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
    /// The bot races the level to its win (falls, respawns and continues included) and on for two seconds of the
    /// finish's slow motion; every frame the rider, or its thrown body while it is down, must be in the main camera's
    /// view and not behind the ground, the road or a wall. A level fails when more than 1% of the frames lose it, and
    /// the failure names the first frames lost, where and why.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void TheCamera_KeepsTheRiderInView_ThroughTheWholeRace(int level)
    {
        using var f = LevelRaceFixture.AtLevel(level);
        f.StepUntilRacing();
        PlayerController player = f.Player;
        Engine.Rendering.Camera camera = Engine.Rendering.Camera.Main!;
        int frames = 0, after = -1;
        var lost = new List<string>();
        for (int i = 0; i < LevelRaceFixture.RaceFrames && after < 120; i++)
        {
            f.Step();
            if (f.Record.levelsCompleted > 0) after++;
            frames++;
            string? why = WhyNotInView(camera, player);
            if (why != null) lost.Add($"frame {f.Host.Time.FrameCount}: {why}");
        }
        Assert.True(after >= 0, $"{f.Builds.NameOf(level)}: the bot did not win");
        Assert.True(lost.Count <= frames / 100,
            $"{f.Builds.NameOf(level)}: the rider was out of view in {lost.Count} of {frames} frames; first: {string.Join("; ", lost.Take(5))}");
    }

    private static string? WhyNotInView(Engine.Rendering.Camera camera, PlayerController player)
    {
        Vector3 target = player.IsDead && player.ragdoll != null ? player.ragdoll.Position : player.Transform.Position + Vector3.UnitY;
        Vector3 eye = camera.Transform.Position;
        Vector3 v = camera.WorldToViewportPoint(target);
        if (v.Z <= camera.NearClip || v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f)
            return $"{(player.IsDead ? "the body" : "the rider")} at {target} is outside the view (viewport {v})";
        Vector3 to = target - eye;
        float distance = to.Length();
        if (distance > 0.6f && PhysicsQueries.Raycast(eye, to / distance, out RaycastHit hit, distance - 0.5f, 1 << Layers.Terrain))
            return $"{hit.Collider.Name} hides {(player.IsDead ? "the body" : "the rider")} {distance:0.0} m away";
        return null;
    }
}
