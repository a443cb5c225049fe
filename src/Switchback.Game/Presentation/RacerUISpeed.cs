using System.Globalization;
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

    [NonSerialized] private float shownSpeed = float.NaN;

    protected override void OnFirstFrame()
    {
        m_PlayerController = PlayerController.Instance;
        text = GetComponent<Text>();
    }

    protected override void OnFrame()
    {
        if (m_PlayerController == null || !m_PlayerController.IsAlive || text == null) return;
        float speed = m_PlayerController.fullSpeed;
        // Formatting allocates; a rider cruising at a steady speed costs nothing.
        if (speed.Equals(shownSpeed)) return;
        shownSpeed = speed;
        text.Value = speed.ToString(CultureInfo.InvariantCulture);
    }
}
