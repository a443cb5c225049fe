using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Rider;

namespace Switchback.Game.Presentation;

/// <summary>The player's current speed as a number, in metres per second.</summary>
public class RacerUISpeed : Behaviour
{
    public PlayerController? m_PlayerController;
    public Text? text;
    public int lastPos;
    public float lastUpdateTime;

    protected override void OnFirstFrame()
    {
        m_PlayerController = PlayerController.Instance;
        text = GetComponent<Text>();
    }

    protected override void OnFrame()
    {
        if (m_PlayerController == null || !m_PlayerController.IsAlive || text == null) return;
        // Written out only when the label is read: nothing is formatted where nothing draws it.
        text.ShowNumber(m_PlayerController.fullSpeed);
    }
}
