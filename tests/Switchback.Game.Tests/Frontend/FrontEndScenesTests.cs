using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Levels;
using Switchback.Game.Tests.Services;
using Switchback.Sdk;
using Switchback.Game.Frontend;
using Switchback.Game.Services;

// Not "...Tests.Scenes": that would hide the engine's Scenes facade from the other game tests.
namespace Switchback.Game.Tests.Frontend;

public class FrontEndScenesTests
{
    /// <summary>The real consent and start-up scenes, then a stand-in for every level scene of the shipped build list,
    /// with the shipped content's A/B tests and level lists.</summary>
    private static ServiceFixture Game(List<int> levelLoads)
    {
        var f = new ServiceFixture();
        var list = new List<SceneDefinition>
        {
            new("Consent", ConsentSceneBuilder.Build),
            new("Start-up", StartupSceneBuilder.Build),
        };
        for (int i = 2; i < ShippedBuildCount(); i++)
        {
            int index = i;
            list.Add(new SceneDefinition("Level" + i, _ => levelLoads.Add(index)));
        }
        f.Host.Scenes.SetBuildList(list);
        return f;
    }

    private static string ShippedContent(string file) => Path.Combine(AppContext.BaseDirectory, "content", file);

    private static int ShippedBuildCount() => GameBuildList.Load(ShippedContent(GameBuildList.FileName)).Count;

    private static LevelsABTest[] ShippedLevelLists() => LevelListCatalog.Load(ShippedContent("level-lists.json"), ShippedBuildCount());

    /// <summary>
    /// The remainder wraps the count round the list: with 30 entries, 100 completed levels give
    /// index 10. The type must have a list of its own, as Array.Find gives null otherwise and
    /// reading its levels throws.
    /// </summary>
    private static int ShippedLevel(ABTestType type, int levelsCompleted)
    {
        int[] levels = Array.Find(ShippedLevelLists(), l => l.targetABTest == type)!.levels;
        return levels[levelsCompleted % levels.Length];
    }

    [Fact]
    public void FirstRun_GoesFromConsentThroughStartUpToTheLevel_AndTheServicesOfTheFirstScenesLiveOn()
    {
        var levels = new List<int>();
        using ServiceFixture f = Game(levels);
        f.Save.levelsCompleted = 4;
        f.Ads.IsInitialized = true;
        f.Analytics.IsRemoteConfigReady = true;
        f.Analytics.TestIdentifier = "levels-control";
        f.Analytics.VariantIdentifier = "0";
        f.Host.Scenes.LoadImmediately(0);
        f.Step();
        MaxAdsManager ads = MaxAdsManager.instance!;
        // Only the first two calls are compared, so later ad requests do not matter, but the key
        // has to be set before Initialize.
        Assert.Equal(new[] { "SetSdkKey", "Initialize" }, f.Ads.Calls.GetRange(0, 2));

        UiPointer.Click(f.Headless, UiPointer.Find<Image>("Continue"));
        // Start-up is already active when the click returns. The level follows within one step
        // because the remote configuration was made ready beforehand.
        Assert.Equal(1, f.Host.Scenes.ActiveScene.BuildIndex);
        f.Step();
        // The shipped Control list, counted on to level number 4.
        int expected = ShippedLevel(ABTestType.Control, 4);
        Assert.Equal(new[] { expected }, levels);
        Assert.Equal(expected, f.Host.Scenes.ActiveScene.BuildIndex);

        SDKsInitializer sdks = SDKsInitializer.instance!;
        ABTestManager ab = ABTestManager.Instance!;
        ScenesHolder holder = ScenesHolder.Instance!;
        Assert.Equal(new[] { "levels_test" }, ab.activeTests.ConvertAll(t => t.testName));
        Assert.Equal(ShippedLevelLists().Length, holder.abLevels.Length);
        Assert.Equal(1, f.Analytics.InitializeCalls);

        // A further level load after the one start-up made. The four services were captured before
        // it, so the loop checks those very objects and not replacements.
        f.Host.Scenes.LoadImmediately(4);
        f.Step();
        foreach (Behaviour kept in new Behaviour[] { ads, sdks, ab, holder })
        {
            Assert.True(kept.IsAlive, $"{kept.Name} did not survive the level loads");
            Assert.True(kept.SceneObject.KeptAcrossScenes);
        }
        GameEvents.CallStart();
        // The reported number counts from one, so four completed levels give Level_5, whatever
        // build index the running scene has.
        Assert.Equal((ProgressionStatus.Start, "Level_5"), Assert.Single(f.Analytics.Progressions));
    }

    [Fact]
    public void ALaterRun_SkipsThePanel_AndAReturnToTheFirstScenesKeepsOneOfEachService()
    {
        var levels = new List<int>();
        using ServiceFixture f = Game(levels);
        // With consent stored before scene 0 loads, the run reaches the level without any click.
        Prefs.SetInt(DGPRPanel.ConsentKey, 1);
        f.Ads.IsInitialized = true;
        f.Analytics.IsRemoteConfigReady = true;
        f.Host.Scenes.LoadImmediately(0);
        f.Headless.StepUntil(() => levels.Count == 1, 5, "the level");
        Assert.Equal(new[] { ShippedLevel(ABTestType.Control, 0) }, levels);
        Assert.True(f.Logged("Already Confirmed"));

        MaxAdsManager ads = MaxAdsManager.instance!;
        SDKsInitializer sdks = SDKsInitializer.instance!;
        f.Host.Scenes.LoadImmediately(0);
        f.Headless.StepUntil(() => levels.Count == 2, 5, "the level again");
        // Scenes 0 and 1 have now run twice in one host. The instances must still be the first
        // objects, and each search must find a single one, so the second pass leaves no duplicate
        // behind.
        Assert.Same(ads, MaxAdsManager.instance);
        Assert.Same(sdks, SDKsInitializer.instance);
        Assert.Single(Objects.FindAll<MaxAdsManager>());
        Assert.Single(Objects.FindAll<SDKsInitializer>());
        Assert.Single(Objects.FindAll<ABTestManager>());
        Assert.Single(Objects.FindAll<ScenesHolder>());
    }

    [Theory]
    [InlineData(0, "0", true, ABTestType.Control, 1)]
    [InlineData(5, "0", true, ABTestType.Control, 1)]
    [InlineData(100, "0", true, ABTestType.Control, 1)]   // past the end of the list: round again
    [InlineData(0, "1", true, ABTestType.Canyon, 1)]      // the Canyon variant plays its own list
    [InlineData(1, "2", true, ABTestType.TestAB, 1)]
    [InlineData(4, "1", false, ABTestType.Control, 121)] // no configuration: Control after 2 s of game time
    public void StartUp_LoadsTheLevelThatLevelsCompletedNames_InTheVariantsList(int levelsCompleted, string variant, bool ready, ABTestType list, int frames)
    {
        int expected = ShippedLevel(list, levelsCompleted);
        var levels = new List<int>();
        using ServiceFixture f = Game(levels);
        f.Save.levelsCompleted = levelsCompleted;
        f.Analytics.IsRemoteConfigReady = ready;
        f.Analytics.TestIdentifier = "levels-control";
        f.Analytics.VariantIdentifier = variant;
        f.Host.Scenes.LoadImmediately(1);
        int spent = f.Headless.StepUntil(() => levels.Count > 0, 200, "the level load");
        Assert.Equal(new[] { expected }, levels);
        // A ready configuration loads the level in frame 1. Without one, the 2 s wait is 120
        // frames at 60 a second, and the load comes in frame 121. One extra frame is accepted.
        Assert.InRange(spent, frames, frames + 1);
    }

    [Theory]
    [InlineData("0", null)]
    [InlineData("1", ABTestType.Canyon)]
    [InlineData("2", ABTestType.TestAB)]
    public void AbSigns_ShowOnlyTheSignOfTheAnnouncedVariant(string variant, ABTestType? shown)
    {
        using var f = new ServiceFixture();
        f.Add<ABTestManager>("AB", m => m.activeTests.Add(new ABTest
        {
            testName = "t", testKeyIOS = "k", testKeyANDROID = "k",
            variants = [ABTestType.Control, ABTestType.Canyon, ABTestType.TestAB],
        }));
        Canvas canvas = UiFactory.Canvas("Main");
        ABTestObject[] signs = ABTestSigns.AddTo(canvas.Transform);
        f.Step(2);
        Assert.All(signs, s => Assert.False(s.SceneObject.ActiveSelf)); // nothing known yet

        // The identifier must match the key of the active test, which is "k" for both platforms
        // here. The variant text then acts as an index into the variants list, so "1" means
        // Canyon.
        f.Analytics.TestIdentifier = "k";
        f.Analytics.VariantIdentifier = variant;
        f.Analytics.IsRemoteConfigReady = true;
        f.Step();
        // For variant "0" shown is null, which equals no sign's type, so every sign has to stay
        // hidden.
        foreach (ABTestObject s in signs) Assert.Equal(s.abType == shown, s.SceneObject.ActiveSelf);
    }
}
