using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Tweening;
using Switchback.Engine.UI;

namespace Switchback.Game.Presentation;

/// <summary>
/// The motion of a floating "+n pts" label: a quick pop, a rise and a fade. It counts real seconds, so the
/// label still floats away during the end-of-race slow motion; whoever spawns it destroys it.
/// </summary>
public class FloatingPointsLabel : Behaviour
{
    public float rise = 150f;
    public float riseSeconds = 1.1f;
    public float fadeDelay = 0.55f;
    public float fadeSeconds = 0.5f;

    protected override void OnFirstFrame()
    {
        LayoutRect? rect = GetComponent<LayoutRect>();
        if (rect != null)
        {
            Vector2 from = rect.AnchoredPosition;
            Tweens.MoveAnchored(rect, from + new Vector2(0f, rise), riseSeconds).WithEase(Ease.OutCubic).InRealTime();
        }
        Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        Tweens.Scale(Transform, Vector3.One, 0.18f).WithEase(Ease.OutBack).InRealTime();
        CanvasGroup? group = GetComponent<CanvasGroup>();
        if (group != null) Tweens.Fade(group, 0f, fadeSeconds).WithDelay(fadeDelay).WithEase(Ease.InQuad).InRealTime();
    }
}
