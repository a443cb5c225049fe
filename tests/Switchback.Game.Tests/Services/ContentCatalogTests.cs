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
        Assert.Contains(lists, l => l.targetABTest == ABTestType.Control);
        foreach (LevelsABTest list in lists)
        {
            foreach (int index in list.levels)
                Assert.True(build.LevelFileOf(index) != null, $"the {list.targetABTest} list names build index {index}, which is not a level");
        }
    }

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
