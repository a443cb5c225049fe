namespace Switchback.Engine;

/// <summary>
/// The host's clocks. Scaled time follows <see cref="TimeScale"/>; real (unscaled) time does not. Inside the
/// physics phase <see cref="DeltaTime"/> reads the fixed step. Seconds throughout.
/// </summary>
public sealed class TimeState
{
    /// <summary>The fixed step at time scale 1: 1/60 s.</summary>
    public const float DefaultFixedDeltaTime = 1f / 60f;

    private float timeScale = 1f;
    private float fixedDeltaTime = DefaultFixedDeltaTime;

    // Clocks add up in double so that a delay of a whole number of frames ends in the frame it should, even
    // after hours of play.
    private double time;
    private double fixedTime;

    /// <summary>Scaled seconds since start.</summary>
    public float Time
    {
        get => (float)time;
        internal set => time = value;
    }

    /// <summary>Real seconds since start, unaffected by the time scale.</summary>
    public float UnscaledTime { get; internal set; }

    /// <summary>Real seconds since the host started, at the moment of the call's frame.</summary>
    public float RealtimeSinceStartup => UnscaledTime;

    /// <summary>Scaled step of this frame (the fixed step inside the physics phase).</summary>
    public float DeltaTime => InPhysicsStep ? fixedDeltaTime : FrameDeltaTime;

    internal float FrameDeltaTime { get; set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds of scaled time per physics step; 0 runs no physics step.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The fixed step is a non-negative number of seconds.");
            fixedDeltaTime = value;
        }
    }

    /// <summary>Scaled time at the current or last physics step.</summary>
    public float FixedTime
    {
        get => (float)fixedTime;
        internal set => fixedTime = value;
    }

    internal void AdvanceTime(float step) => time += step;

    internal void AdvanceFixedTime(float step) => fixedTime += step;

    /// <summary>Multiplier of scaled time, 0 or more.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale is a non-negative number.");
            timeScale = value;
        }
    }

    /// <summary>Frames started since the host began; the first frame is 1.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Physics steps run since the host began.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>Frames per second the windowed host aims for; -1 means the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The longest real step a frame may take into account (windowed hosts), 1/3 s.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public bool InPhysicsStep { get; internal set; }

    internal float Accumulator { get; set; }
}
