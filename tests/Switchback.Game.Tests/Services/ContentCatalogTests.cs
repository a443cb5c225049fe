/*
 * Loads the A/B tests and level lists that ship in the content folder, and feeds the parsers small
 * broken documents to see them refused. The level lists are checked against the build list, since
 * their numbers are build indices that must lead to level scenes. Refusals are
 * InvalidDataException, with the cause in the message.
 */
using Switchback.Game.Levels;
using Switchback.Game.Services;

namespace Switchback.Game.Tests.Services;

public class ContentCatalogTests
{
    private static string ContentFile(string name) => Path.Combine(AppContext.BaseDirectory, "content", name);

    [Fact]
    public void ShippedTestsAndLevelLists_Load()
    {
        List<ABTest> tests = ABTestCatalog.Load(ContentFile("ab-tests.json"));
        Assert.NotEmpty(tests);
        Assert.All(tests, t => Assert.NotEmpty(t.variants));
        GameBuildList build = GameBuildList.Load(ContentFile(GameBuildList.FileName));
        LevelsABTest[] lists = LevelListCatalog.Load(ContentFile("level-lists.json"), build.Count);
        // Fixes the order of the lists as well as their types; the Canyon checks below take
        // lists[1] on the strength of it.
        Assert.Equal([ABTestType.Control, ABTestType.Canyon, ABTestType.TestAB], lists.Select(l => l.targetABTest));
        foreach (LevelsABTest list in lists)
        {
            foreach (int index in list.levels)
                Assert.True(build.LevelFileOf(index) != null, $"the {list.targetABTest} list names build index {index}, which is not a level");
        }
        // Every list plays each level scene exactly once before it wraps round, each in its own order.
        int[] allLevels = Enumerable.Range(0, build.Count).Where(i => build.LevelFileOf(i) != null).ToArray();
        // Comparing the sorted list with all level indices catches a repeat as well as a gap: 2,
        // 3, 3 differs from 2, 3, 4 though the lengths agree.
        Assert.All(lists, l => Assert.Equal(allLevels, l.levels.Order()));
        // Two lists with the same order would join to the same text and bring the distinct count
        // below the number of lists.
        Assert.Equal(lists.Length, lists.Select(l => string.Join(",", l.levels)).Distinct().Count());
        // The Canyon list leads with the levels whose opponents follow the path between canyon walls.
        bool Canyon(int index) => LevelLoader.Load(build.LevelFileOf(index)!) is { Terrain.Walls: not null, Riders.OpponentInputType: "AICanyonInput" };
        int[] canyonFirst = lists[1].levels;
        // Counts the canyon levels anywhere in the list, then demands that as many leading entries
        // are canyon levels. With two among five, positions 0 and 1 must both be canyons.
        int canyons = canyonFirst.Count(Canyon);
        Assert.True(canyons > 0, "no canyon level ships");
        Assert.All(canyonFirst.Take(canyons), i => Assert.True(Canyon(i), $"the Canyon list puts {build.NameOf(i)} before a canyon level"));
    }

    /// <summary>
    /// The build is given six scenes, so levels may use indices 2 to 5; the rows with 1 and 6 lie
    /// just outside either end.
    /// </summary>
    [Theory]
    [InlineData("""{ "lists": [ { "targetABTest": "Control", "levels": [] } ] }""", "holds no level")]
    [InlineData("""{ "lists": [ { "targetABTest": "Control", "levels": [1] } ] }""", "is 1, which is not a level scene")]
    [InlineData("""{ "lists": [ { "targetABTest": "Control", "levels": [6] } ] }""", "is 6, which is not a level scene (build indices 2 to 5)")]
    [InlineData("""{ "lists": [ { "targetABTest": "Canyon", "levels": [2] } ] }""", "no Control list")]
    [InlineData("""{ "lists": [ { "targetABTest": "Desert", "levels": [2] } ] }""", "lists[0].targetABTest must be one of")]
    [InlineData("""{ "lists": [] }""", "holds no level list")]
    [InlineData("""[1]""", "must hold a JSON object")]
    public void ABadLevelList_IsRefusedWithTheReason(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => LevelListCatalog.Parse(json, "level-lists.json", scenesInBuild: 6));
        Assert.Contains("level-lists.json", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void ATestWithoutVariants_IsRefused()
    {
        var e = Assert.Throws<InvalidDataException>(() => ABTestCatalog.Parse(
            """{ "tests": [ { "testName": "a", "testKeyANDROID": "b", "testKeyIOS": "c", "variants": [] } ] }""", "ab-tests.json"));
        Assert.Contains("tests[0].variants is empty", e.Message);
    }
}
