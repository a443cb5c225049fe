using Switchback.Game.Tests.Support;
using Switchback.Game.Race;

namespace Switchback.Game.Tests.Regression;

/// <summary>A headless race is a function of its seed: the same level raced twice gives the same riders, frame by frame.</summary>
public class ReproducibilityTests
{
    private const int HashEvery = 60;
    private const int QuarryDrops = 3; // traffic, drops and ramps: the most that can go differently

    [Fact]
    public void SameSeed_RacesALevelTheSameWayTwice()
    {
        AssertSameRace(Race(seed: 5), Race(seed: 5));
    }

    /// <summary>Visibility of unheard renderers, animation poses and particles are the picture's alone: a headless race
    /// that does that work too (as a window does) runs exactly as one that skips it.</summary>
    [Fact]
    public void PresentationWork_ChangesNothingInTheRace()
    {
        AssertSameRace(Race(seed: 5), Race(seed: 5, presents: true));
    }

    /// <summary>A level built over loading frames, as a window builds it (here the first level, after the start-up
    /// screen), races as one built in one go. The loading card is up in every loading frame and gone from the
    /// level's first frame on.</summary>
    [Fact]
    public void ALevelBuiltOverLoadingFrames_RacesAsOneBuiltInOneGo()
    {
        AssertSameRace(RaceFromStart(seed: 5, inSteps: false), RaceFromStart(seed: 5, inSteps: true));
    }

    private static List<(int, ulong)> RaceFromStart(int seed, bool inSteps)
    {
        using LevelRaceFixture f = LevelRaceFixture.FromStart(seed: seed);
        f.Host.Scenes.BuildsInSteps = inSteps;
        f.Host.Scenes.StepBudgetSeconds = 0;
        var hashes = new List<(int, ulong)>();
        int loadingFrames = 0, lastFrame = -1;
        bool started = false;
        bool? CardUp() => f.Host.AllObjects(includeInactive: true).FirstOrDefault(o => o.Name == "Level Loading")?.ActiveSelf;
        f.StepUntil(() =>
        {
            if (f.Host.Scenes.IsBuilding)
            {
                loadingFrames++;
                Assert.True(CardUp(), "the loading card is up while the level builds");
            }
            // A loading frame moves no frame count; the one that ends the build still shows the card.
            bool gameFrame = f.Host.Time.FrameCount != lastFrame;
            lastFrame = f.Host.Time.FrameCount;
            if (f.Host.Scenes.IsBuilding || !gameFrame) return false;
            if (f.InLevel) Assert.NotEqual(true, CardUp());
            started |= f.Racing;
            if (f.Host.Time.FrameCount % HashEvery == 0) hashes.Add((f.Host.Time.FrameCount, RaceHash.Of()));
            return started && !f.Racing;
        }, LevelRaceFixture.RaceFrames, "the first race to end");
        Assert.True(inSteps ? loadingFrames > 10 : loadingFrames == 0, $"{loadingFrames} loading frames");
        Assert.True(hashes.Count > 10, "the race ran for more than ten seconds");
        return hashes;
    }

    private static void AssertSameRace(List<(int Frame, ulong Hash)> first, List<(int Frame, ulong Hash)> second)
    {
        for (int i = 0; i < Math.Min(first.Count, second.Count); i++)
        {
            Assert.True(first[i] == second[i], $"the riders first differ at frame {first[i].Frame} (second run: frame {second[i].Frame})");
        }
        Assert.Equal(first.Count, second.Count);
    }

    /// <summary>From the level's first frame to the race's end, a hash of every rider's and car's pose each second.</summary>
    private static List<(int, ulong)> Race(int seed, bool presents = false)
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(QuarryDrops, seed);
        f.Host.Presents = presents;
        var hashes = new List<(int, ulong)>();
        bool started = false;
        f.StepUntil(() =>
        {
            started |= f.Racing;
            if (f.Host.Time.FrameCount % HashEvery == 0) hashes.Add((f.Host.Time.FrameCount, RaceHash.Of()));
            return started && !f.Racing;
        }, LevelRaceFixture.RaceFrames, "the race to end");
        Assert.True(hashes.Count > 10, "the race ran for more than ten seconds");
        return hashes;
    }
}
