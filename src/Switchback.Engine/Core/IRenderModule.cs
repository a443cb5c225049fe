namespace Switchback.Engine;

/// <summary>Visibility changes and drawing, phase 9 (drawing on windowed hosts only).</summary>
public interface IRenderModule
{
    void UpdateVisibility();
    void Draw();

    /// <summary>Draws a frame of the screen overlays alone over a cleared picture (a loading frame).</summary>
    void DrawOverlaysOnly() { }

    /// <summary>
    /// [loading frame, after the scene's build] Readies for the graphics device, for about
    /// <paramref name="budgetSeconds"/> (at least one piece), what the scene will draw; true once all of it is ready.
    /// </summary>
    bool PrepareForDrawing(double budgetSeconds) => true;
}
