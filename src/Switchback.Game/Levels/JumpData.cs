namespace Switchback.Game.Levels;

/// <summary>A ramp on the road; its lip (the high end) is at the far end of <see cref="Volume"/>.</summary>
public sealed class JumpData
{
    public required PlacedVolume Volume { get; init; }
}
