using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Tweening;
using Switchback.Engine.UI;

namespace Switchback.Game.Presentation;

/// <summary>Pops a panel in whenever it is switched on: it fades up and grows from slightly small, in real time.</summary>
public sealed class PopIn : Behaviour
{
    public float duration = 0.35f;

    protected override void OnEnabled()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = new Vector3(0.92f, 0.92f, 1f);
        Tweens.Scale(Transform, Vector3.One, duration).WithEase(Ease.OutBack).InRealTime();
        CanvasGroup? group = GetComponent<CanvasGroup>();
        if (group == null) return;
        Tweens.Kill(group);
        group.Alpha = 0f;
        Tweens.Fade(group, 1f, duration * 0.6f).InRealTime();
    }
}
