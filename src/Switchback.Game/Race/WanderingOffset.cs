using Switchback.Engine;
using Switchback.Engine.Tweening;
using Switchback.Game.Rider;

namespace Switchback.Game.Race;

/// <summary>
/// An opponent's wandering sideways offset, cycle after cycle: a sine in-out change to a random size and side, a
/// random pause, then the next cycle. The cycle is tied to the rider, so it ends when the rider is destroyed.
/// One tween per rider plays every cycle (it is restarted at the end of each), so the wandering allocates
/// nothing once the race runs. It keeps the timeline of a sequence of the change, the pause and a call: the
/// change ends on the frame it would in such a sequence, the next cycle draws its random numbers at the
/// moment that call would run and begins counting in the next frame, after the tweens running now.
/// </summary>
internal sealed class WanderingOffset : Tween
{
    // The tolerance of the change's end, as for any tween: 60 steps of 1/60 s end a 1 s change on the 60th.
    private const float EndTolerance = 1e-5f;

    private readonly PlayerController rider;
    private readonly Func<float> get;
    private readonly Action<float> set;
    private float change;
    private float from;
    private float to;
    private float cursor;
    private bool changeDone;

    private WanderingOffset(PlayerController rider, Func<float> get, Action<float> set) : base(0f, rider)
    {
        this.rider = rider;
        this.get = get;
        this.set = set;
        Ease = Ease.Linear;
        Completed = Next;
    }

    /// <summary>Starts the first cycle; nothing happens when the rider is gone.</summary>
    public static void Start(PlayerController rider, Func<float> get, Action<float> set)
    {
        if (!rider.IsAlive) return;
        var offset = new WanderingOffset(rider, get, set);
        offset.DrawCycle();
        TweenSystem.Of(rider.Host).Add(offset);
    }

    private void Next()
    {
        if (!rider.IsAlive) return;
        DrawCycle();
        Tweens.Restart(this);
    }

    private void DrawCycle()
    {
        float size = Rng.Range(0f, OpponentInput.offsetMax);
        float u = Rng.Range(0f, 1f);
        float x = rider.Transform.Position.X;
        float duration = Rng.Range(OpponentInput.offsetChangeTimeMin, OpponentInput.offsetChangeTimeMax);
        float start = get();
        float sign = u - 0.5f + x / 3f > 0f ? 1f : -1f;
        float u2 = Rng.Range(0f, 1f);
        change = duration;
        from = start;
        to = size * sign;
        Duration = duration + 2f * u2;
        cursor = 0f;
        changeDone = false;
    }

    protected override void Begin() { }

    protected override void Apply(float fraction) => Evaluate(fraction * Duration);

    // Like a timeline: when one step crosses the change's end, the change first ends there.
    protected override void Evaluate(float elapsed)
    {
        if (!changeDone && change > cursor && change < elapsed) AdvanceChange(change);
        AdvanceChange(elapsed);
        cursor = elapsed;
    }

    // The next cycle starts from the Completed callback, right after this.
    protected override void ApplyEnd(bool withCallbacks)
    {
        if (withCallbacks)
        {
            Evaluate(Duration);
            return;
        }
        if (changeDone) return;
        changeDone = true;
        if (rider.IsAlive) set(to);
    }

    private void AdvanceChange(float t)
    {
        if (changeDone) return;
        if (!rider.IsAlive)
        {
            changeDone = true;
            return;
        }
        if (t + EndTolerance >= change)
        {
            changeDone = true;
            set(from + (to - from) * 1f);
            return;
        }
        int round = (int)(t / change);
        float f = (t - round * change) / change;
        set(from + (to - from) * Easing.Evaluate(Ease.InOutSine, f));
    }
}
