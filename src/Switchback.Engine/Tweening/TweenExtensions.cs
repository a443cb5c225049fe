namespace Switchback.Engine.Tweening;

/// <summary>Chained settings for any tween or sequence; each returns the tween it was given.</summary>
public static class TweenExtensions
{
    public static T WithEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting.</summary>
    public static T WithDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.Delay = seconds;
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> rounds (-1: forever).</summary>
    public static T WithLoops<T>(this T tween, int count, LoopMode mode = LoopMode.Restart) where T : Tween
    {
        tween.Loops = count;
        tween.LoopMode = mode;
        return tween;
    }

    /// <summary>Counts real seconds, unaffected by the time scale.</summary>
    public static T InRealTime<T>(this T tween, bool real = true) where T : Tween
    {
        tween.UsesRealTime = real;
        return tween;
    }

    /// <summary>Adds a call for when the tween reaches its end.</summary>
    public static T WhenDone<T>(this T tween, Action callback) where T : Tween
    {
        tween.Completed += callback;
        return tween;
    }

    public static T WithTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }
}
