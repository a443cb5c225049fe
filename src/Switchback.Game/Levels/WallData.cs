namespace Switchback.Game.Levels;

/// <summary>Walls that follow both road edges.</summary>
public sealed class WallData
{
    /// <summary>Height above the road, metres.</summary>
    public float Height { get; init; }

    /// <summary>Gap between the road edge and the wall's foot, metres.</summary>
    public float Gap { get; init; }
}
