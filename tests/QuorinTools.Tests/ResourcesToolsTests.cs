/*
 * Checks the static lookups of ResourcesTools and the life of its component on a HeadlessHost. The
 * lookups read the resources list of the live component, so each test first builds a scene with or
 * without one and then queries. The last test drives two scene loads to check which instance
 * stays.
 */
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Content;

namespace QuorinTools.Tests;

public class ResourcesToolsTests
{
    /// <summary>
    /// An empty component type; an entry found as a Tag has to be a scene object that carries one.
    /// </summary>
    public sealed class Tag : Behaviour;

    [Fact]
    public void LoadAll_KeepsEveryEntryOfItsListThatServesAsTheType_InOrder_AndLooksNowhereElse()
    {
        using var h = new HeadlessHost();
        // The clip in registered shares the name "hum" but is another instance, so a lookup that
        // reached the registry would show up in the results.
        AudioClip hum = AudioSynth.Tone("hum", 110f, 0.1f), wind = AudioSynth.Noise("wind", 0.1f), registered = AudioSynth.Tone("hum", 220f, 0.1f);
        SceneObject? carrier = null, plain = null;
        h.WithScene(_ =>
        {
            var holder = new SceneObject("holder");
            ResourcesTools tools = holder.AddComponent<ResourcesTools>();
            // Named "hum" like the clip, so a lookup by that name has to filter by type as well.
            carrier = new SceneObject("hum");
            carrier.AddComponent<Tag>();
            plain = new SceneObject("plain");
            tools.resources.AddRange([hum, carrier, wind, plain]);
        });
        ResourceRegistry.Of(h.Host).Register("hum", registered);

        // The engine's registry holds a "hum" too; the list is all that is searched.
        Assert.Equal(new[] { hum, wind }, ResourcesTools.LoadAll<AudioClip>(""));
        Assert.Equal(new[] { hum }, ResourcesTools.LoadAll<AudioClip>("hum"));
        Assert.Equal(new[] { carrier!.GetComponent<Tag>() }, ResourcesTools.LoadAll<Tag>(""));
        Assert.Equal(new[] { carrier, plain }, ResourcesTools.LoadAll<SceneObject>(""));
        Assert.Same(wind, ResourcesTools.Load<AudioClip>("wind"));
        Assert.Null(ResourcesTools.Load<AudioClip>("nothing by this name"));
        // The entry exists by name but carries no Tag, so the name alone is not enough.
        Assert.Null(ResourcesTools.Load<Tag>("plain"));
    }

    [Fact]
    public void WithoutAComponentAnywhere_LookupsFindNothing_AndSaySo()
    {
        using HeadlessHost h = new HeadlessHost().WithScene(_ => { });
        // Gives a fallback to the registry something to find, so the empty results below mean that
        // none took place.
        ResourceRegistry.Of(h.Host).Register("x", AudioSynth.Tone("x", 100f, 0.1f));
        Assert.Null(ResourcesTools.Instance);
        Assert.Empty(ResourcesTools.LoadAll<AudioClip>(""));
        Assert.True(h.Log.Contains("No ResourcesTools was setup in scene and it's being called.", LogLevel.Error));
    }

    [Fact]
    public void TheComponent_MovesToTheRootAndSurvivesSceneLoads_AndASecondOneRemovesItself()
    {
        using var h = new HeadlessHost();
        h.Host.Scenes.SetBuildList([
            new SceneDefinition("a", _ => new SceneObject("child", new SceneObject("parent").Transform).AddComponent<ResourcesTools>()),
            new SceneDefinition("b", _ => new SceneObject("newcomer").AddComponent<ResourcesTools>()),
        ]);
        h.Host.Scenes.LoadImmediately(0);
        ResourcesTools first = ResourcesTools.Instance!;
        Assert.Null(first.Transform.Parent);
        Scenes.Load(1);
        h.Step(2);
        Assert.True(first.IsAlive);
        // Assert.Single fails on two survivors as well as on none, and hands back the one left for
        // the identity check.
        Assert.Same(first, Assert.Single(Objects.FindAll<ResourcesTools>()));
    }
}
