/*
 * Tests font metrics, line layout and painting, along with image fills and scroll bar handles, on
 * a headless UI. UiFixture supplies the host and one canvas. Some tests call the font and layout
 * types directly; others add widgets under the root, paint into a RecordingPainter and read back
 * its texts and rectangles. Text positions are checked against the advances and ascents of the
 * font itself, so no pixel numbers depend on glyph shapes.
 */
using System.Numerics;
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.UI;

public class TextTests
{
    [Fact]
    public void BundledFont_GivesTrueTypeMetrics()
    {
        using var f = new UiFixture();
        FontFace regular = UiFonts.Of(f.Host.Host).Face(UiFontStyle.Regular);
        FontFace bold = UiFonts.Of(f.Host.Host).Face(UiFontStyle.Bold);
        Assert.NotNull(regular.Path);
        Assert.Equal((2048, 1901, -483), (regular.UnitsPerEm, regular.Ascender, regular.Descender));
        Assert.True(regular.HasGlyph('é') && regular.HasGlyph('€'));
        Assert.True(regular.Advance('W', 100f) > 2f * regular.Advance('i', 100f));
        Assert.True(bold.Advance('a', 100f) > regular.Advance('a', 100f));
        // Descender is negative (-483), so subtracting it adds the depth below the baseline.
        // Ascent and descent together must come to the font size itself, 100.
        Assert.Equal(100f, regular.AscentAt(100f) - regular.Descender * regular.UnitScale * 100f, 3);
    }

    [Fact]
    public void MissingFontFolder_FallsBackWithAWarning()
    {
        using var f = new UiFixture();
        // The new GUID gives a folder name that cannot already exist, so loading has to take the
        // fallback, which is recognised by its null Path.
        UiFonts fonts = UiFonts.FromDirectory(Path.Combine(Path.GetTempPath(), "no-such-fonts-" + Guid.NewGuid()), f.Host.Log);
        Assert.Null(fonts.Face(UiFontStyle.Bold).Path);
        Assert.True(fonts.Measure("abc", UiFontStyle.Regular, 50f) > 0f);
        Assert.True(f.Host.Log.Contains("could not be read", LogLevel.Warning));
    }

    [Fact]
    public void Layout_WrapsAtSpaces_BreaksLongWords_AndKeepsLineFeeds()
    {
        using var f = new UiFixture();
        UiFonts fonts = UiFonts.Of(f.Host.Host);
        var layout = new TextLayout();
        float hello = fonts.Measure("Hello", UiFontStyle.Regular, 50f);
        float helloWorld = fonts.Measure("Hello world", UiFontStyle.Regular, 50f);

        // One unit less than the full width forces a break at the space. The first line must then
        // measure exactly as "Hello" alone, so the space at the break adds no width.
        layout.Build("Hello world", rich: true, UiFontStyle.Regular, 50f, 1f, helloWorld - 1f, fonts);
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(hello, layout.Lines[0].Width, 3);
        Assert.Equal(fonts.Measure("world", UiFontStyle.Regular, 50f), layout.Lines[1].Width, 3);
        Assert.Equal(MathF.Max(layout.Lines[0].Width, layout.Lines[1].Width), layout.Width);
        layout.Build("Hello world", rich: true, UiFontStyle.Regular, 50f, 1f, helloWorld + 1f, fonts);
        Assert.Single(layout.Lines);

        // The empty middle line has no runs but still takes a full line height, so the total is
        // three heights and not two.
        layout.Build("a\n\nb", rich: true, UiFontStyle.Regular, 50f, 1f, 0f, fonts);
        Assert.Equal(3, layout.Lines.Count);
        Assert.Equal(0, layout.Lines[1].RunCount);
        Assert.Equal(3 * fonts.Face(UiFontStyle.Regular).LineHeightAt(50f), layout.Height, 3);

        // With no space to break at, the word itself must be split to fit the width of "Hello".
        // The 0.01 below allows for float rounding in the summed advances.
        layout.Build("Unbreakable", rich: true, UiFontStyle.Regular, 50f, 1f, hello, fonts);
        Assert.True(layout.Lines.Count >= 2);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= hello + 0.01f));
    }

    [Fact]
    public void Paint_AlignsRight_AndPutsMixedSizesOnOneBaseline()
    {
        using var f = new UiFixture(1280, 720);
        Text label = UiFactory.Label(f.Root, "l", "ab<size=120>CD</size>", 60f, AnchorPreset.TopRight, new Vector2(800f, 300f),
            new Vector2(-40f, -40f), alignment: TextAlignment.TopRight);
        // Wrapping is off so both sizes stay on one line, which the shared baseline check needs.
        label.Wrap = false;
        var painter = new RecordingPainter();
        f.Ui.Paint(painter);

        Assert.Equal(2, painter.Texts.Count);
        var (small, big) = (painter.Texts[0], painter.Texts[1]);
        Assert.Equal(("ab", "CD"), (small.Text, big.Text));
        // Converts canvas units to window pixels. Painted positions and font sizes are both in
        // pixels, so the label's 40 unit margins and its size of 120 are multiplied by it below.
        float s = f.Canvas.ScaleFactor;
        FontFace face = UiFonts.Of(f.Host.Host).Face(UiFontStyle.Regular);
        // Right edge: 40 units in from the window's right side.
        Assert.Equal(1280f - 40f * s, big.TopLeft.X + face.Advance('C', big.Size) + face.Advance('D', big.Size), 2);
        // The second run starts exactly where the advances of the first end, with no gap at the
        // change of size.
        Assert.Equal(small.TopLeft.X + face.Advance('a', small.Size) + face.Advance('b', small.Size), big.TopLeft.X, 2);
        // One baseline: each run's top plus its ascent.
        Assert.Equal(small.TopLeft.Y + face.AscentAt(small.Size), big.TopLeft.Y + face.AscentAt(big.Size), 2);
        Assert.Equal(40f * s, big.TopLeft.Y, 2); // the tallest run touches the top of the box
        Assert.Equal(120f * s, big.Size, 3);
    }

    [Fact]
    public void FillImage_PaintsItsVisibleFraction_FromTheChosenSide()
    {
        using var f = new UiFixture();
        Image bar = UiFactory.Image(f.Root, "bar", AnchorPreset.TopLeft, new Vector2(400f, 40f), Vector2.Zero, Color4.Red, 20f);
        // A quarter of the 400 wide bar is 100, measured from the left edge by default.
        bar.FillAmount = 0.25f;
        var painter = new RecordingPainter();
        f.Ui.Paint(painter);
        Assert.Equal(new UiRect(0f, 0f, 100f, 40f), painter.Rects.Single().Rect);

        bar.FillFromRight = true;
        // 1.7 counts as 1 and paints the full 400. At 0.5 from the right, the painted part is 200
        // wide and starts at 400 - 200 = 200. Single() also requires that the recorder holds only
        // the latest paint.
        bar.FillAmount = 1.7f; // clamped
        f.Ui.Paint(painter);
        Assert.Equal(new UiRect(0f, 0f, 400f, 40f), painter.Rects.Single().Rect);
        bar.FillAmount = 0.5f;
        f.Ui.Paint(painter);
        Assert.Equal(new UiRect(200f, 0f, 200f, 40f), painter.Rects.Single().Rect);
    }

    /// <summary>
    /// The 400 by 40 bar has an inset of 8 on each side, leaving a track 384 by 24. With a handle
    /// size of 0 the value sets the width: 0.25 * 384 = 96, starting at 8, or at 392 - 96 = 296
    /// from the right. With a size of 0.5 the handle is 192 wide and the value moves it over the
    /// remaining 192, so value 1 puts it at 8 + 192 = 200.
    /// </summary>
    [Theory]
    [InlineData(ScrollBarDirection.LeftToRight, 0f, 0.25f, 8f, 96f)]     // gauge: fills from the left up to the value
    [InlineData(ScrollBarDirection.RightToLeft, 0f, 0.25f, 296f, 96f)]
    [InlineData(ScrollBarDirection.LeftToRight, 0.5f, 1f, 200f, 192f)]   // handle: half the track, at the far end
    [InlineData(ScrollBarDirection.LeftToRight, 0.5f, 0f, 8f, 192f)]
    public void ScrollBar_PlacesItsHandleByValue(ScrollBarDirection direction, float handleSize, float value, float x, float width)
    {
        using var f = new UiFixture();
        ScrollBar bar = UiFactory.Gauge(f.Root, "g", AnchorPreset.BottomLeft, new Vector2(400f, 40f));
        bar.Direction = direction;
        bar.HandleSize = handleSize;
        bar.Value = value;
        f.Host.Step();
        Assert.Equal(new UiRect(x, 8f, width, 24f), bar.HandleRect);
    }
}
