/*
 * Checks a sprite whose pixels come from a callback, which runs at the first read of Pixels and
 * not in the constructor. The array is then kept, so an edit survives MarkChanged without a second
 * draw.
 */
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.UI;

public class UiSpriteTests
{
    [Fact]
    public void DrawnSprite_DrawsItsPixelsOnce_WhenFirstRead()
    {
        int draws = 0;
        var sprite = new UiSprite(2, 1, () =>
        {
            draws++;
            return [1, 2, 3, 4, 5, 6, 7, 8];
        });

        Assert.Equal((2, 1, 0), (sprite.Width, sprite.Height, draws));
        Assert.Equal(5, sprite.Pixels[4]);
        sprite.Pixels[4] = 9;
        sprite.MarkChanged();
        Assert.Equal((9, 1), (sprite.Pixels[4], draws));
    }

    [Fact]
    public void DrawnSprite_WithTheWrongNumberOfBytes_IsRefusedWhenRead()
    {
        // Four pixels at 4 bytes each need 16.
        var sprite = new UiSprite(2, 2, () => new byte[4]);

        ArgumentException e = Assert.Throws<ArgumentException>(() => sprite.Pixels);
        Assert.Contains("2×2 RGBA needs 16 bytes, not 4", e.Message, StringComparison.Ordinal);
    }
}
