using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Tweening;
using Switchback.Engine.UI;
using Switchback.Game.Presentation;
using Switchback.Game.Services;

namespace Switchback.Game.Frontend;

/// <summary>
/// Scene 1, the start-up scene. It carries the services that live across scenes from here on (the SDK starter,
/// the A/B test manager with the tests listed in content/ab-tests.json, and the scenes holder with the level
/// lists of content/level-lists.json) and the preload driver, which subscribes the analytics tracker, gives the
/// remote configuration up to 2 s and loads the level the progress record names. On screen: the scenery, the
/// title, a loading bar and a riding tip.
/// </summary>
public static class StartupSceneBuilder
{
    public const string AbTestsFile = "ab-tests.json";
    public const string LevelListsFile = "level-lists.json";

    public static void Build(Scene scene)
    {
        BuildServices();
        new SceneObject("Preload Manager").AddComponent<PreloadManager>();
        BuildScreen();
    }

    /// <summary>The services this scene starts for the rest of the run: the SDK starter, the A/B test manager and
    /// the scenes holder.</summary>
    public static void BuildServices()
    {
        _ = SaveDataManager.Instance;
        new SceneObject("SDKs Initializer").AddComponent<SDKsInitializer>();

        var abObject = new SceneObject("AB Test Manager");
        abObject.SetActive(false);
        abObject.AddComponent<ABTestManager>().activeTests = LoadTests(Path.Combine(App.ContentDirectory, AbTestsFile));
        abObject.SetActive(true);

        var holderObject = new SceneObject("Scenes Holder");
        holderObject.SetActive(false);
        holderObject.AddComponent<ScenesHolder>().abLevels = LoadLevelLists(Path.Combine(App.ContentDirectory, LevelListsFile), Scenes.SceneCountInBuild);
        holderObject.SetActive(true);
    }

    /// <summary>The tests of <paramref name="path"/>; a missing or broken file is logged and no test is run.</summary>
    public static List<ABTest> LoadTests(string path)
    {
        try
        {
            return ABTestCatalog.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"The A/B tests could not be read ({e.Message}); every player gets the Control variant.");
            return new List<ABTest>();
        }
    }

    /// <summary>The level lists of <paramref name="path"/>. A missing or broken file is logged and every level
    /// scene of the build list is played in build order, so the game still runs.</summary>
    public static LevelsABTest[] LoadLevelLists(string path, int scenesInBuild)
    {
        try
        {
            return LevelListCatalog.Load(path, scenesInBuild);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            var all = new List<int>();
            for (int i = LevelListCatalog.FirstLevelBuildIndex; i < scenesInBuild; i++) all.Add(i);
            Log.Error($"The level lists could not be read ({e.Message}); playing every level in build order.");
            return [new LevelsABTest { targetABTest = ABTestType.Control, levels = all.ToArray() }];
        }
    }

    public static StartupProgress BuildScreen()
    {
        Canvas canvas = UiFactory.Canvas("Start-up");
        canvas.SceneObject.SetActive(false);
        (Text caption, Image fill, Image rider) = LoadingPanel(canvas.Transform);
        // The rider bobs over the bar, so the screen is alive while it waits.
        Tweens.MoveAnchored(rider.LayoutRect, new Vector2(0f, 280f), 0.45f).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.PingPong).InRealTime();

        StartupProgress progress = canvas.SceneObject.AddComponent<StartupProgress>();
        progress.fill = fill;
        progress.caption = caption;
        canvas.SceneObject.SetActive(true);
        return progress;
    }

    /// <summary>The loading screen's look under <paramref name="root"/> (a canvas): the scenery, the title, the
    /// panel with its caption, bar and riding tip, and a rider over the bar. The start-up
    /// screen and the level loading card share it, so going from one to the other shows no change of screen.</summary>
    public static (Text Caption, Image Fill, Image Rider) LoadingPanel(Transform root)
    {
        FrontEndBackdrop.Build(root);
        FrontEndBackdrop.Title(root);

        Image card = UiFactory.Panel(root, "Loading", AnchorPreset.Center, new Vector2(820f, 420f), new Vector2(0f, -40f));
        Text caption = UiFactory.Label(card.Transform, "Caption", "Loading", UiTheme.Heading, AnchorPreset.TopCenter, new Vector2(760f, 110f),
            new Vector2(0f, -50f), UiTheme.TextDark, UiFontStyle.Bold);
        caption.Wrap = false;
        Image fill = UiFactory.FillBar(card.Transform, "Bar", AnchorPreset.TopCenter, new Vector2(680f, 64f), new Vector2(0f, -190f), UiTheme.Primary, 0.04f);
        UiFactory.Label(card.Transform, "Tip", "<b>Tip:</b> hold to keep your speed, slide to steer.", UiTheme.Small, AnchorPreset.BottomCenter,
            new Vector2(740f, 100f), new Vector2(0f, 40f), UiTheme.TextMuted);

        Image rider = UiFactory.Image(root, "Rider", AnchorPreset.Center, new Vector2(240f, 150f), new Vector2(0f, 260f), UiTheme.TextDark.WithAlpha(0.85f));
        rider.Sprite = ScreenArt.BikeAndRider();
        rider.PointerTarget = false;
        return (caption, fill, rider);
    }
}
