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
}
