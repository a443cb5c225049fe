using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback.Game.Presentation;

/// <summary>
/// Puts a UI element in one spot on a portrait screen and another on a landscape one (wider than tall), so that
/// it can sit beside the rider on a wide window and below it on a tall one. Checked every frame: a window
/// resized or turned moves it at once.
/// </summary>
public class OrientationPlacement : Behaviour
{
    public AnchorPreset portraitAnchor = AnchorPreset.BottomCenter;
    public Vector2 portraitOffset;
    public AnchorPreset landscapeAnchor = AnchorPreset.BottomCenter;
    public Vector2 landscapeOffset;

    [NonSerialized] private int placed = -1;

    protected override void OnCreated() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        LayoutRect? rect = GetComponent<LayoutRect>();
        if (rect == null) return;
        int landscape = Host.Backend.ScreenWidth > Host.Backend.ScreenHeight ? 1 : 0;
        if (landscape == placed) return;
        placed = landscape;
        Vector2 size = rect.Size;
        if (landscape == 1) rect.Place(landscapeAnchor, size, landscapeOffset);
        else rect.Place(portraitAnchor, size, portraitOffset);
    }
}
