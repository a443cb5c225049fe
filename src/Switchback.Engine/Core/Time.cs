namespace Switchback.Engine;

/// <summary>The current host's clocks (see <see cref="TimeState"/>). Seconds.</summary>
public static class Time
{
    private static TimeState State => GameHost.Require().Time;

    /// <summary>Scaled seconds since start.</summary>
    public static float Now => State.Time;
    public static float UnscaledTime => State.UnscaledTime;
    public static float RealtimeSinceStartup => State.RealtimeSinceStartup;

    /// <summary>Scaled step of this frame (the fixed step inside the physics phase).</summary>
    public static float DeltaTime => State.DeltaTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    public static float FixedTime => State.FixedTime;
    public static int FrameCount => State.FrameCount;

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }
}
