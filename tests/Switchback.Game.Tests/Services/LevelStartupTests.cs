/*
 * Covers the way from start-up to the first level: ScenesHolder picks a level list and turns a
 * running level index into a build index, and PreloadManager loads that level once remote
 * configuration arrives or two seconds have passed. The current index and the holder instance are
 * static, so a test that imitates a fresh run has to reset the index itself.
 */
using Switchback.Engine;
using Switchback.Game.Services;

namespace Switchback.Game.Tests.Services;

public class LevelStartupTests
{
    private static ScenesHolder Holder(ServiceFixture f, params LevelsABTest[] lists) =>
        f.Add<ScenesHolder>("Scenes", h => h.abLevels = lists);

    private static LevelsABTest List(ABTestType type, params int[] levels) => new() { targetABTest = type, levels = levels };

    [Fact]
    public void LevelArithmetic_StartsAtLevelsCompleted_AndWrapsAround()
    {
        using var f = new ServiceFixture(scenes: 6);
        // The list has three levels, so index 4 wraps to 4 mod 3 = 1, which is build index 4.
        f.Save.levelsCompleted = 4;
        f.SceneBuilders[1] = () =>
        {
            Holder(f, List(ABTestType.Control, 3, 4, 5));
            f.Add<PreloadManager>("Preload");
        };
        f.Analytics.IsRemoteConfigReady = true;
        f.Host.Scenes.LoadImmediately(1);
        f.Step();
        Assert.Equal(4, f.Host.Scenes.ActiveScene.BuildIndex);

        // The index goes on to 5, 6 and 7, whose remainders 2, 0 and 1 give levels 5, 3 and 4. The
        // index itself is not wrapped, hence the 7 below.
        Assert.Equal(5, ScenesHolder.Instance!.NextLevel());
        Assert.Equal(3, ScenesHolder.Instance.NextLevel());
        Assert.Equal(4, ScenesHolder.Instance.NextLevel());
        Assert.Equal(7, ScenesHolder.CurrentLevelIndex);

        // A fresh run starts from levelsCompleted again, not from the level index.
        ScenesHolder.CurrentLevelIndex = -1;
        Holder(f, List(ABTestType.Control, 3, 4, 5));
        Assert.Equal(4, ScenesHolder.CurrentLevelIndex);
    }

    [Fact]
    public void TheNewestHolderWins_AndChoosesItsListAfresh()
    {
        using var f = new ServiceFixture();
        ScenesHolder old = Holder(f, List(ABTestType.Control, 2));
        Assert.Equal(2, old.GetLevel(0));
        ScenesHolder newer = Holder(f, List(ABTestType.Control, 3));
        f.Step();
        Assert.False(old.IsAlive);
        Assert.Same(newer, ScenesHolder.Instance);
        // With a single entry any index wraps to it, so 3 shows that the newer holder uses its own
        // list and not the old one's 2.
        Assert.Equal(3, newer.GetLevel(5));
    }

    [Fact]
    public void WithoutAnActiveTest_TheControlListIsPlayed_AsTheNormalCase()
    {
        using var f = new ServiceFixture();
        ScenesHolder h = Holder(f, List(ABTestType.Canyon, 7), List(ABTestType.Control, 2, 3));
        Assert.Equal(new[] { 2, 3 }, h.levels);
        // The sum of warnings and errors must be 0, so falling back to the Control list has to
        // stay silent.
        Assert.Equal(0, f.Host.Log.Count(LogLevel.Warning) + f.Host.Log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Startup_WaitsForRemoteConfiguration_AtMostTwoSecondsOfGameTime(bool arrives)
    {
        using var f = new ServiceFixture(scenes: 3);
        float startTime = -1, loadedAt = -1, previousFrameTime = -1;
        f.SceneBuilders[1] = () =>
        {
            Holder(f, List(ABTestType.Control, 2));
            f.Add<PreloadManager>("Preload");
        };
        f.SceneBuilders[2] = () => loadedAt = f.Host.Time.Time;
        f.Analytics.IsRemoteConfigReady = arrives;
        f.Host.Scenes.LoadImmediately(1);
        // At half speed two seconds of game time take four real seconds, about 240 frames; a wait
        // in real time would end near frame 120.
        f.Host.Time.TimeScale = 0.5f; // game time, not real time, bounds the wait
        int frames = 0;
        while (loadedAt < 0 && frames < 1000)
        {
            // Taken before the step, so after the loop it holds the time of the last frame that
            // did not load. Together with loadedAt it shows that the load came on the first frame
            // past two seconds.
            previousFrameTime = f.Host.Time.Time;
            f.Step();
            if (frames == 0) startTime = f.Host.Time.Time;
            frames++;
        }
        GameEvents.CallStart(); // the start-up subscribed the tracker first thing
        Assert.Single(f.Analytics.Progressions);
        if (arrives)
        {
            // Configuration that is ready from the start costs no waiting, and the level loads in
            // the first frame.
            Assert.Equal(1, frames);
        }
        else
        {
            Assert.True(loadedAt > startTime + 2f, $"loaded at {loadedAt}, started {startTime}");
            Assert.False(previousFrameTime > startTime + 2f, "a frame past 2 s went by without the load");
            Assert.InRange(frames, 240, 242);
        }
    }
}
