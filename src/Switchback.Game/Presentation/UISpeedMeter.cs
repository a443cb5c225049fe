/*
 * Finds the player and the scroll bar on its own object once, on the first frame, then writes the
 * speed to the bar late in each frame.
 */
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Rider;

namespace Switchback.Game.Presentation;

/// <summary>The player's speed as a gauge: empty at rest, full from <see cref="MaxSpeed"/> up.</summary>
public class UISpeedMeter : Behaviour
{
    public PlayerController? m_PlayerController;
    public ScrollBar? scrollbar;
    public float MaxSpeed = 30f;

    protected override void OnFirstFrame()
    {
        m_PlayerController = PlayerController.Instance;
        scrollbar = GetComponent<ScrollBar>();
    }

    protected override void OnLateFrame()
    {
        if (m_PlayerController == null || !m_PlayerController.IsAlive || scrollbar == null) return;
        // With MaxSpeed at 30, a fullSpeed of 15 gives 0.5 and 45 is held at 1.
        scrollbar.Value = Mathx.Clamp01(m_PlayerController.fullSpeed / MaxSpeed);
    }
}
