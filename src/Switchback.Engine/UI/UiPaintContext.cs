using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>What an element needs to paint itself: the painter, the fonts and the canvas-to-window mapping.</summary>
public readonly struct UiPaintContext
{
    internal UiPaintContext(IUiPainter painter, UiFonts fonts, float scale, int screenHeight)
    {
        Painter = painter;
        Fonts = fonts;
        Scale = scale;
        ScreenHeight = screenHeight;
    }

    public IUiPainter Painter { get; }
    public UiFonts Fonts { get; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; }

    public int ScreenHeight { get; }

    /// <summary>A canvas rectangle (units, y up) as a window rectangle (pixels, y down).</summary>
    public UiRect ToScreen(UiRect r) => new(r.X * Scale, ScreenHeight - r.YMax * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>A canvas point (units, y up) as a window point (pixels, y down).</summary>
    public Vector2 ToScreen(Vector2 p) => new(p.X * Scale, ScreenHeight - p.Y * Scale);
}
