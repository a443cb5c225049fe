/*
 * Starts the game on a store written by hand with an extreme level count, and checks both the
 * count it loads and the level it opens. Negative counts must fall back to 0 with a warning, while
 * the largest int must survive a win and a restart.
 */
using System.Text.Json;
using Switchback.Game.Services;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Robustness;

/// <summary>A level count that a damaged or hand-edited store holds never leaves the game without a level, and a win never overflows it.</summary>
public class LevelCountRobustnessTests : IDisposable
{
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("switchback-level-count-").FullName;

    public void Dispose() => Directory.Delete(dataDirectory, recursive: true);

    /// <summary>
    /// SaveData is itself JSON text inside the store's JSON, so -7 is stored as the string
    /// {"levelsCompleted":-7}, with no other member.
    /// </summary>
    private void StoreLevelCount(int levelsCompleted) =>
        File.WriteAllText(Path.Combine(dataDirectory, "prefs.json"),
            JsonSerializer.Serialize(new Dictionary<string, object> { ["SaveData"] = $"{{\"levelsCompleted\":{levelsCompleted}}}" }));

    [Theory]
    [InlineData(-1)]
    [InlineData(-7)]
    [InlineData(int.MinValue)]
    public void NegativeLevelCount_IsRefusedWithAWarning_AndTheFirstLevelStarts(int stored)
    {
        StoreLevelCount(stored);
        using LevelRaceFixture f = LevelRaceFixture.FromStart(dataDirectory);
        f.StepUntilRacing();
        Assert.Equal((0, ScenesHolder.Instance!.levels[0]), (f.Record.levelsCompleted, f.Host.Scenes.ActiveScene.BuildIndex));
        Assert.True(f.Log.Contains($"levelsCompleted ({stored} is below 0)", Switchback.Engine.LogLevel.Warning), "the refused count is named in a warning");
    }

    [Fact]
    public void WinAtTheLargestLevelCount_KeepsIt_AndTheNextStartReachesItsLevel()
    {
        StoreLevelCount(int.MaxValue);
        int level;
        using (LevelRaceFixture first = LevelRaceFixture.FromStart(dataDirectory))
        {
            first.StepUntilRacing();
            level = first.Host.Scenes.ActiveScene.BuildIndex;
            bool won = false;
            // Once set, the flag stays set even if a later result reports false. The event is
            // static, so the handler is removed in the finally block, or it would outlive this
            // test.
            Action<bool> results = w => won |= w;
            GameEvents.OnResults += results;
            try { first.StepUntil(() => won, LevelRaceFixture.RaceFrames, "the race to be won"); }
            finally { GameEvents.OnResults -= results; }
            // A plain increment here would wrap to int.MinValue, a negative count that the next
            // start refuses, losing the progress.
            Assert.Equal(int.MaxValue, first.Record.levelsCompleted);
            first.Quit();
        }
        using LevelRaceFixture second = LevelRaceFixture.FromStart(dataDirectory);
        second.StepUntilRacing();
        // The first game has quit and been disposed by now, so the second reads the count back
        // from disk and must map it to the same level.
        Assert.Equal((int.MaxValue, level), (second.Record.levelsCompleted, second.Host.Scenes.ActiveScene.BuildIndex));
    }
}
