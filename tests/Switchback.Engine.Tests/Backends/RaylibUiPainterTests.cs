/*
 * Checks the drawn UI by reading back a screenshot. A scene with one image and one button is built
 * on a headless host, the overlay harness draws it in a 640 by 360 window and leaves a PNG, and
 * the test samples pixels from that file. The last-frame callback also measures one string twice,
 * by the font metrics and by the painter's atlas, for comparison once the harness has returned.
 */
using System.Numerics;
using StbImageSharp;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Backends.Raylib;
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.Backends;

public class RaylibUiPainterTests
{
    [DisplayFact]
    public void Window_ShowsPanelsWhereLayoutPutsThem_AndTheAtlasMatchesTheMetrics()
    {
        using var h = new HeadlessHost();
        Button? button = null;
        Image? corner = null;
        h.WithScene(_ =>
        {
            Canvas canvas = UiFactory.Canvas();
            corner = UiFactory.Image(canvas.Transform, "corner", AnchorPreset.TopLeft, new Vector2(300f, 300f), Vector2.Zero, Color4.FromBytes(20, 30, 200));
            button = UiFactory.Button(canvas.Transform, "play", "PLAY", null, AnchorPreset.Center, new Vector2(600f, 200f), Vector2.Zero,
                Color4.FromBytes(230, 40, 40), Color4.FromBytes(120, 0, 0));
        });
        string shot = Path.Combine(Path.GetTempPath(), $"ui-painter-{Guid.NewGuid():N}.png");
        float metricWidth = 0f, atlasWidth = 0f;
        try
        {
            RaylibOverlayHarness.Run(h, 640, 360, 3, shot, background: null, lastFrame: painter =>
            {
                metricWidth = UiFonts.Of(h.Host).Measure("Ready to ride? 1,250 pts", UiFontStyle.Bold, 40f);
                atlasWidth = painter.MeasureWithAtlas("Ready to ride? 1,250 pts", UiFontStyle.Bold, 40f);
            });
            ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            (byte R, byte G, byte B) Pixel(int x, int yFromTop)
            {
                // Three bytes per pixel, rows stored from the top: Pixel(10, 10) starts at (10 *
                // 640 + 10) * 3 = 19230.
                int i = (yFromTop * img.Width + x) * 3;
                return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
            }

            Assert.Equal((640, 360), (img.Width, img.Height));
            Assert.Equal((20, 30, 200), Pixel(10, 10));                  // top left of the window, not the bottom
            Assert.NotEqual((20, 30, 200), Pixel(10, 350));
            var face = Pixel(270, 180);                                    // the button's face, left of its label
            // The bounds accept the face colour 230, 40, 40 but not the button's other colour,
            // whose red is only 120.
            Assert.True(face.R > 200 && face.G < 80, $"button face drawn as {face}");
            int white = 0;                                                // the bold white label across the middle
            // Scans 48 columns around the centre, x = 320, on the middle row.
            for (int x = 296; x < 344; x++) if (Pixel(x, 180) is { R: > 230, G: > 230, B: > 230 }) white++;
            Assert.True(white > 3, "the button's label is drawn");
            // Layout uses the metrics and drawing uses the atlas, so a wider gap would misplace
            // text; for a metric width of 400 this accepts 392 to 408.
            Assert.InRange(atlasWidth, metricWidth * 0.98f, metricWidth * 1.02f);
        }
        finally
        {
            File.Delete(shot);
        }
        Assert.NotNull(button);
        Assert.NotNull(corner);
    }
}
