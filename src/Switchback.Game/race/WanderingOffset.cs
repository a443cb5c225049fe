using Switchback.Engine;
using Switchback.Engine.Tweening;

namespace Switchback.Game;

/// <summary>
/// One cycle of an opponent's wandering sideways offset: a sine in-out change to a random size and side, a
/// random pause, then the next cycle. The cycle is tied to the rider, so it ends when the rider is destroyed.
/// </summary>
internal static class WanderingOffset
{
    public static void Start(PlayerController rider, Func<float> get, Action<float> set, Action next)
    {
        if (!rider.IsAlive) return;
        float size = Rng.Range(0f, AIInput.offsetMax);
        float u = Rng.Range(0f, 1f);
        float x = rider.Transform.Position.X;
        float duration = Rng.Range(AIInput.offsetChangeTimeMin, AIInput.offsetChangeTimeMax);
        float start = get();
        float sign = u - 0.5f + x / 3f > 0f ? 1f : -1f;
        float u2 = Rng.Range(0f, 1f);
        Tweens.Sequence(rider)
            .Append(Tweens.FromTo(set, start, size * sign, duration, rider).WithEase(Ease.InOutSine))
            .AppendInterval(2f * u2)
            .AppendCallback(next);
    }
}
