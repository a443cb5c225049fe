using System.Numerics;
using Switchback.Engine.UI;

namespace Switchback.Engine.Tweening;

/// <summary>
/// Makes tweens on the current host's <see cref="TweenSystem"/>; each starts counting in the next tween phase.
/// Durations are seconds, game time unless the tween is set to real time; the ease is <see cref="Easing.Default"/>
/// unless set. Configure the result with the <see cref="TweenExtensions"/> (ease, delay, loops, callback).
/// </summary>
public static class Tweens
{
    private static TweenSystem System => TweenSystem.Of(GameHost.Require());

    /// <summary>Moves a float from <paramref name="getter"/>'s value when it starts to <paramref name="to"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        return System.Add(new FloatTween(getter, setter, null, to, duration, target));
    }

    /// <summary>Moves a float from <paramref name="from"/> to <paramref name="to"/> through <paramref name="setter"/>.</summary>
    public static Tween FromTo(Action<float> setter, float from, float to, float duration, object? target = null) =>
        System.Add(new FloatTween(null, setter, from, to, duration, target));

    /// <summary>Moves a transform's world position to <paramref name="to"/>; its target is the transform.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration) =>
        System.Add(new TransformTween(transform, TransformProperty.Position, to, duration));

    /// <summary>Moves a transform's local position to <paramref name="to"/>.</summary>
    public static Tween MoveLocal(Transform transform, Vector3 to, float duration) =>
        System.Add(new TransformTween(transform, TransformProperty.LocalPosition, to, duration));

    /// <summary>Moves one local coordinate (<see cref="TransformProperty.LocalX"/>, LocalY or LocalZ), leaving the others free.</summary>
    public static Tween MoveLocalCoordinate(Transform transform, TransformProperty axis, float to, float duration)
    {
        if (axis is not (TransformProperty.LocalX or TransformProperty.LocalY or TransformProperty.LocalZ))
            throw new ArgumentOutOfRangeException(nameof(axis), axis, "Pick LocalX, LocalY or LocalZ.");
        return System.Add(new TransformTween(transform, axis, new Vector3(to), duration));
    }

    /// <summary>Moves the local height (y) of a transform, leaving x and z free.</summary>
    public static Tween MoveLocalY(Transform transform, float to, float duration) =>
        MoveLocalCoordinate(transform, TransformProperty.LocalY, to, duration);

    /// <summary>Scales a transform's local scale to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform transform, Vector3 to, float duration) =>
        System.Add(new TransformTween(transform, TransformProperty.LocalScale, to, duration));

    /// <summary>
    /// Kicks a transform's local scale by up to <paramref name="punch"/> and springs back to where it was, with
    /// <paramref name="vibrato"/> vibrations (1 or more) and an <paramref name="elasticity"/> in [0, 1] for how far
    /// it swings back past the rest scale. Complete it to snap back at once.
    /// </summary>
    public static Tween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        System.Add(new PunchScaleTween(transform, punch, duration, vibrato, elasticity));

    /// <summary>Fades a canvas group's alpha to <paramref name="to"/>; its target is the group.</summary>
    public static Tween Fade(CanvasGroup group, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return System.Add(new FloatTween(() => group.Alpha, a => group.Alpha = a, null, to, duration, group));
    }

    /// <summary>Moves a UI element's anchored position (canvas units); its target is the layout rectangle.</summary>
    public static Tween MoveAnchored(LayoutRect rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return System.Add(new Vector2Tween(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, to, duration, rect));
    }

    /// <summary>An empty sequence, optionally answering to <paramref name="target"/> for <see cref="Complete"/> and <see cref="Kill"/>.</summary>
    public static TweenSequence Sequence(object? target = null) => System.Add(new TweenSequence(target));

    /// <summary>Plays a finished or killed tween again from its start (see <see cref="TweenSystem.Restart"/>).</summary>
    public static void Restart(Tween tween) => System.Restart(tween);

    /// <summary>Jumps every running tween on <paramref name="target"/> to its end, with or without callbacks; returns how many.</summary>
    public static int Complete(object target, bool withCallbacks = true) => System.Complete(target, withCallbacks);

    /// <summary>Stops every running tween on <paramref name="target"/> where it is, with no callbacks; returns how many.</summary>
    public static int Kill(object target) => System.Kill(target);

    public static bool IsTweening(object target) => System.IsTweening(target);
}
