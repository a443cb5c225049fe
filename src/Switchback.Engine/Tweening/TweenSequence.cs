namespace Switchback.Engine.Tweening;

/// <summary>
/// A timeline of tweens, pauses and callbacks. <see cref="Append"/> places a tween after everything so far,
/// <see cref="Join"/> alongside the last appended one, <see cref="Insert"/> at a given time;
/// <see cref="AppendInterval"/> adds a pause and <see cref="AppendCallback"/> a call. Each tween reads its start
/// value when the timeline reaches it, so a chain moves on from wherever the previous step left off. Events
/// run in time order even when one long frame crosses several of them. Build it before its first frame runs.
/// </summary>
public sealed class TweenSequence : Tween
{
    private struct Item
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Done;

        public readonly float End => Tween != null ? Start + Tween.FullDuration : Start;
    }

    private readonly List<Item> items = new(4);
    private float appendAt;
    private float lastAppendStart;
    private float cursor;
    private int round;

    internal TweenSequence(object? target) : base(0f, target) => Ease = Ease.Linear;

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public TweenSequence Append(Tween tween)
    {
        lastAppendStart = appendAt;
        Add(appendAt, tween, null);
        appendAt = MathF.Max(appendAt, appendAt + tween.FullDuration);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start together with the last appended one.</summary>
    public TweenSequence Join(Tween tween)
    {
        Add(lastAppendStart, tween, null);
        appendAt = MathF.Max(appendAt, lastAppendStart + tween.FullDuration);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/> from the sequence's start.</summary>
    public TweenSequence Insert(float atSeconds, Tween tween)
    {
        Add(MathF.Max(0f, atSeconds), tween, null);
        appendAt = MathF.Max(appendAt, MathF.Max(0f, atSeconds) + tween.FullDuration);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> after everything added so far.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), "An interval is a non-negative number of seconds.");
        appendAt += seconds;
        Duration = MathF.Max(Duration, appendAt);
        return this;
    }

    /// <summary>Adds a call after everything added so far.</summary>
    public TweenSequence AppendCallback(Action callback)
    {
        Add(appendAt, null, callback ?? throw new ArgumentNullException(nameof(callback)));
        return this;
    }

    /// <summary>Adds a call at <paramref name="atSeconds"/> from the sequence's start.</summary>
    public TweenSequence InsertCallback(float atSeconds, Action callback)
    {
        Add(MathF.Max(0f, atSeconds), null, callback ?? throw new ArgumentNullException(nameof(callback)));
        return this;
    }

    private void Add(float at, Tween? tween, Action? callback)
    {
        if (HasStarted) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (tween != null)
        {
            if (tween == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
            if (tween.owned) throw new ArgumentException("The tween already belongs to a sequence.", nameof(tween));
            if (float.IsInfinity(tween.FullDuration)) throw new ArgumentException("A tween that loops forever cannot be part of a sequence.", nameof(tween));
            if (tween.HasStarted || !tween.IsActive) throw new ArgumentException("Only tweens that have not started can join a sequence.", nameof(tween));
            tween.owned = true;
        }
        // Keep items ordered by start; equal starts keep the order they were added in.
        int i = items.Count;
        while (i > 0 && items[i - 1].Start > at) i--;
        items.Insert(i, new Item { Start = at, Tween = tween, Callback = callback });
        Duration = MathF.Max(Duration, MathF.Max(appendAt, tween != null ? at + tween.FullDuration : at));
    }

    protected override void Begin() { }

    protected override void Apply(float fraction) => Evaluate(fraction * Duration);

    protected override void Evaluate(float elapsed)
    {
        int r = Duration > 0f ? (int)(elapsed / Duration) : 0;
        while (round < r)
        {
            RunTo(Duration);
            ResetRound();
            round++;
        }
        RunTo(elapsed - r * Duration);
    }

    protected override void ApplyEnd(bool withCallbacks)
    {
        if (withCallbacks)
        {
            int rounds = Loops < 0 ? round + 1 : Loops;
            while (round < rounds - 1)
            {
                RunTo(Duration);
                ResetRound();
                round++;
            }
            RunTo(Duration);
            return;
        }
        for (int i = 0; i < items.Count; i++)
        {
            Item it = items[i];
            if (it.Done) continue;
            it.Tween?.Complete(withCallbacks: false);
            it.Done = true;
            items[i] = it;
        }
    }

    /// <summary>Advances the round to <paramref name="t"/>, stopping at every event in between so they fire in time order.</summary>
    private void RunTo(float t)
    {
        while (true)
        {
            float next = t;
            for (int i = 0; i < items.Count; i++)
            {
                Item it = items[i];
                if (it.Done) continue;
                float at = it.End;
                if (at > cursor && at < next) next = at;
            }
            AdvanceItems(next);
            cursor = next;
            if (next >= t) return;
        }
    }

    private void AdvanceItems(float t)
    {
        for (int i = 0; i < items.Count && IsActive; i++)
        {
            Item it = items[i];
            if (it.Done || t < it.Start) continue;
            if (it.Callback != null)
            {
                it.Done = true;
                items[i] = it;
                it.Callback();
                continue;
            }
            Tween tween = it.Tween!;
            it.Done = tween.TargetGone || !tween.SetTime(t - it.Start);
            items[i] = it;
        }
    }

    private void ResetRound()
    {
        cursor = 0f;
        for (int i = 0; i < items.Count; i++)
        {
            Item it = items[i];
            it.Done = false;
            it.Tween?.Rewind();
            items[i] = it;
        }
    }

    internal override void Rewind()
    {
        base.Rewind();
        round = 0;
        ResetRound();
    }
}
