/*
 * Checks that a full start grid of riders can be told apart by jersey and frame colour while the
 * riders share a small set of materials. Three tests ask a fresh RiderPalette for materials by
 * rider index and compare instances or colour distances. The last builds the red-canyon level in a
 * headless host, reads the materials off the opponents' renderers, and then respawns one rider to
 * see its materials vanish and return.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Levels;
using HeadlessHost = Switchback.Engine.Backends.Headless.HeadlessHost;
using Switchback.Game.Rider;
using Switchback.Game.Templates;
using Switchback.Game.Tests.Levels;

namespace Switchback.Game.Tests.Templates;

public class RiderPaletteTests
{
    /// <summary>
    /// Straight-line distance over red, green and blue, with alpha left out. Colours 0.1 apart in
    /// all three channels give sqrt(0.03), about 0.17, which passes the 0.1 limit below but not the
    /// 0.25 one.
    /// </summary>
    private static float Distance(Color4 a, Color4 b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [Fact]
    public void EveryRiderOfAFullGrid_GetsAPairOfItsOwn_FromSharedMaterials()
    {
        var palette = new RiderPalette();
        var pairs = new HashSet<(Material, Material)>();
        for (int i = 0; i < RiderPalette.Combinations; i++)
        {
            // Add returns false for a pair already in the set, so the first repeated combination
            // fails with the rider's index.
            Assert.True(pairs.Add((palette.JerseyFor(i), palette.FrameFor(i))), $"rider {i} looks like an earlier one");
            // Asking again gives the very same instances: the renderer merges by instance, not by colour.
            Assert.Same(palette.JerseyFor(i), palette.JerseyFor(i));
            Assert.Same(palette.FrameFor(i), palette.FrameFor(i));
        }
        // Distinct pairs alone could come from a lopsided mix; these counts show that the whole
        // range of both colour sets is in use.
        Assert.Equal(RiderPalette.JerseyColours, pairs.Select(p => p.Item1).Distinct().Count());
        Assert.Equal(RiderPalette.FrameColours, pairs.Select(p => p.Item2).Distinct().Count());
        // Past the last pair the palette starts over rather than failing.
        Assert.Same(palette.JerseyFor(0), palette.JerseyFor(RiderPalette.Combinations));
        Assert.Throws<ArgumentOutOfRangeException>(() => palette.JerseyFor(-1));
    }

    [Theory]
    [InlineData(1)] // beside on the same grid row
    [InlineData(LevelSceneBuilder.GridColumns)] // straight behind
    public void GridNeighbours_WearJerseysThatAreClearlyApart(int step)
    {
        var palette = new RiderPalette();
        // The bound keeps the partner index below Combinations, before the palette starts over.
        // With step 1 the last rider of a row is also compared with the first of the next.
        for (int i = 0; i + step < RiderPalette.Combinations; i++)
        {
            float d = Distance(palette.JerseyFor(i).Color, palette.JerseyFor(i + step).Color);
            Assert.True(d > 0.25f, $"riders {i} and {i + step} wear colours only {d:F2} apart");
        }
    }

    [Fact]
    public void JerseyColours_AreAllTellableApart()
    {
        var palette = new RiderPalette();
        for (int a = 0; a < RiderPalette.JerseyColours; a++)
        {
            // Starting at a + 1 compares a pair once and skips a jersey against itself, whose
            // distance would be 0.
            for (int b = a + 1; b < RiderPalette.JerseyColours; b++)
            {
                float d = Distance(palette.JerseyFor(a).Color, palette.JerseyFor(b).Color);
                Assert.True(d > 0.1f, $"jerseys {a} and {b} are only {d:F2} apart");
            }
        }
    }

    [Fact]
    public void Opponents_SharePaletteMaterials_AndGetThemBackAfterTheRespawnBlink()
    {
        LevelData level = LevelLoader.Load(Path.Combine(StarterLevelTests.LevelFolder, "red-canyon.json"));
        LevelScene scene = null!;
        using var host = Hosts.Headless(seed: 3);
        host.WithScene(_ => scene = LevelSceneBuilder.Build(level));
        host.Step(5);

        var jerseys = new HashSet<Material>();
        var frames = new HashSet<Material>();
        foreach (RiderRig rig in scene.Opponents)
        {
            // Single after Distinct requires all the jersey renderers of one rig to share one
            // material instance.
            Material jersey = Assert.Single(rig.jerseyRenderers.Select(r => r.SharedMaterial!).Distinct());
            Material frame = Assert.Single(rig.frameRenderers.Select(r => r.SharedMaterial!).Distinct());
            jerseys.Add(jersey);
            frames.Add(frame);
        }
        // Jerseys repeat only once the colours run out, so a smaller field would show one jersey
        // per opponent.
        Assert.Equal(Math.Min(level.Riders.OpponentCount, RiderPalette.JerseyColours), jerseys.Count);
        Assert.InRange(frames.Count, 2, RiderPalette.FrameColours);

        RiderRig blinking = scene.Opponents[0];
        Material painted = blinking.jerseyRenderers[0].SharedMaterial!;
        // Opponent 0 and the one JerseyColours places later share an instance, so this level needs
        // more opponents than jersey colours.
        Assert.Same(painted, scene.Opponents[RiderPalette.JerseyColours].jerseyRenderers[0].SharedMaterial);
        // Taken before the respawn, because the blink empties the renderers' material lists.
        var before = blinking.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToDictionary(r => r, r => r.Materials);

        blinking.GetComponent<PlayerController>()!.Respawn();
        host.Step(2);
        Assert.Equal(0, blinking.jerseyRenderers[0].MaterialCount);
        host.Step(60);
        foreach (var (renderer, materials) in before)
        {
            // Equal counts come first, so the index loop below covers the whole list.
            Assert.Equal(materials.Length, renderer.MaterialCount);
            for (int i = 0; i < materials.Length; i++) Assert.Same(materials[i], renderer.Materials[i]);
        }
        Assert.Same(painted, blinking.jerseyRenderers[0].SharedMaterial);
    }
}
