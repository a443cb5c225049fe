namespace QuorinTools;

public partial class EventEntryBase
{
    /// <summary>Calls <see cref="methodToCall"/> once <see cref="framesToWait"/> passes have gone by: with 0 in the
    /// first pass, with the default of 1 in the second.</summary>
    public class DelayedFramesCallEventEntry : EventEntryBase
    {
        public Action methodToCall = Nothing;
        public int framesToWait = 1;

        public override bool OperateAndCheck()
        {
            if (framesToWait <= 0)
            {
                methodToCall();
                return true;
            }
            framesToWait--;
            return false;
        }
    }

    /// <summary>Calls <see cref="methodToCall"/> in the first pass in which more than <see cref="waitForSeconds"/>
    /// have passed since the entry was started (game seconds, or real seconds in <see cref="EventTimeMode.Unscaled"/>
    /// mode, converted at the current time scale).</summary>
    public class DelayedTimeCallEventEntry : EventEntryBase
    {
        public EventTimeMode eventTimeMode = EventTimeMode.Scaled;
        public Action methodToCall = Nothing;
        public float waitForSeconds;
        private float startTime = EventManagerTools.time;

        public override void Initialize() => startTime = EventManagerTools.time;

        public override bool OperateAndCheck()
        {
            float due = startTime + InGameTime(waitForSeconds, eventTimeMode);
            if (EventManagerTools.time <= due) return false;
            methodToCall();
            return true;
        }
    }

    /// <summary>Calls <see cref="methodToCall"/> in the first pass in which <see cref="waitUntil"/> holds.</summary>
    public class DelayedPredicateCallEventEntry : EventEntryBase
    {
        public Func<bool>? waitUntil;
        public Action methodToCall = Nothing;

        public override bool OperateAndCheck()
        {
            if (!waitUntil!()) return false;
            methodToCall();
            return true;
        }
    }
}
