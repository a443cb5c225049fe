namespace Switchback.Engine;

/// <summary>Visibility changes and drawing, phase 9 (drawing on windowed hosts only).</summary>
public interface IRenderModule
{
    void UpdateVisibility();
    void Draw();

    /// <summary>Draws a frame of the screen overlays alone over a cleared picture (a loading frame).</summary>
    void DrawOverlaysOnly() { }
}
