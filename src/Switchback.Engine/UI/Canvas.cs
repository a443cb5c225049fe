using System.Numerics;

namespace Switchback.Engine.UI;

/// <summary>
/// The root of a screen-space UI tree, the UI toolkit's main type. Its rectangle covers the window; canvas
/// units are pixels of the reference resolution (a 1080×1920 portrait phone by default) scaled by the window
/// height, so a 1280×720 window shows the same text sizes relative to its height and extra width on the sides,
/// where edge anchors keep panels at the edges. Elements are children with a <see cref="LayoutRect"/>; later
/// siblings draw over earlier ones, and canvases draw by <see cref="SortOrder"/>.
/// Depends on the host's input state and screen size; it never touches the 3D scene or raylib.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Canvas units of the design resolution; only its height sets the scale.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>Canvases with higher orders draw above and get the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit as of the last UI pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas rectangle in canvas units (origin bottom left) as of the last UI pass.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Converts a window position in pixels (origin bottom left, y up) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    protected internal override void OnEnabled() => UiSystem.Of(Host).Register(this);

    protected internal override void OnDisabled() => UiSystem.Of(Host).Unregister(this);

    internal void UpdateScale(int screenWidth, int screenHeight)
    {
        float refHeight = ReferenceResolution.Y > 0f ? ReferenceResolution.Y : 1920f;
        ScaleFactor = MathF.Max(screenHeight, 1) / refHeight;
        Size = new Vector2(screenWidth, screenHeight) / ScaleFactor;
    }
}
