namespace Switchback.Game.Levels;

/// <summary>
/// The course's edges: a crash barrier beside each road edge along the whole track, backed by a wall that nothing
/// passes, and walls across the run-in before the start and the run-out beyond the finish.
/// </summary>
public sealed class BoundsData
{
    public const float MinimumGap = 0.5f;
    public const float MaximumGap = 8f;

    /// <summary>Ground kept clear between a barrier's line and any part of the road, metres.</summary>
    public const float Clearance = 0.5f;

    /// <summary>Road built before the start, metres.</summary>
    public const float RunIn = 15f;

    /// <summary>Road built beyond the finish, where riders roll out, metres.</summary>
    public const float RunOut = 60f;

    /// <summary>How far the bounds walls reach above and below the road's edge, metres: higher than any jump, deeper than any pit.</summary>
    public const float WallAbove = 30f;
    public const float WallBelow = 40f;

    /// <summary>Ground between the road edge and the barrier, metres.</summary>
    public float Gap { get; init; }
}
