namespace Switchback.Engine.Rendering;

/// <summary>The host's screen-space overlays, drawn in order after the 3D scene by the render module.</summary>
public sealed class ScreenOverlays
{
    private readonly List<IScreenOverlay> overlays = new();

    public static ScreenOverlays Of(GameHost host) => host.Modules.GetOrAdd(() => new ScreenOverlays());

    public void Add(IScreenOverlay overlay)
    {
        if (overlays.Contains(overlay)) return;
        int i = overlays.Count;
        while (i > 0 && overlays[i - 1].OverlayOrder > overlay.OverlayOrder) i--;
        overlays.Insert(i, overlay);
    }

    public void Remove(IScreenOverlay overlay) => overlays.Remove(overlay);

    /// <summary>Draws every overlay in order (called by the render module inside the frame's drawing).</summary>
    public void DrawAll()
    {
        for (int i = 0; i < overlays.Count; i++) overlays[i].DrawOverlay();
    }
}
