using System.Numerics;

namespace Switchback.Engine.Tweening;

/// <summary>
/// A springy kick of a transform's scale that ends exactly where it began. With n vibrations the offset swings
/// through 2n − 1 half-waves, sin((2n − 1)·π·t), under a linear decay (1 − t); half-waves that swing back past the
/// rest scale are multiplied by the elasticity (0: never past the rest scale, 1: as far as the decay allows).
/// One vibration is a single out-and-back pop.
/// </summary>
internal sealed class PunchScaleTween : Tween
{
    private readonly Transform transform;
    private readonly Vector3 punch;
    private readonly int vibrato;
    private readonly float elasticity;
    private Vector3 rest;

    public PunchScaleTween(Transform transform, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(duration, transform)
    {
        this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
        this.punch = punch;
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Math.Clamp(float.IsNaN(elasticity) ? 0f : elasticity, 0f, 1f);
        Ease = Ease.Linear;
    }

    protected override void Begin() => rest = transform.LocalScale;

    protected override void Apply(float fraction)
    {
        if (fraction >= 1f)
        {
            transform.LocalScale = rest;
            return;
        }
        float wave = MathF.Sin((2 * vibrato - 1) * MathF.PI * fraction);
        if (wave < 0f) wave *= elasticity;
        transform.LocalScale = rest + punch * (wave * (1f - fraction));
    }
}
