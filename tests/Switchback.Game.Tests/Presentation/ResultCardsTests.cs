using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Tests.Support;
using Switchback.Game.Presentation;
using Switchback.Game.Race;
using Switchback.Game.Rider;

namespace Switchback.Game.Tests.Presentation;

public class ResultCardsTests
{
    [Theory]
    [InlineData("0:00.00", 0f)]
    [InlineData("0:07.50", 7.5f)]
    [InlineData("1:02.41", 62.41f)]
    [InlineData("0:59.99", 59.999f)]  // cut, never rounded up to the next second
    [InlineData("10:00.00", 600f)]
    [InlineData("0:00.00", -3f)]
    public void FinishTime_ReadsAsMinutesSecondsAndHundredths(string shown, float seconds) =>
        Assert.Equal(shown, RaceClock.Format(seconds));

    /// <summary>
    /// A real race of the first level to the win: the time on the card is the player's time from the tap on play,
    /// and the rows are the racers as the race placed them, leaders first, with the times they crossed the line.
    /// Rivals sped up put the player in the pack, where its own line follows the top three.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2.4f)]
    public void WinCard_ShowsTheRacesTimeAndStandings(float rivalSpeed)
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 3);
        f.StepUntilRacing();
        foreach (PlayerController rival in PlayerController.otherPlayers) rival.speed *= rivalSpeed;
        int racingFrames = f.StepUntilRaceEnds();
        Assert.True(f.Host.Scenes.ActiveScene.BuildIndex == 2 && !f.Player.IsDead, "the bot won the race");

        RaceClock clock = RaceClock.Instance!;
        ResultCards cards = UIManager.Instance!.GetComponent<ResultCards>()!;
        // The race ran at time scale 1 until the win, 1/60 s a frame.
        Assert.InRange(clock.PlayerTime, (racingFrames - 2) / 60f, (racingFrames + 1) / 60f);
        Assert.Equal("TIME  " + RaceClock.Format(clock.PlayerTime), cards.timeText!.Value);

        PathController me = f.Player.GetComponent<PathController>()!;
        List<PathController> byPlace = PathController.racers.OrderBy(r => r.position).ToList();
        Assert.Equal(byPlace.Take(3), cards.ShownRacers.Take(3));
        Assert.Equal(me.position >= 3 ? me : null, cards.ShownRacers[3]);
        if (rivalSpeed > 1f) Assert.True(me.position >= 3, $"sped-up rivals left the player {me.position + 1}th, not in the pack");
        for (int i = 0; i < ResultCards.Rows; i++)
        {
            PathController? r = cards.ShownRacers[i];
            if (r == null) continue;
            Assert.Equal((r.position + 1) + UIManager.PlacingSuffix(r.position), cards.rowPlaces[i]!.Value);
            Assert.Equal(r == me ? "YOU" : r.GetComponent<PlayerController>()!.nameText!.Text.Trim(), cards.rowNames[i]!.Value);
            if (r.position < me.position)
            {
                // Ahead of the player means across the line first.
                float time = clock.FinishTimeOf(r);
                Assert.InRange(time, 0f, clock.PlayerTime);
                Assert.Equal(RaceClock.Format(time), cards.rowTimes[i]!.Value);
            }
            else if (r == me) Assert.Equal(RaceClock.Format(clock.PlayerTime), cards.rowTimes[i]!.Value);
            else Assert.StartsWith("~", cards.rowTimes[i]!.Value);
        }
        Assert.Equal(ResultCards.ConfettiFor(me.position), cards.confetti!.Falling);

        // A podium place also moves the camera, the rest keep the chase view; either way the rider stays in the
        // picture while the card is read (the bot moves on after that).
        PodiumCameraMove podium = Objects.FindAll<PodiumCameraMove>().Single();
        Camera camera = RenderWorld.Of(f.Host).MainCamera!;
        for (int frame = 0; frame < 110; frame += 10)
        {
            f.Step(10);
            Vector3 seen = camera.WorldToViewportPoint(f.Player.Transform.Position + Vector3.UnitY);
            Assert.True(seen.Z > 0f && seen.X is > 0.1f and < 0.9f && seen.Y is > 0.1f and < 0.9f, $"{frame + 10} frames after the finish the rider is in the picture, at {seen}");
        }
        Assert.Equal(me.position <= 2 ? 1f : -1f, podium.Progress);
    }

    [Fact]
    public void FailCard_ShowsTheMetresLeftWhereThePlayerFell()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 3);
        f.StepUntilRacing();
        f.Step(120);
        float left = Finish.Instance!.Transform.Position.X - f.Player.Transform.Position.X;
        GameManager.Instance!.Finish(false);
        Assert.Equal((int)left + " m to the finish", UIManager.Instance!.GetComponent<ResultCards>()!.failDistanceText!.Value);
    }
}
