/*
 * Checks where the render world places text labels on screen: their size limits, fading near the
 * camera, stacking and keep-out areas. Scene makes a host and a camera looking along +z, and Label
 * puts a named label in the world. After a step brings the scene up to date, LayoutLabels returns
 * the labels that survive with their rectangles, heights and alpha. Nothing is drawn, so the tests
 * read the layout directly.
 */
using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

public class LabelLayoutTests
{
    private static (HeadlessHost Host, Camera Camera, RenderWorld World) Scene()
    {
        var h = new HeadlessHost(presents: true);
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        Camera camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 100f;
        camera.FarClip = 1000f;
        return (h, camera, RenderWorld.Of(h.Host));
    }

    private static TextLabel3D Label(string text, Vector3 at, float height = 0.32f)
    {
        var obj = new SceneObject(text);
        obj.Transform.Position = at;
        TextLabel3D label = obj.AddComponent<TextLabel3D>();
        label.Text = text;
        label.Height = height;
        return label;
    }

    [Fact]
    public void LabelHeightOnScreen_StaysWithinItsLimits_AtEveryDistance()
    {
        var (h, camera, world) = Scene();
        using (h)
        {
            float[] distances = [0.6f, 1f, 2f, 4f, 8f, 15f, 30f, 60f, 120f, 400f];
            var labels = new List<TextLabel3D>();
            // The sideways shift grows with distance, so each label keeps its own direction, from
            // -0.54 to 0.54 times its depth.
            for (int i = 0; i < distances.Length; i++)
            {
                // Spread sideways so that none stacks on another.
                TextLabel3D label = Label("R" + i, new Vector3((i - 4.5f) * distances[i] * 0.12f, 0f, distances[i]));
                label.MinScreenHeight = 0.015f;
                label.MaxScreenHeight = 0.04f;
                // Without stacking, a label's size is judged on its own and no label is dropped
                // for overlapping another.
                label.Stacks = false;
                labels.Add(label);
            }
            h.Step();
            PlacedLabel[] placed = world.LayoutLabels(camera).ToArray();
            Assert.Equal(distances.Length, placed.Length);
            // Uses the effective vertical field, which depends on the window's shape, rather than
            // the FieldOfView that was set.
            float tanHalf = MathF.Tan(camera.EffectiveFieldOfView * Mathx.Deg2Rad * 0.5f);
            foreach (PlacedLabel p in placed)
            {
                float share = p.Rect.Height / camera.PixelHeight;
                Assert.InRange(share, 0.015f - 1e-5f, 0.04f + 1e-5f);
                // The world height drawn is the one that gives that share at the label's depth.
                float depth = p.Center.Z;
                // The view is 2 * depth * tanHalf high at that depth. The camera is at the origin
                // facing +z, so the label's z is its depth.
                Assert.Equal(share, p.Height / (2f * depth * tanHalf), 4);
            }
            // Near ones are held at the top limit, far ones at the bottom one.
            Assert.Equal(0.04f, placed.Single(p => p.Label == labels[0]).Rect.Height / camera.PixelHeight, 4);
            Assert.Equal(0.015f, placed.Single(p => p.Label == labels[^1]).Rect.Height / camera.PixelHeight, 4);
        }
    }

    [Theory]
    [InlineData(1.5f, 0f)]
    [InlineData(2.5f, 0f)]
    [InlineData(4.75f, 0.5f)]
    [InlineData(7f, 1f)]
    [InlineData(30f, 1f)]
    public void NearFade_HidesALabelAtTheLensAndShowsItFullyFurtherOff(float distance, float alpha)
    {
        var (h, camera, world) = Scene();
        using (h)
        {
            TextLabel3D label = Label("Kaia", new Vector3(0f, 0f, distance));
            label.SetNearFade(2.5f, 7f);
            h.Step();
            ReadOnlySpan<PlacedLabel> placed = world.LayoutLabels(camera);
            // A fully faded label is left out of the result altogether rather than returned with
            // zero alpha.
            if (alpha == 0f) Assert.True(placed.IsEmpty);
            else Assert.Equal(alpha, placed[0].Alpha, 3);
        }
    }

    [Fact]
    public void BunchedLabels_StackUpward_NearestInPlace_NoneOverlaps_AndTheFarthestGiveWay()
    {
        var (h, camera, world) = Scene();
        using (h)
        {
            // Five riders nose to tail straight ahead, seen from just above: their names would sit on one another.
            camera.Transform.Position = new Vector3(0f, 1.5f, 0f);
            // Depths run from 12 to 15.2 m with only 0.1 m sideways between neighbours, far less
            // than the width of a name.
            for (int i = 0; i < 5; i++) Label("Rider" + i, new Vector3(0.1f * i, 2.3f, 12f + 0.8f * i));
            h.Step();
            PlacedLabel[] placed = world.LayoutLabels(camera).ToArray();
            // Four names stack; the fifth would tower over them and is left out.
            Assert.Equal(["Rider0", "Rider1", "Rider2", "Rider3"], placed.Select(p => p.Label.Text));
            // The nearest label keeps its anchor; only the ones behind it move.
            Assert.Equal(new Vector3(0f, 2.3f, 12f), placed[0].Center);
            for (int a = 0; a < placed.Length; a++)
                for (int b = a + 1; b < placed.Length; b++)
                    Assert.False(placed[a].Rect.Overlaps(placed[b].Rect), $"{placed[a].Label.Text} overlaps {placed[b].Label.Text}");
            // Y is the rectangle's lower edge and grows upward. The small allowance lets two
            // labels touch.
            Assert.True(placed[1].Rect.Y > placed[0].Rect.Top - 0.01f, "the farther name moved up above the nearer one");
        }
    }

    [Fact]
    public void Label_IsLeftOut_WhereItWouldCoverAKeepOutArea()
    {
        var (h, camera, world) = Scene();
        using (h)
        {
            Label("Wren", new Vector3(0f, 0f, 10f));
            Label("Ugo", new Vector3(-3f, 0f, 10f));
            h.Step();
            // A first layout finds where Wren lands without any keep-out area. The span is copied
            // to an array because LINQ cannot run over a span.
            ScreenRect wren = world.LayoutLabels(camera).ToArray().Single(p => p.Label.Text == "Wren").Rect;
            // The area starts at the middle of Wren and reaches from 40 below its lower edge to 20
            // above it. It extends to the right, so Ugo, on the left, stays clear.
            world.AddLabelKeepOut(new ScreenRect(wren.X + wren.Width * 0.5f, wren.Y - 40f, 300f, 60f));
            PlacedLabel[] placed = world.LayoutLabels(camera).ToArray();
            Assert.Equal(["Ugo"], placed.Select(p => p.Label.Text));
        }
    }
}
