/*
 * Checks the list of scenes that the game plays, both as loaded data and by running its scenes on
 * a headless host. The constructor lays out a small content folder with one good and one broken
 * level, and Write puts a build.json at its top, from which the level paths are resolved. Scenes 0
 * and 1 are consent and start-up and have no level file, so levels begin at index 2. Tests that
 * play scenes pass the definitions to SetBuildList before calling LoadImmediately.
 */
using Switchback.Engine;
using Switchback.Game.Levels;
using HeadlessHost = Switchback.Engine.Backends.Headless.HeadlessHost;
using Switchback.Game.Templates;

namespace Switchback.Game.Tests.Levels;

public sealed class GameBuildListTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "switchback-build-" + Guid.NewGuid().ToString("N"));

    public GameBuildListTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "levels"));
        File.Copy(Path.Combine(StarterLevelTests.LevelFolder, "red-canyon.json"), Path.Combine(folder, "levels", "good.json"));
        Directory.CreateDirectory(Path.Combine(folder, "names"));
        // Keeps the names folder beside the levels folder, as in the shipped content.
        File.Copy(Path.Combine(StarterLevelTests.LevelFolder, "..", "names", "riders.txt"), Path.Combine(folder, "names", "riders.txt"));
        File.WriteAllText(Path.Combine(folder, "levels", "broken.json"), "{ \"name\": \"Broken\" }");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Takes the inside of the scenes array as raw JSON, so a test can pass malformed entries. The
    /// doubled braces are literal ones in an interpolated string. Each call overwrites the same
    /// build.json.
    /// </summary>
    private GameBuildList Write(string scenes)
    {
        string file = Path.Combine(folder, "build.json");
        File.WriteAllText(file, $"{{ \"scenes\": [{scenes}] }}");
        return GameBuildList.Load(file);
    }

    [Fact]
    public void ShippedBuildList_PutsConsentAndStartUpFirst_ThenEveryShippedLevelOnce()
    {
        GameBuildList list = GameBuildList.Load(Path.Combine(AppContext.BaseDirectory, "content", GameBuildList.FileName));
        Assert.Null(list.LevelFileOf(0));
        Assert.Null(list.LevelFileOf(1));
        var files = new List<string>();
        for (int i = 2; i < list.Count; i++)
        {
            Assert.True(LevelLoader.TryLoad(list.LevelFileOf(i)!, out LevelData? level, out string? error), error);
            Assert.Equal(level!.Name, list.NameOf(i));
            files.Add(list.LevelFileOf(i)!);
        }
        // Both sides are sorted, so the levels may be listed in any order, but one that is left
        // out or listed twice makes the sequences differ.
        Assert.Equal(Directory.GetFiles(StarterLevelTests.LevelFolder, "*.json").Select(Path.GetFullPath).Order(), files.Order());
    }

    /// <summary>
    /// Each message is a fragment that must name the faulty entry by its index. The second row
    /// fails because scene 1 has a level file, which only scenes from 2 on may have.
    /// </summary>
    [Theory]
    [InlineData("", "at least one level")]
    [InlineData("{\"name\":\"C\"},{\"name\":\"S\",\"level\":\"levels/good.json\"},{\"name\":\"L\",\"level\":\"levels/good.json\"}", "scenes[1]: scenes 0 and 1")]
    [InlineData("{\"name\":\"C\"},{\"name\":\"S\"},{\"name\":\"\"}", "scenes[2].name must not be empty")]
    [InlineData("{\"name\":\"C\"},{\"name\":\"S\"},{\"name\":\"L\",\"level\":3}", "scenes[2].level must be a file name")]
    public void BadBuildList_IsRefused_NamingTheEntry(string scenes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => Write(scenes));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void StandIns_GoOnToTheFirstLevel()
    {
        GameBuildList list = Write("{\"name\":\"Consent\"},{\"name\":\"StartUp\"},{\"name\":\"Good\",\"level\":\"levels/good.json\"}");
        using var host = Hosts.Headless();
        host.Host.Scenes.SetBuildList(list.ToSceneDefinitions());
        host.Host.Scenes.LoadImmediately(0);
        host.StepUntil(() => Scenes.ActiveBuildIndex == 2, 10, "the first level scene");
        Assert.NotNull(Objects.FindFirst<RiderRig>());
    }

    [Fact]
    public void RegisteredBuilder_ReplacesTheStandIn()
    {
        GameBuildList list = Write("{\"name\":\"Consent\"},{\"name\":\"StartUp\"},{\"name\":\"Good\",\"level\":\"levels/good.json\"}");
        list.SetBuilder("Consent", _ => new SceneObject("Consent Panel"));
        // A scene that has a level file accepts no builder.
        Assert.Throws<ArgumentException>(() => list.SetBuilder("Good", _ => { }));
        using var host = Hosts.Headless();
        host.Host.Scenes.SetBuildList(list.ToSceneDefinitions());
        host.Host.Scenes.LoadImmediately(0);
        host.Step(5);
        Assert.Equal(0, Scenes.ActiveBuildIndex);
        Assert.NotNull(Objects.Find("Consent Panel"));
    }

    [Fact]
    public void BrokenLevel_IsLoggedWithTheLoadersMessage_AndTheGameGoesOnToTheNextLevel()
    {
        GameBuildList list = Write("{\"name\":\"Consent\"},{\"name\":\"StartUp\"},{\"name\":\"Broken\",\"level\":\"levels/broken.json\"},{\"name\":\"Good\",\"level\":\"levels/good.json\"}");
        Assert.False(LevelLoader.TryLoad(list.LevelFileOf(2)!, out _, out string? reason));
        using var host = Hosts.Headless();
        host.Host.Scenes.SetBuildList(list.ToSceneDefinitions());
        host.Host.Scenes.LoadImmediately(2);
        // The error must be in the log as soon as LoadImmediately returns, while moving on to the
        // next level may take further steps.
        Assert.True(host.Log.Contains(reason!, LogLevel.Error));
        host.StepUntil(() => Scenes.ActiveBuildIndex == 3, 5, "the next level");
        Assert.NotNull(Objects.FindFirst<RiderRig>());
    }

    [Fact]
    public void ALevelLoadedAgain_Headless_KeepsOnlyTheNewLevelsStaticBatches()
    {
        GameBuildList list = Write("{\"name\":\"Consent\"},{\"name\":\"StartUp\"},{\"name\":\"Good\",\"level\":\"levels/good.json\"}");
        using var host = Hosts.Headless();
        host.Host.Scenes.SetBuildList(list.ToSceneDefinitions());
        host.Host.Scenes.LoadImmediately(2);
        int batches = Engine.Rendering.RenderWorld.Of(host.Host).BatchCount;
        Assert.True(batches > 0);

        host.Host.Scenes.LoadImmediately(2);
        host.Step(1);
        // If the batches of the first load were kept, the count would exceed the one taken before
        // the reload.
        Assert.Equal(batches, Engine.Rendering.RenderWorld.Of(host.Host).BatchCount);
    }

    [Fact]
    public void WhenEveryLevelIsBroken_TheGameStaysOnAnEmptyScene_InsteadOfLoadingInCircles()
    {
        GameBuildList list = Write("{\"name\":\"Consent\"},{\"name\":\"StartUp\"},{\"name\":\"A\",\"level\":\"levels/broken.json\"},{\"name\":\"B\",\"level\":\"levels/missing.json\"}");
        using var host = Hosts.Headless();
        host.Host.Scenes.SetBuildList(list.ToSceneDefinitions());
        host.Host.Scenes.LoadImmediately(2);
        host.Step(10);
        // Scene 2 fails and logs one error, scene 3 fails and logs the second, and with no scene
        // after it the game stays there. Going round again during the ten steps would push the
        // count above 2. A main camera must exist even on the empty scene.
        Assert.Equal(3, Scenes.ActiveBuildIndex);
        Assert.Equal(2, host.Log.Count(LogLevel.Error));
        Assert.NotNull(Engine.Rendering.Camera.Main);
    }

    [Fact]
    public void AddedLevel_IsTheLastScene()
    {
        GameBuildList list = Write("{\"name\":\"Consent\"},{\"name\":\"StartUp\"},{\"name\":\"Good\",\"level\":\"levels/good.json\"}");
        int index = list.AddLevel(Path.Combine(folder, "levels", "good.json"));
        // Scenes 0 to 2 exist already, so the added one gets index 3. Its name is that of the file
        // without the extension, "good", not the "Good" of the entry in build.json.
        Assert.Equal(3, index);
        Assert.Equal(4, list.ToSceneDefinitions().Count);
        Assert.Equal("good", list.NameOf(index));
    }
}
