using System.Numerics;

namespace Switchback.Engine.Tweening;

/// <summary>A 2-D vector moved through a setter from the getter's value when it starts.</summary>
internal sealed class Vector2Tween : Tween
{
    private readonly Func<Vector2> getter;
    private readonly Action<Vector2> setter;
    private readonly Vector2 end;
    private Vector2 start;

    public Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration, object? target)
        : base(duration, target)
    {
        this.getter = getter;
        this.setter = setter;
        end = to;
    }

    protected override void Begin() => start = getter();

    protected override void Apply(float fraction) => setter(start + (end - start) * fraction);
}
