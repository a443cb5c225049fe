using System.Collections;
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Net;
using Switchback.Engine.Rendering;

namespace QuorinTools;

/// <summary>
/// Starts waiting routines on one shared host component: a call after a wait (<see cref="DelayedCall"/>), a call
/// repeated with a wait between calls until a kill switch (<see cref="InfiniteLoop"/>), progress reports over a
/// timed interval (<see cref="Timer"/>) and an image download into a sprite (<see cref="DownloadSprite"/>). Each
/// routine runs at once, inside the starting call, up to its first wait; afterwards the engine's scheduler resumes
/// it on the main thread. The host is created on first use on an object named "IEnumerator Tools" that survives
/// scene loads; a host placed in a scene is used instead while that scene lasts. Errors thrown by callbacks end
/// their routine and go to the log. <see cref="Stop"/> ends a routine early.
/// </summary>
public sealed partial class IEnumeratorTools : Behaviour
{
    private static IEnumeratorTools? instance;

    // Tests watch the requests of downloads to see that each is released.
    internal static Action<WebRequest>? requestStarted;

    internal static void Forget() => instance = null;

    private static IEnumeratorTools Instance
    {
        get
        {
            if (HostBound.IsLive(instance)) return instance!;
            IEnumeratorTools? placed = Objects.FindFirst<IEnumeratorTools>();
            if (placed != null)
            {
                instance = placed;
                return placed;
            }
            var obj = new SceneObject("IEnumerator Tools");
            instance = obj.AddComponent<IEnumeratorTools>();
            Objects.KeepAcrossScenes(obj);
            return instance;
        }
    }

    /// <summary>Calls <paramref name="methodToCall"/> once, after one wait of <paramref name="waitType"/>
    /// (an engine wait instruction; null or anything else waits for the next frame).</summary>
    public static Routine DelayedCall(Action methodToCall, object? waitType)
    {
        ArgumentNullException.ThrowIfNull(methodToCall);
        return Instance.StartRoutine(WaitDelayedCall(methodToCall, waitType));
    }

    /// <summary>Calls <paramref name="methodToCall"/> over and over with <see cref="InfiniteLoopOptions.waitType"/>
    /// between calls, until the options' kill switch holds. The options are read afresh at every step.</summary>
    public static Routine InfiniteLoop(Action methodToCall, InfiniteLoopOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(methodToCall);
        return Instance.StartRoutine(WaitInfiniteLoop(methodToCall, options));
    }

    /// <summary>Reports progress from 0 (inside this call) up to exactly 1 over <paramref name="duration"/> seconds of
    /// the clock the options name, then calls the options' finish callback.</summary>
    public static Routine Timer(float duration, Action<float> methodToCall, TimerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(methodToCall);
        return Instance.StartRoutine(WaitTimer(duration, methodToCall, options));
    }

    /// <summary>
    /// Downloads the image at <paramref name="url"/> (http or https; PNG or JPEG among others) and passes a sprite of
    /// the whole image, pivot at its centre, to <paramref name="sprite"/>. A failed request (network error, error
    /// status) or bytes that are not an image are logged as an error and <paramref name="sprite"/> is not called.
    /// The request is released on every path, also when the routine is stopped.
    /// </summary>
    public static Routine DownloadSprite(string url, Action<Sprite> sprite)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(sprite);
        return Instance.StartRoutine(DoDownloadSprite(url, sprite));
    }

    /// <summary>Stops a routine started by this class (a finished or null one is ignored).</summary>
    public static void Stop(Routine? routine)
    {
        if (routine == null || !routine.IsRunning || routine.Owner is not IEnumeratorTools host || !HostBound.IsLive(host)) return;
        host.StopRoutine(routine);
    }

    private static IEnumerator WaitDelayedCall(Action methodToCall, object? waitType)
    {
        yield return waitType;
        methodToCall();
    }

    private static IEnumerator WaitInfiniteLoop(Action methodToCall, InfiniteLoopOptions? options)
    {
        options ??= new InfiniteLoopOptions();
        while (true)
        {
            if (options.killSwitchPredicate != null && options.killSwitchPredicate())
            {
                options.onFinishCall?.Invoke();
                yield break;
            }
            if (options.callOrder == CallOrder.Before) methodToCall();
            yield return options.waitType;
            if (options.callOrder == CallOrder.After) methodToCall();
        }
    }

    private static IEnumerator WaitTimer(float duration, Action<float> methodToCall, TimerOptions? options)
    {
        options ??= new TimerOptions();
        float timer = 0f;
        bool physicsClock = options.timerIteration is TimerIteration.FixedDeltaTime or TimerIteration.FixedUnscaledDeltaTime;
        while (timer < 1f)
        {
            methodToCall(timer);
            timer += Advance(options.timerIteration) / duration;
            // Counted before the wait with the clock of this moment: a frame timer started during a frame resumes
            // at the end of that same frame and counts that frame's time once more.
            yield return physicsClock ? WaitForPhysicsStep.Instance : WaitForEndOfFrame.Instance;
        }
        methodToCall(1f);
        options.onFinishCall?.Invoke();
    }

    private static float Advance(TimerIteration clock)
    {
        switch (clock)
        {
            case TimerIteration.UnscaledDeltaTime:
                return Time.UnscaledDeltaTime;
            case TimerIteration.FixedDeltaTime:
                return Time.FixedDeltaTime;
            case TimerIteration.FixedUnscaledDeltaTime:
                // The real time one physics step stands for; no step runs at time scale 0.
                float scale = Time.TimeScale;
                return scale > 0f ? Time.FixedDeltaTime / scale : 0f;
            default:
                return Time.DeltaTime;
        }
    }

    private static IEnumerator DoDownloadSprite(string url, Action<Sprite> sprite)
    {
        WebRequest request = WebRequest.Get(url);
        try
        {
            requestStarted?.Invoke(request);
            yield return new WaitUntil(() => request.IsDone);
            if (!request.IsSuccess)
            {
                Log.Error($"DownloadSprite: {url} failed: {request.Error}");
                yield break;
            }
            Texture texture;
            try
            {
                texture = Texture.Decode(request.Bytes, url);
            }
            catch (InvalidDataException e)
            {
                Log.Error($"DownloadSprite: {url} is not an image: {e.Message}");
                yield break;
            }
            sprite(new Sprite(texture, 0, 0, texture.Width, texture.Height, new Vector2(0.5f, 0.5f)));
        }
        finally
        {
            request.Dispose();
        }
    }
}
