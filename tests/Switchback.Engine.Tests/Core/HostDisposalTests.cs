/*
 * Checks that disposing a host ends the life of the objects made under it: a scene behaviour, a
 * child object without a behaviour, and an object kept across scenes.
 */
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Core;

public class HostDisposalTests
{
    private sealed class Probe : Behaviour
    {
    }

    [Fact]
    public void ObjectsOfADisposedHost_AreNoLongerAlive()
    {
        Probe? scenePart = null, kept = null;
        SceneObject? bare = null;
        using (var h = new HeadlessHost())
        {
            h.WithScene(_ =>
            {
                scenePart = new SceneObject("a").AddComponent<Probe>();
                bare = new SceneObject("b", scenePart.Transform);
            });
            kept = new SceneObject("kept").AddComponent<Probe>();
            Objects.KeepAcrossScenes(kept.SceneObject);
            h.Step();
            // Proves the objects lived until disposal, so the later checks cannot pass by
            // accident.
            Assert.True(scenePart!.IsAlive && kept.IsAlive && bare!.IsAlive);
        }
        Assert.False(scenePart.IsAlive);
        Assert.False(kept.IsAlive);
        Assert.False(bare!.IsAlive);
    }
}
