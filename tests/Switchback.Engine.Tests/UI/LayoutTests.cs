/*
 * Checks where UI elements land after a layout pass, using the small scenes that UiFixture sets
 * up. Each test builds elements with UiFactory, steps the host once so that layout runs, and then
 * reads their Rect, which is in canvas units with the origin at the bottom left. A changed pivot,
 * scale or inset shows in Rect only after another step.
 */
using System.Numerics;
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.UI;

public class LayoutTests
{
    // Window size → expected pixel rectangles (x, y from the bottom left, w, h) of panels placed in canvas units.
    [Theory]
    [InlineData(1080, 1920, 1f)]      // the reference portrait phone: canvas units are pixels
    [InlineData(1280, 720, 0.375f)]   // landscape desktop: scaled by height, wider canvas
    public void Panels_KeepTheirEdgesAndCentre_AtAnyWindowSize(int width, int height, float scale)
    {
        using var f = new UiFixture(width, height);
        // The offset places the matching corner: the top edge is 40 below the canvas top, so the
        // bottom edge is 40 + 200 = 240 below it.
        Image topLeft = UiFactory.Image(f.Root, "tl", AnchorPreset.TopLeft, new Vector2(400f, 200f), new Vector2(40f, -40f), Color4.White);
        Image center = UiFactory.Image(f.Root, "c", AnchorPreset.Center, new Vector2(600f, 300f), new Vector2(0f, 100f), Color4.White);
        // On a stretched axis the size is added to the parent's: −100 makes the bar 100 narrower,
        // 50 on either side.
        Image bottomBar = UiFactory.Image(f.Root, "bar", AnchorPreset.StretchBottom, new Vector2(-100f, 80f), Vector2.Zero, Color4.White);
        Image bottomRight = UiFactory.Image(f.Root, "br", AnchorPreset.BottomRight, new Vector2(100f, 100f), new Vector2(-20f, 20f), Color4.White);
        f.Host.Step();

        Assert.Equal(scale, f.Canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(width / scale, 1920f), f.Canvas.Size);
        AssertPixels(f, topLeft, 40f * scale, height - 240f * scale, 400f * scale, 200f * scale);
        AssertPixels(f, center, width / 2f - 300f * scale, height / 2f - 50f * scale, 600f * scale, 300f * scale);
        AssertPixels(f, bottomBar, 50f * scale, 0f, width - 100f * scale, 80f * scale);
        AssertPixels(f, bottomRight, width - 120f * scale, 20f * scale, 100f * scale, 100f * scale);
    }

    /// <summary>
    /// Takes expected values in pixels and multiplies the canvas-unit rectangle by the scale factor
    /// to compare them.
    /// </summary>
    private static void AssertPixels(UiFixture f, UiElement e, float x, float y, float w, float h)
    {
        UiRect r = e.Rect;
        float s = f.Canvas.ScaleFactor;
        Assert.Equal(x, r.X * s, 2);
        Assert.Equal(y, r.Y * s, 2);
        Assert.Equal(w, r.Width * s, 2);
        Assert.Equal(h, r.Height * s, 2);
    }

    [Fact]
    public void Pivot_PlacesTheRect_AndParentScaleGrowsChildrenAboutThePivot()
    {
        using var f = new UiFixture();
        Image panel = UiFactory.Image(f.Root, "p", AnchorPreset.Center, new Vector2(200f, 100f), Vector2.Zero, Color4.White);
        panel.LayoutRect.Pivot = new Vector2(0f, 0f); // the lower-left corner sits on the anchor point
        Image child = UiFactory.Image(panel.Transform, "c", AnchorPreset.TopRight, new Vector2(20f, 10f), Vector2.Zero, Color4.White);
        f.Host.Step();
        Assert.Equal(new UiRect(540f, 960f, 200f, 100f), panel.Rect);
        // The panel's top right corner is (740, 1060), and the child's own corner sits there: 740
        // − 20 = 720 and 1060 − 10 = 1050.
        Assert.Equal(new UiRect(720f, 1050f, 20f, 10f), child.Rect);

        panel.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        f.Host.Step();
        Assert.Equal(new UiRect(540f, 960f, 400f, 200f), panel.Rect);
        // The pivot corner stays at (540, 960), so the top right moves to (940, 1160) and the
        // doubled child starts at (900, 1140).
        Assert.Equal(new UiRect(900f, 1140f, 40f, 20f), child.Rect);
    }

    [Fact]
    public void StretchedChild_FollowsItsParent_InsetBySize()
    {
        using var f = new UiFixture(1280, 720);
        Image panel = UiFactory.Image(f.Root, "p", AnchorPreset.Stretch, new Vector2(-200f, -200f), Vector2.Zero, Color4.White);
        Image fill = UiFactory.Image(panel.Transform, "f", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, Color4.White);
        fill.LayoutRect.Fill(10f);
        f.Host.Step();
        // The var pattern matches any value, so it merely names the size. A size of −200 leaves
        // 100 free on every side.
        UiRect c = f.Canvas.Size is var size ? new UiRect(100f, 100f, size.X - 200f, size.Y - 200f) : default;
        Assert.Equal(c, panel.Rect);
        Assert.Equal(c.Inflate(-10f), fill.Rect);
    }
}
