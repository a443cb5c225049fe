namespace Switchback.Engine.Tweening;

/// <summary>Shapes of a tween's progress over its duration (see <see cref="Easing"/> for the formulas).</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
}
