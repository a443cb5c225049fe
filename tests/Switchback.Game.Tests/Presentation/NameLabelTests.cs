using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Templates;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Presentation;

public class NameLabelTests
{
    /// <summary>
    /// A real race from the start through the pack: every name drawn stays within its on-screen size, covers none
    /// of the in-race read-outs and overlaps no other name, in landscape and portrait windows.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void NamesInARace_KeepTheirSize_AndNeitherCoverTheHudNorEachOther(int width, int height)
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 5);
        f.Host.Presents = true;
        f.Headless.Backend.ScreenWidth = width;
        f.Headless.Backend.ScreenHeight = height;
        f.StepUntilRacing();
        RenderWorld world = RenderWorld.Of(f.Host);
        Camera camera = world.MainCamera!;
        int seen = 0;
        for (int frame = 0; frame < 60 * 25 && f.Racing; frame += 10)
        {
            f.Step(10);
            Assert.Equal(3, world.LabelKeepOuts.Count);
            PlacedLabel[] placed = world.LayoutLabels(camera).ToArray();
            seen += placed.Length;
            for (int i = 0; i < placed.Length; i++)
            {
                ScreenRect r = placed[i].Rect;
                Assert.InRange(r.Height / height, RiderTemplate.NameMinScreenHeight - 1e-4f, RiderTemplate.NameMaxScreenHeight + 1e-4f);
                foreach (ScreenRect hud in world.LabelKeepOuts)
                    Assert.False(hud.Overlaps(r), $"frame {f.Host.Time.FrameCount}: \"{placed[i].Label.Text}\" at {r} covers the HUD at {hud}");
                // Nearest first: a farther name keeps a gap to every nearer one, or names side by side read as one.
                for (int j = i + 1; j < placed.Length; j++)
                {
                    ScreenRect spaced = placed[j].Rect.Grown(placed[j].Rect.Height * 0.45f, 0f);
                    Assert.False(spaced.Overlaps(r), $"frame {f.Host.Time.FrameCount}: \"{placed[i].Label.Text}\" at {r} runs into \"{placed[j].Label.Text}\" at {placed[j].Rect}");
                }
            }
        }
        Assert.True(seen > 20, $"only {seen} names were drawn in the race");
    }
}
