namespace QuorinTools;

public partial class EventEntryBase
{
    /// <summary>Until <see cref="killSwitchPredicate"/> holds, calls <see cref="onFinishCall"/> in every pass in which
    /// <see cref="waitEvery"/> holds; then calls <see cref="onFinishCall"/> once more and ends.</summary>
    public class InfiniteLoop_PredicateEventEntry : EventEntryBase
    {
        public Func<bool>? waitEvery;
        public Func<bool>? killSwitchPredicate;
        public Action onFinishCall = Nothing;

        public override bool OperateAndCheck()
        {
            if (killSwitchPredicate!())
            {
                onFinishCall();
                return true;
            }
            if (waitEvery!()) onFinishCall();
            return false;
        }
    }

    /// <summary>Until <see cref="killSwitchPredicate"/> holds, calls <see cref="methodToCall"/> at most once per
    /// interval of <see cref="waitForSeconds"/>; then calls <see cref="onFinishCall"/> and ends.</summary>
    public class InfiniteLoop_ThresholdEventEntry : EventEntryBase
    {
        public EventTimeMode eventTimeMode = EventTimeMode.Scaled;
        public Func<bool>? killSwitchPredicate;
        public Action methodToCall = Nothing;
        public Action onFinishCall = Nothing;
        public float waitForSeconds;
        private float lastUpdateTime;

        public override bool OperateAndCheck()
        {
            if (killSwitchPredicate!())
            {
                onFinishCall();
                return true;
            }
            float interval = InGameTime(waitForSeconds, eventTimeMode);
            float now = EventManagerTools.time;
            if (now > lastUpdateTime + interval)
            {
                // The next call is due one interval after this one, so calls come once per interval (give or
                // take the frame they land in). The first is due one interval after game time 0.
                lastUpdateTime = now;
                methodToCall();
            }
            return false;
        }
    }

    /// <summary>Calls <see cref="methodToCall"/> in every pass until <see cref="killSwitchPredicate"/> holds; then
    /// calls <see cref="onFinishCall"/> and ends.</summary>
    public class InfiniteLoop_DeltaTimeEventEntry : EventEntryBase
    {
        public Func<bool>? killSwitchPredicate;
        public Action methodToCall = Nothing;
        public Action onFinishCall = Nothing;

        public override bool OperateAndCheck()
        {
            if (killSwitchPredicate!())
            {
                onFinishCall();
                return true;
            }
            methodToCall();
            return false;
        }
    }

    /// <summary>Reports the progress of a timed interval of <see cref="duration"/> seconds to <see cref="methodToCall"/>
    /// once per pass, from one frame step in up to exactly 1, then calls <see cref="onFinishCall"/> and ends.</summary>
    public class Timer_DeltaTimeEventEntry : EventEntryBase
    {
        private static readonly Action<float> Ignore = static _ => { };

        public EventTimeMode eventTimeMode = EventTimeMode.Scaled;
        public Action<float> methodToCall = Ignore;
        public Action onFinishCall = Nothing;
        public float duration;
        private float t;

        public override bool OperateAndCheck()
        {
            float step = eventTimeMode == EventTimeMode.Scaled ? EventManagerTools.deltaTime : EventManagerTools.unscaledDeltaTime;
            t += step / duration;
            // A zero duration gives infinity (or NaN when no time passed): either way the timer is over.
            if (t >= 1f || float.IsNaN(t))
            {
                methodToCall(1f);
                onFinishCall();
                return true;
            }
            methodToCall(t);
            return false;
        }
    }
}
