using Switchback.Game.Rider;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Core;

public class RiderNamesTests
{
    /// <summary>The name labels of every rider (the opponents carry them) of the level at <paramref name="buildIndex"/>, once they have started.</summary>
    private static (List<string> Names, int Listed) NamesOf(int buildIndex, int seed)
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(buildIndex, seed);
        f.Step(10);
        var labels = PlayerController.otherPlayers.Select(r => r.nameText!.Text).ToList();
        return (labels, GameManager.names.Length);
    }

    [Theory]
    [InlineData(2)]     // 20 opponents, fewer than the names
    [InlineData(16)]    // 32 opponents, more than the names
    public void RidersOfARace_AreNamedWithoutRepeats_WhileTheNamesLast_AndTheSameSeedNamesThemAlike(int buildIndex)
    {
        (List<string> names, int listed) = NamesOf(buildIndex, seed: 4);

        Assert.DoesNotContain("", names);
        int most = names.GroupBy(n => n).Max(g => g.Count());
        int distinct = names.Distinct().Count();
        Assert.Equal((Math.Min(names.Count, listed), (names.Count + listed - 1) / listed), (distinct, most));
        Assert.Equal(names, NamesOf(buildIndex, seed: 4).Names);
        Assert.NotEqual(names, NamesOf(buildIndex, seed: 5).Names);
    }
}
