namespace Switchback.Game.Levels;

/// <summary>A ledge: the road surface is open from <see cref="At"/> for <see cref="Length"/> metres, and the far edge
/// lies at least <see cref="MinimumFall"/> below the road's line carried across the gap, so riders fly off and land
/// beyond it rather than against it.</summary>
public sealed class DropData
{
    public const float MinimumFall = 2f;

    public float At { get; init; }
    public float Length { get; init; }

    /// <summary>How far the far edge lies below the road's line carried over the gap from the near edge, metres.</summary>
    public float Fall { get; init; }
}
