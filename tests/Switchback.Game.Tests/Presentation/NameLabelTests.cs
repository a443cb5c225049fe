using Switchback.Game.Rider;
using Switchback.Game.Presentation;
using Switchback.Engine.Physics;
using System.Numerics;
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

    /// <summary>
    /// Names are drawn over the scene, so in a pack a nearer rider's body no longer hides the name of the one behind
    /// (the depth test used to); a name whose line of sight from the camera meets the ground, a wall or the scenery is
    /// switched off instead. A real race on the switchbacks meets both.
    /// </summary>
    [Fact]
    public void InARace_ANameBehindARidersBody_IsDrawnOverIt_AndOneBehindTheGround_IsHidden()
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 5);
        f.Host.Presents = true;
        f.StepUntilRacing();
        RenderWorld world = RenderWorld.Of(f.Host);
        Camera camera = world.MainCamera!;
        int behindBodies = 0, behindGround = 0, seenNames = 0;
        for (int frame = 0; frame < LevelRaceFixture.RaceFrames && f.Racing && (behindBodies == 0 || behindGround < 5); frame++)
        {
            // The names are checked in the late hooks, from where the rig left the camera in the frame before.
            Vector3 eye = camera.Transform.Position;
            f.Step();
            foreach (PlayerController rider in PlayerController.otherPlayers)
            {
                if (rider.nameText is not { } name) continue;
                Assert.True(name.DrawnOverScene);
                Vector3 to = name.Transform.Position - eye;
                float d = to.Length();
                if (d > name.MaxDistance || d < 1f) continue;
                bool blocked = PhysicsQueries.Raycast(eye, to, d - 0.5f, NameLabelSightLines.Blockers);
                Assert.True(name.Enabled != blocked, $"frame {f.Host.Time.FrameCount}: {name.Text} {d:F1} m away, {(blocked ? "behind the ground, is drawn" : "in sight, is hidden")}");
                if (blocked) behindGround++;
            }
            // A name drawn where a nearer rider's body is on the screen: the depth test used to hide it there.
            foreach (PlacedLabel placed in world.LayoutLabels(camera))
            {
                float depth = camera.WorldToScreenPoint(placed.Center).Z;
                foreach (PlayerController other in PlayerController.otherPlayers)
                {
                    // The body from the wheels to the helmet's top, a third as wide as it is tall.
                    Vector3 top = camera.WorldToScreenPoint(other.Transform.Position + new Vector3(0f, 2.1f, 0f));
                    Vector3 bottom = camera.WorldToScreenPoint(other.Transform.Position);
                    float tall = top.Y - bottom.Y;
                    if (top.Z > 1f && top.Z < depth - 1f && placed.Rect.Overlaps(new ScreenRect(top.X - 0.15f * tall, bottom.Y, 0.3f * tall, tall))) behindBodies++;
                }
                seenNames++;
            }
        }
        Assert.True(behindBodies > 0 && behindGround >= 5, $"{behindBodies} names seen behind bodies, {behindGround} behind the ground, {seenNames} drawn");
    }
}
