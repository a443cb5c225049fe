using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Core;

public class SceneLoadTests
{
    private sealed class LoadWatcher : Behaviour
    {
        public static List<string> Seen = new();

        protected internal override void OnCreated() => Host.Scenes.SceneLoaded += Loaded;
        protected internal override void OnDestroyed() => Host.Scenes.SceneLoaded -= Loaded;

        private void Loaded(Scene scene, SceneLoadMode mode) =>
            Seen.Add($"loaded {scene.Name} #{scene.BuildIndex} {mode}, level object {(Objects.Find("level-object") != null ? "exists" : "missing")}");
    }

    [Fact]
    public void LoadingAScene_DestroysWhatIsNotKept_BuildsTheNewOne_ThenRaisesSceneLoaded()
    {
        using var h = new HeadlessHost();
        var lines = new List<string>();
        Journal.Sink = lines;
        LoadWatcher.Seen = lines;
        Journal kept = null!, local = null!, keptChild = null!;
        h.Host.Scenes.SetBuildList([
            new SceneDefinition("menu", _ =>
            {
                kept = new SceneObject("kept").AddComponent<Journal>();
                keptChild = new SceneObject("kept-child", kept.Transform).AddComponent<Journal>();
                kept.SceneObject.AddComponent<LoadWatcher>();
                Objects.KeepAcrossScenes(keptChild.SceneObject);
                local = new SceneObject("menu-object").AddComponent<Journal>();
            }),
            new SceneDefinition("level", _ => new SceneObject("level-object").AddComponent<Journal>()),
        ]);
        h.Host.Scenes.LoadImmediately(0);
        h.Step(1);
        lines.Clear();

        Scenes.Load(1);
        Assert.True(local.IsAlive);
        h.Step(1);

        Assert.False(local.IsAlive);
        Assert.True(kept.IsAlive && keptChild.IsAlive);
        Assert.True(kept.SceneObject.KeptAcrossScenes);
        Assert.Equal(1, Scenes.ActiveBuildIndex);
        Assert.Equal("level", Scenes.ActiveScene.Name);
        Assert.Equal(
            new[]
            {
                "kept:frame@2", "kept-child:frame@2", "menu-object:frame@2",
                "menu-object:disabled@2", "menu-object:destroyed@2",
                "level-object:created@2", "level-object:enabled@2",
                "loaded level #1 Single, level object exists",
            },
            lines);

        // The kept objects go on running in the new scene.
        lines.Clear();
        h.Step(1);
        Assert.Equal(new[] { "level-object:first@3", "kept:frame@3", "kept-child:frame@3", "level-object:frame@3" }, lines);
    }

    [Fact]
    public void LoadRequestedTwiceInAFrame_LoadsTheLastOnce_AndBadIndicesAreRefused()
    {
        using var h = new HeadlessHost();
        int builds0 = 0, builds1 = 0;
        h.Host.Scenes.SetBuildList([new SceneDefinition("a", _ => builds0++), new SceneDefinition("b", _ => builds1++)]);
        h.Host.Scenes.LoadImmediately(0);
        Scenes.Load(0);
        Scenes.Load(1);
        h.Step(2);
        Assert.Equal((1, 1), (builds0, builds1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.Load(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.Load(-1));
    }

    /// <summary>A menu with a kept object, then a level built in three steps (an object each), loaded from the menu;
    /// returns every hook's line, with the frame count and game time at the end of each frame.</summary>
    private static List<string> LoadInSteps(bool inSteps)
    {
        using var h = new HeadlessHost();
        var lines = new List<string>();
        Journal.Sink = lines;
        LoadWatcher.Seen = lines;
        IEnumerable<float> Level()
        {
            for (int i = 0; i < 3; i++)
            {
                new SceneObject($"step-{i}").AddComponent<Journal>();
                yield return (i + 1) / 3f;
            }
        }
        h.Host.Scenes.SetBuildList([
            new SceneDefinition("menu", _ =>
            {
                Journal kept = new SceneObject("kept").AddComponent<Journal>();
                kept.SceneObject.AddComponent<LoadWatcher>();
                Objects.KeepAcrossScenes(kept.SceneObject);
            }),
            SceneDefinition.InSteps("level", _ => Level()),
        ]);
        h.Host.Scenes.BuildsInSteps = inSteps;
        h.Host.Scenes.StepBudgetSeconds = 0;
        var shares = new List<float>();
        h.Host.Scenes.BuildStepped += (_, share) => shares.Add(share);
        h.Host.Scenes.LoadImmediately(0);
        h.Step(1);
        Scenes.Load(1);
        while (Time.FrameCount < 4)
        {
            h.Step(1);
            lines.Add($"-- end of frame {Time.FrameCount} at {Time.Now:0.000}{(h.Host.Scenes.IsBuilding ? ", building" : "")}");
        }
        // The first loading frame destroys the old scene, the second collects it, then a step a frame.
        if (inSteps) Assert.Equal(new[] { 0f, 0f, 1 / 3f, 2 / 3f, 1f, 1f }, shares);
        else Assert.Empty(shares);
        return lines.ToList();
    }

    /// <summary>Built over loading frames (one step each), the level's objects and every hook come as from a build
    /// in one go: the loading frames move no clock and run no hook, and the scene is loaded when its last step ends.</summary>
    [Fact]
    public void ASceneBuiltInSteps_GivesTheFramesOfOneBuiltInOneGo()
    {
        List<string> inOneGo = LoadInSteps(inSteps: false);
        List<string> inSteps = LoadInSteps(inSteps: true);
        static bool IsFrameEnd(string line) => line.StartsWith("--", StringComparison.Ordinal);
        Assert.Equal(inOneGo.Where(l => !IsFrameEnd(l)), inSteps.Where(l => !IsFrameEnd(l)));
        Assert.Contains("step-2:created@2", inSteps);
        Assert.Contains("loaded level #1 Single, level object missing", inSteps);
        Assert.Equal(
            ["-- end of frame 2 at 0.033, building", "-- end of frame 2 at 0.033, building", "-- end of frame 2 at 0.033, building",
             "-- end of frame 2 at 0.033, building", "-- end of frame 2 at 0.033, building", "-- end of frame 2 at 0.033, building", "-- end of frame 2 at 0.033",
             "-- end of frame 3 at 0.050", "-- end of frame 4 at 0.067"],
            inSteps.Where(IsFrameEnd));
    }

    /// <summary>A loading frame begins no step once the time spent and the last step's would pass its budget: a step
    /// that took more than half the budget ends the frame, where short ones share one.</summary>
    [Fact]
    public void ALoadingFrame_AfterAStepOfOverHalfItsBudget_BeginsNoOther()
    {
        using var h = new HeadlessHost();
        var stepsByFrame = new List<int> { 0 };
        IEnumerable<float> Level()
        {
            stepsByFrame[^1]++;
            Thread.Sleep(120);
            yield return 0.5f;
            stepsByFrame[^1]++;
            yield return 1f;
        }
        h.Host.Scenes.SetBuildList([SceneDefinition.InSteps("level", _ => Level())]);
        h.Host.Scenes.BuildsInSteps = true;
        h.Host.Scenes.StepBudgetSeconds = 0.2;
        h.Host.Scenes.BuildStepped += (_, _) => stepsByFrame.Add(0);
        Scenes.Load(0);
        do h.Step();
        while (h.Host.Scenes.IsBuilding || h.Host.Scenes.LoadPending);
        // Destroying the old scene and collecting it take next to no time here, so they and the long step share the
        // first frame; the short step after it waits for the next, which also ends the build.
        Assert.Equal([1, 1, 0], stepsByFrame);
    }

    [Fact]
    public void LoadImmediately_BuildsASceneWithStepsInOneGo()
    {
        using var h = new HeadlessHost();
        int steps = 0;
        IEnumerable<float> Level()
        {
            steps++;
            yield return 0.5f;
            steps++;
        }
        h.Host.Scenes.SetBuildList([SceneDefinition.InSteps("level", _ => Level())]);
        h.Host.Scenes.BuildsInSteps = true;
        h.Host.Scenes.LoadImmediately(0);
        Assert.Equal(2, steps);
        Assert.False(h.Host.Scenes.IsBuilding);
        Assert.True(Scenes.ActiveScene.IsLoaded);
    }
}
