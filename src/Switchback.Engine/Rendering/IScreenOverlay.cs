namespace Switchback.Engine.Rendering;

/// <summary>Something drawn in screen space after the 3D scene (the UI, house advertisements, debug text).</summary>
public interface IScreenOverlay
{
    /// <summary>Lower orders draw first (further back).</summary>
    int OverlayOrder { get; }

    /// <summary>[draw phase, windowed only] Draws the overlay.</summary>
    void DrawOverlay();
}
