namespace Switchback.Engine.Tweening;

/// <summary>A float moved through a setter, from the getter's value when it starts (or a fixed start) to an end value.</summary>
internal sealed class FloatTween : Tween
{
    private readonly Func<float>? getter;
    private readonly Action<float> setter;
    private readonly float end;
    private float start;

    public FloatTween(Func<float>? getter, Action<float> setter, float? from, float to, float duration, object? target)
        : base(duration, target)
    {
        this.getter = getter;
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        if (getter == null && from == null) throw new ArgumentException("A float tween needs a getter or a start value.");
        start = from ?? 0f;
        end = to;
    }

    protected override void Begin()
    {
        if (getter != null) start = getter();
    }

    protected override void Apply(float fraction) => setter(start + (end - start) * fraction);
}
