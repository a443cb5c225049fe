namespace QuorinTools;

public sealed partial class IEnumeratorTools
{
    /// <summary>Whether the loop's callback runs before or after each wait.</summary>
    public enum CallOrder
    {
        Before = 0,
        After = 1,
    }

    /// <summary>Which clock advances a <see cref="Timer"/>, and when it is resumed.</summary>
    public enum TimerIteration
    {
        /// <summary>Scaled frame time; resumed at the end of each frame.</summary>
        DeltaTime = 0,

        /// <summary>Real frame time; resumed at the end of each frame.</summary>
        UnscaledDeltaTime = 1,

        /// <summary>The scaled physics step; resumed after each physics step.</summary>
        FixedDeltaTime = 2,

        /// <summary>The real time of one physics step; resumed after each physics step.</summary>
        FixedUnscaledDeltaTime = 3,
    }

    /// <summary>How <see cref="InfiniteLoop"/> runs; a caller that keeps the object may change it while the loop runs.</summary>
    public class InfiniteLoopOptions
    {
        public CallOrder callOrder = CallOrder.Before;

        /// <summary>The engine wait instruction between iterations; null waits a frame.</summary>
        public object? waitType;

        /// <summary>Asked at the start of every iteration; true ends the loop.</summary>
        public Func<bool>? killSwitchPredicate;

        /// <summary>Called once when the kill switch ends the loop.</summary>
        public Action? onFinishCall;
    }

    /// <summary>How <see cref="Timer"/> runs.</summary>
    public class TimerOptions
    {
        public TimerIteration timerIteration = TimerIteration.DeltaTime;

        /// <summary>Called once after the final report of 1.</summary>
        public Action? onFinishCall;
    }
}
