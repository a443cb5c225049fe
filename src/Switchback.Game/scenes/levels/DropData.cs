namespace Switchback.Game.Levels;

/// <summary>A ledge: the road surface is open from <see cref="At"/> for <see cref="Length"/> metres, over ground
/// that falls by at least <see cref="MinimumFall"/>, so riders fly off and land further down.</summary>
public sealed class DropData
{
    public const float MinimumFall = 2f;

    public float At { get; init; }
    public float Length { get; init; }

    /// <summary>Height the path falls between the two edges, metres.</summary>
    public float Fall { get; init; }
}
