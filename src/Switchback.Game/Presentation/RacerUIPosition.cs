using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Tweening;
using Switchback.Engine.UI;
using Switchback.Game.Race;
using Switchback.Game.Rider;

namespace Switchback.Game.Presentation;

/// <summary>
/// The in-race placing ("1st", "2nd", ...). A change shows at most every 0.25 s of game time, so a tussle for a
/// place does not flicker, and each shown change punches the label's scale.
/// </summary>
public class RacerUIPosition : Behaviour
{
    private const float MinSecondsBetweenChanges = 0.25f;

    public PathController? pathController;
    public Text? text;
    public int lastPos;
    public float lastUpdateTime;

    protected override void OnFirstFrame()
    {
        if (pathController == null) pathController = PlayerController.Instance?.GetComponent<PathController>();
        text = GetComponent<Text>();
    }

    protected override void OnFrame()
    {
        if (pathController == null || !pathController.IsAlive) return;
        int p = pathController.position;
        if (p == lastPos) return;
        float now = Time.Now;
        if (now < lastUpdateTime + MinSecondsBetweenChanges) return;

        lastUpdateTime = now;
        lastPos = p;
        if (text != null) text.Value = (p + 1) + UIManager.PlacingSuffix(p);

        Tweens.Complete(Transform, withCallbacks: false);
        Tweens.PunchScale(Transform, new Vector3(0.15f * Transform.LocalScale.X), 0.15f, 1, 1f);
    }
}
